/*
 * Checks how the measured loudness is corrected for the volume a source loses over distance. A
 * single static function does the work, so each test is one call with loudness 10 and a chosen
 * rolloff. Logarithmic and linear gains follow from the distances, while a custom gain is read
 * from a delegate.
 */
namespace LipSync.Tests;

public class DistanceEqualisationTests
{
    /// <summary>
    /// The factor is 1 / gain, and blend moves it between 1 and that value: with gain 1/4 and blend
    /// 0.5 it is 1 + 0.5 x (4 - 1) = 2.5, hence 25. A gain of zero or less gives 0 instead of an
    /// infinite or negative loudness.
    /// </summary>
    [Theory]
    // mode, blend, min, max, d, expected for loudness 10
    [InlineData(RolloffMode.Logarithmic, 1f, 1f, 500f, 4f, 40f)]      // gain 1/4
    [InlineData(RolloffMode.Logarithmic, 0.5f, 1f, 500f, 4f, 25f)]    // half the compensation
    [InlineData(RolloffMode.Linear, 1f, 0f, 10f, 5f, 20f)]            // gain 1/2
    [InlineData(RolloffMode.Linear, 1f, 2f, 10f, 8f, 40f)]            // gain 2/8
    [InlineData(RolloffMode.Linear, 1f, 0f, 10f, 12f, 0f)]            // beyond the maximum: negative gain
    [InlineData(RolloffMode.Linear, 1f, 0f, 10f, 10f, 0f)]            // at the maximum: silent source
    [InlineData(RolloffMode.Logarithmic, 0f, 1f, 500f, 50f, 10f)]     // a 2D source is not compensated
    [InlineData(RolloffMode.Logarithmic, 1f, 5f, 500f, 3f, 10f)]      // inside the minimum distance
    [InlineData(RolloffMode.Linear, 1f, 5f, 10f, 4.9f, 10f)]
    public void Compensates_the_rolloff(RolloffMode mode, float blend, float min, float max, float d, float expected)
    {
        Assert.Equal(expected, Analyser.DistanceEqualisation(10f, blend, mode, min, max, null, d), 4);
    }

    /// <summary>
    /// The stub curve ignores its argument: 10 / 0.25 = 40, and a negative value gives 0, not -20.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 40f)]
    [InlineData(1f, 10f)]
    [InlineData(-0.5f, 0f)]
    public void Custom_rolloff_reads_the_curve(float curveValue, float expected)
    {
        Assert.Equal(expected, Analyser.DistanceEqualisation(10f, 1f, RolloffMode.Custom, 1f, 500f, _ => curveValue, 7f), 4);
    }

    [Fact]
    public void Custom_rolloff_is_read_at_the_listener_distance()
    {
        // Starts at a value the distance cannot take, so a curve that is never read fails the
        // test. The curve must get the plain distance 7, not a fraction of the maximum.
        float seen = -1f;
        Analyser.DistanceEqualisation(10f, 1f, RolloffMode.Custom, 1f, 500f, d => { seen = d; return 0.5f; }, 7f);
        Assert.Equal(7f, seen);
    }

    [Fact]
    public void Custom_rolloff_without_a_curve_leaves_the_loudness()
    {
        // Compared exactly: without a curve the loudness comes back untouched.
        Assert.Equal(10f, Analyser.DistanceEqualisation(10f, 1f, RolloffMode.Custom, 1f, 500f, null, 7f));
    }
}
