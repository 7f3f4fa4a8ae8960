using System.Globalization;

namespace Mergolin.LoadBench;

/// <summary>The bench's command line: --clients N, --seconds S, --warmup S, --scores N, and --flood N for the long-record
/// flood alone (N attackers beside the clients), --instances N for the open-loop run through nginx at --rate R
/// submissions a second.</summary>
public sealed record Options(int Clients, int Seconds, int Warmup, int Scores, int Flood = 0, int Instances = 0, int Rate = 500)
{
    public static Options? Parse(string[] args)
    {
        var o = new Options(64, 20, 5, 1_000_000);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0) return Usage($"{args[i]} needs a whole number");
            o = args[i] switch
            {
                "--clients" => o with { Clients = v },
                "--seconds" => o with { Seconds = v },
                "--warmup" => o with { Warmup = v },
                "--scores" => o with { Scores = v },
                "--flood" => o with { Flood = v },
                "--instances" => o with { Instances = v },
                "--rate" => o with { Rate = v },
                _ => null!,
            };
            if (o == null) return Usage($"unknown option {args[i]}");
        }
        return args.Length % 2 == 0 ? o : Usage("options come in pairs");
    }

    private static Options? Usage(string problem)
    {
        Console.Error.WriteLine($"load bench: {problem}\nusage: dotnet run -c Release --project bench/Mergolin.LoadBench -- [--clients 64] [--seconds 20] [--warmup 5] [--scores 1000000] [--flood 96] [--instances 3 --rate 500]");
        return null;
    }
}
