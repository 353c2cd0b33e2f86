using System.Numerics;
using System.Runtime.CompilerServices;

namespace Railspin.Game;

/// <summary>
/// The curve calculator of one curved mover: step by step, the translation that carries a vehicle
/// along a quarter circle of radius 2 about the cell corner between its entry and exit edges, and
/// the yaw step that keeps it tangent. Eight cases (the curve's yaw and the leaving direction) fix
/// the start angle, the sense of turning and how the local circle lies in the world.
/// It is a value owned by its mover, so a curve costs the mover alone.
/// </summary>
public struct Crail
{
    /// <summary>Pi as a 32-bit float.</summary>
    public float heshPI;

    /// <summary>The radius of each of the eight cases.</summary>
    public Floats8 RadiusInfo;

    /// <summary>The radius in use, taken from <see cref="RadiusInfo"/> on the first step.</summary>
    public float Radius;

    /// <summary>Start angle of each case in units of pi, by curve yaw and leaving direction.</summary>
    public IReadOnlyDictionary<float, IReadOnlyDictionary<string, float>> Divisions;

    /// <summary>True until the first step has set up the start angle.</summary>
    public bool FiTriger;

    /// <summary>Current angle on the circle, radians.</summary>
    public float fi;

    /// <summary>Current point on the local circle: Radius sin(fi).</summary>
    public float x;

    /// <summary>Current point on the local circle: Radius cos(fi).</summary>
    public float z;

    /// <summary>The previous point (x, z).</summary>
    public Floats2 Locals;

    /// <summary>The translation produced by the last step.</summary>
    public Vector3 QueueRailPosition;

    /// <summary>(0, yaw step, 0) of the last yaw computation.</summary>
    public Vector3 QueueRailRotation;

    /// <summary>Running sum of the yaw steps.</summary>
    public float borderOfRotation;

    /// <summary>The step parameter given to <see cref="InitCrail"/>.</summary>
    public float delta;

    /// <summary>Number of progress units of the curve, a whole number.</summary>
    public float Count;

    /// <summary>Half the angle step, radians.</summary>
    public float circle_delta;

    /// <summary>The yaw step, degrees.</summary>
    public float rotation_delta;

    /// <summary>Progress counter.</summary>
    public int Progres;

    public Crail()
    {
        FiTriger = true;
        heshPI = 3.1415927f;
        for (int i = 0; i < 8; i++)
        {
            RadiusInfo[i] = 2.0f;
        }

        Locals[0] = 0f;
        Locals[1] = 0f;
        Divisions = StartAngles;
    }

    /// <summary>Sets the step parameter: Count = 2 / e truncated, so each step turns pi / Count.</summary>
    public void InitCrail(float _delta)
    {
        delta = _delta;
        Count = MathF.Truncate(2f / _delta);
        circle_delta = heshPI * 0.5f / Count;
        rotation_delta = 180f / Count;
    }

    public float GetLocalSin(float Radius, float fi) => (float)(Radius * Math.Sin(fi));

    public float GetLocalCos(float Radius, float fi) => (float)(Radius * Math.Cos(fi));

    public float GetLocalFi(float division) => (float)(division * Math.PI);

    /// <summary>The start angle (in units of pi) of a case; the yaw is first brought into -360..360.</summary>
    /// <exception cref="KeyNotFoundException">No case has this yaw and direction.</exception>
    public float FindDivison(float rotation, string flag)
    {
        while (rotation > 360f)
        {
            rotation -= 360f;
        }

        while (rotation < -360f)
        {
            rotation += 360f;
        }

        return Divisions[rotation][flag];
    }

    public void GetChangedFi(float t) => fi += circle_delta * t;

    /// <summary>One step along the arc: the world translation from the previous point to the next.
    /// For a yaw and direction that are no case, the last translation, and nothing changes.</summary>
    public Vector3 GetVector(string? flag, float rotation)
    {
        if (!TryGetCase(rotation, flag, out CurveCase c))
        {
            return QueueRailPosition;
        }

        if (FiTriger)
        {
            Radius = RadiusInfo[c.Cell];
            fi = GetLocalFi(FindDivison(rotation, flag!));
            Locals[0] = GetLocalSin(Radius, fi);
            Locals[1] = GetLocalCos(Radius, fi);
            FiTriger = false;
        }

        GetChangedFi(c.AngleSign * 2f);
        x = GetLocalSin(Radius, fi);
        z = GetLocalCos(Radius, fi);
        float dx = x - Locals[0];
        float dz = z - Locals[1];
        QueueRailPosition = c.Lay switch
        {
            Layout.Direct => new Vector3(dx, 0, dz),
            Layout.Swapped => new Vector3(dz, 0, dx),
            _ => new Vector3(-dz, 0, -dx),
        };
        Locals[0] = x;
        Locals[1] = z;
        return QueueRailPosition;
    }

    /// <summary>The yaw step of a case, added to the running sum, which is returned.</summary>
    public float GetRotation(string? flag, float rotation)
    {
        if (TryGetCase(rotation, flag, out CurveCase c))
        {
            float step = c.YawSign * rotation_delta;
            QueueRailRotation = new Vector3(0, step, 0);
            borderOfRotation += step;
        }

        return borderOfRotation;
    }

    /// <summary>Whether the progress has not yet run out (Count against the counter before the call);
    /// then advances the counter by one.</summary>
    public bool IsNotTheEndOfPath()
    {
        bool notEnd = Count >= Progres;
        Progres++;
        return notEnd;
    }

    private enum Layout : byte
    {
        Direct,
        Swapped,
        Negated,
    }

    private readonly struct CurveCase(int cell, float angleSign, float yawSign, Layout lay)
    {
        public readonly int Cell = cell;
        public readonly float AngleSign = angleSign;
        public readonly float YawSign = yawSign;
        public readonly Layout Lay = lay;
    }

    // The eight accepted (yaw, leaving direction) pairs; the yaw must be one of the listed values exactly.
    private static bool TryGetCase(float rotation, string? flag, out CurveCase c)
    {
        if (rotation == 0f || rotation == -360f)
        {
            if (flag == Train.Left) { c = new CurveCase(5, +1, +1, Layout.Direct); return true; }
            if (flag == Train.Bottom) { c = new CurveCase(1, -1, -1, Layout.Direct); return true; }
        }
        else if (rotation == 90f || rotation == -270f)
        {
            if (flag == Train.Right) { c = new CurveCase(2, +1, -1, Layout.Negated); return true; }
            if (flag == Train.Bottom) { c = new CurveCase(6, -1, +1, Layout.Negated); return true; }
        }
        else if (rotation == 180f || rotation == -180f)
        {
            if (flag == Train.Top) { c = new CurveCase(0, +1, -1, Layout.Swapped); return true; }
            if (flag == Train.Right) { c = new CurveCase(4, -1, +1, Layout.Swapped); return true; }
        }
        else if (rotation == 270f || rotation == -90f)
        {
            if (flag == Train.Left) { c = new CurveCase(3, +1, -1, Layout.Negated); return true; }
            if (flag == Train.Top) { c = new CurveCase(7, -1, +1, Layout.Negated); return true; }
        }

        c = default;
        return false;
    }

    private static readonly IReadOnlyDictionary<float, IReadOnlyDictionary<string, float>> StartAngles = BuildStartAngles();

    private static IReadOnlyDictionary<float, IReadOnlyDictionary<string, float>> BuildStartAngles()
    {
        static IReadOnlyDictionary<string, float> Pair(string a, float va, string b, float vb) =>
            new Dictionary<string, float>(StringComparer.Ordinal) { [a] = va, [b] = vb };

        return new Dictionary<float, IReadOnlyDictionary<string, float>>
        {
            [180f] = Pair(Train.Right, -0.5f, Train.Top, 1f),
            [-180f] = Pair(Train.Right, -0.5f, Train.Top, 1f),
            [90f] = Pair(Train.Right, 0.5f, Train.Bottom, -1f),
            [-270f] = Pair(Train.Right, 0.5f, Train.Bottom, -1f),
            [0f] = Pair(Train.Bottom, 0.5f, Train.Left, 0f),
            [360f] = Pair(Train.Bottom, 0.5f, Train.Left, 0f),
            [-360f] = Pair(Train.Bottom, 0.5f, Train.Left, 0f),
            [270f] = Pair(Train.Top, 0f, Train.Left, -0.5f),
            [-90f] = Pair(Train.Top, 0f, Train.Left, -0.5f),
        };
    }
}

/// <summary>Eight floats held inline.</summary>
[InlineArray(8)]
public struct Floats8
{
    private float _element0;
}

/// <summary>Two floats held inline.</summary>
[InlineArray(2)]
public struct Floats2
{
    private float _element0;
}
