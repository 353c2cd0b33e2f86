using Railspin.Desktop.Rendering;

namespace Railspin.Desktop.Tests;

public class MipChainTests
{
    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_two_by_two_below_it_down_to_one_pixel()
    {
        // 4 × 2, two channels (grey and alpha, as the font atlas).
        byte[] level0 =
        {
            10, 255, 20, 255, 200, 0, 100, 0,
            30, 255, 41, 255, 0, 0, 101, 1,
        };
        byte[] chain = MipChain.Build(level0, 4, 2, 2, out int levels);
        Assert.Equal(3, levels);
        byte[] expected =
        {
            10, 255, 20, 255, 200, 0, 100, 0, 30, 255, 41, 255, 0, 0, 101, 1, // 4 × 2 as given
            25, 255, 100, 0, //                                                  2 × 1: (10+20+30+41+2)/4 = 25, ...
            63, 128, //                                                          1 × 1: (25+100+25+100+2)/4 = 63, (255+0+255+0+2)/4 = 128
        };
        Assert.Equal(expected, chain);
    }

    [Theory]
    // Level sizes of odd and long pictures: each level halves (rounding down, at least 1).
    [InlineData(1, 1, 1, 1)]
    [InlineData(2048, 2048, 12, 2048 * 2048 + 1024 * 1024 + 512 * 512 + 256 * 256 + 128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(8, 1, 4, 8 + 4 + 2 + 1)]
    public void The_chain_holds_every_level_down_to_one_pixel(int width, int height, int expectedLevels, int expectedPixels)
    {
        byte[] chain = MipChain.Build(new byte[width * height], width, height, 1, out int levels);
        Assert.Equal(expectedLevels, levels);
        Assert.Equal(expectedPixels, chain.Length);
    }

    [Theory]
    // A one-pixel-wide level pairs its column with itself: 1 × 2 becomes the mean of the two.
    [InlineData(1, 2, new byte[] { 0, 100 }, new byte[] { 0, 100, 50 })]
    // An odd last column of a wider level is left out: 3 × 1 becomes the mean of the first two.
    [InlineData(3, 1, new byte[] { 0, 100, 200 }, new byte[] { 0, 100, 200, 50 })]
    public void Levels_that_do_not_halve_evenly(int width, int height, byte[] level0, byte[] expected)
    {
        Assert.Equal(expected, MipChain.Build(level0, width, height, 1, out _));
    }

    [Fact]
    public void A_picture_whose_size_does_not_match_its_bytes_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[7], 2, 2, 2, out _));
    }

    [Fact]
    public void Levels_built_in_place_match_the_built_chain_and_a_chain_of_the_wrong_length_is_refused()
    {
        byte[] level0 = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };
        var chain = new byte[MipChain.Length(5, 3, 1, out int levels)];
        level0.CopyTo(chain, 0);
        MipChain.BuildLevels(chain, 5, 3, 1);
        Assert.Equal(3, levels);
        Assert.Equal(MipChain.Build(level0, 5, 3, 1, out _), chain);
        Assert.Throws<ArgumentException>(() => MipChain.BuildLevels(new byte[chain.Length - 1], 5, 3, 1));
    }
}
