using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The level's pause and speed buttons. Pausing does not stop time: it sets the game state to
/// <see cref="GameState.Pause"/>, so the pieces ignore taps and stop turning, and silences the
/// mixer's "Train" volume; resuming sets <see cref="GameState.Playing"/> back and has every piece
/// restart its turning task through <see cref="onPause"/>. Once the board is solved the pause button
/// gives way to the speed button, which doubles the game's time scale.
/// Showing and hiding the pause panel itself is left to the buttons wired to these operations.
/// </summary>
public sealed class PauseController : Behaviour
{
    /// <summary>The mixer volume silenced while the game is paused.</summary>
    public const string TrainParameter = "Train";

    public const float SilentDecibels = -80f;

    public const float FullDecibels = 0f;

    /// <summary>The time scale the speed button sets.</summary>
    public const float FastTimeScale = 2f;

    // Every rail piece of a board joins: a list that joins and leaves in constant time.
    private static readonly HandlerList<Action> s_onPause = new();

    /// <summary>Raised when the game resumes from a pause; every rail piece restarts its turning task.</summary>
    public static event Action? onPause
    {
        add => s_onPause.Add(value);
        remove => s_onPause.Remove(value);
    }

    /// <summary>Handlers of <see cref="onPause"/> joined now.</summary>
    internal static int OnPauseHandlers => s_onPause.Count;

    /// <summary>True while the game is paused; mirrors "GamePaused" in the preference store.</summary>
    public static bool GamePaused;

    /// <summary>The pause button, set by the scene.</summary>
    public GameObject? pausButt;

    /// <summary>The speed button, set by the scene; hidden until the board is solved.</summary>
    public GameObject? speedButton;

    /// <summary>A banner shown only while the game is paused; the scene may leave it out.</summary>
    public GameObject? banerUK;

    /// <summary>Taken before the first frame from the puzzle manager on the object tagged "RailsHold".</summary>
    private AudioMixerGroup? _audioMixer;

    /// <summary>Press counter of the pause button: 0 before a pause, 1 while the press that paused is open.</summary>
    private int _pauseactive;

    /// <summary>The press counter of the pause button (see <see cref="OnPause"/>).</summary>
    public int pauseactive => _pauseactive;

    /// <summary>The mixer group whose mixer holds "Train" (null when the level has no puzzle manager).</summary>
    public AudioMixerGroup? audioMixer => _audioMixer;

    internal static void RaiseOnPause() => RaiseOnPause(null);

    /// <summary>Raises <see cref="onPause"/>; a failing handler is logged and the others still run.</summary>
    private static void RaiseOnPause(Log? log)
    {
        // One failing piece must not keep the others from turning again.
        s_onPause.Raise(handler =>
        {
            try
            {
                handler.Invoke();
            }
            catch (Exception ex)
            {
                Log? where = log ?? (handler.Target as Component)?.Runtime.Log;
                if (where == null)
                {
                    throw;
                }

                where.Exception(ex, "onPause handler");
            }
        });
    }

    protected override void OnEnable() => GameManager.OnFinish += Finish;

    protected override void OnDisable() => GameManager.OnFinish -= Finish;

    protected override void Start()
    {
        if (_audioMixer == null)
        {
            GameManager? manager = Runtime.FindWithTag("RailsHold")?.GetComponent<GameManager>();
            _audioMixer = manager?.audioMixer;
            if (_audioMixer == null)
            {
                Runtime.Log.Error("PauseController found no mixer group on the puzzle manager tagged \"RailsHold\"; pausing leaves the sound alone.");
            }
        }

        Runtime.Prefs.SetInt(PrefsKeys.GamePaused, 0);
        GamePaused = Runtime.Prefs.GetInt(PrefsKeys.GamePaused) != 0;
    }

    /// <summary>The pause button: the first press pauses, the second resumes; further presses do nothing.</summary>
    public void OnPause()
    {
        int p = _pauseactive;
        _pauseactive = p + 1;
        if (p == 0)
        {
            OpenPanel();
        }
        else if (p == 1)
        {
            ClosePanel();
            _pauseactive = 0;
        }
    }

    /// <summary>Pauses the game; when it is already paused only the stored flag is written.</summary>
    public void OpenPanel()
    {
        GamePaused = Runtime.Prefs.GetInt(PrefsKeys.GamePaused) != 0;
        if (!GamePaused)
        {
            SetTrainVolume(SilentDecibels);
            GameManager.state = GameState.Pause;
            banerUK?.SetActive(true);
        }

        GamePaused = true;
        Runtime.Prefs.SetInt(PrefsKeys.GamePaused, 1);
    }

    /// <summary>Resumes the game; when it is not paused only the stored flag is written.</summary>
    public void ClosePanel()
    {
        GamePaused = Runtime.Prefs.GetInt(PrefsKeys.GamePaused) != 0;
        if (GamePaused)
        {
            // Full volume whatever the sound button says.
            SetTrainVolume(FullDecibels);
            GameManager.state = GameState.Playing;
            banerUK?.SetActive(false);
            RaiseOnPause(Runtime.Log);
        }

        GamePaused = false;
        Runtime.Prefs.SetInt(PrefsKeys.GamePaused, 0);
    }

    /// <summary>The speed button: the game runs at twice its speed.</summary>
    public void SpeedOn() => Runtime.Time.TimeScale = FastTimeScale;

    /// <summary>The board is solved: the level can no longer be paused, and the speed button appears.</summary>
    public void Finish()
    {
        pausButt?.SetActive(false);
        speedButton?.SetActive(true);
    }

    private void SetTrainVolume(float decibels) => _audioMixer?.Mixer.SetFloat(TrainParameter, decibels);
}
