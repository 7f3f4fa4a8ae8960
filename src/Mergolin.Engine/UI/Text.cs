using System.Globalization;

namespace Mergolin.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>Text label: drawn with the game font at its shown size, centred vertically on its position;
/// horizontally it starts, centres or ends there. Numbers that change every frame can be set with
/// <see cref="SetNumber"/>, which formats into a buffer of the label's own and allocates nothing.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private char[] _buffer = new char[32];
    private int _length;
    private bool _inBuffer;

    private float _fontSize = 48;
    private bool _bold;
    private TextAlign _align = TextAlign.Center;
    private float _wrapWidth;

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public TextAlign Align { get => _align; set => SetDrawn(ref _align, value); }
    /// <summary>Wraps lines longer than this (canvas units); 0 never wraps.</summary>
    public float WrapWidth { get => _wrapWidth; set => SetDrawn(ref _wrapWidth, value); }

    public string Content
    {
        get
        {
            if (_inBuffer)
            {
                _text = new string(_buffer, 0, _length);
                _inBuffer = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value)) Changed();
            _text = value;
            _inBuffer = false;
        }
    }

    /// <summary>What the label shows, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _inBuffer ? _buffer.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Shows a number in a format ("n0" for grouped whole numbers) of a culture.</summary>
    public void SetNumber(long value, string format, CultureInfo culture)
    {
        Span<char> formatted = stackalloc char[64];
        if (value.TryFormat(formatted, out int written, format, culture))
        {
            if (_inBuffer && formatted[..written].SequenceEqual(_buffer.AsSpan(0, _length))) return;   // the same text
            if (_buffer.Length < written) _buffer = new char[Math.Max(written, _buffer.Length * 2)];
            formatted[..written].CopyTo(_buffer);
        }
        else
        {
            while (!value.TryFormat(_buffer, out written, format, culture)) _buffer = new char[_buffer.Length * 2];
        }
        _length = written;
        _inBuffer = true;
        Changed();
    }

}
