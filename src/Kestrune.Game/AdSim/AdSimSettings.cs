using System.Globalization;
using System.Text.Json;

namespace Kestrune.Game.AdSim;

/// <summary>
/// How the simulated ad networks behave: share of loads that fill, answer latency, share of shows that
/// fail to display, the consent answer and the lengths of full-screen ads. Any numeric key may be
/// overridden for one unit by a network and format prefix ("max_interstitial_fill").
/// </summary>
public sealed class AdSimSettings
{
    public static readonly string[] Networks = { "max", "admob" };
    public static readonly string[] Formats = { "interstitial", "rewarded", "banner", "mrec", "appopen" };
    static readonly string[] NumberKeys = { "fill", "latency", "fail_display", "rewarded_seconds", "interstitial_seconds" };
    public static readonly string[] ConsentAnswers = { "not_required", "required", "error", "form_error" };

    readonly Dictionary<string, double> _numbers = new(StringComparer.Ordinal)
    {
        ["fill"] = 1, ["latency"] = 1, ["fail_display"] = 0, ["rewarded_seconds"] = 5, ["interstitial_seconds"] = 3,
    };

    public string Consent { get; private set; } = "not_required";

    /// <summary>Reads a settings file's JSON; a bad one throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static AdSimSettings Parse(string json)
    {
        var s = new AdSimSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the ad settings must be a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.String => p.Value.GetString(),
                    _ => throw new FormatException($"\"{p.Name}\" must be a number or a text"),
                };
                s.Set(p.Name, text);
            }
        }
        return s;
    }

    /// <summary>Changes one setting; throws <see cref="FormatException"/> for an unknown key or a bad value.</summary>
    public void Set(string key, string value)
    {
        if (key == "consent")
        {
            if (Array.IndexOf(ConsentAnswers, value) < 0) throw new FormatException($"\"consent\" must be one of {string.Join(", ", ConsentAnswers)}, not '{value}'");
            Consent = value;
            return;
        }
        string baseKey = BaseKey(key) ?? throw new FormatException($"unknown ad setting \"{key}\"");
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new FormatException($"\"{key}\" must be a number, not '{value}'");
        bool share = baseKey is "fill" or "fail_display";
        if (share && (v < 0 || v > 1)) throw new FormatException($"\"{key}\" must be from 0 to 1, not {value}");
        if (!share && v < 0) throw new FormatException($"\"{key}\" must not be negative");
        _numbers[key] = v;
    }

    static string BaseKey(string key)
    {
        if (Array.IndexOf(NumberKeys, key) >= 0) return key;
        foreach (var n in Networks)
            foreach (var f in Formats)
            {
                string prefix = n + "_" + f + "_";
                if (key.StartsWith(prefix, StringComparison.Ordinal) && Array.IndexOf(NumberKeys, key[prefix.Length..]) >= 0) return key[prefix.Length..];
            }
        return null;
    }

    /// <summary>A numeric setting for one unit: its own override, else the general value.</summary>
    public double Get(string network, string format, string key) =>
        _numbers.TryGetValue(network + "_" + format + "_" + key, out var v) ? v : _numbers[key];
}
