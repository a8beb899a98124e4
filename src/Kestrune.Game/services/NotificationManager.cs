namespace Kestrune.Game;

/// <summary>Local reminders; scheduling comes with the notifications work.</summary>
public class NotificationManager : SingletonComponent<NotificationManager> { }
