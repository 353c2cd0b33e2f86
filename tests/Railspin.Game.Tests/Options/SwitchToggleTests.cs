/*
 * Checks the sliding look that SwitchToggle gives to a Toggle, first on a switch built by hand,
 * then in the game's scenes and on the switch made by SwitchLooks. The Switch helper builds a
 * small scene and hands back the toggle, the look and the parts it moves and colours; the tests
 * then flip the toggle by a press or through IsOn and compare handle position and colours. The
 * place and colours set in the scene are the off look, and on is derived from them, so a switch
 * that starts on must still remember the off values. Each test has its own host, released in
 * Dispose.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;

namespace Railspin.Game.Tests.Options;

/// <summary>The sliding switch: its off look comes from the scene, on is the mirrored handle and the active colours; every switch of the game has it.</summary>
[Collection("GameStatics")]
public sealed class SwitchToggleTests : IDisposable
{
    /// <summary>
    /// The four colours all differ, so a comparison can tell track from handle and on from off.
    /// </summary>
    private static readonly Color TrackActive = new(0.1f, 0.8f, 0.2f);
    private static readonly Color HandleActive = new(1f, 0.9f, 0.1f);
    private static readonly Color TrackScene = new(0.5f, 0.5f, 0.55f);
    private static readonly Color HandleScene = new(0.9f, 0.9f, 0.9f);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A switch laid out in a scene by hand: track image, handle image at <paramref name="handleAt"/>.</summary>
    private (Toggle Toggle, SwitchToggle Look, RectTransform Handle, Image Track, Image HandleImage) Switch(Vector2 handleAt, bool startsOn)
    {
        // Assigned inside the build callback, which has run by the time LoadScene returns, so it
        // can be read right after.
        Toggle? toggle = null;
        _host.LoadScene("Switch", rt =>
        {
            GameObject canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            GameObject root = Ui.Element(rt, "Switch", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60));
            toggle = root.AddComponent<Toggle>();
            // The state is set before SwitchToggle is added and without raising the change event,
            // so a switch that starts on gets its look from the component's own set-up, not from a
            // change.
            toggle.SetIsOnWithoutNotify(startsOn);
            GameObject track = Ui.Element(rt, "Track", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60));
            Image trackImage = track.AddComponent<Image>();
            trackImage.Color = TrackScene;
            trackImage.RaycastTarget = false; // presses go to the switch itself
            GameObject handle = Ui.Element(rt, "Handle", track, new Vector2(0.5f, 0.5f), handleAt, new Vector2(50, 50));
            Image handleImage = handle.AddComponent<Image>();
            handleImage.Color = HandleScene;
            handleImage.RaycastTarget = false;
            // Handle and colours are filled in after AddComponent, yet the look is in place when
            // LoadScene returns, without a Step.
            SwitchToggle look = root.AddComponent<SwitchToggle>();
            look.uiHandleRectTransform = handle.GetComponent<RectTransform>();
            look.backgroundActiveColor = TrackActive;
            look.handleActiveColor = HandleActive;
        });
        SwitchToggle s = toggle!.GetComponent<SwitchToggle>()!;
        // The two images were not assigned above; the component has found them itself by now.
        return (toggle, s, s.uiHandleRectTransform!, s.backgroundImage!, s.handleImage!);
    }

    [Theory]
    [InlineData(-30f, 0f)]
    [InlineData(-45f, 6f)]
    public void A_handle_placed_off_sits_at_the_mirrored_place_when_on_and_goes_back_when_off(float x, float y)
    {
        (Toggle toggle, _, RectTransform handle, Image track, Image handleImage) = Switch(new Vector2(x, y), startsOn: false);
        Assert.Equal(new Vector2(x, y), handle.AnchoredPosition);

        _host.Press(toggle); // a click on the switch flips it
        Assert.True(toggle.IsOn);
        // Both axes change sign, not just the horizontal one: a handle at (-45, 6) goes to (45,
        // -6).
        Assert.Equal(new Vector2(-x, -y), handle.AnchoredPosition);
        Assert.Equal(TrackActive, track.Color);
        Assert.Equal(HandleActive, handleImage.Color);

        // Setting IsOn from code must move the look just as the press did.
        toggle.IsOn = false;
        Assert.Equal(new Vector2(x, y), handle.AnchoredPosition);
        Assert.Equal(TrackScene, track.Color);
        Assert.Equal(HandleScene, handleImage.Color);
    }

    [Fact]
    public void A_switch_that_starts_on_shows_the_on_look_at_once_and_off_restores_the_scene_s_look()
    {
        (Toggle toggle, SwitchToggle look, RectTransform handle, Image track, Image handleImage) = Switch(new Vector2(-30, 0), startsOn: true);

        // Before any frame has run: the look was applied when the component was made.
        Assert.Equal(new Vector2(30, 0), handle.AnchoredPosition);
        Assert.Equal(TrackActive, track.Color);
        Assert.Equal(HandleActive, handleImage.Color);
        // The handle already stands at 30, but the remembered place is the scene's -30;
        // remembering the moved place would make off and on trade sides.
        Assert.Equal(new Vector2(-30, 0), look.handlePosition);
        Assert.Equal(TrackScene, look.backgroundDefaultColor);
        Assert.Equal(HandleScene, look.handleDefaultColor);

        toggle.IsOn = false;
        Assert.Equal(new Vector2(-30, 0), handle.AnchoredPosition);
        Assert.Equal(TrackScene, track.Color);
        Assert.Equal(HandleScene, handleImage.Color);
    }

    [Fact]
    public void A_destroyed_switch_leaves_its_toggle_s_event()
    {
        (Toggle toggle, SwitchToggle look, RectTransform handle, _, _) = Switch(new Vector2(-30, 0), startsOn: false);
        // This object carries both the toggle and the look. The Step lets the destruction take
        // effect before the toggle is changed through the reference still held here; a handler
        // left on the event would move the handle to (30, 0).
        _host.Runtime.Destroy(look.GameObject);
        _host.Step();
        toggle.IsOn = true;
        Assert.Equal(new Vector2(-30, 0), handle.AnchoredPosition);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("MainMenu")]
    [InlineData("ForestMenu")]
    [InlineData("Level1")]
    [InlineData("ArcLvlDesert")]
    public void Every_on_off_switch_of_the_game_s_scenes_is_a_sliding_switch(string scene)
    {
        using var level = new Scenes.LevelHost();
        level.Host.LoadScene(scene);
        level.Host.Step(2);
        var toggles = level.Runtime.Objects.Where(o => !o.IsDestroyed && o.GetComponent<Toggle>() != null).ToList();
        foreach (GameObject go in toggles)
        {
            SwitchToggle? look = go.GetComponent<SwitchToggle>();
            // The condition fails both when the component is missing and when it has no handle
            // assigned, since ?. yields null in either case.
            Assert.True(look?.uiHandleRectTransform != null, $"'{go.Name}' in {scene} is an on/off switch without a sliding look");
        }
    }

    [Fact]
    public void The_game_s_switch_slides_between_its_ends_with_the_game_s_colours()
    {
        Toggle? toggle = null;
        _host.LoadScene("GameSwitch", rt =>
        {
            GameObject canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            toggle = SwitchLooks.Create(rt, canvas, "Switch", new Vector2(0.5f, 0.5f), Vector2.Zero, isOn: false);
        });
        _host.Step();
        SwitchToggle look = toggle!.GetComponent<SwitchToggle>()!;
        RectTransform handle = look.uiHandleRectTransform!;
        // The handle's parent is the track, so both ends are measured from the track's rectangle,
        // wherever the canvas puts it.
        UiRect track = handle.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.GetRect();
        Assert.Equal(SwitchLooks.TrackOff, look.backgroundImage!.Color);
        // Off leaves 9 units between the left edges of track and handle; on leaves the same 9
        // between the right edges.
        Assert.Equal(track.X + 9f, handle.GetRect().X, 3);

        _host.Press(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(SwitchLooks.TrackOn, look.backgroundImage.Color);
        Assert.Equal(track.X + track.Width - 9f, handle.GetRect().X + handle.GetRect().Width, 3);
    }
}
