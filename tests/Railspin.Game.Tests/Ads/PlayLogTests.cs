/*
 * Plays the first level with a real analytics file and checks that the file follows the stored
 * consent. The test installs its own JsonLinesAnalytics before the level loads, stores an answer
 * or none, spends a hint and solves the level by taps. It then expects either no file at all or
 * one JSON line for each of three events, in the order in which they happened.
 */
using System.Text.Json;
using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Ads;

/// <summary>The play log of a level: written to its file only while the player allows it.</summary>
[Collection("GameStatics")]
public sealed class PlayLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-playlog").FullName;
    private readonly LevelHost _level = new();

    public void Dispose()
    {
        _level.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The "state" directory is not created by the test, so the log has to make it before the first
    /// line is written.
    /// </summary>
    private string LogFile => Path.Combine(_dir, "state", JsonLinesAnalytics.FileName);

    [Theory]
    // stored "Analitics" (null: no answer yet), whether the level writes its log
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_played_level_is_logged_only_while_the_player_allows_it(int? stored, bool written)
    {
        Runtime rt = _level.Runtime;
        // Must be in place before LoadScene, because the start of the level is itself an event.
        rt.App.Analytics = new JsonLinesAnalytics(LogFile, rt.Log);
        rt.App.Analytics.SetEnabled(!written); // the log follows the stored answer, whatever it was before
        if (stored.HasValue)
        {
            rt.Prefs.SetInt("Analitics", stored.Value);
        }

        _level.Host.LoadScene(1);
        _level.Host.Step(2);
        _level.Host.Press(rt.Find("HintButton")!.GetComponent<Button>()!);
        _level.Host.Step(60);
        int taps = PlayTests.SolveByTaps(_level, "LVL1");
        // Playing must work the same whether or not the log is written.
        Assert.Equal(GameState.Running, GameManager.state);

        Assert.Equal(written, rt.App.Analytics.Enabled);
        if (!written)
        {
            // Not even an empty file may appear without consent, and a missing answer counts as
            // refusal.
            Assert.False(File.Exists(LogFile));
            return;
        }

        string[] lines = File.ReadAllLines(LogFile);
        Assert.Equal(3, lines.Length);
        using JsonDocument started = JsonDocument.Parse(lines[0]);
        using JsonDocument hint = JsonDocument.Parse(lines[1]);
        using JsonDocument solved = JsonDocument.Parse(lines[2]);
        Assert.Equal("level_started", started.RootElement.GetProperty("event").GetString());
        Assert.Equal("Level1", started.RootElement.GetProperty("level").GetString());
        Assert.Equal("hint_spent", hint.RootElement.GetProperty("event").GetString());
        // No key count was stored, so the level began with 5 and the one hint leaves 4.
        Assert.Equal(4, hint.RootElement.GetProperty("keys_left").GetInt32());
        Assert.Equal("level_solved", solved.RootElement.GetProperty("event").GetString());
        // The tap count in the log must match what the solver really did.
        Assert.Equal(taps, solved.RootElement.GetProperty("taps").GetInt32());
        // The bounds are wide because only a plausible duration is wanted, not an exact one.
        Assert.InRange(solved.RootElement.GetProperty("seconds").GetDouble(), 1.0, 120.0);
        Assert.True(DateTime.TryParse(solved.RootElement.GetProperty("at").GetString(), out _));
    }
}
