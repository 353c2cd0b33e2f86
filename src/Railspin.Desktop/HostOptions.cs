/*
 * Turns the command-line arguments into one options object and later maps the requested scene to a
 * build index. TryParse walks the arguments once, splits `--name=value`, sets the plain flags
 * itself and hands each option that takes a value to Apply, which checks the text and stores it.
 * The first bad argument ends the walk with a one-line message. The scene is kept as text until
 * TryResolveScene is called with a build list, because parsing has no list to check it against. A
 * repeated option overwrites its earlier value.
 */
using System.Globalization;

namespace Railspin.Desktop;

/// <summary>The executable's command line, parsed.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Nothing ties this text to the option names in TryParse and Apply, so a new or renamed option
    /// has to be edited here as well.
    /// </summary>
    public const string Usage =
        """
        Usage: Railspin.Desktop [options]

          --scene NAME|INDEX   start in this scene of the build list (default: build index 0)
          --prefs-dir DIR      folder of the preference file (default: $XDG_CONFIG_HOME/railspin,
                               on Windows %APPDATA%\Railspin)
          --seed N             fix the random source (a whole number, 0 or more)
          --frames N           quit after N frames (N >= 1)
          --screenshot FILE    write a PNG of the last frame before quitting
          --fullscreen         start in (borderless) fullscreen
          --autoplay           let the built-in player solve each level, clicking as a person would
          --fixed-step         every frame advances the game by exactly 1/60 s, with vsync and frame
                               pacing off: scripted runs go as fast as frames can be drawn
          --ads MODE           house ads: normal (default), late (loads take 6 s) or fail (no ad loads)
          --bench              measure frames of levels 1, 63 and 127 (idle, turning, train) against a bare frame,
                               then the tour below
          --tour DIR           a scripted tour of the game with every frame timed; its pictures go into DIR
          --bare-window        open a bare window that only clears and swaps (start-up measurements)
          --render-check DIR   draw level 127 idle, turning, with the train, zoomed and resized, each
                               frame both as the game does and the plain way, as PNGs in DIR
          --render-icon DIR    draw the game's icon into DIR as railspin-64.png, -128.png and -256.png
          --version            print the version and exit
          -h, --help           show this text

        Keys: F11 toggles fullscreen, F12 writes a screenshot into your pictures folder.
        Mouse wheel or Ctrl + drag: pinch zoom.
        """;

    /// <summary>The scene asked for by name or build index, or null for build index 0.</summary>
    public string? Scene { get; private set; }

    public string? PrefsDirectory { get; private set; }

    /// <summary>
    /// Nullable so that an explicit seed of 0 stays distinct from no seed at all.
    /// </summary>
    public ulong? Seed { get; private set; }

    /// <summary>
    /// Null when no limit was asked for; a stored value is at least 1, since Apply refuses 0.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Each frame advances the game by <see cref="FixedStepSeconds"/>, unpaced and without vsync.</summary>
    public bool FixedStep { get; private set; }

    /// <summary>The game time of one frame under <c>--fixed-step</c>: a 60 Hz display's.</summary>
    public const double FixedStepSeconds = 1.0 / 60.0;

    public bool Bench { get; private set; }

    /// <summary>Folder for the tour's pictures (see <see cref="Usage"/>), or null when no tour was asked for.</summary>
    public string? TourDirectory { get; private set; }

    /// <summary>A bare window that clears and swaps, the reference start-up is measured against.</summary>
    public bool BareWindow { get; private set; }

    /// <summary>Folder for the render check's pictures (see <see cref="Usage"/>), or null.</summary>
    public string? RenderCheckDirectory { get; private set; }

    /// <summary>
    /// Seeing the help option does not end parsing: a bad argument after it still makes TryParse
    /// return false.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>Folder to draw the icon files into instead of playing, or null.</summary>
    public string? RenderIconDirectory { get; private set; }

    /// <summary>How the house advertising behaves: "normal", "late" or "fail".</summary>
    public string Ads { get; private set; } = "normal";

    /// <summary>
    /// Parses the arguments. On a malformed or unknown option it returns false with a one-line
    /// message in <paramref name="error"/>; it never throws for bad input.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // Both out parameters are set before the loop, so a caller gets a non-null object even on
        // failure; it then holds whatever was parsed before the bad argument.
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so `--prefs-dir=a=b` gives the value `a=b`. The test eq >
            // 2 demands at least one character between the dashes and the sign: `--=x` has eq 2
            // and stays whole, to be refused as unknown. Short options are not split, so `-h=1` is
            // unknown too.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    // The inline value is null only when no '=' was split off, so `--help=` is
                    // refused as well, with its empty value.
                    if (inlineValue != null)
                    {
                        error = $"option '{name}' takes no value";
                        return false;
                    }

                    options.ShowHelp = true;
                    break;
                case "--version":
                    if (inlineValue != null)
                    {
                        error = $"option '{name}' takes no value";
                        return false;
                    }

                    options.ShowVersion = true;
                    break;
                case "--fullscreen":
                case "--autoplay":
                case "--fixed-step":
                case "--bench":
                case "--bare-window":
                    if (inlineValue != null)
                    {
                        error = $"option '{name}' takes no value";
                        return false;
                    }

                    // The default branch stands for `--fullscreen`. A flag added to the outer case
                    // list without a case here would silently turn fullscreen on.
                    switch (name)
                    {
                        case "--bench":
                            options.Bench = true;
                            break;
                        case "--autoplay":
                            options.Autoplay = true;
                            break;
                        case "--fixed-step":
                            options.FixedStep = true;
                            break;
                        case "--bare-window":
                            options.BareWindow = true;
                            break;
                        default:
                            options.Fullscreen = true;
                            break;
                    }

                    break;
                case "--scene":
                case "--prefs-dir":
                case "--seed":
                case "--frames":
                case "--screenshot":
                case "--render-check":
                case "--render-icon":
                case "--tour":
                case "--ads":
                    string? value = inlineValue;
                    if (value == null)
                    {
                        // A following argument that starts with two dashes is taken as the next
                        // option, so `--screenshot --bench` reports a missing value. A value that
                        // really starts that way has to be written inline, as `--scene=--name`. A
                        // single dash passes: `--seed -5` reaches Apply, which refuses it as a
                        // number.
                        if (i + 1 >= args.Count || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                        {
                            error = $"option '{name}' needs a value";
                            return false;
                        }

                        // Advancing i here uses up the value, so the loop does not read it again
                        // as an option.
                        value = args[++i] ?? "";
                    }

                    if (!options.Apply(name, value, out error))
                    {
                        return false;
                    }

                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Checks and stores the value of one option; the property changes only when the value is
    /// accepted. Each value option listed in TryParse needs a branch here, because the default
    /// branch belongs to `--screenshot` and would store any other option's value as the picture
    /// path.
    /// </summary>
    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--scene":
                if (value.Trim().Length == 0)
                {
                    error = "option '--scene' needs a scene name or build index";
                    return false;
                }

                Scene = value.Trim();
                return true;
            case "--prefs-dir":
                // Blank text names no folder, and .NET's Path.GetFullPath throws on a null
                // character; refusing both here turns that into a parse message. The other path
                // options below apply the same test.
                if (value.Trim().Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "option '--prefs-dir' needs a folder";
                    return false;
                }

                PrefsDirectory = value;
                return true;
            case "--seed":
                // NumberStyles.None allows digits only: no sign, spaces or separators. Overflow
                // also makes the parse return false, so 18446744073709551615 is the largest seed
                // accepted.
                if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                {
                    error = $"option '--seed' needs a whole number of 0 or more, not '{value}'";
                    return false;
                }

                Seed = seed;
                return true;
            case "--frames":
                // A number too big for an int fails the parse, while 0 passes it and is stopped by
                // the test for less than 1.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    error = $"option '--frames' needs a whole number of 1 or more, not '{value}'";
                    return false;
                }

                Frames = frames;
                return true;
            case "--render-check":
                if (value.Trim().Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "option '--render-check' needs a folder";
                    return false;
                }

                RenderCheckDirectory = value;
                return true;
            case "--tour":
                if (value.Trim().Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "option '--tour' needs a folder";
                    return false;
                }

                TourDirectory = value;
                return true;
            case "--render-icon":
                if (value.Trim().Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "option '--render-icon' needs a folder";
                    return false;
                }

                RenderIconDirectory = value;
                return true;
            case "--ads":
                // The match is exact, so `Late` or a value with spaces around it is refused and
                // Ads can hold only these three words.
                if (value != "normal" && value != "late" && value != "fail")
                {
                    error = $"option '--ads' needs normal, late or fail, not '{value}'";
                    return false;
                }

                Ads = value;
                return true;
            default: // --screenshot
                if (value.Trim().Length == 0 || value.IndexOf('\0') >= 0)
                {
                    error = "option '--screenshot' needs a file name";
                    return false;
                }

                ScreenshotPath = value;
                return true;
        }
    }

    /// <summary>
    /// The build index of <see cref="Scene"/> in a build list: a scene name, or a whole number
    /// within the list. Returns false with a one-line message when it names no scene.
    /// </summary>
    public bool TryResolveScene(IReadOnlyList<Railspin.Engine.SceneDefinition> buildList, out int index, out string error)
    {
        error = "";
        index = 0;
        // Checked even when no scene was asked for, because the default index 0 needs an entry to
        // point at.
        if (buildList.Count == 0)
        {
            error = "the build list is empty";
            return false;
        }

        if (Scene == null)
        {
            return true;
        }

        // Names are tried before numbers, so a scene called `2` wins over build index 2. The match
        // is case-sensitive, and the first of two equal names is chosen.
        for (int i = 0; i < buildList.Count; i++)
        {
            if (string.Equals(buildList[i].Name, Scene, StringComparison.Ordinal))
            {
                index = i;
                return true;
            }
        }

        // With no sign allowed, n cannot be negative and only the upper bound needs a test. With
        // three scenes, `2` gives index 2 and `3` fails with the range 0 to 2. Text such as `-1`,
        // or digits too large for an int, falls through to the message about an unknown name.
        if (int.TryParse(Scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            if (n < buildList.Count)
            {
                index = n;
                return true;
            }

            error = $"option '--scene': build index {n} is outside the build list (0 to {buildList.Count - 1})";
            return false;
        }

        error = $"option '--scene': no scene named '{Scene}' in the build list";
        return false;
    }
}
