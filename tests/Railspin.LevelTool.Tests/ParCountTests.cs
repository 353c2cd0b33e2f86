/*
 * Checks the command-line tool's par against the running game. A level is loaded on the headless
 * host, its par and the start yaws of its pieces are read from the TurnCounter, and those yaws go
 * to the "solve" command, which must print the same par. The remaining tests run the command alone
 * on LVL1 with yaw lists that don't fit the board or have no par.
 */
using System.Globalization;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.LevelTool.Tests;

/// <summary>The tool's par is the game's: the same start angles give the same count.</summary>
public class ParCountTests
{
    /// <summary>
    /// Runs the tool inside the test process with string writers in place of the console, so exit
    /// code, output and error text can be checked separately.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static string Map(string name) => Path.Combine(AppContext.BaseDirectory, "Resources", "Maps", name + ".json");

    [Theory]
    [InlineData(1, 11UL)]
    [InlineData(64, 3UL)]
    [InlineData(127, 5UL)]
    public void The_tool_counts_the_par_the_level_shows_from_the_start_angles_it_drew(int buildIndex, ulong seed)
    {
        // The level on the headless host, as the game builds it: its pieces draw their start angles.
        string prefs = Directory.CreateTempSubdirectory("railspin-par-tool").FullName;
        int gamePar;
        string starts;
        try
        {
            // The game state is static and outlives the host, so it is set before the level is
            // built and set again in the finally block for whatever runs next in this process.
            GameManager.state = GameState.Playing;
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Seed = seed,
                BuildList = GameScenes.CreateBuildList(),
                Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
                PrefsDirectory = prefs,
            });
            host.LoadScene(buildIndex);
            host.Step(2);
            TurnCounter counter = host.Runtime.FindObjectOfType<TurnCounter>()!;
            gamePar = counter.Par;
            // The yaws must follow the counter's piece order, since the tool receives them only by
            // position. "R" keeps each float exact, and the invariant culture avoids a decimal
            // comma, which would clash with the separator.
            starts = string.Join(",", counter.Pieces.Select(p => p.StartYaw.ToString("R", CultureInfo.InvariantCulture)));
            host.LoadScene("Empty", _ => { });
        }
        finally
        {
            GameManager.state = GameState.Playing;
            // The host is declared inside the try block, so it is already disposed when its
            // preferences folder is deleted here.
            Directory.Delete(prefs, recursive: true);
        }

        // The build index doubles as the level number: index 64 is compared with the map LVL64.
        var (code, output, errors) = Run("solve", Map("LVL" + buildIndex), "--start", starts);
        Assert.True(code == 0, errors);
        Assert.Contains($"par from the start angles given: {gamePar} turns", output);
        Assert.True(gamePar > 0);

        // Never more than with every piece at its farthest angle.
        string farthest = output.Split('\n').Single(l => l.StartsWith("par at the farthest start angles: ", StringComparison.Ordinal));
        // Takes the first word after the prefix, so "par at the farthest start angles: 5 turns"
        // gives 5. Single also fails the test if the line is missing or printed twice.
        int worst = int.Parse(farthest["par at the farthest start angles: ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.InRange(gamePar, 1, worst);
    }

    /// <summary>
    /// A list that is too short, a word that is no number and NaN must all end in exit code 1 with
    /// a message stating how many yaws the board needs.
    /// </summary>
    [Theory]
    [InlineData("90,180", "3 yaws")] // LVL1 has three rotatable pieces
    [InlineData("90,x,0", "3 yaws")]
    [InlineData("90,NaN,0", "3 yaws")]
    public void Start_angles_that_do_not_fit_the_board_are_a_clear_error(string starts, string message)
    {
        var (code, _, errors) = Run("solve", Map("LVL1"), "--start", starts);
        Assert.Equal(1, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_start_angle_off_the_quarter_turns_has_no_par_and_the_farthest_par_counts_each_kind()
    {
        // LVL1: two curves (2 turns at worst each) and a straight (1).
        var (code, output, _) = Run("solve", Map("LVL1"), "--start", "90,45,0");
        // Having no par is a valid answer and exits with 0, unlike a list that doesn't fit the
        // board.
        Assert.Equal(0, code);
        Assert.Contains("par at the farthest start angles: 5 turns", output);
        Assert.Contains("par from the start angles given: none", output);
    }
}
