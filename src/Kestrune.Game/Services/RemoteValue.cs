using System.Globalization;

namespace Kestrune.Game.Services;

/// <summary>A remote configuration value: text, read as a number or a boolean on demand.</summary>
public readonly struct RemoteValue(string key, string text)
{
    public string Key => key;
    /// <summary>The text; empty when the key is absent.</summary>
    public string StringValue => text ?? "";
    public bool Exists => text is not null;

    public long LongValue =>
        long.TryParse(StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"'{key}' = '{StringValue}' is not a whole number");

    /// <summary>Accepts the usual spellings (true/false, 1/0, yes/no, on/off, t/f, y/n), any case; empty reads as false.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        "0" or "false" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"'{key}' = '{StringValue}' is not a boolean"),
    };
}
