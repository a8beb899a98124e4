using Kestrune.Engine.Core;

namespace Kestrune.Engine.Storage;

/// <summary>Text resources read from files (tables, templates), through the same checks as every outside file.</summary>
public static class TextFiles
{
    /// <summary>The largest text resource read from a file.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>Reads a file as a text resource named after the file; null when it cannot be read.</summary>
    public static TextAsset? Load(string path)
    {
        try { return new TextAsset(Path.GetFileNameWithoutExtension(path), SafeFiles.ReadText(path, MaxBytes)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
