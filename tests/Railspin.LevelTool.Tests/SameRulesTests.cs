using Railspin.Game;
using Railspin.Game.Scenes;
using Railspin.Game.Workshop;

namespace Railspin.LevelTool.Tests;

/// <summary>The level tool's validation and the workshop's import read map records by one set of rules: a record one refuses, the other refuses too.</summary>
public class SameRulesTests
{
    // What to change in the sample board's record 2 (its curve), and whether a board file with it is still good.
    public static TheoryData<string, string, string, bool> Records() => new()
    {
        { "as written", "Ry", "", true },
        { "off its cell by 1e-5 of a cell", "x", "4.00004", true },
        { "off its cell by 0.002 units", "x", "4.002", false },
        { "raised", "y", "0.5", false },
        { "tilted about x", "Rx", "1", false },
        { "tilted about z", "Rz", "-2", false },
        { "at a yaw near a quarter", "Ry", "90.5", false },
        { "at a yaw a degree off", "Ry", "91", false },
        { "at a negative quarter", "Ry", "-90", false },
        { "of no known kind", "type", "7", false },
        { "on the cell of another", "z", "4", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_map_record_is_taken_by_the_workshop_import_exactly_when_the_level_tool_takes_it(string what, string member, string value, bool good)
    {
        WorkshopCheckResult check = WorkshopCheck.Check(WorkshopScenes.Sample());
        JsonMap map = BoardFiles.MapOf(check.Board!);
        JsonRail r = map.data[1];
        Assert.Equal(1, r.type); // the curve at row 2, column 1
        switch (member)
        {
            case "x": r.x = value; break;
            case "y": r.y = value; break;
            case "z": r.z = value; break;
            case "Rx": r.Rx = value; break;
            case "Rz": r.Rz = value; break;
            case "type": r.type = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            default: r.Ry = value.Length == 0 ? r.Ry : value; break;
        }

        string text = json_writer.Serialize(map);
        var problems = new List<string>();
        LevelReader.ToPieces(LevelReader.Parse(text, "Maps/Board.json", table: false), "Maps/Board.json", problems);
        WorkshopBoard? imported = WorkshopStore.FromMap(RailJson.ReadMap(text), out string? error);

        Assert.True(good == (problems.Count == 0), $"{what}: the tool says {string.Join("; ", problems)}");
        Assert.True(good == (imported != null), $"{what}: the import says {error}");
    }
}
