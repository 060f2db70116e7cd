/*
 * Checks how ByteUtil turns 16-bit little-endian PCM bytes into float samples, first for one byte
 * pair and then for a whole array. The signed value is divided by 32768, so 0x8000 gives -1 and
 * 0x4000 gives 0.5.
 */
using GM;

namespace VirtualHuman.Tests.Speech;

public class ByteUtilTests
{
    [Theory]
    [InlineData(0x00, 0x80, -1.0f)]
    [InlineData(0xFF, 0x7F, 32767f / 32768f)]
    [InlineData(0x00, 0x00, 0f)]
    [InlineData(0x01, 0x00, 1f / 32768f)]
    [InlineData(0xFF, 0xFF, -1f / 32768f)]
    [InlineData(0x00, 0x40, 0.5f)]
    public void Two_bytes_are_one_little_endian_sample(byte first, byte second, float expected)
    {
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(expected, ByteUtil.BytesToFloat(first, second));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    public void An_array_gives_one_sample_per_byte_pair_and_ignores_an_odd_last_byte(int bytes, int samples)
    {
        // Even positions hold 0x00 and odd ones 0x40, so a pair reads 0x4000 and gives 0.5; with 5
        // bytes the last 0x00 has no partner.
        var data = Enumerable.Range(0, bytes).Select(i => (byte)(i % 2 == 0 ? 0x00 : 0x40)).ToArray();

        var result = ByteUtil.BytesToFloat(data);

        Assert.Equal(samples, result.Length);
        Assert.All(result, s => Assert.Equal(0.5f, s));
    }
}
