using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Services;

/// <summary>The notification channel and the building and sending of each notification.</summary>
public static class NotificationSupport
{
    public const string channel_id = "Cragmoor";
    public const string title_noti = "Kestrune - Come Back My Friend!";

    /// <summary>Opaque blue.</summary>
    const uint AccentBlue = 0xFF0000FF;

    static NotificationCenter Center => Runtime.CurrentOrNull?.Services.Get<NotificationCenter>();

    /// <summary>The local time in whole seconds.</summary>
    static DateTime Now()
    {
        var n = WallClock.LocalNow;
        return new DateTime(n.Ticks - n.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
    }

    public static void RegisterChannel() => Center?.RegisterChannel(new NotificationChannel(
        channel_id, "someID", "Generic notifications", NotificationImportance.High,
        CanBypassDnd: true, CanShowBadge: true, EnableLights: true, EnableVibration: true, LockScreenPublic: true));

    /// <summary>Schedules <paramref name="content"/> <paramref name="day"/> days from now at hour:minute:00, unless that moment is past.</summary>
    public static void CreateNotificationDayZ(string content, int day, int hour, int minute)
    {
        RegisterChannel();
        var now = Now();
        var d = now.AddDays(day);
        var at = new DateTime(d.Year, d.Month, d.Day, hour, minute, 0, DateTimeKind.Unspecified);
        if (at >= now) CreateNotification(content, at);
    }

    /// <summary>Schedules <paramref name="content"/> <paramref name="time"/> seconds from now; returns its id.</summary>
    public static int CreateNotifycation(string content, int time)
    {
        RegisterChannel();
        return CreateNotification(content, Now().AddSeconds(time));
    }

    public static int CreateNotification(string content, DateTime time_fire)
    {
        var c = Center;
        if (c is null) return -1;
        return c.Schedule(new NotificationRequest(channel_id, title_noti, content, time_fire,
            SmallIcon: "small_icon", LargeIcon: "large_icon", AccentArgb: AccentBlue, BigText: true, ShowTimestamp: true));
    }

    public static void CancelScheduleNotification(int id) => Center?.Cancel(id);

    /// <summary>Cancels every scheduled notification of the game and deletes the channel.</summary>
    public static void CancelAllScheduledNotifications()
    {
        var c = Center;
        if (c is null) return;
        c.CancelAll();
        c.DeleteChannel(channel_id);
    }
}
