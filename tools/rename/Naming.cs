using System.Text;

namespace Mergolin.Tools.Rename;

/// <summary>The .NET forms of a name: PascalCase, camelCase and _camelCase, from any of the forms the code
/// was written in (lowerCamel, ALL_CAPS, snake_case, m_prefixed).</summary>
public static class Naming
{
    public static bool IsPascal(string name) =>
        name.Length > 0 && char.IsUpper(name[0]) && !name.Contains('_') && !IsShouting(name);

    public static bool IsCamel(string name) =>
        name.Length > 0 && char.IsLower(name[0]) && !name.Contains('_');

    public static bool IsUnderscoreCamel(string name) =>
        name.Length > 1 && name[0] == '_' && char.IsLower(name[1]) && !name[1..].Contains('_');

    public static bool IsInterface(string name) =>
        name.Length > 1 && name[0] == 'I' && IsPascal(name[1..]);

    public static string Pascal(string name)
    {
        var words = Words(name);
        var sb = new StringBuilder();
        foreach (var w in words) sb.Append(char.ToUpperInvariant(w[0])).Append(w[1..]);
        return sb.Length == 0 ? name : sb.ToString();
    }

    public static string Camel(string name)
    {
        var pascal = Pascal(name);
        if (pascal.Length == 0 || !char.IsLetter(pascal[0])) return pascal;
        // A leading acronym goes down whole (URLPath -> urlPath, ID -> id), a single capital alone.
        int run = 0;
        while (run < pascal.Length && char.IsUpper(pascal[run])) run++;
        if (run > 1 && run < pascal.Length && char.IsLower(pascal[run])) run--;
        return pascal[..run].ToLowerInvariant() + pascal[run..];
    }

    public static string UnderscoreCamel(string name) => "_" + Camel(name);

    public static string Interface(string name) =>
        name.Length > 1 && name[0] == 'I' && char.IsUpper(name[1]) ? "I" + Pascal(name[1..]) : "I" + Pascal(name);

    /// <summary>ALL_CAPS or a long all-capital word (NUMBERS): a constant in the C style.</summary>
    static bool IsShouting(string name)
    {
        int letters = 0;
        foreach (char c in name)
        {
            if (char.IsLower(c)) return false;
            if (char.IsLetter(c)) letters++;
        }
        return letters >= 4 || (name.Contains('_') && letters >= 2);
    }

    /// <summary>The words of a name: split at underscores (a leading m_/s_ prefix dropped); an all-capital
    /// word becomes Capitalised (FIELD_SIZE -> Field, Size); a mixed-case word keeps its inner capitals.</summary>
    static List<string> Words(string name)
    {
        string trimmed = name.TrimStart('_');
        if (trimmed.Length > 2 && (trimmed.StartsWith("m_") || trimmed.StartsWith("s_"))) trimmed = trimmed[2..];
        bool shouting = IsShouting(trimmed);
        var words = new List<string>();
        foreach (var part in trimmed.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            string w = part;
            bool allCaps = w.All(c => !char.IsLower(c));
            if (shouting || (allCaps && w.Length > 2 && trimmed.Contains('_'))) w = w[..1] + w[1..].ToLowerInvariant();
            // A word after the first that starts with a digit glues on as is (MAX_2 -> Max2).
            words.Add(w);
        }
        return words;
    }
}
