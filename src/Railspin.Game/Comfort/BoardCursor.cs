using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game;

/// <summary>
/// The keyboard's cursor over the board's cells, the highlight of the piece under the mouse
/// pointer, and the markers of pieces marked as sure. The cursor shows once an arrow key is
/// pressed and moves to the nearest piece in the arrow's direction (seen from above, up the screen
/// is +x and right is +z); at the board's edge it stays where it is. Turns and marks through the
/// cursor go the same way as the mouse's clicks, as taps on the piece.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    /// <summary>The level's turn counter, whose pieces the cursor moves over; set by the scene.</summary>
    public TurnCounter? counter;

    private GameObject? _cursor;
    private GameObject? _hover;
    private readonly Dictionary<Rotation, GameObject> _markers = new();
    private readonly Dictionary<Rotation, GameObject> _locks = new();
    private Rotation? _hovered;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>The piece under the keyboard's cursor, or null before the cursor was used.</summary>
    public Rotation? Current { get; private set; }

    /// <summary>True while the cursor's frame shows.</summary>
    public bool CursorVisible => _cursor != null && _cursor.ActiveSelf;

    /// <summary>The piece under the mouse pointer, highlighted, or null.</summary>
    public Rotation? Hovered => _hovered;

    protected override void Awake()
    {
        _cursor = Runtime.CreateObject("BoardCursor");
        MeshRenderer c = _cursor.AddComponent<MeshRenderer>();
        c.Mesh = ComfortLooks.CursorMesh;
        c.Material = ComfortLooks.CursorMaterial;
        _cursor.SetActive(false);

        _hover = Runtime.CreateObject("BoardHover");
        MeshRenderer h = _hover.AddComponent<MeshRenderer>();
        h.Mesh = ComfortLooks.HoverMesh;
        h.Material = ComfortLooks.HoverMaterial;
        _hover.SetActive(false);
    }

    protected override void OnEnable()
    {
        Rotation.OnMarkChanged += MarkChanged;
        Rotation.OnLocked += Locked;
        GameManager.OnFinish += Finished;
    }

    protected override void OnDisable()
    {
        Rotation.OnMarkChanged -= MarkChanged;
        Rotation.OnLocked -= Locked;
        GameManager.OnFinish -= Finished;
    }

    protected override void Update()
    {
        bool playing = GameManager.state == GameState.Playing;
        if (!playing)
        {
            SetHover(null);
            return;
        }

        InputState input = Runtime.Input;
        if (!input.PointerOnScreen)
        {
            SetHover(null);
            return;
        }

        Vector2 p = input.PointerPosition;
        if (p == _lastPointer && (_hovered == null || !_hovered.IsDestroyed))
        {
            return;
        }

        if (!float.IsNaN(_lastPointer.X) && CursorVisible)
        {
            // The mouse is back in use: its highlight takes over from the keyboard's frame.
            _cursor!.SetActive(false);
        }

        _lastPointer = p;
        Rotation? piece = null;
        if (Runtime.HitTestUi(p) == null)
        {
            piece = Runtime.RaycastColliders(p)?.GetComponent<Rotation>();
        }

        SetHover(piece);
    }

    private void SetHover(Rotation? piece)
    {
        if (piece != null && (piece._isKeyUsed || !IsOnBoard(piece)))
        {
            piece = null;
        }

        _hovered = piece;
        if (_hover == null)
        {
            return;
        }

        if (piece == null)
        {
            if (_hover.ActiveSelf)
            {
                _hover.SetActive(false);
            }

            return;
        }

        _hover.Transform.Position = Cell(piece);
        if (!_hover.ActiveSelf)
        {
            _hover.SetActive(true);
        }
    }

    private bool IsOnBoard(Rotation piece)
    {
        if (counter == null)
        {
            return false;
        }

        IReadOnlyList<Rotation> pieces = counter.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] == piece)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Cell(Rotation piece)
    {
        Vector3 p = piece.Transform.Position;
        return new Vector3(p.X, p.Y + 0.05f, p.Z);
    }

    /// <summary>
    /// Moves the cursor one step: <paramref name="dx"/> up the screen (+x) or down, <paramref name="dz"/>
    /// right (+z) or left. The first press only shows the cursor, on the piece nearest the board's centre.
    /// Returns true when the cursor moved or appeared.
    /// </summary>
    public bool Move(int dx, int dz)
    {
        if (counter == null || GameManager.state != GameState.Playing)
        {
            return false;
        }

        IReadOnlyList<Rotation> pieces = counter.Pieces;
        if (pieces.Count == 0)
        {
            return false;
        }

        if (Current == null || Current.IsDestroyed || !CursorVisible)
        {
            Current ??= NearestToCentre(pieces);
            Show();
            return true;
        }

        Rotation? best = Step(pieces, Current, dx, dz);
        if (best == null)
        {
            return false; // the board's edge
        }

        Current = best;
        Show();
        return true;
    }

    /// <summary>
    /// Where one arrow press takes the cursor from <paramref name="from"/>: the nearest piece ahead in
    /// the direction (<paramref name="dx"/> along x, <paramref name="dz"/> along z), straight on before
    /// one off the line; null at the board's edge.
    /// </summary>
    public static Rotation? Step(IReadOnlyList<Rotation> pieces, Rotation from, int dx, int dz)
    {
        Vector3 at = from.Transform.Position;
        Rotation? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < pieces.Count; i++)
        {
            Vector3 to = pieces[i].Transform.Position;
            float ahead = dx != 0 ? (to.X - at.X) * dx : (to.Z - at.Z) * dz;
            float aside = dx != 0 ? MathF.Abs(to.Z - at.Z) : MathF.Abs(to.X - at.X);
            if (ahead < BoardBounds.Cell * 0.5f)
            {
                continue;
            }

            // A piece off the line counts as farther.
            float score = ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = pieces[i];
            }
        }

        return best;
    }

    /// <summary>The piece nearest the middle of the board, where the cursor first shows.</summary>
    public static Rotation NearestToCentre(IReadOnlyList<Rotation> pieces)
    {
        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < pieces.Count; i++)
        {
            centre += pieces[i].Transform.Position;
        }

        centre /= pieces.Count;
        Rotation best = pieces[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < pieces.Count; i++)
        {
            float d = Vector3.DistanceSquared(pieces[i].Transform.Position, centre);
            if (d < bestD - 1e-3f)
            {
                bestD = d;
                best = pieces[i];
            }
        }

        return best;
    }

    private void Show()
    {
        if (_cursor == null || Current == null)
        {
            return;
        }

        _cursor.Transform.Position = Cell(Current);
        _cursor.SetActive(true);
        SetHover(null);
    }

    /// <summary>Turns the piece under the cursor forward (a tap), back (a right click) or marks it (a middle click).</summary>
    public bool Act(PointerButton button)
    {
        if (Current == null || Current.IsDestroyed || !CursorVisible)
        {
            Move(0, 0);
            return false;
        }

        Runtime.DispatchTap(Current.GameObject, button);
        return true;
    }

    private void MarkChanged(Rotation piece, bool byPlayer)
    {
        if (!IsOnBoard(piece))
        {
            return;
        }

        if (!_markers.TryGetValue(piece, out GameObject? marker))
        {
            if (!piece.IsMarked)
            {
                return;
            }

            marker = Runtime.CreateObject("Marker");
            MeshRenderer r = marker.AddComponent<MeshRenderer>();
            r.Mesh = ComfortLooks.MarkerMesh;
            r.Material = BoardLooks.VertexColored;
            Vector3 p = piece.Transform.Position;
            marker.Transform.Position = new Vector3(p.X + 0.4f, p.Y, p.Z - 1.3f);
            _markers[piece] = marker;
        }

        marker.SetActive(piece.IsMarked);
    }

    /// <summary>A piece locked by a hint shows a small padlock in its near right corner, clear of every rail.</summary>
    private void Locked(Rotation piece)
    {
        if (!IsOnBoard(piece) || _locks.ContainsKey(piece))
        {
            return;
        }

        GameObject padlock = Runtime.CreateObject("HintLock");
        MeshRenderer r = padlock.AddComponent<MeshRenderer>();
        r.Mesh = ComfortLooks.LockMesh;
        r.Material = BoardLooks.VertexColored;
        Vector3 p = piece.Transform.Position;
        padlock.Transform.Position = new Vector3(p.X - 1.25f, p.Y, p.Z + 1.25f);
        _locks[piece] = padlock;
    }

    /// <summary>Whether the piece shows the padlock of a hint now (for tests and tools).</summary>
    public bool ShowsLock(Rotation piece) => _locks.TryGetValue(piece, out GameObject? l) && l.ActiveSelf;

    /// <summary>Whether the piece shows its marker now (for tests and tools).</summary>
    public bool ShowsMarker(Rotation piece) => _markers.TryGetValue(piece, out GameObject? m) && m.ActiveSelf;

    private void Finished()
    {
        _cursor?.SetActive(false);
        SetHover(null);
        foreach (GameObject m in _markers.Values)
        {
            m.SetActive(false);
        }

        foreach (GameObject l in _locks.Values)
        {
            l.SetActive(false);
        }
    }
}
