using System.Runtime.CompilerServices;
using Railspin.Engine;

namespace Railspin.Game.Workshop;

/// <summary>
/// The workshop of one game session: the board on the bench (kept while a test drive or a play
/// runs) with its undo and redo history, the name it was saved or opened with, the file line of the
/// boards' list, and the board the play scene shows. The board's texts are given to the resources
/// under <see cref="MapName"/> and <see cref="PathName"/>.
/// </summary>
public sealed class WorkshopSession
{
    public const string MapName = "WorkshopBoard";
    public const string PathName = "WorkshopBoardpass";

    private static readonly ConditionalWeakTable<Runtime, WorkshopSession> s_sessions = new();

    public static WorkshopSession Of(Runtime rt) => s_sessions.GetValue(rt, _ => new WorkshopSession());

    /// <summary>The board being built.</summary>
    public WorkshopBoard Draft { get; set; } = new();

    /// <summary>The name the draft was opened or saved under; empty for a new board.</summary>
    public string Name { get; set; } = "";

    /// <summary>The bench's changes that undo (Ctrl+Z) and redo (Ctrl+Y) go through, kept while a board is driven.</summary>
    public WorkshopHistory History { get; } = new();

    /// <summary>The file line of the boards' list as the player left it; null until the list first opens.</summary>
    public string? FilePath { get; set; }

    /// <summary>The tool last chosen, kept while the board is test-driven so that building goes on with it.</summary>
    public WorkshopTool Tool { get; set; } = WorkshopTool.Straight;

    /// <summary>Whether the boards' list was open when the workshop was left, so that it opens again.</summary>
    public bool ListOpen { get; set; }

    /// <summary>The board the play scene shows: its name, par and texts; null before any.</summary>
    public LoadedBoard? Playing { get; private set; }

    /// <summary>True when the play scene drives the train over the board at once (the workshop's test).</summary>
    public bool TestDrive { get; private set; }

    /// <summary>The store of the player's boards in the game's data folder; the folders of the preferences and the play log are the game's own too.</summary>
    public static WorkshopStore Store(Runtime rt)
    {
        var own = new List<string>(2);
        if (rt.Prefs.FilePath is { } prefs && Path.GetDirectoryName(prefs) is { Length: > 0 } prefsFolder)
        {
            own.Add(prefsFolder);
        }

        if (rt.App.Analytics is JsonLinesAnalytics { FilePath: { } log } && Path.GetDirectoryName(log) is { Length: > 0 } logFolder)
        {
            own.Add(logFolder);
        }

        return new WorkshopStore(rt.App.DataPath, own.ToArray());
    }

    /// <summary>Sets the board the play scene shows and gives its texts to the resources.</summary>
    public void Play(Runtime rt, LoadedBoard board, bool testDrive)
    {
        Playing = board;
        TestDrive = testDrive;
        rt.Resources.Provide(MapName, board.MapText);
        rt.Resources.Provide(PathName, board.PathText);
    }
}
