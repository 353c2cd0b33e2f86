/*
 * Checks the game's translated texts against the window's font without opening a window. The
 * font's metrics are loaded once and shared, while the text tables are read per language. The
 * layout tests go through VisitEveryScene, which loads the scenes on a headless host, and
 * ShownTexts, which gives a label's wording per language; they gather their findings first and
 * assert at the end, so one run lists them together. The letter test skips the scenes and compares
 * the tables with both the loaded font and the font file. The class belongs to the Localization
 * collection, so xUnit does not run it in parallel with other tests of that collection.
 */
using System.Diagnostics;
using System.Globalization;
using Railspin.Desktop.Rendering;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;
using Xunit.Abstractions;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The game's texts measured with the window's own font: every label of every scene fits its
/// rectangle in every language (shrunk where needed, never beyond the host's limit), and every
/// letter of every table is in the font.
/// </summary>
[Collection("Localization")]
public sealed class LabelFitTests(ITestOutputHelper output)
{
    /// <summary>
    /// The tables are built in this order, so an index into them also names the language in the
    /// messages.
    /// </summary>
    private static readonly string[] Languages = { "English", "Ukrainian", "Polish", "German", "Spanish" };

    /// <summary>
    /// Loaded at first use. If loading throws, Lazy keeps the exception and later uses fail with
    /// the same message.
    /// </summary>
    private static readonly Lazy<FontSet> Font = new(() =>
        FontSet.LoadMetrics(new Log(false)) ?? throw new InvalidOperationException("The window's font (DejaVu Sans) was not found."));

    private static Dictionary<string, string?> Table(string language) =>
        new Controller(TextResources.BesideAssembly(AppContext.BaseDirectory)).ConvertToDict(language);

    [Theory]
    [InlineData("Play", 300, 100, false)]                    // fits as it is
    [InlineData("Weiterspielen", 340, 100, true)]            // too wide: shrunk, still one word on one line
    [InlineData("one two three four five", 340, 100, true)]  // wraps to more lines than the height holds: shrunk
    [InlineData("one two three four five", 340, 220, false)] // the lines it wraps to fit the height
    public void A_text_is_shrunk_only_as_far_as_it_must(string text, float width, float height, bool shrinks)
    {
        const float size = 60;
        FontSet font = Font.Value;
        float fitted = font.Fit(text, width, height, size, out bool fits);
        Assert.True(fits, $"\"{text}\" does not fit {width}×{height} even at {fitted} px");
        // A text that fits must come back at exactly the requested size; a smaller result counts
        // as shrunk.
        Assert.Equal(shrinks, fitted < size);
        Assert.InRange(fitted, size * FontSet.MinFitScale, size);
        Assert.True(font.FitsAt(text, width, height, fitted));
        if (fitted < size)
        {
            // Trying 2 % more shows that Fit did not shrink too far: a result of 48 px must no
            // longer fit at 48.96 px. An unshrunk text is left out because the requested size is
            // its ceiling, and a larger one might fit too.
            Assert.False(font.FitsAt(text, width, height, fitted * 1.02f), $"{fitted} px is not the largest size that fits"); // near enough
        }
    }

    [Fact]
    public void A_text_that_cannot_fit_even_at_the_smallest_size_says_so()
    {
        float fitted = Font.Value.Fit("Nutzungsbedingungen", 120, 60, 60, out bool fits);
        Assert.False(fits);
        // A failed fit still returns a usable size, the smallest allowed, so callers must look at
        // the flag and not at the size.
        Assert.Equal(60 * FontSet.MinFitScale, fitted, 3);
    }

    [Fact]
    public void Every_label_fits_its_rectangle_in_every_language_at_the_window_scales()
    {
        FontSet font = Font.Value;
        Dictionary<string, string?>[] tables = Languages.Select(Table).ToArray();
        // Sorted sets merge identical findings from different scenes and keep the report in a
        // stable order.
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var shrunk = new SortedSet<string>(StringComparer.Ordinal);
        int measured = 0;
        VisitEveryScene(go =>
        {
            // Only objects that have a localized label, a text and a rectangle can be measured;
            // the others are passed over.
            if (go.GetComponent<LocalizeTexts>() is not LocalizeTexts label
                || go.GetComponent<Text>() is not Text text || go.GetComponent<RectTransform>() is not RectTransform rect)
            {
                return;
            }

            UiRect r = rect.GetRect();
            foreach ((int t, string shown) in ShownTexts(label, tables))
            {
                // The window's default size draws the 1080 × 1920 canvas at half scale; a full-size screen at scale 1.
                foreach (float scale in new[] { 0.5f, 1f })
                {
                    measured++;
                    float px = text.FontSize * scale;
                    // Rectangle and font size are scaled together: a 60-unit text in 340×100 is
                    // measured as 30 px in 170×50 at half scale.
                    float fitted = font.Fit(shown, r.Width * scale, r.Height * scale, px, out bool fits);
                    string where = $"{go.Name} ({label.localizationKey}, {Languages[t]}, scale {scale.ToString(CultureInfo.InvariantCulture)})";
                    if (!fits)
                    {
                        problems.Add($"{where}: \"{shown}\" runs over its {r.Width}×{r.Height} rectangle");
                    }
                    else if (fitted < px)
                    {
                        // Shrinking within the limit is reported but does not fail the test; only
                        // texts that do not fit do.
                        shrunk.Add($"{where}: {fitted / px:P0}");
                    }
                }
            }
        });

        output.WriteLine($"{measured} label measures; shrunk to fit:\n" + string.Join("\n", shrunk));
        // Without this the test would pass if no label had been found.
        Assert.True(measured > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nshrunk:\n" + string.Join("\n", shrunk));
    }

    /// <summary>How far a button's caption may shrink before it reads as an afterthought beside its neighbours.</summary>
    private const float SmallestButtonCaption = 0.75f;

    /// <summary>The clear space a caption's letters keep from its button's edges and from its icon (canvas units).</summary>
    private const float CaptionClearance = 12f;

    /// <summary>
    /// Works in two passes per button: the direct children are sorted into an icon and captions,
    /// then each caption's drawn span is compared with the space left between the button's edges
    /// and the icon.
    /// </summary>
    [Fact]
    public void Every_button_caption_stays_clear_of_its_edges_and_icon_in_every_language()
    {
        FontSet font = Font.Value;
        Dictionary<string, string?>[] tables = Languages.Select(Table).ToArray();
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        VisitEveryScene(go =>
        {
            if (go.GetComponent<Button>() == null || go.GetComponent<RectTransform>() is not RectTransform buttonRect)
            {
                return;
            }

            UiRect b = buttonRect.GetRect();
            // Stays null for a button without an icon; with several picture children the last one
            // counts.
            UiRect? icon = null;
            var captions = new List<(GameObject Go, LocalizeTexts Label, Text Text, UiRect Rect)>();
            Transform t = go.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                GameObject child = t.GetChild(c).GameObject;
                if (child.GetComponent<RectTransform>() is not RectTransform childRect)
                {
                    continue;
                }

                // An image without a sprite is not an icon, so such a child can still be taken as
                // a caption below.
                if (child.GetComponent<Image>() is Image { Sprite: not null })
                {
                    icon = childRect.GetRect();
                }
                else if (child.GetComponent<LocalizeTexts>() is LocalizeTexts label && child.GetComponent<Text>() is Text text)
                {
                    captions.Add((child, label, text, childRect.GetRect()));
                }
            }

            foreach ((GameObject captionGo, LocalizeTexts label, Text text, UiRect r) in captions)
            {
                if (!seen.Add($"{captionGo.Name} {r.X} {r.Y} {r.Width} {r.Height} {text.FontSize} {label.localizationKey}"))
                {
                    continue; // the same caption in the same place in another scene
                }

                float left = b.X + CaptionClearance, right = b.X + b.Width - CaptionClearance;
                // Only an icon centred left of the caption moves the left bound. For a button at
                // 100 with width 400 the clear space is 112 to 488; an icon at 110 with width 60
                // raises the left side to 182.
                if (icon is UiRect ic && ic.X + ic.Width * 0.5f < r.X + r.Width * 0.5f)
                {
                    left = MathF.Max(left, ic.X + ic.Width + CaptionClearance);
                }

                foreach ((int l, string shown) in ShownTexts(label, tables))
                {
                    foreach (float scale in new[] { 0.5f, 1f })
                    {
                        float px = text.FontSize * scale;
                        float fitted = font.Fit(shown, r.Width * scale, r.Height * scale, px, out bool fits);
                        // The width is measured in pixels at the fitted size, capped at the
                        // rectangle, then divided by the scale to return to the canvas units of
                        // the bounds.
                        float ink = MathF.Min(font.Measure(shown, fitted), r.Width * scale) / scale;
                        // Takes the letters as centred: 200 units of ink in a rectangle at 100
                        // with width 300 span 150 to 350.
                        float inkLeft = r.X + (r.Width - ink) * 0.5f, inkRight = inkLeft + ink;
                        string where = $"{go.Name} \"{shown}\" ({Languages[l]}, scale {scale.ToString(CultureInfo.InvariantCulture)})";
                        // Stricter than Fit's own limit check: a caption set at 60 px fails below
                        // 45 px even if it fits.
                        if (!fits || fitted < px * SmallestButtonCaption)
                        {
                            problems.Add($"{where}: drawn at {fitted / px:P0} of its size");
                        }

                        // Half a canvas unit of overrun is tolerated on either side.
                        if (inkLeft < left - 0.5f || inkRight > right + 0.5f)
                        {
                            problems.Add($"{where}: its letters span {inkLeft:0}..{inkRight:0}, the clear space is {left:0}..{right:0}");
                        }
                    }
                }
            }
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Calls <paramref name="visit"/> with every live object of every scene, each loaded on the headless host and stepped once.</summary>
    private static void VisitEveryScene(Action<GameObject> visit)
    {
        using IDisposable statics = SharedGameState.Hold();
        // Reset before the host is built and again in the finally block, so state held there does
        // not pass between this walk and other tests, even when a visit throws.
        Locate.Reset();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        try
        {
            Runtime rt = host.Runtime;
            for (int i = 0; i < rt.Scenes.SceneCountInBuildSettings; i++)
            {
                host.LoadScene(i);
                host.Step();
                foreach (GameObject go in rt.Objects)
                {
                    // The runtime's list can still hold destroyed objects, which must not be
                    // measured.
                    if (!go.IsDestroyed)
                    {
                        visit(go);
                    }
                }
            }
        }
        finally
        {
            Locate.Reset();
        }
    }

    /// <summary>The label's text as shown in each language whose table has its key (the key test reports the others).</summary>
    private static IEnumerable<(int Language, string Shown)> ShownTexts(LocalizeTexts label, Dictionary<string, string?>[] tables)
    {
        for (int t = 0; t < tables.Length; t++)
        {
            // A missing key or a null text yields nothing for that language, so callers may get
            // fewer items than there are tables.
            if (label.localizationKey != null && tables[t].TryGetValue(label.localizationKey, out string? value) && value != null)
            {
                // The label's arguments are applied first, so the text measured is the one shown
                // and not the raw table entry.
                yield return (t, LocalizeTexts.Shown(value, label.arguments));
            }
        }
    }

    [Fact]
    public void Every_letter_of_every_table_is_in_the_window_font()
    {
        FontSet font = Font.Value;
        // Read once before the loops, because each call starts a process.
        HashSet<int> inFile = FontFileCharset(font.FilePath!);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string language in Languages)
        {
            foreach ((string key, string? value) in Table(language))
            {
                string text = value ?? "";
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i))
                    {
                        // A surrogate pair is one letter in two chars. Its second half must be
                        // skipped, since ConvertToUtf32 throws when started on a low surrogate.
                        i++;
                    }

                    if (cp == '\n')
                    {
                        // A line break is layout and needs no letter in the font.
                        continue;
                    }

                    // Both sources must have the letter: the window may not have loaded one that
                    // the file holds, and a loaded entry alone does not prove that the file covers
                    // it. If both fail, the message names the window.
                    if (!font.HasLetter(cp) || !inFile.Contains(cp))
                    {
                        missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {language} \"{key}\" ({(font.HasLetter(cp) ? "not in the font file" : "not loaded by the window")})");
                    }
                }
            }
        }

        Assert.Empty(missing);
    }

    /// <summary>The code points the font file covers, as fontconfig reads its character map.</summary>
    private static HashSet<int> FontFileCharset(string path)
    {
        // Needs fontconfig's fc-query on the path; Process.Start throws if it cannot be found.
        var start = new ProcessStartInfo("fc-query") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--format=%{charset}");
        start.ArgumentList.Add(path);
        using Process p = Process.Start(start)!;
        // Output is drained before the wait, as a full pipe would keep the tool from ending.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "fc-query did not finish");
        var set = new HashSet<int>();
        foreach (string range in output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] ends = range.Split('-');
            // Entries are hexadecimal without a prefix, either a range or a single point: "20-7e"
            // adds the 95 points from 0x20 to 0x7E, and "a0" adds just one.
            int from = int.Parse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int to = ends.Length > 1 ? int.Parse(ends[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : from;
            for (int cp = from; cp <= to; cp++)
            {
                set.Add(cp);
            }
        }

        // Stops here when the tool printed little or nothing; otherwise the letters would be
        // reported as missing from the font file.
        Assert.True(set.Count > 1000, $"fc-query gave no character map for {path}");
        return set;
    }
}
