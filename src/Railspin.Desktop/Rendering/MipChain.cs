using Raylib_cs;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// A texture's smaller levels worked out on the processor, each pixel the mean of the 2 × 2 below
/// it (the same box filter as the driver's), so a texture goes up with all its levels at once. On
/// a software renderer that is many times quicker than asking OpenGL to make them after the upload.
/// </summary>
internal static class MipChain
{
    /// <summary>
    /// Every level from <paramref name="level0"/> (width × height pixels of <paramref name="channels"/>
    /// bytes, rows from the top) down to 1 × 1, one after another; <paramref name="levels"/> is their number.
    /// A level one pixel wide (or high) averages that column (row) with itself; an odd last column
    /// or row of a wider level is left out of the next, as the driver's box filter does.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels)
    {
        if (width < 1 || height < 1 || channels < 1 || level0.Length != width * height * channels)
        {
            throw new ArgumentException($"a {width}x{height} picture of {channels} bytes a pixel cannot hold {level0.Length} bytes");
        }

        var chain = new byte[Length(width, height, channels, out levels)];
        level0.CopyTo(chain);
        BuildLevels(chain, width, height, channels);
        return chain;
    }

    /// <summary>Bytes of every level from width × height pixels of <paramref name="channels"/> bytes down to 1 × 1; <paramref name="levels"/> is their number.</summary>
    public static int Length(int width, int height, int channels, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        return checked((int)total);
    }

    /// <summary>
    /// Works out the smaller levels of a chain (<see cref="Length"/> bytes) whose first level is
    /// already in place, as <see cref="Build"/> does.
    /// </summary>
    public static void BuildLevels(Span<byte> chain, int width, int height, int channels)
    {
        if (width < 1 || height < 1 || channels < 1 || chain.Length != Length(width, height, channels, out _))
        {
            throw new ArgumentException($"{chain.Length} bytes are not the levels of a {width}x{height} picture of {channels} bytes a pixel");
        }

        int src = 0, sw = width, sh = height;
        int dst = width * height * channels;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                    int c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                    int o = dst + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                    {
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += dw * dh * channels;
            (sw, sh) = (dw, dh);
        }
    }

    /// <summary>Bytes a pixel of a format with plain 8-bit channels, or 0 for any other format.</summary>
    public static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };
}
