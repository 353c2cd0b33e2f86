using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Writes a level's start and its solution to the play log: the level, the seconds from its
/// first frame to the solution (real time) and the player's taps on its pieces (every turn asked for, by
/// mouse or keyboard). It first brings the
/// analytics service in line with the player's stored answer.
/// </summary>
public sealed class LevelAnalytics : Behaviour
{
    private double _startedAt;
    private int _taps;
    private string _level = "";

    /// <summary>The player's turns of pieces so far.</summary>
    public int Taps => _taps;

    protected override void OnEnable()
    {
        GameManager.OnFinish += Solved;
        Rotation.OnPlayerTurn += Turned;
    }

    protected override void OnDisable()
    {
        GameManager.OnFinish -= Solved;
        Rotation.OnPlayerTurn -= Turned;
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

    private void Turned(Rotation piece, int direction) => _taps++;

    private void Solved() => GameAnalytics.LevelSolved(Runtime, _level, Runtime.Time.UnscaledTime - _startedAt, _taps);
}
