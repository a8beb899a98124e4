using System.Globalization;
using System.Text;

namespace Kestrune;

/// <summary>Makes text from files and command lines safe to print on one terminal line.</summary>
public static class Printable
{
    /// <summary>Control characters, stray surrogates and direction overrides become \xNN or \uNNNN.</summary>
    public static string Escape(string s) => Kestrune.Engine.Core.OneLine.Escape(s);

    /// <summary>
    /// Splits bytes into lines as UTF-8; a byte that is not valid UTF-8 is kept visible as the text \xNN
    /// instead of turning into an anonymous replacement character.
    /// </summary>
    public static List<string> DecodeLines(byte[] bytes)
    {
        var lines = new List<string>();
        var strict = new UTF8Encoding(false, true);
        int start = 0;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) start = 3;
        for (int i = start; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
            int end = i > start && bytes[i - 1] == (byte)'\r' ? i - 1 : i;
            if (i < bytes.Length || end > start) lines.Add(DecodeLine(bytes.AsSpan(start, end - start), strict));
            start = i + 1;
        }
        return lines;
    }

    static string DecodeLine(ReadOnlySpan<byte> line, UTF8Encoding strict)
    {
        try { return strict.GetString(line); }
        catch (DecoderFallbackException) { }
        var sb = new StringBuilder(line.Length + 8);
        int pos = 0;
        while (pos < line.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(line[pos..], out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done) { sb.Append(rune.ToString()); pos += used; }
            else { sb.Append("\\x").Append(line[pos].ToString("x2", CultureInfo.InvariantCulture)); pos++; }
        }
        return sb.ToString();
    }
}
