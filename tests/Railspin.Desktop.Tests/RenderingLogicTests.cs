/*
 * Steps a headless engine host frame by frame and checks what the batch planner decides, with
 * further checks of rectangle, winding, projection and gain arithmetic. The planner tests build a
 * row of cubes with Board and let it settle over a run of unchanged frames. They then alter one
 * piece and look at the lists and regions that the next plan leaves. Within a frame the order is
 * fixed: the host steps, the planner plans, and Rebuild follows only when RebuildNeeded is set.
 * Tests of screen regions must call LookDown first, because both the planner's view and Footprint
 * depend on the camera it creates.
 */
using System.Numerics;
using Railspin.Desktop.Audio;
using Railspin.Desktop.Rendering;
using Railspin.Desktop.TestScenes;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Desktop.Tests;

/// <summary>The parts of drawing and sound that need no window: batching decisions, winding, projection, gain.</summary>
public class RenderingLogicTests
{
    /// <summary>
    /// A box with sides of one unit, so its corners lie half a unit from its centre; Footprint
    /// relies on that size.
    /// </summary>
    private static Mesh Cube() => Shapes.Box("cube", Vector3.One);

    /// <summary>
    /// Piece i stands at x = 2i, which leaves a gap of one unit between neighbouring cubes. The
    /// caller takes over the host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, List<MeshRenderer> Renderers) Board(int count)
    {
        var host = new HeadlessHost();
        var renderers = new List<MeshRenderer>();
        Mesh cube = Cube();
        // The callback fills the list, and tests index it as soon as Board returns, so the scene
        // must be built before LoadScene comes back.
        host.LoadScene("board", rt =>
        {
            for (int i = 0; i < count; i++)
            {
                GameObject go = rt.CreateObject("piece " + i);
                go.Transform.Position = new Vector3(i * 2, 0, 0);
                MeshRenderer r = go.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                // The mesh is shared but each piece gets a material of its own, so recolouring one
                // piece leaves its neighbours as they were.
                r.Material = new Material(Color.White);
                renderers.Add(r);
            }
        });
        return (host, renderers);
    }

    /// <summary>Plans one frame as the renderer does, rebuilding when asked; returns whether it rebuilt.</summary>
    private static bool Frame(BatchPlanner planner, HeadlessHost host)
    {
        // Step and Plan go in pairs, one of each to a frame, so the loops in the tests count
        // frames.
        host.Step();
        planner.Plan(host.Runtime);
        if (!planner.RebuildNeeded)
        {
            return false;
        }

        planner.Rebuild();
        return true;
    }

    /// <summary>
    /// Runs long enough for both waits, the still frames a renderer needs and the spacing between
    /// joins, then demands that all twenty cubes are batched and that nothing is left to draw
    /// singly.
    /// </summary>
    [Fact]
    public void StillRenderersJoinTheBatchesOnceAndStayWithoutFurtherRebuilds()
    {
        var (host, renderers) = Board(20);
        using (host)
        {
            var planner = new BatchPlanner();
            for (int i = 0; i < BatchPlanner.StillFramesToJoin + BatchPlanner.FramesBetweenJoins; i++)
            {
                Frame(planner, host);
            }

            Assert.Equal(20, planner.Batched.Count);
            Assert.Empty(planner.Individual);
            // The count is read only after the board has settled, so the joins themselves do not
            // matter; the 500 unchanged frames that follow must not add to it.
            int rebuilds = planner.Rebuilds;
            for (int i = 0; i < 500; i++)
            {
                Assert.False(Frame(planner, host));
            }

            Assert.Equal(rebuilds, planner.Rebuilds);
        }
    }

    /// <summary>
    /// Follows one piece out of the batches and back: five batched, four while it turns, five again
    /// after it has rested.
    /// </summary>
    [Fact]
    public void AMovingRendererLeavesTheBatchesInTheFrameItMovesAndComesBackWhenStill()
    {
        var (host, renderers) = Board(5);
        using (host)
        {
            var planner = new BatchPlanner();
            for (int i = 0; i < 60; i++)
            {
                Frame(planner, host);
            }

            Assert.Equal(5, planner.Batched.Count);
            renderers[2].Transform.LocalRotation = EulerMath.FromEuler(0, 30, 0);
            // This is the first frame after the turn, so the rebuild may not come a frame late:
            // the old pose is still baked into the batch.
            Assert.True(Frame(planner, host));
            Assert.Equal(4, planner.Batched.Count);
            Assert.Same(renderers[2], Assert.Single(planner.Individual).Renderer);

            // Turning on for a while: drawn on its own, no more rebuilds.
            int rebuilds = planner.Rebuilds;
            // A new angle in each of 29 frames keeps the piece from ever counting as still, so it
            // must stay out and cost no rebuild.
            for (int deg = 31; deg < 60; deg++)
            {
                renderers[2].Transform.LocalRotation = EulerMath.FromEuler(0, deg, 0);
                Frame(planner, host);
            }

            Assert.Equal(rebuilds, planner.Rebuilds);
            for (int i = 0; i < 60; i++)
            {
                Frame(planner, host);
            }

            Assert.Equal(5, planner.Batched.Count);
        }
    }

    /// <summary>
    /// Each change makes the baked copy of the middle piece wrong in its own way, so the very next
    /// frame must rebuild without it.
    /// </summary>
    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("recolour")]
    [InlineData("see-through")]
    public void ChangesOfABatchedRendererRebuildAtOnce(string change)
    {
        var (host, renderers) = Board(3);
        using (host)
        {
            var planner = new BatchPlanner();
            for (int i = 0; i < 60; i++)
            {
                Frame(planner, host);
            }

            MeshRenderer r = renderers[1];
            switch (change)
            {
                case "hide": r.GameObject.SetActive(false); break;
                case "destroy": host.Runtime.Destroy(r.GameObject); break;
                case "recolour": r.Material!.Color = new Color(1, 0, 0); break;
                // An alpha of one half moves the piece to the transparent list instead of the
                // individual one.
                default: r.Material!.Color = new Color(1, 1, 1, 0.5f); break;
            }

            Assert.True(Frame(planner, host));
            Assert.DoesNotContain(planner.Batched, e => e.Renderer == r);
            if (change == "see-through")
            {
                Assert.Same(r, Assert.Single(planner.Transparent).Renderer);
                // Standing still for as long as it took to be batched at first must not bring a
                // see-through piece back in.
                for (int i = 0; i < 60; i++)
                {
                    Frame(planner, host);
                }

                Assert.DoesNotContain(planner.Batched, e => e.Renderer == r);
            }
        }
    }

    /// <summary>A camera looking straight down at the board of <see cref="Board"/>, and the planner's view through it on a 400 × 300 screen.</summary>
    private static (Matrix4x4 ViewProjection, int Width, int Height) LookDown(HeadlessHost host)
    {
        host.Runtime.Screen.Width = 400;
        host.Runtime.Screen.Height = 300;
        GameObject go = host.Runtime.CreateObject("camera");
        // At x = 4 the camera is over the middle of a five-piece row, which runs from 0 to 8.
        go.Transform.Position = new Vector3(4, 20, 0);
        Camera cam = go.AddComponent<Camera>();
        // The view runs along Y, so Y cannot serve as the up direction; X does, and the row of
        // pieces runs up the screen.
        cam.LookAt(new Vector3(4, 0, 0), Vector3.UnitX);
        return (cam.ViewMatrix * cam.ProjectionMatrix, 400, 300);
    }

    /// <summary>
    /// Does the work of Frame with a view passed in, which lets the planner express changes as
    /// screen rectangles, and returns the region to redraw instead of whether it rebuilt.
    /// </summary>
    private static DirtyRegion Plan(BatchPlanner planner, HeadlessHost host, (Matrix4x4 Vp, int W, int H) view)
    {
        host.Step();
        planner.Plan(host.Runtime, view.Vp, view.W, view.H, 1);
        if (planner.RebuildNeeded)
        {
            planner.Rebuild();
        }

        return planner.Dirty;
    }

    /// <summary>Where a cube's top and bottom corners land on the screen (GL coordinates), without the margin.</summary>
    private static PixelRect Footprint(HeadlessHost host, Vector3 centre)
    {
        // Needs the camera made by LookDown; without one there is nothing to project through.
        Camera cam = host.Runtime.MainCamera!;
        // Starting from the opposite extremes makes the first corner set all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on each axis: i = 5 is binary 101, giving
            // +0.5, -0.5, +0.5. This holds for an unturned unit cube only.
            var corner = centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            Vector3 s = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y);
            y1 = MathF.Max(y1, s.Y);
        }

        return PixelRect.FromWindow(x0, y0, x1, y1, 0, 400, 300);
    }

    /// <summary>
    /// A change must dirty the place the piece left, the place it now takes, or both, depending on
    /// its kind.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("recolour")]
    [InlineData("appear")]
    public void TheDirtyRegionCoversWhatChangedAndNothingWhenNothingDid(string change)
    {
        var (host, renderers) = Board(5);
        using (host)
        {
            var view = LookDown(host);
            var planner = new BatchPlanner();
            MeshRenderer r = renderers[1];
            if (change == "appear")
            {
                // Hidden from the start, so that showing it later is the change under test.
                r.Visible = false;
            }

            for (int i = 0; i < 60; i++)
            {
                Plan(planner, host, view);
            }

            // A settled board must give an empty region first, or the region seen after the change
            // could be left over from something else.
            Assert.True(Plan(planner, host, view).IsEmpty);
            // The place is noted before the change, because a destroyed piece can no longer be
            // asked for it.
            Vector3 was = r.Transform.Position, now = was;
            switch (change)
            {
                // The move goes along Z, across the row, so the piece lands on empty ground and
                // not on a neighbour.
                case "move": now = was + new Vector3(0, 0, 3); r.Transform.Position = now; break;
                case "hide": r.GameObject.SetActive(false); break;
                case "destroy": host.Runtime.Destroy(r.GameObject); break;
                case "recolour": r.Material!.Color = new Color(1, 0, 0); break;
                default: r.Visible = true; break;
            }

            DirtyRegion dirty = Plan(planner, host, view);
            Assert.False(dirty.IsEmpty);
            // A piece that was hidden until now has no old place to clear.
            if (change != "appear")
            {
                Assert.True(dirty.Covers(Footprint(host, was)), $"{dirty.Bounds} does not cover where it was, {Footprint(host, was)}");
            }

            // Hiding and destroying leave nothing at a new place, so only the old one is checked
            // for them.
            if (change is "move" or "recolour" or "appear")
            {
                Assert.True(dirty.Covers(Footprint(host, now)), $"{dirty.Bounds} does not cover where it is, {Footprint(host, now)}");
            }

            // Only that piece: its neighbours two units away stay out of it, and the next frame is clean again.
            Assert.False(dirty.Bounds.Contains(Footprint(host, renderers[3].Transform.Position)));
            Assert.True(Plan(planner, host, view).IsEmpty);
        }
    }

    /// <summary>
    /// BatchChanged is checked at both rebuilds a change can cause: when the piece leaves the
    /// batches and, if it still exists and shows, when it joins them again.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("new mesh")]
    public void ARebuildSaysWhereTheBatchesChangedOnlyThere(string change)
    {
        var (host, renderers) = Board(5);
        using (host)
        {
            var view = LookDown(host);
            var planner = new BatchPlanner();
            MeshRenderer r = renderers[1];
            for (int i = 0; i < 60; i++)
            {
                Plan(planner, host, view);
            }

            // The piece must be baked in beforehand, or its leaving would prove nothing.
            Assert.Contains(planner.Batched, e => ReferenceEquals(e.Renderer, r));
            Vector3 was = r.Transform.Position, now = was + new Vector3(0, 0, 3);
            switch (change)
            {
                case "move": r.Transform.Position = now; break;
                case "hide": r.GameObject.SetActive(false); break;
                case "destroy": host.Runtime.Destroy(r.GameObject); break;
                default: r.Mesh = Shapes.Box("small", new Vector3(0.2f, 0.2f, 0.2f)); break;
            }

            // Leaving: where it was baked in (the old mesh at the old place), and nothing of its neighbours.
            host.Step();
            // Plan and Rebuild are called directly here, since the Plan helper would rebuild
            // without showing whether that was asked for.
            planner.Plan(host.Runtime, view.ViewProjection, view.Width, view.Height, 1);
            Assert.True(planner.RebuildNeeded);
            planner.Rebuild();
            Assert.True(planner.BatchChanged.Covers(Footprint(host, was)), $"{planner.BatchChanged.Bounds} does not cover where it was, {Footprint(host, was)}");
            Assert.False(planner.BatchChanged.Bounds.Contains(Footprint(host, renderers[3].Transform.Position)));

            // Joining again once it stands still: where it stands now.
            if (change is "move" or "new mesh")
            {
                bool joined = false;
                // The loop ends at the rebuild that takes the piece in, so that BatchChanged still
                // describes that rebuild when it is read below.
                for (int i = 0; i < 60 && !joined; i++)
                {
                    host.Step();
                    planner.Plan(host.Runtime, view.ViewProjection, view.Width, view.Height, 1);
                    if (planner.RebuildNeeded)
                    {
                        planner.Rebuild();
                        joined = planner.Batched.Any(e => ReferenceEquals(e.Renderer, r));
                    }
                }

                Assert.True(joined, "it did not join the batches again");
                // A piece with a new mesh never moved, so it is looked for where it was.
                Vector3 at = change == "move" ? now : was;
                // Footprint measures a unit cube, far larger than the 0.2 box, so covering it
                // would be too much to ask of the new mesh; for that case the next check only
                // wants some change.
                Assert.True(planner.BatchChanged.Covers(Footprint(host, at)) || change == "new mesh", $"{planner.BatchChanged.Bounds} does not cover where it stands, {Footprint(host, at)}");
                Assert.False(planner.BatchChanged.IsEmpty);
                Assert.False(planner.BatchChanged.Bounds.Contains(Footprint(host, renderers[3].Transform.Position)));
            }
        }
    }

    /// <summary>
    /// With freshScene set, the wait for still frames is skipped and all four pieces are batched by
    /// the first plan. A piece that then moves is dropped in the following frame, which leaves
    /// three.
    /// </summary>
    [Fact]
    public void WhatANewSceneShowsJoinsTheBatchesInItsFirstFrameAndWhatMovesLeavesInItsNext()
    {
        var (host, renderers) = Board(4);
        using (host)
        {
            var view = LookDown(host);
            var planner = new BatchPlanner();
            host.Step();
            planner.Plan(host.Runtime, view.ViewProjection, view.Width, view.Height, 1, freshScene: true);
            Assert.True(planner.RebuildNeeded);
            planner.Rebuild();
            Assert.Equal(4, planner.Batched.Count);

            renderers[2].Transform.Position += new Vector3(0, 0, 1);
            host.Step();
            planner.Plan(host.Runtime, view.ViewProjection, view.Width, view.Height, 1);
            Assert.True(planner.RebuildNeeded);
            planner.Rebuild();
            Assert.Equal(3, planner.Batched.Count);
            Assert.DoesNotContain(planner.Batched, e => ReferenceEquals(e.Renderer, renderers[2]));
        }
    }

    /// <summary>
    /// The first two rectangles span 0 to 50 and 40 to 90, so they become one of 90 by 90. The area
    /// is that of the merged rectangles, including corners neither one covered: 8100 + 400 = 8500.
    /// </summary>
    [Fact]
    public void DirtyRectanglesMergeWhenCloseAndStayApartWhenFar()
    {
        var region = new DirtyRegion();
        region.Add(new PixelRect(0, 0, 50, 50));
        region.Add(new PixelRect(40, 40, 50, 50)); // overlaps: one rectangle round both
        region.Add(new PixelRect(400, 400, 20, 20)); // far away: its own
        region.Add(new PixelRect(405, 405, 5, 5)); // inside one already
        Assert.Equal(new[] { new PixelRect(0, 0, 90, 90), new PixelRect(400, 400, 20, 20) }, region.Rects);
        Assert.Equal(90 * 90 + 400, region.Area);

        // Never more than the cap, and everything added stays covered.
        var many = new DirtyRegion();
        var added = new List<PixelRect>();
        for (int i = 0; i < 40; i++)
        {
            // The remainders scatter the squares the same way on each run. The first falls at (0,
            // 0), so the clip below has something to keep.
            var r = new PixelRect(i * 137 % 900, i * 61 % 700, 10, 10);
            added.Add(r);
            many.Add(r);
        }

        Assert.InRange(many.Rects.Count, 1, DirtyRegion.MaxRects);
        Assert.All(added, r => Assert.True(many.Covers(r), $"{r} was lost"));
        many.ClipTo(new PixelRect(0, 0, 100, 100));
        Assert.All(many.Rects, r => Assert.True(new PixelRect(0, 0, 100, 100).Contains(r)));
    }

    /// <summary>
    /// In the first case x 10 to 20 and y 10 to 30 grow by 2 to 8 to 22 and 8 to 32. Flipped on a
    /// screen 300 high, the lower edge is 300 - 32 = 268, giving 14 by 24.
    /// </summary>
    [Fact]
    public void PixelRectsFromTheWindowAreFlippedGrownAndKeptOnTheScreen()
    {
        // Window y grows downwards; framebuffer y upwards.
        Assert.Equal(new PixelRect(8, 268, 14, 24), PixelRect.FromWindow(10, 10, 20, 30, 2, 400, 300));
        Assert.Equal(new PixelRect(0, 0, 400, 300), PixelRect.FromWindow(-50, -50, 900, 900, 2, 400, 300));
        // Even grown by 2 it starts at x = 498, past the right edge at 400, so nothing remains.
        Assert.True(PixelRect.FromWindow(500, 10, 600, 20, 2, 400, 300).IsEmpty);
        // A coordinate that is not a number yields an empty rectangle.
        Assert.True(PixelRect.FromWindow(float.NaN, 0, 5, 5, 2, 400, 300).IsEmpty);
        Assert.Equal(new PixelRect(0, 0, 30, 40), new PixelRect(0, 0, 10, 10).Union(new PixelRect(20, 30, 10, 10)));
        Assert.Equal(new PixelRect(5, 5, 5, 5), new PixelRect(0, 0, 10, 10).Intersect(new PixelRect(5, 5, 10, 10)));
    }

    [Fact]
    public void TrianglesAreWoundCounterClockwiseSeenFromTheirNormals()
    {
        Vector3[] v = { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1) };
        Vector3[] up = { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        // (1,0,0) x (0,0,1) points down: against the normals, so it is turned over.
        Assert.Equal(new ushort[] { 0, 2, 1 }, MeshOrientation.Orient(v, up, new ushort[] { 0, 1, 2 }));
        // A triangle already wound to match its normals comes back unchanged.
        Assert.Equal(new ushort[] { 0, 2, 1 }, MeshOrientation.Orient(v, up, new ushort[] { 0, 2, 1 }));
        // With the normals reversed, the same index order that was turned over above is now the
        // right one.
        Vector3[] down = { -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY };
        Assert.Equal(new ushort[] { 0, 1, 2 }, MeshOrientation.Orient(v, down, new ushort[] { 0, 1, 2 }));
    }

    /// <summary>
    /// Orient changes only triangles wound against their normals, so getting the same indices back
    /// shows that the shapes were built the right way round, flat and curved alike.
    /// </summary>
    [Fact]
    public void TheHostBoxMeshIsWoundOutwards()
    {
        Mesh box = Cube();
        Assert.Equal(box.Indices, MeshOrientation.Orient(box.Vertices, box.Normals, box.Indices));
        var b = new Shapes.Builder();
        b.AddArcBand(Vector3.Zero, 2f, 0.2f, 0.2f, 0, 90, 8, Color.White);
        b.AddCylinder(Vector3.Zero, 1, 1, 12, Color.White);
        Mesh curved = b.Build("curved");
        Assert.Equal(curved.Indices, MeshOrientation.Orient(curved.Vertices, curved.Normals, curved.Indices));
    }

    /// <summary>
    /// The converted matrix may alter depth only: x, y and w must match the camera's own
    /// projection, or the image would shift or scale.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGlProjectionMapsNearAndFarToMinusOneAndOneAndKeepsTheImage(bool orthographic)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.LoadScene("cam", rt =>
        {
            cam = rt.CreateObject("cam").AddComponent<Camera>();
            cam.Orthographic = orthographic;
            cam.NearClip = 0.5f;
            cam.FarClip = 200f;
        });
        Matrix4x4 p = cam.ProjectionMatrix, gl = WorldRenderer.GlProjection(p);
        // The camera looks along negative Z, so these are points on the near plane, on the far
        // plane and between them.
        foreach (float z in new[] { -0.5f, -200f, -7f })
        {
            var point = new Vector4(1.5f, -0.75f, z, 1);
            Vector4 a = Vector4.Transform(point, p), b = Vector4.Transform(point, gl);
            Assert.Equal(a.X, b.X, 5);
            Assert.Equal(a.Y, b.Y, 5);
            Assert.Equal(a.W, b.W, 5);
            // Clip depth becomes the -1 to 1 range only after division by w.
            float depth = b.Z / b.W;
            if (z == -0.5f)
            {
                Assert.Equal(-1f, depth, 4);
            }
            else if (z == -200f)
            {
                Assert.Equal(1f, depth, 4);
            }
            else
            {
                // Where a point between the planes falls differs between the two projections, so
                // only the range is checked.
                Assert.InRange(depth, -1f, 1f);
            }
        }
    }

    /// <summary>
    /// The mixer level is in decibels: 0 leaves the volume of 0.5 alone, and -6 multiplies it by
    /// 10^(-0.3), about 0.501, for a gain near 0.25.
    /// </summary>
    [Fact]
    public void GainIsVolumeTimesTheMixerGroup()
    {
        using var host = new HeadlessHost();
        AudioSource source = null!;
        var mixer = new AudioMixer("Master");
        mixer.Expose("Music", 0f);
        host.LoadScene("sound", rt => source = rt.CreateObject("music").AddComponent<AudioSource>());
        source.Output = new AudioMixerGroup(mixer, "Music", "Music");
        source.Volume = 0.5f;
        Assert.Equal(0.5f, RaylibAudioOutput.GainOf(source), 5);
        mixer.SetFloat("Music", -80f);
        // The formula alone would leave a factor of 0.0001 at -80 dB; the gain must be exactly
        // zero there.
        Assert.Equal(0f, RaylibAudioOutput.GainOf(source));
        mixer.SetFloat("Music", -6f);
        Assert.Equal(0.5f * MathF.Pow(10, -6f / 20f), RaylibAudioOutput.GainOf(source), 5);
        // Without a mixer group the volume counts alone, and a volume of 3 is held to a gain of 1.
        source.Output = null;
        source.Volume = 3f;
        Assert.Equal(1f, RaylibAudioOutput.GainOf(source));
    }
}
