/*
 * Runs one of four commands when the first argument is exactly its name, passing on the remaining
 * arguments, and otherwise gives the whole command line to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Mergolin.Bench.Autoplay;
using Mergolin.Bench.BigSave;
using Mergolin.Bench.GameEnd;
using Mergolin.Bench.HistoryPages;

namespace Mergolin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "autoplay") return AutoplayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "big-save") return BigSaveCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game-end") return GameEndCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "history-pages") return HistoryPagesCommand.Run(args[1..]);
        // The switcher finds benchmark classes by reflection over this assembly, so a new public
        // one needs no registration here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
