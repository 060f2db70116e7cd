namespace LipSync;

/// <summary>
/// Frequency warps of the cepstra that stand for a longer or shorter vocal tract: a voice whose formants all lie a
/// factor higher than the fitted voices' is heard as if its mel spectrum were read that factor further up. Each warp is
/// a matrix on the liftered cepstra c1..cC (the smoothed log mel spectrum they describe, read at the warped filter
/// positions and transformed back), so it costs C x C products; which one fits a voice is told from its running
/// cepstral mean (<see cref="Distance"/>).
/// </summary>
static class VocalTractWarp
{
    /// <summary>Warp factors tried, from 0.78 to 1.46 in steps of 6.5 %, 1 among them (at <see cref="Unwarped"/>).</summary>
    public static readonly float[] Factors = Enumerable.Range(-4, 11).Select(k => MathF.Pow(1.065f, k)).ToArray();
    public const int Unwarped = 4;

    static readonly float[][][] Matrices = [Build(Accuracy.Low), Build(Accuracy.Medium), Build(Accuracy.High)];

    /// <summary>Row-major C x C matrix of warp <paramref name="index"/> for the accuracy with C coefficients.</summary>
    public static float[] Matrix(int coefficients, int index) => Matrices[coefficients switch { 8 => 0, 16 => 2, _ => 1 }][index];

    /// <summary>Writes the warped cepstra of <paramref name="x"/> (C values) into <paramref name="warped"/>.</summary>
    public static void Apply(ReadOnlySpan<float> matrix, ReadOnlySpan<float> x, Span<float> warped)
    {
        int c = x.Length;
        for (int i = 0; i < c; i++)
        {
            float s = 0f;
            var row = matrix.Slice(i * c, c);
            for (int k = 0; k < c; k++) s += row[k] * x[k];
            warped[i] = s;
        }
    }

    /// <summary>
    /// How far the warped running mean of a voice lies from the fitted mean, over c2..cC: c1 follows the spectral tilt of
    /// the channel more than the vocal tract.
    /// </summary>
    public static float Distance(ReadOnlySpan<float> matrix, ReadOnlySpan<float> mean, ReadOnlySpan<float> fitted)
    {
        int c = mean.Length;
        float d = 0f;
        for (int i = 1; i < c; i++)
        {
            float s = 0f;
            var row = matrix.Slice(i * c, c);
            for (int k = 0; k < c; k++) s += row[k] * mean[k];
            d += (s - fitted[i]) * (s - fitted[i]);
        }
        return d;
    }

    static float[][] Build(Accuracy a)
    {
        int m = AccuracySettings.Filters(a), c = AccuracySettings.Coefficients(a);
        var cosine = FeatureExtractor.CosineTable(a);
        var lifter = FeatureExtractor.Lifter(a);
        float lowMel = FeatureExtractor.Mel(AccuracySettings.LowHz(a)), highMel = FeatureExtractor.Mel(AccuracySettings.HighHz(a));
        // Filter j's centre lies at mel position (j + 1) / (m + 1) of the band; its index as a function of frequency:
        double Index(double hz) => (FeatureExtractor.Mel(hz) - lowMel) / (highMel - lowMel) * (m + 1) - 1;
        return Factors.Select(factor =>
        {
            // W[j, q]: the warped log mel value of filter j, interpolated from the filters around its centre x factor.
            var w = new double[m, m];
            for (int j = 0; j < m; j++)
            {
                double centre = FeatureExtractor.Hz(lowMel + (highMel - lowMel) * (j + 1) / (m + 1));
                double p = Math.Clamp(Index(centre * factor), 0, m - 1);
                int q = Math.Min((int)p, m - 2);
                double f = p - q;
                w[j, q] += 1 - f;
                w[j, q + 1] += f;
            }
            // Liftered cepstrum k (row k + 1 of the cosine table) -> log mel -> warped -> liftered cepstrum i.
            var matrix = new float[c * c];
            for (int i = 0; i < c; i++)
                for (int k = 0; k < c; k++)
                {
                    double s = 0;
                    for (int j = 0; j < m; j++)
                    {
                        double back = 0;
                        for (int q = 0; q < m; q++) back += w[j, q] * cosine[k + 1, q];
                        s += cosine[i + 1, j] * back;
                    }
                    matrix[i * c + k] = (float)(s * lifter[i + 1] / lifter[k + 1]);
                }
            return matrix;
        }).ToArray();
    }
}
