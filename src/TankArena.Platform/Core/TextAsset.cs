namespace TankArena.Platform.Core;

/// <summary>A named block of text that comes with a scene (a names list, a table).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Text = text ?? "";
    }

    public string Name { get; }
    public string Text { get; }

    public override string ToString() => $"text asset '{Name}' ({Text.Length} characters)";
}
