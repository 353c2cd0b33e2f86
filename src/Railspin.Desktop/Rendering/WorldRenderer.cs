using System.Numerics;
using Raylib_cs;
using Railspin.Engine;
using EngineMesh = Railspin.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Draws every live mesh renderer through the main camera with the lit shader. Each engine mesh is
/// uploaded to the GPU once (cached by its id) and then only drawn; a while after a scene load,
/// meshes that the new scene does not draw are released. Renderers that stand still are merged
/// into a few static world-space batches (see <see cref="BatchPlanner"/>), rebuilt only when the
/// set of still things changes; moving ones get a draw call each. The number of draw calls
/// follows the scene, never the number of frames.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Frames after a scene load at which meshes the new scene did not draw are released.</summary>
    private const int SweepDelayFrames = 60;

    private readonly Dictionary<long, GpuMesh> _meshes = new();
    private readonly BatchPlanner _planner = new();
    private readonly List<GpuMesh> _litBatches = new();
    private readonly List<GpuMesh> _unlitBatches = new();
    private readonly Chunk[] _chunks = MakeChunks();
    private readonly List<BatchPlanner.Entry> _joinPending = new();
    private readonly Log _log;
    private readonly Shader _shader;
    private readonly int _locLightDirection;
    private readonly int _locLightColor;
    private readonly int _locAmbient;
    private readonly int _locLit;
    private RlMaterial _material;
    private long _frame;
    private long _sweepAt = -1;
    private int _lastSceneLoads;
    private int _plannedLoads = -1;
    private float _litValue = -1f;
    private Engine.Camera? _camera;
    private RenderSettings? _settings;
    private FrameView _view;
    private int _projectionStamp;

    public WorldRenderer(Log log)
    {
        _log = log;
        bool es = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
        _shader = Raylib.LoadShaderFromMemory(es ? LitShader.Vertex100 : LitShader.Vertex330, es ? LitShader.Fragment100 : LitShader.Fragment330);
        if (!Raylib.IsShaderValid(_shader))
        {
            _log.Error("The lit shader did not compile; meshes are drawn with Raylib's default shader.");
        }

        _locLightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_shader))
        {
            _material.Shader = _shader;
        }
    }

    /// <summary>Meshes uploaded so far (each once).</summary>
    public int Uploads { get; private set; }

    /// <summary>Meshes now held on the GPU.</summary>
    public int CachedMeshes => _meshes.Count;

    /// <summary>Times the static batches were rebuilt.</summary>
    public int BatchRebuilds { get; private set; }

    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the whole world into the bound framebuffer, as one plain pass.</summary>
    public void Draw(Runtime runtime)
    {
        Prepare(runtime, Math.Max(1, runtime.Screen.Width), Math.Max(1, runtime.Screen.Height));
        DrawStill();
        DrawMoving();
    }

    /// <summary>
    /// Plans the frame: which renderers are still (the static batches, rebuilt here when that set
    /// changed) and which are drawn one by one, and which part of the screen shows something
    /// different from the last frame. Call once per frame, before drawing.
    /// </summary>
    /// <param name="deadline">For a new scene whose picture is made behind the one shown: the
    /// <see cref="System.Diagnostics.Stopwatch"/> time after which the batches still to build are
    /// left to the next frames (see <see cref="BatchesPending"/>); 0 builds all of them now.</param>
    public void Prepare(Runtime runtime, int screenWidth, int screenHeight, long deadline = 0)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        StillChanged = false;
        StillChangedWhole = false;
        StillChangedByJoinsOnly = false;
        _camera = runtime.MainCamera;
        _settings = runtime.RenderSettings;
        var view = new FrameView(_camera, _settings, screenWidth, screenHeight);
        if (!view.Equals(_view))
        {
            // A new camera place, zoom, light or window size: every pixel is different.
            _view = view;
            _projectionStamp++;
            ViewChanged = true;
            StillChanged = true;
            StillChangedWhole = true;
        }
        else
        {
            ViewChanged = false;
        }

        int loads = runtime.Scenes.LoadCount;
        bool fresh = loads != _plannedLoads;
        _plannedLoads = loads;
        SceneFresh = fresh;
        _planner.Plan(runtime, view.View * view.Projection, screenWidth, screenHeight, _projectionStamp, fresh);
        if (_planner.RebuildNeeded)
        {
            _planner.Rebuild();
            RebuildBatches(fresh || BatchesPending ? deadline : 0);
            StillChanged = true;
            if (!fresh && !StillChangedWhole && _planner.LeftCount == 0 && _planner.Joined.Count > 0)
            {
                // Only renderers that stood still joined: the picture is the same. Until the
                // still image has them, they are drawn one by one as before.
                StillChangedByJoinsOnly = true;
                _joinPending.AddRange(_planner.Joined);
            }
            else
            {
                _joinPending.Clear();
            }
        }

        else if (BatchesPending)
        {
            // The rest of a new scene's batches (its still image is not drawn before they are all built).
            RebuildBatches(deadline);
        }

        SweepUnused(runtime);
    }

    /// <summary>
    /// True when a new scene's static batches are not all built yet (a <see cref="Prepare"/> with a
    /// deadline left some to the next frames): <see cref="DrawStill"/> builds them first.
    /// </summary>
    public bool BatchesPending { get; private set; }

    /// <summary>
    /// True when the still image must be drawn again only because renderers that stood still
    /// joined the batches (nothing looks different): until <see cref="JoinsDrawn"/> is called, they
    /// are drawn one by one with the moving ones, so the old still image may go on being used.
    /// </summary>
    public bool StillChangedByJoinsOnly { get; private set; }

    /// <summary>Says that the still image now has every renderer of the batches drawn in it.</summary>
    public void JoinsDrawn() => _joinPending.Clear();

    /// <summary>True when the last <see cref="Prepare"/> was the first since a scene load.</summary>
    public bool SceneFresh { get; private set; }

    /// <summary>True when the view (camera, light, window size) changed in the last <see cref="Prepare"/>.</summary>
    public bool ViewChanged { get; private set; }

    /// <summary>True when what stands still must be drawn again (new view or new static batches).</summary>
    public bool StillChanged { get; private set; }

    /// <summary>True when all of the still image must be drawn again (a new view); otherwise only <see cref="StillDirty"/> changed.</summary>
    public bool StillChangedWhole { get; private set; }

    /// <summary>Where the still image looks different after a rebuild of the batches in the same view.</summary>
    public DirtyRegion StillDirty => _planner.BatchChanged;

    /// <summary>Where the world looks different from the last frame (see <see cref="BatchPlanner.Dirty"/>).</summary>
    public DirtyRegion Dirty => _planner.Dirty;

    /// <summary>Renderers drawn one by one (moving, changing or see-through) in the last plan.</summary>
    public int MovingCount => _planner.Individual.Count + _planner.Transparent.Count;

    /// <summary>Draws the static batches (everything that stands still) into the bound framebuffer.</summary>
    public void DrawStill()
    {
        if (BatchesPending)
        {
            RebuildBatches(0);
        }

        if (Begin())
        {
            try
            {
                DrawBatches(_litBatches, lit: 1f);
                DrawBatches(_unlitBatches, lit: 0f);
            }
            finally
            {
                End();
            }
        }
    }

    /// <summary>Draws the renderers that are not in the static batches: moving ones, then see-through ones.</summary>
    public void DrawMoving()
    {
        if (Begin())
        {
            try
            {
                DrawEntries(_joinPending);
                DrawEntries(_planner.Individual);
                DrawEntries(_planner.Transparent);
            }
            finally
            {
                End();
            }
        }
    }

    private bool Begin()
    {
        if (_camera == null || _settings == null)
        {
            return false;
        }

        Vector3 light = _settings.LightDirection;
        light = light.LengthSquared() > 1e-12f ? Vector3.Normalize(light) : -Vector3.UnitY;
        var lightColor = new Vector3(_settings.LightColor.R, _settings.LightColor.G, _settings.LightColor.B);
        Raylib.SetShaderValue(_shader, _locLightDirection, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Math.Clamp(_settings.Ambient, 0f, 1f), ShaderUniformDataType.Float);
        _litValue = -1f;

        Matrix4x4 projection = GlProjection(_view.Projection);
        Matrix4x4 view = _view.View;

        // The same steps as Raylib's BeginMode3D, with the engine camera's own matrices, so that
        // what is drawn matches the engine's picking rays exactly.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private static void End() => Raylib.EndMode3D();

    /// <summary>What decides the picture besides the renderers: the camera's matrices and background, the light, the window size.</summary>
    private readonly struct FrameView : IEquatable<FrameView>
    {
        public readonly Matrix4x4 View;
        public readonly Matrix4x4 Projection;
        public readonly Engine.Color Background;
        public readonly Vector3 LightDirection;
        public readonly Engine.Color LightColor;
        public readonly float Ambient;
        public readonly int Width;
        public readonly int Height;
        public readonly bool HasCamera;

        public FrameView(Engine.Camera? camera, RenderSettings settings, int width, int height)
        {
            HasCamera = camera != null;
            View = camera?.ViewMatrix ?? Matrix4x4.Identity;
            Projection = camera?.ProjectionMatrix ?? Matrix4x4.Identity;
            Background = camera?.BackgroundColor ?? settings.ClearColor;
            LightDirection = settings.LightDirection;
            LightColor = settings.LightColor;
            Ambient = settings.Ambient;
            Width = width;
            Height = height;
        }

        public bool Equals(FrameView o) => HasCamera == o.HasCamera && View == o.View && Projection == o.Projection && Background == o.Background
            && LightDirection == o.LightDirection && LightColor == o.LightColor && Ambient == o.Ambient && Width == o.Width && Height == o.Height;

        public override bool Equals(object? obj) => obj is FrameView v && Equals(v);

        public override int GetHashCode() => HashCode.Combine(Width, Height, View.M41, View.M42, View.M43);
    }

    private void DrawBatches(List<GpuMesh> batches, float lit)
    {
        if (batches.Count == 0)
        {
            return;
        }

        SetLit(lit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < batches.Count; i++)
        {
            // Batches hold world-space vertices with the material colours baked in.
            Raylib.DrawMesh(batches[i].Mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += batches[i].Mesh.TriangleCount;
        }
    }

    private void DrawEntries(IReadOnlyList<BatchPlanner.Entry> entries)
    {
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            BatchPlanner.Entry e = entries[i];
            GpuMesh? gpu = Get(e.Mesh!);
            if (gpu == null)
            {
                continue;
            }

            SetLit(e.Lit ? 1f : 0f);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(e.Color);

            // Raylib's matrices are column-vector matrices: the transpose of System.Numerics'.
            bool mirrored = e.World.GetDeterminant() < 0;
            if (mirrored)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
            }

            Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(e.World));
            if (mirrored)
            {
                Rlgl.EnableBackfaceCulling();
            }

            gpu.LastUsed = _frame;
            DrawCalls++;
            Triangles += gpu.Mesh.TriangleCount;
        }
    }

    private void SetLit(float lit)
    {
        if (lit != _litValue)
        {
            Raylib.SetShaderValue(_shader, _locLit, lit, ShaderUniformDataType.Float);
            _litValue = lit;
        }
    }

    /// <summary>
    /// The still renderers are merged in <see cref="ChunkCount"/> chunks of their own, each a few
    /// world-space meshes: a renderer keeps its chunk while it stays still, so a piece that leaves
    /// the batches or joins them again rebuilds only the chunk it belongs to.
    /// </summary>
    private const int ChunkCount = 8;

    private static Chunk[] MakeChunks()
    {
        var chunks = new Chunk[ChunkCount];
        for (int i = 0; i < chunks.Length; i++)
        {
            chunks[i] = new Chunk();
        }

        return chunks;
    }

    /// <summary>
    /// Merges the planner's still renderers into world-space meshes, split where one would pass
    /// 65536 vertices: the chunks whose members changed are built again, the others kept. The
    /// meshes are drawn in the members' order (lit ones first), chunk after chunk.
    /// </summary>
    /// <summary>
    /// Builds the batches of every chunk whose members changed; with a <paramref name="deadline"/>,
    /// at least one and then only while time is left, the others left for <see cref="BatchesPending"/>
    /// (a new scene's meshes are first uploaded here, several milliseconds for a whole level).
    /// </summary>
    private void RebuildBatches(long deadline)
    {
        IReadOnlyList<BatchPlanner.Entry> members = _planner.Batched;
        int unassigned = 0;
        for (int i = 0; i < members.Count; i++)
        {
            unassigned += members[i].ChunkId < 0 ? 1 : 0;
        }

        for (int k = 0; k < _chunks.Length; k++)
        {
            _chunks[k].Next.Clear();
        }

        int seen = 0;
        for (int i = 0; i < members.Count; i++)
        {
            BatchPlanner.Entry e = members[i];
            if (e.ChunkId < 0)
            {
                // A scene's renderers are shared out in runs of their order; one that comes
                // later goes where there are fewest.
                e.ChunkId = unassigned > ChunkCount ? seen++ * ChunkCount / unassigned : SmallestChunk();
            }

            _chunks[e.ChunkId].Next.Add(e);
        }

        _litBatches.Clear();
        _unlitBatches.Clear();
        bool built = false;
        BatchesPending = false;
        for (int k = 0; k < _chunks.Length; k++)
        {
            Chunk c = _chunks[k];
            if (!c.SameMembers())
            {
                if (built && deadline != 0 && System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
                {
                    BatchesPending = true;
                    continue;
                }

                built = true;
                c.Release();
                BuildBatches(c.Next, lit: true, c.Lit);
                BuildBatches(c.Next, lit: false, c.Unlit);
                c.Members.Clear();
                c.Members.AddRange(c.Next);
            }

            _litBatches.AddRange(c.Lit);
            _unlitBatches.AddRange(c.Unlit);
        }

        if (!BatchesPending)
        {
            BatchRebuilds++;
        }
    }

    private int SmallestChunk()
    {
        int best = 0;
        for (int k = 1; k < _chunks.Length; k++)
        {
            if (_chunks[k].Next.Count < _chunks[best].Next.Count)
            {
                best = k;
            }
        }

        return best;
    }

    private void BuildBatches(List<BatchPlanner.Entry> members, bool lit, List<GpuMesh> into)
    {
        int first = 0;
        while (first < members.Count)
        {
            int vertices = 0, indices = 0, last = first;
            for (; last < members.Count; last++)
            {
                BatchPlanner.Entry e = members[last];
                if (e.Lit != lit || Get(e.Mesh!) == null)
                {
                    continue;
                }

                int n = e.Mesh!.Vertices.Length;
                if (vertices + n > ushort.MaxValue + 1)
                {
                    break;
                }

                vertices += n;
                indices += e.Mesh.Indices.Length;
            }

            if (vertices > 0)
            {
                into.Add(BuildBatch(members, first, last, lit, vertices, indices));
            }

            first = last;
        }
    }

    private GpuMesh BuildBatch(IReadOnlyList<BatchPlanner.Entry> members, int from, int to, bool lit, int vertexCount, int indexCount)
    {
        var m = new RlMesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        int v = 0, k = 0;
        for (int i = from; i < to; i++)
        {
            BatchPlanner.Entry e = members[i];
            if (e.Lit != lit || Get(e.Mesh!) == null)
            {
                continue;
            }

            EngineMesh mesh = e.Mesh!;
            Matrix4x4 world = e.World;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : world;
            Engine.Color tint = e.Color;
            int baseVertex = v;
            for (int j = 0; j < mesh.Vertices.Length; j++, v++)
            {
                Vector3 p = Vector3.Transform(mesh.Vertices[j], world);
                Vector3 n = Vector3.TransformNormal(mesh.Normals[j], normalMatrix);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                m.Vertices[v * 3] = p.X;
                m.Vertices[v * 3 + 1] = p.Y;
                m.Vertices[v * 3 + 2] = p.Z;
                m.Normals[v * 3] = n.X;
                m.Normals[v * 3 + 1] = n.Y;
                m.Normals[v * 3 + 2] = n.Z;
                Engine.Color c = mesh.Colors != null ? ColorConvert.Multiply(mesh.Colors[j], tint) : tint;
                Raylib_cs.Color rc = ColorConvert.ToRaylib(c);
                m.Colors[v * 4] = rc.R;
                m.Colors[v * 4 + 1] = rc.G;
                m.Colors[v * 4 + 2] = rc.B;
                m.Colors[v * 4 + 3] = rc.A;
            }

            ushort[] idx = Get(mesh)!.Indices;
            bool mirrored = world.GetDeterminant() < 0;
            for (int j = 0; j < idx.Length; j += 3)
            {
                // A mirroring transform turns the winding over; turn it back.
                m.Indices[k++] = (ushort)(baseVertex + idx[j]);
                m.Indices[k++] = (ushort)(baseVertex + idx[mirrored ? j + 2 : j + 1]);
                m.Indices[k++] = (ushort)(baseVertex + idx[mirrored ? j + 1 : j + 2]);
            }
        }

        Raylib.UploadMesh(&m, false);
        DropVertexCopies(ref m);
        return new GpuMesh { Mesh = m, Valid = true, LastUsed = _frame };
    }

    private void ReleaseBatches()
    {
        foreach (Chunk c in _chunks)
        {
            c.Release();
            c.Members.Clear();
        }

        _litBatches.Clear();
        _unlitBatches.Clear();
    }

    /// <summary>Still renderers merged together, and their meshes (see <see cref="RebuildBatches"/>).</summary>
    private sealed class Chunk
    {
        public readonly List<BatchPlanner.Entry> Members = new();

        /// <summary>The members it is to have after the rebuild under way.</summary>
        public readonly List<BatchPlanner.Entry> Next = new();
        public readonly List<GpuMesh> Lit = new();
        public readonly List<GpuMesh> Unlit = new();

        public bool SameMembers()
        {
            if (Members.Count != Next.Count)
            {
                return false;
            }

            for (int i = 0; i < Members.Count; i++)
            {
                if (!ReferenceEquals(Members[i], Next[i]))
                {
                    return false;
                }
            }

            return true;
        }

        public void Release()
        {
            foreach (GpuMesh b in Lit)
            {
                b.Release();
            }

            foreach (GpuMesh b in Unlit)
            {
                b.Release();
            }

            Lit.Clear();
            Unlit.Clear();
        }
    }

    /// <summary>
    /// The engine's projection maps depth to 0..1; OpenGL clips depth to -1..1. Rewrites the depth
    /// column (z' = 2z - w) and leaves x, y and w, and so the picture, unchanged.
    /// </summary>
    public static Matrix4x4 GlProjection(Matrix4x4 p)
    {
        p.M13 = 2f * p.M13 - p.M14;
        p.M23 = 2f * p.M23 - p.M24;
        p.M33 = 2f * p.M33 - p.M34;
        p.M43 = 2f * p.M43 - p.M44;
        return p;
    }

    private GpuMesh? Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out GpuMesh? gpu))
        {
            return gpu.Valid ? gpu : null;
        }

        gpu = Upload(mesh);
        _meshes[mesh.Id] = gpu;
        return gpu.Valid ? gpu : null;
    }

    private GpuMesh Upload(EngineMesh mesh)
    {
        var gpu = new GpuMesh { LastUsed = _frame };
        Vector3[] v = mesh.Vertices;
        ushort[] idx = mesh.Indices;
        if (v.Length == 0 || idx.Length < 3 || idx.Length % 3 != 0 || v.Length > ushort.MaxValue + 1)
        {
            _log.Error($"Mesh '{mesh.Name}' is not drawn: it needs vertices and whole triangles ({v.Length} vertices, {idx.Length} indices).");
            return gpu;
        }

        for (int i = 0; i < idx.Length; i++)
        {
            if (idx[i] >= v.Length)
            {
                _log.Error($"Mesh '{mesh.Name}' is not drawn: index {idx[i]} points past its {v.Length} vertices.");
                return gpu;
            }
        }

        var m = new RlMesh { VertexCount = v.Length, TriangleCount = idx.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 n = mesh.Normals[i];
            m.Vertices[i * 3] = v[i].X;
            m.Vertices[i * 3 + 1] = v[i].Y;
            m.Vertices[i * 3 + 2] = v[i].Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
        }

        ushort[] oriented = MeshOrientation.Orient(v, mesh.Normals, idx);
        for (int i = 0; i < oriented.Length; i++)
        {
            m.Indices[i] = oriented[i];
        }

        if (mesh.Colors != null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
            for (int i = 0; i < v.Length; i++)
            {
                Raylib_cs.Color c = ColorConvert.ToRaylib(mesh.Colors[i]);
                m.Colors[i * 4] = c.R;
                m.Colors[i * 4 + 1] = c.G;
                m.Colors[i * 4 + 2] = c.B;
                m.Colors[i * 4 + 3] = c.A;
            }
        }

        Raylib.UploadMesh(&m, false);
        DropVertexCopies(ref m);
        gpu.Mesh = m;
        gpu.Indices = oriented;
        gpu.Valid = m.VaoId != 0 || m.VboId != null;
        Uploads++;
        return gpu;
    }

    /// <summary>
    /// Frees the processor's copy of a mesh's vertices once they are in the driver's buffers,
    /// which is all a draw reads. The indices stay: Raylib draws a mesh as indexed while it has them.
    /// </summary>
    private static void DropVertexCopies(ref RlMesh m)
    {
        if (m.VaoId == 0)
        {
            // Without a vertex array object the buffers are bound anew for each draw: keep all.
            return;
        }

        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
    }

    private void SweepUnused(Runtime runtime)
    {
        // Meshes are kept for as long as a scene lasts; a while after a scene load, those that the
        // new scene has not drawn are released.
        int loads = runtime.Scenes.LoadCount;
        if (loads != _lastSceneLoads)
        {
            _lastSceneLoads = loads;
            _sweepAt = _frame + SweepDelayFrames;
        }

        if (_frame != _sweepAt)
        {
            return;
        }

        foreach (KeyValuePair<long, GpuMesh> entry in _meshes)
        {
            if (entry.Value.LastUsed < _frame - SweepDelayFrames / 2)
            {
                entry.Value.Release();
                _meshes.Remove(entry.Key);
            }
        }

        // The old scene's meshes and batches are gone by now: what was freed for them (and the
        // garbage of the load) goes back to the system, not kept resident for the next scene change.
        Platform.NativeHeap.CollectAndTrim();
    }

    public void Dispose()
    {
        ReleaseBatches();
        foreach (GpuMesh gpu in _meshes.Values)
        {
            gpu.Release();
        }

        _meshes.Clear();
        if (Raylib.IsShaderValid(_shader))
        {
            Raylib.UnloadShader(_shader);
        }

        // The material's maps were allocated by Raylib; the shader is already gone.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
    }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;

        /// <summary>The triangles, each wound counter-clockwise seen from the side its normals point to.</summary>
        public ushort[] Indices = Array.Empty<ushort>();
        public bool Valid;
        public long LastUsed;

        public void Release()
        {
            if (Valid)
            {
                // Frees the GPU buffers and the CPU copies made with MemAlloc.
                Raylib.UnloadMesh(Mesh);
                Valid = false;
            }
        }
    }
}
