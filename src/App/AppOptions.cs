/*
 * Turns the argument list into one AppOptions object, which AppHost.Run then reads. Parse walks
 * the list once from left to right: plain switches set a flag, and options with a value fetch it
 * through TryValue, which also moves the index onto that value. The first mistake ends the walk
 * with null and a message. The setters are private, so callers cannot change the values after
 * Parse. Only single values are checked here; whether options fit together, such as --bench-render
 * with --headless, is decided in AppHost.
 */
using System.Globalization;

namespace App;

/// <summary>The command line of the app.</summary>
public sealed class AppOptions
{
    public const string Usage = """
        Usage: Starline.App [options]
          --headless          run without a window, stepping the world at a fixed 1/60 s
          --frames N          quit after N frames
          --screenshot PATH   write the last frame as a PNG (window only)
          --window-shot PATH  write the whole window at the last frame, bars included, as a PNG
          --scene NAME        open this scene first (default: Intro when there is one, else Main)
          --data-dir DIR      keep preferences and other files in DIR
          --seed N            seed the game's random numbers
          --size WxH          window size in pixels (default 540x960)
          --bench-render      draw 5,000 bullet sprites and 300 meshes and print frame times
          --lab TYPE:GRADE[:SLOT]  preselect the weapon lab's weapon (with --scene WeaponLab)
          --no-backend        do not start the embedded servers, even when nothing answers
          --server URL        talk to the game server at URL (embedded servers start there when it is on
                              this machine and none of ours answers)
          --until-scene NAME  quit after the first frame of scene NAME, saying how long it took
          --autoplay          in the battle scene, start a demo run at once and fly the ship by itself
          --verbose           show debug lines on the console too (the log file in the data folder always has them)
          --help              print this text
        """;

    public bool Headless { get; private set; }

    /// <summary>0 runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Null when the option is absent. A headless run only logs a warning about it.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    public string? WindowShotPath { get; private set; }

    /// <summary>
    /// Null lets AppHost fall back to SceneCatalog.DefaultScene. With BenchRender set, the bench
    /// scene wins over any name given here.
    /// </summary>
    public string? Scene { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>
    /// Nullable so that --seed 0 counts as a real seed; with null, AppHost does not call
    /// GameRandom.Seed.
    /// </summary>
    public int? Seed { get; private set; }

    public int WindowWidth { get; private set; } = Platform.Core.Screen.DefaultWidth;

    public int WindowHeight { get; private set; } = Platform.Core.Screen.DefaultHeight;

    public bool BenchRender { get; private set; }

    /// <summary>The weapon lab's first weapon, "Laser:4" or "Drill:2:Left".</summary>
    public string? LabSelection { get; private set; }

    public bool NoBackend { get; private set; }

    /// <summary>The game server's address chosen on the command line, or null for the configured one.</summary>
    public string? Server { get; private set; }

    /// <summary>Quit once this scene has drawn its first frame.</summary>
    public string? UntilScene { get; private set; }

    public bool AutoPlay { get; private set; }

    public bool Verbose { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        // The index also moves inside TryValue: for "--seed 7 --verbose", i goes from 0 to 1 to
        // take the 7, and the loop step then lands on --verbose at 2. A repeated option overwrites
        // the earlier value, so the last one wins.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Names must match exactly, case included: --Headless and --frames=5 both end in the
            // default branch.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--bench-render":
                    o.BenchRender = true;
                    break;
                case "--no-backend":
                    o.NoBackend = true;
                    break;
                case "--autoplay":
                    o.AutoPlay = true;
                    break;
                case "--server":
                    if (!TryValue(args, ref i, a, out var server, out error))
                        return null;
                    // TryCreate accepts other absolute addresses too, such as ftp ones, hence the
                    // test of the scheme. The text as typed is stored, not the parsed Uri.
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var serverUri) || serverUri.Scheme is not ("http" or "https"))
                    {
                        error = $"--server needs an http or https address, not '{server}'.";
                        return null;
                    }
                    o.Server = server;
                    break;
                case "--until-scene":
                    if (!TryValue(args, ref i, a, out var until, out error))
                        return null;
                    o.UntilScene = until;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--lab":
                    if (!TryValue(args, ref i, a, out var lab, out error))
                        return null;
                    // Stored as typed; the form TYPE:GRADE[:SLOT] is not checked here.
                    o.LabSelection = lab;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad argument later in the list still gives
                    // an error instead of an object with Help set.
                    o.Help = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, a, out var frames, out error))
                        return null;
                    // NumberStyles.None takes digits only, so "+5" and "-5" fail, as does a number
                    // too large for int. Zero is refused because Frames keeps 0 for "no limit".
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{frames}'.";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, a, out var seed, out error))
                        return null;
                    // A leading sign is allowed, and "-5" gets this far because TryValue turns
                    // away only values that start with two dashes.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, not '{seed}'.";
                        return null;
                    }
                    o.Seed = s;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, a, out var shot, out error))
                        return null;
                    o.ScreenshotPath = shot;
                    break;
                case "--window-shot":
                    if (!TryValue(args, ref i, a, out var windowShot, out error))
                        return null;
                    o.WindowShotPath = windowShot;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, a, out var scene, out error))
                        return null;
                    o.Scene = scene;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, a, out var dir, out error))
                        return null;
                    o.DataDirectory = dir;
                    break;
                case "--size":
                    if (!TryValue(args, ref i, a, out var size, out error))
                        return null;
                    var parts = size.Split('x', 'X');
                    // "540x960" splits into 540 and 960; "540x" leaves an empty second part that
                    // does not parse, and "1x2x3" gives three parts. The range test comes last
                    // because w and h hold usable numbers only once both parses have succeeded.
                    if (parts.Length != 2 ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w < 90 || h < 160 || w > 8192 || h > 8192)
                    {
                        error = $"--size needs WIDTHxHEIGHT between 90x160 and 8192x8192, not '{size}'.";
                        return null;
                    }
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Takes the argument after index i and, on success, leaves i on it so that the loop in Parse
    /// steps past it. It fails, with i unchanged, when the list ends, the next argument is empty or
    /// it starts with two dashes: "--scene --verbose" is reported as a missing value instead of
    /// opening a scene called --verbose. The same rule bars paths that start with two dashes.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{option} needs a value.";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
