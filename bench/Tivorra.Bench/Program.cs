/*
 * Starts the benchmark named by the first argument and hands it the remaining ones. `Main` looks
 * the name up in the `Benches` table and awaits the entry's task, whose result becomes the
 * process's exit code. Without a known name it prints the table as usage instead.
 */
namespace Tivorra.Bench;

/// <summary>
/// `dotnet run --project bench/Tivorra.Bench -- NAME [options]`: runs one benchmark. Each prints its
/// figures beside a baseline measured in the same run; the last line of its output is one JSON object.
/// </summary>
public static class Program
{
    /// <summary>
    /// The key is matched exactly, case included. Benchmarks that return a plain int run to their
    /// end inside the lambda, and `Task.FromResult` only gives their exit code the common
    /// signature.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], Task<int>> Run)> Benches = new()
    {
        ["frame"] = ("frame time of the start screen against an empty frame, start-up time, memory (needs a display)", a => Task.FromResult(FrameBench.Run(a))),
        ["signin"] = ("sign-ins and profile writes per second against the server on loopback", SignInBench.Run),
        ["wallet"] = ("wallet operations per second over HTTP beside the user-data batch write", WalletBench.Run),
        ["match-frame"] = ("frame time of GameScene mid four-player match against an empty frame, and memory (needs a display)", a => Task.FromResult(MatchFrameBench.Run(a))),
        ["relay"] = ("room-hub deliveries, latency, CPU, allocations and idle memory beside a bare SignalR group relay", RelayBench.Run),
        ["referee"] = ("matches refereed per second on one core beside the same matches on the rules alone", RefereeBench.Run),
        ["cluster"] = ("two servers on PostgreSQL and Redis, one killed half way: delivery, rejoin time, wallet ledger", ClusterBench.Run),
        ["simulate"] = ("bot matches per second and allocation per match, per mode and table", a => Task.FromResult(SimulateBench.Run(a))),
    };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("Usage: Tivorra.Bench NAME [options]");
            foreach (var (name, b) in Benches) Console.Error.WriteLine($"  {name,-8} {b.About}");
            // Asking for help, or giving no name, counts as success; `-h` gets here because it is
            // no key of the table. A mistyped name returns 2.
            return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
        }
        return await bench.Run(args[1..]);
    }
}
