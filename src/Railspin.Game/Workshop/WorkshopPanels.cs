using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game.Workshop;

/// <summary>
/// The save panel: the board's name; saves the bench's board, or renames a saved one. By keyboard
/// the name is typed (over the name shown, which stands selected), Tab (Shift+Tab back) goes through
/// the panel's buttons and Enter presses the chosen one, or saves when none is chosen; Esc cancels
/// (<see cref="EscapeClose"/>). A board's par is not chosen here: it is the game's own count of the
/// fewest turns from the start angles drawn when the board is played.
/// </summary>
public sealed class WorkshopSavePanel : Behaviour
{
    public WorkshopEditor? editor;

    /// <summary>The focus on the panel's buttons; this panel reads its keys.</summary>
    public KeyboardFocus? focus;
    public WorkshopSession? session;
    public TextEntry? name;
    public LocalizeTexts? message;

    /// <summary>Called after a rename, so that the list shows it.</summary>
    public Action? Renamed;

    /// <summary>Called when the panel closes, saved or not.</summary>
    public Action? Closed;

    private string? _renaming;

    /// <summary>Opens for saving the bench's board (<paramref name="rename"/> null) or for renaming a saved board.</summary>
    public void Open(string? rename)
    {
        _renaming = rename;
        GameObject.SetActive(true);
        if (editor != null)
        {
            editor.keysActive = false;
        }

        name?.SetValue(rename ?? session?.Name ?? "");
        focus?.Clear();
        Show("workshop_name_rules");
    }

    /// <summary>Enter in the name line: saves, unless a button has the focus (Enter presses that one instead).</summary>
    public void Submit()
    {
        if (focus == null || !focus.HadFocusAtKeys)
        {
            Confirm();
        }
    }

    protected override void Update()
    {
        InputState input = Runtime.Input;
        if (focus == null)
        {
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            focus.Move(input.Shift ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Enter) && focus.HasFocus)
        {
            focus.Press();
        }
    }

    public void Confirm()
    {
        if (!GameObject.ActiveSelf || name == null || session == null)
        {
            return;
        }

        string wanted = name.value.Trim();
        WorkshopStore store = WorkshopSession.Store(Runtime);
        if (!WorkshopStore.ValidName(wanted))
        {
            Show("workshop_name_rules");
            return;
        }

        if (_renaming != null)
        {
            if (!store.Rename(_renaming, wanted))
            {
                Show("workshop_name_taken");
                return;
            }

            if (session.Name == _renaming)
            {
                session.Name = wanted;
            }

            Close();
            Renamed?.Invoke();
            return;
        }

        if (store.Exists(wanted) && !string.Equals(wanted, session.Name, StringComparison.OrdinalIgnoreCase))
        {
            Show("workshop_name_taken");
            return;
        }

        WorkshopCheckResult check = WorkshopCheck.Check(session.Draft);
        string? error = store.Save(wanted, check);
        if (error != null)
        {
            Runtime.Log.Error($"Workshop: board \"{wanted}\" not saved: {error}");
            Show("workshop_save_failed");
            return;
        }

        session.Name = wanted;
        Close();
        editor?.SetStatus("workshop_saved", wanted);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        // When the panel was opened over the list, the keys stay off here and WorkshopList.Close
        // turns them on.
        if (editor != null && (session == null || !session.ListOpen))
        {
            editor.keysActive = true;
        }

        Closed?.Invoke();
    }

    private void Show(string key)
    {
        message?.UpdateKey(key);
    }
}

/// <summary>
/// The list of saved boards, a page at a time: play, edit, rename, delete (a second press
/// confirms), export to the file typed in the path line (the game's exports folder at first), and
/// import from it. An import into a name another board has asks whether to replace that board, keep
/// both (the new one as "Name 2") or leave it; an export onto a file that is there asks before
/// replacing it, and the game's own files are never written over.
/// </summary>
public sealed class WorkshopList : Behaviour
{
    /// <summary>
    /// Boards on one page, used to work out both the last page and a row's index. The rows list
    /// needs this many entries: with five, the sixth board of a page would not be shown.
    /// </summary>
    public const int RowsShown = 6;

    public sealed record Row(GameObject Root, Text Name, LocalizeTexts Size, Button Play, Button Edit, Button Rename, Button Delete, Button Export);

    public WorkshopEditor? editor;
    public WorkshopSession? session;
    public WorkshopSavePanel? savePanel;
    public WorkshopQuestion? question;
    public TextEntry? path;
    public LocalizeTexts? message;
    public GameObject? empty;
    public List<Row> rows = new();

    private List<SavedBoard> _boards = new();
    private int _page;
    private string? _armedDelete;
    private bool _fileLineShown;

    /// <summary>The boards listed now, all pages.</summary>
    public IReadOnlyList<SavedBoard> Boards => _boards;

    protected override void Start()
    {
        if (savePanel != null)
        {
            savePanel.Renamed += Refresh;

            // While the name is typed over the list, the path line takes no keys.
            savePanel.Closed += () =>
            {
                if (path != null)
                {
                    path.focused = true;
                }
            };
        }

        if (question != null)
        {
            question.Closed += () =>
            {
                if (path != null)
                {
                    path.focused = true;
                }
            };
        }

        Refresh();
    }

    public void Refresh()
    {
        ShowFileLine();
        _boards = WorkshopSession.Store(Runtime).List();
        _page = Math.Clamp(_page, 0, Math.Max(0, (_boards.Count - 1) / RowsShown));
        for (int i = 0; i < rows.Count; i++)
        {
            int k = _page * RowsShown + i;
            bool shown = k < _boards.Count;
            rows[i].Root.SetActive(shown);
            if (shown)
            {
                rows[i].Name.Value = _boards[k].Name;
                rows[i].Size.arguments = new[] { _boards[k].Cols.ToString(CultureInfo.InvariantCulture), _boards[k].Rows.ToString(CultureInfo.InvariantCulture) };
                rows[i].Size.UpdateLocate();
            }
        }

        empty?.SetActive(_boards.Count == 0);
    }

    /// <summary>The first time the list shows: the file line as the player left it (also after playing a board), else the game's exports folder.</summary>
    private void ShowFileLine()
    {
        if (_fileLineShown || path == null)
        {
            return;
        }

        _fileLineShown = true;
        if (path.value.Length == 0)
        {
            path.SetValue(session?.FilePath ?? WorkshopSession.Store(Runtime).ExportFolder + Path.DirectorySeparatorChar);
        }

        path.Edited += typed =>
        {
            if (session != null)
            {
                session.FilePath = typed;
            }
        };
    }

    public void Page(int by)
    {
        // This may step past either end; Refresh brings it back into range before any row is
        // filled.
        _page += by;
        Refresh();
    }

    /// <summary>
    /// Turns a row into a board: row 2 on page 1 is index 8. A row beyond the last board gives
    /// null, on which the callers do nothing.
    /// </summary>
    private SavedBoard? At(int row)
    {
        int k = _page * RowsShown + row;
        return k >= 0 && k < _boards.Count ? _boards[k] : null;
    }

    public void Play(int row)
    {
        if (At(row) is not { } saved || session == null)
        {
            return;
        }

        LoadedBoard? board = WorkshopSession.Store(Runtime).Load(saved.Name, out string? error);
        if (board == null)
        {
            Runtime.Log.Error($"Workshop: board \"{saved.Name}\" could not be read: {error}");
            Show("workshop_load_failed", saved.Name);
            return;
        }

        // This must come before the scene is loaded, as it hands the board's texts to the
        // resources under the names the level uses. The draft on the bench is not touched.
        session.Play(Runtime, board, testDrive: false);
        Runtime.Scenes.LoadScene(Scenes.WorkshopScenes.PlaySceneName);
    }

    public void Edit(int row)
    {
        if (At(row) is not { } saved || session == null || editor == null)
        {
            return;
        }

        LoadedBoard? board = WorkshopSession.Store(Runtime).Load(saved.Name, out string? error);
        if (board == null)
        {
            Runtime.Log.Error($"Workshop: board \"{saved.Name}\" could not be read: {error}");
            Show("workshop_load_failed", saved.Name);
            return;
        }

        session.Name = board.Name;
        editor.Open(board.Board);
        Close();
    }

    public void Rename(int row)
    {
        if (At(row) is { } saved && savePanel != null)
        {
            if (path != null)
            {
                // The Closed handler set in Start gives the focus back, also when the rename is
                // cancelled.
                path.focused = false;
            }

            savePanel.Open(saved.Name);
        }
    }

    public void Delete(int row)
    {
        if (At(row) is not { } saved)
        {
            return;
        }

        // Pressing delete on another board moves the confirmation there, so presses on A, B and A
        // again delete nothing.
        if (_armedDelete != saved.Name)
        {
            _armedDelete = saved.Name;
            Show("workshop_delete_confirm", saved.Name);
            return;
        }

        // Disarmed before the result is known, so after a failure two presses are needed again.
        _armedDelete = null;
        bool deleted = WorkshopSession.Store(Runtime).Delete(saved.Name);
        Show(deleted ? "workshop_deleted" : "workshop_delete_failed", saved.Name);
        // Needed after a failure too: the store deletes the map file first, so the board may be
        // gone from the list even when a later file could not be removed.
        Refresh();
    }

    /// <summary>Exports a board to the typed path: a folder gets NAME.railspin.json in it; a file that is there is replaced only when the player says so.</summary>
    public void Export(int row)
    {
        if (At(row) is not { } saved)
        {
            return;
        }

        WorkshopStore store = WorkshopSession.Store(Runtime);
        string target = path?.value.Trim() ?? "";
        if (!PlayerFiles.IsValidText(target))
        {
            Show("workshop_path_not_text");
            return;
        }

        if (target.Length == 0 || Directory.Exists(target) || target.EndsWith(Path.DirectorySeparatorChar))
        {
            target = Path.Combine(target.Length == 0 ? store.ExportFolder : target, saved.Name + WorkshopStore.ShareExtension);
        }

        ExportTo(saved.Name, target, replace: false);
    }

    private void ExportTo(string name, string target, bool replace)
    {
        string? error = WorkshopSession.Store(Runtime).Export(name, target, replace);
        switch (error)
        {
            case null:
                path?.SetValue(target);
                if (session != null)
                {
                    session.FilePath = target;
                }

                Show("workshop_exported", name);
                return;
            case "exists":
                Ask("workshop_export_exists", new[] { Path.GetFileName(target) },
                    ("workshop_replace", () => ExportTo(name, target, replace: true)), null);
                return;
            case "own file":
                Runtime.Log.Warning($"Workshop: board \"{name}\" not exported to {target}: that is one of the game's own files.");
                Show("workshop_export_own");
                return;
            case "not text":
                Show("workshop_path_not_text");
                return;
            default:
                Runtime.Log.Warning($"Workshop: board \"{name}\" not exported to {target}: {error}");
                Show("workshop_export_failed", name);
                return;
        }
    }

    public void Import()
    {
        string file = path?.value.Trim() ?? "";
        ImportFrom(file, asName: null, replace: false);
    }

    private void ImportFrom(string file, string? asName, bool replace)
    {
        WorkshopStore store = WorkshopSession.Store(Runtime);
        LoadedBoard? board = store.Import(file, out string? error, asName, replace);
        if (board != null)
        {
            Show("workshop_imported", board.Name);
            Refresh();
            return;
        }

        if (error == "taken" && WorkshopStore.ReadShared(file, out _) is { } shared)
        {
            string name = asName ?? shared.Name;
            Ask("workshop_import_taken", new[] { name },
                ("workshop_replace", () => ImportFrom(file, name, replace: true)),
                ("workshop_keep_both", () => ImportFrom(file, WorkshopSession.Store(Runtime).FreeName(name), replace: false)));
            return;
        }

        Runtime.Log.Warning($"Workshop: {(PlayerFiles.IsValidText(file) ? file : "a path that is not valid text")} not imported: {error}");
        Show(ImportProblemKey(error));
    }

    private void Ask(string key, string[] arguments, (string Key, Action Act) first, (string Key, Action Act)? second)
    {
        if (question == null)
        {
            return;
        }

        if (path != null)
        {
            path.focused = false;
        }

        question.Ask(key, arguments, first, second);
    }

    /// <summary>The message for a refused import: why, in the player's words (the details go to the log).</summary>
    public static string ImportProblemKey(string? error) => error switch
    {
        "missing" => "workshop_import_missing",
        "taken" => "workshop_import_taken",
        "too large" => "workshop_import_large",
        "name" => "workshop_import_name",
        "name not text" => "workshop_import_name_not_text",
        "not text" => "workshop_path_not_text",
        "not a file" => "workshop_import_not_file",
        "not a board file" => "workshop_import_not_board",
        _ when error != null && error.StartsWith("the board does not close", StringComparison.Ordinal) => "workshop_import_open",
        _ => "workshop_import_damaged",
    };

    public void Close()
    {
        GameObject.SetActive(false);
        if (session != null)
        {
            // Besides keeping the list from opening again on return, this lets the save panel's
            // Close turn the editor's keys on.
            session.ListOpen = false;
        }

        if (editor != null)
        {
            editor.keysActive = true;
        }
    }

    private void Show(string key, params string[] arguments)
    {
        if (message == null)
        {
            return;
        }

        // Arguments are replaced on every call, so a message without any does not keep the board
        // name of the one before.
        message.arguments = arguments.Length == 0 ? null : arguments;
        message.UpdateKey(key);
    }
}

/// <summary>
/// A question over the boards' list: a line and up to two answers beside "Cancel" (replace, keep
/// both). An answer closes the question and then acts; Cancel and Esc only close it.
/// </summary>
public sealed class WorkshopQuestion : Behaviour
{
    public LocalizeTexts? line;
    public Button? first;
    public Button? second;
    public Button? cancel;
    public LocalizeTexts? firstCaption;
    public LocalizeTexts? secondCaption;

    /// <summary>Called when the question closes, answered or not.</summary>
    public event Action? Closed;

    private Action? _first;
    private Action? _second;

    /// <summary>The question being asked, as its localization key; null while none is.</summary>
    public string? Asking { get; private set; }

    public void Ask(string key, string[] arguments, (string Key, Action Act) firstAnswer, (string Key, Action Act)? secondAnswer)
    {
        Asking = key;
        _first = firstAnswer.Act;
        _second = secondAnswer?.Act;
        if (line != null)
        {
            line.arguments = arguments;
            line.UpdateKey(key);
        }

        firstCaption?.UpdateKey(firstAnswer.Key);
        if (secondAnswer is { } s)
        {
            secondCaption?.UpdateKey(s.Key);
        }

        // Two answers stand left and right of the middle with Cancel; three share the row.
        bool three = secondAnswer != null;
        second?.GameObject.SetActive(three);
        Place(first, three ? -330f : -170f);
        Place(cancel, three ? 330f : 170f);
        GameObject.SetActive(true);
    }

    private static void Place(Button? button, float x)
    {
        if (button?.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y);
        }
    }

    public void First() => Answer(_first);

    public void Second() => Answer(_second);

    public void Cancel() => Answer(null);

    private void Answer(Action? act)
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        Asking = null;
        _first = null;
        _second = null;
        GameObject.SetActive(false);
        Closed?.Invoke();
        act?.Invoke();
    }
}

/// <summary>
/// The par under a player's board: the turn counter's, the fewest turns from the start angles
/// drawn, as the bar shows it too; "…" until every piece has drawn its start.
/// </summary>
public sealed class ParPlate : Behaviour
{
    public TurnCounter? counter;
    public LocalizeTexts? label;

    private int _shown = int.MinValue;

    protected override void Update()
    {
        int par = counter?.Par ?? -1;
        if (par == _shown || label == null)
        {
            return;
        }

        _shown = par;
        label.arguments = new[] { par >= 0 ? par.ToString(CultureInfo.InvariantCulture) : "…" };
        label.UpdateLocate();
    }
}

/// <summary>Loads a scene after a short wait (the workshop's test drive, once the result was read).</summary>
public sealed class DelayedLoad : Behaviour
{
    /// <summary>
    /// Seconds left to wait; below zero means nothing is pending. Begin with 0 therefore still
    /// loads, at the next Update.
    /// </summary>
    private float _left = -1f;
    private string _scene = "";

    public void Begin(float seconds, string scene)
    {
        _left = seconds;
        _scene = scene;
    }

    protected override void Update()
    {
        if (_left < 0f)
        {
            return;
        }

        // Unscaled time keeps the wait the same length when the game's time scale is slowed or
        // stopped.
        _left -= Runtime.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            // Back to idle before the load, so a further Update does not ask for the scene again.
            _left = -1f;
            Runtime.Scenes.LoadScene(_scene);
        }
    }
}

/// <summary>
/// The workshop's test drive: once the pieces have taken their start angles, each turns into place
/// by itself and the train runs. It is a drive, not a solve: no hint is spent and no piece is
/// locked, and the player's clicks and keys leave the pieces alone meanwhile.
/// </summary>
public sealed class TestDrive : Behaviour
{
    private int _frames;
    private bool _done;

    protected override void Update()
    {
        if (_done || ++_frames < 3)
        {
            return;
        }

        _done = true;
        GameManager? manager = Runtime.FindObjectOfType<GameManager>();
        GameObject? holder = Runtime.FindWithTag("RailsHold");
        if (manager == null || holder == null)
        {
            return;
        }

        if (Runtime.FindObjectOfType<LevelKeys>() is { } keys)
        {
            keys.Enabled = false;
        }

        if (Runtime.FindObjectOfType<BoardCursor>() is { } cursor)
        {
            cursor.Enabled = false;
        }

        bool allRight = true;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            GameObject piece = holder.Transform.GetChild(i).GameObject;
            if (piece.GetComponent<BoxCollider>() is { } collider)
            {
                collider.Enabled = false;
            }

            Rotation? r = piece.GetComponent<Rotation>();
            if (r != null && !r.isCorrect)
            {
                allRight = false;
                r.TurnIntoPlace();
            }
        }

        if (allRight)
        {
            manager.checkIsCorrect();
        }
    }
}
