using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Play;

/// <summary>The rotatable pieces of the level on screen and ways to stand them at given angles.</summary>
internal static class PlayBoard
{
    public static TurnCounter Counter(LevelHost level) => level.Runtime.FindWithTag("RailsHold")!.GetComponent<TurnCounter>()!;

    public static IReadOnlyList<Rotation> Pieces(LevelHost level) => Counter(level).Pieces;

    public static TrackLight Light(LevelHost level) => level.Runtime.FindObjectOfType<TrackLight>()!;

    /// <summary>Stands every piece at its correct angle, except those given, which stand a quarter turn back from it.</summary>
    public static void StandSolvedExcept(LevelHost level, params Rotation[] off)
    {
        foreach (Rotation r in Pieces(level))
        {
            float yaw = off.Contains(r) ? r.CorrectRotation - 90f : r.CorrectRotation;
            r.Restore(r.StartYaw, yaw, false, false);
        }
    }

    /// <summary>The rotatable pieces in the order the train drives them (a crossing once, at its first pass).</summary>
    public static List<Rotation> InDrivingOrder(LevelHost level)
    {
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        IReadOnlyList<Rotation> pieces = Pieces(level);
        var order = new List<Rotation>();
        foreach (rails r in train.temp_data!)
        {
            Rotation? p = pieces.FirstOrDefault(x => MathF.Abs(x.Transform.Position.X - r.x) < 0.01f && MathF.Abs(x.Transform.Position.Z - r.z) < 0.01f);
            if (p != null && !order.Contains(p))
            {
                order.Add(p);
            }
        }

        return order;
    }

    /// <summary>A story level on a host, after its first two frames.</summary>
    public static LevelHost Story(int buildIndex, string? prefs = null, string? state = null, bool writeBehind = false)
    {
        var level = new LevelHost(prefs, writeBehind: writeBehind);
        level.Runtime.App.StatePath = state;
        level.Host.LoadScene(buildIndex);
        level.Host.Step(2);
        return level;
    }

    public static string TempDir(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "railspin-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
