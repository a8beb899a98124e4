using System.Text;

namespace Kestrune.Engine.Core;

/// <summary>Makes text from outside (files, servers, command lines) safe to show on one line of a log or terminal.</summary>
public static class OneLine
{
    /// <summary>Control characters, stray surrogates and direction overrides become \xNN or \uNNNN; a backslash stays as it is.</summary>
    public static string Escape(string s)
    {
        if (s is null) return "";
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            bool bad = !pair && (char.IsControl(c) || char.IsSurrogate(c) || IsFormatOverride(c));
            if (!bad)
            {
                sb?.Append(c);
                if (pair) { sb?.Append(s[i + 1]); i++; }
                continue;
            }
            sb ??= new StringBuilder(s, 0, i, s.Length + 16);
            sb.Append(c < 0x100 ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>
    /// At most <paramref name="max"/> characters of <paramref name="s"/>, escaped; a longer text is cut and says how
    /// long it was, so an error about a 10 MB line stays a readable line.
    /// </summary>
    public static string Clip(string s, int max = 120)
    {
        if (s is null) return "";
        if (s.Length <= max) return Escape(s);
        int cut = max;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return Escape(s[..cut]) + $"… ({s.Length} characters)";
    }

    static bool IsFormatOverride(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\uFEFF';
}
