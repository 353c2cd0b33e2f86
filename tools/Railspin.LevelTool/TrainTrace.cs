using System.Collections;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.LevelTool;

/// <summary>
/// Drives the game's own train over a path table on the headless host: the train the level scenes
/// build (<see cref="TrainBuilder"/>), its conversion of the table, its placement behind the start
/// rail and the locomotive's own run, one fixed tick at a time. It records where the locomotive
/// stands after every tick, so the files are proven by the code that plays them.
/// </summary>
public static class TrainTrace
{
    /// <summary>Most ticks a drive may take: far more than the longest board needs.</summary>
    public const int MaxTicks = 200_000;

    /// <param name="Path">The locomotive's place where it was set down, then after every tick.</param>
    /// <param name="RunOut">How far the locomotive runs on after the last piece: the game's spacing to the second carriage.</param>
    /// <param name="EndFlag">The direction it leaves the board in.</param>
    /// <param name="Problem">Why the game's train could not be placed or did not finish; null when it did.</param>
    public readonly record struct Result(List<Vector3> Path, float RunOut, string EndFlag, string? Problem)
    {
        public Vector3 End => Path.Count > 0 ? Path[^1] : Vector3.Zero;
    }

    /// <summary>Drives the rows (records as the tool read them) from the start direction <paramref name="flag"/>.</summary>
    public static Result Drive(IReadOnlyList<RailRecord> rows, string flag)
    {
        var table = new JsonPath { data = new List<Datum>(rows.Count) };
        for (int i = 0; i < rows.Count; i++)
        {
            RailRecord r = rows[i];
            table.data.Add(new Datum
            {
                level_0 = r.Level0,
                index = r.Index,
                type = r.Type,
                x = r.Texts[0],
                y = r.Texts[1],
                z = r.Texts[2],
                Ry = r.Texts[3],
                Rx = r.Texts[4],
                Rz = r.Texts[5],
            });
        }

        return Drive(table, flag);
    }

    public static Result Drive(JsonPath table, string flag)
    {
        using var host = new HeadlessHost(new HeadlessOptions { EchoLog = false });
        Train train = TrainBuilder.Create(host.Runtime, flag, 35f, 0);
        train.TrainPathData = table;
        train.trainStart();
        if (!train.IsPlaced || train.train == null)
        {
            string why = host.Log.Lines.Count > 0 ? host.Log.Lines[^1].Text : "the train was not placed";
            return new Result(new List<Vector3>(), 0, flag, why);
        }

        Transform locomotive = train.train.Transform;
        var path = new List<Vector3> { locomotive.Position };
        IEnumerator run = train.Run(train.train, true, false, train.delta_two, train.delta_two, train.Train_position_one, train.flag, 0);
        bool more = true;
        for (int tick = 0; tick < MaxTicks && (more = run.MoveNext()); tick++)
        {
            path.Add(locomotive.Position);
        }

        string? end = flag;
        foreach (rails r in train.temp_data!)
        {
            if (r.type == RailTypes.Curve)
            {
                end = Train.GetFlagByRotation(r.rotation_y, end);
            }
        }

        return new Result(path, train.delta_two, end ?? flag, more ? $"the train did not finish in {MaxTicks} ticks" : null);
    }

    /// <summary>The unit step of a start direction, as the train moves.</summary>
    public static Vector3 Offset(string flag) => flag switch
    {
        Train.Top => new Vector3(1, 0, 0),
        Train.Bottom => new Vector3(-1, 0, 0),
        Train.Left => new Vector3(0, 0, -1),
        Train.Right => new Vector3(0, 0, 1),
        _ => Vector3.Zero,
    };
}
