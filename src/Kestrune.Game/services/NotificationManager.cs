using Kestrune.Game.Core;
namespace Kestrune.Game.Services;

/// <summary>Local reminders; scheduling comes with the notifications work.</summary>
public class NotificationManager : SingletonComponent<NotificationManager> { }
