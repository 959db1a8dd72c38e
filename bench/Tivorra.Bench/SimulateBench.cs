using System.Diagnostics;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Board.Simulation;
using Tivorra.Game.State;

namespace Tivorra.Bench;

/// <summary>
/// "simulate": whole bot matches per second on one thread, with the step timing jumped over, for every mode
/// and player count, with and without the rule checker, and the bytes allocated per match. The baseline,
/// measured in the same run, is the floor under any match: building a fresh world and board and running its
/// first frame. The target is 50,000 Classic four-player matches per second per core.
/// Options: --matches N (per row, default 200), --seconds S (at most per row, default 3).
/// </summary>
public static class SimulateBench
{
    private const double Target = 50_000;

    public static int Run(string[] args)
    {
        int matches = Option(args, "--matches", 200);
        double seconds = Option(args, "--seconds", 3);
        var inv = CultureInfo.InvariantCulture;

        // Warm up every path for a second so that compilation and tiering are not measured.
        var warm = Stopwatch.StartNew();
        for (int m = 0; warm.Elapsed.TotalSeconds < 1; m++)
            SimulatedMatch.Play(m, 2 + 2 * (m % 2), (MyGameMode)(m % 3), check: m % 4 < 2);

        var floor = Measure(matches * 5, seconds, _ => { BuildOnly(); return (0, 0); });
        Console.WriteLine("simulate: bot matches per second on one thread, step timing jumped over");
        Console.WriteLine(string.Create(inv, $"baseline (fresh world, board and first frame, no play): {floor.MicrosPerMatch:0} us and {floor.KiBPerMatch:0} KiB per match = at most {floor.PerSecond:0} matches/s"));
        Console.WriteLine("mode     players  checked/s  rules/s  KiB/match  turns/match  frames/turn  vs baseline");

        double classicFour = 0;
        foreach (var mode in new[] { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master })
            foreach (var players in new[] { 2, 4 })
            {
                var check = Measure(matches, seconds, m => Turns(SimulatedMatch.Play(1000 + m, players, mode, check: true)));
                var rules = Measure(matches, seconds, m => Turns(SimulatedMatch.Play(1000 + m, players, mode, check: false)));
                if (mode == MyGameMode.Classic && players == 4) classicFour = rules.PerSecond;
                Console.WriteLine(string.Create(inv,
                    $"{mode,-8} {players,7}  {check.PerSecond,9:0}  {rules.PerSecond,7:0}  {rules.KiBPerMatch,9:0}  {rules.TurnsPerMatch,11:0}  {rules.FramesPerTurn,11:0.0}  {rules.MicrosPerMatch / floor.MicrosPerMatch,8:0.0}x"));
            }

        Console.WriteLine(string.Create(inv,
            $"target: 50,000 Classic four-player matches/s per core; measured {classicFour:0}/s without the checker = {100 * classicFour / Target:0.00}% of it, {Target / Math.Max(classicFour, 1e-9):0} times short"));
        return 0;
    }

    private static (int Turns, long Frames) Turns(MatchResult r) => (r.Turns, r.Frames);

    private readonly record struct Figures(double PerSecond, double MicrosPerMatch, double KiBPerMatch, double TurnsPerMatch, double FramesPerTurn);

    private static Figures Measure(int matches, double maxSeconds, Func<int, (int Turns, long Frames)> play)
    {
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long turns = 0, frames = 0;
        int done = 0;
        var clock = Stopwatch.StartNew();
        while (done < matches && (done == 0 || clock.Elapsed.TotalSeconds < maxSeconds))
        {
            var (t, f) = play(done);
            turns += t;
            frames += f;
            done++;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Figures(done / elapsed, elapsed * 1e6 / done, allocated / 1024.0 / done, (double)turns / done, turns == 0 ? 0 : (double)frames / turns);
    }

    private static void BuildOnly()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(0), Random = new SeededRandom(1), Name = "bench" });
        using (world.Enter()) BoardBuilder.Build(world.Scenes.SceneRoot, new BoardOptions { LocalPlayerAtSeat0 = false });
        new HeadlessHost(world).Step();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
