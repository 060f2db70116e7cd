namespace Engine.Audio.Analysis;

/// <summary>
/// Magnitude spectrum of a block of L = 2N samples into N bins by a radix-2 FFT, with a symmetric window
/// (w[n] over n / (L - 1)): bin k = |X_k| / N, the scaling the lip-sync analyser was fitted on. A sine of
/// amplitude A centred on a bin reads A times the window's mean (0.54 A with Hamming).
/// The tables are rebuilt only when the size or window changes; steady use allocates nothing.
/// </summary>
public sealed class SpectrumAnalyzer
{
    private int _size;
    private FftWindow _window;
    private float[] _windowTable = Array.Empty<float>();
    private float _scale;
    private int[] _bitReverse = Array.Empty<int>();
    private float[] _cos = Array.Empty<float>();
    private float[] _sin = Array.Empty<float>();
    private float[] _re = Array.Empty<float>();
    private float[] _im = Array.Empty<float>();

    /// <summary>True for the bin counts a spectrum may have: powers of two from 64 to 8192.</summary>
    public static bool IsValidBinCount(int bins) => bins is >= 64 and <= 8192 && (bins & (bins - 1)) == 0;

    /// <summary>Writes spectrum.Length bins from samples, which holds 2 × spectrum.Length samples, oldest first.</summary>
    public void Analyse(ReadOnlySpan<float> samples, Span<float> spectrum, FftWindow window)
    {
        int size = spectrum.Length * 2;
        if (samples.Length != size)
            throw new ArgumentException("the sample block must be twice the spectrum length", nameof(samples));
        Prepare(size, window);

        for (int i = 0; i < size; i++)
        {
            int j = _bitReverse[i];
            _re[j] = samples[i] * _windowTable[i];
            _im[j] = 0;
        }
        Transform(size);
        for (int k = 0; k < spectrum.Length; k++)
            spectrum[k] = MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * _scale;
    }

    private void Transform(int size)
    {
        for (int half = 1; half < size; half <<= 1)
        {
            int stride = size / (half * 2);
            for (int start = 0; start < size; start += half * 2)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = _cos[k * stride], wi = _sin[k * stride];
                    int a = start + k, b = a + half;
                    float tr = _re[b] * wr - _im[b] * wi;
                    float ti = _re[b] * wi + _im[b] * wr;
                    _re[b] = _re[a] - tr;
                    _im[b] = _im[a] - ti;
                    _re[a] += tr;
                    _im[a] += ti;
                }
            }
        }
    }

    private void Prepare(int size, FftWindow window)
    {
        if (size != _size)
        {
            _size = size;
            _re = new float[size];
            _im = new float[size];
            _cos = new float[size / 2];
            _sin = new float[size / 2];
            for (int k = 0; k < size / 2; k++)
            {
                _cos[k] = (float)Math.Cos(-2 * Math.PI * k / size);
                _sin[k] = (float)Math.Sin(-2 * Math.PI * k / size);
            }
            _bitReverse = new int[size];
            int bits = System.Numerics.BitOperations.Log2((uint)size);
            for (int i = 0; i < size; i++)
                _bitReverse[i] = (int)(ReverseBits((uint)i) >> (32 - bits));
            _windowTable = Array.Empty<float>();
        }
        if (_windowTable.Length != size || window != _window)
        {
            _window = window;
            _windowTable = new float[size];
            for (int i = 0; i < size; i++)
                _windowTable[i] = (float)WindowValue(window, i, size);
            _scale = 2f / size;
        }
    }

    private static double WindowValue(FftWindow window, int i, int size)
    {
        double x = 2 * Math.PI * i / (size - 1);
        return window switch
        {
            FftWindow.Triangle => 1 - Math.Abs((i - (size - 1) / 2.0) / ((size - 1) / 2.0)),
            FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
            FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            FftWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
            _ => 1.0,
        };
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555) | ((v & 0x55555555) << 1);
        v = ((v >> 2) & 0x33333333) | ((v & 0x33333333) << 2);
        v = ((v >> 4) & 0x0F0F0F0F) | ((v & 0x0F0F0F0F) << 4);
        v = ((v >> 8) & 0x00FF00FF) | ((v & 0x00FF00FF) << 8);
        return (v >> 16) | (v << 16);
    }
}
