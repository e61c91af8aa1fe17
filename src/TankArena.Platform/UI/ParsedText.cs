using System.Text;

namespace TankArena.Platform.UI;

/// <summary>
/// A text and its rich-text parse, redone only when the text or the rich-text switch changes, so
/// a label that is set to the same string every frame costs nothing. A text copied in from a builder
/// is kept as characters and becomes a string only when someone asks for <see cref="Text"/>.
/// </summary>
internal sealed class ParsedText
{
    // Null while the text is held in _chars only.
    private string? _text = string.Empty;
    private char[] _chars = [];
    private int _length;
    private bool _rich = true;
    private bool _stale = true;

    public RichTextDocument Document { get; } = new();

    private ReadOnlySpan<char> Characters => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= string.Empty;
            if (value.AsSpan().SequenceEqual(Characters)) return;
            _text = value;
            _stale = true;
        }
    }

    /// <summary>Takes the builder's characters as the text; nothing is allocated once the buffer is large enough.</summary>
    public void Set(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Equals(Characters)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(0, _chars.AsSpan(), text.Length);
        _length = text.Length;
        _text = null;
        _stale = true;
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
        RichText.Parse(Characters, Document, _rich);
        _stale = false;
        return true;
    }
}
