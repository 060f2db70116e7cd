using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LipSync;

/// <summary>
/// The magnitude spectrum the analyser expects from the voice source.
/// For the most recent L = 2N mono samples x[0..L-1] at <see cref="Analyser.SampleRate"/> (x[L-1] the newest),
/// with the symmetric Hamming window w[n] = 0.54 - 0.46 cos(2 pi n / (L - 1)):
///   magnitudes[k] = | sum_n w[n] x[n] e^(-2 pi i k n / L) | / N,   k = 0 .. N-1,   N = <see cref="Analyser.SpectrumLength"/>.
/// A full-scale sine centred on bin k reads about 0.54 there. The engine's GetSpectrumData must produce exactly this.
/// </summary>
public static class Spectrum
{
    const int N = Analyser.SpectrumLength;
    const int L = 2 * N;
    const int Half = N / 2;

    static readonly float[] Window = BuildWindow();
    static readonly int[] BitReverse = BuildBitReverse();
    // Twiddles of the N-point complex transform (e^(-2 pi i j / N), j < N/2) and of the real split step (e^(-2 pi i k / L), k < N).
    static readonly float[] CosN = new float[Half], SinN = new float[Half], CosL = new float[N], SinL = new float[N];
    // The same twiddles stage by stage, each stage's (half of its size) in a row: at half - 1 for halves 1, 2, 4 ... N/2.
    static readonly float[] StageCos = new float[N - 1], StageSin = new float[N - 1];

    static Spectrum()
    {
        for (int j = 0; j < Half; j++) { CosN[j] = (float)Math.Cos(2 * Math.PI * j / N); SinN[j] = (float)-Math.Sin(2 * Math.PI * j / N); }
        for (int k = 0; k < N; k++) { CosL[k] = (float)Math.Cos(2 * Math.PI * k / L); SinL[k] = (float)-Math.Sin(2 * Math.PI * k / L); }
        for (int half = 1; half < N; half <<= 1)
            for (int j = 0; j < half; j++) { StageCos[half - 1 + j] = CosN[j * (Half / half)]; StageSin[half - 1 + j] = SinN[j * (Half / half)]; }
    }

    /// <summary>Writes the N magnitudes of the last 2N samples of <paramref name="block"/>; a shorter block counts as zeros before its start.</summary>
    public static void Compute(ReadOnlySpan<float> block, Span<float> magnitudes)
    {
        if (magnitudes.Length < N) throw new ArgumentException($"needs {N} magnitudes", nameof(magnitudes));
        Span<float> re = stackalloc float[N];
        Span<float> im = stackalloc float[N];
        int offset = block.Length - L; // index in block of x[0]
        // Pack even samples as real and odd samples as imaginary parts, in bit-reversed order.
        for (int n = 0; n < N; n++)
        {
            int a = offset + 2 * n, b = a + 1;
            int r = BitReverse[n];
            re[r] = a >= 0 ? block[a] * Window[2 * n] : 0f;
            im[r] = b >= 0 ? block[b] * Window[2 * n + 1] : 0f;
        }
        Transform(re, im);

        float scale = 1f / N;
        for (int k = 0; k < N; k++)
        {
            int m = k == 0 ? 0 : N - k;
            float zr = re[k], zi = im[k], cr = re[m], ci = -im[m];
            // X[k] = E + W^k O with E = (Z[k] + conj Z[N-k]) / 2, O = (Z[k] - conj Z[N-k]) / 2i.
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            float or = 0.5f * (zi - ci), oi = -0.5f * (zr - cr);
            float wr = CosL[k], wi = SinL[k];
            float xr = er + wr * or - wi * oi;
            float xi = ei + wr * oi + wi * or;
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi) * scale;
        }
    }

    // In-place iterative radix-2 transform of bit-reversed input. The first two stages need no multiplications; the
    // stages with at least a vector's width of butterflies per group take them a vector at a time, the others load
    // each twiddle once for all the butterflies that use it. Indexing through refs keeps the JIT from
    // checking bounds in the innermost loops, which are most of an analysis.
    static void Transform(Span<float> reSpan, Span<float> imSpan)
    {
        ref float re = ref MemoryMarshal.GetReference(reSpan);
        ref float im = ref MemoryMarshal.GetReference(imSpan);
        for (int p = 0; p < N; p += 4)
        {
            float r0 = Unsafe.Add(ref re, p), r1 = Unsafe.Add(ref re, p + 1), r2 = Unsafe.Add(ref re, p + 2), r3 = Unsafe.Add(ref re, p + 3);
            float i0 = Unsafe.Add(ref im, p), i1 = Unsafe.Add(ref im, p + 1), i2 = Unsafe.Add(ref im, p + 2), i3 = Unsafe.Add(ref im, p + 3);
            float ar = r0 + r1, ai = i0 + i1, br = r0 - r1, bi = i0 - i1;
            float cr = r2 + r3, ci = i2 + i3, dr = r2 - r3, di = i2 - i3;
            // Second stage: twiddles 1 and -i.
            Unsafe.Add(ref re, p) = ar + cr; Unsafe.Add(ref im, p) = ai + ci;
            Unsafe.Add(ref re, p + 2) = ar - cr; Unsafe.Add(ref im, p + 2) = ai - ci;
            Unsafe.Add(ref re, p + 1) = br + di; Unsafe.Add(ref im, p + 1) = bi - dr;
            Unsafe.Add(ref re, p + 3) = br - di; Unsafe.Add(ref im, p + 3) = bi + dr;
        }
        ref float cos = ref MemoryMarshal.GetArrayDataReference(CosN);
        ref float sin = ref MemoryMarshal.GetArrayDataReference(SinN);
        int width = Vector<float>.Count;
        for (int size = 8; size <= N; size <<= 1)
        {
            int half = size >> 1, step = N / size;
            if (half >= width)
            {
                // Butterflies j .. j + width - 1 of a group side by side, their twiddles from this stage's own table.
                ref float stageCos = ref MemoryMarshal.GetArrayDataReference(StageCos);
                ref float stageSin = ref MemoryMarshal.GetArrayDataReference(StageSin);
                int first = half - 1; // the stage's twiddles start at half - 1 (halves 1, 2, 4, ... before it)
                for (int p0 = 0; p0 < N; p0 += size)
                    for (int j = 0; j < half; j += width)
                    {
                        var wr = Vector.LoadUnsafe(ref stageCos, (nuint)(first + j));
                        var wi = Vector.LoadUnsafe(ref stageSin, (nuint)(first + j));
                        nuint p = (nuint)(p0 + j), q = p + (nuint)half;
                        var xr = Vector.LoadUnsafe(ref re, q);
                        var xi = Vector.LoadUnsafe(ref im, q);
                        var qr = xr * wr - xi * wi;
                        var qi = xr * wi + xi * wr;
                        var pr = Vector.LoadUnsafe(ref re, p);
                        var pi = Vector.LoadUnsafe(ref im, p);
                        (pr - qr).StoreUnsafe(ref re, q); (pi - qi).StoreUnsafe(ref im, q);
                        (pr + qr).StoreUnsafe(ref re, p); (pi + qi).StoreUnsafe(ref im, p);
                    }
                continue;
            }
            for (int j = 0, t = 0; j < half; j++, t += step)
            {
                float wr = Unsafe.Add(ref cos, t), wi = Unsafe.Add(ref sin, t);
                for (int p = j; p < N; p += size)
                {
                    int q = p + half;
                    float xr = Unsafe.Add(ref re, q), xi = Unsafe.Add(ref im, q);
                    float qr = xr * wr - xi * wi;
                    float qi = xr * wi + xi * wr;
                    float pr = Unsafe.Add(ref re, p), pi = Unsafe.Add(ref im, p);
                    Unsafe.Add(ref re, q) = pr - qr; Unsafe.Add(ref im, q) = pi - qi;
                    Unsafe.Add(ref re, p) = pr + qr; Unsafe.Add(ref im, p) = pi + qi;
                }
            }
        }
    }

    static float[] BuildWindow()
    {
        var w = new float[L];
        for (int n = 0; n < L; n++) w[n] = (float)(0.54 - 0.46 * Math.Cos(2 * Math.PI * n / (L - 1)));
        return w;
    }

    static int[] BuildBitReverse()
    {
        int bits = System.Numerics.BitOperations.Log2(N);
        var r = new int[N];
        for (int i = 0; i < N; i++)
        {
            int v = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) v |= 1 << (bits - 1 - b);
            r[i] = v;
        }
        return r;
    }
}
