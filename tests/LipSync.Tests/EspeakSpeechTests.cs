/*
 * Runs real synthesised speech through the analysis and checks the mouth shapes it yields. Espeak
 * starts the external program, decodes the WAV file it writes and resamples it; the tests pass
 * those samples to an AnalysisChain. The attribute decides beforehand whether the program can be
 * found, so machines without it skip these tests instead of failing.
 */
using System.Diagnostics;

namespace LipSync.Tests;

/// <summary>A fact that needs espeak-ng on PATH; skipped where it is missing.</summary>
public sealed class EspeakFactAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip in the constructor settles the matter before a test body runs. The base is the
    /// theory attribute, so InlineData rows work with it.
    /// </summary>
    public EspeakFactAttribute()
    {
        if (!Espeak.Available) Skip = "espeak-ng is not installed";
    }
}

static class Espeak
{
    /// <summary>
    /// Worked out once, when the class is first used. PATH is split at colons, and the file must be
    /// called exactly espeak-ng.
    /// </summary>
    public static readonly bool Available = Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "espeak-ng")));

    /// <summary>Speaks the text with the voice and returns it at the mixer's rate.</summary>
    public static float[] Speak(string text, string voice)
    {
        // The random name keeps runs at the same time from sharing a file.
        string wav = Path.Combine(Path.GetTempPath(), $"lipsync-{Guid.NewGuid():N}.wav");
        try
        {
            // Arguments go in as a list, so spaces and punctuation in the text need no quoting.
            // The wait matters: the file is complete only once the process has ended.
            using (var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", voice, "-w", wav, text]) { RedirectStandardError = true })!)
                p.WaitForExit();
            var bytes = File.ReadAllBytes(wav);
            // Byte 24 of the usual WAV header holds the sample rate.
            int rate = BitConverter.ToInt32(bytes, 24);
            // Chunks start after the 12 byte RIFF header. Each has a 4 byte name and a 4 byte
            // length before its content, so a 16 byte format chunk at 12 leads to the next one at
            // 12 + 8 + 16 = 36.
            int data = 12;
            while (System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
            // The stated length is capped by the bytes really present, then halved because a
            // sample takes two bytes.
            int count = Math.Min(BitConverter.ToInt32(bytes, data + 4), bytes.Length - data - 8) / 2;
            var samples = new float[count];
            // Scales 16 bit values to the range from -1 to just below 1.
            for (int i = 0; i < count; i++) samples[i] = BitConverter.ToInt16(bytes, data + 8 + 2 * i) / 32768f;
            return Resampler.Resample(samples, rate, Analyser.SampleRate);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}

public class EspeakSpeechTests
{
    /// <summary>
    /// Neighbouring vowels share a group, so confusing E with ih does not count as an error.
    /// Everything else is -1 and is left out of the vote.
    /// </summary>
    static int Group(int viseme) => viseme switch
    {
        Visemes.aa => 0,
        Visemes.E or Visemes.ih => 1,
        Visemes.oh or Visemes.ou => 2,
        _ => -1,
    };

    [EspeakFact]
    // Voices the tables were not fitted on.
    [InlineData("Ma, pa, ha, ah.", "en-us+f3", VoiceType.Female, 0)]
    [InlineData("Eve sees three trees.", "en-us+f3", VoiceType.Female, 1)]
    [InlineData("Who knew you two?", "en-us+f3", VoiceType.Female, 2)]
    [InlineData("Ma, pa, ha, ah.", "en-us+m3", VoiceType.Male, 0)]
    [InlineData("Eve sees three trees.", "en-us+m3", VoiceType.Male, 1)]
    [InlineData("Who knew you two?", "en-us+m3", VoiceType.Male, 2)]
    public void Vowels_of_held_out_voices_show_their_mouth_shape(string text, string voice, VoiceType type, int expectedGroup)
    {
        var visemes = new AnalysisChain(type, Accuracy.Medium).Visemes(Espeak.Speak(text, voice));
        // Counts frames per vowel group; the largest must be the expected one. With no vowel at
        // all, MaxBy throws on the empty dictionary and the test fails as well.
        var groups = visemes.Select(Group).Where(g => g >= 0).GroupBy(g => g).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(expectedGroup, groups.MaxBy(g => g.Value).Key);
    }

    [EspeakFact]
    [InlineData("en-us+f3", VoiceType.Female)]
    [InlineData("en-us+m3", VoiceType.Male)]
    public void The_mouth_rests_in_the_pause_between_sentences(string voice, VoiceType type)
    {
        var first = Espeak.Speak("Good morning.", voice);
        var signal = first.Concat(new float[Analyser.SampleRate / 2]).Concat(Espeak.Speak("Sit down, please.", voice)).ToArray();
        var visemes = new AnalysisChain(type, Accuracy.Medium).Visemes(signal);
        // Converts the length of the first clip to a frame index and adds 6 frames for the mouth
        // to settle. The 20 frames checked from there must end before the second sentence, so both
        // numbers depend on the half second of zeros.
        int pauseStart = (int)(first.Length / (double)Analyser.SampleRate * AnalysisChain.Fps) + 6;
        Assert.All(visemes.Skip(pauseStart).Take(20), v => Assert.Equal(Visemes.Sil, v));
        // Guards against an analysis that reports silence all the time, which would pass the check
        // above.
        Assert.Contains(visemes.Take(pauseStart), v => v != Visemes.Sil);
    }
}
