namespace Kestrune.Engine.Platform;

/// <summary>How insistent a channel's notifications are.</summary>
public enum NotificationImportance { Low, Default, High }

/// <summary>A channel that notifications are posted on (its settings travel with each notification shown).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance,
    bool CanBypassDnd = false, bool CanShowBadge = false, bool EnableLights = false, bool EnableVibration = false, bool LockScreenPublic = false);

/// <summary>What the game asks to be shown, and when (local wall-clock time).</summary>
public sealed record NotificationRequest(string? Channel, string? Title, string? Text, DateTime FireAt,
    string? SmallIcon = null, string? LargeIcon = null, uint AccentArgb = 0, bool BigText = false, bool ShowTimestamp = false);

/// <summary>A notification waiting for its time. <see cref="HandedOff"/>: a scheduler outside the game shows it.</summary>
public sealed record ScheduledNotification(int Id, NotificationRequest Request, bool HandedOff = false);
