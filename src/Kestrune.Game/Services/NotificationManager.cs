using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;

namespace Kestrune.Game.Services;

/// <summary>
/// Invites the player back: two notifications a day (noon and evening) for the next fifteen days,
/// renewed at every launch, and a reminder two hours after the player leaves.
/// </summary>
public class NotificationManager : SingletonComponent<NotificationManager>
{
    /// <summary>Texts: 0 noon, 1 evening, 2 the return reminder (scene data).</summary>
    public List<string> stringNotis = new();
    int _shortNotiId = -1;

    public const int ReminderSeconds = 7200;

    protected override void Start()
    {
        NotificationSupport.CancelAllScheduledNotifications();
        SendDayNotification();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) { SendShortNoti(ReminderSeconds); return; }
        NotificationSupport.CancelScheduleNotification(_shortNotiId);
        _shortNotiId = -1;
    }

    protected override void OnApplicationQuit() => SendShortNoti(ReminderSeconds);

    public void SendShortNoti(int time)
    {
        Log.Info("Show notification");
        if (_shortNotiId != -1) NotificationSupport.CancelScheduleNotification(_shortNotiId);
        _shortNotiId = NotificationSupport.CreateNotifycation(Text(2), time);
    }

    public void SendDayNotification()
    {
        for (int day = 0; day < 15; day++)
        {
            NotificationSupport.CreateNotificationDayZ(Text(0), day, 12, 0);
            NotificationSupport.CreateNotificationDayZ(Text(1), day, 20, 0);
        }
    }

    string Text(int i) => i < stringNotis.Count ? stringNotis[i] : "";
}
