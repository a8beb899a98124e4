using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Scenes;
using Kestrune.Game.Services;

namespace Kestrune;

/// <summary>
/// One run of the game: data folder, store, log, analytics, runtime and host, with the game installed.
/// The executable and the in-process tests both drive the game through it. The constructor is the
/// whole start-up, in order; a new subsystem adds its line there.
/// </summary>
public sealed class GameSession : IDisposable
{
    public Options Options { get; }
    public Runtime Runtime { get; }
    public GameHost Host { get; }
    public DataFolder Data { get; }
    public KeyValueStore Store { get; }
    public Logger Logger { get; }
    public FileAnalyticsSink Analytics { get; }
    public NetworkStatus Network { get; } = new();
    public DisplaySettings Display { get; }
    /// <summary>Outside services: analytics platform, remote configuration, analytics upload.</summary>
    internal ServicesSetup Outside { get; private set; }

    GameSession(Options o)
    {
        Options = o;
        // Refuse before anything touches the data folder.
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay) throw new DisplayUnavailableException(noDisplay);
        var adSettings = AdsSetup.ReadSettings(o);
        Data = DataFolder.Open(o.DataDir, SqliteFiles(StoreFileName).Concat(o.AnalyticsEndpoint is null ? [] : SqliteFiles(OutboxFileName)).ToArray());
        try
        {
            // 1. The log and the store in the data folder.
            Logger = new Logger();
            Logger.OpenFile(Data.File("kestrune.log"));
            // A development build shows the whole log on the terminal; a player's terminal gets only the lines meant for them.
            if (o.Dev) Logger.MinimumStderrLevel = LogLevel.Info;
            Log.Current = Logger;
            Store = KeyValueStore.Open(Data.File(StoreFileName));

            StartupTrace.Mark("store open");
            // 2. The runtime and the services the game reads from it.
            Runtime = new Runtime(o.Seed);
            Runtime.Services.Set(Store);
            Runtime.Services.Set(Logger);
            Runtime.Services.Set(Network);
            if (o.Network is { } online) Network.Reachable = online; else Network.FollowMachine();
            Runtime.Services.Set(new WallClock(o.Clock, () => Runtime.Time.unscaledTime));
            Analytics = new FileAnalyticsSink(Data.File("analytics.jsonl"));
            Runtime.Services.Set<IAnalyticsSink>(Analytics);
            Application.persistentDataPath = Data.Path;
            Application.QuitRequested = false;

            // 3. The host (window or headless) in the stored display mode, then the devices it drives.
            Display = new DisplaySettings(Store, new DisplaySettings.Overrides
            { fullscreen = o.Fullscreen ? true : null, msaa = o.Msaa, vsync = o.Vsync, fpsCap = o.Fps });
            Host = o.Headless
                ? new HeadlessHost(Runtime) { Display = { Renderer = o.HeadlessRenderer } }
                : new WindowHost(Runtime, o.Width, o.Height, Display.Mode, "Kestrune");
            if (!o.Headless) Host.SetIcon(Path.Combine(Kestrune.Game.Progression.Catalogue.ContentRoot(), "icons", "app", "kestrune-128.png"));
            // In a window, what start-up stores (the renderer, the first frame's dates and counters) goes to the
            // disk in one write once the first frame is on the screen, rather than a wait for the disk each.
            var startWrites = o.Headless ? default : Store.Batch();
            Display.Attach(Host.Display);
            Runtime.Services.Set(Display);
            Runtime.Services.Set(this);
            Host.AfterFrame += RetryStoreWrites;
            // shared files named with --import or dropped onto the window come in once the start-up has left "Loading"
            foreach (var f in o.Imports) _imports.Enqueue(f);
            Host.FilesDropped += files => { foreach (var f in files) _imports.Enqueue(f); };
            Host.AfterFrame += TakeImports;
            AudioSetup.AttachDevice(this);
            Outside = ServicesSetup.Install(this);
            AdsSetup.Install(this, adSettings);

            // The sound bank is synthesised on workers (some 800 ms of CPU). In a window it starts once the first
            // frame is on the screen, which then waits for nothing it does not show; the loading screen runs for
            // seconds, and the first sound comes after it.
            if (o.Headless) Kestrune.Game.Audio.SoundBank.Prewarm();
            else
            {
                void AfterFirstFrame()
                {
                    Host.AfterFrame -= AfterFirstFrame;
                    startWrites.Dispose();
                    Kestrune.Game.Audio.SoundBank.Prewarm();
                }
                Host.AfterFrame += AfterFirstFrame;
            }

            // 4. The game: content, scenes (the first opens with Begin).
            GameInstaller.Install(Runtime, new GameRunSettings { DataDir = Data.Path, Headless = o.Headless, Seed = o.Seed, FastLoading = o.FastLoading });
            StartupTrace.Mark("game installed");
            Log.Info($"Kestrune starting ({(o.Headless ? "headless" : "window")}), data folder {Data.Path}, seed {Runtime.Seed}.");
        }
        catch
        {
            DisposeParts();
            throw;
        }
    }

    public const string StoreFileName = "prefs.db";
    public const string OutboxFileName = "outbox.db";

    /// <summary>An SQLite file and the side files SQLite makes beside it: none of them may be a folder.</summary>
    static string[] SqliteFiles(string name) => [name, name + "-wal", name + "-shm", name + "-journal"];

    /// <summary>Set at the end of the run when progress could not be written (the store's last error).</summary>
    public string UnsavedReason { get; private set; }

    void RetryStoreWrites() => Store.Tick(Runtime.Time.unscaledTime);

    readonly Queue<string> _imports = new();

    void TakeImports()
    {
        if (_imports.Count == 0 || !Kestrune.Game.Flow.LevelStart.CanStart) return;
        var shared = Kestrune.Game.Tracks.CustomTracks.For(Runtime).Shared;
        while (_imports.Count > 0) shared.Import(_imports.Dequeue());
    }

    /// <summary>The last chance for writes that failed during the run: a few tries, then the reason is kept.</summary>
    void FinalFlush()
    {
        if (Store is null || Store.PendingWrites == 0) return;
        for (int i = 0; i < 5 && !Store.Flush(); i++) Thread.Sleep(100);
        if (Store.PendingWrites == 0) return;
        UnsavedReason = Store.LastWriteProblem switch
        {
            DataFolderProblem.NoSpace => "no space left on the disk",
            DataFolderProblem.ReadOnly => "the saved data is read-only",
            DataFolderProblem.InUse => "another program holds the saved data",
            DataFolderProblem.NoPermission => "no permission to write the saved data",
            _ => Store.LastWriteError,
        } + $" ({Store.PendingWrites} change(s) not written to {Store.Path})";
        Log.Error("Progress of this session could not be saved: " + UnsavedReason + ".");
    }

    /// <summary>Opens the data folder and builds the game; the first scene opens with <see cref="Begin"/>.</summary>
    public static GameSession Create(Options o) => new(o);

    bool _begun;
    /// <summary>Opens the first scene ("Loading").</summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        Runtime.MakeCurrent();
        GameInstaller.Start(Runtime);
    }

    public string SceneName => Runtime.Scenes.activeScene.name;

    /// <summary>Runs frames until the condition holds; false after <paramref name="maxSeconds"/> of unscaled time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        Begin();
        Runtime.MakeCurrent(); // the condition reads this game's managers
        double end = Runtime.Time.unscaledTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Time.unscaledTime >= end) return false;
            Host.Frame();
        }
        return true;
    }

    /// <summary>Runs frames for the given unscaled seconds.</summary>
    public void RunFor(double seconds)
    {
        Begin();
        double end = Runtime.Time.unscaledTime + seconds - 1e-6;
        while (Runtime.Time.unscaledTime < end) Host.Frame();
    }

    /// <summary>Ends the run as a window close does: the quit event, then the store and folder are released.</summary>
    public void Dispose()
    {
        if (_begun && !Host.QuitEventSent) Host.SendQuit();
        DisposeParts();
    }

    void DisposeParts()
    {
        try { Runtime?.Dispose(); } catch (Exception e) { Console.Error.WriteLine($"shutdown: {e.Message}"); }
        // The last run's ghost is written off the main thread; it is on disk before the game ends.
        Kestrune.Game.Play.Ghost.GhostStore.FlushAll();
        Host?.Dispose();
        Outside?.Dispose();
        Analytics?.Dispose();
        Network.Dispose();
        FinalFlush();
        Store?.Dispose();
        if (ReferenceEquals(Log.Current, Logger)) Log.Current = null;
        Logger?.Dispose();
        Data?.Dispose();
    }
}
