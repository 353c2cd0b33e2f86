using System.Numerics;
using Railspin.Desktop.Input;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;

namespace Railspin.Desktop.Tests;

/// <summary>The mouse's presses as the host hands them to the engine, on the real first level.</summary>
public sealed class MouseFeedTests : IDisposable
{
    // The pieces' turns are game statics, shared with the window tests' layouts.
    private readonly IDisposable _statics = SharedGameState.Hold();
    private readonly string _prefs = Directory.CreateTempSubdirectory("railspin-mouse-feed").FullName;

    public void Dispose()
    {
        DesktopProcess.DeleteScratch(_prefs);
        _statics.Dispose();
    }

    [Fact]
    public void Three_clicks_between_two_frames_turn_the_three_pieces_they_were_made_on()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = BuildList.Create(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
            PrefsDirectory = _prefs,
        });
        GameManager.state = GameState.Playing;
        host.LoadScene(1);
        host.Step(2);
        Camera cam = host.Runtime.MainCamera!;
        Rotation[] pieces = host.Runtime.FindObjectOfType<TurnCounter>()!.Pieces.Take(3).ToArray();
        Assert.Equal(3, pieces.Length);
        Vector2[] at = pieces.Select(p =>
        {
            Vector3 s = cam.WorldToScreenPoint(p.Transform.Position);
            return new Vector2(s.X, s.Y);
        }).ToArray();

        var turned = new List<Rotation>();
        void OnTurn(Rotation r, int step) => turned.Add(r);
        Rotation.OnPlayerTurn += OnTurn;
        try
        {
            // Press and release on each piece, all between two frames; the pointer ends on the last.
            var feed = new MouseFeed();
            var changes = new List<ButtonChange>();
            foreach (Vector2 p in at)
            {
                changes.Add(new ButtonChange(0, true, p));
                changes.Add(new ButtonChange(0, false, p));
            }

            for (int frame = 0; frame < 8; frame++)
            {
                feed.Feed(host.Runtime.Input, changes, at[^1], windowLeftDown: false);
                changes.Clear();
                host.Step();
            }

            Assert.Equal(0, feed.Left.Pending);
        }
        finally
        {
            Rotation.OnPlayerTurn -= OnTurn;
            GameManager.state = GameState.Playing;
        }

        // Each at its own place, in the order made (where the pointer ended, all three hit the last piece).
        Assert.Equal(pieces, turned);
    }
}
