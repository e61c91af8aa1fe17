namespace TankArena.Platform.UI;

/// <summary>
/// A text and its rich-text parse, redone only when the text or the rich-text switch changes, so
/// a label that is set to the same string every frame costs nothing.
/// </summary>
internal sealed class ParsedText
{
    private string _text = string.Empty;
    private bool _rich = true;
    private bool _stale = true;

    public RichTextDocument Document { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _stale = true;
        }
    }

    public bool Rich
    {
        get => _rich;
        set
        {
            if (_rich == value) return;
            _rich = value;
            _stale = true;
        }
    }

    /// <summary>Parses again if something changed; true when it did, so layouts made from the old parse are stale.</summary>
    public bool Refresh()
    {
        if (!_stale) return false;
        RichText.Parse(_text, Document, _rich);
        _stale = false;
        return true;
    }
}
