/*
 * Collects stateless helpers for game code: number and time text, local clock, stored preferences,
 * child objects, angles and scaling, shuffling, cloning and enum lookup. Most depend only on their
 * arguments; the preference readers also write to the store, the clock reads WallClock, and
 * Shuffle draws from the shared rng, so its order follows that generator's seed and earlier draws.
 * The child helpers differ in how an object leaves its parent, and their loop directions depend on
 * that.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Core;

/// <summary>Text formats, clock, key-value helpers, child operations and small math used across the game.</summary>
public static class GameHelper
{
    /// <summary>The shared generator of shuffles; seeded from the run's seed when one is set.</summary>
    /// <summary>The game's random draws; seeded per run by the installer (each runtime has its own).</summary>
    public static Random rng { get => s_rng.Value; set => s_rng.Value = value; }
    static readonly RuntimeLocal<Random> s_rng = new(static () => new Random());

    /// <summary>
    /// Keeps digits and signs the same whatever the machine's regional settings.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- text formats ----

    public static string ConvertNumber(long num) => num.ToString(Inv);

    /// <summary>a + b, held at the ends of the 32-bit range instead of wrapping round to the other sign.</summary>
    public static int AddCapped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>a × b, held at the ends of the 32-bit range.</summary>
    public static int MulCapped(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    public static string GetLevelString(int lv) => lv <= 9 ? "0" + lv.ToString(Inv) : lv.ToString(Inv);

    /// <summary>
    /// Expects zero or more seconds. 125 gives "02:05"; minutes are not folded into hours, so 6000
    /// gives "100:00".
    /// </summary>
    public static string FormatTimeMMSS(int second)
    {
        int m = second / 60, r = second % 60;
        // Below 600 seconds the minutes have one digit and need the leading zero.
        string mm = (second < 600 ? "0" : "") + m.ToString(Inv);
        string ss = (r <= 9 ? "0" : "") + r.ToString(Inv);
        return mm + ":" + ss;
    }

    /// <summary>
    /// Expects zero or more seconds. 3725 gives h = 1, r1 = 125, m = 2 and r = 5, so "01:02:05".
    /// </summary>
    public static string FormatTimeHHMMSS(int second)
    {
        int h = second / 3600;
        // 35999 is 9:59:59, the last time with a one-digit hour.
        string hh = (second <= 35999 ? "0" : "") + h.ToString(Inv);
        int r1 = second - 3600 * h;
        int m = r1 / 60;
        string mm = (r1 < 600 ? "0" : "") + m.ToString(Inv);
        int r = second % 60;
        string ss = (r <= 9 ? "0" : "") + r.ToString(Inv);
        return hh + ":" + mm + ":" + ss;
    }

    public static string FormatTimeMMSSMS(float second)
    {
        Span<char> buf = stackalloc char[32];
        return new string(buf[..FormatTimeMMSSMS(second, buf)]);
    }

    /// <summary>The same text written into <paramref name="into"/> (32 characters are always enough); returns its length.</summary>
    public static int FormatTimeMMSSMS(float second, Span<char> into)
    {
        // Both casts cut instead of rounding, so the milliseconds stay below 1000 and never have
        // to carry. 75.25 gives s = 75 and ms = 250, written "01:15.250".
        int s = (int)second;
        int ms = (int)((second - s) * 1000f);
        (s / 60).TryFormat(into, out int n, "00", Inv);
        // Writes at n, not at a fixed place, because minutes from 100 up take more than two
        // characters.
        into[n++] = ':';
        (s % 60).TryFormat(into[n..], out int w, "00", Inv); n += w;
        into[n++] = '.';
        ms.TryFormat(into[n..], out w, "000", Inv);
        // The last w has not been added to n yet, unlike the one for the seconds.
        return n + w;
    }

    // ---- clock ----

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the local wall-clock time (not UTC).</summary>
    public static int CurrentTimeInSecond
    {
        get
        {
            var now = WallClock.LocalNow;
            // Rebuilt from the ticks alone, so the local clock reading is counted as it stands,
            // with no time zone conversion.
            var local = new DateTime(now.Ticks, DateTimeKind.Unspecified);
            return (int)(long)(local - new DateTime(1970, 1, 1)).TotalSeconds;
        }
    }

    /// <summary>
    /// Day number since 1970 in local time, so it changes at local midnight, not at midnight UTC.
    /// </summary>
    public static int GetDayNow => CurrentTimeInSecond / 86400;

    // ---- key-value store wrappers ----

    public static float PlayerPref_float(string key, float v)
    {
        // Reading a missing key also stores the default. From then on the stored value wins, even
        // if a later call passes another default.
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetFloat(key, v);
        return PlayerPrefs.GetFloat(key);
    }

    public static float PlayerPref_float(string key) => PlayerPref_float(key, 0f);

    public static int PlayerPref_int(string key, int v)
    {
        // Same rule as the float version: the first read stores the default.
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, v);
        return PlayerPrefs.GetInt(key);
    }

    public static int PlayerPref_int(string key) => PlayerPref_int(key, 0);

    public static string PlayerPref_string(string key)
    {
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetString(key, "");
        return PlayerPrefs.GetString(key);
    }

    // ---- children ----

    public static List<GameObject> GetAllChilds(Transform t)
    {
        // Lists direct children only. The list is a snapshot, so the caller can remove children
        // while walking it.
        var list = new List<GameObject>(t.childCount);
        for (int i = 0; i < t.childCount; i++) list.Add(t.GetChild(i).gameObject);
        return list;
    }

    public static void RemoveAllChild(Transform t, GameObject other = null)
    {
        // Runs from the last child down, because removal shifts later siblings: going up, removing
        // child 0 would move child 1 into its slot and the loop would skip it. The child passed as
        // other is kept.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i).gameObject;
            if (!ReferenceEquals(c, other)) EngineObject.DestroyImmediate(c);
        }
    }

    public static void RemoveChildren(Transform t)
    {
        // Counting up relies on Destroy leaving each child in its slot while the loop runs; with
        // DestroyImmediate it would skip siblings.
        for (int i = 0; i < t.childCount; i++) EngineObject.Destroy(t.GetChild(i).gameObject);
    }

    public static void DespawnAllChild(Transform t, GameObject other = null)
    {
        // Counts down so that a child leaving its parent on despawn does not shift those still to
        // be visited.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i).gameObject;
            if (!ReferenceEquals(c, other)) ObjectPool.Despawn(c);
        }
    }

    public static void DisableAllChild(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(false);
    }

    public static void RemoveAllChildOnEditor(Transform t)
    {
        int n = t.childCount;
        // Takes the first child each time, as the rest move up. The count read beforehand bounds
        // the loop even if the number of children does not fall.
        for (int i = 0; i < n && t.childCount > 0; i++) EngineObject.DestroyImmediate(t.GetChild(0).gameObject);
    }

    // ---- angles and vectors ----

    const float RadToDeg = 57.29578f;

    public static float GetAngle(Transform t, Vector3 target) => GetAngle(t.position, target);
    /// <summary>
    /// Turned by -90 so that a target straight above gives 0, one to the right -90 and one to the
    /// left 90.
    /// </summary>
    public static float GetAngle(Vector3 t, Vector3 target) => MathF.Atan2(target.Y - t.Y, target.X - t.X) * RadToDeg - 90f;
    /// <summary>
    /// Plain direction of the vector, with 0 along positive X and no quarter turn.
    /// </summary>
    public static float GetAngle(Vector3 t) => MathF.Atan2(t.Y, t.X) * RadToDeg;
    public static float GetAngle(Vector2 t) => MathF.Atan2(t.Y, t.X) * RadToDeg;
    /// <summary>
    /// The opposite reference to GetAngle: a target straight below gives 0, one to the right 90.
    /// </summary>
    public static float GetAngleZero(Vector3 t, Vector3 target) => MathF.Atan2(target.Y - t.Y, target.X - t.X) * RadToDeg + 90f;

    /// <summary>
    /// Moves t towards b by a fixed step s, not by a fraction, and stops at b: (2, 5, 1) gives 3
    /// and (4.5, 5, 1) gives 5. The step must not be negative.
    /// </summary>
    public static float Lerp(float t, float b, float s)
    {
        if (t < b) return t + s < b ? t + s : b;
        return t - s > b ? t - s : b;
    }

    public static Color4 GetColorAlpha(Color4 c, float a) => new(c.r, c.g, c.b, a);

    public static void SetSizeX(Image render, float size)
    {
        float w = render.sprite?.size.X ?? 0f;
        // No sprite or a zero width leaves the scale alone and avoids dividing by zero.
        if (w == 0f) return;
        // One factor serves both axes, so the proportions are kept: a sprite 200 wide with size 50
        // is scaled by 0.25.
        float k = size / w;
        render.transform.localScale = new Vector3(k, k, 0f);
    }

    public static void SetSizeY(Image render, float size)
    {
        float h = render.sprite?.size.Y ?? 0f;
        if (h == 0f) return;
        float k = size / h;
        render.transform.localScale = new Vector3(k, k, 0f);
    }

    /// <summary>
    /// Toggles the mirroring, so a second call undoes the first; the overload with dir sets a fixed
    /// facing and can be repeated.
    /// </summary>
    public static void FlipX(Transform t)
    {
        var s = t.localScale;
        t.localScale = new Vector3(-s.X, s.Y, s.Z);
    }

    public static void FlipX(Transform t, float dir)
    {
        var s = t.localScale;
        // Abs drops the current sign first, so only dir decides the facing; 0 counts as positive.
        t.localScale = new Vector3(dir < 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }

    /// <summary>
    /// Returns a new mirrored list with Z set to 0; the list passed in is not changed.
    /// </summary>
    public static List<Vector3> FlipList(List<Vector3> l)
    {
        var r = new List<Vector3>(l.Count);
        foreach (var v in l) r.Add(new Vector3(-v.X, v.Y, 0f));
        return r;
    }

    /// <summary>Projects a world point to a position relative to the canvas centre.</summary>
    public static Vector2 WorldToCanvas(Vector2 canvasSize, Vector3 world_position, Func<Vector3, Vector2> worldToViewport)
    {
        var v = worldToViewport(world_position);
        // Viewport 0.5 is the canvas centre: (0.75, 0.5) on an 800 by 600 canvas gives (200, 0).
        return new Vector2(v.X * canvasSize.X - 0.5f * canvasSize.X, v.Y * canvasSize.Y - 0.5f * canvasSize.Y);
    }

    // ---- generic ----

    public static void Shuffle<T>(IList<T> array)
    {
        int n = array.Count;
        while (n > 1)
        {
            // Draws from the n slots not yet fixed, the last one included, so an item may stay in
            // place. The swap then fixes slot n, which later rounds leave alone.
            int k = rng.Next(n);
            n--;
            (array[n], array[k]) = (array[k], array[n]);
        }
    }

    /// <summary>
    /// The serialiser skips public fields by default; without this option, clones would lose them.
    /// </summary>
    static readonly JsonSerializerOptions s_cloneOptions = new() { IncludeFields = true };

    /// <summary>An independent deep copy of a serialisable object graph (serialised to memory and read back).</summary>
    public static T DeepClone<T>(T obj)
    {
        if (obj is null) return default;
        // Uses the runtime type, so a derived object held in a base-typed variable keeps its own
        // members.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, obj.GetType(), s_cloneOptions);
        return (T)JsonSerializer.Deserialize(bytes, obj.GetType(), s_cloneOptions)!;
    }

    public static T ToEnum<T>(string value) where T : struct, Enum
    {
        // Compares names only, ignoring case, so a numeric string such as "3" throws where
        // Enum.Parse would accept it.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw new ArgumentException($"'{value}' is not a member of {typeof(T).Name}.");
    }

    public static T ToEnum<T>(int value) where T : struct, Enum
    {
        // A number without a name throws, including a combination of flags that has none of its
        // own.
        var name = Enum.GetName(typeof(T), value) ?? throw new ArgumentException($"{value} is not a named member of {typeof(T).Name}.");
        return ToEnum<T>(name);
    }
}
