using System.Globalization;
using Railspin.Engine;
using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>The par of a board as the game counts it (<see cref="TurnPar"/>), from the tool's pieces.</summary>
public static class ParCount
{
    /// <summary>The tag the game's template of this kind carries, which decides its correctness rule.</summary>
    public static string TagOf(PieceKind kind) => kind switch
    {
        PieceKind.Straight => Rotation.RailRowTag,
        PieceKind.Crossing => Rotation.XRailTag,
        _ => GameObject.Untagged,
    };

    /// <summary>Par with every rotatable piece at the start angle farthest from being right.</summary>
    public static int Farthest(IReadOnlyList<Piece> rotatable)
    {
        int par = 0;
        foreach (Piece p in rotatable)
        {
            int worst = 0;
            for (int start = 0; start < 360; start += 90)
            {
                worst = Math.Max(worst, TurnPar.TurnsFor(start, p.Yaw, TagOf(p.Kind)));
            }

            par += worst;
        }

        return par;
    }

    /// <summary>Par from the given start yaws of the rotatable pieces, in the same order.</summary>
    public static int From(IReadOnlyList<Piece> rotatable, IReadOnlyList<float> startYaws)
    {
        var pieces = new List<(float, float, string)>(rotatable.Count);
        for (int i = 0; i < rotatable.Count; i++)
        {
            pieces.Add((startYaws[i], rotatable[i].Yaw, TagOf(rotatable[i].Kind)));
        }

        return TurnPar.Of(pieces);
    }

    public static bool TryParseYaws(string text, out List<float> yaws)
    {
        yaws = new List<float>();
        foreach (string part in text.Split(','))
        {
            if (!float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
            {
                return false;
            }

            yaws.Add(y);
        }

        return true;
    }
}
