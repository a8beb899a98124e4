/*
 * Turns the command line into the Options object that the launcher and GameSession read. Parse
 * walks the arguments once, left to right, storing each value in a field, then checks the files
 * named for ads and remote configuration and fills in the data folder. A value it rejects raises
 * UsageException, which the launcher reports before returning exit status 2. Nullable fields stay
 * null when their option is absent, which lets later code tell "not given" from a real value. The
 * help text is built from HelpLines, separately from the parsing switch, so a new option needs an
 * entry in both.
 */
using System.Globalization;

namespace Kestrune;

/// <summary>A bad command line or input file: one clear line, exit status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the game and its test harness.</summary>
public sealed class Options
{
    /// <summary>
    /// Null until the end of Parse, which fills in the default path; it stays null when --help or
    /// --version returns early, or when the object is built directly in code.
    /// </summary>
    public string DataDir;
    public bool Headless;
    public string ScriptPath;
    /// <summary>
    /// The launcher compares this with unscaled game time after a frame, with 1e-6 of slack for
    /// rounding, so 0 asks for the stop only once a frame has run.
    /// </summary>
    public double? Seconds;
    public int? Seed;
    public DateTime? Clock;
    public string RemoteConfig;
    public string AdsFile;
    /// <summary>
    /// Null makes the session follow the machine's own network state; true or false sets the
    /// reachability instead.
    /// </summary>
    public bool? Network;
    /// <summary>
    /// When set, the launcher exports the sounds and returns before it creates a session, so no
    /// data folder or window is opened by one.
    /// </summary>
    public string ExportSoundsDir;
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Only true becomes an override: the session passes false on as null, so leaving the option
    /// out keeps the stored display mode rather than forcing a window.
    /// </summary>
    public bool Fullscreen;
    /// <summary>--help: print <see cref="Usage"/> on stdout and exit 0.</summary>
    public bool Help;

    /// <summary>
    /// Both ends are accepted. DateTime covers years 1 to 9999, so these bounds leave one year
    /// below and a hundred above for date arithmetic before it would overflow.
    /// </summary>
    public static readonly DateTime ClockEarliest = new(2, 1, 1), ClockLatest = new(9899, 12, 31, 23, 59, 59);
    public bool? Msaa, Vsync;
    /// <summary>
    /// From 0 to 1000 when parsed. Zero is a real choice (uncapped) and differs from null, which
    /// leaves the stored setting in force.
    /// </summary>
    public int? Fps;
    /// <summary>GL renderer string a headless run reports (tests of renderer-dependent defaults); not a command-line option.</summary>
    public string HeadlessRenderer = "";
    public bool Realtime;
    /// <summary>
    /// Also lowers the session's stderr log threshold to Info.
    /// </summary>
    public bool Dev;
    /// <summary>--fast-loading: see <see cref="Kestrune.Game.Flow.LoadingPace"/>.</summary>
    public bool FastLoading;
    /// <summary>
    /// A non-null value also adds outbox.db and its SQLite side files to the names the session
    /// hands to DataFolder.Open.
    /// </summary>
    public string AnalyticsEndpoint;
    /// <summary>First wait after a failed analytics upload, seconds; it doubles up to five minutes (tests shorten it).</summary>
    public double AnalyticsFirstRetry = 1;
    /// <summary>D-Bus address for desktop notifications; by default the session bus in a window, none headless (tests set it).</summary>
    public string NotificationBus;
    /// <summary>Answer of the simulated analytics dependency check ("available" unless set).</summary>
    public string Firebase = "available";
    /// <summary>--import FILE (may repeat): shared .ktrack or .kghost files taken in at start, as dropped files are.</summary>
    public readonly List<string> Imports = new();

    /// <summary>--version: print <see cref="BuildInfo.Version"/> on stdout and exit 0.</summary>
    public bool Version;

    /// <summary>One line of --help: its group, the option as typed, what it does and its default.</summary>
    public readonly record struct OptionHelp(string Group, string Syntax, string Meaning, string Default);

    /// <summary>Every option, in the order --help lists them; a new option adds its line here.</summary>
    public static readonly OptionHelp[] HelpLines =
    [
        new("", "--help", "this list, then exit", ""),
        new("", "--version", "the version, then exit", ""),
        new("play", "--dev", "development build: F3 frame-rate overlay, development ad events not sent", "off"),
        new("play", "--network on|off", "network reachability at start", "the machine's"),
        new("play", "--remote-config SRC", "remote configuration: an http(s) URL or a JSON file of key to text", "none (as offline)"),
        new("play", "--analytics-endpoint URL", "also post analytics events to URL, kept in outbox.db until answered", "none"),
        new("display", "--width W", "window width in pixels (200 to 16384)", "1280"),
        new("display", "--height H", "window height in pixels (200 to 16384)", "720"),
        new("display", "--fullscreen", "start fullscreen (F11 toggles)", "the stored setting, else windowed"),
        new("display", "--fps N", "frame-rate cap, 0 for uncapped", "the stored setting, else 60"),
        new("display", "--msaa on|off", "4x multisampling", "the stored setting, else off on a software renderer"),
        new("display", "--vsync on|off", "vertical sync", "the stored setting, else off"),
        new("data", "--data-dir DIR", "the folder of saved progress, log, ghosts and reports", "$XDG_DATA_HOME/kestrune, else ~/.local/share/kestrune"),
        new("data", "--import FILE", "import a shared .ktrack track or .kghost run at start, as a file dropped on the window is", "none"),
        new("data", "--export-sounds DIR", "write every sound of the game as a WAV file, then exit", "off"),
        new("testing", "--headless", "no window, GPU or sound; 1/60 s frames on a virtual clock, as fast as the CPU allows", "off"),
        new("testing", "--realtime", "headless frames paced to the wall clock", "off"),
        new("testing", "--script FILE", "run a scenario file, one step a line", "none"),
        new("testing", "--seconds S", "stop after S seconds of game time", "none"),
        new("testing", "--seed N", "seed of every random draw", "from the clock"),
        new("testing", "--clock ISO", "start the wall clock at a local time, e.g. 2026-12-25T13:00:00", "the real clock"),
        new("testing", "--ads FILE", "ad simulation settings (JSON)", "every unit fills after 1 s"),
        new("testing", "--fast-loading", "loading screens only as long as their work: the start-up bar fills at once when nothing holds it, the scene-change cover shows 0.5 s", "off"),
        new("testing", "--firebase available|unavailable|error", "answer of the simulated analytics check", "available"),
    ];

    /// <summary>The --help text: the options grouped, one line each with its default.</summary>
    public static string Usage
    {
        get
        {
            var sb = new System.Text.StringBuilder("usage: Kestrune [options]\n");
            int width = 0;
            // A first pass finds the longest syntax so that the meanings line up. At present that
            // is the --firebase entry with 38 characters, so each meaning starts after 2 + 38 + 2
            // = 42 columns.
            foreach (var h in HelpLines) width = Math.Max(width, h.Syntax.Length);
            string group = null;
            foreach (var h in HelpLines)
            {
                // A heading is printed whenever the group differs from the previous entry's, so
                // entries of one group must stay adjacent in HelpLines or their heading appears
                // twice. The leading entries have an empty group and get no heading.
                if (h.Group != group)
                {
                    group = h.Group;
                    if (group.Length > 0) sb.Append('\n').Append(group).Append(":\n");
                }
                sb.Append("  ").Append(h.Syntax.PadRight(width + 2)).Append(h.Meaning);
                if (h.Default.Length > 0) sb.Append(" (default: ").Append(h.Default).Append(')');
                sb.Append('\n');
            }
            // The launcher prints this with WriteLine, which supplies the final newline.
            return sb.ToString().TrimEnd('\n');
        }
    }

    /// <summary>
    /// When an option is repeated the last value wins, except for --import, which collects them in
    /// order. An empty list yields the defaults.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so afterwards args[i] is the value just taken, which
            // the error messages below rely on. For "--fps 30" at index 0 it returns "30" and
            // leaves i at 1, and the loop goes on at 2. The value may begin with a dash, as in
            // "--seed -5".
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--script": o.ScriptPath = Next(); break;
                case "--seconds":
                    // The invariant culture keeps the point as decimal separator on every machine.
                    // TryParse can also yield infinity, which passes the >= 0 test and is stopped
                    // by IsFinite.
                    o.Seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
                        ? s : throw new UsageException($"--seconds needs a number of seconds, not '{args[i]}'");
                    break;
                case "--seed":
                    // Negative seeds are accepted; a number outside the int range fails to parse
                    // and is refused.
                    o.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new UsageException($"--seed needs a whole number, not '{args[i]}'");
                    break;
                case "--clock":
                    // Text with a UTC offset is converted to local time by TryParse; the kind is
                    // then dropped, leaving a plain local reading. A date alone means midnight.
                    o.Clock = DateTime.TryParse(Next(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var c)
                        ? DateTime.SpecifyKind(c, DateTimeKind.Unspecified) : throw new UsageException($"--clock needs a date and time such as 2026-12-25T13:00:00, not '{args[i]}'");
                    // The clock runs on from there, and the game counts days ahead of it: leave room at both ends.
                    if (o.Clock < ClockEarliest || o.Clock > ClockLatest)
                        throw new UsageException($"--clock needs a date from {ClockEarliest:yyyy-MM-dd} to {ClockLatest:yyyy-MM-dd}, not '{args[i]}'");
                    break;
                case "--remote-config": o.RemoteConfig = Next(); break;
                case "--ads": o.AdsFile = Next(); break;
                case "--network":
                    o.Network = Next() switch { "on" => true, "off" => false, var v => throw new UsageException($"--network takes on or off, not '{v}'") };
                    break;
                case "--export-sounds": o.ExportSoundsDir = Next(); break;
                case "--width": o.Width = Dim(Next(), a); break;
                case "--height": o.Height = Dim(Next(), a); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--msaa": o.Msaa = OnOff(Next(), a); break;
                case "--vsync": o.Vsync = OnOff(Next(), a); break;
                case "--fps":
                    o.Fps = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) && fps >= 0 && fps <= 1000
                        ? fps : throw new UsageException($"--fps needs a frame rate from 0 (uncapped) to 1000, not '{args[i]}'");
                    break;
                case "--realtime": o.Realtime = true; break;
                case "--dev": o.Dev = true; break;
                case "--fast-loading": o.FastLoading = true; break;
                case "--import": o.Imports.Add(Next()); break;
                case "--analytics-endpoint":
                    o.AnalyticsEndpoint = IsHttpUrl(Next()) ? args[i] : throw new UsageException($"--analytics-endpoint needs an http:// or https:// URL, not '{args[i]}'");
                    break;
                case "--firebase":
                    o.Firebase = Next() is "available" or "unavailable" or "error" ? args[i] : throw new UsageException($"--firebase takes available, unavailable or error, not '{args[i]}'");
                    break;
                // Returns at once, skipping later arguments and the file checks after the loop.
                // Earlier arguments have already been judged: "--help --fps x" shows the help,
                // while "--fps x --help" is an error.
                case "-h" or "--help": o.Help = true; return o;
                case "--version": o.Version = true; return o;
                default: throw new UsageException($"unknown option '{a}' (try --help)");
            }
        }
        // Tested after the loop, so only the last path given counts. This checks existence only;
        // the session reads the settings later.
        if (o.AdsFile is not null && !File.Exists(o.AdsFile)) throw new UsageException($"cannot read the ads file '{o.AdsFile}'");
        // A URL is not contacted here; anything else is taken as a file path and read now, so a
        // bad file ends the launch before a session exists.
        if (o.RemoteConfig is not null && !IsHttpUrl(o.RemoteConfig)) CheckRemoteConfigFile(o.RemoteConfig);
        o.DataDir ??= Kestrune.Engine.Storage.DataFolder.DefaultPath();
        return o;
    }

    /// <summary>
    /// The match is exact and case-sensitive: "On" or "1" is refused. The option's name is passed
    /// in only for the message.
    /// </summary>
    static bool OnOff(string v, string opt) =>
        v switch { "on" => true, "off" => false, _ => throw new UsageException($"{opt} takes on or off, not '{v}'") };

    /// <summary>
    /// Uri lower-cases the scheme, so one typed in capitals still matches. Relative text, other
    /// schemes and an empty host give false.
    /// </summary>
    static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    /// <summary>
    /// Reads the file only for the exceptions it may raise and discards the result. Format errors
    /// and the listed access or path errors become UsageException; other exception types pass
    /// through unchanged.
    /// </summary>
    static void CheckRemoteConfigFile(string path)
    {
        try { Kestrune.Game.Services.RemoteConfigDocument.ReadFile(path); }
        catch (Kestrune.Game.Services.RemoteConfigFormatException e) { throw new UsageException($"bad remote configuration file '{path}': {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new UsageException($"cannot read the remote configuration file '{path}': {e.Message}"); }
    }

    /// <summary>
    /// Shared by --width and --height. Both limits are inclusive, and text that is no integer or
    /// overflows int gets the same message as a size out of range.
    /// </summary>
    static int Dim(string v, string opt) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 200 && n <= 16384
            ? n : throw new UsageException($"{opt} needs a size in pixels (200 to 16384), not '{v}'");
}
