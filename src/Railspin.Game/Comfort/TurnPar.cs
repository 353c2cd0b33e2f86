namespace Railspin.Game;

/// <summary>
/// The par of a board: the fewest turns that solve it from its start angles, when a piece can be
/// turned a quarter forward or a quarter back. A piece needing k quarter turns forward needs
/// min(k, 4 - k) turns; a straight rail is also right half a turn round, so it needs at most one; a
/// crossing is always right. The game and the level tool both count par here.
/// </summary>
public static class TurnPar
{
    /// <summary>Returned when turns can never bring a piece to its angle (angles not a quarter turn apart).</summary>
    public const int Unreachable = TapPlanner.Unreachable;

    /// <summary>
    /// Signed quarter turns that bring a piece from <paramref name="yaw"/> to a yaw at which it is
    /// right: positive forward, negative back, the shorter way (forward when both are as short).
    /// </summary>
    public static int SignedTurns(float yaw, float correctYaw, string tag)
    {
        int forward = TapPlanner.TapsNeeded(yaw, correctYaw, tag);
        if (forward == TapPlanner.Unreachable)
        {
            return 0;
        }

        return forward == 3 ? -1 : forward;
    }

    /// <summary>Fewest turns for one piece (0 to 2), or <see cref="Unreachable"/>.</summary>
    public static int TurnsFor(float yaw, float correctYaw, string tag)
    {
        int forward = TapPlanner.TapsNeeded(yaw, correctYaw, tag);
        return forward == TapPlanner.Unreachable ? Unreachable : Math.Min(forward, 4 - forward);
    }

    /// <summary>Par of a board given each rotatable piece's yaw, correct yaw and tag; <see cref="Unreachable"/> when a piece cannot be solved.</summary>
    public static int Of(IEnumerable<(float Yaw, float CorrectYaw, string Tag)> pieces)
    {
        int par = 0;
        foreach ((float yaw, float correct, string tag) in pieces)
        {
            int t = TurnsFor(yaw, correct, tag);
            if (t == Unreachable)
            {
                return Unreachable;
            }

            par += t;
        }

        return par;
    }

    /// <summary>Par of a board from its pieces' start angles; pieces that have not started up yet count as they stand now.</summary>
    public static int Of(IReadOnlyList<Rotation> pieces)
    {
        int par = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            Rotation r = pieces[i];
            float yaw = r.HasStarted ? r.StartYaw : r.Transform.EulerAngles.Y;
            int t = TurnsFor(yaw, r.CorrectRotation, r.HasStarted ? r.TagRail : r.GameObject.Tag);
            if (t == Unreachable)
            {
                return Unreachable;
            }

            par += t;
        }

        return par;
    }
}
