using Mergolin.Desktop;

namespace Mergolin.FrameBench;

/// <summary>
/// Runs the desktop host with the real game playing itself and prints the frame report: the same window,
/// renderer, input, pictures and fonts as the shipped program, whose own loop is replaced by the bench's.
/// </summary>
public static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        var parsed = BenchCommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.WriteLine(BenchCommandLine.Usage);
            return 0;
        }
        if (parsed.ShowVersion)
        {
            Console.Out.WriteLine(AppVersion.Title);
            return 0;
        }
        if (parsed.Options == null)
        {
            Console.Error.WriteLine($"Mergolin frame bench: {parsed.Error}");
            Console.Error.WriteLine(BenchCommandLine.Usage);
            return 2;
        }
        return new DesktopHost(parsed.Options, Console.Error).Run();
    }
}
