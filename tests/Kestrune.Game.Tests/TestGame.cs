using Kestrune.Game.Progression;

// Test classes run side by side: each game has its own runtime, and what looks static in the game
// (the managers' ins, the log, the screen size) is kept per runtime. The console is captured per test
// (ConsoleCapture); tests that change what really is one per process (environment variables) join the
// ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Kestrune.Game.Tests;

/// <summary>Tests that set environment variables, or that count the bytes a long run allocates: they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide { public const string Name = "process-wide state"; }

/// <summary>A headless game on a temporary data folder, for one test.</summary>
public sealed class TestGame : IDisposable
{
    public GameSession Session { get; private set; }
    public string DataDir { get; }
    readonly bool _ownsDir;

    /// <summary>Ad networks that never answer a load: no ad interrupts a test that is not about ads.</summary>
    public const string NoFill = "{\"latency\": 1e9}";

    /// <param name="ads">The ad simulation settings (JSON); tests about ads pass their own.</param>
    public TestGame(string dataDir = null, int seed = 1, DateTime? clock = null, Action<Options> configure = null, string ads = NoFill)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
        var o = Options.Parse(new[] { "--headless", "--data-dir", DataDir, "--seed", seed.ToString() });
        o.Clock = clock ?? new DateTime(2026, 12, 22, 12, 0, 0);
        o.Network = true; // the machine's own state would make tests depend on where they run
        string adsFile = null;
        if (ads is not null)
        {
            o.AdsFile = adsFile = Path.Combine(Path.GetTempPath(), "kestrune-ads-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(adsFile, ads);
        }
        configure?.Invoke(o);
        try { Session = GameSession.Create(o); }
        finally { if (adsFile is not null) File.Delete(adsFile); }
    }

    public Kestrune.Engine.Storage.KeyValueStore Store => Session.Store;

    public void Begin() => Session.Begin();

    /// <summary>Runs frames until the condition holds; fails the test after the limit.</summary>
    public void Until(Func<bool> condition, double seconds = 60, string what = "condition")
    {
        Assert.True(Session.RunUntil(condition, seconds), $"{what} did not happen within {seconds} s");
    }

    public void For(double seconds) => Session.RunFor(seconds);

    /// <summary>Runs frames without opening the game's first scene (for tests that build their own).</summary>
    public void Frames(double seconds)
    {
        int n = (int)Math.Round(seconds * 60);
        for (int i = 0; i < n; i++) Session.Host.Frame();
    }

    public void UntilScene(string scene, double seconds = 60) => Until(() => Session.SceneName == scene, seconds, "scene " + scene);

    public IEnumerable<string> EventNames => Session.Analytics.Events.Select(e => e.name);

    /// <summary>Ends the run as a window close does (quit event), keeping the data folder.</summary>
    public void Close()
    {
        Session?.Dispose();
        Session = null;
    }

    public void Dispose()
    {
        Close();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch { }
    }
}
