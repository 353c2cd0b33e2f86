/*
 * Builds a DesktopHost from parsed arguments and a made-up environment, then checks which
 * advertising settings and play log path it arrives at. The home and XDG folders lie in a scratch
 * folder, which xUnit's new instance per case creates and Dispose hands over for deletion.
 */
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>The executable's house advertising modes and where its play log goes.</summary>
public sealed class AdsHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-ads-host").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    /// <summary>
    /// Leaving the option out must give the same result as "normal".
    /// </summary>
    [Theory]
    // --ads value (null: left out), loads fail, load delay in seconds
    [InlineData(null, false, 0.5)]
    [InlineData("normal", false, 0.5)]
    [InlineData("late", false, 6.0)]
    [InlineData("fail", true, 0.5)]
    public void The_ads_option_sets_the_house_advertising_and_the_play_log_goes_to_the_state_folder(string? mode, bool fails, double delay)
    {
        string[] args = mode == null ? Array.Empty<string>() : new[] { "--ads", mode };
        // The parser's error is passed as the assertion's message, so a refused option shows its
        // reason.
        Assert.True(HostOptions.TryParse(args, out HostOptions options, out string error), error);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = _dir,
            ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        };
        // Variables not in the dictionary read as null, so this lookup does not pass on the
        // machine's own settings.
        using var host = new DesktopHost(options, BuildList.Create(), 0, env: name => env.GetValueOrDefault(name));

        var house = Assert.IsType<HouseAdService>(host.Runtime.App.Ads);
        Assert.Equal(fails, house.Settings.FailLoads);
        Assert.Equal(TimeSpan.FromSeconds(delay), house.Settings.LoadDelay);

        var log = Assert.IsType<JsonLinesAnalytics>(host.Runtime.App.Analytics);
        Assert.Equal(Path.Combine(_dir, "state", "railspin", JsonLinesAnalytics.FileName), log.FilePath);
        Assert.False(log.Enabled); // off until the player's stored answer allows it
    }
}
