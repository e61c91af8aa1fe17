using Raylib_cs;
using TankArena.Platform.UI;

namespace TankArena.Desktop.Ui;

/// <summary>The system clipboard through raylib (needs the window to be open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? string.Empty; }
        catch (Exception) { return string.Empty; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
