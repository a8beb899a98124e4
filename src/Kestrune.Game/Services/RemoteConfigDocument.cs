using System.Text.Json;

namespace Kestrune.Game.Services;

/// <summary>A remote configuration answer that is refused (too big, too deep, not an object of values).</summary>
public sealed class RemoteConfigFormatException(string message) : Exception(message);

/// <summary>Reads a remote configuration answer: one JSON object of key to value, every value kept as text.</summary>
public static class RemoteConfigDocument
{
    public const int MaxBytes = 10 * 1024 * 1024;
    public const int MaxDepth = 16;

    /// <summary>Reads and checks a configuration file (the command line checks it the same way before the game starts).</summary>
    public static Dictionary<string, string> ReadFile(string path)
    {
        // A pipe or a device is refused before it is opened; a file past the cap before it is read.
        return Parse(Kestrune.Engine.Storage.SafeFiles.ReadBytes(path, MaxBytes));
    }

    /// <summary>Reads at most <see cref="MaxBytes"/>; a longer stream is refused without reading it all.</summary>
    public static async Task<byte[]> ReadBounded(Stream s, CancellationToken ct)
    {
        var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buf, ct)) > 0)
        {
            if (ms.Length + n > MaxBytes) throw new RemoteConfigFormatException("answer larger than 10 MB");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    public static Dictionary<string, string> Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) when (e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase))
        { throw new RemoteConfigFormatException($"nested deeper than {MaxDepth} levels"); }
        catch (JsonException e) { throw new RemoteConfigFormatException("not valid JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFormatException("not a JSON object of key to value");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    // Kept as its text: reading it as a number or boolean fails like any bad value.
                    _ => p.Value.GetRawText(),
                };
            return map;
        }
    }
}
