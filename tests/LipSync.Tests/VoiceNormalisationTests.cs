/*
 * Checks two steps that bring voices closer together before the network hears them:
 * VocalTractWarp, which remaps a frame's cepstra through a matrix, and the normalisation that
 * Classifier.Advance and Classifier.Input carry out with a ClassifierState. The second is run over
 * many frames until it settles, and only the last input is judged.
 */
namespace LipSync.Tests;

public class VoiceNormalisationTests
{
    [Theory]
    [InlineData(Accuracy.Low)]
    [InlineData(Accuracy.Medium)]
    [InlineData(Accuracy.High)]
    public void The_unwarped_voice_keeps_its_cepstra_and_a_warp_moves_them(Accuracy a)
    {
        int c = Analyser.CoefficientCount(a);
        var same = VocalTractWarp.Matrix(c, VocalTractWarp.Unwarped);
        for (int i = 0; i < c; i++)
            for (int k = 0; k < c; k++) Assert.Equal(i == k ? 1f : 0f, same[i * c + k], 3);
        var up = VocalTractWarp.Matrix(c, VocalTractWarp.Factors.Length - 1);
        var cepstra = Enumerable.Range(1, c).Select(i => 1f / i).ToArray();
        var warped = new float[c];
        VocalTractWarp.Apply(up, cepstra, warped);
        Assert.True(cepstra.Zip(warped).Sum(p => MathF.Abs(p.First - p.Second)) > 0.1f);
    }

    [Theory]
    // Swing of the voice's cepstra about their mean, whether the table has a spread, swing the network hears.
    [InlineData(2f, true, 1f)]
    [InlineData(0.6f, true, 1f)]
    [InlineData(2f, false, 2f)]
    [InlineData(10f, true, 5f)] // at most halved, so a burst cannot flatten what follows
    public void A_voice_swinging_wider_or_narrower_than_the_fitted_voices_is_heard_at_their_spread(float swing, bool spread, float heard)
    {
        var a = Accuracy.Medium;
        int d = Analyser.FeatureLength(a), c = Analyser.CoefficientCount(a);
        // The network weights are zero because nothing is classified here; zero input means and
        // unit scales leave the input showing the normalisation alone.
        var t = ReferenceTable.Parse(new ReferenceTable
        {
            FeatureLength = d, Mean = new float[d], Spread = spread ? Enumerable.Repeat(1f, c).ToArray() : [], Context = [0],
            InputMean = new float[d], InputScale = Enumerable.Repeat(1f, d).ToArray(), Hidden = [new float[d + 1]], Output = [new float[2]],
            Influence = [new float[Analyser.VisemeCount + 1]],
        }.ToJson());
        var state = new ClassifierState();
        var features = new float[d];
        var input = new float[d];
        for (int n = 0; n < 1200; n++)
        {
            // Alternates 5 + swing and 5 - swing, so the mean to be removed is 5 and what is left
            // swings by the chosen amount. With a spread of 1, a swing of 2 is heard as 1, while
            // 10 is heard as 5.
            for (int i = 0; i < c; i++) features[i] = 5f + (n % 2 == 0 ? swing : -swing);
            features[c] = -20f;
            Classifier.Input(Classifier.Advance(features, t, state), t, c, state, input);
        }
        for (int i = 0; i < c; i++) Assert.InRange(MathF.Abs(input[i]), 0.95f * heard, 1.05f * heard);
    }
}
