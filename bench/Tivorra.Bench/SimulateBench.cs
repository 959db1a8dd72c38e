using System.Diagnostics;
using System.Globalization;
using Tivorra.Game.Board.Simulation;
using Tivorra.Game.State;

namespace Tivorra.Bench;

/// <summary>
/// "simulate": whole bot matches per second on one thread, for every mode and table, played on the rules alone
/// and, as the baseline doing the same work, through the full board (world, frames, coroutines and tweens, with
/// the step timing jumped over). Both play the same matches from the same seeds without the rule checker. Each
/// row is the median of several interleaved rounds; the allocation per match is measured on the same thread.
/// The target is 50,000 Classic four-player matches per second per core and under 20 KB per match.
/// Options: --rounds R (default 5), --seconds S (per measurement, default 0.4).
/// </summary>
public static class SimulateBench
{
    private const double TargetRate = 50_000;
    private const double TargetBytes = 20 * 1024;

    public static int Run(string[] args)
    {
        int rounds = (int)Option(args, "--rounds", 5);
        double seconds = Option(args, "--seconds", 0.4);
        var inv = CultureInfo.InvariantCulture;
        var tables = new List<(MyGameMode Mode, int Players)>();
        foreach (var mode in new[] { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master })
            foreach (var players in new[] { 2, 4 }) tables.Add((mode, players));

        // Warm both paths up so that compilation and tiering are not measured.
        var warm = Stopwatch.StartNew();
        for (int m = 0; warm.Elapsed.TotalSeconds < 1.5; m++)
        {
            var (mode, players) = tables[m % tables.Count];
            CoreMatch.Play(m, players, mode, check: false);
            if (m % 50 == 0) SimulatedMatch.Play(m, players, mode, check: false);
        }

        var core = tables.Select(_ => new List<Figures>()).ToArray();
        var board = tables.Select(_ => new List<Figures>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int t = 0; t < tables.Count; t++)
            {
                var (mode, players) = tables[t];
                int seed = 1000 + round * 100_000;
                core[t].Add(Measure(seconds, m => CoreMatch.Play(seed + m, players, mode, check: false).Turns));
                board[t].Add(Measure(seconds, m => SimulatedMatch.Play(seed + m, players, mode, check: false).Turns));
            }

        Console.WriteLine(string.Create(inv, $"simulate: bot matches per second on one thread, median of {rounds} interleaved rounds of {seconds:0.0} s each"));
        Console.WriteLine("mode     players   rules alone/s  bytes/match  turns/match   full board/s  bytes/match   ratio");
        double coreRate = 0, boardRate = 0, coreBytes = 0;
        for (int t = 0; t < tables.Count; t++)
        {
            var (mode, players) = tables[t];
            var c = Median(core[t]);
            var b = Median(board[t]);
            if (mode == MyGameMode.Classic && players == 4) (coreRate, boardRate, coreBytes) = (c.PerSecond, b.PerSecond, c.BytesPerMatch);
            Console.WriteLine(string.Create(inv,
                $"{mode,-8} {players,7}  {c.PerSecond,14:0}  {c.BytesPerMatch,11:0}  {c.TurnsPerMatch,11:0}  {b.PerSecond,13:0.0}  {b.BytesPerMatch,11:0}  {c.PerSecond / b.PerSecond,6:0}x"));
        }
        Console.WriteLine(string.Create(inv,
            $"target: {TargetRate:0} Classic four-player matches/s per core on the rules alone, measured {coreRate:0} ({100 * coreRate / TargetRate:0}%); under {TargetBytes:0} bytes per match, measured {coreBytes:0}"));
        Console.WriteLine(string.Create(inv,
            $"{{\"coreMatchesPerSecond\":{coreRate:0.0},\"boardMatchesPerSecond\":{boardRate:0.0},\"bytesPerMatch\":{coreBytes:0}}}"));
        return 0;
    }

    private readonly record struct Figures(double PerSecond, double BytesPerMatch, double TurnsPerMatch);

    private static Figures Measure(double seconds, Func<int, int> play)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long turns = 0;
        int done = 0;
        var clock = Stopwatch.StartNew();
        while (done == 0 || clock.Elapsed.TotalSeconds < seconds) turns += play(done++);
        double elapsed = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Figures(done / elapsed, (double)allocated / done, (double)turns / done);
    }

    private static Figures Median(List<Figures> runs)
    {
        static double Mid(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        return new Figures(Mid(runs.Select(r => r.PerSecond)), Mid(runs.Select(r => r.BytesPerMatch)), Mid(runs.Select(r => r.TurnsPerMatch)));
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
