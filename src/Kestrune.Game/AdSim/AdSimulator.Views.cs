using Kestrune.Game.Ads;

namespace Kestrune.Game.AdSim;

public sealed partial class AdSimulator
{
    /// <summary>Simulated revenue of one impression, US dollars.</summary>
    internal static double RevenueOf(string format) => format switch
    {
        "interstitial" => 0.012,
        "rewarded" => 0.02,
        "appopen" => 0.008,
        "mrec" => 0.002,
        _ => 0.0015,
    };

    /// <summary>The banner on screen: "max", "admob" or null.</summary>
    public string Banner => Max.ViewShown(MaxFormat.Banner) ? "max" : Admob.banner is { Shown: true } ? "admob" : null;

    public bool Mrec => Max.ViewShown(MaxFormat.Mrec);

    /// <summary>Each unit by "network:format" → whether it holds a loaded ad.</summary>
    public IEnumerable<(string unit, bool loaded)> LoadedUnits()
    {
        yield return ("max:interstitial", Max.Loaded(MaxFormat.Interstitial));
        yield return ("max:rewarded", Max.Loaded(MaxFormat.Rewarded));
        yield return ("max:banner", Max.Loaded(MaxFormat.Banner));
        yield return ("max:mrec", Max.Loaded(MaxFormat.Mrec));
        yield return ("admob:interstitial", Admob.Loaded("interstitial"));
        yield return ("admob:appopen", Admob.Loaded("appopen"));
        yield return ("admob:banner", Admob.banner is { loaded: true, destroyed: false });
    }

    /// <summary>Redraws the banner and MREC after a change of their state.</summary>
    internal void RefreshViews()
    {
        string b = Banner;
        if (_overlay is null && b is null && !Mrec) return;
        Overlay.SetViews(b, Admob.banner is { Shown: true, expanded: true }, Mrec);
    }

    internal void CollapseBanner() => Admob.banner?.Collapse();

    /// <summary>The expanded collapsible banner folds itself after a few seconds on screen, so it never hides the game for long.</summary>
    void FoldExpandedBanner(SimBannerView b)
    {
        if (!b.Shown || _rt.Suspended) return;
        if (b.expandedAt < 0) { b.expandedAt = Now; return; }
        if (Now - b.expandedAt >= ExpandedSeconds) b.Collapse();
    }

    internal const double ExpandedSeconds = 3;
    internal void ClickBanner() => Admob.banner?.Click();
}
