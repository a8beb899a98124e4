using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>
/// Semicolon-separated tables: a header line of column names, then one record per data line.
/// Also two-column key/value tables. Double quotes around a field are dropped; the "Type" and
/// "StringData" variants turn "|" into a space (spaces cannot be written inside those fields).
/// </summary>
public static class CSVReader
{
    public const string SPLIT_RE = ";";
    public const string LINE_SPLIT_RE = "\n|\r";
    public static readonly char[] TRIM_CHARS = { '"' };
    public const string space = "|";

    static readonly Regex s_split = new(SPLIT_RE, RegexOptions.Compiled);
    static readonly Regex s_lines = new(LINE_SPLIT_RE, RegexOptions.Compiled);
    static readonly Regex s_words = new("[ \n\r]", RegexOptions.Compiled);

    public static List<Dictionary<string, string>> Read(TextAsset data) =>
        ReadTable(data?.text, s_lines, bars: false);

    /// <summary>Reads the text resource at <paramref name="file"/>; none there gives an empty table.</summary>
    public static List<Dictionary<string, string>> Read(string file) =>
        Read(Resources.Load<TextAsset>(file));

    public static List<Dictionary<string, string>> ReadStringData(string data) => ReadTable(data, s_words, bars: true);
    public static List<Dictionary<string, string>> ReadStringDataType(string data) => ReadTable(data, s_lines, bars: true);
    public static Dictionary<string, string> ReadKeyValue(string data) => ReadPairs(data, s_lines);
    public static Dictionary<string, string> ReadKeyValueType(string data) => ReadPairs(data, s_words);

    static void UseEnglish()
    {
        var en = CultureInfo.GetCultureInfo("en-us");
        CultureInfo.CurrentCulture = en;
        CultureInfo.CurrentUICulture = en;
    }

    static string Clean(string field, bool bars)
    {
        field = field.Trim(TRIM_CHARS);
        return bars ? field.Replace(space, " ") : field;
    }

    static List<Dictionary<string, string>> ReadTable(string text, Regex lineSplit, bool bars)
    {
        UseEnglish();
        var table = new List<Dictionary<string, string>>();
        if (string.IsNullOrEmpty(text)) return table;
        var lines = lineSplit.Split(text);
        if (lines.Length <= 1) return table;
        var header = s_split.Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = s_split.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, string>();
            for (int j = 0; j < header.Length && j < values.Length; j++) entry[header[j]] = Clean(values[j], bars);
            table.Add(entry);
        }
        return table;
    }

    static Dictionary<string, string> ReadPairs(string text, Regex lineSplit)
    {
        UseEnglish();
        var pairs = new Dictionary<string, string>();
        if (text is null) return pairs;
        var lines = lineSplit.Split(text);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = s_split.Split(lines[i]);
            // A line without a value (no ';') has nothing to store.
            if (values.Length < 2 || values[0] == "") continue;
            pairs[Clean(values[0], true)] = Clean(values[1], true);
        }
        return pairs;
    }
}
