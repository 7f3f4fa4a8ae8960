/*
 * Parses the command line, answers help and version requests itself, and otherwise passes the
 * options to a DesktopHost, whose Run result becomes the exit status.
 */
namespace Mergolin.Desktop;

public static class Program
{
    // Windows wants the window's thread in a single-threaded apartment (needed by native builds there).
    [STAThread]
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.ShowVersion)
        {
            Console.Out.WriteLine(AppVersion.Title);
            return 0;
        }
        // Help and version are tested first, so they return 0 even if Options is null.
        if (parsed.Options == null)
        {
            Console.Error.WriteLine($"Mergolin: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        return new DesktopHost(parsed.Options, Console.Error).Run();
    }
}
