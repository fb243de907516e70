namespace Legions.UI.Framework;

/// <summary>A named text resource, such as one language table.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;
}
