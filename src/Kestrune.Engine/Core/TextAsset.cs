namespace Kestrune.Engine.Core;

/// <summary>A text resource (a table, a template) loaded by path through <see cref="Resources"/>.</summary>
public sealed class TextAsset : Asset
{
    public string text { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text ?? ""; }

    /// <summary>The largest text resource read from a file.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>Reads a file as a text resource named after the file; null when it cannot be read.</summary>
    public static TextAsset FromFile(string path)
    {
        try { return new TextAsset(Path.GetFileNameWithoutExtension(path), Storage.SafeFiles.ReadText(path, MaxBytes)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public override string ToString() => text;
}
