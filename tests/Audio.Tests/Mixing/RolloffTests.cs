/*
 * Tests distance attenuation at two levels: as heard in the mixed output and as returned by
 * GetRolloffGain. The first plays the same clip through a plain source and a placed one and
 * compares their levels, so the clip's own loudness cancels out.
 */
using System.Numerics;
using Audio.Tests.Fixtures;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class RolloffTests
{
    /// <summary>
    /// Columns are mode, spatial blend, distance, minimum distance and expected gain, with the
    /// maximum distance fixed at 11 in the test. Logarithmic at 4 gives 1 / 4; with a blend of 0.5
    /// that becomes 0.5 + 0.5 × 0.25 = 0.625. Linear at 6 gives (11 - 6) / (11 - 1) = 0.5, and
    /// beyond the maximum 0. The custom curve at 3 is halfway from 1 to 0.2. A blend of 0 ignores
    /// distance.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float, float, float> Cases => new()
    {
        { AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 4f, 1f, 0.25f },
        { AudioRolloffMode.Logarithmic, 0.5f, 4f, 1f, 1 - 0.5f + 0.5f * 0.25f },
        { AudioRolloffMode.Linear, 1f, 6f, 1f, 0.5f },
        { AudioRolloffMode.Linear, 1f, 20f, 1f, 0f },
        { AudioRolloffMode.Custom, 1f, 3f, 1f, 0.6f },
        { AudioRolloffMode.Logarithmic, 0f, 40f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_3d_source_is_attenuated_by_its_rolloff_at_the_listeners_distance(
        AudioRolloffMode mode, float spatialBlend, float distance, float minDistance, float expectedGain)
    {
        var scene = new AudioScene();
        scene.Test.Create("listener").AddComponent<AudioListener>();
        AudioClip clip = AudioScene.Sine(1000, 0.5, 48000, 1);
        AudioSource flat = scene.Source(clip, "flat");
        AudioSource placed = scene.Source(clip, "placed");
        placed.rolloffMode = mode;
        placed.spatialBlend = spatialBlend;
        placed.minDistance = minDistance;
        placed.maxDistance = 11f;
        placed.customRolloffCurve = new RolloffCurve((1f, 1f), (5f, 0.2f));
        // The listener is never moved, so the height alone sets the distance.
        placed.transform.position = new Vector3(0, distance, 0);
        flat.Play();
        placed.Play();

        scene.Test.Step(5);

        double ratio = Signals.Rms(AudioScene.Output(placed, 2048)) / Signals.Rms(AudioScene.Output(flat, 2048));
        Assert.InRange(ratio, expectedGain - 1e-4, expectedGain + 1e-4);
    }

    /// <summary>
    /// With distances 2 and 12, logarithmic is 1 below the minimum and 2 / 8 at 8. Linear is not
    /// limited here: at 20 it gives (12 - 20) / 10 = -0.8, whereas the mix test above expects
    /// silence past the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 2f + 5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, -0.8f)]
    [InlineData(AudioRolloffMode.Custom, 6f, 0.5f)]
    public void The_rolloff_gain_follows_the_mode(AudioRolloffMode mode, float distance, float expected)
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(1000, 0.5, 48000, 1));
        source.rolloffMode = mode;
        source.minDistance = 2f;
        source.maxDistance = 12f;
        source.customRolloffCurve = new RolloffCurve((2f, 1f), (10f, 0f));

        Assert.Equal(expected, source.GetRolloffGain(distance), 5);
    }
}
