using System.Globalization;

namespace Kestrune;

/// <summary>A bad command line or input file: one clear line, exit status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the game and its test harness.</summary>
public sealed class Options
{
    public string DataDir;
    public bool Headless;
    public string ScriptPath;
    public double? Seconds;
    public int? Seed;
    public DateTime? Clock;
    public string RemoteConfig;
    public string AdsFile;
    public bool? Network;
    public string ExportSoundsDir;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>--help: print <see cref="Usage"/> on stdout and exit 0.</summary>
    public bool Help;

    public static readonly DateTime ClockEarliest = new(2, 1, 1), ClockLatest = new(9899, 12, 31, 23, 59, 59);
    public bool? Msaa, Vsync;
    public int? Fps;
    /// <summary>GL renderer string a headless run reports (tests of renderer-dependent defaults); not a command-line option.</summary>
    public string HeadlessRenderer = "";
    public bool Realtime;
    public bool Dev;
    public string AnalyticsEndpoint;
    /// <summary>First wait after a failed analytics upload, seconds; it doubles up to five minutes (tests shorten it).</summary>
    public double AnalyticsFirstRetry = 1;
    /// <summary>D-Bus address for desktop notifications; by default the session bus in a window, none headless (tests set it).</summary>
    public string NotificationBus;
    /// <summary>Answer of the simulated analytics dependency check ("available" unless set).</summary>
    public string Firebase = "available";
    /// <summary>--import FILE (may repeat): shared .ktrack or .kghost files taken in at start, as dropped files are.</summary>
    public readonly List<string> Imports = new();

    public const string Usage =
        "usage: Kestrune [--data-dir DIR] [--headless] [--script FILE] [--seconds S] [--seed N] [--clock ISO] " +
        "[--remote-config SRC] [--ads FILE] [--network on|off] [--export-sounds DIR] [--width W --height H] [--fullscreen] " +
        "[--realtime] [--dev] [--analytics-endpoint URL] [--firebase available|unavailable|error] " +
        "[--fps N] [--msaa on|off] [--vsync on|off] [--import FILE]";

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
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
                    o.Seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
                        ? s : throw new UsageException($"--seconds needs a number of seconds, not '{args[i]}'");
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new UsageException($"--seed needs a whole number, not '{args[i]}'");
                    break;
                case "--clock":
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
                case "--import": o.Imports.Add(Next()); break;
                case "--analytics-endpoint":
                    o.AnalyticsEndpoint = IsHttpUrl(Next()) ? args[i] : throw new UsageException($"--analytics-endpoint needs an http:// or https:// URL, not '{args[i]}'");
                    break;
                case "--firebase":
                    o.Firebase = Next() is "available" or "unavailable" or "error" ? args[i] : throw new UsageException($"--firebase takes available, unavailable or error, not '{args[i]}'");
                    break;
                case "-h" or "--help": o.Help = true; return o;
                default: throw new UsageException($"unknown option '{a}' (try --help)");
            }
        }
        if (o.AdsFile is not null && !File.Exists(o.AdsFile)) throw new UsageException($"cannot read the ads file '{o.AdsFile}'");
        if (o.RemoteConfig is not null && !IsHttpUrl(o.RemoteConfig)) CheckRemoteConfigFile(o.RemoteConfig);
        o.DataDir ??= Kestrune.Engine.Storage.DataFolder.DefaultPath();
        return o;
    }

    static bool OnOff(string v, string opt) =>
        v switch { "on" => true, "off" => false, _ => throw new UsageException($"{opt} takes on or off, not '{v}'") };

    static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    static void CheckRemoteConfigFile(string path)
    {
        try { Kestrune.Game.Services.RemoteConfigDocument.ReadFile(path); }
        catch (Kestrune.Game.Services.RemoteConfigFormatException e) { throw new UsageException($"bad remote configuration file '{path}': {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new UsageException($"cannot read the remote configuration file '{path}': {e.Message}"); }
    }

    static int Dim(string v, string opt) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 200 && n <= 16384
            ? n : throw new UsageException($"{opt} needs a size in pixels (200 to 16384), not '{v}'");
}
