using System.Collections;
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The level's train: a locomotive and two carriages. Given its path table it builds the driving
/// list and places the three vehicles in a row behind the first piece, facing the start direction
/// <see cref="flag"/>. It stands still until the board is solved (game state <c>Running</c>), then
/// drives each vehicle over every piece, one step per fixed tick, with a straight or curved mover
/// per piece. When all three are through it sets <c>Finish</c> and raises <see cref="OnTrans"/> once.
/// </summary>
public sealed partial class Train : Behaviour
{
    public const string Top = "top";
    public const string Bottom = "bottom";
    public const string Left = "left";
    public const string Right = "right";

    /// <summary>Raised once when the locomotive and both carriages have finished their run.</summary>
    public static event Action? OnTrans;

    internal static void RaiseOnTrans() => OnTrans?.Invoke();

    /// <summary>True once the player skipped the rest of the ride (the end fade came early).</summary>
    public bool RideSkipped { get; private set; }

    /// <summary>
    /// Skips the rest of the ride: while the solved board's train drives, raises <see cref="OnTrans"/>
    /// at once, so the level's end fade starts in this frame; the run goes on under the fade and
    /// raises nothing more when it ends. False when there is no ride to skip.
    /// </summary>
    public bool SkipRide()
    {
        if (GameManager.state != GameState.Running || IsLoadEndCorutinesTriger)
        {
            return false;
        }

        IsLoadEndCorutinesTriger = true;
        RideSkipped = true;
        RaiseOnTrans();
        return true;
    }

    /// <summary>The path table's raw text as the loader read it.</summary>
    public string? TrainDataAsJson;

    /// <summary>The parsed path table; only its rows are read.</summary>
    public JsonPath? TrainPathData { get; set; }

    /// <summary>Start direction of each arcade level, 1 to 100.</summary>
    public Dictionary<int, string> PathData = CreatePathData();

    /// <summary>The arcade level number found by <see cref="SetFlagByInfinityindex"/>.</summary>
    public int CurentInfinityIndex;

    /// <summary>The direction in which the train leaves its first piece.</summary>
    public string? flag;

    /// <summary>Speed parameter of every mover; a straight piece is driven at Speed / 2 units per second.</summary>
    public float Speed = 35f;

    /// <summary>The locomotive.</summary>
    public GameObject? train;

    public GameObject? carriageOne;

    public GameObject? carriageTwo;

    /// <summary>The movement sound.</summary>
    public AudioClip? trainMove;

    /// <summary>The audio source of this object, found when the train is placed.</summary>
    public AudioSource? Sound;

    /// <summary>First value of every run task's piece counter.</summary>
    public int Startindex;

    /// <summary>Spacing of the first carriage behind the locomotive, measured when placed.</summary>
    public float delta_one;

    /// <summary>Spacing of the second carriage behind the locomotive, measured when placed.</summary>
    public float delta_two;

    public Vector3 Train_position_one;

    public Vector3 Train_position_two;

    public Vector3 Train_position_tree;

    /// <summary>The driving list; none until the train is placed.</summary>
    public List<rails>? temp_data;

    /// <summary>The run tasks have been started.</summary>
    public bool IsLoadCorutines;

    /// <summary><see cref="OnTrans"/> has been raised.</summary>
    public bool IsLoadEndCorutinesTriger;

    /// <summary>Completion per vehicle: 0 locomotive, 1 first carriage, 2 second carriage.</summary>
    public bool[] IsComplited = new bool[3];

    /// <summary>True when the train stands on a driving list and can run.</summary>
    public bool IsPlaced => temp_data is { Count: > 0 };

    protected override void OnCloned(CloneMap map)
    {
        IsComplited = (bool[])IsComplited.Clone();
        PathData = new Dictionary<int, string>(PathData);
    }

    /// <summary>
    /// Picks the start direction of the current arcade level (preference "CurentInfinityName",
    /// 1 and stored when absent). A level without a start direction keeps <see cref="flag"/> and
    /// sends the player to the first scene.
    /// </summary>
    public void SetFlagByInfinityindex()
    {
        int n = InfinityMap.ReadArcadeLevel(Runtime);
        CurentInfinityIndex = n;
        if (PathData.TryGetValue(n, out string? start))
        {
            flag = start;
            return;
        }

        Runtime.Log.Error($"Arcade level {n} has no start direction; loading the first scene.");
        Runtime.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Converts the path table into the driving list and places the vehicles behind the first piece.
    /// Without a table (its loader has logged why) the train stays where the scene put it; a table
    /// that does not convert, or has no rows, is logged here and leaves it unplaced as well.
    /// </summary>
    public void trainStart()
    {
        Sound = GetComponent<AudioSource>();
        temp_data = null;
        if (TrainPathData == null)
        {
            return;
        }

        List<rails> list;
        try
        {
            list = DumpIntoRailsPass(TrainPathData.data);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            Runtime.Log.Error($"Train not placed: the path table does not convert: {ex.Message}");
            return;
        }

        if (list.Count == 0)
        {
            Runtime.Log.Error("Train not placed: the path table has no rows.");
            return;
        }

        temp_data = list;
        rails first = list[0];
        Train_position_one = new Vector3(first.x, first.y, first.z);
        Train_position_two = Train_position_one;
        Train_position_tree = Train_position_one;

        // The scene's placement of the vehicles sets the spacings.
        delta_one = GetAfterPathRunLengthOne();
        delta_two = GetAfterPathRunLengthTwo();

        switch (flag)
        {
            case Top:
                Train_position_two.X -= delta_one;
                Train_position_tree.X -= delta_two;
                break;
            case Bottom:
                Train_position_two.X += delta_one;
                Train_position_tree.X += delta_two;
                break;
            case Left:
                Train_position_two.Z += delta_one;
                Train_position_tree.Z += delta_two;
                break;
            case Right:
                Train_position_two.Z -= delta_one;
                Train_position_tree.Z -= delta_two;
                break;
        }

        if (train != null)
        {
            TeleportToDefultPosition(Train_position_one, train);
        }

        if (carriageOne != null)
        {
            TeleportToDefultPosition(Train_position_two, carriageOne);
        }

        if (carriageTwo != null)
        {
            TeleportToDefultPosition(Train_position_tree, carriageTwo);
        }

        // The second carriage always faces the other way from the locomotive and the first carriage.
        (float front, float back) = flag switch
        {
            Top => (0f, 180f),
            Bottom => (180f, 0f),
            Left => (90f, 270f),
            Right => (270f, 90f),
            _ => (0f, 0f),
        };
        if (train != null)
        {
            train.Transform.Rotation = EulerMath.FromEuler(0, front, 0);
        }

        if (carriageOne != null)
        {
            carriageOne.Transform.Rotation = EulerMath.FromEuler(0, front, 0);
        }

        if (carriageTwo != null)
        {
            carriageTwo.Transform.Rotation = EulerMath.FromEuler(0, back, 0);
        }
    }

    /// <summary>
    /// The tick step: while the board is solved (or the run has finished) it keeps the movement
    /// sound going, starts the three run tasks once, and when all three are done stops the sound,
    /// sets <c>Finish</c> and raises <see cref="OnTrans"/> the first time.
    /// </summary>
    protected override void FixedUpdate()
    {
        GameState state = GameManager.state;
        if (state != GameState.Finish && state != GameState.Running)
        {
            return;
        }

        PlayMoveSound();

        if (!IsLoadCorutines)
        {
            StartRuns();
            IsLoadCorutines = true;
        }

        if (IsComplited[0] && IsComplited[1] && IsComplited[2])
        {
            StopMoveSound();
            GameManager.state = GameState.Finish;
            if (!IsLoadEndCorutinesTriger)
            {
                IsLoadEndCorutinesTriger = true;
                RaiseOnTrans();
            }
        }
    }

    private void StartRuns()
    {
        if (!IsPlaced)
        {
            // Nothing to drive (the failure was logged when the train was placed): the run is over.
            IsComplited[0] = IsComplited[1] = IsComplited[2] = true;
            return;
        }

        if (train != null)
        {
            StartTask(Run(train, true, false, delta_two, delta_two, Train_position_one, flag, 0));
        }
        else
        {
            IsComplited[0] = true;
        }

        if (carriageOne != null)
        {
            StartTask(Run(carriageOne, true, true, delta_one, delta_one, Train_position_one, flag, 1));
        }
        else
        {
            IsComplited[1] = true;
        }

        if (carriageTwo != null)
        {
            StartTask(Run(carriageTwo, false, true, delta_two, delta_two, Train_position_one, flag, 2));
        }
        else
        {
            IsComplited[2] = true;
        }
    }

    private void PlayMoveSound()
    {
        if (Sound == null || Sound.IsDestroyed)
        {
            return;
        }

        try
        {
            if (!Sound.IsPlaying)
            {
                Sound.PlayOneShot(trainMove);
            }
        }
        catch (Exception ex)
        {
            // A sound that fails leaves the train silent; the run goes on.
            Runtime.Log.Error($"Train sound off: {ex.Message}");
            Sound = null;
        }
    }

    private void StopMoveSound()
    {
        if (Sound == null || Sound.IsDestroyed)
        {
            return;
        }

        try
        {
            Sound.Stop();
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Train sound off: {ex.Message}");
            Sound = null;
        }
    }

    /// <summary>
    /// The run task of one vehicle: an optional lead-in onto the first piece's centre, every piece of
    /// the driving list with its own mover, and an optional run-out along the last direction. One step
    /// per fixed tick; every step uses the fixed tick length.
    /// </summary>
    public IEnumerator Run(GameObject train_obj, bool after_run, bool pre_run, float delta_one, float delta_two,
        Vector3 preNextPosition, string? tempflag, int carige_index)
    {
        Transform vehicle = train_obj.Transform;
        GameTime time = Runtime.Time;
        List<rails> list = temp_data ?? new List<rails>();

        float ElepsadeTime = 0;
        float precentage_complite = 0 / delta_one;
        Vector3 CurentPosition = vehicle.Position;
        int _Startindex = Startindex;

        // A spacing of 0 gives 0 / 0 here, which is not below 1: no lead-in.
        if (pre_run)
        {
            while (precentage_complite < 1)
            {
                ElepsadeTime += time.FixedDeltaTime * Speed * 0.5f;
                precentage_complite = ElepsadeTime / delta_one;
                vehicle.Position = Toward(CurentPosition, preNextPosition, precentage_complite);
                yield return Wait.FixedTick;
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            rails ral = list[i];
            if (ral.type == RailTypes.Curve)
            {
                var crail = new CraillMove(new Vector3(ral.rotation_x, ral.rotation_y, ral.rotation_z), train_obj, tempflag, Speed);
                _Startindex++;
                while (!crail.IsCompliteRun())
                {
                    crail.Run(time.FixedDeltaTime);
                    yield return Wait.FixedTick;
                }

                tempflag = GetFlagByRotation(ral.rotation_y, tempflag);
            }
            else
            {
                var rail = new RaillMove(new Vector3(ral.x, ral.y, ral.z), train_obj, tempflag, _Startindex, Speed);
                _Startindex++;
                while (!rail.IsCompliteRun())
                {
                    rail.Run(time.FixedDeltaTime);
                    yield return Wait.FixedTick;
                }
            }
        }

        ElepsadeTime = 0;
        CurentPosition = vehicle.Position;
        if (after_run)
        {
            preNextPosition = Shift(CurentPosition, tempflag, delta_two);
            precentage_complite = ElepsadeTime / delta_two;
            while (precentage_complite < 1)
            {
                ElepsadeTime += time.FixedDeltaTime * Speed * 0.5f;
                precentage_complite = ElepsadeTime / delta_two;
                vehicle.Position = Toward(CurentPosition, preNextPosition, precentage_complite);
                yield return Wait.FixedTick;
            }
        }

        IsComplited[carige_index] = true;
    }

    /// <summary>Horizontal distance from the locomotive to the first carriage (0 when either is missing).</summary>
    public float GetAfterPathRunLengthOne() => HorizontalDistance(train, carriageOne);

    /// <summary>Horizontal distance from the locomotive to the second carriage (0 when either is missing).</summary>
    public float GetAfterPathRunLengthTwo() => HorizontalDistance(train, carriageTwo);

    private static float HorizontalDistance(GameObject? a, GameObject? b)
    {
        if (a == null || b == null)
        {
            return 0f;
        }

        Vector3 pa = a.Transform.Position, pb = b.Transform.Position;
        float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void TeleportToDefultPosition(Vector3 pos, GameObject Target) => Target.Transform.Position = pos;

    /// <summary>
    /// The leaving direction after a curve with the given yaw, entered in <paramref name="prevFlag"/>;
    /// any other yaw, or an entry the curve does not take, keeps the direction.
    /// </summary>
    public static string? GetFlagByRotation(float rotation, string? prevFlag)
    {
        if (rotation == 0f || rotation == -360f)
        {
            return prevFlag == Top ? Left : prevFlag == Right ? Bottom : prevFlag;
        }

        if (rotation == 90f || rotation == -270f)
        {
            return prevFlag == Top ? Right : prevFlag == Left ? Bottom : prevFlag;
        }

        if (rotation == 180f || rotation == -180f)
        {
            return prevFlag == Left ? Top : prevFlag == Bottom ? Right : prevFlag;
        }

        if (rotation == 270f || rotation == -90f)
        {
            return prevFlag == Bottom ? Left : prevFlag == Right ? Top : prevFlag;
        }

        return prevFlag;
    }

    /// <summary>The driving list: one record per row, in row order, the start rail (5) given as a straight (0).</summary>
    /// <exception cref="FormatException">A row's number text is missing or holds no number.</exception>
    /// <exception cref="InvalidDataException">There are no rows, or a row is null.</exception>
    public List<rails> DumpIntoRailsPass(List<Datum>? rows)
    {
        if (rows == null)
        {
            throw new InvalidDataException("The path table has no \"data\" array.");
        }

        var list = new List<rails>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Datum row = rows[i] ?? throw new InvalidDataException($"Record {i}: null instead of a row.");
            int type = row.type == RailTypes.StartRail ? RailTypes.Straight : row.type;
            list.Add(RailJson.ToRails(i, type, row.index, row.x, row.y, row.z, row.Rx, row.Ry, row.Rz));
        }

        return list;
    }

    /// <summary>A point moved by <paramref name="distance"/> in a travel direction (not moved for an unknown one).</summary>
    internal static Vector3 Shift(Vector3 p, string? direction, float distance)
    {
        switch (direction)
        {
            case Top: p.X += distance; break;
            case Bottom: p.X -= distance; break;
            case Left: p.Z -= distance; break;
            case Right: p.Z += distance; break;
        }

        return p;
    }

    /// <summary>The point at fraction <paramref name="t"/> (clamped to 0..1) from one point to another; exactly the end at 1.</summary>
    internal static Vector3 Toward(Vector3 from, Vector3 to, float t)
    {
        if (t >= 1f)
        {
            return to;
        }

        if (!(t > 0f))
        {
            return from;
        }

        return from + (to - from) * t;
    }

    /// <summary>
    /// The start direction of every arcade level, 1 to 100, in order: the one table of them, which
    /// <see cref="PathData"/> is filled from and the level tool makes and checks the arcade boards by.
    /// </summary>
    private static readonly string[] ArcadeStarts =
    {
        Top, Top, Left, Right, Top, Right, Left, Bottom, Bottom, Top,
        Bottom, Bottom, Left, Left, Top, Left, Left, Top, Bottom, Bottom,
        Left, Right, Left, Bottom, Left, Top, Top, Left, Left, Left,
        Left, Left, Left, Right, Left, Top, Left, Right, Top, Bottom,
        Left, Left, Bottom, Right, Left, Left, Bottom, Right, Right, Top,
        Bottom, Left, Right, Right, Bottom, Left, Right, Bottom, Bottom, Right,
        Bottom, Left, Left, Right, Top, Right, Bottom, Top, Bottom, Left,
        Bottom, Left, Bottom, Left, Left, Top, Left, Right, Right, Right,
        Left, Bottom, Right, Bottom, Right, Top, Top, Right, Bottom, Top,
        Left, Left, Right, Left, Top, Left, Left, Bottom, Right, Left,
    };

    /// <summary>Number of arcade levels that have a start direction.</summary>
    public static int ArcadeLevels => ArcadeStarts.Length;

    /// <summary>The start direction of arcade level <paramref name="n"/>; null for a number without one.</summary>
    public static string? ArcadeStart(int n) => n >= 1 && n <= ArcadeStarts.Length ? ArcadeStarts[n - 1] : null;

    private static Dictionary<int, string> CreatePathData()
    {
        string[] flags = ArcadeStarts;
        var map = new Dictionary<int, string>(flags.Length);
        for (int i = 0; i < flags.Length; i++)
        {
            map[i + 1] = flags[i];
        }

        return map;
    }
}

/// <summary>The movers: short-lived objects that carry one vehicle over one piece, one step per tick.</summary>
public sealed partial class Train
{
    /// <summary>Base of the movers. Each moves its own vehicle over one piece and says when it is through.</summary>
    public abstract class AbstructMove
    {
        /// <summary>The direction in which the vehicle leaves the piece.</summary>
        public string? next;

        /// <summary>The vehicle this mover moves.</summary>
        public GameObject Train = null!;

        /// <summary>Progress accumulated over the piece.</summary>
        public float ElepsadeTime;

        /// <summary>Where the vehicle stood when the mover was made.</summary>
        public Vector3 CurentPosition;

        /// <summary>The point where the vehicle leaves the piece.</summary>
        public Vector3 NextPosition;

        /// <summary>Advances the vehicle by one tick of <paramref name="delta_time"/> seconds.</summary>
        public abstract void Run(float delta_time);

        /// <summary>Computes <see cref="NextPosition"/> from the piece's centre and the travel direction.</summary>
        public abstract void GetNextPositionByCenterPosition(string? flag, Vector3 CenterPosition);

        /// <summary>True when the piece is done.</summary>
        public abstract bool IsCompliteRun();
    }

    /// <summary>
    /// Carries a vehicle in a straight line from where it stands to the far edge of a piece, at
    /// speed / 2 units per second; the first piece of a run is driven from its centre (length 2),
    /// every other one from its near edge (length 4). It never turns the vehicle.
    /// </summary>
    public sealed class RaillMove : AbstructMove
    {
        public float speed;

        /// <summary>The run length of this piece.</summary>
        public float delta;

        /// <summary>Distance from a piece's centre to the edge the vehicle leaves through.</summary>
        public float rail_cut_width = 2f;

        public RaillMove(Vector3 CenterRailPosition, GameObject Target, string? flag, int index, float speed)
        {
            this.speed = speed;
            Train = Target;
            next = flag;
            CurentPosition = Target.Transform.Position;
            delta = index == 0 ? 2f : 4f;
            GetNextPositionByCenterPosition(flag, CenterRailPosition);
        }

        public override void Run(float delta_time)
        {
            ElepsadeTime += speed * 0.5f * delta_time;
            float t = Math.Clamp(ElepsadeTime / delta, 0f, 1f);
            Train.Transform.Position = Toward(CurentPosition, NextPosition, t);
        }

        /// <summary>The centre moved by <see cref="rail_cut_width"/> along the direction; the centre itself for an unknown one.</summary>
        public override void GetNextPositionByCenterPosition(string? flag, Vector3 CenterPosition) =>
            NextPosition = Shift(CenterPosition, flag, rail_cut_width);

        public override bool IsCompliteRun() => ElepsadeTime / delta >= 1f;
    }

    /// <summary>
    /// Carries a vehicle round a quarter-circle curve, relative to where it stands when the curve
    /// begins: every step adds the arc's translation to its position and the yaw step to its heading.
    /// The number of steps comes from the speed and the fixed tick length, not from time.
    /// </summary>
    public sealed class CraillMove : AbstructMove
    {
        /// <summary>The curve calculator.</summary>
        public Crail circlar;

        /// <summary>The piece's rotation (x, y, z) in degrees; only y is used.</summary>
        public Vector3 hashRailRotaion;

        /// <summary>The direction on entering the piece.</summary>
        public string? prev;

        public float X_rotate;

        public float Y_rotate;

        public float Z_rotate;

        /// <summary>The last translation.</summary>
        public Vector3 QueueRailPosition;

        /// <summary>(0, last yaw step, 0).</summary>
        public Vector3 QueueRailRotation;

        public CraillMove(Vector3 RailRotation, GameObject Target, string? flag, float speed)
        {
            circlar = new Crail();
            Train = Target;
            hashRailRotaion = RailRotation;
            prev = flag;
            next = GetFlagByRotation(RailRotation.Y, flag);
            float e = speed / 5f * Target.Runtime.Time.FixedDeltaTime;
            circlar.InitCrail(e);
            Vector3 euler = Target.Transform.EulerAngles;
            Y_rotate = euler.Y;
            X_rotate = euler.X;
            Z_rotate = euler.Z;
        }

        public string? GetFlagByRotation(float rotation, string? prevFlag) => Railspin.Game.Train.GetFlagByRotation(rotation, prevFlag);

        /// <summary>
        /// One step along the arc; the time does not enter. Every call of <see cref="IsCompliteRun"/>
        /// advances the progress, including the one made here.
        /// </summary>
        public override void Run(float delta_time)
        {
            if (IsCompliteRun())
            {
                return;
            }

            QueueRailPosition = circlar.GetVector(next, hashRailRotaion.Y);
            circlar.GetRotation(next, hashRailRotaion.Y);
            QueueRailRotation = new Vector3(0, circlar.QueueRailRotation.Y, 0);
            X_rotate += 0;
            Y_rotate += QueueRailRotation.Y;
            Z_rotate += 0;
            Transform t = Train.Transform;
            t.Rotation = EulerMath.FromEuler(X_rotate, Y_rotate, Z_rotate);
            t.Position += QueueRailPosition;
        }

        /// <summary>A curve has no exit point of its own: the arc is traced from where the vehicle stands.</summary>
        public override void GetNextPositionByCenterPosition(string? flag, Vector3 CenterPosition) =>
            throw new NotImplementedException("A curved mover traces its arc from the vehicle's position; it has no exit point.");

        /// <summary>True once the progress has run out. Not a pure query: each call advances the progress by one.</summary>
        public override bool IsCompliteRun() => !circlar.IsNotTheEndOfPath();
    }
}
