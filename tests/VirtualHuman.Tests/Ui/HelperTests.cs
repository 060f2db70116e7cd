/*
 * Pins the edge cases of the small index, number and hashing helpers with tables of inputs and
 * results. Array and list overloads are checked against the same rows, so the two must agree.
 */
using GM;

namespace VirtualHuman.Tests.Ui;

public class HelperTests
{
    [Theory]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { 7 }, 0)]
    [InlineData(new[] { 7, 8, 9 }, 2)]
    public void Last_is_the_final_index(int[] items, int expected)
    {
        // An empty collection gives -1, which Effective rejects as an index.
        Assert.Equal(expected, Tools_.Last(items));
        Assert.Equal(expected, Tools_.Last(items.ToList()));
    }

    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(0, 0, false)]
    [InlineData(3, -1, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    public void Effective_accepts_only_indices_inside_the_collection(int length, int index, bool expected)
    {
        var items = new string[length];
        Assert.Equal(expected, Tools_.Effective(items, index));
        Assert.Equal(expected, Tools_.Effective(items.ToList(), index));
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in 32 bits, so its negation wraps back to itself;
    /// Math.Abs would throw here.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-5, 5)]
    [InlineData(0, 0)]
    [InlineData(int.MinValue, int.MinValue)]
    public void Integer_ABS(int origin, int expected) => Assert.Equal(expected, Tools_.ABS(origin));

    [Theory]
    [InlineData(2.5f, 2.5f, false)]
    [InlineData(-2.5f, 2.5f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(-0f, 0f, false)]
    public void Float_ABS_turns_zero_into_negative_zero(float origin, float expected, bool negativeZero)
    {
        float result = Tools_.ABS(origin);
        Assert.Equal(expected, result);
        // Equality treats 0 and -0 as the same, so the sign needs its own check. Zero comes back
        // negated, and -0 comes back as plain 0.
        Assert.Equal(negativeZero, float.IsNegative(result));
    }

    /// <summary>
    /// The -2.5 row separates this rule from .NET's default rounding to even, which would give -2
    /// instead of -3.
    /// </summary>
    [Theory]
    [InlineData(2.345f, 2, 2.35f)]
    [InlineData(-2.5f, 0, -3f)]
    [InlineData(1.5f, 0, 2f)]
    [InlineData(1.44f, 1, 1.4f)]
    [InlineData(-1.45f, 1, -1.5f)]
    [InlineData(123.456f, 0, 123f)]
    public void Round_goes_half_away_from_zero(float origin, int decimals, float expected) =>
        Assert.Equal(expected, Tools_.Round(origin, decimals), 5);

    [Fact]
    public void Round_of_zero_is_negative_zero()
    {
        float r = Tools_.Round(0f, 3);
        Assert.Equal(0f, r);
        Assert.True(float.IsNegative(r));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    [InlineData("https://cdn.example.com/theme/bg_morning.png", "cfe63cb1f8ae447ec47a9bd03ce98438")]
    public void MD5_of_the_utf8_bytes_in_lowercase_hex(string input, string expected)
    {
        // The second call checks that no hashing state carries over from the first. The Chinese
        // row fixes the encoding, since each of its characters takes three bytes in UTF-8.
        Assert.Equal(expected, MD5Util.Modify(input));
        Assert.Equal(expected, MD5Util.Modify(input));
    }
}
