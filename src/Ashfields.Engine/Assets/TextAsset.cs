namespace Ashfields.Engine.Assets;

/// <summary>A text file of the game's content (tables, lists, data), read as UTF-8.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    public override string ToString() => Text;
}
