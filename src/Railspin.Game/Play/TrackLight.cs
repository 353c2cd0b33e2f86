using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;

namespace Railspin.Game;

/// <summary>
/// Lights the track as it connects. From the start rail it follows the pieces as they stand now,
/// cell by cell, the way the train drives them: into a piece only through one of its openings,
/// straight on over a straight, a crossing, a clue or the end piece, round a curve by the train's
/// own table. Every piece reached shows the warm light (a crossing on the arm passed); the walk
/// stops at the first gap, at a piece that turns away or is still turning, and at the end piece,
/// which lights when the track reaches it. It works again only when a piece comes to stand at a
/// quarter turn or leaves it, inside that frame, and allocates nothing then.
/// </summary>
public sealed class TrackLight : Behaviour
{
    /// <summary>The board's pieces, as the board builder lists them; set by the scene.</summary>
    public List<GameObject>? pieces;

    /// <summary>The level's train, whose start direction the walk takes; set by the scene.</summary>
    public Train? train;

    private Entry[] _entries = Array.Empty<Entry>();
    private readonly Dictionary<long, int> _cells = new();
    private int[] _visited = Array.Empty<int>();
    private int _start = -1;
    private Dir _startDir;
    private bool _ready;

    /// <summary>Pieces lit now (a crossing counts once, whichever arms are lit).</summary>
    public int LitCount { get; private set; }

    /// <summary>True when the light has reached the end piece.</summary>
    public bool ReachesEnd { get; private set; }

    /// <summary>Times the lit set was worked out (for tests).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Adds the light to a level's board builder object.</summary>
    public static TrackLight Add(GameObject mapObject, List<GameObject> pieces, Train train)
    {
        TrackLight light = mapObject.AddComponent<TrackLight>();
        light.pieces = pieces;
        light.train = train;
        return light;
    }

    protected override void OnEnable() => Rotation.OnAlignmentChanged += Aligned;

    protected override void OnDisable() => Rotation.OnAlignmentChanged -= Aligned;

    protected override void Start() => Setup();

    protected override void Update()
    {
        // The first light once every piece has drawn its start angle; from then on only turns work it.
        if (!_ready && AllStarted())
        {
            _ready = true;
            Refresh();
            Runtime.Log.Info($"Track light: {LitCount.ToString(CultureInfo.InvariantCulture)} of {_entries.Length.ToString(CultureInfo.InvariantCulture)} pieces connected to the start rail.");
        }
    }

    /// <summary>Whether the piece shows the light (either arm of a crossing).</summary>
    public bool IsLit(GameObject piece)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Piece == piece)
            {
                return _entries[i].LitX || _entries[i].LitZ;
            }
        }

        return false;
    }

    private void Setup()
    {
        if (pieces == null)
        {
            return;
        }

        var entries = new List<Entry>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            GameObject piece = pieces[i];
            int kind = Array.IndexOf(PieceTemplates.Names, piece.Name);
            if (piece.IsDestroyed || kind < 0)
            {
                continue;
            }

            var e = new Entry
            {
                Piece = piece,
                Kind = (PieceKind)kind,
                Rotation = piece.GetComponent<Rotation>(),
                FixedQuarter = QuarterOf(piece.Transform.EulerAngles.Y),
            };
            e.GlowX = Glow(piece, e.Kind == PieceKind.Curve ? TrackLightLooks.CurveMesh : TrackLightLooks.StraightMesh, 0f);
            if (e.Kind == PieceKind.Crossing)
            {
                e.GlowZ = Glow(piece, TrackLightLooks.StraightMesh, 90f);
            }

            Vector3 p = piece.Transform.Position;
            _cells[Key(p.X, p.Z)] = entries.Count;
            if (e.Kind == PieceKind.Start && _start < 0)
            {
                _start = entries.Count;
                _startDir = train != null && Geo.TryParseFlag(train.flag, out Dir d) ? d : (Dir)Math.Max(0, e.FixedQuarter);
            }

            entries.Add(e);
        }

        _entries = entries.ToArray();
        _visited = new int[_entries.Length];
    }

    private static GameObject Glow(GameObject piece, Mesh mesh, float yaw)
    {
        GameObject glow = piece.CreateChild("TrackLight");
        glow.Transform.LocalRotation = EulerMath.FromEuler(0f, yaw, 0f);
        MeshRenderer r = glow.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = TrackLightLooks.Material;
        glow.SetActive(false);
        return glow;
    }

    private bool AllStarted()
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            Rotation? r = _entries[i].Rotation;
            if (r != null && !r.IsDestroyed && !r.HasStarted)
            {
                return false;
            }
        }

        return true;
    }

    private void Aligned(Rotation piece)
    {
        if (_ready && !IsDestroyed)
        {
            Refresh();
        }
    }

    /// <summary>Works out the lit set from the pieces' angles now and shows it.</summary>
    public void Refresh()
    {
        Refreshes++;
        Array.Clear(_visited);
        for (int i = 0; i < _entries.Length; i++)
        {
            _entries[i].NextX = _entries[i].NextZ = false;
        }

        bool reachesEnd = false;
        if (_start >= 0)
        {
            _entries[_start].NextX = true;
            int at = _start;
            Dir d = _startDir;
            for (int steps = 0; steps <= 2 * _entries.Length; steps++)
            {
                Vector3 p = _entries[at].Piece.Transform.Position;
                if (!_cells.TryGetValue(Key(p.X + Geo.Cell * Geo.DRow(d), p.Z + Geo.Cell * Geo.DCol(d)), out int next))
                {
                    break;
                }

                ref Entry e = ref _entries[next];
                int quarter = e.Rotation != null ? (e.Rotation.IsDestroyed ? -1 : e.Rotation.Quarter) : e.FixedQuarter;
                if (quarter < 0 || (_visited[next] & Geo.Bit(d)) != 0)
                {
                    break;
                }

                Dir came = d;
                if (!TrackRoute.Pass(e.Kind, quarter * 90, came, out d))
                {
                    break; // turned away from the track that comes to it
                }

                _visited[next] |= Geo.Bit(came);

                // A crossing's x arm runs along the piece's own x, which a turn by a quarter lays along z.
                bool alongLocalX = e.Kind != PieceKind.Crossing || ((int)d & 1) == (quarter & 1);
                if (alongLocalX)
                {
                    e.NextX = true;
                }
                else
                {
                    e.NextZ = true;
                }

                if (e.Kind == PieceKind.End)
                {
                    reachesEnd = true;
                    break;
                }

                at = next;
            }
        }

        int lit = 0;
        for (int i = 0; i < _entries.Length; i++)
        {
            ref Entry e = ref _entries[i];
            if (e.NextX != e.LitX)
            {
                e.LitX = e.NextX;
                e.GlowX?.SetActive(e.LitX);
            }

            if (e.NextZ != e.LitZ)
            {
                e.LitZ = e.NextZ;
                e.GlowZ?.SetActive(e.LitZ);
            }

            if (e.LitX || e.LitZ)
            {
                lit++;
            }
        }

        LitCount = lit;
        ReachesEnd = reachesEnd;
    }

    private static int QuarterOf(float yaw)
    {
        float q = MathF.Round(yaw / 90f);
        return MathF.Abs(yaw - q * 90f) < Rotation.Tolerance ? ((int)q % 4 + 4) % 4 : -1;
    }

    private static long Key(float x, float z) => ((long)(int)MathF.Round(x) << 32) | (uint)(int)MathF.Round(z);

    private struct Entry
    {
        public GameObject Piece;
        public PieceKind Kind;
        public Rotation? Rotation;
        public int FixedQuarter;
        public GameObject? GlowX;
        public GameObject? GlowZ;
        public bool LitX;
        public bool LitZ;
        public bool NextX;
        public bool NextZ;
    }
}
