/*
 * Plays a mobile ads SDK in which the game holds ad objects instead of unit ids. Load hands over a
 * new full-screen ad or an error, and that ad reports to its own listener and works for one
 * showing; the live list holds the unspent ones. A banner instead stays loaded and can be hidden
 * and shown again. Answers and events pass through the simulator's queue, and the simulator reads
 * the live list and the current banner to report, draw and fold what is there.
 */
using Kestrune.Game.Ads;

namespace Kestrune.Game.AdSim;

/// <summary>The simulated mobile ads SDK: interstitials, app-open ads and the collapsible banner.</summary>
public sealed class SimMobileAds : IMobileAds
{
    readonly AdSimulator _sim;
    internal readonly List<SimFullScreenAd> live = new();
    /// <summary>
    /// The view made last, until it is destroyed; the simulator draws, folds and clicks this one.
    /// </summary>
    internal SimBannerView banner;
    internal int adsMade;
    public bool Initialized { get; private set; }

    internal SimMobileAds(AdSimulator sim) { _sim = sim; }

    public void SetiOSAppPauseOnBackground(bool pause) { }

    public void Initialize(Action onComplete) => _sim.Post(0.1, () => { Initialized = true; onComplete?.Invoke(); });

    /// <summary>
    /// The callback gets either an ad and a null error, or a null ad and an error text. Requests
    /// are independent, so several ads of one format can be live together.
    /// </summary>
    public void Load(AdmobFormat format, string unit, AdRequest request, Action<IFullScreenAd, string> done)
    {
        string fn = format == AdmobFormat.AppOpen ? "appopen" : "interstitial";
        bool sent = _sim.Online;
        double latency = sent ? _sim.Setting("admob", fn, "latency") : AdSimulator.OfflineFailDelay;
        bool fill = _sim.Draw(_sim.Setting("admob", fn, "fill"));
        _sim.Post(latency, () =>
        {
            if (!sent || !_sim.Online) { done(null, AdSimulator.NoConnection); return; }
            if (!fill) { done(null, "No fill"); return; }
            var ad = new SimFullScreenAd(_sim, this, fn);
            live.Add(ad);
            done(ad, null);
        });
    }

    public IBannerView CreateBanner(string unit, int width, int height, AdViewPosition position)
    {
        banner = new SimBannerView(_sim, this);
        return banner;
    }

    public bool Loaded(string format)
    {
        foreach (var a in live) if (a.format == format && a.CanShowAd()) return true;
        return false;
    }
}

/// <summary>A simulated loaded full-screen ad: shown once, then spent.</summary>
public sealed class SimFullScreenAd : IFullScreenAd
{
    readonly AdSimulator _sim;
    readonly SimMobileAds _owner;
    internal readonly string format;
    bool _spent;
    readonly int _id;

    // Numbered per simulated SDK (one per game), so each run's ads count from 1 on their own.
    internal SimFullScreenAd(AdSimulator sim, SimMobileAds owner, string format) { _sim = sim; _owner = owner; this.format = format; _id = ++owner.adsMade; }

    public string ResponseInfo => "Kestrune house ad #" + _id;
    public AdListener Listener { get; set; }

    public bool CanShowAd() => !_spent;

    void Raise(AdEvent e, AdReport r) => Listener?.Invoke(e, r);

    public void Show()
    {
        if (_spent) { _sim.Post(0, () => Raise(AdEvent.DisplayFailed, new AdReport(Error: "The ad was already shown"))); return; }
        // Checked before Spend, so an ad refused because another is showing can still be shown
        // later.
        if (_sim.Activity is not null) { _sim.Post(0, () => Raise(AdEvent.DisplayFailed, new AdReport(Error: AdSimulator.AnotherAdShowing))); return; }
        // Comes before the failure draw: a simulated display failure uses up the ad too.
        Spend();
        if (_sim.Draw(_sim.Setting("admob", format, "fail_display")))
        {
            _sim.Post(0, () => Raise(AdEvent.DisplayFailed, new AdReport(Error: "Simulated display failure")));
            return;
        }
        // App-open ads also take their length from "interstitial_seconds"; the key
        // "admob_appopen_interstitial_seconds" sets it for them alone.
        _sim.OpenActivity(new FullScreenActivity
        {
            Network = "admob",
            Format = format,
            Length = _sim.Setting("admob", format, "interstitial_seconds"),
            OnClicked = () => _sim.Post(0, () => Raise(AdEvent.Clicked, default)),
            OnClosed = _ => _sim.Post(0, () => Raise(AdEvent.Hidden, default)),
        });
        // The three events run as one queued action, in this order and in one frame. If the
        // listener throws on one, the simulator logs it and the rest are not raised.
        _sim.Post(0, () =>
        {
            Raise(AdEvent.Displayed, default);
            Raise(AdEvent.Impression, default);
            Raise(AdEvent.RevenuePaid, new AdReport(ValueMicros: (long)(AdSimulator.RevenueOf(format) * 1_000_000), Currency: "USD"));
        });
    }

    void Spend()
    {
        // Safe to repeat: removing an ad that has left the list does nothing, so Destroy may
        // follow Show.
        _spent = true;
        _owner.live.Remove(this);
    }

    public void Destroy() => Spend();
}

/// <summary>A simulated banner view; with the "collapsible" extra it opens expanded once per load.</summary>
public sealed class SimBannerView : IBannerView
{
    readonly AdSimulator _sim;
    readonly SimMobileAds _owner;
    /// <summary>
    /// Once loaded is true it stays so, and a failed reload leaves the current ad in place.
    /// </summary>
    internal bool loaded, visible, expanded, destroyed;
    /// <summary>When the expanded banner first showed (real seconds; -1 before).</summary>
    internal double expandedAt = -1;
    /// <summary>
    /// Set when the current showing has been counted and cleared by Hide, so repeated Show calls or
    /// reloads add no impression while the banner stays up.
    /// </summary>
    bool _counted;

    internal SimBannerView(AdSimulator sim, SimMobileAds owner) { _sim = sim; _owner = owner; }

    public AdListener Listener { get; set; }

    public void LoadAd(AdRequest request)
    {
        bool collapsible = request.Extras.ContainsKey("collapsible");
        bool sent = _sim.Online;
        double latency = sent ? _sim.Setting("admob", "banner", "latency") : AdSimulator.OfflineFailDelay;
        bool fill = _sim.Draw(_sim.Setting("admob", "banner", "fill"));
        _sim.Post(latency, () =>
        {
            // An answer that arrives after Destroy is dropped without an event.
            if (destroyed) return;
            if (!sent || !_sim.Online)
            {
                Listener?.Invoke(AdEvent.LoadFailed, new AdReport(Error: AdSimulator.NoConnection));
                // The view refreshes itself later, as the SDK's banners do.
                _sim.Post(AdSimulator.ViewRetrySeconds, () => { if (!destroyed && !loaded) LoadAd(request); });
                return;
            }
            // Unlike a lost connection, an unfilled request is not retried here; the game has to
            // call LoadAd again.
            if (!fill) { Listener?.Invoke(AdEvent.LoadFailed, new AdReport(Error: "No fill")); return; }
            // Only the first filled load can open the banner expanded; reloads leave its fold
            // state alone. The -1 makes the simulator start the countdown when the banner is first
            // seen: on screen at 20 s, it folds at about 23 s.
            bool first = !loaded;
            loaded = true;
            if (first && collapsible) { expanded = true; expandedAt = -1; }
            Listener?.Invoke(AdEvent.Loaded, default);
            // Shown before its first ad arrived: that ad's impression counts now.
            if (Shown) Impression();
            _sim.RefreshViews();
        });
    }

    public void Show()
    {
        if (destroyed) return;
        // Kept even when nothing is loaded yet, so the banner appears as soon as its ad arrives.
        visible = true;
        if (Shown) Impression();
        _sim.RefreshViews();
    }

    /// <summary>One impression each time the banner comes on screen.</summary>
    void Impression()
    {
        if (_counted) return;
        _counted = true;
        _sim.Post(0, () =>
        {
            Listener?.Invoke(AdEvent.Impression, default);
            // 1500 micros are 0.0015 dollars, the amount RevenueOf gives for a banner; change the
            // two together.
            Listener?.Invoke(AdEvent.RevenuePaid, new AdReport(ValueMicros: 1500, Currency: "USD"));
        });
    }

    public void Hide() { visible = false; _counted = false; _sim.RefreshViews(); }

    internal void Collapse() { expanded = false; _sim.RefreshViews(); }

    internal void Click() => _sim.Post(0, () => Listener?.Invoke(AdEvent.Clicked, default));

    public void Destroy()
    {
        destroyed = true; visible = false;
        // Destroying an older view must not clear a newer one that has taken its place.
        if (ReferenceEquals(_owner.banner, this)) _owner.banner = null;
        _sim.RefreshViews();
    }

    internal bool Shown => !destroyed && loaded && visible;
}
