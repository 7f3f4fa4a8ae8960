namespace Mergolin.Tests.Support;

/// <summary>
/// The long fault soak (tests/soak/fault-soak) runs some of the fault tests with bigger counts and gathers
/// what they tried, what survived and what was lost into one file. In the suite neither is set and the
/// tests run their usual counts.
/// </summary>
public static class SoakReport
{
    private const string FileVariable = "MERGOLIN_SOAK_REPORT";
    private static readonly object _gate = new();

    /// <summary>The count the soak asks for in this variable, or the suite's own.</summary>
    public static int Count(string variable, int inSuite) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int n) && n > 0 ? n : inSuite;

    /// <summary>One line "WHAT: tried N, survived N, lost N" (and the first losses) when the soak asked for a report.</summary>
    public static void Write(string what, int tried, IReadOnlyCollection<string> lost)
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(path)) return;
        var lines = new List<string> { $"{what}: tried {tried}, survived {tried - lost.Count}, lost {lost.Count}" };
        lines.AddRange(lost.Take(5).Select(l => "  lost: " + l));
        lock (_gate) File.AppendAllLines(path, lines);
    }
}
