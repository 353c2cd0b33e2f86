using Railspin.Desktop.Rendering;

namespace Railspin.Desktop.Tests;

public class IconPixelsTests
{
    // A 2 × 2 picture shrunk to one pixel: each case gives the four source pixels (r, g, b, a) and
    // the one pixel expected.
    [Theory]
    [InlineData(new byte[] { 200, 40, 30, 255, 200, 40, 30, 255, 200, 40, 30, 255, 200, 40, 30, 255 }, new byte[] { 200, 40, 30, 255 })]
    // Half clear: the colour stays the locomotive's red (not darkened by the clear black), half covered.
    [InlineData(new byte[] { 200, 40, 30, 255, 0, 0, 0, 0, 200, 40, 30, 255, 0, 0, 0, 0 }, new byte[] { 200, 40, 30, 128 })]
    // All clear stays clear.
    [InlineData(new byte[] { 0, 0, 0, 0, 9, 9, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new byte[] { 0, 0, 0, 0 })]
    // Colours weighted by how much each covers: 3 × 255 + 1 × 85 of red and white.
    [InlineData(new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 255, 85 }, new byte[] { 255, 26, 26, 213 })]
    public void A_block_becomes_the_coverage_weighted_average(byte[] source, byte[] expected)
    {
        Assert.Equal(expected, IconPixels.Downsample(source, 2, 2));
    }

    [Fact]
    public void Each_pixel_averages_its_own_block_only()
    {
        // 4 × 4 with a distinct opaque grey level per 2 × 2 block.
        var source = new byte[4 * 4 * 4];
        byte[] levels = { 10, 80, 150, 220 };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                byte v = levels[(y / 2) * 2 + x / 2];
                (source[i], source[i + 1], source[i + 2], source[i + 3]) = (v, v, v, 255);
            }
        }

        byte[] result = IconPixels.Downsample(source, 4, 2);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(new byte[] { levels[k], levels[k], levels[k], 255 }, result[(k * 4)..(k * 4 + 4)]);
        }

        Assert.Equal(source, IconPixels.Downsample(source, 4, 1));
    }

    [Theory]
    [InlineData(4, 3, 64)]
    [InlineData(4, 0, 64)]
    [InlineData(4, 2, 60)]
    public void Pictures_that_do_not_divide_are_refused(int size, int factor, int bytes)
    {
        Assert.Throws<ArgumentException>(() => IconPixels.Downsample(new byte[bytes], size, factor));
    }
}
