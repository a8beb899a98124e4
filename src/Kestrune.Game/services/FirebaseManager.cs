/*
 * Turns named game events into analytics records and hands them to the registered sink. Both
 * LogEvent overloads end in Send, which stamps the frame number and local time. The
 * LogOnlyTracking pair adds a once-only check kept in PlayerPrefs.
 */
using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Services;

/// <summary>The game's route to analytics (and, later, remote configuration).</summary>
public class FirebaseManager : SingletonComponent<FirebaseManager>
{
    public bool is_remote_config_done;
    public bool is_remote_config_success;

    static readonly KeyValuePair<string, string>[] NoParams = Array.Empty<KeyValuePair<string, string>>();

    protected override void Awake() { base.Awake(); }

    IAnalyticsSink Sink => Runtime.Current.Services.Get<IAnalyticsSink>();

    void Send(string name, KeyValuePair<string, string>[] p)
    {
        // The sink is looked up on each send; without one, the event is dropped with a warning
        // instead of throwing.
        var sink = Sink;
        if (sink is null) { Log.Warning($"Analytics event '{name}' dropped: no analytics service."); return; }
        sink.Send(new AnalyticsEvent(name, p, Time.frameCount, WallClock.LocalNow));
    }

    public void LogEvent(string name) => Send(name, NoParams);

    /// <summary>
    /// No number mask is passed, so level 3 is recorded as the text "3".
    /// </summary>
    public void LogEvent(string name, int paramsLevel) =>
        Send(name, new[] { new KeyValuePair<string, string>("level", paramsLevel.ToString(CultureInfo.InvariantCulture)) });

    /// <summary>Sends the event only the first time ever; the name is remembered as a store key.</summary>
    public bool LogOnlyTracking(string eventName)
    {
        if (PlayerPrefs.HasKey(eventName)) return false;
        // The key is stored before sending, so a repeat call returns false even if no sink took
        // the event.
        PlayerPrefs.SetInt(eventName, 1);
        LogEvent(eventName);
        return true;
    }

    public void LogOnlyTracking(string eventName, int level)
    {
        // The key is the event name alone, shared with the other overload: once sent for level 1,
        // it is not sent for level 2.
        if (PlayerPrefs.HasKey(eventName)) return;
        PlayerPrefs.SetInt(eventName, 1);
        LogEvent(eventName, level);
    }
}
