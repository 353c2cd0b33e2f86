/*
 * Plays level 5 on a headless host with at most one resource file swapped and compares the scene,
 * the log and the camera with what that swap should cause. A test that needs a substitute first
 * writes it to the temporary folder, then creates the host over the shipped folder and that one,
 * loads the scene and steps a few frames before looking. Substitutes are cut from the shipped text
 * where possible, so that just the one value under test differs. Each test ends by loading an
 * empty scene while its host is alive; Dispose then resets the static game state and deletes the
 * folder.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>
/// Levels whose files are damaged: no exception escapes, the player sees that the level could not
/// be loaded and gets back to the menu; the log says what was wrong. Level 5 is damaged here, by
/// files that stand in front of the shipped ones.
/// </summary>
[Collection("GameStatics")]
public sealed class DamagedLevelTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and a damaged file cannot leak into the next case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-damaged").FullName;

    public void Dispose()
    {
        GameManager.state = GameState.Playing;
        Directory.Delete(_dir, recursive: true);
    }

    private static string ShippedText(string relative) => File.ReadAllText(Path.Combine(Shipped, relative));

    /// <summary>The shipped map of level 5 with its first "x" replaced.</summary>
    private static string MapWithX(string x) => new Regex("\"x\":\"[^\"]*\"").Replace(ShippedText("Maps/LVL5.json"), $"\"x\":\"{x}\"", 1);

    /// <summary>
    /// Swaps every occurrence of a piece of the shipped manifest. Replace returns the text
    /// unchanged when nothing matches, so the Contains check stops a case from running on a sound
    /// manifest by mistake. Callers include the closing quote in the piece: "LVL5" with its quotes
    /// does not also match "LVL50".
    /// </summary>
    private static string ManifestWith(string from, string to)
    {
        string text = ShippedText("LevelManifest.json");
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    /// <summary>
    /// The second column is the file name without ".json", which the test appends. Coordinates are
    /// quoted strings in the maps, so NaN or 1e30 leaves the JSON well formed and only a check of
    /// the value itself can refuse it.
    /// </summary>
    public static TheoryData<string, string, string, string> Damages => new()
    {
        // what, file, its text, what the log says
        { "NaN as a coordinate", "LVL5", MapWithX("NaN"), "not a number from -100 to 100" },
        { "Infinity as a coordinate", "LVL5", MapWithX("Infinity"), "not a number from -100 to 100" },
        { "a huge coordinate", "LVL5", MapWithX("1e30"), "not a number from -100 to 100" },
        { "a coordinate near 1000", "LVL5", MapWithX("996"), "not a number from -100 to 100" },
        { "a null record", "LVL5", "{\"data\":[null]}", "null instead of a record" },
        { "no records", "LVL5", "{\"data\":[]}", "could not be loaded" },
        { "not a map", "LVL5", "{\"data\":", "could not be read" },
        { "a missing map", "LevelManifest", ManifestWith("\"mapName\": \"LVL5\",", "\"mapName\": \"LVL5missing\","), "\"LVL5missing\" not found" },
        { "a missing path table", "LevelManifest", ManifestWith("\"LVL5pass\"", "\"LVL5nothing\""), "\"LVL5nothing\" not found" },
        { "NaN in the path table", "LVL5pass", new Regex("\"x\":\"[^\"]*\"").Replace(ShippedText("Paths/LVL5pass.json"), "\"x\":\"NaN\"", 1), "not a number from -100 to 100" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_level_tells_the_player_and_leads_back_to_the_menu(string what, string file, string text, string logged)
    {
        File.WriteAllText(Path.Combine(_dir, file + ".json"), text);
        using HeadlessHost host = Host();
        host.LoadScene(5);
        host.Step(3);

        DamagedLevel damaged = host.Runtime.FindObjectOfType<DamagedLevel>()!;
        Assert.True(damaged.IsDamaged, what);
        Assert.True(damaged.notice!.ActiveInHierarchy);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(logged, StringComparison.Ordinal));
        Vector3 eye = host.Runtime.MainCamera!.Transform.Position;
        // NaN spreads through arithmetic, so a bad coordinate used in framing the board could end
        // up in the camera's position; IsFinite refuses NaN and both infinities.
        Assert.True(float.IsFinite(eye.X) && float.IsFinite(eye.Y) && float.IsFinite(eye.Z), $"camera at {eye}");

        // The notice covers the board: a tap in the middle of the screen reaches nothing under it.
        Assert.Equal(DamagedLevelContent.NoticeName, host.Runtime.HitTestUi(new Vector2(540, 960))?.Name);

        host.Press(host.Runtime.Find("DamagedLevelBack")!.GetComponent<Button>()!);
        host.Step(3);
        Assert.Equal(PauseBackToMenu.MainMenu, host.Runtime.Scenes.ActiveScene.Name);
        host.LoadScene("Empty", _ => { });
    }

    [Fact]
    public void A_sound_level_shows_no_notice()
    {
        using HeadlessHost host = Host();
        host.LoadScene(5);
        host.Step(3);
        DamagedLevel damaged = host.Runtime.FindObjectOfType<DamagedLevel>()!;
        Assert.False(damaged.IsDamaged);
        Assert.False(damaged.notice!.ActiveInHierarchy);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        host.LoadScene("Empty", _ => { });
    }

    [Fact]
    public void A_manifest_speed_of_zero_is_replaced_so_the_solved_level_still_ends()
    {
        string manifest = ShippedText("LevelManifest.json");
        // Searches in two steps, because other levels may have the same speed: first the entry
        // whose map is LVL5, then the first speed of 35 after it. The piece is 11 characters long,
        // hence the skip of 11 below. If either search fails, the -1 it returns makes the next
        // call or the slice throw, so the test cannot go on with an unchanged manifest.
        int speed = manifest.IndexOf("\"Speed\": 35", manifest.IndexOf("\"mapName\": \"LVL5\"", StringComparison.Ordinal), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir, "LevelManifest.json"), manifest[..speed] + "\"Speed\": 0" + manifest[(speed + 11)..]);
        using HeadlessHost host = Host();
        host.LoadScene(5);
        host.Step(2);
        // The expected 35 equals the shipped speed that was overwritten; a bad speed is logged as
        // an error yet does not make the level count as damaged.
        Assert.Equal(35f, host.Runtime.FindObjectOfType<Train>()!.Speed);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("story level 5: speed 0 is not above 0", StringComparison.Ordinal));
        Assert.False(host.Runtime.FindObjectOfType<DamagedLevel>()!.IsDamaged);
        host.LoadScene("Empty", _ => { });
    }

    /// <summary>
    /// The temporary folder comes last, and a file in it is used instead of the shipped one of the
    /// same name. The caller owns the host and disposes it.
    /// </summary>
    private HeadlessHost Host() => new(new HeadlessOptions
    {
        BuildList = GameScenes.CreateBuildList(),
        Resources = TextResources.InFolder(Shipped, _dir),
    });
}
