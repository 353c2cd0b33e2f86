using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// The interface's TrueType font (DejaVu Sans, found through fontconfig) at a few sizes, with every
/// letter the game's five languages need: Latin with the diacritics of Polish, German and Spanish,
/// Cyrillic for Ukrainian, and common punctuation. Without the font it falls back to Raylib's
/// built-in font and says so in one log line. Text is laid out here (glyph lookup, wrapping,
/// alignment) without any allocation per frame.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels; the nearest larger one is scaled down to the size asked for.</summary>
    private static readonly int[] AtlasSizes = { 36, 96 };

    private const int LookupSize = 0x2200;

    private const int WhiteBlock = 8;
    private const int DiscSize = 128;

    private readonly Face[] _faces;
    private readonly Texture2D _texture;
    private readonly bool _ownsTexture;
    private readonly bool _builtIn;
    private readonly Log _log;
    private readonly HashSet<int> _reportedMissing = new();
    private int[] _lineStarts = new int[16];
    private int[] _lineEnds = new int[16];

    private FontSet(Face[] faces, Texture2D texture, bool owned, bool builtIn, Log log)
    {
        _faces = faces;
        _texture = texture;
        _ownsTexture = owned;
        _builtIn = builtIn;
        _log = log;
    }

    public bool IsBuiltIn => _builtIn;

    /// <summary>The texture of all interface drawing: letters, a white block and a disc.</summary>
    public Texture2D Texture => _texture;

    /// <summary>A solid white area of <see cref="Texture"/> (Raylib's shapes use it).</summary>
    public Rectangle WhiteRect { get; private init; }

    /// <summary>The disc's area of <see cref="Texture"/>, or an empty rectangle with the built-in font.</summary>
    public Rectangle DiscRect { get; private init; }

    /// <summary>The letters loaded: printable ASCII, Latin-1, Latin Extended-A, Ukrainian Cyrillic, punctuation.</summary>
    public static int[] NeededCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x400, 0x45F);
        Range(0x490, 0x491);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2190, 0x2192 });
        return list.ToArray();
    }

    /// <summary>The smallest share of its size a text is shrunk to so that it fits its rectangle.</summary>
    public const float MinFitScale = 0.6f;

    /// <summary>Height of a line as a share of the pixel size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// The font's letters and their measures without a texture (no window needed): lays out and
    /// measures text exactly as the window does. Null when the font cannot be found or read.
    /// </summary>
    public static FontSet? LoadMetrics(Log log)
    {
        string? path = FindFontFile(log);
        if (path == null)
        {
            return null;
        }

        byte[]? file = ReadFontFile(path, log);
        if (file == null)
        {
            return null;
        }

        int[] codepoints = NeededCodepoints();
        int n = codepoints.Length;
        var faces = new Face[AtlasSizes.Length];
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            for (int s = 0; s < AtlasSizes.Length; s++)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, AtlasSizes[s], cps, n, FontType.Default);
                if (glyphs == null)
                {
                    return null;
                }

                faces[s] = new Face(AtlasSizes[s], 4, n);
                for (int i = 0; i < n; i++)
                {
                    faces[s].Set(i, glyphs[i], new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height));
                }

                Raylib.UnloadFontData(glyphs, n);
            }
        }

        return new FontSet(faces, default, owned: false, builtIn: false, log) { FilePath = path };
    }

    /// <summary>The font file the letters come from (null for Raylib's built-in font).</summary>
    public string? FilePath { get; private init; }

    /// <summary>
    /// Starts the font's work that needs no window (finding the file, drawing the letters, laying
    /// out the atlas and its smaller levels) on another thread, so it runs while the window opens.
    /// </summary>
    public static Task<PreparedFont> PrepareAsync(Log log) => Task.Run(() => Prepare(log));

    /// <summary>The font's work that needs no window; any thread.</summary>
    public static PreparedFont Prepare(Log log)
    {
        string? path = FindFontFile(log);
        if (path == null)
        {
            log.Error(OperatingSystem.IsWindows()
                ? "No TrueType font found (the game's Fonts\\DejaVuSans.ttf is missing; unpack the whole release again): using the built-in font, which shows only basic Latin letters."
                : "No TrueType font found (fc-match \"DejaVu Sans\"; install fonts-dejavu-core): using the built-in font, which shows only basic Latin letters.");
            return new PreparedFont();
        }

        PreparedFont? atlas = PrepareAtlas(path, log);
        if (atlas == null)
        {
            log.Error($"Font '{path}' could not be loaded: using the built-in font, which shows only basic Latin letters.");
            return new PreparedFont { Path = path };
        }

        return atlas;
    }

    /// <summary>The font, on the window's thread (its texture goes to the GPU); prepares it here when nothing was prepared.</summary>
    public static FontSet Load(Log log, Task<PreparedFont>? pending = null)
    {
        PreparedFont prepared;
        try
        {
            prepared = pending?.GetAwaiter().GetResult() ?? Prepare(log);
        }
        catch (Exception ex)
        {
            log.Exception(ex, "Font");
            prepared = new PreparedFont();
        }

        if (prepared.Faces != null)
        {
            FontSet? loaded;
            try
            {
                loaded = Upload(prepared, log);
            }
            finally
            {
                // The driver has its own copy now.
                prepared.Dispose();
            }

            if (loaded != null)
            {
                return loaded;
            }

            log.Error($"Font '{prepared.Path}' could not be loaded: using the built-in font, which shows only basic Latin letters.");
        }

        // Raylib's built-in font already serves as the texture of its shapes.
        Font builtIn = Raylib.GetFontDefault();
        var face = new Face(builtIn.BaseSize, builtIn.GlyphPadding, builtIn.GlyphCount);
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            face.Set(i, builtIn.Glyphs[i], builtIn.Recs[i]);
        }

        return new FontSet(new[] { face }, builtIn.Texture, owned: false, builtIn: true, log);
    }

    /// <summary>The atlas and its levels into one texture, with trilinear filtering; the shapes' texture too.</summary>
    private static FontSet? Upload(PreparedFont prepared, Log log)
    {
        // A one-byte atlas needs the driver to read it as white with alpha; without that (or if
        // that fails), it goes up as white-and-alpha texels, two bytes each.
        bool coverage = prepared.CoverageOnly;
        Texture2D texture = UploadPixels(prepared.Pixels, prepared.Format, prepared);
        if (coverage && texture.Id != 0 && !Gl.SampleAsWhiteWithAlpha(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            byte[] texels = WhiteWithAlpha(new ReadOnlySpan<byte>((void*)prepared.Pixels, prepared.PixelBytes));
            fixed (byte* data = texels)
            {
                texture = UploadPixels((IntPtr)data, PixelFormat.UncompressedGrayAlpha, prepared);
            }
        }

        if (texture.Id == 0)
        {
            return null;
        }

        if (prepared.Levels == 1)
        {
            Raylib.GenTextureMipmaps(&texture);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetShapesTexture(texture, prepared.WhiteRect);
        log.Info($"Font: {prepared.Path} ({prepared.Letters} letters at {string.Join(" and ", AtlasSizes)} px, one {texture.Width}x{texture.Height} atlas).");
        return new FontSet(prepared.Faces!, texture, owned: true, builtIn: false, log) { WhiteRect = prepared.WhiteRect, DiscRect = prepared.DiscRect, FilePath = prepared.Path };
    }

    /// <summary>
    /// Rasterises the letters at every atlas size into one picture, together with a small white
    /// block that Raylib's shapes then use as their texture and a disc for round corners and
    /// circles: rectangles, icons and text all come from one texture, so the whole interface goes
    /// to the GPU in a single batch. The picture's smaller levels are made here too (see
    /// <see cref="MipChain"/>). Needs no window.
    /// </summary>
    private static PreparedFont? PrepareAtlas(string path, Log log)
    {
        byte[]? file = ReadFontFile(path, log);
        if (file == null)
        {
            return null;
        }

        int[] codepoints = NeededCodepoints();
        int n = codepoints.Length;
        var perSize = new GlyphInfo*[AtlasSizes.Length];
        int total = n * AtlasSizes.Length + 2;
        GlyphInfo* all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        byte* white = (byte*)Raylib.MemAlloc(WhiteBlock * WhiteBlock);
        byte* disc = (byte*)Raylib.MemAlloc(DiscSize * DiscSize);
        Rectangle* recs = null;
        try
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                for (int s = 0; s < AtlasSizes.Length; s++)
                {
                    perSize[s] = Raylib.LoadFontData(data, file.Length, AtlasSizes[s], cps, n, FontType.Default);
                    if (perSize[s] == null)
                    {
                        return null;
                    }

                    for (int i = 0; i < n; i++)
                    {
                        all[s * n + i] = perSize[s][i];
                    }
                }
            }

            for (int i = 0; i < WhiteBlock * WhiteBlock; i++)
            {
                white[i] = 255;
            }

            all[total - 2] = new GlyphInfo
            {
                Value = 0,
                Image = new Raylib_cs.Image { Data = white, Width = WhiteBlock, Height = WhiteBlock, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };

            // A smooth-edged disc: its quarters round the corners of rectangles and it draws circles.
            float r = DiscSize * 0.5f;
            for (int y = 0; y < DiscSize; y++)
            {
                for (int x = 0; x < DiscSize; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    disc[y * DiscSize + x] = (byte)(coverage * 255f + 0.5f);
                }
            }

            all[total - 1] = new GlyphInfo
            {
                Value = 0,
                Image = new Raylib_cs.Image { Data = disc, Width = DiscSize, Height = DiscSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };

            const int padding = 4;
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(all, &recs, total, AtlasSizes[^1], padding, 0);
            if (atlas.Data == null || recs == null)
            {
                return null;
            }

            // The atlas's pixels with their levels go to native memory, freed once the driver has
            // them: a copy this large on the managed heap would stay resident until a full
            // collection, which steady play never causes.
            var pixels = new NativeBytes();
            int levels;
            int height = atlas.Height;
            PixelFormat format = atlas.Format;
            bool coverageOnly = false;
            try
            {
                int channels = MipChain.Channels(atlas.Format);
                if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Mipmaps == 1)
                {
                    // Every texel of the atlas is white; only its coverage (alpha) varies. One byte
                    // a texel holds it, and the texture hands the shader white with that alpha, as
                    // before. Rows below the last letter are left out, halving the height as long
                    // as everything fits: the letters keep their places and their smaller levels.
                    height = UsedHeight(new ReadOnlySpan<Rectangle>(recs, total), padding, atlas.Height);
                    Span<byte> chain = pixels.Allocate(MipChain.Length(atlas.Width, height, 1, out levels));
                    byte* texels = (byte*)atlas.Data;
                    for (int i = 0, n0 = atlas.Width * height; i < n0; i++)
                    {
                        chain[i] = texels[2 * i + 1];
                    }

                    MipChain.BuildLevels(chain, atlas.Width, height, 1);
                    format = PixelFormat.UncompressedGrayscale;
                    coverageOnly = true;
                }
                else if (channels > 0 && atlas.Mipmaps == 1)
                {
                    Span<byte> chain = pixels.Allocate(MipChain.Length(atlas.Width, atlas.Height, channels, out levels));
                    new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels).CopyTo(chain);
                    MipChain.BuildLevels(chain, atlas.Width, atlas.Height, channels);
                }
                else
                {
                    // A format without plain 8-bit channels: the driver makes the levels after the upload.
                    int size = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
                    new ReadOnlySpan<byte>(atlas.Data, size).CopyTo(pixels.Allocate(size));
                    levels = 1;
                }
            }
            catch
            {
                pixels.Dispose();
                throw;
            }
            finally
            {
                Raylib.UnloadImage(atlas);
            }

            var faces = new Face[AtlasSizes.Length];
            for (int s = 0; s < AtlasSizes.Length; s++)
            {
                faces[s] = new Face(AtlasSizes[s], padding, n);
                for (int i = 0; i < n; i++)
                {
                    faces[s].Set(i, all[s * n + i], recs[s * n + i]);
                }
            }

            // The middle of the white block, away from its edges so filtering never reaches them.
            Rectangle block = recs[total - 2];
            return new PreparedFont
            {
                Path = path,
                Faces = faces,
                Letters = n,
                Native = pixels,
                Levels = levels,
                Width = atlas.Width,
                Height = height,
                Format = format,
                CoverageOnly = coverageOnly,
                WhiteRect = new Rectangle(block.X + 2, block.Y + 2, block.Width - 4, block.Height - 4),
                DiscRect = recs[total - 1],
            };
        }
        finally
        {
            for (int s = 0; s < perSize.Length; s++)
            {
                if (perSize[s] != null)
                {
                    Raylib.UnloadFontData(perSize[s], n);
                }
            }

            Raylib.MemFree(all);
            Raylib.MemFree(white);
            Raylib.MemFree(disc);
            if (recs != null)
            {
                Raylib.MemFree(recs);
            }
        }
    }

    private static Texture2D UploadPixels(IntPtr pixels, PixelFormat format, PreparedFont prepared)
    {
        var image = new Raylib_cs.Image { Data = (void*)pixels, Width = prepared.Width, Height = prepared.Height, Format = format, Mipmaps = prepared.Levels };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>Coverage bytes as white texels with that alpha (two bytes each), levels and all.</summary>
    internal static byte[] WhiteWithAlpha(ReadOnlySpan<byte> coverage)
    {
        var texels = new byte[coverage.Length * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            texels[2 * i] = 255;
            texels[2 * i + 1] = coverage[i];
        }

        return texels;
    }

    /// <summary>
    /// The height of the atlas that holds every letter with its padding: the full height, halved
    /// as long as the half still holds them (so it stays a power of two when it was one).
    /// </summary>
    internal static int UsedHeight(ReadOnlySpan<Rectangle> recs, int padding, int height)
    {
        float bottom = 0;
        for (int i = 0; i < recs.Length; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + padding);
        }

        while (height % 2 == 0 && height / 2 >= bottom)
        {
            height /= 2;
        }

        return height;
    }

    /// <summary>What <see cref="Prepare"/> made: the letters' places and the atlas's pixels with its levels, or no font (null faces).</summary>
    internal sealed class PreparedFont : IDisposable
    {
        public string? Path { get; init; }

        public Face[]? Faces { get; init; }

        public int Letters { get; init; }

        /// <summary>The pixels with their levels, in native memory until <see cref="Dispose"/>.</summary>
        public NativeBytes Native { get; init; } = new();

        public IntPtr Pixels => Native.Pointer;

        public int PixelBytes => Native.Length;

        public int Levels { get; init; }

        public int Width { get; init; }

        public int Height { get; init; }

        public PixelFormat Format { get; init; }

        /// <summary>One byte a texel, the coverage: sampled as white with that alpha.</summary>
        public bool CoverageOnly { get; init; }

        public Rectangle WhiteRect { get; init; }

        public Rectangle DiscRect { get; init; }

        public void Dispose() => Native.Dispose();
    }

    /// <summary>A block of native memory, freed once (also by the finaliser when it was never disposed).</summary>
    internal sealed class NativeBytes : IDisposable
    {
        public IntPtr Pointer { get; private set; }

        public int Length { get; private set; }

        public Span<byte> Allocate(int length)
        {
            Dispose();
            Pointer = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
            Length = length;
            GC.ReRegisterForFinalize(this);
            return new Span<byte>((void*)Pointer, length);
        }

        public void Dispose()
        {
            if (Pointer != IntPtr.Zero)
            {
                System.Runtime.InteropServices.NativeMemory.Free((void*)Pointer);
                Pointer = IntPtr.Zero;
                Length = 0;
            }

            GC.SuppressFinalize(this);
        }

        ~NativeBytes() => Dispose();
    }

    /// <summary>The font file's bytes; null, and the reason logged, when it cannot be read.</summary>
    private static byte[]? ReadFontFile(string path, Log log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Where the Windows release carries its copy of DejaVu Sans, beside the executable.</summary>
    public static readonly string BundledFontFile = Path.Combine("Fonts", "DejaVuSans.ttf");

    /// <summary>
    /// The file of DejaVu Sans, asked of fontconfig (fc-match), or a well-known path; null when
    /// neither finds it. Windows has no fontconfig: there the release's own copy is used, else
    /// one installed in the system's fonts folder.
    /// </summary>
    public static string? FindFontFile(Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (string candidate in new[] { Path.Combine(AppContext.BaseDirectory, BundledFontFile), Path.Combine(fonts, "DejaVuSans.ttf") })
            {
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            return null;
        }

        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("DejaVu Sans");
            using Process? p = Process.Start(start);
            if (p != null)
            {
                string output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(5000);
                if (output.Length > 0 && File.Exists(output) && IsTrueType(output))
                {
                    if (!Path.GetFileName(output).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase))
                    {
                        log.Warning($"fontconfig offers '{output}' for DejaVu Sans; some letters may be missing.");
                    }

                    return output;
                }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: try the usual place.
        }

        foreach (string known in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
        {
            if (File.Exists(known))
            {
                return known;
            }
        }

        return null;
    }

    private static bool IsTrueType(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

    /// <summary>Width of the widest line of <paramref name="text"/> at a pixel size (no wrapping).</summary>
    public float Measure(string text, float pixelSize)
    {
        Face face = Pick(pixelSize);
        float scale = pixelSize / face.BaseSize;
        float widest = 0, x = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = Next(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x);
                x = 0;
                continue;
            }

            x += Advance(face, cp, scale);
        }

        return MathF.Max(widest, x);
    }

    /// <summary>
    /// The pixel size at which <paramref name="text"/>, wrapped at spaces to <paramref name="width"/>,
    /// fits a <paramref name="width"/> × <paramref name="height"/> rectangle: <paramref name="pixelSize"/>
    /// when it fits as it is, else the largest smaller size down to <see cref="MinFitScale"/> of it.
    /// <paramref name="fits"/> is false when even that smallest size runs over the edges.
    /// </summary>
    public float Fit(string text, float width, float height, float pixelSize, out bool fits)
    {
        fits = true;
        if (text.Length == 0 || pixelSize < 1f || FitsAt(text, width, height, pixelSize))
        {
            return pixelSize;
        }

        float low = pixelSize * MinFitScale, high = pixelSize;
        if (!FitsAt(text, width, height, low))
        {
            fits = false;
            return low;
        }

        for (int i = 0; i < 10; i++)
        {
            float mid = (low + high) * 0.5f;
            if (FitsAt(text, width, height, mid))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>Whether the text wrapped to the width has no line wider than it and its lines are no taller than the height.</summary>
    public bool FitsAt(string text, float width, float height, float pixelSize)
    {
        const float slack = 0.5f;
        Face face = Pick(pixelSize);
        float scale = pixelSize / face.BaseSize;
        int lines = Layout(text, face, scale, width);
        float blockHeight = pixelSize + (lines - 1) * pixelSize * LineSpacing;
        if (blockHeight > height + slack)
        {
            return false;
        }

        for (int l = 0; l < lines; l++)
        {
            if (LineWidth(text, _lineStarts[l], _lineEnds[l], face, scale) > width + slack)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the font has its own letter for a code point (not the '?' shown in its place).</summary>
    public bool HasLetter(int codepoint) => (uint)codepoint < LookupSize && _faces[0].Lookup[codepoint] != 0;

    /// <summary>
    /// Draws text inside a rectangle (pixels, top left origin): wrapped at spaces to the
    /// rectangle's width, aligned horizontally, centred vertically.
    /// </summary>
    public void DrawInRect(string text, Rectangle rect, float pixelSize, TextAlign align, Raylib_cs.Color color, Raylib_cs.Color shadow, float shadowOffset)
    {
        if (text.Length == 0 || pixelSize < 1f || color.A == 0)
        {
            return;
        }

        Face face = Pick(pixelSize);
        float scale = pixelSize / face.BaseSize;
        int lines = Layout(text, face, scale, rect.Width);
        float lineHeight = pixelSize * LineSpacing;
        float blockHeight = lines * lineHeight - (lineHeight - pixelSize);
        float y = MathF.Round(rect.Y + (rect.Height - blockHeight) * 0.5f);
        for (int l = 0; l < lines; l++)
        {
            int start = _lineStarts[l], end = _lineEnds[l];
            float width = LineWidth(text, start, end, face, scale);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            x = MathF.Round(x);
            if (shadow.A > 0)
            {
                DrawLine(text, start, end, face, scale, new Vector2(x + shadowOffset, y + shadowOffset), shadow);
            }

            DrawLine(text, start, end, face, scale, new Vector2(x, y), color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The area <see cref="DrawInRect"/> can touch for the same text: its lines as laid out, with a
    /// margin for letters reaching past their advance and the shadow's offset.
    /// </summary>
    public Rectangle MeasureInRect(string text, Rectangle rect, float pixelSize, TextAlign align, float shadowOffset)
    {
        if (text.Length == 0 || pixelSize < 1f)
        {
            return rect;
        }

        Face face = Pick(pixelSize);
        float scale = pixelSize / face.BaseSize;
        int lines = Layout(text, face, scale, rect.Width);
        float lineHeight = pixelSize * 1.15f;
        float blockHeight = lines * lineHeight - (lineHeight - pixelSize);
        float y = MathF.Round(rect.Y + (rect.Height - blockHeight) * 0.5f);
        float x0 = rect.X, x1 = rect.X + rect.Width;
        for (int l = 0; l < lines; l++)
        {
            float width = LineWidth(text, _lineStarts[l], _lineEnds[l], face, scale);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            x0 = MathF.Min(x0, MathF.Round(x));
            x1 = MathF.Max(x1, MathF.Round(x) + width);
        }

        float margin = pixelSize * 0.35f + face.Padding * scale;
        float top = MathF.Min(rect.Y, y) - margin;
        float bottom = MathF.Max(rect.Y + rect.Height, y + lines * lineHeight) + margin + shadowOffset;
        return new Rectangle(x0 - margin, top, x1 - x0 + 2 * margin + shadowOffset, bottom - top);
    }

    private int Layout(string text, Face face, float scale, float maxWidth)
    {
        int lines = 0;
        int lineStart = 0;
        int lastBreak = -1;
        float x = 0, widthAtBreak = 0;
        for (int i = 0; i < text.Length;)
        {
            int at = i;
            int cp = Next(text, ref i);
            if (cp == '\n')
            {
                AddLine(ref lines, lineStart, at);
                lineStart = i;
                lastBreak = -1;
                x = 0;
                continue;
            }

            if (cp == ' ')
            {
                lastBreak = at;
                widthAtBreak = x;
            }

            x += Advance(face, cp, scale);
            if (maxWidth > 0 && x > maxWidth && lastBreak > lineStart)
            {
                AddLine(ref lines, lineStart, lastBreak);
                lineStart = lastBreak + 1;
                x -= widthAtBreak + Advance(face, ' ', scale);
                lastBreak = -1;
            }
        }

        AddLine(ref lines, lineStart, text.Length);
        return lines;
    }

    private void AddLine(ref int lines, int start, int end)
    {
        if (lines == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, lines * 2);
            Array.Resize(ref _lineEnds, lines * 2);
        }

        _lineStarts[lines] = start;
        _lineEnds[lines] = end;
        lines++;
    }

    private float LineWidth(string text, int start, int end, Face face, float scale)
    {
        float x = 0;
        for (int i = start; i < end;)
        {
            x += Advance(face, Next(text, ref i), scale);
        }

        return x;
    }

    private void DrawLine(string text, int start, int end, Face face, float scale, Vector2 pen, Raylib_cs.Color color)
    {
        float pad = face.Padding;
        for (int i = start; i < end;)
        {
            int cp = Next(text, ref i);
            int g = GlyphOf(face, cp);
            if (g >= 0 && cp != ' ')
            {
                Rectangle rec = face.Recs[g];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(pen.X + (face.OffsetX[g] - pad) * scale, pen.Y + (face.OffsetY[g] - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, color);
            }

            pen.X += Advance(face, cp, scale);
        }
    }

    private float Advance(Face face, int cp, float scale)
    {
        int g = GlyphOf(face, cp);
        if (g < 0)
        {
            return 0;
        }

        float adv = face.AdvanceX[g] != 0 ? face.AdvanceX[g] : face.Recs[g].Width;
        return adv * scale + (_builtIn ? scale : 0f);
    }

    /// <summary>The glyph of a letter, or of '?' when the font lacks it (reported once per letter).</summary>
    private int GlyphOf(Face face, int cp)
    {
        int g = (uint)cp < LookupSize ? face.Lookup[cp] - 1 : -1;
        if (g >= 0)
        {
            return g;
        }

        if (cp >= 0x20 && _reportedMissing.Add(cp))
        {
            _log.Warning($"The font has no letter U+{cp:X4}; '?' is shown instead.");
        }

        return face.Lookup['?'] - 1;
    }

    private static int Next(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i += 2;
            return cp;
        }

        i++;
        return c == '\r' ? ' ' : c == '\t' ? ' ' : c;
    }

    private Face Pick(float pixelSize)
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].BaseSize >= pixelSize * 0.9f)
            {
                return _faces[i];
            }
        }

        return _faces[^1];
    }

    public void Dispose()
    {
        if (_ownsTexture)
        {
            Raylib.UnloadTexture(_texture);
        }
    }

    /// <summary>One size of the font: where each letter lies in the atlas and how it is placed.</summary>
    internal sealed class Face
    {
        public Face(int baseSize, int padding, int count)
        {
            BaseSize = baseSize;
            Padding = padding;
            Recs = new Rectangle[count];
            OffsetX = new int[count];
            OffsetY = new int[count];
            AdvanceX = new int[count];
            Lookup = new int[LookupSize];
        }

        public int BaseSize { get; }

        public int Padding { get; }

        public Rectangle[] Recs { get; }

        public int[] OffsetX { get; }

        public int[] OffsetY { get; }

        public int[] AdvanceX { get; }

        /// <summary>Glyph index + 1 by codepoint (0: not in the font).</summary>
        public int[] Lookup { get; }

        public void Set(int i, GlyphInfo info, Rectangle rec)
        {
            Recs[i] = rec;
            OffsetX[i] = info.OffsetX;
            OffsetY[i] = info.OffsetY;
            AdvanceX[i] = info.AdvanceX;
            if ((uint)info.Value < LookupSize && Lookup[info.Value] == 0)
            {
                Lookup[info.Value] = i + 1;
            }
        }
    }
}
