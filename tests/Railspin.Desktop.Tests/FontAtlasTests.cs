using Railspin.Desktop.Rendering;
using Raylib_cs;

namespace Railspin.Desktop.Tests;

public class FontAtlasTests
{
    [Theory]
    // The atlas keeps the rows down to its lowest letter (and that letter's padding), halving its
    // height while the half still holds them; a height that cannot halve evenly stays.
    [InlineData(2048, new float[] { 10, 90 }, 4, 128)]
    [InlineData(2048, new float[] { 1000, 20 }, 4, 1024)]
    [InlineData(2048, new float[] { 1000, 21 }, 4, 2048)]
    [InlineData(1536, new float[] { 400, 99 }, 4, 768)]
    [InlineData(2048, new float[] { 2040, 4 }, 4, 2048)]
    public void The_atlas_is_cut_to_the_rows_its_letters_use(int height, float[] lowest, int padding, int expected)
    {
        Rectangle[] recs = { new Rectangle(4, 4, 50, 60), new Rectangle(60, lowest[0], 30, lowest[1]) };
        Assert.Equal(expected, FontSet.UsedHeight(recs, padding, height));
    }

    [Fact]
    public void Coverage_goes_up_as_white_texels_with_that_alpha_where_the_driver_cannot_read_one_byte_as_alpha()
    {
        Assert.Equal(new byte[] { 255, 0, 255, 128, 255, 255 }, FontSet.WhiteWithAlpha(new byte[] { 0, 128, 255 }));
    }
}
