using Mergolin.Server.Players;

namespace Mergolin.Server.Tests.Players;

public sealed class DisplayNameTests
{
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Zoë Kraus  ", "Zoë Kraus")]
    [InlineData("Zoe\u0308", "Zoë")]                  // decomposed accent is stored composed
    [InlineData("O'Brien", "O'Brien")]
    [InlineData("x_y-z.1", "x_y-z.1")]
    [InlineData("李小龙", "李小龙")]
    [InlineData("नमस्ते", "नमस्ते")]                  // marks on letters
    [InlineData("DROP TABLE players", "DROP TABLE players")]
    [InlineData("admin'--", "admin'--")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("Nguyễn", "Nguyễn")]                 // two accents on one letter
    public void Allowed_names_are_stored_trimmed_and_composed(string raw, string stored) =>
        Assert.Equal(stored, DisplayName.Validate(raw, out _));

    [Theory]
    [InlineData(null, "required")]
    [InlineData("", "3 to 20")]
    [InlineData("ab", "3 to 20")]
    [InlineData("abcdefghijklmnopqrstu", "3 to 20")]
    [InlineData("two  spaces", "one space")]
    [InlineData("tab\there", "U+0009")]
    [InlineData("zero\u200Bwidth", "U+200B")]
    [InlineData("evil\u202Eright", "U+202E")]
    [InlineData("smile😀", "U+1F600")]
    [InlineData("semi;colon", "U+003B")]
    [InlineData("<script>", "U+003C")]
    [InlineData("...", "at least one letter")]
    [InlineData("\u0301abc", "U+0301")]             // an accent on nothing
    [InlineData("Ann\uFE0F", "U+FE0F")]            // a variation selector (a mark by category, drawn as nothing)
    [InlineData("Ann\u034F", "U+034F")]            // combining grapheme joiner
    [InlineData("Ann\u3164x", "U+3164")]           // Hangul filler (a letter by category, drawn as nothing)
    [InlineData("Ann\u00ADx", "U+00AD")]           // soft hyphen
    [InlineData("Ann\u2066x", "U+2066")]           // bidi isolate
    [InlineData("Ann\u200Ex", "U+200E")]           // left-to-right mark
    [InlineData("Ann\u061Cx", "U+061C")]           // Arabic letter mark
    [InlineData("Ann\u0378x", "U+0378")]           // unassigned
    [InlineData("Ze\u0301\u0302\u0303\u0304d", "at most 3 accents")]
    public void Other_names_are_refused_with_the_reason(string? raw, string reason)
    {
        Assert.Null(DisplayName.Validate(raw, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void Half_a_surrogate_pair_is_not_text()
    {
        // Built here: theory data would be rewritten with a replacement character on its way to the test.
        Assert.Null(DisplayName.Validate("bad" + (char)0xD800 + "x", out var why));
        // 0xD800 opens a surrogate pair, and the x after it cannot close it.
        Assert.Contains("not valid text", why);
    }

    [Theory]
    [InlineData("Ann", "ANN")]
    [InlineData("ann", "Ａｎｎ")]                    // full-width letters
    [InlineData("Zoë", "ZOË")]
    [InlineData("Zoë", "Zoe\u0308")]                // decomposed
    [InlineData("Roger", "\U0001D411\U0001D428\U0001D420\U0001D41E\U0001D42B")]   // mathematical bold
    [InlineData("Roger", "R\u043Eger")]             // Cyrillic o
    [InlineData("Roger", "R0ger")]                   // digit zero
    [InlineData("Paypal", "\u0420aypal")]           // Cyrillic Er
    [InlineData("Σοφία", "ΣΟΦΊΑ")]                  // final sigma
    public void Names_that_differ_only_in_case_width_or_look_share_a_key(string a, string b) =>
        Assert.Equal(DisplayName.Key(a), DisplayName.Key(DisplayName.Validate(b, out _)!));

    [Theory]
    [InlineData("Roger", "Rodger")]
    [InlineData("Anna", "Anne")]
    [InlineData("李小龙", "李小虎")]
    public void Different_names_keep_different_keys(string a, string b) =>
        Assert.NotEqual(DisplayName.Key(a), DisplayName.Key(b));
}
