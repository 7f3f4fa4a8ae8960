using System.Globalization;
using System.Text;

namespace Mergolin.Server.Players;

/// <summary>
/// The rules for a name that other players see on the leaderboards. A name is trimmed and put in Unicode's
/// composed form; it then has 3 to 20 characters: letters (with their accents), digits, single spaces between
/// words, and <c>- _ . '</c>, with at least one letter or digit. Nothing invisible, no control or direction marks, no
/// symbols, no unassigned code points, at most <see cref="MaxMarks"/> accents on one letter. Two names that differ only
/// in letter case, character width or style (mathematical bold), or that look alike across scripts (a Cyrillic "о" for
/// a Latin "o"), are the same name (see <see cref="Key"/>).
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    /// <summary>The most combining marks one letter may carry (Vietnamese needs two; more is stacking).</summary>
    public const int MaxMarks = 3;

    /// <summary>The name as it will be stored, or null with the reason it is not allowed.</summary>
    public static string? Validate(string? raw, out string reason)
    {
        reason = "";
        if (raw == null)
        {
            reason = "a name is required";
            return null;
        }
        string name;
        try
        {
            name = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            reason = "the name is not valid text";
            return null;
        }
        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength || length > MaxLength)
        {
            reason = $"a name has {MinLength} to {MaxLength} characters";
            return null;
        }
        bool afterLetter = false, anyLetterOrDigit = false;
        for (int i = 0; i < name.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (category != UnicodeCategory.Surrogate && IsIgnorable(char.ConvertToUtf32(name, i)))
                category = UnicodeCategory.Format;   // invisible however classed: variation selectors, fillers, joiners
            bool ok;
            switch (category)
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber:
                    ok = true;
                    afterLetter = anyLetterOrDigit = true;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    ok = afterLetter;   // an accent belongs on a letter
                    break;
                case UnicodeCategory.Surrogate:
                    reason = "the name is not valid text";
                    return null;
                default:
                    ok = name[i] is '-' or '_' or '.' or '\'' || (name[i] == ' ' && name[i - 1] != ' ');
                    afterLetter = false;
                    break;
            }
            if (!ok)
            {
                reason = name[i] == ' '
                    ? "words in a name are separated by one space"
                    : $"a name has letters, digits, spaces and - _ . ' only (not U+{char.ConvertToUtf32(name, i - (char.IsLowSurrogate(name[i]) ? 1 : 0)):X4})";
                return null;
            }
            if (char.IsHighSurrogate(name[i])) i++;
        }
        if (MostMarksOnOneLetter(name) > MaxMarks)
        {
            reason = $"a letter has at most {MaxMarks} accents";
            return null;
        }
        if (!anyLetterOrDigit)
        {
            reason = "a name has at least one letter or digit";
            return null;
        }
        return name;
    }

    /// <summary>The form under which names are unique: compatibility-folded (full-width and mathematical letters become
    /// the plain ones), case-folded, then reduced to its skeleton as Unicode's confusables table defines (each character
    /// replaced by the one it is mistaken for), in lower case again since some look-alikes are capitals ("0" is "O").</summary>
    public static string Key(string name) => Fold(Confusables.Skeleton(Fold(name)));

    /// <summary>NFKC and case folding: upper then lower case catches the forms that lower case alone keeps apart (a final
    /// sigma), and NFKC again composes what case mapping left decomposed.</summary>
    private static string Fold(string s) =>
        s.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>The longest run of combining marks in the decomposed name (composed letters hide some of them).</summary>
    private static int MostMarksOnOneLetter(string name)
    {
        int most = 0, run = 0;
        foreach (var rune in name.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            run = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.EnclosingMark ? run + 1 : 0;
            most = Math.Max(most, run);
        }
        return most;
    }

    /// <summary>Unicode's default-ignorable code points: drawn as nothing, whatever their category.</summary>
    private static bool IsIgnorable(int c) => c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
        or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
        or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
}
