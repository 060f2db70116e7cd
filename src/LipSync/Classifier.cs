namespace LipSync;

/// <summary>
/// Classification by the table's network: the regions' probabilities of the analysis the table's lead before the
/// newest, from analyses on both sides of it. The band energy (feature C) enters only relative to the recent loudest
/// frame (with a state) or to a nominal speech level (without), so the mouth shape does not depend on how loud the
/// clip was mastered; it also decides whether the frame is silence.
/// </summary>
static class Classifier
{
    public const int MaxMatches = 3;
    /// <summary>Peak level assumed by stateless classification, about that of synthesised speech at full scale.</summary>
    public const float NominalPeakDb = -12f;
    // Peak energy falls this many dB per analysis, so a quieter passage is not taken for silence for long.
    const float PeakDecayDb = 0.1f;
    // Share of each voiced analysis in the tracked cepstral mean: about a second of speech at 60 analyses a second.
    const float CepstralMeanRate = 0.02f;
    // Leaving silence needs this much more energy than entering it.
    const float SilenceHysteresisDb = 3f;
    // Mean absolute level (dB) of the most recent samples below which they are silence whatever the recent peak.
    const float RecentFloorDb = -70f;
    // The noise floor follows the quietest recent band energy down at once and up this many dB per analysis, so
    // steady noise or echo under the voice is learnt within a pause and a louder floor within seconds.
    const float NoiseFloorRiseDb = 0.05f;
    // Within this many dB of the noise floor a frame is silence ...
    const float NoiseMarginDb = 6f;
    // ... once the floor lies this far below the recent peak: before that the floor may be speech itself ...
    const float NoiseSpreadDb = 12f;
    // ... and after this many such analyses in a row, so a stop's closure or a weak consonant in noise still shows.
    const int NoiseQuietRun = 4;

    public static int Classify(ReadOnlySpan<float> features, ReferenceTable t, int coefficients, Span<RegionMatch> matches, ClassifierState? state)
    {
        if (matches.Length == 0) return 0;
        float energy = features.Length > coefficients ? features[coefficients] : float.NaN;
        ReadOnlySpan<float> shown = features;
        // A broken spectrum shows nothing at once and stays out of the history rather than poisoning what follows.
        if (state is not null && features.Length >= t.FeatureLength && float.IsFinite(energy))
        {
            shown = Advance(features, t, state);
            energy = shown[coefficients];
        }
        if (features.Length < t.FeatureLength || IsSilent(energy, t, state))
        {
            if (state is not null) { state.Fresh = true; state.Openness = t.Openness.Length > 0 ? 0f : float.NaN; }
            matches[0] = new RegionMatch(t.SilenceRegion, 1f);
            return 1;
        }
        int k = t.RegionCount;
        Span<float> input = stackalloc float[t.InputLength];
        Input(shown, t, coefficients, state, input);
        Span<float> hidden = stackalloc float[t.HiddenCount];
        Span<float> logp = stackalloc float[k];
        Network.Evaluate(t.HiddenFlat, t.OutputFlat, input, hidden, logp);
        if (state is not null && t.Openness.Length > 0) state.Openness = Network.Logistic(t.Openness, hidden);

        int count = Math.Min(Math.Min(MaxMatches, matches.Length), k);
        Span<int> best = stackalloc int[count];
        Strongest(logp, best);
        int held = state is null ? best[0] : Hold(state, t, logp);
        if (held < 0) held = best[0];
        if (held != best[0])
        {
            int at = best.IndexOf(held);
            if (at < 0) at = count - 1;
            for (int i = at; i > 0; i--) best[i] = best[i - 1];
            best[0] = held;
        }

        // The regions' probabilities shared out over the strongest ones; with a state the shown region keeps at least
        // HeldShare of the blend.
        Span<float> w = stackalloc float[count];
        float sum = 0f;
        for (int i = 0; i < count; i++) { w[i] = MathF.Exp(logp[best[i]]); sum += w[i]; }
        for (int i = 0; i < count; i++) w[i] /= sum;
        if (state is not null && w[0] < t.HeldShare)
        {
            float others = 1f - w[0];
            for (int i = 1; i < count; i++) w[i] *= (1f - t.HeldShare) / others;
            w[0] = t.HeldShare;
        }
        for (int i = 0; i < count; i++) matches[i] = new RegionMatch(best[i], w[i]);
        return count;
    }

    /// <summary>Adds the newest features to the state's history and returns those of the analysis classified now, the table's lead before.</summary>
    internal static ReadOnlySpan<float> Advance(ReadOnlySpan<float> features, ReferenceTable t, ClassifierState state)
    {
        state.Remember(features[..t.FeatureLength]);
        return state.Recalled(t.Lead, t.FeatureLength);
    }

    /// <summary>
    /// The network's input (its centring and scaling are folded into the table's hidden weights): the features of each analysis of the table's context in its order (the
    /// deltas only where <see cref="ReferenceTable.HearsDeltas"/>), as classification hears them: energy relative to the recent peak, and (with a state) cepstra with the voice's own
    /// slowly tracked mean replaced by the fitted mean, so a voice or channel with a different spectral tilt than the
    /// fitted voices lands on the same regions. With a state the context reads its history (an analysis further back
    /// than it reaches reads the oldest one kept) and the mean then follows <paramref name="shown"/>; without one every
    /// slot reads <paramref name="shown"/>.
    /// </summary>
    internal static void Input(ReadOnlySpan<float> shown, ReferenceTable t, int coefficients, ClassifierState? state, Span<float> input)
    {
        int d = t.FeatureLength;
        float peak = state?.PeakDb ?? NominalPeakDb;
        Span<float> mean = state is null ? t.Mean.AsSpan(0, coefficients) : state.CepstralMean.AsSpan(0, coefficients);
        if (state is { MeanReady: false }) { t.Mean.AsSpan(0, coefficients).CopyTo(mean); state.MeanReady = true; }
        int at = 0;
        foreach (int back in t.Context)
        {
            var x = state is null ? shown : state.Recalled(back, d);
            int heard = t.HearsDeltas(back) ? d : d / 2;
            var slot = input.Slice(at, heard);
            x[..heard].CopyTo(slot);
            slot[coefficients] = x[coefficients] - peak;
            for (int i = 0; i < coefficients; i++) slot[i] = x[i] - mean[i] + t.Mean[i];
            at += heard;
        }
        if (state is null) return;
        for (int i = 0; i < coefficients; i++)
            if (float.IsFinite(shown[i])) mean[i] += CepstralMeanRate * (shown[i] - mean[i]);
    }

    /// <summary>
    /// Silence: below the table's floor, or (with a state) far below the recent loudest frame or close to the noise
    /// floor under the voice, or not a number; or the most recent samples the state has heard far below their own
    /// recent peak. Updates the state's peaks and floor.
    /// </summary>
    internal static bool IsSilent(float energy, ReferenceTable t, ClassifierState? state)
    {
        if (!float.IsFinite(energy)) return true; // a broken spectrum shows nothing rather than poisoning the state
        if (state is null) return energy < t.SilenceDb;
        if (float.IsNaN(state.PeakDb) || energy > state.PeakDb) state.PeakDb = energy;
        else state.PeakDb -= PeakDecayDb;
        if (float.IsNaN(state.NoiseFloorDb) || energy < state.NoiseFloorDb) state.NoiseFloorDb = energy;
        else state.NoiseFloorDb += NoiseFloorRiseDb;
        float threshold = MathF.Max(t.SilenceDb, state.PeakDb - t.RelativeSilenceDb);
        if (state.Silent) threshold += SilenceHysteresisDb;
        bool quiet = energy < threshold;
        bool nearFloor = state.PeakDb - state.NoiseFloorDb > NoiseSpreadDb
            && energy < state.NoiseFloorDb + NoiseMarginDb + (state.Silent ? SilenceHysteresisDb : 0f);
        state.QuietRun = nearFloor ? state.QuietRun + 1 : 0;
        quiet |= state.QuietRun >= NoiseQuietRun;
        float recent = state.RecentDb;
        if (float.IsFinite(recent))
        {
            // The spectrum block reaches 11 ms back; the most recent samples say at once that the voice has stopped.
            if (float.IsNaN(state.RecentPeakDb) || recent > state.RecentPeakDb) state.RecentPeakDb = recent;
            else state.RecentPeakDb -= PeakDecayDb;
            float below = MathF.Max(RecentFloorDb, state.RecentPeakDb - t.RecentSilenceDb);
            if (state.Silent) below += SilenceHysteresisDb;
            quiet |= recent < below;
            state.RecentDb = float.NaN; // heard once: an analysis without fresh samples decides on the spectrum alone
        }
        state.Silent = quiet;
        return state.Silent;
    }

    // Online best-path decision over visemes: each analysis adds the evidence (log probability) of each viseme's
    // likeliest region, and a path that changes viseme pays the table's penalty. The shown viseme follows the leading one, except that
    // a newly shown viseme holds for the table's minimum unless the lead is clear, and a lead by a look-alike viseme
    // is not shown at all; the shown region is the likeliest one of the shown viseme.
    static int Hold(ClassifierState s, ReferenceTable t, ReadOnlySpan<float> logp)
    {
        const float None = -1e9f;
        Span<float> evidence = stackalloc float[Analyser.VisemeCount];
        Span<int> likeliestOf = stackalloc int[Analyser.VisemeCount];
        evidence.Fill(None);
        likeliestOf.Fill(-1);
        for (int g = 0; g < logp.Length; g++)
        {
            int v = t.MainViseme[g];
            if (logp[g] > evidence[v]) { evidence[v] = logp[g]; likeliestOf[v] = g; }
        }
        var scores = s.Scores;
        float best = None;
        for (int v = 0; v < scores.Length; v++) best = MathF.Max(best, scores[v]);
        float top = None;
        int lead = 0;
        for (int v = 0; v < scores.Length; v++)
        {
            scores[v] = likeliestOf[v] < 0 ? None : s.Fresh ? evidence[v] : evidence[v] + MathF.Max(scores[v], best - t.SwitchPenalty);
            if (scores[v] > top) { top = scores[v]; lead = v; }
        }
        for (int v = 0; v < scores.Length; v++) scores[v] = MathF.Max(scores[v] - top, None);
        int held = s.Fresh ? -1 : s.HeldViseme;
        s.Fresh = false;
        if (held >= 0 && likeliestOf[held] >= 0 && (LookAlike[held] == LookAlike[lead] || (s.HeldFor < t.MinHold && scores[held] > -t.HoldBreak)))
        {
            s.HeldFor++;
            return likeliestOf[held];
        }
        s.HeldViseme = lead;
        s.HeldFor = 1;
        return likeliestOf[lead];
    }

    // Visemes a viewer does not tell apart on the lips, as animators draw them: the tongue consonants, and the two
    // spread vowels. A change between them is not shown.
    static readonly int[] LookAlike = BuildLookAlike();

    static int[] BuildLookAlike()
    {
        var look = Enumerable.Range(0, Analyser.VisemeCount).ToArray();
        look[Visemes.nn] = look[Visemes.kk] = look[Visemes.SS] = look[Visemes.TH] = look[Visemes.CH] = Visemes.DD;
        look[Visemes.ih] = Visemes.E;
        return look;
    }

    static void Strongest(ReadOnlySpan<float> score, Span<int> best)
    {
        int n = 0;
        for (int g = 0; g < score.Length; g++)
        {
            int pos;
            if (n < best.Length) pos = n++;
            else if (score[g] > score[best[^1]]) pos = best.Length - 1;
            else continue;
            while (pos > 0 && score[best[pos - 1]] < score[g]) { best[pos] = best[pos - 1]; pos--; }
            best[pos] = g;
        }
    }
}
