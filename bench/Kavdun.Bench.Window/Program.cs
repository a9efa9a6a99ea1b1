using System.Globalization;

namespace Kavdun.Bench.Window;

/// <summary>
/// The window figures, one per run of this program, each in a fresh process since raylib has one window per
/// process. bench/Kavdun.Bench starts it under its own X server and reads the "result" line it prints.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Kavdun.Bench.Window frames|bare|match|first-frame|latency|ranking-check [--name value ...]");
            return 2;
        }
        var options = new Options(args.Skip(1).ToArray());
        return args[0] switch
        {
            "frames" => GameFrames.Run(options),
            "bare" => BareFrames.Run(options),
            "match" => ScriptedMatch.Run(options),
            "first-frame" => FirstFrame.Run(options),
            "latency" => Latency.Run(options),
            "ranking-check" => RankingCheck.Run(options),
            var mode => Unknown(mode),
        };
    }

    private static int Unknown(string mode)
    {
        Console.Error.WriteLine($"Kavdun.Bench.Window: no figure called '{mode}'");
        return 2;
    }
}

/// <summary>"--name value" pairs.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> values = new();

    public Options(string[] args)
    {
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"expected --name, got '{args[i]}'");
            values[args[i][2..]] = args[i + 1];
        }
    }

    public string Text(string name, string fallback) => values.GetValueOrDefault(name, fallback);

    public int Int(string name, int fallback) =>
        values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
