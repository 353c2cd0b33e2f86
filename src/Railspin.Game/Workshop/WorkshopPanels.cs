using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game.Workshop;

/// <summary>
/// The save panel: the board's name and par; saves the bench's board, or renames a saved one. By
/// keyboard the name is typed, Tab (Shift+Tab back) goes through the panel's buttons and Enter
/// presses the chosen one, or saves when none is chosen; Esc cancels (<see cref="EscapeClose"/>).
/// </summary>
public sealed class WorkshopSavePanel : Behaviour
{
    public WorkshopEditor? editor;

    /// <summary>The focus on the panel's buttons; this panel reads its keys.</summary>
    public KeyboardFocus? focus;
    public WorkshopSession? session;
    public TextEntry? name;
    public LocalizeTexts? parLabel;
    public LocalizeTexts? message;

    /// <summary>Called after a rename, so that the list shows it.</summary>
    public Action? Renamed;

    /// <summary>Called when the panel closes, saved or not.</summary>
    public Action? Closed;

    private string? _renaming;
    private int _par;

    /// <summary>Opens for saving the bench's board (<paramref name="rename"/> null) or for renaming a saved board.</summary>
    public void Open(string? rename)
    {
        _renaming = rename;
        _par = session?.Par ?? 0;
        GameObject.SetActive(true);
        if (editor != null)
        {
            editor.keysActive = false;
        }

        name?.SetValue(rename ?? session?.Name ?? "");
        focus?.Clear();
        Show("workshop_name_rules");
        ShowPar();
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

    public void ChangePar(int by)
    {
        _par = Math.Clamp(_par + by, 0, 999);
        ShowPar();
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
        string? error = store.Save(wanted, check, _par);
        if (error != null)
        {
            Runtime.Log.Error($"Workshop: board \"{wanted}\" not saved: {error}");
            Show("workshop_save_failed");
            return;
        }

        session.Name = wanted;
        session.Par = _par;
        Close();
        editor?.SetStatus("workshop_saved", wanted);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        if (editor != null && (session == null || !session.ListOpen))
        {
            editor.keysActive = true;
        }

        Closed?.Invoke();
    }

    private void ShowPar()
    {
        if (parLabel != null)
        {
            parLabel.arguments = new[] { _par.ToString(CultureInfo.InvariantCulture) };
            parLabel.UpdateLocate();
        }
    }

    private void Show(string key)
    {
        message?.UpdateKey(key);
    }
}

/// <summary>
/// The list of saved boards, a page at a time: play, edit, rename, delete (a second press
/// confirms), export to the file typed in the path line, and import from it.
/// </summary>
public sealed class WorkshopList : Behaviour
{
    public const int RowsShown = 6;

    public sealed record Row(GameObject Root, Text Name, LocalizeTexts Par, Button Play, Button Edit, Button Rename, Button Delete, Button Export);

    public WorkshopEditor? editor;
    public WorkshopSession? session;
    public WorkshopSavePanel? savePanel;
    public TextEntry? path;
    public LocalizeTexts? message;
    public GameObject? empty;
    public List<Row> rows = new();

    private List<SavedBoard> _boards = new();
    private int _page;
    private string? _armedDelete;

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

        if (path != null && path.value.Length == 0)
        {
            path.SetValue(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + Path.DirectorySeparatorChar);
        }

        Refresh();
    }

    public void Refresh()
    {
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
                rows[i].Par.arguments = new[] { _boards[k].Par.ToString(CultureInfo.InvariantCulture) };
                rows[i].Par.UpdateLocate();
            }
        }

        empty?.SetActive(_boards.Count == 0);
    }

    public void Page(int by)
    {
        _page += by;
        Refresh();
    }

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

        session.Draft = board.Board;
        session.Name = board.Name;
        session.Par = board.Par;
        editor.board = board.Board;
        editor.Resize(board.Board.Rows, board.Board.Cols);
        Close();
    }

    public void Rename(int row)
    {
        if (At(row) is { } saved && savePanel != null)
        {
            if (path != null)
            {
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

        if (_armedDelete != saved.Name)
        {
            _armedDelete = saved.Name;
            Show("workshop_delete_confirm", saved.Name);
            return;
        }

        _armedDelete = null;
        bool deleted = WorkshopSession.Store(Runtime).Delete(saved.Name);
        Show(deleted ? "workshop_deleted" : "workshop_delete_failed", saved.Name);
        Refresh();
    }

    /// <summary>Exports a board to the typed path: a folder gets NAME.railspin.json in it.</summary>
    public void Export(int row)
    {
        if (At(row) is not { } saved)
        {
            return;
        }

        string target = path?.value.Trim() ?? "";
        if (target.Length == 0 || Directory.Exists(target) || target.EndsWith(Path.DirectorySeparatorChar))
        {
            target = Path.Combine(target.Length == 0 ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : target,
                saved.Name + WorkshopStore.ShareExtension);
        }

        string? error = WorkshopSession.Store(Runtime).Export(saved.Name, target);
        if (error != null)
        {
            Runtime.Log.Warning($"Workshop: board \"{saved.Name}\" not exported to {target}: {error}");
            Show("workshop_export_failed", saved.Name);
            return;
        }

        path?.SetValue(target);
        Show("workshop_exported", saved.Name);
    }

    public void Import()
    {
        string file = path?.value.Trim() ?? "";
        LoadedBoard? board = WorkshopSession.Store(Runtime).Import(file, out string? error);
        if (board == null)
        {
            Runtime.Log.Warning($"Workshop: {file} not imported: {error}");
            Show(ImportProblemKey(error));
            return;
        }

        Show("workshop_imported", board.Name);
        Refresh();
    }

    /// <summary>The message for a refused import: why, in the player's words (the details go to the log).</summary>
    public static string ImportProblemKey(string? error) => error switch
    {
        "missing" => "workshop_import_missing",
        "too large" => "workshop_import_large",
        "name" => "workshop_import_name",
        "not a board file" => "workshop_import_not_board",
        _ when error != null && error.StartsWith("the board does not close", StringComparison.Ordinal) => "workshop_import_open",
        _ => "workshop_import_damaged",
    };

    public void Close()
    {
        GameObject.SetActive(false);
        if (session != null)
        {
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

        message.arguments = arguments.Length == 0 ? null : arguments;
        message.UpdateKey(key);
    }
}

/// <summary>Loads a scene after a short wait (the workshop's test drive, once the result was read).</summary>
public sealed class DelayedLoad : Behaviour
{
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

        _left -= Runtime.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = -1f;
            Runtime.Scenes.LoadScene(_scene);
        }
    }
}

/// <summary>The workshop's test drive: once the pieces have taken their start angles, each turns into place and the train runs.</summary>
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

        bool allRight = true;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            Rotation? r = holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>();
            if (r != null && !r.isCorrect)
            {
                allRight = false;
                r.RightRotation();
            }
        }

        if (allRight)
        {
            manager.checkIsCorrect();
        }
    }
}
