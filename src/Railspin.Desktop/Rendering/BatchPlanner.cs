using System.Numerics;
using Railspin.Engine;
using EngineColor = Railspin.Engine.Color;
using EngineMesh = Railspin.Engine.Mesh;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Decides which mesh renderers are drawn merged into static batches and which one by one. A
/// renderer whose world matrix, mesh, colour and lighting have stayed the same for
/// <see cref="StillFramesToJoin"/> frames joins the batches at the next rebuild; one that moves,
/// changes, hides or goes away leaves them at once (the batches are rebuilt before they are
/// drawn again). So a board at rest costs a few draw calls whatever its size, the turning piece
/// or moving train a call each, and batches are rebuilt only when the set of still things changes,
/// never every frame. See-through renderers are always drawn one by one, after the rest.
/// Given the camera's view and projection, the planner also says which part of the screen changed
/// this frame (<see cref="Dirty"/>): where a renderer moved from and to, changed, appeared or went.
/// </summary>
internal sealed class BatchPlanner
{
    public const int StillFramesToJoin = 12;

    /// <summary>Joining waits at least this long after a rebuild, so pieces settling one after another share one rebuild.</summary>
    public const int FramesBetweenJoins = 30;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _batched = new();
    private readonly List<Entry> _individual = new();
    private readonly List<Entry> _transparent = new();
    private readonly Dictionary<long, (Vector3 Min, Vector3 Max)> _bounds = new();
    private readonly List<Entry> _gone = new();
    private readonly List<Entry> _joined = new();
    private List<Entry> _seenNow = new();
    private List<Entry> _seenBefore = new();
    private long _frame;
    private long _lastRebuild = long.MinValue / 2;
    private Matrix4x4 _viewProjection;
    private int _screenWidth;
    private int _screenHeight;
    private int _projectionStamp;
    private bool _tracking;
    private bool _fresh;

    /// <summary>Renderers in the static batches (valid after <see cref="Plan"/>, and <see cref="Rebuild"/> when it was needed).</summary>
    public IReadOnlyList<Entry> Batched => _batched;

    /// <summary>Opaque renderers drawn one by one this frame.</summary>
    public IReadOnlyList<Entry> Individual => _individual;

    /// <summary>See-through renderers, drawn one by one after the opaque ones.</summary>
    public IReadOnlyList<Entry> Transparent => _transparent;

    /// <summary>True when the batches must be rebuilt before drawing this frame.</summary>
    public bool RebuildNeeded { get; private set; }

    public int Rebuilds { get; private set; }

    public int TrackedRenderers => _entries.Count;

    /// <summary>The part of the screen where something was drawn differently this frame than the last (valid after a tracking <see cref="Plan(Runtime, Matrix4x4, int, int, int)"/>).</summary>
    public DirtyRegion Dirty { get; } = new();

    /// <summary>
    /// Where the static batches look different after the last <see cref="Rebuild"/>: where members
    /// that left were baked in, and where new members stand (valid after a tracking plan). The rest
    /// of a still image drawn from the old batches is still right.
    /// </summary>
    public DirtyRegion BatchChanged { get; } = new();

    /// <summary>Renderers that joined the batches in the last <see cref="Rebuild"/>.</summary>
    public IReadOnlyList<Entry> Joined => _joined;

    /// <summary>Renderers that left the batches in the last <see cref="Rebuild"/>.</summary>
    public int LeftCount { get; private set; }

    /// <summary>Plans without working out screen areas.</summary>
    public void Plan(Runtime runtime)
    {
        _tracking = false;
        _fresh = false;
        PlanFrame(runtime);
    }

    /// <summary>
    /// Plans and works out <see cref="Dirty"/> through <paramref name="viewProjection"/> (world to clip
    /// space, as the engine's camera matrices multiply) on a screen of the given size.
    /// <paramref name="projectionStamp"/> must change whenever the matrix or the screen does.
    /// </summary>
    /// <param name="freshScene">
    /// The first frame of a new scene: what is there now counts as still already and goes into the
    /// batches at once, so the scene's first frames (under its fade) are not drawn piece by piece;
    /// whatever moves leaves them in its next frame.
    /// </param>
    public void Plan(Runtime runtime, Matrix4x4 viewProjection, int screenWidth, int screenHeight, int projectionStamp, bool freshScene = false)
    {
        _fresh = freshScene;
        _tracking = true;
        _viewProjection = viewProjection;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _projectionStamp = projectionStamp;
        PlanFrame(runtime);
    }

    private void PlanFrame(Runtime runtime)
    {
        _frame++;
        _individual.Clear();
        _transparent.Clear();
        (_seenBefore, _seenNow) = (_seenNow, _seenBefore);
        _seenNow.Clear();
        DirtyRegion dirty = Dirty;
        dirty.Clear();
        bool leave = false, join = false;
        IReadOnlyList<MeshRenderer> renderers = runtime.Renderers;
        int count = renderers.Count;
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.IsDestroyed || !r.Visible || r.Mesh == null || r.Material == null)
            {
                continue;
            }

            GameObject go = r.GameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            EngineColor color = r.Material.Color;
            if (color.A <= 0.001f)
            {
                continue;
            }

            if (!_entries.TryGetValue(r, out Entry? e))
            {
                e = new Entry(r);
                _entries[r] = e;
            }

            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            bool lit = r.Material.Lit;
            bool seenLastFrame = e.Seen == _frame - 1;
            bool same = seenLastFrame && e.World == world && e.Color == color && e.Lit == lit && ReferenceEquals(e.Mesh, r.Mesh);
            if (!same && _tracking && e.Seen == _frame - 1)
            {
                // Where it was drawn last frame must be drawn again.
                dirty.Add(ScreenRect(e));
            }

            e.World = world;
            e.Color = color;
            e.Lit = lit;
            e.Mesh = r.Mesh;
            e.Seen = _frame;
            _seenNow.Add(e);
            if (same)
            {
                e.Still++;
            }
            else if (_fresh && !seenLastFrame)
            {
                // New with the scene: taken as still until it moves.
                e.Still = StillFramesToJoin;
                if (_tracking)
                {
                    e.RectStamp = -1;
                    dirty.Add(ScreenRect(e));
                }
            }
            else
            {
                e.Still = 0;
                leave |= e.InBatch;
                if (_tracking)
                {
                    e.RectStamp = -1;
                    dirty.Add(ScreenRect(e));
                }
            }

            if (color.A < 0.999f)
            {
                _transparent.Add(e);
                leave |= e.InBatch;
            }
            else if (!e.InBatch)
            {
                _individual.Add(e);
                join |= e.Still >= StillFramesToJoin;
            }
        }

        for (int i = 0; i < _batched.Count; i++)
        {
            leave |= _batched[i].Seen != _frame;
        }

        if (_tracking)
        {
            // Hidden, destroyed or gone with the scene: what was drawn there goes too.
            for (int i = 0; i < _seenBefore.Count; i++)
            {
                Entry e = _seenBefore[i];
                if (e.Seen != _frame)
                {
                    dirty.Add(ScreenRect(e));
                }
            }
        }

        RebuildNeeded = leave || (join && (_fresh || _frame - _lastRebuild >= FramesBetweenJoins));
    }

    /// <summary>Makes the batch membership anew from this frame's still renderers.</summary>
    public void Rebuild()
    {
        BatchChanged.Clear();
        _joined.Clear();
        LeftCount = 0;
        for (int i = 0; i < _batched.Count; i++)
        {
            _batched[i].InBatch = false;
            _batched[i].WasInBatch = true;
        }

        _batched.Clear();
        _individual.Clear();
        foreach (KeyValuePair<MeshRenderer, Entry> pair in _entries)
        {
            Entry e = pair.Value;
            if (e.Seen != _frame)
            {
                // Gone (destroyed, hidden or moved out of the scene): forget it after a while.
                if (e.Renderer.IsDestroyed || _frame - e.Seen > 600)
                {
                    _entries.Remove(pair.Key);
                    if (e.WasInBatch)
                    {
                        _gone.Add(e);
                    }
                }

                continue;
            }

            if (e.Color.A < 0.999f)
            {
                continue;
            }

            if (e.Still >= StillFramesToJoin)
            {
                e.InBatch = true;
                _batched.Add(e);
                if (!e.WasInBatch)
                {
                    _joined.Add(e);
                    e.BatchedWorld = e.World;
                    e.BatchedMesh = e.Mesh;
                    if (_tracking)
                    {
                        BatchChanged.Add(ScreenRect(e));
                    }
                }
            }
            else
            {
                _individual.Add(e);
            }
        }

        // Members that left (moved, changed, hid or went): where they were baked in.
        foreach (KeyValuePair<MeshRenderer, Entry> pair in _entries)
        {
            LeftBatch(pair.Value);
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            LeftBatch(_gone[i]);
        }

        _gone.Clear();
        _lastRebuild = _frame;
        RebuildNeeded = false;
        Rebuilds++;
    }

    private void LeftBatch(Entry e)
    {
        if (!e.WasInBatch)
        {
            return;
        }

        e.WasInBatch = false;
        LeftCount += e.InBatch ? 0 : 1;
        if (!e.InBatch && _tracking)
        {
            BatchChanged.Add(RectAt(e.BatchedMesh, e.BatchedWorld));
        }
    }

    /// <summary>
    /// The pixels the renderer's mesh can cover at its last planned place: its bounding box through
    /// the camera, grown by two pixels for smoothed edges; the whole screen when part of it lies
    /// behind the camera.
    /// </summary>
    private PixelRect ScreenRect(Entry e)
    {
        if (e.RectStamp == _projectionStamp)
        {
            return e.Rect;
        }

        PixelRect rect = RectAt(e.Mesh, e.World);
        e.Rect = rect;
        e.RectStamp = _projectionStamp;
        return rect;
    }

    /// <summary>The pixels a mesh can cover placed by <paramref name="world"/> (see <see cref="ScreenRect"/>).</summary>
    private PixelRect RectAt(EngineMesh? mesh, Matrix4x4 world)
    {
        var full = new PixelRect(0, 0, _screenWidth, _screenHeight);
        PixelRect rect = full;
        if (mesh != null)
        {
            (Vector3 min, Vector3 max) = Bounds(mesh);
            Matrix4x4 m = world * _viewProjection;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool behind = false;
            for (int i = 0; i < 8 && !behind; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), m);
                if (!(clip.W > 1e-5f))
                {
                    behind = true;
                    break;
                }

                float sx = (clip.X / clip.W + 1f) * 0.5f * _screenWidth;
                float sy = (1f - clip.Y / clip.W) * 0.5f * _screenHeight;
                x0 = MathF.Min(x0, sx);
                x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy);
                y1 = MathF.Max(y1, sy);
            }

            if (!behind)
            {
                rect = PixelRect.FromWindow(x0, y0, x1, y1, 2, _screenWidth, _screenHeight);
            }
        }

        return rect;
    }

    /// <summary>A mesh's bounding box in its own space, worked out once per mesh.</summary>
    private (Vector3 Min, Vector3 Max) Bounds(EngineMesh mesh)
    {
        if (_bounds.TryGetValue(mesh.Id, out (Vector3 Min, Vector3 Max) b))
        {
            return b;
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        if (mesh.Vertices.Length == 0)
        {
            min = max = Vector3.Zero;
        }

        if (_bounds.Count > 4096)
        {
            _bounds.Clear();
        }

        b = (min, max);
        _bounds[mesh.Id] = b;
        return b;
    }

    /// <summary>What the planner knows of one renderer.</summary>
    public sealed class Entry
    {
        public Entry(MeshRenderer renderer)
        {
            Renderer = renderer;
        }

        public MeshRenderer Renderer { get; }

        public Matrix4x4 World;
        public EngineColor Color;
        public EngineMesh? Mesh;
        public bool Lit;
        public int Still;
        public long Seen = long.MinValue / 2;
        public bool InBatch;

        /// <summary>The part of the batches it is merged into while it stays still (-1 until it first joins them).</summary>
        public int ChunkId = -1;

        /// <summary>In the batches before the rebuild under way (only while <see cref="Rebuild"/> runs).</summary>
        public bool WasInBatch;

        /// <summary>Where it stood, and the mesh it had, when it was baked into the batches.</summary>
        public Matrix4x4 BatchedWorld;

        /// <inheritdoc cref="BatchedWorld"/>
        public EngineMesh? BatchedMesh;

        /// <summary>Its screen area at <see cref="World"/>, valid while <see cref="RectStamp"/> matches the planner's projection.</summary>
        public PixelRect Rect;
        public int RectStamp = -1;
    }
}
