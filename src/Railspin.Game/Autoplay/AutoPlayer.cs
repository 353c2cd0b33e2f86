using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A built-in player that solves each level on screen the way a person does: it looks at the
/// board, picks the next piece that stands wrong, and clicks it (a press at the piece's screen
/// point, which the engine turns into a ray, a collider hit and a tap), with the right button when
/// a turn back is shorter. It learns the solved
/// angles only from the level's map file, read through the game's map service, and sees a piece's
/// angle only through its transform. It waits for each turn to finish and pauses a little between
/// taps so that a viewer can follow. It lives across scene loads and takes up each new level.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Seconds between the end of one turn and the next tap.</summary>
    public float pauseBetweenTaps = 0.25f;

    /// <summary>Seconds to look at a new level (once its overlay has faded) before the first tap.</summary>
    public float startDelay = 0.5f;

    /// <summary>Seconds after a press in which the piece must start turning, else the tap is taken as lost.</summary>
    public float turnStartTimeout = 1f;

    /// <summary>Seconds a board may show no wrong piece while still unsolved before a piece is turned once round.</summary>
    public float stuckTimeout = 1f;

    private readonly List<Vector3> _recordPositions = new();
    private readonly List<Vector3> _recordAngles = new();
    private int _seenLoads = -1;
    private CanvasGroup? _overlay;
    private Transform? _board;
    private readonly HashSet<Transform> _untappable = new();
    private readonly Dictionary<Transform, (Vector3 At, int Record)> _recordOf = new();
    private Phase _phase;
    private Transform? _pressed;
    private float _yawAtPress;
    private float _lastYaw;
    private double _pressTime;
    private double _nextActionTime;
    private double _allRightSince = -1;
    private bool _reportedUnreachable;

    private enum Phase
    {
        Choosing,
        AwaitingTurn,
        AwaitingStill,
    }

    /// <summary>Clicks (taps and turn-backs) pressed since the player was made.</summary>
    public int Taps { get; private set; }

    /// <summary>Name of the map file of the level being played, or null outside a level.</summary>
    public string? LevelMapName { get; private set; }

    /// <summary>Makes a player that stays for the rest of the game.</summary>
    public static AutoPlayer Attach(Runtime runtime)
    {
        GameObject go = runtime.CreateObject("AutoPlayer");
        runtime.DontDestroyOnLoad(go);
        return go.AddComponent<AutoPlayer>();
    }

    protected override void Update()
    {
        double now = Runtime.Time.UnscaledTime;
        if (Runtime.Scenes.LoadCount != _seenLoads)
        {
            _seenLoads = Runtime.Scenes.LoadCount;
            ReadLevel();
            _phase = Phase.Choosing;
            _nextActionTime = now + startDelay;
            _allRightSince = -1;
        }

        if (_recordPositions.Count == 0 || GameManager.state != GameState.Playing)
        {
            _phase = Phase.Choosing;
            return;
        }

        switch (_phase)
        {
            case Phase.AwaitingTurn:
                AwaitTurn(now);
                return;
            case Phase.AwaitingStill:
                AwaitStill(now);
                return;
        }

        if (_overlay != null && _overlay.Alpha > 0.01f)
        {
            // The level is still fading in: a person would wait to see the board.
            _nextActionTime = Math.Max(_nextActionTime, now + startDelay);
            return;
        }

        if (now >= _nextActionTime)
        {
            Choose(now);
        }
    }

    private void AwaitTurn(double now)
    {
        float yaw = _pressed!.EulerAngles.Y;
        if (yaw != _yawAtPress)
        {
            _lastYaw = yaw;
            _phase = Phase.AwaitingStill;
        }
        else if (now - _pressTime > turnStartTimeout)
        {
            // The piece does not turn when clicked (it is locked): leave it for the rest of the level.
            _untappable.Add(_pressed);
            _phase = Phase.Choosing;
        }
    }

    private void AwaitStill(double now)
    {
        float yaw = _pressed!.EulerAngles.Y;
        if (yaw == _lastYaw)
        {
            _phase = Phase.Choosing;
            _nextActionTime = now + pauseBetweenTaps;
        }

        _lastYaw = yaw;
    }

    private void Choose(double now)
    {
        Camera? camera = Runtime.MainCamera;
        if (camera == null || _board == null || _board.GameObject.IsDestroyed)
        {
            return;
        }

        // The board builder puts exactly the pieces that turn under the board's holder.
        bool anyWrong = false;
        for (int i = 0; i < _board.ChildCount; i++)
        {
            Transform piece = _board.GetChild(i);
            if (!piece.GameObject.ActiveInHierarchy || _untappable.Contains(piece))
            {
                continue;
            }

            // Where a press would reach it is looked for only on a wrong piece: each look casts rays.
            int taps = Plan(piece);
            if (taps <= 0)
            {
                continue;
            }

            anyWrong = true;
            if (TryScreenPoint(camera, piece.GameObject, out Vector2 point))
            {
                // Three quarter turns forward are one turn back: a right click.
                Press(piece, point, now, taps == 3 ? PointerButton.Right : PointerButton.Left);
                _allRightSince = -1;
                return;
            }
        }

        if (anyWrong)
        {
            _nextActionTime = now + 0.1; // a wrong piece is out of reach for now; look again shortly
            return;
        }

        // Every piece looks right but the level goes on: the board only checks itself when a piece
        // arrives at its angle, so turn one piece away and let the next plans bring it back.
        if (_allRightSince < 0)
        {
            _allRightSince = now;
        }
        else if (now - _allRightSince > stuckTimeout && FirstTappable(camera, out Transform? firstTappable, out Vector2 firstPoint))
        {
            Press(firstTappable, firstPoint, now);
            _allRightSince = -1;
        }
    }

    /// <summary>The first piece of the board, in child order, that a press can reach, and where.</summary>
    private bool FirstTappable(Camera camera, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? first, out Vector2 point)
    {
        for (int i = 0; i < _board!.ChildCount; i++)
        {
            Transform piece = _board.GetChild(i);
            if (piece.GameObject.ActiveInHierarchy && !_untappable.Contains(piece) && TryScreenPoint(camera, piece.GameObject, out point))
            {
                first = piece;
                return true;
            }
        }

        first = null;
        point = default;
        return false;
    }

    private int Plan(Transform t)
    {
        // A piece's record is looked up again only when the piece stands somewhere else.
        Vector3 at = t.LocalPosition;
        if (!_recordOf.TryGetValue(t, out (Vector3 At, int Record) known) || known.At != at)
        {
            known = (at, TapPlanner.NearestRecord(_recordPositions, at));
            _recordOf[t] = known;
        }

        int record = known.Record;
        if (record < 0)
        {
            return 0;
        }

        // The builder places a piece with the record's angles relative to the board's holder.
        Quaternion holder = t.Parent?.Rotation ?? Quaternion.Identity;
        float correctYaw = TapPlanner.YawOf(holder, _recordAngles[record]);
        int taps = TapPlanner.TapsNeeded(t.EulerAngles.Y, correctYaw, t.GameObject.Tag);
        if (taps == TapPlanner.Unreachable && !_reportedUnreachable)
        {
            _reportedUnreachable = true;
            Runtime.Log.Info($"Autoplay: '{t.GameObject.Name}' cannot reach its angle by quarter turns.");
        }

        return taps;
    }

    // Where on a piece's collider to click, as fractions of its size: the centre first, then
    // towards the corners, in case an interface element covers the centre.
    private static readonly Vector2[] s_clickSpots =
    {
        new(0f, 0f), new(0.3f, 0.3f), new(-0.3f, 0.3f), new(0.3f, -0.3f), new(-0.3f, -0.3f),
    };

    /// <summary>A screen point on the piece's collider at which a press would reach the piece.</summary>
    private bool TryScreenPoint(Camera camera, GameObject piece, out Vector2 point)
    {
        point = default;
        BoxCollider? collider = piece.GetComponent<BoxCollider>();
        if (collider == null || !collider.Enabled)
        {
            return false;
        }

        for (int i = 0; i < s_clickSpots.Length; i++)
        {
            Vector3 local = collider.Center + new Vector3(s_clickSpots[i].X * collider.Size.X, 0f, s_clickSpots[i].Y * collider.Size.Z);
            Vector3 screen = camera.WorldToScreenPoint(collider.Transform.TransformPoint(local));
            if (!(screen.Z > 0) || screen.X < 0 || screen.Y < 0 || screen.X > Runtime.Screen.Width || screen.Y > Runtime.Screen.Height)
            {
                continue;
            }

            point = new Vector2(screen.X, screen.Y);
            if (Runtime.HitTestUi(point) == null && Runtime.RaycastColliders(point) == piece)
            {
                return true;
            }
        }

        return false;
    }

    private void Press(Transform piece, Vector2 point, double now, PointerButton button = PointerButton.Left)
    {
        Runtime.Input.QueuePress(point, button);
        Taps++;
        _pressed = piece;
        _yawAtPress = piece.EulerAngles.Y;
        _pressTime = now;
        _phase = Phase.AwaitingTurn;
    }

    /// <summary>Reads the solved angles of the level on screen from its map file.</summary>
    private void ReadLevel()
    {
        _recordPositions.Clear();
        _recordAngles.Clear();
        _overlay = null;
        _board = null;
        _untappable.Clear();
        _recordOf.Clear();
        _reportedUnreachable = false;
        LevelMapName = null;

        Map? map = Runtime.FindObjectOfType<Map>();
        InfinityMap? arcade = map == null ? Runtime.FindObjectOfType<InfinityMap>() : null;
        string? name = map != null ? map.mapName : arcade?.CurentInfinityName;
        _board = (map != null ? map.Rails : arcade?.Rails)?.Transform;
        if (string.IsNullOrEmpty(name) || _board == null)
        {
            return;
        }

        LevelMapName = name;
        _overlay = Runtime.FindObjectOfType<leveltrans>()?.canvasGroup ?? Runtime.FindObjectOfType<entity_leveltrans>()?.canvasGroup;
        try
        {
            var service = new MapServise(name, Runtime);
            foreach (rails r in service.DumpIntoRails())
            {
                _recordPositions.Add(new Vector3(r.x, r.y, r.z));
                _recordAngles.Add(new Vector3(r.rotation_x, r.rotation_y, r.rotation_z));
            }
        }
        catch (Exception ex)
        {
            _recordPositions.Clear();
            _recordAngles.Clear();
            Runtime.Log.Error($"Autoplay could not read the map '{name}': {ex.Message}");
        }
    }
}
