/*
 * Turns ad happenings into named analytics events. Each public method picks an event name and its
 * parameters and ends in Send, which either drops the event or passes it to the IAnalyticsSink of
 * the current Runtime. Nothing but an empty parameter array is kept between calls, so the methods
 * depend on no order. Method and event names often differ, and the event name is what reaches the
 * sink.
 */
using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Ads;

/// <summary>
/// The ad events of the analytics catalogue, sent through the analytics service. Those that a
/// development build leaves out are skipped there.
/// </summary>
internal static class AdAnalytics
{
    static readonly KeyValuePair<string, string>[] None = Array.Empty<KeyValuePair<string, string>>();

    static void Send(string name, KeyValuePair<string, string>[] p, bool devToo = false)
    {
        // Only Always passes devToo, so in a development build the other events stop here, before
        // the sink is looked up.
        if (!devToo && Application.isDevelopmentBuild) return;
        var sink = Runtime.Current.Services.Get<IAnalyticsSink>();
        // With no sink registered the event is dropped, not queued.
        if (sink is null) return;
        sink.Send(new AnalyticsEvent(name, p, Time.frameCount, WallClock.LocalNow));
    }

    /// <summary>
    /// A null value becomes an empty string, so the parameter keeps its key.
    /// </summary>
    static KeyValuePair<string, string> P(string k, string v) => new(k, v ?? "");

    /// <summary>Events the catalogue sends in every build ("af_inters_ui", "af_inters_level_N", "af_AOA").</summary>
    public static void Always(string name) => Send(name, None, devToo: true);

    public static void ads_inter_click() => Send("inter_attempt", None);
    public static void ads_inter_show() => Send("af_inters", None);
    public static void ads_inter_show_admob() => Send("af_inters_admob", None);
    public static void ads_inter_display_fail() => Send("ads_inter_display_fail", None);
    public static void ads_inter_display_fail_admob() => Send("ads_inter_display_fail_admob", None);
    public static void ads_inter_load_fail() => Send("ads_inter_load_fail", None);
    public static void ads_inter_load_fail_admob() => Send("ads_inter_load_fail_admob", None);
    public static void ads_inter_load_fail_lastest() => Send("ads_inter_load_fail_lastest", None);
    /// <summary>
    /// The placement itself is the event name here, while the other reward events have a fixed name
    /// and carry the placement as a parameter.
    /// </summary>
    public static void ads_reward_click(string placement) => Send(placement, None);
    public static void ads_reward_show(string placement) => Send("af_reward", new[] { P("placement", placement) });
    public static void ads_reward_complete(string placement) => Send("reward_complete", new[] { P("placement", placement) });
    public static void ads_reward_fail(string placement, string errormsg) => Send("reward_fail", new[] { P("placement", placement), P("errormsg", errormsg) });

    public static void ADS_RevenuePain(ImpressionData data)
    {
        if (data is null) return;
        // The revenue is formatted with the invariant culture, so 0.0125 keeps its point on a
        // device whose locale writes a comma.
        Send("ad_impression", new[]
        {
            P("ad_platform", "applovin"),
            P("ad_source", data.NetworkName),
            P("ad_unit_name", data.AdUnitIdentifier),
            P("currency", "USD"),
            P("value", data.Revenue.ToString("R", CultureInfo.InvariantCulture)),
            P("placement", data.Placement),
            P("country_code", data.CountryCode),
            P("ad_format", data.AdFormat),
        });
    }
}
