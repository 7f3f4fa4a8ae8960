/*
 * Checks the text form of a Token, a player id, a dot and the secret in 43 characters, and that a
 * token matches only the hash of its own secret.
 */
using Mergolin.Server.Players;

namespace Mergolin.Server.Tests.Players;

public sealed class TokenTests
{
    [Fact]
    public void A_token_reads_back_as_written_and_matches_only_its_own_hash()
    {
        var secret = Token.NewSecret();
        var text = new Token(42, secret).ToString();
        Assert.True(Token.TryParse(text, out var read));
        Assert.Equal(42, read.PlayerId);
        Assert.True(read.Matches(Token.Hash(secret)));

        // Cloned so that the original secret stays intact; one flipped bit is the smallest
        // difference a hash must show.
        var other = (byte[])secret.Clone();
        other[^1] ^= 1;
        Assert.False(read.Matches(Token.Hash(other)));
        Assert.NotEqual(Token.NewSecret(), Token.NewSecret());
    }

    /// <summary>
    /// 43 characters of 6 bits carry 258 bits, 2 more than the 32 bytes need, so the last character
    /// has bits that must be zero.
    /// </summary>
    private const string Secret43 = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";

    /// <summary>
    /// The id must be plain digits, above zero and within range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("12.")]
    [InlineData("." + Secret43)]
    [InlineData("0." + Secret43)]
    [InlineData("-1." + Secret43)]
    [InlineData("+1." + Secret43)]
    [InlineData("1 ." + Secret43)]
    [InlineData("abc." + Secret43)]
    [InlineData("99999999999999999999." + Secret43)]
    [InlineData("1." + Secret43 + "A")]
    [InlineData("1." + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("1.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA+/")]
    [InlineData("1.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA.AA")]
    [InlineData("1.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAB")]   // stray bits after the 32nd byte
    public void Anything_not_exactly_of_the_tokens_form_is_refused(string text) => Assert.False(Token.TryParse(text, out _));
}
