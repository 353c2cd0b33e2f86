/*
 * Turns the command line into one run and an exit code: 0 for help or version, 2 for options or a
 * scene that cannot be used, 1 for an exception caught here, otherwise what the chosen mode
 * returns. The modes are tested in order and the first match wins.
 */
using Railspin.Desktop.Bench;
using Railspin.Desktop.Platform;
using Railspin.Engine;

namespace Railspin.Desktop;

/// <summary>The executable's entry: options, then the window (or the benchmark).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine($"railspin: {error} (see --help)");
            return 2;
        }

        // Help and version are answered before the possible restart, so neither pays for it; help
        // wins when both are set.
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"{AppInfo.Name} {AppInfo.Version}");
            return 0;
        }

        // A window's first frame is quicker with large pages (Linux): this may start the game again.
        LargePages.RestartWithLargePagesWhereThatHelps(args);

        try
        {
            if (options.BareWindow)
            {
                return BareWindow.Run();
            }

            // A tour directory alone is enough to choose the benchmark.
            if (options.Bench || options.TourDirectory != null)
            {
                return BenchMode.Run(options);
            }

            if (options.RenderCheckDirectory != null)
            {
                return RenderCheck.Run(options);
            }

            if (options.RenderIconDirectory != null)
            {
                return IconMode.Run(options);
            }

            // Only the game itself needs the scene list, so the modes above return before it is
            // built.
            IReadOnlyList<SceneDefinition> buildList = BuildList.Create();
            if (!options.TryResolveScene(buildList, out int start, out error))
            {
                Console.Error.WriteLine($"railspin: {error} (see --help)");
                return 2;
            }

            // The host is disposed before the catch below prints, even when Run throws.
            using var host = new DesktopHost(options, buildList, start) { RememberPlacement = true };
            return host.Run();
        }
        catch (Exception ex)
        {
            // Nothing escapes as a crash: say what happened in one line.
            Console.Error.WriteLine($"railspin: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }
}
