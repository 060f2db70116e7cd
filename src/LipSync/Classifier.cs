namespace LipSync;

/// <summary>
/// Nearest-region classification in the fitted projection. The band energy (feature C) is not part of the distance:
/// it decides only whether the frame is silence, so loudness does not change the mouth shape.
/// </summary>
static class Classifier
{
    public const int MaxMatches = 3;
    // Peak energy falls this many dB per analysis, so a quieter passage is not taken for silence for long.
    const float PeakDecayDb = 0.1f;
    // Leaving silence needs this much more energy than entering it.
    const float SilenceHysteresisDb = 3f;

    public static int Classify(ReadOnlySpan<float> features, ReferenceTable t, int coefficients, Span<RegionMatch> matches, ClassifierState? state)
    {
        if (matches.Length == 0) return 0;
        float energy = features.Length > coefficients ? features[coefficients] : float.NegativeInfinity;
        if (IsSilent(energy, t, state) || features.Length < t.FeatureLength)
        {
            if (state is not null) { state.Held = t.SilenceRegion; state.Challenger = -1; state.ChallengerRuns = 0; }
            matches[0] = new RegionMatch(t.SilenceRegion, 1f);
            return 1;
        }

        int dims = t.Dimensions, d = t.FeatureLength, k = t.RegionCount;
        Span<float> y = stackalloc float[dims];
        for (int r = 0; r < dims; r++)
        {
            float s = 0f;
            int row = r * d;
            for (int i = 0; i < d; i++) if (i != coefficients) s += t.Flat[row + i] * (features[i] - t.Mean[i]);
            y[r] = s;
        }

        Span<float> dist = stackalloc float[k];
        for (int g = 0; g < k; g++)
        {
            float s = 0f;
            int row = g * dims;
            for (int r = 0; r < dims; r++) { float e = y[r] - t.Centres[row + r]; s += e * e; }
            dist[g] = s;
        }

        int count = Math.Min(Math.Min(MaxMatches, matches.Length), k);
        Span<int> best = stackalloc int[count];
        Nearest(dist, best);
        int shown = state is null ? best[0] : Hold(state, t, dist, best[0]);
        if (shown != best[0])
        {
            int at = best.IndexOf(shown);
            if (at < 0) at = count - 1;
            for (int i = at; i > 0; i--) best[i] = best[i - 1];
            best[0] = shown;
        }

        float sum = 0f;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++) nearest = MathF.Min(nearest, dist[best[i]]);
        Span<float> w = stackalloc float[count];
        for (int i = 0; i < count; i++) { w[i] = MathF.Exp(-(dist[best[i]] - nearest) / t.Temperature); sum += w[i]; }
        // The shown region leads the blend even when a challenger is momentarily nearer.
        int top = 0;
        for (int i = 1; i < count; i++) if (w[i] > w[top]) top = i;
        (w[0], w[top]) = (w[top], w[0]);
        for (int i = 0; i < count; i++) matches[i] = new RegionMatch(best[i], w[i] / sum);
        return count;
    }

    internal static bool IsSilent(float energy, ReferenceTable t, ClassifierState? state)
    {
        if (float.IsNaN(energy)) return true;
        if (state is null) return energy < t.SilenceDb;
        if (float.IsNaN(state.PeakDb) || energy > state.PeakDb) state.PeakDb = energy;
        else state.PeakDb -= PeakDecayDb;
        float threshold = MathF.Max(t.SilenceDb, state.PeakDb - t.RelativeSilenceDb);
        if (state.Silent) threshold += SilenceHysteresisDb;
        state.Silent = energy < threshold;
        return state.Silent;
    }

    static int Hold(ClassifierState s, ReferenceTable t, ReadOnlySpan<float> dist, int nearest)
    {
        int held = s.Held;
        if (held < 0 || held >= dist.Length || held == t.SilenceRegion || t.MainViseme[held] == t.MainViseme[nearest]
            || dist[held] - dist[nearest] > t.SwitchMargin)
            return Show(s, nearest);
        if (s.Challenger >= 0 && t.MainViseme[s.Challenger] == t.MainViseme[nearest]) s.ChallengerRuns++;
        else { s.Challenger = nearest; s.ChallengerRuns = 1; }
        return s.ChallengerRuns >= 2 ? Show(s, nearest) : held;
    }

    static int Show(ClassifierState s, int region)
    {
        s.Held = region; s.Challenger = -1; s.ChallengerRuns = 0;
        return region;
    }

    static void Nearest(ReadOnlySpan<float> dist, Span<int> best)
    {
        int n = 0;
        for (int g = 0; g < dist.Length; g++)
        {
            int pos;
            if (n < best.Length) pos = n++;
            else if (dist[g] < dist[best[^1]]) pos = best.Length - 1;
            else continue;
            while (pos > 0 && dist[best[pos - 1]] > dist[g]) { best[pos] = best[pos - 1]; pos--; }
            best[pos] = g;
        }
    }
}
