using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>
/// A headless game with the real build list and the level files the game ships. Disposing it
/// unloads the scene (so every component leaves the game events it joined) and resets the game state.
/// </summary>
internal sealed class LevelHost : IDisposable
{
    public LevelHost(string? prefsDirectory = null, double frameTime = 1.0 / 60.0, bool writeBehind = false)
    {
        GameManager.state = GameState.Playing;
        BGMUSIC.instance = null;
        Locate.Reset();
        Host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            PrefsDirectory = prefsDirectory,
            FrameTime = frameTime,
            WriteBehind = writeBehind,
        });
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IEnumerable<string> Errors
    {
        get
        {
            foreach (LogLine line in Host.Log.Lines)
            {
                if (line.Level == LogLevel.Error)
                {
                    yield return line.Text;
                }
            }
        }
    }

    /// <summary>A host with these preferences stored, on the scene called <paramref name="name"/> after its first two frames.</summary>
    public static LevelHost OnScene(string name, params (string Key, int Value)[] prefs)
    {
        var level = new LevelHost();
        foreach ((string key, int value) in prefs)
        {
            level.Runtime.Prefs.SetInt(key, value);
        }

        level.Host.LoadScene(name);
        level.Host.Step(2);
        return level;
    }

    public void Dispose()
    {
        Host.LoadScene("Empty", _ => { });
        Host.Dispose();
        GameManager.state = GameState.Playing;
        BGMUSIC.instance = null;
        Locate.Reset();
    }
}
