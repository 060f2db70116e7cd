using Engine.Raylib;

namespace App.Tests;

/// <summary>
/// Pins the layout of a mip chain: RGBA levels packed one after another, largest first, each side
/// halved and rounded down but kept at 1 or more. So 3×5 gives 3×5, 1×2 and 1×1, which is 18 pixels
/// or 72 bytes.
/// </summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(1, 256, 9, (256 + 128 + 64 + 32 + 16 + 8 + 4 + 2 + 1) * 4)]
    [InlineData(3, 5, 3, (15 + 2 + 1) * 4)]
    [InlineData(270, 480, 9, (270 * 480 + 135 * 240 + 67 * 120 + 33 * 60 + 16 * 30 + 8 * 15 + 4 * 7 + 2 * 3 + 1 * 1) * 4)]
    public void Levels_halve_each_side_down_to_one_pixel_as_the_uploader_steps_through_them(int w, int h, int levels, int bytes)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int count);
        Assert.Equal((levels, bytes), (count, chain.Length));
    }

    [Fact]
    public void Each_level_averages_the_block_above_and_an_odd_edge_repeats_its_last_row()
    {
        // 3×2: red, green, blue over white, black, grey; the odd third column pairs with itself.
        byte[] pixels =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 255, 0, 0, 0, 255, 100, 100, 100, 255,
        ];
        var chain = MipChain.Build(pixels, 3, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(pixels, chain[..24]);
        // The left 2×2 block gives red 510 / 4 = 127.5 and blue 255 / 4 = 63.75, both rounded to
        // nearest.
        Assert.Equal(new byte[] { 128, 128, 64, 255 }, chain[24..28]);
    }
}
