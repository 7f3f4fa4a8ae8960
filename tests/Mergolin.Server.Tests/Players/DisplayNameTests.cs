/*
 * Checks DisplayName, where Validate returns the name to store, or null with the reason in its out
 * parameter, and Key gives the form by which two names count as the same. Key is meant for names
 * that have passed Validate.
 */
using Mergolin.Server.Players;

namespace Mergolin.Server.Tests.Players;

public sealed class DisplayNameTests
{
    /// <summary>
    /// Quotes and SQL words are plain text here and must come back unchanged. The last row has 20
    /// letters, the longest name allowed.
    /// </summary>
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
    public void Allowed_names_are_stored_trimmed_and_composed(string raw, string stored) =>
        Assert.Equal(stored, DisplayName.Validate(raw, out _));

    /// <summary>
    /// The second value is only a part of the message. Lengths 2 and 21 lie just outside the range,
    /// and U+1F600 shows that a surrogate pair is reported as one character.
    /// </summary>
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

    /// <summary>
    /// The second name goes through Validate first, as a name on its way to being stored would, so
    /// it has to be an allowed one.
    /// </summary>
    [Theory]
    [InlineData("Ann", "ANN")]
    [InlineData("ann", "Ａｎｎ")]                    // full-width letters
    [InlineData("Zoë", "ZOË")]
    public void Names_that_differ_only_in_case_or_width_share_a_key(string a, string b) =>
        Assert.Equal(DisplayName.Key(a), DisplayName.Key(DisplayName.Validate(b, out _)!));
}
