using System.Globalization;
using System.Text;

namespace Mergolin.Server.Players;

/// <summary>
/// Skeletons of strings as Unicode's security mechanisms (UTS #39) define them: decomposed, each character replaced by
/// its prototype from the confusables table, decomposed again. Two strings that look alike have the same skeleton.
/// The table is confusables.txt, built into the server (see server/tools/update-confusables).
/// </summary>
public static class Confusables
{
    private static readonly Lazy<Dictionary<int, string>> _table = new(Load);

    public static int Count => _table.Value.Count;

    public static string Skeleton(string s)
    {
        var table = _table.Value;
        var decomposed = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            if (table.TryGetValue(rune.Value, out var prototype)) sb.Append(prototype);
            else sb.Append(rune.ToString());
        }
        return sb.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(Confusables).Assembly.GetManifestResourceStream("Mergolin.Server.Players.confusables.txt")
            ?? throw new InvalidOperationException("the confusables table is not built into the server");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var table = new Dictionary<int, string>(6400);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var tab = line.IndexOf('\t');
            var source = int.Parse(line.AsSpan(0, tab), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var prototype = new StringBuilder();
            foreach (var part in line[(tab + 1)..].Split(' '))
                prototype.Append(char.ConvertFromUtf32(int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            table[source] = prototype.ToString();
        }
        return table;
    }
}
