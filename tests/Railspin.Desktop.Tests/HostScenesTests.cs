/*
 * Runs each of the host's scenes without a window: a test loads one, lets a frame pass, then taps,
 * presses or inspects its objects. Results are read back from the host's log, its preferences and
 * the objects themselves. Objects are looked up by name or component, so a renamed object in a
 * scene breaks the test that finds it.
 */
using Railspin.Desktop.TestScenes;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Desktop.Tests;

/// <summary>The host's own scenes on the headless host: what the window tests and the benchmark rely on.</summary>
public class HostScenesTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The screen has the window's default size,
    /// so projected points match a window of that size.
    /// </summary>
    private static HeadlessHost Load(SceneDefinition scene)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = HostOptions.DefaultWidth, ScreenHeight = HostOptions.DefaultHeight });
        host.LoadScene(scene);
        host.Step();
        return host;
    }

    [Fact]
    public void TheTestBoxLogsItsTapAndTheButtonItsClick()
    {
        using HeadlessHost host = Load(HostScenes.TestBox());
        GameObject box = host.Runtime.Find("HostTestBox")!;
        host.Tap(box);
        Assert.True(host.Log.Contains(HostScenes.BoxTappedLine));
        // Checked before the button is pressed, so a tap on the box that also clicked the button
        // would show here.
        Assert.False(host.Log.Contains(HostScenes.ButtonClickedLine));

        host.Press(host.Runtime.Find("HostTestButton")!.GetComponent<Button>()!);
        Assert.True(host.Log.Contains(HostScenes.ButtonClickedLine));
        Assert.Equal(1, host.Runtime.Prefs.GetInt(HostScenes.ClicksKey));
    }

    [Fact]
    public void TheCameraSeesTheBoxUpAndLeftAsTheBoardConventionSays()
    {
        using HeadlessHost host = Load(HostScenes.TestBox());
        Camera cam = host.Runtime.MainCamera!;
        // +x is up the screen, +z to the right; the box stands at +x and -z.
        System.Numerics.Vector3 p = cam.WorldToScreenPoint(HostScenes.BoxPosition);
        // Screen y grows downwards, so up and left means both coordinates lie in the lower half of
        // their range.
        Assert.InRange(p.X, 0, HostOptions.DefaultWidth / 2f);
        Assert.InRange(p.Y, 0, HostOptions.DefaultHeight / 2f);
        Assert.Equal(host.Runtime.Find("HostTestBox"), host.Runtime.RaycastColliders(new System.Numerics.Vector2(p.X, p.Y)));
    }

    [Fact]
    public void TheBenchSceneHasAHundredLitMeshesAndThirtyWidgets()
    {
        using HeadlessHost host = Load(HostScenes.Bench());
        Assert.Equal(100, host.Runtime.Renderers.Count(r => r.Material!.Lit && r.Mesh != null));
        // An object holding several of these components counts once, for example a Toggle that
        // also has an Image.
        int widgets = host.Runtime.Objects.Count(o => o.GetComponent<Image>() != null || o.GetComponent<Text>() != null || o.GetComponent<Toggle>() != null);
        Assert.Equal(30, widgets);
    }

    [Fact]
    public void PiecesOfThePlaceholderTurnByAQuarterOnATap()
    {
        using HeadlessHost host = Load(HostScenes.Start());
        GameObject piece = host.Runtime.Objects.First(o => o.GetComponent<HostTurnOnTap>() != null);
        float before = piece.Transform.LocalEulerAngles.Y;
        host.Tap(piece);
        host.StepSeconds(0.5);
        // The remainder handles the wrap: a piece that starts at 270 degrees ends at 0, not 360.
        Assert.Equal((before + 90f) % 360f, piece.Transform.LocalEulerAngles.Y, 3);
    }
}
