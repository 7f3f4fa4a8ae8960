using System.Globalization;
using System.Text;

namespace Mergolin.Server.Players;

/// <summary>
/// The rules for a name that other players see on the leaderboards. A name is trimmed and put in Unicode's
/// composed form; it then has 3 to 20 characters: letters (with their accents), digits, single spaces between
/// words, and <c>- _ . '</c>, with at least one letter or digit. Nothing invisible, no control or direction marks, no symbols. Two names that
/// differ only in letter case or character width are the same name (see <see cref="Key"/>).
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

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
        if (!anyLetterOrDigit)
        {
            reason = "a name has at least one letter or digit";
            return null;
        }
        return name;
    }

    /// <summary>The form under which names are unique: compatibility-folded (full-width letters become the plain
    /// ones) and in lower case.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
}
