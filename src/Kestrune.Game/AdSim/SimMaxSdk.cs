/*
 * Plays a mediation SDK whose ads belong to unit ids: calls change a unit's record, and results
 * reach the game as events sent to the listener of that format. Load answers through the
 * simulator's queue and marks the unit loaded; Show then spends a full-screen ad by opening an
 * activity, or makes a banner or MREC visible. Initialization has to finish first, since Load
 * ignores earlier calls, and a view needs CreateAdView before it counts as on screen.
 */
using Kestrune.Game.Ads;

namespace Kestrune.Game.AdSim;

/// <summary>The simulated mediation SDK: full-screen units, the banner and the MREC.</summary>
public sealed class SimMaxSdk : IMaxSdk
{
    sealed class Unit
    {
        public MaxFormat format;
        /// <summary>
        /// Show clears loaded when it uses up a full-screen ad. A banner or MREC stays loaded once
        /// filled, so further loads of that view are ignored.
        /// </summary>
        public bool created, loading, loaded, visible;
    }

    const string NetworkName = "Kestrune House Ads";
    readonly AdSimulator _sim;
    readonly Dictionary<MaxFormat, AdListener> _listeners = new();
    readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    public bool Initialized { get; private set; }
    public bool HasSdkKey { get; private set; }

    internal SimMaxSdk(AdSimulator sim) { _sim = sim; }

    public string CountryCode => "US";
    public bool IsTablet => false;

    public void SetSdkKey(string sdkKey) => HasSdkKey = !string.IsNullOrEmpty(sdkKey);

    /// <summary>
    /// Initialized is set before the callback runs, so the callback itself may already load ads.
    /// </summary>
    public void InitializeSdk(Action onInitialized) => _sim.Post(0.1, () => { Initialized = true; onInitialized?.Invoke(); });

    public void SetListener(MaxFormat format, AdListener listener) => _listeners[format] = listener;

    Unit U(string unit, MaxFormat f)
    {
        // The format given on a unit id's first use stays with its record, whatever format later
        // calls pass.
        if (!_units.TryGetValue(unit, out var u)) _units[unit] = u = new Unit { format = f };
        return u;
    }

    /// <summary>
    /// These names build override keys such as "max_interstitial_fill", so they must match
    /// AdSimSettings.Formats or the override is not found.
    /// </summary>
    static string FormatName(MaxFormat f) => f switch
    {
        MaxFormat.Interstitial => "interstitial",
        MaxFormat.Rewarded => "rewarded",
        MaxFormat.Banner => "banner",
        _ => "mrec",
    };

    void Raise(MaxFormat f, AdEvent e, AdReport r)
    {
        // The listener is looked up at delivery, so one set after the request still gets the
        // answer; with none set the event is dropped.
        if (_listeners.TryGetValue(f, out var l)) l(e, r);
    }

    static bool IsView(MaxFormat f) => f is MaxFormat.Banner or MaxFormat.Mrec;

    /// <summary>Load requests the game made, per format (also those the SDK ignores because one is loaded or loading).</summary>
    public readonly Dictionary<MaxFormat, int> LoadRequests = new();

    public void Load(MaxFormat format, string unit)
    {
        if (!Initialized) return;
        LoadRequests[format] = LoadRequests.GetValueOrDefault(format) + 1;
        var u = U(unit, format);
        if (u.loading || u.loaded) return;
        u.loading = true;
        string fn = FormatName(format);
        // The connection is checked now and again at the answer. With a latency of 1, a load sent
        // at 10 s fails at 11 s if the device is offline by then; one requested offline fails at
        // 10.2 s even if the connection is back.
        bool sent = _sim.Online;
        double latency = sent ? _sim.Setting("max", fn, "latency") : AdSimulator.OfflineFailDelay;
        // Drawn at the request, not at the answer, so the seeded sequence follows the order of
        // calls whatever the latencies are.
        bool fill = _sim.Draw(_sim.Setting("max", fn, "fill"));
        _sim.Post(latency, () =>
        {
            // Cleared before any event is raised, so a listener may call Load again from within
            // LoadFailed.
            u.loading = false;
            if (!sent || !_sim.Online)
            {
                Raise(format, AdEvent.LoadFailed, new AdReport(unit, Error: AdSimulator.NoConnection));
                // A banner or MREC keeps trying on its own, as the SDK's view refresh does.
                if (IsView(format) && u.created) _sim.Post(AdSimulator.ViewRetrySeconds, () => Load(format, unit));
                return;
            }
            if (!fill) { Raise(format, AdEvent.LoadFailed, new AdReport(unit, Error: "No fill")); return; }
            u.loaded = true;
            Raise(format, AdEvent.Loaded, new AdReport(unit, Network: NetworkName));
            if (IsView(format) && u.visible) Impression(format, unit);
            _sim.RefreshViews();
        });
    }

    public bool IsReady(MaxFormat format, string unit) => _units.TryGetValue(unit, out var u) && u.loaded;

    public void Show(MaxFormat format, string unit)
    {
        var u = U(unit, format);
        if (IsView(format))
        {
            bool was = u.visible;
            u.visible = true;
            if (!was && u.loaded) Impression(format, unit);
            _sim.RefreshViews();
            return;
        }
        string fn = FormatName(format);
        if (!u.loaded) { _sim.Post(0, () => Raise(format, AdEvent.DisplayFailed, new AdReport(unit, Error: "The ad is not ready"))); return; }
        // Refused before the ad is spent: the unit stays loaded and can be shown later.
        if (_sim.Activity is not null) { _sim.Post(0, () => Raise(format, AdEvent.DisplayFailed, new AdReport(unit, Error: AdSimulator.AnotherAdShowing))); return; }
        // Spent before the failure draw, so a simulated display failure also uses up the ad and
        // the game has to load another.
        u.loaded = false;
        if (_sim.Draw(_sim.Setting("max", fn, "fail_display")))
        {
            _sim.Post(0, () => Raise(format, AdEvent.DisplayFailed, new AdReport(unit, Error: "Simulated display failure")));
            return;
        }
        bool rewarded = format == MaxFormat.Rewarded;
        _sim.OpenActivity(new FullScreenActivity
        {
            Network = "max",
            Format = fn,
            Length = _sim.Setting("max", fn, rewarded ? "rewarded_seconds" : "interstitial_seconds"),
            OnClicked = () => _sim.Post(0, () => Raise(format, AdEvent.Clicked, new AdReport(unit, Network: NetworkName))),
            OnClosed = earned =>
            {
                // Queued ahead of Hidden, so the game knows of the reward before it hears that the
                // ad closed.
                if (earned) _sim.Post(0, () => Raise(format, AdEvent.RewardReceived, new AdReport(unit, Network: NetworkName)));
                _sim.Post(0, () => Raise(format, AdEvent.Hidden, new AdReport(unit, Network: NetworkName)));
            },
        });
        // Posted at opening, so Displayed stands in the queue ahead of the click, reward and close
        // events. Its revenue event is posted when this runs and so arrives in a later frame.
        _sim.Post(0, () =>
        {
            Raise(format, AdEvent.Displayed, new AdReport(unit, Network: NetworkName));
            Impression(format, unit);
        });
    }

    void Impression(MaxFormat format, string unit) =>
        _sim.Post(0, () => Raise(format, AdEvent.RevenuePaid, new AdReport(unit, Network: NetworkName, Placement: FormatName(format), Revenue: AdSimulator.RevenueOf(FormatName(format)))));

    public void Hide(MaxFormat format, string unit)
    {
        if (!_units.TryGetValue(unit, out var u)) return;
        u.visible = false;
        _sim.RefreshViews();
    }

    public void CreateAdView(MaxFormat format, string unit, AdViewPosition position) => U(unit, format).created = true;
    public void SetAdViewExtraParameter(string unit, string key, string value) { }
    public void SetAdViewWidth(string unit, float width) { }
    public void SetAdViewBackgroundColor(string unit, float r, float g, float b, float a) { }

    /// <summary>Whether a unit of the format holds a loaded ad.</summary>
    public bool Loaded(MaxFormat f)
    {
        foreach (var u in _units.Values) if (u.format == f && u.loaded) return true;
        return false;
    }

    /// <summary>Whether an ad view of the format is on screen (created, loaded and shown).</summary>
    public bool ViewShown(MaxFormat f)
    {
        foreach (var u in _units.Values) if (u.format == f && u.created && u.loaded && u.visible) return true;
        return false;
    }
}
