using GM;
using LipSync;

namespace LipSyncTool;

/// <summary>What one frame of the mouth looks like: the analysis of that frame and the weights shown after blending.</summary>
sealed record MouthFrame(double Time, double WindowCentre, bool Silent, int Region, float[] Influence, float[] Shown, float MouthOpenSetpoint, float MouthOpenShown)
{
    /// <summary>Strongest viseme of the analysis.</summary>
    public int Viseme => Strongest(Influence, Analyser.VisemeCount);

    /// <summary>Strongest shown viseme slot (DAZ), or -1 when the mouth looks at rest: every weight below <paramref name="visible"/>, or the rest shape strongest.</summary>
    public int ShownSlot(float visible)
    {
        int s = Strongest(Shown, Shown.Length);
        return Shown[s] < visible || s == Visemes.Sil ? -1 : s;
    }

    static int Strongest(float[] w, int n)
    {
        int best = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
        return best;
    }
}

/// <summary>
/// Replays the lip-sync component's per-frame arithmetic with its default settings on a whole signal at the mixer's
/// rate: one analysis a frame, jaw and visemes, every slot and "mouthOpen" assigned, tuning weights 1. It agrees with
/// the component run in the engine (analyze --engine yes) to a hundredth of a weight.
/// </summary>
sealed class MouthSyncReplay(VoiceType voice, Accuracy accuracy, ShapeTemplate template = ShapeTemplate.DAZ)
{
    const float Amount = 0.5f, JawSpeed = 0.5f, ChangeSpeed = FeatureTrack.ChangeSpeed;

    public IEnumerable<MouthFrame> Run(float[] signal, double fps)
    {
        var state = new ClassifierState();
        var matches = new RegionMatch[3];
        int slots = Analyser.SlotCount(template);
        var shown = new float[slots];
        float jawCsf = 1f, mouthOpen = 0f;
        float scaling = 500f * MathF.Exp(-6.111f * Amount);

        foreach (var f in FeatureTrack.Run(signal, fps, accuracy, Analyser.LeadFrames(voice, accuracy)))
        {
            float volume = f.Volume;
            float mouthSetpoint = 1f / jawCsf * (volume * 100f / scaling * 0.1f);
            state.Hear(f.Trace.Span);
            int count = Analyser.Classify(f.Features, voice, accuracy, matches, state);
            var infl = new float[Analyser.VisemeCount];
            for (int m = 0; m < count; m++)
                for (int v = 0; v < Analyser.VisemeCount; v++) infl[v] += Analyser.Influence(voice, matches[m].Region, v, accuracy) * matches[m].Weight;
            var setpoint = new float[slots];
            Analyser.TemplateTransform(infl, template, setpoint);
            for (int k = 0; k < slots; k++) setpoint[k] *= 100f * volume / scaling;
            int region = matches[0].Region;
            jawCsf = Analyser.Influence(voice, region, Analyser.VisemeCount, accuracy);
            mouthSetpoint = float.IsNaN(state.Openness) ? mouthSetpoint / jawCsf : state.Openness * MouthSync.OPEN_LOUDNESS * 100f / scaling * 0.1f;

            float step = MathF.Min(ChangeSpeed * jawCsf, 1f);
            for (int k = 0; k < slots; k++)
                shown[k] = MathF.Min(shown[k] * (1f - step) + step * setpoint[k], 100f);
            float a = jawCsf * JawSpeed;
            mouthOpen = mouthSetpoint * a + mouthOpen * (1f - a);
            yield return new MouthFrame(f.Time, f.WindowCentre, state.Silent, region, infl, (float[])shown.Clone(), mouthSetpoint, mouthOpen);
        }
    }
}
