namespace Mergolin.Rules;

/// <summary>
/// The digits of a record's times (see <see cref="RecordJson"/>): each number in base 32, most significant digit
/// first, its last digit one of a-z 0-5 and each digit before it one of A-Z 6-9 - _, so that the numbers follow one
/// another without separators and every character is one a JSON string holds as it is.
/// </summary>
internal static class RecordTimes
{
    private const string LastDigits = "abcdefghijklmnopqrstuvwxyz012345";
    private const string LeadingDigits = "ABCDEFGHIJKLMNOPQRSTUVWXYZ6789-_";

    /// <summary>A time takes at most this many digits (32^7 is past the largest whole number kept).</summary>
    public const int MaxDigits = 7;

    // Each ASCII character's digit: 0-31 a last digit, 32-63 a leading one (less 32), -1 none.
    private static readonly sbyte[] _digits = MakeDigits();

    private static sbyte[] MakeDigits()
    {
        var table = new sbyte[128];
        Array.Fill(table, (sbyte)-1);
        for (int d = 0; d < 32; d++)
        {
            table[LastDigits[d]] = (sbyte)d;
            table[LeadingDigits[d]] = (sbyte)(d + 32);
        }
        return table;
    }

    /// <summary>The character's digit: 0 to 31 for a last digit, 32 to 63 for a leading one (the digit plus 32), -1 for
    /// a character that is no digit.</summary>
    public static int Digit(byte c) => c < 128 ? _digits[c] : -1;

    /// <summary>How many digits <paramref name="ms"/> takes.</summary>
    public static int Length(int ms)
    {
        int n = 1;
        for (uint v = (uint)ms >> 5; v != 0; v >>= 5) n++;
        return n;
    }

    /// <summary>Writes <paramref name="ms"/> at the start of <paramref name="into"/>; returns how many bytes it took.</summary>
    public static int Write(int ms, Span<byte> into)
    {
        int n = Length(ms);
        uint v = (uint)ms;
        into[n - 1] = (byte)LastDigits[(int)(v & 31)];
        for (int i = n - 2; i >= 0; i--)
        {
            v >>= 5;
            into[i] = (byte)LeadingDigits[(int)(v & 31)];
        }
        return n;
    }
}
