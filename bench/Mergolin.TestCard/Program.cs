using Mergolin.Desktop;

namespace Mergolin.TestCard;

/// <summary>
/// Runs the desktop host with the test card in place of the game: the game's command line (window size,
/// smoke frames, screenshot, data folder...), the same window, renderer and input.
/// </summary>
public static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options == null)
        {
            Console.Error.WriteLine($"Mergolin test card: {parsed.Error ?? "nothing to run"}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        return new DesktopHost(parsed.Options with { TestScene = TestCard.Build }, Console.Error).Run();
    }
}
