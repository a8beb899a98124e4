namespace Kestrune.Engine.Platform;

/// <summary>
/// A display that is still being found (connecting to the session bus takes a moment): start-up does
/// not wait for it, and what is shown meanwhile goes out once it is ready.
/// </summary>
public sealed class DeferredNotificationDisplay : INotificationDisplay, IDisposable
{
    readonly Task<INotificationDisplay> _ready;

    public DeferredNotificationDisplay(Func<INotificationDisplay> find) => _ready = Task.Run(find);

    public string Name => _ready.IsCompletedSuccessfully ? _ready.Result.Name : "connecting";
    /// <summary>The display found (waits for it).</summary>
    public INotificationDisplay Resolved => _ready.GetAwaiter().GetResult();

    public void Show(ScheduledNotification n, NotificationChannel? channel, Func<string, string?> iconPaths) =>
        _ready.ContinueWith(t => t.Result.Show(n, channel, iconPaths), TaskContinuationOptions.OnlyOnRanToCompletion);

    public void Close(int id) => _ready.ContinueWith(t => t.Result.Close(id), TaskContinuationOptions.OnlyOnRanToCompletion);

    public void Dispose()
    {
        if (_ready.Wait(TimeSpan.FromSeconds(1)) && _ready.Result is IDisposable d) d.Dispose();
    }
}
