using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The puzzle manager of a level, on the object tagged "RailsHold". It owns the game state,
/// collects the board's pieces before the first frame, checks the whole board every time a piece
/// becomes correct and, once every rotatable piece is correct, switches to <see cref="GameState.Running"/>
/// (which sets the train off), raises <see cref="OnFinish"/> and unlocks the next story level.
/// It also spends hint keys.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Story levels sit at build indices 1 to this; only they move "LevelComplete".</summary>
    public const int LastStoryLevel = 127;

    /// <summary>The current game state; it keeps its value across scene loads.</summary>
    public static GameState state;

    /// <summary>Raised once when the board is solved.</summary>
    public static event Action? OnFinish;

    /// <summary>The board's holder, set by the scene: the object the board builder puts the rotatable pieces under.</summary>
    public GameObject? railsHolder;

    /// <summary>Set by the scene; the pause panel takes its mixer group from here.</summary>
    public AudioMixerGroup? audioMixer;

    private int _sceneIndex;

    /// <summary>The level's hint-key counter, found before the first frame (null when the scene has none).</summary>
    public KeyText? keyText { get; private set; }

    /// <summary>"LevelComplete" as read before the first frame, and as advanced by solving this level.</summary>
    public int levelComplete { get; private set; }

    /// <summary>The holder's children, in child order, as collected before the first frame.</summary>
    public GameObject[] Rails { get; private set; } = Array.Empty<GameObject>();

    public int totalRails { get; private set; }

    /// <summary>The result of the last board check.</summary>
    public static bool AllCorrect { get; private set; }

    private void RaiseOnFinish()
    {
        Action? handlers = OnFinish;
        if (handlers == null)
        {
            return;
        }

        // A failing subscriber must not keep the others, or the unlocking after them, from running.
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d).Invoke();
            }
            catch (Exception ex)
            {
                Runtime.Log.Exception(ex, "OnFinish handler");
            }
        }
    }

    protected override void Awake()
    {
        AllCorrect = false;
        Runtime.Time.TimeScale = 1f;
    }

    protected override void OnEnable()
    {
        Rotation.OnCorrectPos += checkIsCorrect;
    }

    protected override void OnDisable()
    {
        Rotation.OnCorrectPos -= checkIsCorrect;
    }

    protected override void Start()
    {
        keyText = Runtime.FindObjectOfType<KeyText>();
        state = GameState.Playing;
        WriteOnArray();
        _sceneIndex = Runtime.Scenes.ActiveScene.BuildIndex;
        levelComplete = PrefsKeys.ReadLevelComplete(Runtime.Prefs);
    }

    /// <summary>Collects the holder's children in child order.</summary>
    private void WriteOnArray()
    {
        if (railsHolder == null)
        {
            Runtime.Log.Error($"GameManager on '{GameObject.Name}' has no railsHolder; the board is empty.");
            totalRails = 0;
            Rails = Array.Empty<GameObject>();
            return;
        }

        Transform holder = railsHolder.Transform;
        totalRails = holder.ChildCount;
        var rails = new GameObject[totalRails];
        for (int i = 0; i < totalRails; i++)
        {
            rails[i] = holder.GetChild(i).GameObject;
        }

        Rails = rails;
    }

    /// <summary>Answers a piece being set correct: checks the whole board at once, inside the event.</summary>
    public void checkIsCorrect()
    {
        if (state != GameState.Playing)
        {
            return;
        }

        CheckIsCorrect();
    }

    private void CheckIsCorrect()
    {
        if (state != GameState.Playing)
        {
            return;
        }

        GameObject[] rails = Rails;
        for (int i = 0; i < rails.Length; i++)
        {
            Rotation? piece = PieceOf(rails, i);
            if (piece == null)
            {
                continue;
            }

            if (!piece.isCorrect)
            {
                AllCorrect = false;
                break;
            }

            AllCorrect = true;
        }

        if (AllCorrect)
        {
            state = GameState.Running;
            RaiseOnFinish();
            UnlockNewLevel();
        }
    }

    // The rotation found on each rail the last time the board was checked, and how many components
    // the rail had then: the check runs on every frame a straight rail stands reversed, and looking
    // through every rail's components each time was most of a frame's work.
    private GameObject[]? _piecesOf;
    private Rotation?[] _pieces = Array.Empty<Rotation?>();
    private int[] _pieceComponentCounts = Array.Empty<int>();

    /// <summary>The rail's rotation, as <c>GetComponent</c> finds it, remembered while it can be.</summary>
    private Rotation? PieceOf(GameObject[] rails, int i)
    {
        if (_piecesOf != rails)
        {
            _piecesOf = rails;
            _pieces = new Rotation?[rails.Length];
            _pieceComponentCounts = new int[rails.Length];
            Array.Fill(_pieceComponentCounts, -1);
        }

        GameObject rail = rails[i];
        Rotation? piece = _pieces[i];
        if (piece != null ? piece.IsDestroyed || piece.GameObject != rail : _pieceComponentCounts[i] != rail.ComponentCount)
        {
            piece = rail.GetComponent<Rotation>();
            _pieces[i] = piece;
            _pieceComponentCounts[i] = rail.ComponentCount;
        }

        return piece;
    }

    /// <summary>Solving the frontier story level opens the next one; replaying an earlier level changes nothing.</summary>
    private void UnlockNewLevel()
    {
        if (_sceneIndex == levelComplete && _sceneIndex >= 1 && _sceneIndex <= LastStoryLevel)
        {
            levelComplete = _sceneIndex + 1;
            Runtime.Prefs.SetInt(PrefsKeys.LevelComplete, levelComplete);
        }
    }

    /// <summary>Spends one hint key: a random wrong piece turns itself to its correct angle and locks.</summary>
    public void RightRotate()
    {
        if (state != GameState.Playing || keyText == null || keyText.IsDestroyed || keyText.Keys <= 0)
        {
            return;
        }

        GameObject[] rails = Rails;
        int eligible = 0;
        for (int i = 0; i < rails.Length; i++)
        {
            if (IsEligible(rails[i]))
            {
                eligible++;
            }
        }

        if (eligible == 0)
        {
            return;
        }

        int pick = Runtime.Random.Range(0, eligible);
        for (int i = 0; i < rails.Length; i++)
        {
            if (!IsEligible(rails[i]))
            {
                continue;
            }

            if (pick-- == 0)
            {
                rails[i].GetComponent<Rotation>()!.RightRotation();
                break;
            }
        }

        keyText.Keys = keyText.Keys - 1;
        GameAnalytics.HintSpent(Runtime, keyText.Keys);
    }

    private static bool IsEligible(GameObject rail)
    {
        Rotation? piece = rail.GetComponent<Rotation>();
        return piece != null && !piece.isCorrect && !piece._isKeyUsed;
    }
}
