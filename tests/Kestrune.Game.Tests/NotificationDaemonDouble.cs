/*
 * Starts a private dbus-daemon, connects to it and answers as the desktop's notification service,
 * so tests can see what would have been shown. Code under test is pointed at Address; its calls
 * reach HandleMethodAsync, which records them in the two queues and replies. The queues are
 * concurrent because calls arrive while a test is reading. Dispose ends both the connection and
 * the daemon.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Kestrune.Game.Tests;

/// <summary>
/// A private session bus (dbus-daemon) with a stand-in for the desktop's notification service that
/// records every Notify and CloseNotification call.
/// </summary>
public sealed class NotificationDaemonDouble : IDisposable, IPathMethodHandler
{
    public sealed record Call(string AppName, string AppIcon, string Summary, string Body, Dictionary<string, VariantValue> Hints, uint Id);

    readonly Process _daemon;
    readonly DBusConnection _conn;
    /// <summary>
    /// Increment returns the raised value, so the first notification gets id 101.
    /// </summary>
    uint _nextId = 100;
    public string Address { get; }
    public readonly ConcurrentQueue<Call> Notified = new();
    public readonly ConcurrentQueue<uint> Closed = new();

    public NotificationDaemonDouble()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        // A missing dbus-daemon fails the test: CI installs it.
        _daemon = Process.Start(psi)!;
        _daemon.ErrorDataReceived += (_, _) => { };
        // The error output is redirected, so it must be drained: a full pipe would block the
        // daemon.
        _daemon.BeginErrorReadLine();
        // Blocks until the daemon prints its address on standard output; null means that the
        // output closed without one.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        _conn = new DBusConnection(Address);
        _conn.ConnectAsync().AsTask().Wait(5000);
        // The handler is added before the name is requested, so no call sent to that name can
        // arrive unhandled.
        _conn.AddMethodHandler(this);
        _conn.RequestNameAsync("org.freedesktop.Notifications").Wait(5000);
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var req = context.Request;
        switch (req.MemberAsString)
        {
            case "Notify":
            {
                var r = req.GetBodyReader();
                string app = r.ReadString();
                // Arguments must be read in the order they were sent, so the replaced id here, and
                // the actions and timeout below, are read and dropped to reach what follows them.
                r.ReadUInt32();
                string icon = r.ReadString();
                string summary = r.ReadString();
                string body = r.ReadString();
                r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32();
                uint id = Interlocked.Increment(ref _nextId);
                Notified.Enqueue(new Call(app, icon, summary, body, new Dictionary<string, VariantValue>(hints), id));
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var r = req.GetBodyReader();
                Closed.Enqueue(r.ReadUInt32());
                // A null signature makes an empty reply: CloseNotification returns nothing, but
                // the caller may still wait for an answer.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        _conn.Dispose();
        // Kill can throw when the daemon has already ended, which must not fail a finished test.
        try { _daemon.Kill(); _daemon.WaitForExit(2000); } catch { }
        _daemon.Dispose();
    }
}
