using System.Numerics;

namespace Engine.Audio.Mixing;

/// <summary>
/// Reads a clip at the output rate from an exact play cursor: a whole source sample plus a fraction
/// counted in 1/outputRate steps, so the cursor never drifts however long the clip plays.
/// </summary>
internal struct ClipResampler
{
    private SincKernel? _kernel;
    private int _stepWhole;
    private int _stepFraction;

    /// <summary>Source sample frame under the cursor.</summary>
    public int Position;

    /// <summary>Fraction of a source sample past <see cref="Position"/>, in units of 1/outputRate.</summary>
    public int Fraction;

    public void Seek(int position)
    {
        Position = position;
        Fraction = 0;
    }

    /// <summary>Moves the cursor as reading <paramref name="frames"/> output frames would, without reading them.</summary>
    public void Skip(int frames, int length, int sourceRate, int outputRate, bool loop)
    {
        long fraction = Fraction + (long)frames * (sourceRate % outputRate);
        long position = Position + (long)frames * (sourceRate / outputRate) + fraction / outputRate;
        Fraction = (int)(fraction % outputRate);
        Position = (int)(loop && length > 0 ? position % length : Math.Min(position, length));
    }

    /// <summary>
    /// Writes <paramref name="frames"/> stereo frames into <paramref name="output"/>. Returns the frames written
    /// before a non-looping clip ran out; the rest of the block is left as silence.
    /// </summary>
    public int Read(float[] data, int channels, int length, int sourceRate, int outputRate, bool loop, Span<float> output, int frames)
    {
        if (_kernel == null || _kernel.SourceRate != sourceRate || _kernel.OutputRate != outputRate)
        {
            _kernel = SincKernel.For(sourceRate, outputRate);
            _stepWhole = sourceRate / outputRate;
            _stepFraction = sourceRate % outputRate;
        }
        SincKernel kernel = _kernel;
        float[] table = kernel.Table;
        int taps = kernel.Taps;
        int back = kernel.HalfTaps - 1;
        int right = channels > 1 ? 1 : 0;

        for (int n = 0; n < frames; n++)
        {
            if (Position >= length)
            {
                if (!loop || length == 0)
                {
                    output[(n * 2)..(frames * 2)].Clear();
                    return n;
                }
                Position %= length;
            }

            int k0 = kernel.PhaseOf(Fraction) * taps;
            int start = Position - back;
            float left = 0, rightSum = 0;
            if (start >= 0 && start + taps <= length)
            {
                ReadOnlySpan<float> coefficients = table.AsSpan(k0, taps);
                if (channels == 1)
                {
                    left = Dot(data.AsSpan(start, taps), coefficients);
                    rightSum = left;
                }
                else
                {
                    int at = start * channels;
                    for (int k = 0; k < coefficients.Length; k++, at += channels)
                    {
                        float c = coefficients[k];
                        left += data[at] * c;
                        rightSum += data[at + right] * c;
                    }
                }
            }
            else
            {
                for (int k = 0; k < taps; k++)
                {
                    int index = start + k;
                    if (index < 0 || index >= length)
                    {
                        if (!loop)
                            continue;
                        index = ((index % length) + length) % length;
                    }
                    float c = table[k0 + k];
                    left += data[index * channels] * c;
                    rightSum += data[index * channels + right] * c;
                }
            }
            output[n * 2] = left;
            output[n * 2 + 1] = rightSum;

            Position += _stepWhole;
            Fraction += _stepFraction;
            if (Fraction >= outputRate)
            {
                Fraction -= outputRate;
                Position++;
            }
        }
        if (loop && length > 0 && Position >= length)
            Position %= length;
        return frames;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int width = Vector<float>.Count;
        var sum = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - width; i += width)
            sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float result = Vector.Sum(sum);
        for (; i < a.Length; i++)
            result += a[i] * b[i];
        return result;
    }
}
