/*
 * Drives the level tool through Cli.Run, the way a shell would, and looks only at the exit code
 * and at what is written to the output and error writers. Bad input comes from files made on the
 * spot, good input from the GeneratedLevels fixture.
 */
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

/// <summary>
/// The fixture is created once and shared by the tests of this class, so they should only read its
/// folder; a changed file would affect the other tests.
/// </summary>
public class CliTests(GeneratedLevels levels) : IClassFixture<GeneratedLevels>
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Help_names_the_commands_and_the_manifest_fields()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (string word in new[] { "generate --seed N --out DIR", "validate DIR", "solve FILE", "dataNames", "Startindex", "bounds" })
        {
            Assert.Contains(word, output);
        }
    }

    /// <summary>
    /// Three files each carry one fault: text cut off in the middle of a record, x as a number
    /// instead of a text, and x at 3, which is no multiple of 4. The same folder also serves as a
    /// levels folder without maps, so validate stops at the missing first level.
    /// </summary>
    public static TheoryData<string[], string> BadInput()
    {
        // A fixed folder of bad input, remade on every run.
        string dir = Path.Combine(Path.GetTempPath(), "railspin-levels-cli-input");
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        Directory.CreateDirectory(dir);
        string malformed = Path.Combine(dir, "bad.json");
        File.WriteAllText(malformed, "{\"data\":[{\"level_0\":1,");
        string wrongType = Path.Combine(dir, "wrong.json");
        File.WriteAllText(wrongType, "{\"data\":[{\"level_0\":1,\"index\":1,\"type\":0,\"x\":4,\"y\":\"0\",\"z\":\"0\",\"Ry\":\"0\",\"Rx\":\"0\",\"Rz\":\"0\"}]}");
        string offGrid = Path.Combine(dir, "offgrid.json");
        File.WriteAllText(offGrid, "{\"data\":[{\"level_0\":1,\"index\":1,\"type\":0,\"x\":\"3\",\"y\":\"0\",\"z\":\"0\",\"Ry\":\"0\",\"Rx\":\"0\",\"Rz\":\"0\"}]}");
        return new TheoryData<string[], string>
        {
            { ["solve", Path.Combine(dir, "none.json")], "no such file" },
            { ["solve", malformed], "malformed JSON" },
            { ["solve", wrongType], "record 1: \"x\" is not a text" },
            { ["solve", offGrid], "not on the 4-unit grid" },
            { ["validate", Path.Combine(dir, "nowhere")], "no such folder" },
            { ["validate", dir], "Maps/LVL1.json: missing" },
            { ["generate", "--seed", "x", "--out", dir], "--seed" },
            { ["generate", "--out", dir], "generate wants" },
            { ["frobnicate"], "unknown command" },
        };
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_a_clear_error_with_exit_code_1(string[] args, string message)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains(message, errors);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the error
        // was reported as a message and not as a raw exception.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void Solve_reports_one_arrangement_and_no_guess_for_a_shipped_board()
    {
        var (code, output, _) = Run("solve", Path.Combine(levels.Folder, "Resources", "Maps", "LVL127.json"));
        Assert.Equal(0, code);
        Assert.Contains("arrangements: 1", output);
        Assert.Contains("needs a guess: no", output);
    }

    /// <summary>
    /// Trimming removes the final line break before the split; without that, a one-line summary
    /// would count as two.
    /// </summary>
    [Fact]
    public void Validate_passes_a_generated_folder_with_a_one_line_summary()
    {
        var (code, output, errors) = Run("validate", levels.Folder);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Single(output.Trim().Split('\n'));
    }
}
