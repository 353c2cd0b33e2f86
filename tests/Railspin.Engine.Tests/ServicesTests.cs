/*
 * Covers three small engine services: the seeded random source, the lookup of text resources in
 * several root directories, and the filter on addresses passed to OpenUrl. The resource test works
 * on real files in a temporary directory, while the address test counts what reaches a headless
 * platform.
 */
namespace Railspin.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "railspin-res-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Random_draws_are_uniform_in_half_open_ranges_and_replay_from_a_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // 40000 draws over four values make 10000 expected for each, so the bounds below allow 5
        // percent either way. The seed is fixed, so the outcome is the same on every run.
        var counts = new int[4];
        for (int i = 0; i < 40000; i++)
        {
            int v = a.Range(0, 4);
            Assert.Equal(v, b.Range(0, 4));
            counts[v]++;
        }

        foreach (int c in counts)
        {
            Assert.InRange(c, 9500, 10500);
        }

        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(3, a.Range(3, 3));
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }

    [Fact]
    public void Text_resources_are_found_by_name_without_extension_in_any_root()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Maps"));
        File.WriteAllText(Path.Combine(_dir, "Maps", "ArcLVL3.json"), "{\"data\":[]}");
        File.WriteAllText(Path.Combine(_dir, "EnglishLocalization.json"), "{}");
        var res = new TextResources(_dir, Path.Combine(_dir, "Maps"));
        Assert.Equal("{\"data\":[]}", res.LoadText("ArcLVL3"));
        Assert.Equal("{}", res.LoadText("EnglishLocalization"));
        Assert.Null(res.LoadText("ArcLVL4"));
        // This path leads back to the existing EnglishLocalization file, so null shows that the
        // name was refused and not that the file was missing.
        Assert.Null(res.LoadText("../" + Path.GetFileName(_dir) + "/EnglishLocalization"));
        Assert.Null(res.LoadText(null));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var platform = new HeadlessPlatform();
        var rt = new Runtime(new RuntimeOptions { Platform = platform, Log = new Log(echoToStderr: false) });
        Assert.Equal(opened, rt.App.OpenUrl(url));
        // The return value alone could mislead; the platform must have received the address
        // exactly when true was returned.
        Assert.Equal(opened ? 1 : 0, platform.OpenedUrls.Count);
    }
}
