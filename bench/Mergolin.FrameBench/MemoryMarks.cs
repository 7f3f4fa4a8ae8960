using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Mergolin.FrameBench;

/// <summary>The process's resident memory at named points of the start-up and the run, to see what each part costs.</summary>
internal sealed class MemoryMarks
{
    private readonly List<(string Name, long Resident)> _marks = new();

    public void Mark(string name) => _marks.Add((name, Resident()));

    public IReadOnlyList<(string Name, long Resident)> Marks => _marks;

    /// <summary>"before window 60, window 137 (+77), ..." in MB.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        long previous = 0;
        foreach (var (name, resident) in _marks)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{name} {resident >> 20}");
            if (previous > 0) text.Append(CultureInfo.InvariantCulture, $" ({((resident - previous) >> 20):+0;-0;+0})");
            previous = resident;
        }
        return text.ToString();
    }

    /// <summary>Resident memory now, in bytes.</summary>
    public static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>The most the process has held resident so far, in bytes.</summary>
    public static long Peak()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }
}
