using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Writes a level's start and its solution to the play log: the level, the seconds from its
/// first frame to the solution (real time) and the taps on its pieces. It first brings the
/// analytics service in line with the player's stored answer.
/// </summary>
public sealed class LevelAnalytics : Behaviour
{
    private double _startedAt;
    private int _taps;
    private string _level = "";

    /// <summary>Taps on pieces so far.</summary>
    public int Taps => _taps;

    protected override void OnEnable()
    {
        GameManager.OnFinish += Solved;
        Runtime.Tapped += OnTapped;
    }

    protected override void OnDisable()
    {
        GameManager.OnFinish -= Solved;
        Runtime.Tapped -= OnTapped;
    }

    protected override void Start()
    {
        GameAnalytics.FollowConsent(Runtime);
        _level = Runtime.Scenes.ActiveScene.Name;
        if (Array.Exists(Scenes.LevelScenes.ArcadeScenes, a => a.Name == _level))
        {
            _level += " #" + PrefsKeys.ReadCurentInfinityNamePlain(Runtime.Prefs).ToString(CultureInfo.InvariantCulture);
        }

        _startedAt = Runtime.Time.UnscaledTime;
        GameAnalytics.LevelStarted(Runtime, _level);
    }

    private void OnTapped(GameObject tapped)
    {
        if (tapped.GetComponent<Rotation>() != null)
        {
            _taps++;
        }
    }

    private void Solved() => GameAnalytics.LevelSolved(Runtime, _level, Runtime.Time.UnscaledTime - _startedAt, _taps);
}
