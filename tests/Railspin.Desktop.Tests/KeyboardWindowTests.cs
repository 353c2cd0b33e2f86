using System.Diagnostics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The first level in the real window, played by keyboard alone (xdotool key presses): the arrows
/// walk the cursor to each wrong piece, Space turns it forward and Backspace back, until the board
/// is solved and the progress saved. F12 pictures of the way are kept for a look.
/// </summary>
public sealed class KeyboardWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private const ulong Seed = 11;

    private readonly OwnDisplay _display = display.Use();

    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-keyboard-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    /// <summary>
    /// The keys that solve level 1 by the cursor, worked out on the headless host with the same build
    /// list and seed as the window (so the same start angles), and checked there by playing them.
    /// </summary>
    private static List<string> Plan()
    {
        using IDisposable statics = SharedGameState.Hold();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = Seed,
            BuildList = BuildList.Create(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
            PrefsDirectory = Directory.CreateTempSubdirectory("railspin-keyboard-plan").FullName,
        });
        GameManager.state = GameState.Playing;
        host.LoadScene(1);
        host.Step();
        TurnCounter counter = host.Runtime.FindObjectOfType<TurnCounter>()!;
        IReadOnlyList<Rotation> pieces = counter.Pieces;
        Rotation at = BoardCursor.NearestToCentre(pieces);
        var keys = new List<string> { "Right" }; // the first arrow only shows the cursor
        (string Name, int Dx, int Dz)[] arrows = { ("Up", 1, 0), ("Down", -1, 0), ("Right", 0, 1), ("Left", 0, -1) };
        foreach (Rotation target in pieces)
        {
            int turns = TurnPar.SignedTurns(target.StartYaw, target.CorrectRotation, target.TagRail);
            if (turns == 0)
            {
                continue;
            }

            // The shortest walk of the cursor from where it stands to the piece.
            var from = new Dictionary<Rotation, (Rotation Previous, string Key)>();
            var queue = new Queue<Rotation>();
            queue.Enqueue(at);
            from[at] = (at, "");
            while (queue.Count > 0 && !from.ContainsKey(target))
            {
                Rotation p = queue.Dequeue();
                foreach ((string name, int dx, int dz) in arrows)
                {
                    Rotation? next = BoardCursor.Step(pieces, p, dx, dz);
                    if (next != null && !from.ContainsKey(next))
                    {
                        from[next] = (p, name);
                        queue.Enqueue(next);
                    }
                }
            }

            var walk = new List<string>();
            for (Rotation p = target; p != at; p = from[p].Previous)
            {
                walk.Insert(0, from[p].Key);
            }

            keys.AddRange(walk);
            for (int i = 0; i < Math.Abs(turns); i++)
            {
                keys.Add(turns > 0 ? "space" : "BackSpace");
            }

            if (!keys.Contains("ctrl+z"))
            {
                // The first turn is taken back and made again: Ctrl+Z in the window as well.
                keys.Add("ctrl+z");
                keys.Add(turns > 0 ? "space" : "BackSpace");
            }

            at = target;
        }

        // Played on the headless host, the keys solve the board.
        foreach (string key in keys)
        {
            if (key == "ctrl+z")
            {
                host.Key(Key.Z, Key.LeftControl);
            }
            else
            {
                host.Key(key switch
                {
                    "Up" => Key.Up,
                    "Down" => Key.Down,
                    "Right" => Key.Right,
                    "Left" => Key.Left,
                    "space" => Key.Space,
                    _ => Key.Backspace,
                });
            }

            host.Step(20);
        }

        Assert.Equal(GameState.Running, GameManager.state);
        GameManager.state = GameState.Playing;
        host.LoadScene("Empty", _ => { });
        return keys;
    }

    [DisplayFact]
    public void The_first_level_is_solved_by_keyboard_alone()
    {
        List<string> keys = Plan();
        Assert.Contains(keys, k => k is "space" or "BackSpace");
        Assert.Contains("ctrl+z", keys);
        string prefs = Path.Combine(_dir, "prefs");
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(pictures);
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures };
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "1", "--prefs-dir", prefs, "--seed", Seed.ToString(), "--frames", "100000", "--fixed-step");
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Contains("Scene 'Level1' (build index 1) started."), 60_000), "the level never started:\n" + err);
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            Xdo.Tool("windowraise", window);
            Xdo.Tool("windowfocus", "--sync", window);

            // The pointer off the window, as a player at the keys keeps it: a pointer over the board
            // (or one the window system reports late) would take the highlight from the keyboard's frame.
            Xdo.Tool("mousemove", "0", "0");

            // The opening fade, 2.5 s of game time; then each key with the game time a player leaves
            // after it (a turn runs its course), counted in frames of the fixed step.
            long frame = Xdo.WaitFrames(window, err, 0, 150).Frame;
            for (int i = 0; i < keys.Count; i++)
            {
                Xdo.Tool("key", keys[i]);
                frame = Xdo.WaitFrames(window, err, frame + 1, keys[i] is "space" or "BackSpace" or "ctrl+z" ? 36 : 15).Frame;
                if (i == 0)
                {
                    Xdo.KeepF12Picture(pictures, "keyboard-cursor", err);
                }
            }

            Assert.True(DesktopProcess.WaitFor(() => SavedLevelComplete(prefs) == 2, 20_000),
                $"the board was not solved by the keys {string.Join(' ', keys)}; saved progress {SavedLevelComplete(prefs)}\n{err}");
            Xdo.KeepF12Picture(pictures, "keyboard-solved", err);
            Assert.DoesNotContain("[Error]", err.ToString());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    private static int SavedLevelComplete(string prefs) => SavedPrefs.InFolder(prefs, "LevelComplete");
}
