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
    private long _frame;
    private long _lastRebuild = long.MinValue / 2;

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

    public void Plan(Runtime runtime)
    {
        _frame++;
        _individual.Clear();
        _transparent.Clear();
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
            bool same = e.Seen == _frame - 1 && e.World == world && e.Color == color && e.Lit == lit && ReferenceEquals(e.Mesh, r.Mesh);
            e.World = world;
            e.Color = color;
            e.Lit = lit;
            e.Mesh = r.Mesh;
            e.Seen = _frame;
            if (same)
            {
                e.Still++;
            }
            else
            {
                e.Still = 0;
                leave |= e.InBatch;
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

        RebuildNeeded = leave || (join && _frame - _lastRebuild >= FramesBetweenJoins);
    }

    /// <summary>Makes the batch membership anew from this frame's still renderers.</summary>
    public void Rebuild()
    {
        for (int i = 0; i < _batched.Count; i++)
        {
            _batched[i].InBatch = false;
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
            }
            else
            {
                _individual.Add(e);
            }
        }

        _lastRebuild = _frame;
        RebuildNeeded = false;
        Rebuilds++;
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
    }
}
