using Kestrune.Game.Services;

namespace Kestrune.Game.Ads;

/// <summary>
/// The ad layer's analytics events, through the analytics service's catalogue (which leaves the
/// development-build ones out there); nothing is sent before the service exists.
/// </summary>
internal static class AdAnalytics
{
    static FirebaseManager F => FirebaseManager.ins;

    /// <summary>Events sent in every build ("af_inters_ui", "af_inters_level_N", "af_AOA").</summary>
    public static void Always(string name) { if (F) F.LogEvent(name); }

    public static void ads_inter_click() { if (F) F.ads_inter_click(); }
    public static void ads_inter_show() { if (F) F.ads_inter_show(); }
    public static void ads_inter_show_admob() { if (F) F.ads_inter_show_admob(); }
    public static void ads_inter_display_fail() { if (F) F.ads_inter_display_fail(); }
    public static void ads_inter_display_fail_admob() { if (F) F.ads_inter_display_fail_admob(); }
    public static void ads_inter_load_fail() { if (F) F.ads_inter_load_fail(); }
    public static void ads_inter_load_fail_admob() { if (F) F.ads_inter_load_fail_admob(); }
    public static void ads_inter_load_fail_lastest() { if (F) F.ads_inter_load_fail_lastest(); }
    public static void ads_reward_click(string placement) { if (F) F.ads_reward_click(placement); }
    public static void ads_reward_show(string placement) { if (F) F.ads_reward_show(placement); }
    public static void ads_reward_complete(string placement) { if (F) F.ads_reward_complete(placement); }
    public static void ads_reward_fail(string placement, string errormsg) { if (F) F.ads_reward_fail(placement, errormsg); }
    public static void ADS_RevenuePain(ImpressionData data) { if (F) F.ADS_RevenuePain(data); }
}
