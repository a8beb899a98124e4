using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Services;

/// <summary>The event catalogue: every analytics event the game sends goes through these operations.</summary>
public partial class FirebaseManager
{
    static readonly KeyValuePair<string, string>[] NoParams = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>Ad events stay out of the numbers while developing (development build or editor).</summary>
    static bool SkipAdEvents => Application.isDevelopmentBuild || Application.isEditor;

    static void Send(string name, KeyValuePair<string, string>[] p, ulong numberMask = 0)
    {
        var sink = Runtime.Current.Services.Get<IAnalyticsSink>();
        if (sink is null) { Log.Warning($"Analytics event '{name}' dropped: no analytics service."); return; }
        sink.Send(new AnalyticsEvent(name, p, Time.frameCount, WallClock.LocalNow, numberMask));
    }

    static KeyValuePair<string, string> P(string key, string value) => new(key, value ?? "");

    public void LogEvent(string name) => Send(name, NoParams);

    public void LogEvent(string name, int paramsLevel) =>
        Send(name, new[] { P("level", paramsLevel.ToString(CultureInfo.InvariantCulture)) });

    /// <summary>A run on a custom track began ("track_play") or finished ("track_finish", with its time): the track's id and length in metres.</summary>
    public void TrackEvent(string name, string trackId, float length, float? time = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var len = P("length", MathF.Round(length).ToString(inv));
        if (time is { } t) Send(name, new[] { P("track", trackId), len, P("time", t.ToString("0.00", inv)) }, 0b110);
        else Send(name, new[] { P("track", trackId), len }, 0b10);
    }

    /// <summary>Sends the event only the first time ever; the name is remembered as a store key, written before the send.</summary>
    public bool LogOnlyTracking(string eventName)
    {
        if (PlayerPrefs.HasKey(eventName)) return false;
        PlayerPrefs.SetInt(eventName, 1);
        LogEvent(eventName);
        return true;
    }

    public void LogOnlyTracking(string eventName, int level)
    {
        if (PlayerPrefs.HasKey(eventName)) return;
        PlayerPrefs.SetInt(eventName, 1);
        LogEvent(eventName, level);
    }

    void AdEvent(string name)
    {
        if (SkipAdEvents) return;
        Send(name, NoParams);
    }

    void AdEvent(string name, KeyValuePair<string, string>[] p, ulong numberMask = 0)
    {
        if (SkipAdEvents) return;
        Send(name, p, numberMask);
    }

    public void ads_inter_click() => AdEvent("inter_attempt");
    public void ads_inter_show() => AdEvent("af_inters");
    public void ads_inter_show_admob() => AdEvent("af_inters_admob");
    public void ads_inter_display_fail() => AdEvent("ads_inter_display_fail");
    public void ads_inter_display_fail_admob() => AdEvent("ads_inter_display_fail_admob");
    public void ads_inter_load_fail() => AdEvent("ads_inter_load_fail");
    public void ads_inter_load_fail_admob() => AdEvent("ads_inter_load_fail_admob");
    public void ads_inter_load_fail_lastest() => AdEvent("ads_inter_load_fail_lastest");

    /// <summary>A rewarded ad was requested: the event is named by the placement itself.</summary>
    public void ads_reward_click(string placement) => AdEvent(placement);
    public void ads_reward_show(string placement) => AdEvent("af_reward", new[] { P("placement", placement) });
    public void ads_reward_complete(string placement) => AdEvent("reward_complete", new[] { P("placement", placement) });
    public void ads_reward_fail(string placement, string errormsg) =>
        AdEvent("reward_fail", new[] { P("placement", placement), P("errormsg", errormsg) });

    /// <summary>A paid impression: "ad_impression" with its eight parameters; "value" is a number.</summary>
    public void ADS_RevenuePain(ImpressionData data)
    {
        if (data is null) return;
        AdEvent("ad_impression", new[]
        {
            P("ad_platform", "applovin"),
            P("ad_source", data.NetworkName),
            P("ad_unit_name", data.AdUnitIdentifier),
            P("currency", "USD"),
            P("value", data.Revenue.ToString("R", CultureInfo.InvariantCulture)),
            P("placement", data.Placement),
            P("country_code", data.CountryCode),
            P("ad_format", data.AdFormat),
        }, numberMask: 1UL << 4);
    }
}
