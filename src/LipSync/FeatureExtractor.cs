using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LipSync;

/// <summary>
/// Mel-frequency cepstral features of the analysed band.
/// Feature layout for C coefficients: [0..C-1] liftered c1..cC, [C] band energy in dB, [C+1..2C+1] deltas of c0..cC
/// (c0 is the energy), taken over two analyses. The history table keeps, per row i in 0..C, the value of the previous
/// analysis in column 0 and of the one before in column 1 (row C is the energy).
/// </summary>
static class FeatureExtractor
{
    // Power floor: keeps the log finite on digital silence (about -120 dB).
    const float PowerFloor = 1e-12f;

    public static float Mel(double hz) => (float)(2595.0 * Math.Log10(1.0 + hz / 700.0));
    public static float Hz(double mel) => (float)(700.0 * (Math.Pow(10.0, mel / 2595.0) - 1.0));

    /// <summary>Triangular filters equally spaced in mel over [lowHz, highHz]; rows are filters, columns spectrum bins.</summary>
    public static float[,] FilterBank(float fres, int lowHz, int highHz, Accuracy a)
    {
        int m = AccuracySettings.Filters(a);
        var bank = new float[m, Analyser.SpectrumLength];
        if (!(fres > 0) || highHz <= lowHz) return bank;
        float lowMel = Mel(lowHz), highMel = Mel(highHz);
        Span<float> edges = stackalloc float[m + 2];
        for (int i = 0; i < m + 2; i++) edges[i] = Hz(lowMel + (highMel - lowMel) * i / (m + 1));
        for (int f = 0; f < m; f++)
        {
            float left = edges[f], centre = edges[f + 1], right = edges[f + 2];
            for (int k = 0; k < Analyser.SpectrumLength; k++)
            {
                float hz = k * fres;
                float w = hz <= centre ? (hz - left) / (centre - left) : (right - hz) / (right - centre);
                if (w > 0 && hz > lowHz && hz < highHz) bank[f, k] = w;
            }
        }
        return bank;
    }

    /// <summary>DCT-II rows 0..C over the filter outputs, orthonormal.</summary>
    public static float[,] CosineTable(Accuracy a)
    {
        int m = AccuracySettings.Filters(a), c = AccuracySettings.Coefficients(a);
        var t = new float[c + 1, m];
        for (int i = 0; i <= c; i++)
        {
            double norm = Math.Sqrt((i == 0 ? 1.0 : 2.0) / m);
            for (int j = 0; j < m; j++) t[i, j] = (float)(norm * Math.Cos(Math.PI * i * (j + 0.5) / m));
        }
        return t;
    }

    /// <summary>Sinusoidal lifter over c0..cC, evening out the spread of higher coefficients.</summary>
    public static float[] Lifter(Accuracy a)
    {
        int c = AccuracySettings.Coefficients(a);
        double l = 2.0 * c;
        var lift = new float[c + 1];
        lift[0] = 1f;
        for (int i = 1; i <= c; i++) lift[i] = (float)(1.0 + l / 2.0 * Math.Sin(Math.PI * i / l)) / (float)(l / 2.0);
        return lift;
    }

    static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        var sum = Vector<float>.Zero;
        for (; i <= n - Vector<float>.Count; i += Vector<float>.Count) sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float total = Vector.Sum(sum);
        for (; i < n; i++) total += a[i] * b[i];
        return total;
    }

    // The filters' logs several at a time: one scalar log each cost as much as the filter bank's sums.
    static void Log10(Span<float> x)
    {
        int i = 0, width = Vector<float>.Count;
        var toLog10 = new Vector<float>(1f / MathF.Log(10f));
        for (; i <= x.Length - width; i += width) (Vector.Log(new Vector<float>(x[i..])) * toLog10).CopyTo(x[i..]);
        for (; i < x.Length; i++) x[i] = MathF.Log10(x[i]);
    }

    public static int FeatureLength(Accuracy a) => 2 * (AccuracySettings.Coefficients(a) + 1);

    public static void Extract(ReadOnlySpan<float> spectrum, float[,] filterBank, float[,] cosineTable, float[] lifter, float[,] history,
        int lowBin, int highBin, Accuracy a, Span<float> features)
    {
        int c = cosineTable.GetLength(0) - 1;
        int m = Math.Min(filterBank.GetLength(0), cosineTable.GetLength(1));
        int lo = Math.Max(0, lowBin);
        int hi = Math.Min(Math.Min(highBin, spectrum.Length - 1), filterBank.GetLength(1) - 1);
        Span<float> logMel = stackalloc float[m];
        Span<float> cep = stackalloc float[c + 1];
        int width = Math.Max(0, hi - lo + 1);
        Span<float> power = stackalloc float[width];

        float band = 0f;
        for (int k = 0; k < width; k++) { float v = spectrum[lo + k]; power[k] = v * v; band += power[k]; }
        var bank = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, float>(ref MemoryMarshal.GetArrayDataReference(filterBank)), filterBank.Length);
        int columns = filterBank.GetLength(1);
        for (int f = 0; f < m; f++) logMel[f] = Dot(bank.Slice(f * columns + lo, width), power) + PowerFloor;
        Log10(logMel);
        var cosine = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, float>(ref MemoryMarshal.GetArrayDataReference(cosineTable)), cosineTable.Length);
        int filters = cosineTable.GetLength(1);
        for (int i = 1; i <= c; i++) cep[i] = Dot(cosine.Slice(i * filters, m), logMel) * (i < lifter.Length ? lifter[i] : 1f);
        cep[0] = 10f * MathF.Log10(band + PowerFloor);

        int rows = Math.Min(c + 1, history.GetLength(0));
        for (int i = 0; i < c; i++) features[i] = cep[i + 1];
        features[c] = cep[0];
        for (int r = 0; r <= c; r++)
        {
            int i = r == c ? 0 : r + 1; // row r holds c_(r+1); row C holds the energy
            float now = cep[i];
            float before = r < rows ? history[r, 1] : now;
            features[c + 1 + r] = 0.5f * (now - before);
            if (r < rows) { history[r, 1] = history[r, 0]; history[r, 0] = now; }
        }
    }
}
