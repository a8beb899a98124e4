namespace Kestrune.Engine.Core;

/// <summary>A text resource (a table, a template) loaded by path through <see cref="Resources"/>.</summary>
public sealed class TextAsset : Asset
{
    public string text { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text ?? ""; }

    public override string ToString() => text;
}
