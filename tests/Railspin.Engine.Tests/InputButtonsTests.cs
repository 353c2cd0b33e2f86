/*
 * Drives mouse buttons and keys through a headless host and checks what a behaviour and an
 * interface button receive. Scene builds a camera, a box with a recording behaviour and a hidden
 * button over the same screen spot, then runs one frame. The tests queue input, step the host so
 * that a frame handles it, and read the recorded lists or the input state afterwards.
 */
using System.Numerics;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

/// <summary>The desktop extras of the input model: right and middle clicks, and keys.</summary>
public class InputButtonsTests
{
    private sealed class Clicks : Behaviour
    {
        public readonly List<string> Seen = new();
        public readonly List<string> KeysSeen = new();

        protected override void OnTap() => Seen.Add("left");

        /// <summary>
        /// Middle and right clicks arrive here under the button's lower-case name, while a left
        /// click arrives through OnTap, so Seen holds one entry per click whichever path it took.
        /// </summary>
        protected override void OnButtonTap(PointerButton button) => Seen.Add(button.ToString().ToLowerInvariant());

        protected override void Update()
        {
            // Checked once a frame, so two presses in one frame give one entry with the count in
            // it, "space x2", and not two entries.
            if (Runtime.Input.GetKeyDown(Key.Space))
            {
                KeysSeen.Add((Runtime.Input.Shift ? "shift+" : "") + "space x" + Runtime.Input.KeyPresses(Key.Space));
            }
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose of it; the tests do so through a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, Clicks Piece, Button Ui) Scene()
    {
        var host = new HeadlessHost();
        Clicks? piece = null;
        Button? ui = null;
        host.LoadScene("input", rt =>
        {
            GameObject cam = rt.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 20, 0);
            // The camera looks straight down, so the world's Y axis cannot serve as the up
            // direction; X is given instead.
            cam.AddComponent<Camera>().LookAt(Vector3.Zero, Vector3.UnitX);
            GameObject box = rt.CreateObject("box");
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            piece = box.AddComponent<Clicks>();

            // A button over the middle of the screen, where the box is.
            GameObject canvas = rt.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            GameObject b = Ui.Element(rt, "button", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            b.AddComponent<Image>();
            ui = b.AddComponent<Button>();
            // Starts hidden so that clicks reach the box first; a test that wants the button in
            // the way activates it.
            b.SetActive(false);
        });
        host.Step();
        return (host, piece!, ui!);
    }

    [Fact]
    public void Each_button_reaches_the_collider_with_its_own_step_and_the_interface_takes_all_of_them()
    {
        (HeadlessHost host, Clicks piece, Button ui) = Scene();
        using HeadlessHost owner = host;
        int clicks = 0;
        ui.OnClick.AddListener(() => clicks++);
        foreach (PointerButton b in new[] { PointerButton.Right, PointerButton.Left, PointerButton.Middle, PointerButton.Right })
        {
            host.Click(piece.GameObject, b);
        }

        Assert.Equal(new[] { "right", "left", "middle", "right" }, piece.Seen);
        Assert.Same(piece.GameObject, host.Runtime.LastPressTarget);

        // Over the button, only a left press clicks it; no press goes through to the box under it.
        ui.GameObject.SetActive(true);
        piece.Seen.Clear();
        Vector2 centre = new(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f);
        foreach (PointerButton b in new[] { PointerButton.Right, PointerButton.Middle, PointerButton.Left })
        {
            host.Runtime.Input.QueuePress(centre, b);
            // One frame per press, because LastPressHitUi is read after each and tells of the
            // latest press only.
            host.Step();
            Assert.True(host.Runtime.LastPressHitUi);
        }

        Assert.Empty(piece.Seen);
        // Three presses landed on the button, but the right and middle ones did not raise OnClick.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_press_lasts_its_frame_counts_every_press_and_held_keys_stay_held()
    {
        (HeadlessHost host, Clicks piece, Button _) = Scene();
        using HeadlessHost owner = host;
        InputState input = host.Runtime.Input;

        input.PressKey(Key.Space);
        input.PressKey(Key.Space); // two presses within one frame
        host.Step();
        Assert.Equal(new[] { "space x2" }, piece.KeysSeen);
        Assert.False(input.GetKeyDown(Key.Space)); // gone after its frame
        Assert.True(input.GetKey(Key.Space)); // still held until the host says otherwise

        // Runs a frame with shift held and lets both keys go afterwards, which also ends the hold
        // left by the earlier PressKey calls. The press counts as new although space was still
        // down.
        host.Key(Key.Space, Key.LeftShift);
        Assert.Equal("shift+space x1", piece.KeysSeen[^1]);
        Assert.False(input.Shift);
        Assert.False(input.GetKey(Key.Space));

        // A frame without a press must add no entry, so the count stays at the two from before.
        host.Step();
        Assert.Equal(2, piece.KeysSeen.Count);
        Assert.False(input.AnyKeyDown);
        input.PressKey(Key.None); // keys the game does not know are dropped
        Assert.False(input.AnyKeyDown);
    }
}
