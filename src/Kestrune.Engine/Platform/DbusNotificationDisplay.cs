/*
 * Shows and closes desktop notifications by calling the session bus's notification service.
 * TryConnect is the only way to get an instance: it opens the connection, checks that the service
 * can be reached, and hands the connection to the new object, which owns it until Dispose. Show
 * builds the message parts on the caller's thread, then sends them from a worker task and records
 * the id the service replies with. Close looks that id up to withdraw the notification. The id map
 * is shared between callers and workers, so it is touched only under the lock.
 */
using Kestrune.Engine.Core;
using Tmds.DBus.Protocol;

namespace Kestrune.Engine.Platform;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications on the session bus).
/// Calls go out on a worker task; a failure turns the notification into a log line instead.
/// </summary>
public sealed class DbusNotificationDisplay : INotificationDisplay, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";

    readonly DBusConnection _bus;
    readonly string _appName;
    readonly LogNotificationDisplay _fallback = new();
    // Our id → the service's id, for closing a notification that is on screen.
    readonly Dictionary<int, uint> _shown = new();
    readonly object _lock = new();

    public string Name => "dbus";

    DbusNotificationDisplay(DBusConnection bus, string appName) { _bus = bus; _appName = appName; }

    /// <summary>Connects to the bus at <paramref name="address"/>; null when there is none or nobody on it serves notifications.</summary>
    public static DbusNotificationDisplay? TryConnect(string? address, string appName, TimeSpan timeout)
    {
        if (string.IsNullOrEmpty(address)) return null;
        DBusConnection? bus = null;
        try
        {
            bus = new DBusConnection(address);
            var t = Task.Run(async () =>
            {
                await bus.ConnectAsync();
                var names = await bus.ListServicesAsync();
                // An activatable service is not running yet but the bus starts it on the first
                // call, so it counts as present.
                var activatable = await bus.ListActivatableServicesAsync();
                return names.Contains(Service) || activatable.Contains(Service);
            });
            // Wait returns false on timeout, so Result is read only once the task is done. A
            // failed task makes Wait throw an AggregateException, which is why the catch logs the
            // inner exception.
            if (t.Wait(timeout) && t.Result) return new DbusNotificationDisplay(bus, appName);
        }
        catch (Exception e) { Log.Info("Desktop notifications: no session bus (" + (e.InnerException ?? e).Message + ")"); }
        // Reached on timeout, failure or a missing service; no instance took the connection over,
        // so it is closed here.
        bus?.Dispose();
        return null;
    }

    public void Show(ScheduledNotification n, NotificationChannel? channel, Func<string, string?> iconPaths)
    {
        var r = n.Request;
        string appIcon = r.SmallIcon is null ? "" : iconPaths(r.SmallIcon) ?? "";
        string? image = r.LargeIcon is null ? null : iconPaths(r.LargeIcon);
        // Without a channel the importance counts as Default, which gives urgency 1 (normal).
        byte urgency = (channel?.Importance ?? NotificationImportance.Default) switch
        {
            NotificationImportance.High => 2,
            NotificationImportance.Low => 0,
            _ => 1,
        };
        var hints = new Dictionary<string, VariantValue>
        {
            ["urgency"] = VariantValue.Byte(urgency),
            ["desktop-entry"] = VariantValue.String(_appName.ToLowerInvariant()),
            ["x-kestrune-channel"] = VariantValue.String(r.Channel ?? ""),
        };
        if (image is not null) hints["image-path"] = VariantValue.String(image);
        _ = Task.Run(async () =>
        {
            try
            {
                uint id = await _bus.CallMethodAsync(Notify(r, appIcon, hints), static (m, _) => m.GetBodyReader().ReadUInt32(), null);
                lock (_lock) _shown[n.Id] = id;
            }
            catch (Exception e)
            {
                Log.Warning("Desktop notification could not be shown: " + e.Message);
                _fallback.Show(n, channel, iconPaths);
            }
        });
    }

    MessageBuffer Notify(NotificationRequest r, string appIcon, Dictionary<string, VariantValue> hints)
    {
        using var w = _bus.GetMessageWriter();
        // The signature fixes the order and types of the writes below: s, u, s, s, s, as, a{sv},
        // i. Changing one means changing the other.
        w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        w.WriteString(_appName);
        // Zero replaces no earlier notification.
        w.WriteUInt32(0);
        w.WriteString(appIcon);
        w.WriteString(r.Title ?? "");
        w.WriteString(r.Text ?? "");
        w.WriteArray(Array.Empty<string>());
        w.WriteDictionary(hints);
        // -1 leaves the display time to the service.
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    public void Close(int id)
    {
        uint sid;
        // Remove finds and forgets the id in one step, so a second Close for the same id sends
        // nothing.
        lock (_lock) { if (!_shown.Remove(id, out sid)) return; }
        _ = Task.Run(async () =>
        {
            try { await _bus.CallMethodAsync(CloseMessage(sid)); }
            catch (Exception e) { Log.Info("Desktop notification could not be closed: " + e.Message); }
        });
    }

    MessageBuffer CloseMessage(uint sid)
    {
        using var w = _bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "CloseNotification", signature: "u");
        w.WriteUInt32(sid);
        return w.CreateMessage();
    }

    public void Dispose() => _bus.Dispose();
}
