using System.Collections;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The fades of a story level: the full-screen overlay fades out when the level starts and fades
/// back in when the train has finished its run, after which the next story level loads (the scene
/// at build index 0 after the last one). Each fade step waits for one rendered frame but advances
/// its phase by one fixed tick, so a fade takes the same number of frames at any frame rate and
/// time scale.
/// </summary>
public sealed class leveltrans : Behaviour
{
    /// <summary>Build index of the last story level.</summary>
    public const int LastStoryLevel = 127;

    /// <summary>Full-screen overlay whose opacity the fades drive.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Build index of this level's scene, taken when the component starts.</summary>
    public int index;

    /// <summary>True until the first end-of-level fade: a level makes at most one transition.</summary>
    public bool isTrans = true;

    private SteppedTask? _fadeOut;

    protected override void OnEnable() => Train.OnTrans += inFade;

    protected override void OnDisable() => Train.OnTrans -= inFade;

    protected override void Start()
    {
        index = Runtime.Scenes.ActiveScene.BuildIndex;
        _fadeOut = StartTask(FadeOut());
    }

    /// <summary>Stops the opening fade and starts the closing one (the train's end-of-run event).</summary>
    public void inFade()
    {
        StopTask(_fadeOut);
        StartTask(FadeIn());
    }

    /// <summary>The overlay fades out along a quarter cosine; the level becomes visible.</summary>
    public IEnumerator FadeOut() => LevelFades.FadeOut(this, canvasGroup);

    /// <summary>The overlay fades in along a quarter sine, then the next level loads.</summary>
    public IEnumerator FadeIn()
    {
        if (!isTrans)
        {
            yield break;
        }

        isTrans = false;
        IEnumerator fade = LevelFades.FadeIn(this, canvasGroup);
        while (fade.MoveNext())
        {
            yield return fade.Current;
        }

        LoadNextLevel();
    }

    private void LoadNextLevel()
    {
        if (index == LastStoryLevel)
        {
            Runtime.Scenes.LoadScene(0);
            return;
        }

        GameManager.state = GameState.Playing;
        Runtime.Scenes.LoadScene(index + 1);
    }
}

/// <summary>The two overlay fades shared by the story and arcade transitions.</summary>
internal static class LevelFades
{
    private const double QuarterTurn = Math.PI / 2; // 1.5707963267948966

    public static IEnumerator FadeOut(Behaviour owner, CanvasGroup? group)
    {
        SetAlpha(group, 1f);
        float p = 0f;
        SetAlpha(group, (float)Math.Cos(p));
        yield return Wait.EndOfFrame;
        while (true)
        {
            p += owner.Runtime.Time.FixedDeltaTime;
            if ((double)p > QuarterTurn)
            {
                break;
            }

            SetAlpha(group, (float)Math.Cos(p));
            yield return Wait.EndOfFrame;
        }

        SetAlpha(group, 0f);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// A fade the player asked for by skipping the ride moves its phase this many ticks a frame:
    /// the same quarter sine in half the frames.
    /// </summary>
    public const int SkipPace = 2;

    /// <summary>
    /// The fade itself; the caller checks and clears its transition flag first. It starts at once,
    /// whatever the solve's flyer is doing (the level's end cuts its crossing short), and runs at
    /// <see cref="SkipPace"/> when the player skipped the ride.
    /// </summary>
    public static IEnumerator FadeIn(Behaviour owner, CanvasGroup? group)
    {
        Train? train = owner.Runtime.FindObjectOfType<Train>();
        int pace = train != null && !train.IsDestroyed && train.RideSkipped ? SkipPace : 1;
        SetAlpha(group, 0f);
        float p = 0f;
        SetAlpha(group, (float)Math.Sin(p));
        yield return Wait.EndOfFrame;
        while (true)
        {
            for (int i = 0; i < pace; i++)
            {
                p += owner.Runtime.Time.FixedDeltaTime;
            }

            if ((double)p > QuarterTurn)
            {
                break;
            }

            SetAlpha(group, (float)Math.Sin(p));
            yield return Wait.EndOfFrame;
        }

        SetAlpha(group, 1f);
        yield return Wait.EndOfFrame;
    }

    // A scene without an overlay still fades (invisibly) and still moves on to the next level.
    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group != null)
        {
            group.Alpha = alpha;
        }
    }
}
