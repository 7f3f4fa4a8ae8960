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

    /// <summary>Height of the font in canvas units.</summary>
    public float fontSize = 48;
    public bool bold;
    public TextAlign align = TextAlign.Center;
    /// <summary>Wraps lines longer than this (canvas units); 0 never wraps.</summary>
    public float wrapWidth;

    public string text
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
            _text = value ?? "";
            _inBuffer = false;
        }
    }

    /// <summary>What the label shows, without making a string.</summary>
    public ReadOnlySpan<char> chars => _inBuffer ? _buffer.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Shows a number in a format ("n0" for grouped whole numbers) of a culture.</summary>
    public void SetNumber(long value, string format, CultureInfo culture)
    {
        int written;
        while (!value.TryFormat(_buffer, out written, format, culture)) _buffer = new char[_buffer.Length * 2];
        _length = written;
        _inBuffer = true;
    }
}
