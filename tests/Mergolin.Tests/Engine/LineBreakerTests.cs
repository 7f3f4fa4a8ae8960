using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class LineBreakerTests
{
    // Every character one unit wide, so widths are character counts.
    private struct Unit : ICharAdvances
    {
        public float Of(char c) => 1;
    }

    private struct Collect : ILineSink
    {
        public List<string> Lines;
        public string Text;

        public void Line(int start, int end, float width) => Lines.Add($"{Text[start..end]}:{width}");
    }

    [Theory]
    [InlineData("", 0, ":0")]
    [InlineData("ab\ncd", 0, "ab:2|cd:2")]
    [InlineData("ab\r\ncd", 0, "ab:3|cd:2")]                      // the '\r' is measured, not drawn
    [InlineData("one two three", 7, "one two:7|three:5")]
    [InlineData("abcdefghij", 4, "abcd:4|efgh:4|ij:2")]            // a word longer than the line breaks inside
    [InlineData("a\uD83D\uDE00b", 0, "a\uD83D\uDE00b:3")]          // a surrogate pair counts once
    public void Text_breaks_at_newlines_and_between_words(string text, float wrap, string expected)
    {
        var advances = new Unit();
        var sink = new Collect { Lines = new(), Text = text };
        LineBreaker.Break(text, wrap, ref advances, ref sink);
        Assert.Equal(expected, string.Join("|", sink.Lines));
    }
}
