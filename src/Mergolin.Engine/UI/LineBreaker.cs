namespace Mergolin.Engine.UI;

/// <summary>The advance of each character as it is drawn, already at the size wanted.</summary>
public interface ICharAdvances
{
    float Of(char c);
}

/// <summary>Told each line, in order, that a text breaks into.</summary>
public interface ILineSink
{
    void Line(int start, int end, float width);
}

/// <summary>
/// Breaks a text into lines at '\n' and, with a wrap width, between words (a word longer than the line breaks
/// inside it). The renderer and the measurer both break through here, so a label is measured as it is drawn.
/// A low surrogate adds nothing (its pair counts once); a line ended by "\r\n" ends before the '\r'. The last
/// line is always told, empty or not. Generic over structs, so the per-character calls cost no dispatch.
/// </summary>
public static class LineBreaker
{
    public static void Break<TAdvances, TSink>(ReadOnlySpan<char> s, float wrap, ref TAdvances advances, ref TSink sink)
        where TAdvances : struct, ICharAdvances
        where TSink : struct, ILineSink
    {
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        float space = advances.Of(' ');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsLowSurrogate(c)) continue;
            if (c == '\n')
            {
                int end = i;
                while (end > lineStart && s[end - 1] == '\r') end--;
                sink.Line(lineStart, end, width);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float advance = advances.Of(c);
            if (wrap > 0 && c != ' ' && width + advance > wrap && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    sink.Line(lineStart, lastSpace, widthAtSpace);
                    width -= widthAtSpace + space;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    sink.Line(lineStart, i, width);
                    width = 0;
                    lineStart = i;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
        }
        sink.Line(lineStart, s.Length, width);
    }
}
