/*
 * Turns the command line into one options object and works out where the data folder lies. Parse
 * walks the arguments once, left to right, and is the only code that sets the properties; a bad
 * argument throws UsageException. Rules about options that need or exclude each other are checked
 * after the walk, so the order of options does not matter to them. The bench and tool commands
 * instead take the remaining arguments unread, for their own code to parse. ResolveDataDir works
 * on the finished object and falls back to the platform's folder when no --data-dir was given.
 */
using System.Globalization;
using CubeAscent.Game.Content;

namespace CubeAscent.Desktop.Host;

/// <summary>The command line of cubeascent.</summary>
public sealed class HostOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, which is distinct from a valid 0; the checks at the end of Parse
    /// depend on that difference.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// The usage text states this default by hand, so change both together.
    /// </summary>
    public float FrameTime { get; private set; } = 1f / 60f;
    public string? InputFile { get; private set; }
    public string? ReportFile { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public int ScreenWidth { get; private set; } = HudLayout.HeadlessWidth;
    public int ScreenHeight { get; private set; } = HudLayout.HeadlessHeight;
    /// <summary>
    /// Tells a size given with --screen from the default one, even when the numbers are equal.
    /// </summary>
    public bool ScreenGiven { get; private set; }
    public bool Offline { get; private set; }
    public Uri? ServiceUrl { get; private set; }
    public string? Bench { get; private set; }
    /// <summary>--help: the usage goes to standard output and the program ends with 0.</summary>
    public bool Help { get; private set; }
    /// <summary>--version: "Cube Ascent X.Y.Z" goes to standard output and the program ends with 0.</summary>
    public bool Version { get; private set; }
    public List<string> BenchArgs { get; } = new();
    /// <summary>The tooling command (levels, render-level, notify) and its own arguments.</summary>
    public string? Tool { get; private set; }
    public List<string> ToolArgs { get; } = new();

    /// <summary>
    /// Parse does not read this text: a new option needs its own case there as well as a line here.
    /// </summary>
    public const string Usage = """
        usage: cubeascent [options]
          (no options)            play in a window
          --headless --frames N   run N frames without a window
          --screenshot FILE --frames N   draw N frames in a window, save the last as PNG
          --scene NAME            start on this scene
          --data-dir DIR          where preferences, the cloud database and logs live
          --frame-time S          fixed frame time of headless runs (default 1/60)
          --input FILE            scripted input events (JSON)
          --screen WxH            headless screen size (default 1320x1920: the 1080x1920 world and the HUD column)
          --report FILE           write a JSON report at exit
          --record FILE           write the replay of the run's last attempt at a level (window or headless)
          --offline               no network: every cloud call fails
          --service URL           sign in and save through the account service at URL instead of one of its own
          --help                  this list
          --version               the game's version
          bench runtime|physics|draw|level|shatter|script|soak|service|bodies|board|purchase|reward   print performance figures
          replay FILE             watch a replay in the window (Escape leaves)
          replay verify [--json] FILE  play a replay again headless: exit 0 when it repeats its claim, 1 when not, 2 when refused
          levels solve NAME|--all [--jobs N]   prove levels climbable, write tests/routes
          levels survey NAME|--all [--rests FILE]   how many landings stay on their ledge, how many launches leave the level
          render-level NAME|--all --out FILE.png   the whole level in one tall picture (or a contact sheet)
          notify --data-dir DIR --at YYYY-MM-DDTHH:MM:SSZ   show the pending reminder for that time (the session timer runs it)
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="UsageException"/> with a clear message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i on to the value, so after a call args[i] is the value itself and the error
            // messages below can quote it. Only a double dash counts as a forgotten value:
            // "--frames -5" gets through here and is refused by the range check.
            string Next()
            {
                // "--scene --headless" is a forgotten value, not a scene named "--headless"
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value{ValueHint(a)}");
                return args[++i];
            }
            switch (a)
            {
                case "bench":
                    // Everything after the bench name goes to BenchArgs, so the host's own options
                    // must come first: "--offline bench draw --frames 5" sets Offline and passes
                    // on "--frames" and "5".
                    o.Bench = Next();
                    while (i + 1 < args.Count) o.BenchArgs.Add(args[++i]);
                    break;
                // These words are commands only as the first argument; later on they fall through
                // to the unknown option error.
                case "levels" or "render-level" or "notify" or "replay" when i == 0:
                    o.Tool = a;
                    while (i + 1 < args.Count) o.ToolArgs.Add(args[++i]);
                    break;
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--service":
                    // The scheme check is needed because "localhost:8080" parses as an absolute
                    // address whose scheme is "localhost".
                    o.ServiceUrl = Uri.TryCreate(Next(), UriKind.Absolute, out var service) && (service.Scheme == Uri.UriSchemeHttp || service.Scheme == Uri.UriSchemeHttps)
                        ? service : throw new UsageException($"--service needs the http(s) address of an account service, not \"{args[i]}\"");
                    break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                        ? n : throw new UsageException($"--frames needs a whole number of frames, not \"{args[i]}\"");
                    break;
                case "--frame-time":
                    // NaN fails ft > 0, and IsFinite stops infinity, which is what a value too
                    // large for a float, such as "1e50", parses to.
                    o.FrameTime = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) && ft > 0 && float.IsFinite(ft)
                        ? ft : throw new UsageException($"--frame-time needs a positive number of seconds, not \"{args[i]}\"");
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir":
                    o.DataDir = Next();
                    // Next lets an empty argument through, and Path.GetFullPath in ResolveDataDir
                    // would throw on it.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new UsageException("--data-dir needs a folder name, not an empty text");
                    break;
                case "--input": o.InputFile = Next(); break;
                case "--report": o.ReportFile = Next(); break;
                case "--record": o.RecordFile = Next(); break;
                case "--screenshot": o.ScreenshotFile = Next(); break;
                case "--screen":
                    // "800x600" splits into 800 and 600; "800" gives one part and "800x600x2"
                    // three, and both are refused, as is a zero or negative side.
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
                        throw new UsageException($"--screen needs WIDTHxHEIGHT in pixels, not \"{args[i]}\"");
                    o.ScreenWidth = w;
                    o.ScreenHeight = h;
                    o.ScreenGiven = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    // Returns at once, so later arguments are not read and the combination checks
                    // are skipped: "--headless --help" needs no --frames.
                    return o;
                case "--version":
                    o.Version = true;
                    return o;
                default:
                    throw new UsageException($"unknown option \"{a}\"");
            }
        }
        if (o.Headless && o.Frames is null) throw new UsageException("--headless needs --frames N");
        if (o.RecordFile is not null && o.ScreenshotFile is not null) throw new UsageException("--record and --screenshot do not go together");
        if (o.ScreenshotFile is not null && o.Frames is null) throw new UsageException("--screenshot needs --frames N");
        return o;
    }

    /// <summary>
    /// Completes the "needs a value" message; an option without an entry gets no hint.
    /// </summary>
    static string ValueHint(string option) => option switch
    {
        "--scene" => " (a scene name, such as \"Level 2\")",
        "--data-dir" => " (a folder)",
        "--input" or "--report" or "--record" or "--screenshot" => " (a file)",
        "--screen" => " (WIDTHxHEIGHT)",
        _ => "",
    };

    /// <summary>The data folder: the one given, else the platform's user data folder.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory at the time of the call, and
        // no "cube-ascent" subfolder is added to it.
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty XDG_DATA_HOME counts as unset. Create makes a missing platform folder, for
        // which .NET would otherwise return an empty string.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "cube-ascent");
    }
}

public sealed class UsageException(string message) : Exception(message);
