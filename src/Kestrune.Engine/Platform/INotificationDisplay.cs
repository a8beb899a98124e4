using Kestrune.Engine.Core;
namespace Kestrune.Engine.Platform;

/// <summary>Puts a due notification on the desktop. Calls come from the main thread and must not block it.</summary>
public interface INotificationDisplay
{
    /// <summary>Shows it; <paramref name="iconPaths"/> maps icon names to files.</summary>
    /// <paramref name="channel"/> is none when the notification names a channel that was never registered.
    void Show(ScheduledNotification n, NotificationChannel? channel, Func<string, string?> iconPaths);
    /// <summary>Takes down a notification that is on screen (nothing when it is not).</summary>
    void Close(int id);
    string Name { get; }
}

/// <summary>Where no desktop notification service runs: the notification becomes a log line.</summary>
public sealed class LogNotificationDisplay : INotificationDisplay
{
    public string Name => "log";
    public void Show(ScheduledNotification n, NotificationChannel? channel, Func<string, string?> iconPaths) =>
        Log.Info($"Notification on '{n.Request.Channel}': {n.Request.Title} | {n.Request.Text}");
    public void Close(int id) { }
}
