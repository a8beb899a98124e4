using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Platform;

/// <summary>A scheduler outside the game (a per-user timer service) that can show notifications while the game is closed.</summary>
public interface IOutsideNotificationScheduler
{
    string Name { get; }
    /// <summary>Hands a notification over; false when it could not be taken.</summary>
    bool TrySchedule(int id, NotificationRequest r, NotificationChannel? channel, Func<string, string?> iconPaths);
    void Cancel(int id);
    void CancelAll();
}

/// <summary>
/// Local notifications of the desktop: the schedule lives in a file of the data folder; due ones are
/// shown while the game runs (desktop service or log), and, where the desktop offers a per-user
/// scheduler, they are also handed to it so they arrive while the game is closed.
/// </summary>
public sealed class NotificationCenter : IFrameSystem
{
    readonly string? _file; // none: the schedule lives only in memory
    readonly Func<DateTime> _now;
    readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    readonly List<ScheduledNotification> _pending = new();
    int _nextId = 1;
    bool _dirty;
    double _nextCheck;

    public INotificationDisplay Display { get; }
    public IOutsideNotificationScheduler? Outside { get; }
    /// <summary>Maps an icon name ("small_icon") to its file.</summary>
    public Func<string, string?> IconPaths { get; init; } = _ => null;

    /// <summary>
    /// Icon names to the PNG files of one folder. Names come back from the schedule file, so only a plain
    /// name of letters, digits, '_' and '-' with a file in that folder maps to a path; anything else has no icon.
    /// </summary>
    public static Func<string, string?> IconsIn(string folder) => name =>
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return null;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return null;
        var path = Path.Combine(folder, name + ".png");
        return File.Exists(path) ? path : null;
    };
    /// <summary>Notifications waiting for their time, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;
    /// <summary>How many were shown in this run (by the game itself).</summary>
    public int ShownCount { get; private set; }

    public NotificationCenter(string? file, Func<DateTime> now, INotificationDisplay display, IOutsideNotificationScheduler? outside = null)
    {
        _file = file;
        _now = now;
        Display = display;
        Outside = outside;
        Load();
    }

    public void RegisterChannel(NotificationChannel c) => _channels[c.Id] = c;
    public void DeleteChannel(string id) => _channels.Remove(id);

    /// <summary>Schedules a notification; returns its id.</summary>
    public int Schedule(NotificationRequest r)
    {
        int id = _nextId++;
        _channels.TryGetValue(r.Channel ?? "", out var channel);
        bool handed = Outside?.TrySchedule(id, r, channel, IconPaths) ?? false;
        _pending.Add(new ScheduledNotification(id, r, handed));
        _dirty = true;
        return id;
    }

    /// <summary>Cancels one notification, scheduled or on screen; an unknown id finds nothing.</summary>
    public void Cancel(int id)
    {
        int i = _pending.FindIndex(p => p.Id == id);
        if (i >= 0)
        {
            if (_pending[i].HandedOff) Outside?.Cancel(id);
            _pending.RemoveAt(i);
            _dirty = true;
        }
        Display.Close(id);
    }

    public void CancelAll()
    {
        foreach (var p in _pending) Display.Close(p.Id);
        _pending.Clear();
        Outside?.CancelAll();
        _dirty = true;
    }

    /// <summary>Shows what is due at <paramref name="now"/>; those handed to the outside scheduler are shown by it.</summary>
    public void ShowDue(DateTime now)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Request.FireAt > now) continue;
            _pending.RemoveAt(i--);
            _dirty = true;
            if (p.HandedOff) continue;
            _channels.TryGetValue(p.Request.Channel ?? "", out var channel);
            Display.Show(p, channel, IconPaths);
            ShownCount++;
        }
    }

    // Four checks a second of real time are plenty for notifications timed to the second.
    public void RunFrame(Runtime runtime, FrameStage stage)
    {
        double t = runtime.Time.unscaledTimeD;
        if (t >= _nextCheck)
        {
            _nextCheck = t + 0.25;
            if (_pending.Count > 0) ShowDue(_now());
        }
        if (_dirty) Save();
    }

    /// <summary>Writes the schedule if it changed (also called when the game closes).</summary>
    public void Flush() { if (_dirty) Save(); }

    const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    void Save()
    {
        _dirty = false;
        if (_file is null) return;
        var list = new JsonArray();
        foreach (var p in _pending)
        {
            var r = p.Request;
            list.Add(new JsonObject
            {
                ["id"] = p.Id, ["channel"] = r.Channel, ["title"] = r.Title, ["text"] = r.Text,
                ["fireAt"] = r.FireAt.ToString(TimeFormat, CultureInfo.InvariantCulture),
                ["smallIcon"] = r.SmallIcon, ["largeIcon"] = r.LargeIcon, ["accent"] = r.AccentArgb,
                ["bigText"] = r.BigText, ["showTimestamp"] = r.ShowTimestamp, ["handedOff"] = p.HandedOff,
            });
        }
        var doc = new JsonObject { ["nextId"] = _nextId, ["pending"] = list };
        try
        {
            // Written beside and moved over, so a crash mid-write leaves the old schedule whole.
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Notification schedule could not be saved: " + e.Message); }
    }

    /// <summary>A schedule is a few dozen entries; a larger file is damage, not a schedule.</summary>
    public const long MaxFileBytes = 1 << 20;

    void Load()
    {
        if (_file is null || !File.Exists(_file)) return;
        try
        {
            var doc = JsonNode.Parse(Kestrune.Engine.Storage.SafeFiles.ReadText(_file, MaxFileBytes))!.AsObject();
            _nextId = Math.Max(1, (int?)doc["nextId"] ?? 1);
            var now = _now();
            int missed = 0;
            foreach (var entry in doc["pending"]?.AsArray() ?? new JsonArray())
            {
                var n = entry ?? throw new FormatException("an empty entry in the schedule");
                var r = new NotificationRequest((string?)n["channel"], (string?)n["title"], (string?)n["text"],
                    DateTime.ParseExact((string?)n["fireAt"] ?? throw new FormatException("a notification without its time"), TimeFormat, CultureInfo.InvariantCulture),
                    (string?)n["smallIcon"], (string?)n["largeIcon"], (uint?)n["accent"] ?? 0, (bool?)n["bigText"] ?? false, (bool?)n["showTimestamp"] ?? false);
                int id = (int)(n["id"] ?? throw new FormatException("a notification without its id"));
                _nextId = Math.Max(_nextId, id + 1);
                // What came due while the game was closed is not shown late (an outside scheduler showed it on time).
                if (r.FireAt <= now) { missed++; continue; }
                _pending.Add(new ScheduledNotification(id, r, (bool?)n["handedOff"] ?? false));
            }
            if (missed > 0) { Log.Info($"Notifications: {missed} came due while the game was closed."); _dirty = true; }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException or InvalidCastException or OverflowException or ArgumentException)
        {
            var aside = $"{_file}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
            try { File.Move(_file, aside); } catch (IOException) { }
            Log.Tell(LogLevel.Warning, $"Notification schedule could not be read ({e.Message}); kept as '{Path.GetFileName(aside)}', starting empty.");
            _pending.Clear();
        }
    }
}
