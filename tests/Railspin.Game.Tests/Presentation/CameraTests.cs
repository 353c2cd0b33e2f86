/*
 * Covers the two components that set the game camera's view: CameraConst, which fits a design view
 * to the screen shape when the level loads, and CameraZoom, which changes the fitted view by a
 * two-finger pinch. Level builds a scene with one camera, in perspective or orthographic, and
 * returns it with its host, which the caller has to dispose. Pinch feeds made-up touches for one
 * frame, with distances prepared by TwoFingers. The order matters: the fit comes first, because
 * the fitted view becomes the upper limit of the zoom.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

public sealed class CameraTests
{
    /// <summary>
    /// The designValue is an orthographic size or a field of view in degrees, depending on the
    /// orthographic argument.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) Level(int width, int height, bool orthographic, float designValue, bool withZoom = false)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        Camera? camera = null;
        host.LoadScene("Level", rt =>
        {
            GameObject go = rt.CreateObject("Main Camera");
            go.Tag = "MainCamera";
            camera = go.AddComponent<Camera>();
            camera.Orthographic = orthographic;
            if (orthographic)
            {
                camera.OrthographicSize = designValue;
            }
            else
            {
                camera.FieldOfView = designValue;
            }

            // Added after the design value is set, since the fit starts from that value.
            go.AddComponent<CameraConst>();
            if (withZoom)
            {
                go.AddComponent<CameraZoom>();
            }
        });
        return (host, camera!);
    }

    [Theory]
    // A portrait phone keeps the design width in view and sees more height.
    [InlineData(1080, 2400, false, 60f, 71.6f, 0.05f)]
    [InlineData(1080, 1920, false, 60f, 60f, 1e-3f)]
    // A squarer screen goes 75 % of the way towards the design height.
    [InlineData(1536, 2048, false, 60f, 56.7f, 0.05f)]
    // A landscape screen keeps the design height.
    [InlineData(2048, 1536, false, 60f, 60f, 1e-3f)]
    [InlineData(1080, 2400, true, 5f, 6.25f, 1e-4f)]
    [InlineData(1536, 2048, true, 5f, 4.6875f, 1e-4f)]
    [InlineData(1080, 1920, true, 5f, 5f, 1e-5f)]
    public void The_view_is_fitted_once_to_the_screen_shape(int width, int height, bool orthographic, float design, float expected, float tolerance)
    {
        (HeadlessHost host, Camera camera) = Level(width, height, orthographic, design);
        using (host)
        {
            float fitted = orthographic ? camera.OrthographicSize : camera.FieldOfView;
            // In orthographic numbers: at aspect 0.45 the design width needs 5 × 0.5625 / 0.45 =
            // 6.25. At aspect 0.75 it would need 3.75, and going 75 % of the way back to 5 gives
            // 4.6875.
            Assert.InRange(fitted, expected - tolerance, expected + tolerance);

            // A later change of screen shape does not redo the fit.
            host.Runtime.Screen.Width = height;
            host.Runtime.Screen.Height = width;
            host.Step(3);
            Assert.Equal(fitted, orthographic ? camera.OrthographicSize : camera.FieldOfView);
        }
    }

    [Fact]
    public void An_aspect_of_point_seven_in_single_precision_counts_as_a_phone()
    {
        (HeadlessHost host, Camera camera) = Level(1400, 2000, false, 60f);
        using (host)
        {
            CameraConst fit = camera.GetComponent<CameraConst>()!;
            // 0 means that the width alone decides. 1400 / 2000 rounds to the same float as 0.7f,
            // so the aspect is not above the target; 1401 / 2000 is, and there the aspect itself
            // becomes the weight.
            Assert.Equal(0f, fit.WidthOrHeight);
            Assert.Equal(0.7f, fit.aspectTarget);

            // Exactly the design width: the horizontal view of the design screen at the new aspect.
            float designHorizontal = CameraConst.CalcVerticalFov(60f, 1920f / 1080f);
            // Compared exactly, without tolerance, so the component has to do the same two
            // conversions in the same order: design height to design width, then width to height
            // at the new aspect.
            Assert.Equal(CameraConst.CalcVerticalFov(designHorizontal, 0.7f), camera.FieldOfView);
        }

        (host, camera) = Level(1401, 2000, false, 60f);
        using (host)
        {
            Assert.Equal(1401f / 2000f, camera.GetComponent<CameraConst>()!.WidthOrHeight);
        }
    }

    [Theory]
    [InlineData(60f, 1f, 60f)]
    [InlineData(60f, 1.7777778f, 35.983402f)] // the horizontal view of the 1080 × 1920 design screen
    [InlineData(35.983402f, 0.45f, 71.635f)]
    public void Vertical_field_of_view_for_a_horizontal_one(float horizontal, float aspect, float vertical)
    {
        // The values follow 2·atan(tan(h / 2) / aspect): for 60° and 1.7778, tan 30° / 1.7778 is
        // 0.3248, whose arctangent is 17.99°, doubled 35.98°. The third row takes that result on
        // to a 0.45 screen.
        Assert.InRange(CameraConst.CalcVerticalFov(horizontal, aspect), vertical - 0.01f, vertical + 0.01f);
    }

    private static void Pinch(HeadlessHost host, params (Vector2 Position, Vector2 Delta)[] touches)
    {
        var list = new Touch[touches.Length];
        for (int i = 0; i < touches.Length; i++)
        {
            // The index serves as finger id, and the position is the one after the movement, with
            // the delta telling how far the finger came in this frame.
            list[i] = new Touch(i, touches[i].Position, touches[i].Delta, TouchPhase.Moved);
        }

        host.Runtime.Input.SetTouches(list);
        host.Step();
        // Cleared after the frame, so a following Pinch is a new gesture and the same movement is
        // not counted twice.
        host.Runtime.Input.ClearTouches();
    }

    // Two fingers 400 px apart that spread (or close) by 'change' pixels this frame.
    private static (Vector2, Vector2)[] TwoFingers(float change) => new[]
    {
        (new Vector2(500 - change / 2, 900), new Vector2(-change / 2, 0)),
        (new Vector2(900 + change / 2, 900), new Vector2(change / 2, 0)),
    };

    [Fact]
    public void Spreading_two_fingers_zooms_in_down_to_the_lower_limit_and_closing_them_zooms_back_to_the_fitted_view()
    {
        (HeadlessHost host, Camera camera) = Level(1080, 2400, false, 60f, withZoom: true);
        using (host)
        {
            host.Step();
            float fitted = camera.FieldOfView;
            // The limit is the fitted view, about 71.6° on this tall screen, and not the design
            // value of 60°.
            Assert.Equal(fitted, camera.GetComponent<CameraZoom>()!.zoomMax);

            Pinch(host, TwoFingers(20f)); // 20 px wider: 10° narrower at 0.5° per pixel
            Assert.Equal(fitted - 10f, camera.FieldOfView, 3);
            Pinch(host, TwoFingers(-8f));
            // Closing by 8 px gives back 4 of the 10 degrees.
            Assert.Equal(fitted - 6f, camera.FieldOfView, 3);
            Pinch(host, TwoFingers(1000f));
            // 1000 px would take away 500°, so the lower limit of 20° holds the view.
            Assert.Equal(20f, camera.FieldOfView);
            Pinch(host, TwoFingers(-300f)); // 400 px apart down to 100 px
            // 300 px of closing would add 150°, but the view stops exactly at the fitted value.
            Assert.Equal(fitted, camera.FieldOfView);
        }
    }

    [Fact]
    public void One_or_three_fingers_never_zoom()
    {
        (HeadlessHost host, Camera camera) = Level(1080, 1920, false, 60f, withZoom: true);
        using (host)
        {
            host.Step();
            (Vector2, Vector2)[] two = TwoFingers(30f);
            // One finger alone, although it carries a movement that would count within a pair.
            Pinch(host, two[0]);
            Pinch(host, two[0], two[1], (new Vector2(100, 100), new Vector2(50, 50)));
            // This screen has the design shape, so the fit leaves 60° and a zoom would show as a
            // difference from it.
            Assert.Equal(60f, camera.FieldOfView, 3);
        }
    }

    [Fact]
    public void An_orthographic_view_zooms_through_its_size()
    {
        (HeadlessHost host, Camera camera) = Level(1080, 1920, true, 40f, withZoom: true);
        using (host)
        {
            host.Step();
            Pinch(host, TwoFingers(10f));
            // The rate is the same 0.5 per pixel, here in units of size: 10 px take 40 down to 35.
            Assert.Equal(35f, camera.OrthographicSize, 3);
            // Level sets no field of view for an orthographic camera, so this is the value the
            // camera came with.
            Assert.Equal(60f, camera.FieldOfView); // untouched
        }
    }

    [Fact]
    public void A_view_already_narrower_than_the_lower_limit_jumps_to_it_at_the_first_pinch()
    {
        (HeadlessHost host, Camera camera) = Level(1080, 1920, false, 15f, withZoom: true);
        using (host)
        {
            host.Step();
            // Neither the fit nor the first frame applies the lower limit; only a pinch does.
            Assert.Equal(15f, camera.FieldOfView, 3);
            Pinch(host, TwoFingers(-4f)); // closing: 15° + 2° is still below 20°, and the lower limit comes first
            Assert.Equal(20f, camera.FieldOfView);
        }
    }
}
