namespace Mergolin.Engine.UI;

/// <summary>The size of a label's text: how many lines it breaks into, the widest line and the block's height,
/// in canvas units.</summary>
public readonly record struct TextSize(int Lines, float Width, float Height);

/// <summary>
/// The advances of the game's two fonts, regular and bold, for font size 1, so that a label can be measured
/// without drawing it: lines break at '\n' and, with a wrap width, between words (a word longer than the
/// line breaks inside), the way the renderer breaks them. Without the font files it estimates.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>A line's height as a multiple of the font size (the gap from one line's top to the next's).</summary>
    public const float LineSpacing = 1.25f;
    private const int Covered = 0x250;

    private readonly float[] _regular;
    private readonly float[] _bold;

    private TextMetrics(float[] regular, float[] bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>About right for the game's fonts: 0.56 of the size a letter, 0.26 a space, more for bold.</summary>
    public static TextMetrics Estimate { get; } = new(Fill(0.56f, 0.26f), Fill(0.6f, 0.26f));

    /// <summary>The exact advances read from the two font files (an unreadable file falls back to the estimate).</summary>
    public static TextMetrics FromFonts(ReadOnlySpan<byte> regular, ReadOnlySpan<byte> bold)
    {
        var codepoints = Enumerable.Range(0, Covered).ToArray();
        var r = FontMetrics.Read(regular, codepoints)?.UnitAdvances() ?? Estimate._regular;
        var b = FontMetrics.Read(bold, codepoints)?.UnitAdvances() ?? Estimate._bold;
        return new TextMetrics(r, b);
    }

    private static float[] Fill(float letter, float space)
    {
        var a = new float[Covered];
        Array.Fill(a, letter);
        a[' '] = space;
        return a;
    }

    /// <summary>The advance of one character at font size 1 (the spaces that the renderer draws as a space, as one).</summary>
    public float Advance(char c, bool bold)
    {
        var table = bold ? _bold : _regular;
        int cp = c is '\t' or '\u00A0' or '\u2009' or '\u202F' ? ' ' : c;
        return cp < Covered ? table[cp] : table['?'];
    }

    public TextSize Measure(Text label) => Measure(label.Chars, label.FontSize, label.Bold, label.WrapWidth);

    public TextSize Measure(ReadOnlySpan<char> s, float fontSize, bool bold, float wrapWidth)
    {
        if (s.IsEmpty) return new TextSize(0, 0, 0);
        var advances = new Scaled(this, bold, fontSize);
        var size = new Widest();
        LineBreaker.Break(s, wrapWidth, ref advances, ref size);
        return new TextSize(size.Lines, size.Width, fontSize + (size.Lines - 1) * fontSize * LineSpacing);
    }

    /// <summary>Advances at a font size; control characters and surrogate halves count as '?', as drawn.</summary>
    private readonly struct Scaled(TextMetrics metrics, bool bold, float fontSize) : ICharAdvances
    {
        public float Of(char c) => metrics.Advance(char.IsSurrogate(c) || (c < ' ' && c != '\t') ? '?' : c, bold) * fontSize;
    }

    private struct Widest : ILineSink
    {
        public int Lines;
        public float Width;

        public void Line(int start, int end, float width)
        {
            Lines++;
            Width = Math.Max(Width, width);
        }
    }
}
