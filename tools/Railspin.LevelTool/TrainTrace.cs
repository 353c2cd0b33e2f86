using System.Numerics;

namespace Railspin.LevelTool;

/// <summary>
/// Drives the locomotive over a path table as the game's movers do, tick by tick in single
/// precision: a straight mover from where the locomotive stands to the far edge of the piece
/// (run length 2 on the first piece, from its centre), the curve calculator's quarter circle of
/// radius 2 on curves, then the run-out beyond the last piece. It reports where the locomotive
/// stands after each piece.
/// </summary>
public static class TrainTrace
{
    public const float Speed = 35f;
    public const float Tick = 0.02f;

    /// <summary>How far the locomotive runs on after the last piece: the second carriage's spacing.</summary>
    public const float RunOut = 6f;

    public readonly record struct Result(List<Vector3> AfterPiece, Vector3 End, string EndFlag);

    /// <summary>Rows as the train's path conversion delivers them: type 5 driven as 0.</summary>
    public static Result Drive(IReadOnlyList<RailRecord> rows, string flag)
    {
        var after = new List<Vector3>(rows.Count);
        Vector3 pos = rows.Count > 0 ? new Vector3(rows[0].X, rows[0].Y, rows[0].Z) : Vector3.Zero;
        int index = 0;
        foreach (RailRecord r in rows)
        {
            int type = r.Type == 5 ? 0 : r.Type;
            if (type == 1)
            {
                var curve = new Curve(r.Ry, flag);
                while (true)
                {
                    if (curve.IsComplete())
                    {
                        flag = ExitFlag(r.Ry, flag);
                        break;
                    }
                    pos += curve.Step();
                }
            }
            else
            {
                Vector3 from = pos;
                Vector3 to = new Vector3(r.X, r.Y, r.Z) + 2f * Offset(flag);
                float delta = index == 0 ? 2f : 4f;
                float elapsed = 0;
                while (elapsed / delta < 1f)
                {
                    elapsed += Speed * 0.5f * Tick;
                    float t = Math.Clamp(elapsed / delta, 0f, 1f);
                    pos = from + (to - from) * t;
                }
            }
            index++;
            after.Add(pos);
        }
        Vector3 start = pos;
        Vector3 target = pos + RunOut * Offset(flag);
        float e = 0;
        float pc = e / RunOut;
        while (pc < 1f)
        {
            e += Tick * Speed * 0.5f;
            pc = e / RunOut;
            pos = start + (target - start) * Math.Clamp(pc, 0f, 1f);
        }
        return new Result(after, pos, flag);
    }

    public static Vector3 Offset(string flag) => flag switch
    {
        "top" => new Vector3(1, 0, 0),
        "bottom" => new Vector3(-1, 0, 0),
        "left" => new Vector3(0, 0, -1),
        "right" => new Vector3(0, 0, 1),
        _ => Vector3.Zero,
    };

    /// <summary>The leaving flag of a curve at a rotation for an entering flag; the entering flag when the pair is not listed.</summary>
    public static string ExitFlag(float rotation, string flag) => (rotation, flag) switch
    {
        (0 or -360, "top") => "left",
        (0 or -360, "right") => "bottom",
        (90 or -270, "top") => "right",
        (90 or -270, "left") => "bottom",
        (180 or -180, "left") => "top",
        (180 or -180, "bottom") => "right",
        (270 or -90, "bottom") => "left",
        (270 or -90, "right") => "top",
        _ => flag,
    };

    // The curve calculator: a point (R sin fi, R cos fi) stepped round a circle, its differences
    // turned into world x and z by the case of (rotation, leaving flag).
    private sealed class Curve
    {
        private const float Pi = 3.1415927f;
        private readonly int _count;
        private readonly float _circleDelta;
        private readonly float _startDivision;
        private readonly float _sign;
        private readonly int _mapping;
        private readonly bool _known;
        private int _progress;
        private bool _first = true;
        private float _fi;
        private float _lx;
        private float _lz;

        public Curve(float rotation, string enterFlag)
        {
            float e = Speed / 5f * Tick;
            _count = (int)(2f / e);
            _circleDelta = Pi * 0.5f / _count;
            string next = ExitFlag(rotation, enterFlag);
            float r = rotation is -360 ? 0 : rotation is -270 ? 90 : rotation is -180 ? 180 : rotation is -90 ? 270 : rotation;
            (_known, _startDivision, _sign, _mapping) = (r, next) switch
            {
                (0, "left") => (true, 0f, 2f, 0),
                (0, "bottom") => (true, 0.5f, -2f, 0),
                (90, "right") => (true, 0.5f, 2f, 1),
                (90, "bottom") => (true, -1f, -2f, 1),
                (180, "top") => (true, 1f, 2f, 2),
                (180, "right") => (true, -0.5f, -2f, 2),
                (270, "left") => (true, -0.5f, 2f, 1),
                (270, "top") => (true, 0f, -2f, 1),
                _ => (false, 0f, 0f, 0),
            };
        }

        /// <summary>True when the curve is done; every call counts one unit of progress.</summary>
        public bool IsComplete() => !(_count >= _progress++);

        /// <summary>One tick of the curve mover: a second progress test, then one step along the arc.</summary>
        public Vector3 Step()
        {
            if (IsComplete() || !_known)
            {
                return Vector3.Zero;
            }
            if (_first)
            {
                _fi = (float)(_startDivision * Math.PI);
                _lx = (float)(2.0 * Math.Sin(_fi));
                _lz = (float)(2.0 * Math.Cos(_fi));
                _first = false;
            }
            _fi += _circleDelta * _sign;
            float x = (float)(2.0 * Math.Sin(_fi));
            float z = (float)(2.0 * Math.Cos(_fi));
            float dx = x - _lx;
            float dz = z - _lz;
            _lx = x;
            _lz = z;
            return _mapping switch
            {
                0 => new Vector3(dx, 0, dz),
                1 => new Vector3(-dz, 0, -dx),
                _ => new Vector3(dz, 0, dx),
            };
        }
    }
}
