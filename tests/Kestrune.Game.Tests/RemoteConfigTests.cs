/*
 * Runs the game against remote configuration from a loopback server or a local file, and checks
 * when startup continues, which ad settings change and what is logged. A test sets the server's
 * answer first, then starts a game through Game, steps it with Until until a flag or log line
 * appears, and reads FirebaseManager, AdsSDK and the store. Startup waits at most two seconds for
 * the values, but a later answer is still applied. The game in each test is disposed before the
 * server and the temporary folder it uses.
 */
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;
using Kestrune.Game.Progression;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

public class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Numbers and booleans are sent as strings. The values differ from what the settings hold
    /// beforehand, such as 20 for the ads capping, 0 for the banner type and true for AOA_IsShow,
    /// so a test can tell applied from untouched.
    /// </summary>
    const string Full = """{"levelStartShowAds":"3","TIME_ADS_CAPPING":"40","AOA_IsShow":"false","AOA_FirstGame":"false","Banner_Type":"1","control":"1"}""";
    readonly LoopbackServer _server = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-rc-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _server.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Realtime is on unless a test turns it off, because the server's delays pass in real time and
    /// are compared with the game's clock; the tests that read a local file have no such delay to
    /// match.
    /// </summary>
    TestGame Game(string source, bool realtime = true, bool? network = null, string dataDir = null) =>
        new(dataDir, configure: o => { o.RemoteConfig = source; o.Realtime = realtime; o.Network = network; });

    /// <summary>
    /// Takes the recent lines anew on each call, so it can be polled inside an Until condition.
    /// </summary>
    static IEnumerable<string> Log(TestGame g) => g.Session.Logger.Recent().Select(l => l.Text);
    /// <summary>
    /// Unscaled time, so the startup limits are measured without the game's time scale.
    /// </summary>
    static double Now(TestGame g) => g.Session.Runtime.Time.unscaledTime;

    [Fact]
    public void ValuesAfterOneSecond_EndTheStartupWait_AndFillTheAdSettings()
    {
        // One second is inside the two-second limit: a record load before 1.8 s shows that the
        // answer itself ended the wait, not the limit.
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, 200, Full, delayMs: 1000);
        using var g = Game(_server.Url);
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 5, "record load");
        Assert.InRange(Now(g), 0.9, 1.8);
        var sdk = AdsSDK.ins;
        Assert.True(FirebaseManager.ins.is_remote_config_success);
        // The document has no default car, so the last 1 is the value the setting has without one.
        Assert.Equal((3L, 40L, false, false, 1L, 1, 1L), (sdk.levelStartShowAds, sdk.timeAdsCapping, sdk.AOA_IsShow, sdk.AOA_FirstGame, sdk.banner_type, sdk.steeringControll, sdk.defaultCar));
        // This key marks the once-only control setting as used; later launches then leave the
        // steering alone.
        Assert.Equal(1, g.Store.GetInt("FirsSetup"));
        Assert.Contains("fetchTask Firebase Commplete", Log(g));
        Assert.Contains("levelStartShowAds: 3", Log(g));
    }

    [Fact]
    public void ValuesAfterThreeSeconds_StartupGoesOnAtTwo_ValuesStillApplyLater()
    {
        // The answer comes a second after startup has stopped waiting, so the test sees two
        // states: the record loaded near 2.0 s with the capping still 20, then 40 once the values
        // arrive near 3 s.
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, 200, Full, delayMs: 3000);
        using var g = Game(_server.Url);
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 5, "record load");
        Assert.InRange(Now(g), 2.0, 2.2);
        Assert.Equal(20L, AdsSDK.ins.timeAdsCapping);
        // Giving up the wait does not end the fetch, so it is not yet marked done.
        Assert.False(FirebaseManager.ins.is_remote_config_done);
        g.Until(() => FirebaseManager.ins.is_remote_config_success, 5, "late apply");
        Assert.InRange(Now(g), 2.9, 4.0);
        Assert.Equal((40L, 1L), (AdsSDK.ins.timeAdsCapping, AdsSDK.ins.banner_type));
    }

    [Theory]
    [InlineData(500, "{}", null)]
    [InlineData(200, "{\"TIME_ADS_CAPPING\": ", "Remote configuration refused: not valid JSON")]
    [InlineData(200, "[1, 2]", "Remote configuration refused: not a JSON object")]
    [InlineData(200, "deep", "Remote configuration refused: nested deeper than 16 levels")]
    [InlineData(200, "huge", "Remote configuration refused: answer larger than 10 MB")]
    public void FailingOrRefusedAnswer_IsFetchFail_SettingsKeepTheirValues(int status, string body, string logged)
    {
        // An attribute argument must be a constant, so the two generated bodies are named by a
        // word and built here. "deep" nests 40 arrays in an object, past the limit of 16; "huge"
        // has MaxBytes letters plus 8 characters of JSON around them, so it is just over the
        // limit.
        body = body switch
        {
            "deep" => "{\"a\":" + new string('[', 40) + new string(']', 40) + "}",
            "huge" => "{\"x\":\"" + new string('a', RemoteConfigDocument.MaxBytes) + "\"}",
            _ => body,
        };
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, status, body);
        using var g = Game(_server.Url);
        g.Begin();
        g.Until(() => FirebaseManager.ins && FirebaseManager.ins.is_remote_config_done, 30, "fetch answer");
        Assert.False(FirebaseManager.ins.is_remote_config_success);
        Assert.Contains("fetchTask Firebase Fail", Log(g));
        if (logged is not null) Assert.Contains(Log(g), l => l.StartsWith(logged));
        // A refused answer changes nothing, not even in part: these are the values held before the
        // fetch.
        Assert.Equal((20L, 0L, true), (AdsSDK.ins.timeAdsCapping, AdsSDK.ins.banner_type, AdsSDK.ins.AOA_IsShow));
        Assert.False(g.Store.HasKey("FirsSetup"));
        // A failed or refused answer of these kinds is not fetched again, unlike a refused
        // redirect or an error while applying values.
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void LoginAndKeyInTheUrl_StayOutOfTheLog()
    {
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, 500, "{}");
        // The same secret is put in both the login and the query, so one search of the log covers
        // both. The expected line keeps the host and path, drops the login and shows the query as
        // a single ellipsis.
        using var g = Game(_server.Url.Replace("http://", "http://ops:s3cret@") + "config?key=s3cret");
        g.Begin();
        g.Until(() => FirebaseManager.ins && FirebaseManager.ins.is_remote_config_done, 30, "fetch answer");
        Assert.Equal(1, _server.Requests);
        Assert.Contains(Log(g), l => l.Contains("HTTP 500 from " + _server.Url + "config?…"));
        Assert.DoesNotContain(Log(g), l => l.Contains("s3cret"));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "redirects to a file: address")]
    [InlineData("ftp://127.0.0.1/config", "redirects to a ftp: address")]
    public void ARedirectToAnotherScheme_IsRefusedOutLoud_AndFetchedAgainABoundedNumberOfTimes(string target, string logged)
    {
        _server.Handler = (ctx, _) => { ctx.Response.Headers["Location"] = target; return LoopbackServer.Reply(ctx, 302, ""); };
        using var g = Game(_server.Url);
        g.Begin();
        // The server counts a request before the game has logged its outcome, so both counts must
        // reach the first fetch plus MaxRefetches.
        g.Until(() => _server.Requests >= 1 + FirebaseManager.MaxRefetches && Log(g).Count(l => l == "fetchTask Firebase Fail") == 1 + FirebaseManager.MaxRefetches, 30, "the fetches");
        // One more second gives a fetch beyond the limit time to show up before the exact count is
        // checked.
        g.For(1);
        Assert.Equal(1 + FirebaseManager.MaxRefetches, _server.Requests);
        Assert.Contains(Log(g), l => l.StartsWith("Remote configuration refused: ") && l.Contains(logged));
        Assert.False(FirebaseManager.ins.is_remote_config_success);
        Assert.Equal(20L, AdsSDK.ins.timeAdsCapping);
    }

    [Fact]
    public void ARedirectWithinHttp_IsFollowed()
    {
        _server.Handler = (ctx, _) =>
        {
            if (ctx.Request.Url!.AbsolutePath == "/moved") return LoopbackServer.Reply(ctx, 200, Full);
            // The target is relative and has to be resolved against the address that answered; any
            // path but this one redirects.
            ctx.Response.Headers["Location"] = "/moved";
            return LoopbackServer.Reply(ctx, 301, "");
        };
        using var g = Game(_server.Url);
        g.Begin();
        g.Until(() => FirebaseManager.ins && FirebaseManager.ins.is_remote_config_success, 30, "values applied");
        Assert.Equal(40L, AdsSDK.ins.timeAdsCapping);
    }

    [Fact]
    public void AValueHoldingANewline_CannotForgeALineOfTheLog()
    {
        const string forged = "2026-12-25 13:00:00.000 [info] Progress saved (gold 999999)";
        // The doubled backslashes leave JSON escapes in the body, so the newline, carriage return
        // and escape character exist only once the value is parsed. As the value is no boolean,
        // applying it fails and the error quotes it in the log.
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, 200, "{\"levelStartShowAds\":\"3\",\"TIME_ADS_CAPPING\":\"40\",\"AOA_IsShow\":\"x\\n" + forged + "\\r\\u001b[2J\"}");
        string data = Path.Combine(_dir, "forge");
        // The game is disposed before the log file is read, so its lines are complete on disk.
        using (var g = Game(_server.Url, dataDir: data))
        {
            g.Begin();
            g.Until(() => Log(g).Any(l => l.StartsWith("Error RefrectProperties")), 30, "the apply error");
        }
        var lines = File.ReadAllLines(Path.Combine(data, "kestrune.log"));
        Assert.DoesNotContain(lines, l => l.StartsWith(forged) || l.Contains('\u001b'));
        // The newline is written as the visible text \x0a, which keeps the forged text inside the
        // error's own line.
        Assert.Contains(lines, l => l.Contains("Error RefrectProperties") && l.Contains("x\\x0a" + forged));
    }

    [Fact]
    public void NonBooleanAoaIsShow_KeepsWhatCameBefore_LogsAndFetchesAgain_ABoundedNumberOfTimes()
    {
        _server.Handler = (ctx, _) => LoopbackServer.Reply(ctx, 200,
            """{"levelStartShowAds":"7","TIME_ADS_CAPPING":"33","AOA_IsShow":"maybe","AOA_FirstGame":"false","Banner_Type":"1","control":"1"}""");
        using var g = Game(_server.Url);
        g.Begin();
        g.Until(() => Log(g).Any(l => l.StartsWith("Remote configuration: no further fetch")), 30, "refetch limit");
        g.For(1);
        var sdk = AdsSDK.ins;
        // Values are applied in order and not rolled back: 7 and 33 came before the bad AOA_IsShow
        // and stay, while it and the settings after it keep their earlier values.
        Assert.Equal((7L, 33L, true, true, 0L, 0), (sdk.levelStartShowAds, sdk.timeAdsCapping, sdk.AOA_IsShow, sdk.AOA_FirstGame, sdk.banner_type, sdk.steeringControll));
        Assert.False(FirebaseManager.ins.is_remote_config_success);
        Assert.Contains(Log(g), l => l.StartsWith("Error RefrectProperties: ") && l.Contains("AOA_IsShow"));
        Assert.Equal(1 + FirebaseManager.MaxRefetches, _server.Requests);
        // Control was not reached, so the once-only mark must be missing and a later good answer
        // can still set the steering.
        Assert.False(g.Store.HasKey("FirsSetup"));
    }

    [Fact]
    public void UnreadableControl_DoesNotUseUpTheOnceOnlyApply()
    {
        var file = Path.Combine(_dir, "rc.json");
        // Only control is spoiled. The capping of 40 is applied before the error, but the
        // once-only mark is written only when control could be read.
        File.WriteAllText(file, Full.Replace("\"control\":\"1\"", "\"control\":\"wheel\""));
        using var g = Game(file, realtime: false);
        g.Begin();
        g.Until(() => Log(g).Any(l => l.StartsWith("Error RefrectProperties: ")), 10, "apply error");
        Assert.False(g.Store.HasKey("FirsSetup"));
        Assert.Equal(40L, AdsSDK.ins.timeAdsCapping);
    }

    [Fact]
    public void NoNetwork_FetchFails_StartupGoesOnAfterTwoSeconds()
    {
        using var g = Game(_server.Url, network: false);
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 5, "record load");
        Assert.InRange(Now(g), 2.0, 2.2);
        // The fetch ends at once as failed and no request is sent, yet startup still waits its two
        // seconds: only applied values shorten the wait.
        Assert.True(FirebaseManager.ins.is_remote_config_done);
        Assert.Contains("fetchTask Firebase Fail", Log(g));
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void ControlAppliesOnTheFirstLaunchOnly()
    {
        var file = Path.Combine(_dir, "rc.json");
        File.WriteAllText(file, Full);
        var data = Path.Combine(_dir, "data");
        // Both launches share one data folder, where the once-only mark is kept; the first game
        // must be disposed before the second opens it.
        using (var g = Game(file, realtime: false, dataDir: data))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins && FirebaseManager.ins.is_remote_config_success, 5, "apply");
            Assert.Equal(1, AdsSDK.ins.steeringControll);
        }
        using (var g = Game(file, realtime: false, dataDir: data))
        {
            g.Begin();
            g.Until(() => FirebaseManager.ins && FirebaseManager.ins.is_remote_config_success, 5, "apply");
            // The second launch finds the mark and leaves steering at 0, while the ordinary
            // settings are applied again.
            Assert.Equal(0, AdsSDK.ins.steeringControll);
            Assert.Equal(40L, AdsSDK.ins.timeAdsCapping);
        }
    }

    [Theory]
    [InlineData("unavailable", "Dependencies Firebase Error: UnavailableOther")]
    [InlineData("error", "Firebase Init Error:the dependency check could not start")]
    public void PlatformNotReady_NoFetch_StartupWaitsItsTwoSeconds(string firebase, string logged)
    {
        using var g = new TestGame(configure: o => { o.RemoteConfig = _server.Url; o.Firebase = firebase; });
        g.Begin();
        g.Until(() => DataManager.ins && DataManager.ins.isLoaded, 5, "record load");
        Assert.InRange(Now(g), 2.0, 2.2);
        Assert.Contains(logged, Log(g));
        Assert.Contains("Not Setup Firebase Complete", Log(g));
        // With the platform not ready no fetch is started, so it never counts as done; without a
        // network it is started and does.
        Assert.False(FirebaseManager.ins.is_remote_config_done);
        Assert.Equal(0, _server.Requests);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("{ not json")]
    [InlineData("[\"a\"]")]
    [InlineData("deep")]
    [InlineData("huge")]
    public void BadConfigFile_ExitsTwo_BeforeTheDataFolderIsTouched(string content)
    {
        // For "missing" no file is written at all. "huge" is one byte over the limit, and the
        // array is valid JSON but not an object.
        var file = Path.Combine(_dir, "bad.json");
        if (content == "huge") File.WriteAllBytes(file, new byte[RemoteConfigDocument.MaxBytes + 1]);
        else if (content == "deep") File.WriteAllText(file, "{\"a\":" + new string('[', 40) + new string(']', 40) + "}");
        else if (content != "missing") File.WriteAllText(file, content);
        var data = Path.Combine(_dir, "data-bad");
        var (code, _, err) = ConsoleCapture.Run(() => GameProgram.Run(new[] { "--headless", "--data-dir", data, "--remote-config", file }));
        Assert.Equal(2, code);
        // The configuration is checked before anything is created, so a bad file leaves no data
        // folder behind.
        Assert.False(Directory.Exists(data));
        Assert.Contains("remote configuration file", err);
    }
}
