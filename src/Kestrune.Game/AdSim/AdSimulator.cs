using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;

namespace Kestrune.Game.AdSim;

/// <summary>
/// Our stand-in for the phone's ad networks, consent service and store: loads answer after a latency
/// with a seeded fill draw, full-screen ads suspend the application until closed, and every callback is
/// delivered on the main thread from the frame's platform stage, never while the application is suspended
/// (as a phone delivers them when the game runs again).
/// </summary>
public sealed partial class AdSimulator : IFrameSystem
{
    readonly Runtime _rt;
    readonly Random _random;
    public AdSimSettings Settings { get; }

    readonly List<(double due, Action action)> _queue = new();
    readonly List<(double due, Action action)> _ready = new();

    public SimMaxSdk Max { get; }
    public SimMobileAds Admob { get; }
    public SimConsent ConsentService { get; }
    public SimStore Store { get; }

    IAdViews _overlay;
    /// <summary>Makes what draws the ads when they are first shown; the game's installer sets it (the screens draw them).</summary>
    internal Func<AdSimulator, IAdViews> MakeViews { get; set; }
    internal IAdViews Overlay => _overlay ??= (MakeViews ?? throw new InvalidOperationException("The ad simulator has nothing to draw its ads with: the game's installer gives it that.")).Invoke(this);

    public AdSimulator(Runtime rt, AdSimSettings settings, int seed)
    {
        _rt = rt;
        Settings = settings;
        _random = new Random(seed ^ 0x5AD5);
        Max = new SimMaxSdk(this);
        Admob = new SimMobileAds(this);
        ConsentService = new SimConsent(this);
        Store = new SimStore(this);
    }

    /// <summary>Puts the simulator into a runtime as its ad networks, consent service and store.</summary>
    public static AdSimulator Install(Runtime rt, AdSimSettings settings)
    {
        var sim = new AdSimulator(rt, settings ?? new AdSimSettings(), rt.Seed);
        rt.Services.Set(sim);
        rt.Services.Set<IMaxSdk>(sim.Max);
        rt.Services.Set<IMobileAds>(sim.Admob);
        rt.Services.Set<IConsentService>(sim.ConsentService);
        rt.Services.Set<IStoreService>(sim.Store);
        rt.AddSystem(FrameStage.Platform, sim);
        return sim;
    }

    internal double Now => _rt.Time.unscaledTime;

    /// <summary>The device's reachability, as the rest of the game sees it: offline, no request reaches a network.</summary>
    internal bool Online => _rt.Services.Get<NetworkStatus>()?.Reachable ?? true;

    internal const string NoConnection = "Network error: the device is offline";

    /// <summary>An SDK gives up on a request it cannot send at once; one sent before the drop is lost when its answer would come.</summary>
    internal const double OfflineFailDelay = 0.2;

    /// <summary>Seconds between an ad view's own reloads after a load it could not send (the SDKs refresh their views themselves).</summary>
    internal const double ViewRetrySeconds = 10;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="delay"/> real seconds.</summary>
    internal void Post(double delay, Action action) => _queue.Add((Now + Math.Max(0, delay), action));

    internal bool Draw(double share) => share >= 1 || (share > 0 && _random.NextDouble() < share);

    internal double Setting(string network, string format, string key) => Settings.Get(network, format, key);

    public void RunFrame(Runtime runtime, FrameStage stage)
    {
        if (_activity is not null) TickActivity();
        if (Admob.banner is { expanded: true } b) FoldExpandedBanner(b);
        if (_rt.Suspended || _queue.Count == 0) return;
        double now = Now;
        // Take what is due first: callbacks may post more, which wait for a later frame.
        for (int i = 0; i < _queue.Count; i++) if (_queue[i].due <= now + 1e-9) _ready.Add(_queue[i]);
        if (_ready.Count == 0) return;
        int w = 0;
        for (int i = 0; i < _queue.Count; i++) if (!(_queue[i].due <= now + 1e-9)) _queue[w++] = _queue[i];
        _queue.RemoveRange(w, _queue.Count - w);
        foreach (var (_, action) in _ready)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Ad callback failed: " + e); }
        }
        _ready.Clear();
    }

    internal Runtime Runtime => _rt;
}
