using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;

namespace Mergolin.Server.Players;

/// <summary>
/// A player's secret: "ID.SECRET", the player's id and 32 random bytes in URL-safe base64. The server keeps only
/// the SHA-256 of the secret (the secret is random enough that a plain hash cannot be reversed) and compares
/// hashes in constant time.
/// </summary>
public readonly record struct Token(long PlayerId, byte[] Secret)
{
    public const int SecretBytes = 32;
    private const int SecretChars = 43;   // 32 bytes in base64 without padding

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);

    public static byte[] Hash(ReadOnlySpan<byte> secret) => SHA256.HashData(secret);

    public override string ToString() => PlayerId.ToString(CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(Secret);

    /// <summary>Reads a token; false for anything that is not exactly of the token's form.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Token token)
    {
        token = default;
        int dot = text.IndexOf('.');
        if (dot <= 0 || dot > 19 || text.Length - dot - 1 != SecretChars) return false;
        var id = text[..dot];
        foreach (var c in id) if (c is < '0' or > '9') return false;
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) || playerId <= 0) return false;
        foreach (var c in text[(dot + 1)..])
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        var secret = new byte[SecretBytes];
        try
        {
            // It throws, rather than answering false, for a last character with stray low bits.
            if (!Base64Url.TryDecodeFromChars(text[(dot + 1)..], secret, out int written) || written != SecretBytes) return false;
        }
        catch (FormatException)
        {
            return false;
        }
        token = new Token(playerId, secret);
        return true;
    }

    /// <summary>True when the secret hashes to the stored hash; the comparison takes the same time wherever they differ.</summary>
    public bool Matches(ReadOnlySpan<byte> storedHash) => CryptographicOperations.FixedTimeEquals(Hash(Secret), storedHash);
}
