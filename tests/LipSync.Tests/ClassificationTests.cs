/*
 * Runs synthetic vowels, hiss, noise and silence through the lip-sync analysis and checks the
 * mouth shapes that result. Most tests use an AnalysisChain, which takes blocks of samples and
 * keeps matches and state between calls, so a new chain is built for each independent signal. One
 * test calls the Analyser steps directly to put a broken value into a spectrum, and one reads the
 * influence tables alone. Several skip the first frames of a signal, where the result is not yet
 * settled.
 */
namespace LipSync.Tests;

public class ClassificationTests
{
    /// <summary>
    /// Gives all six pairs of two voices and three accuracies.
    /// </summary>
    public static TheoryData<VoiceType, Accuracy> Tables()
    {
        var data = new TheoryData<VoiceType, Accuracy>();
        foreach (var v in new[] { VoiceType.Male, VoiceType.Female })
            foreach (var a in new[] { Accuracy.Low, Accuracy.Medium, Accuracy.High }) data.Add(v, a);
        return data;
    }

    /// <summary>
    /// The lead expressed as a number of Analyse calls; the integer division drops any remainder.
    /// </summary>
    static int Lead(VoiceType voice, Accuracy a) => Analyser.LeadFrames(voice, a) / Analyser.AnalysisFrames;

    [Theory]
    [MemberData(nameof(Tables))]
    public void Silence_closes_the_mouth(VoiceType voice, Accuracy a)
    {
        var chain = new AnalysisChain(voice, a);
        // A vowel comes first so that the chain holds something other than silence, which the
        // silent blocks then have to replace.
        chain.Analyse(Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.05).AsSpan(0, 2 * Analyser.SpectrumLength));
        // With a state the silence reaches the moment classified the table's lead later.
        for (int i = 0; i < Lead(voice, a); i++) chain.Analyse(new float[2 * Analyser.SpectrumLength]);
        foreach (bool keepState in new[] { true, false })
        {
            int count = chain.Analyse(new float[2 * Analyser.SpectrumLength], keepState);
            Assert.Equal(1, count);
            // Silence is one match, region 0 at full weight, with or without the kept state.
            Assert.Equal(new RegionMatch(0, 1f), chain.Matches[0]);
            Assert.Equal(Visemes.Sil, chain.Viseme(count));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_spectrum_rests_the_mouth_and_the_next_good_one_is_heard(float bad)
    {
        var a = Accuracy.Medium;
        float fres = Analyser.FrequencyResolution();
        var bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(a), Analyser.HighBandLimit(a), a);
        var cosine = Analyser.CosineTable(a);
        var lifter = Analyser.Lifter(a);
        // The history and the state are shared by the calls below, so a bad value stored in either
        // would spoil later good frames too.
        var history = new float[Analyser.CoefficientCount(a) + 1, 2];
        // Turns the band limits into spectrum indexes by dividing by the width of one bin.
        int low = (int)MathF.Round(Analyser.LowBandLimit(a) / fres), high = (int)MathF.Round(Analyser.HighBandLimit(a) / fres);
        var vowel = Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.1);
        var good = new float[Analyser.SpectrumLength];
        Spectrum.Compute(vowel.AsSpan(0, 2 * Analyser.SpectrumLength), good);
        var broken = (float[])good.Clone();
        broken[40] = bad;
        var state = new ClassifierState();
        var features = new float[Analyser.FeatureLength(a)];
        var matches = new RegionMatch[3];
        // Silence is the silence region alone; a heard frame is a blend of the likeliest regions.
        int Classify(float[] spectrum)
        {
            Analyser.ExtractFeatures(spectrum, bank, cosine, lifter, history, low, high, a, features);
            return Analyser.Classify(features, VoiceType.Female, a, matches, state);
        }

        Assert.Equal(3, Classify(good));
        Assert.Equal(1, Classify(broken));
        Assert.Equal(new RegionMatch(0, 1f), matches[0]);
        // Three good frames pass unchecked to allow for recovery; the one after them must be heard
        // as a blend again.
        for (int i = 0; i < 3; i++) Classify(good);
        Assert.Equal(3, Classify(good));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(0.04f)]
    public void The_mouth_rests_between_words_over_steady_noise_and_moves_on_the_words(float noise)
    {
        // Two words of 0.3 s with pauses of 0.4 s, under white noise about 30 and 18 dB below the vowel's level.
        double word = 0.3, pause = 0.4;
        var vowel = Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, word, peak: 0.3f);
        int w = vowel.Length, p = (int)(pause * Analyser.SampleRate);
        // The signal is word, pause, word, pause: 0.3, 0.4, 0.3 and 0.4 s, with the second word
        // starting at 0.7 s.
        var signal = new float[2 * (w + p)];
        vowel.CopyTo(signal, 0);
        vowel.CopyTo(signal, w + p);
        // A fixed seed gives the same noise on each run.
        var random = new Random(7);
        for (int i = 0; i < signal.Length; i++) signal[i] += noise * (float)(random.NextDouble() * 2 - 1);

        foreach (var voice in new[] { VoiceType.Male, VoiceType.Female })
        {
            var visemes = new AnalysisChain(voice, Accuracy.Medium).Visemes(signal);
            int FrameAt(double seconds) => (int)(seconds * AnalysisChain.Fps);
            double first = w / (double)Analyser.SampleRate, second = first + pause;
            // The first 0.1 s of each pause is left out to let the mouth close, so the frames run
            // from 0.4 to 0.7 s and from 1.1 s to the end. The words leave out their first three
            // frames in the same way.
            var inPauses = visemes[FrameAt(first + 0.1)..FrameAt(second)].Concat(visemes[FrameAt(second + word + 0.1)..]).ToList();
            var inWords = visemes[3..FrameAt(first)].Concat(visemes[(FrameAt(second) + 3)..FrameAt(second + word)]).ToList();
            Assert.True(inPauses.Count(v => v == Visemes.Sil) >= 0.95 * inPauses.Count, $"{voice}: {inPauses.Count(v => v == Visemes.Sil)} of {inPauses.Count} pause frames at rest");
            // A pause may have up to 5% of its frames moving, but a word may not have a single
            // frame at rest.
            Assert.DoesNotContain(Visemes.Sil, inWords);
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void An_open_vowel_is_told_more_open_than_a_closed_one_and_silence_closed(VoiceType voice, Accuracy a)
    {
        float Openness(float[] signal)
        {
            // A new chain for each signal keeps one signal's openness out of the next; the value
            // read is the one left after the last frame.
            var chain = new AnalysisChain(voice, a);
            chain.Visemes(signal);
            return chain.State.Openness;
        }
        float open = Openness(Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.3));
        float closed = Openness(Signals.Vowel(Signals.ClosedFrontVowel, Analyser.SampleRate, 0.3));
        // The closed vowel must be at least 0.1 below the open one, and the lower bound of 0 also
        // forces the open one to reach 0.1.
        Assert.InRange(closed, 0f, open - 0.1f);
        Assert.Equal(0f, Openness(new float[Analyser.SampleRate / 4]));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Soft_speech_keeps_the_mouth_moving(VoiceType voice, Accuracy a)
    {
        // About -45 dBFS: a whisper-quiet clip, far below synthesised speech.
        var quiet = Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.5, peak: 0.02f);
        var visemes = new AnalysisChain(voice, a).Visemes(quiet);
        // The skipped frames are two for the start plus the table's lead, before which the vowel
        // may not show yet.
        Assert.All(visemes.Skip(2 + Lead(voice, a)), v => Assert.NotEqual(Visemes.Sil, v));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Regions_blend_stably(VoiceType voice, Accuracy a)
    {
        int regions = Analyser.RegionCount(voice, a);
        Assert.Equal(Analyser.VisemeCount, regions);
        for (int g = 0; g < regions; g++)
        {
            float sum = 0f;
            // Indexes below VisemeCount are the viseme weights of a region and must add up to
            // about 1. The index VisemeCount itself holds the change speed checked further down.
            for (int v = 0; v < Analyser.VisemeCount; v++) sum += Analyser.Influence(voice, g, v, a);
            Assert.InRange(sum, 0.99f, 1.01f);
            // Region g is the viseme g: the hold and the look-alike rule reason about the visemes the regions show.
            Assert.All(Enumerable.Range(0, Analyser.VisemeCount), v => Assert.True(Analyser.Influence(voice, g, v, a) <= Analyser.Influence(voice, g, g, a)));
            // The component blends by jaw factor x change speed (0.5 by default); above 2 the weights would oscillate.
            Assert.InRange(Analyser.Influence(voice, g, Analyser.VisemeCount, a), 0.5f, 2f);
        }
        // Regions outside the table still get an answer: speed 1 for the index just past the end,
        // and weight 0 for -1.
        Assert.Equal(1f, Analyser.Influence(voice, regions, Analyser.VisemeCount, a));
        Assert.Equal(0f, Analyser.Influence(voice, -1, Visemes.aa, a));
    }

    [Theory]
    [InlineData(16000)]
    [InlineData(22050)]
    [InlineData(24000)]
    [InlineData(44100)]
    [InlineData(48000)]
    public void A_vowel_classifies_alike_whatever_the_rate_of_its_clip(int rate)
    {
        // The same vowel as a clip at that rate carries it, brought to the mixer's rate as the engine does.
        var vowel = Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.5);
        var clip = Resampler.Resample(Resampler.Resample(vowel, Analyser.SampleRate, rate), rate, Analyser.SampleRate);
        var a = new AnalysisChain(VoiceType.Female, Accuracy.Medium).Visemes(vowel).Skip(3).ToList();
        var b = new AnalysisChain(VoiceType.Female, Accuracy.Medium).Visemes(clip).Skip(3).ToList();
        int Majority(List<int> visemes) => visemes.GroupBy(v => v).MaxBy(g => g.Count())!.Key;
        Assert.Equal(Majority(a), Majority(b));
        // Zip stops at the shorter list while the limit is taken from a.Count, so frames missing
        // from the resampled clip count as mismatches.
        Assert.True(a.Zip(b).Count(p => p.First == p.Second) >= 0.9 * a.Count);
    }

    [Fact]
    public void Analysis_allocates_nothing()
    {
        var signal = Signals.Vowel(Signals.OpenVowel, Analyser.SampleRate, 0.4)
            .Concat(Signals.Hiss(Analyser.SampleRate, 0.2, 0.2f, 2)).Concat(new float[9600]).ToArray();
        int block = 2 * Analyser.SpectrumLength;
        foreach (var a in new[] { Accuracy.Low, Accuracy.Medium, Accuracy.High })
            foreach (var voice in new[] { VoiceType.Male, VoiceType.Female })
            {
                var chain = new AnalysisChain(voice, a);
                long Allocated()
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < 1000; i++)
                    {
                        // Steps of 457 samples, wrapped before the last full block, spread the
                        // blocks over vowel, hiss and silence, so the heard and the silent paths
                        // are both measured.
                        int start = i * 457 % (signal.Length - block);
                        int count = chain.Analyse(signal.AsSpan(start, block));
                        for (int m = 0; m < count; m++) Analyser.Influence(voice, chain.Matches[m].Region, Visemes.aa, a);
                    }
                    return GC.GetAllocatedBytesForCurrentThread() - before;
                }
                // The runtime may allocate a few bytes once while it recompiles hot code; an analysis that allocated would do so every round.
                Assert.Contains(0L, Enumerable.Range(0, 4).Select(_ => Allocated()).ToArray());
            }
    }
}
