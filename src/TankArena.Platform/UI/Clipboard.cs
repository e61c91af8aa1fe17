namespace TankArena.Platform.UI;

/// <summary>The system clipboard as text; input fields paste from it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or an empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard kept in memory, for headless worlds and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
