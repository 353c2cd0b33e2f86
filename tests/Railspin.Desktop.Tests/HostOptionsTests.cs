/*
 * Pins down how command-line arguments become host options, including the exact wording of errors.
 * The work has two stages: TryParse looks at the arguments alone, and TryResolveScene then looks
 * up the scene in a build list. A scene that does not exist therefore passes the first stage and
 * fails the second. The last test checks the real build list, whose order gives the numbers
 * accepted by --scene their meaning.
 */
using Railspin.Desktop;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ParsesEveryOptionInBothForms()
    {
        // Mixes "--name value" with "--name=value"; flags stand alone. The parser's error doubles
        // as the assertion message.
        Assert.True(HostOptions.TryParse(
            new[] { "--scene", "HostTestBox", "--prefs-dir=/tmp/p", "--seed", "42", "--frames=7", "--screenshot", "out/a.png", "--fullscreen", "--autoplay", "--fixed-step", "--render-icon", "icons" },
            out HostOptions o, out string error), error);
        Assert.Equal("HostTestBox", o.Scene);
        Assert.Equal("/tmp/p", o.PrefsDirectory);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(7, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.True(o.Fullscreen);
        Assert.True(o.Autoplay);
        Assert.True(o.FixedStep);
        Assert.Equal("icons", o.RenderIconDirectory);
        Assert.False(o.Bench);
        Assert.False(o.ShowHelp);
        Assert.False(o.ShowVersion);

        Assert.True(HostOptions.TryParse(new[] { "--version" }, out o, out error), error);
        Assert.True(o.ShowVersion);
        // The out variables are reused, so null here shows that the folder from the first parse is
        // not carried over.
        Assert.Null(o.RenderIconDirectory);
    }

    [Fact]
    public void NoArgumentsMeanTheDefaults()
    {
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out HostOptions o, out _));
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        // Null means the option was not given, which keeps it apart from a seed of 0.
        Assert.Null(o.Seed);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.FixedStep);
    }

    /// <summary>
    /// The expected message comes first because the arguments are a params array that takes the
    /// rest of the row. An option name is not accepted as another option's value: "--scene --frames
    /// 3" reports a missing scene. An empty value after "=" has its own message, apart from a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("option '--frames' needs a value", "--frames")]
    [InlineData("option '--frames' needs a whole number of 1 or more, not '0'", "--frames", "0")]
    [InlineData("option '--frames' needs a whole number of 1 or more, not 'ten'", "--frames", "ten")]
    [InlineData("option '--frames' needs a whole number of 1 or more, not '-5'", "--frames=-5")]
    [InlineData("option '--seed' needs a whole number of 0 or more, not '-1'", "--seed=-1")]
    [InlineData("option '--seed' needs a whole number of 0 or more, not '1.5'", "--seed", "1.5")]
    [InlineData("option '--scene' needs a value", "--scene", "--frames", "3")]
    [InlineData("option '--screenshot' needs a file name", "--screenshot=")]
    [InlineData("option '--fullscreen' takes no value", "--fullscreen=yes")]
    [InlineData("option '--version' takes no value", "--version=2")]
    [InlineData("option '--fixed-step' takes no value", "--fixed-step=1")]
    [InlineData("option '--render-icon' needs a folder", "--render-icon=")]
    [InlineData("option '--render-icon' needs a value", "--render-icon")]
    [InlineData("option '--ads' needs normal, late or fail, not 'never'", "--ads", "never")]
    public void RejectsBadArgumentsWithOneLine(string expected, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.Equal(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("Second", 1)]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    public void ResolvesSceneNamesAndBuildIndices(string? scene, int expected)
    {
        // Null stands for leaving out --scene altogether, which must resolve to the first scene;
        // numbers count from zero, so "2" is the third.
        var args = scene == null ? Array.Empty<string>() : new[] { "--scene", scene };
        Assert.True(HostOptions.TryParse(args, out HostOptions o, out _));
        Assert.True(o.TryResolveScene(ThreeScenes(), out int index, out string error), error);
        Assert.Equal(expected, index);
    }

    /// <summary>
    /// Three scenes make 3 the first index out of range, and "second" fails because names are
    /// matched with their case.
    /// </summary>
    [Theory]
    [InlineData("3", "option '--scene': build index 3 is outside the build list (0 to 2)")]
    [InlineData("Nowhere", "option '--scene': no scene named 'Nowhere' in the build list")]
    [InlineData("second", "option '--scene': no scene named 'second' in the build list")]
    public void UnknownScenesAreErrors(string scene, string expected)
    {
        Assert.True(HostOptions.TryParse(new[] { "--scene", scene }, out HostOptions o, out _));
        Assert.False(o.TryResolveScene(ThreeScenes(), out _, out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void TheBuildListStartsWithTheGamesScenesAndHoldsTheTestScenes()
    {
        // Only the first two positions are fixed; the test scenes may stand anywhere. Window tests
        // start levels by number, so moving the levels would break them too.
        IReadOnlyList<SceneDefinition> list = BuildList.Create();
        Assert.Equal(Railspin.Game.Scenes.MenuScenes.StartSceneName, list[0].Name);
        Assert.Equal("Level1", list[1].Name);
        Assert.Contains(list, s => s.Name == TestScenes.HostScenes.TestBoxName);
        Assert.Contains(list, s => s.Name == TestScenes.HostScenes.BenchName);
    }

    /// <summary>
    /// The builders do nothing, since resolving needs only names and order.
    /// </summary>
    private static SceneDefinition[] ThreeScenes() =>
        new[] { new SceneDefinition("First", _ => { }), new SceneDefinition("Second", _ => { }), new SceneDefinition("Third", _ => { }) };
}
