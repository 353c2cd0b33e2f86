/*
 * Checks the framing of the app icon scene by arithmetic instead of by a rendered picture. The
 * scene is built on a headless screen, each vertex of each renderer is taken through the world,
 * view and projection matrices, and the box around the results must stay inside the picture yet
 * fill most of it. A tall screen must pass with the same bounds as a square one.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;

namespace Railspin.Game.Tests;

public sealed class AppIconTests
{
    [Theory]
    // The square icon, and the same scene on screens of other shapes: its camera keeps its own aspect.
    [InlineData(256, 256)]
    [InlineData(540, 960)]
    public void The_whole_model_fits_the_square_picture_with_a_margin_and_fills_it(int width, int height)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        Camera? camera = null;
        host.LoadScene("AppIcon", rt => camera = AppIcon.Build(rt));
        host.Step();
        Assert.NotNull(camera);
        Assert.Same(camera, host.Runtime.MainCamera);

        // Project every vertex of every model into the square picture (0..1 both ways).
        var min = new Vector2(float.MaxValue);
        // Both extremes start reversed, so the first vertex sets them.
        var max = new Vector2(float.MinValue);
        var seen = new HashSet<string>();
        foreach (MeshRenderer r in host.Runtime.Renderers)
        {
            seen.Add(r.Mesh!.Name);
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            foreach (Vector3 v in r.Mesh.Vertices)
            {
                Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(v, world), 1f), camera!.ViewMatrix * camera.ProjectionMatrix);
                Assert.True(clip.W > camera.NearClip, "a model lies behind the camera");
                // Dividing by W gives -1..1, mapped here to 0..1: -1 becomes 0 and 1 becomes 1,
                // with Y flipped so that 0 is the top.
                var p = new Vector2((clip.X / clip.W + 1f) * 0.5f, (1f - clip.Y / clip.W) * 0.5f);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        Assert.Superset(new HashSet<string> { "locomotive", "crail", "tile" }, seen);
        Assert.True(min.X > 0.03f && min.Y > 0.03f && max.X < 0.97f && max.Y < 0.97f, $"the model reaches {min}..{max}: cut off or touching the edge");
        Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) > 0.8f, $"the model spans only {min}..{max} of the picture");
    }
}
