using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tivorra.Game.State;

namespace Tivorra.Game.Board.Simulation;

/// <summary>
/// The "simulate" command: plays whole bot matches on the rules alone, or with <c>board</c> headless through the
/// board's own controllers, and checks every roll and move against an independent model of the rules. Match m of
/// a run plays with the match seed seed + m, so a violation can be replayed alone with that seed and one match;
/// both ways play the same matches.
/// </summary>
public static class Simulator
{
    /// <summary>Violations written out in full on the readable report.</summary>
    private const int ListedViolations = 10;

    /// <summary>
    /// Plays <paramref name="matches"/> matches and writes the report; the last line on <paramref name="stdout"/>
    /// is one JSON object. Returns 0 when no rule was broken, 1 when one was, 2 for bad arguments.
    /// </summary>
    public static int Run(int matches, int players, MyGameMode mode, int seed, bool json, TextWriter stdout, TextWriter stderr, bool board = false)
    {
        if (matches < 0 || players is not (2 or 4) || !Enum.IsDefined(mode))
        {
            stderr.WriteLine("simulate: --matches must be 0 or more, --players 2 or 4, --mode Classic, Quick or Master");
            return 2;
        }

        long turns = 0, violations = 0;
        Violation? firstViolation = null;
        var listed = new List<Violation>();
        var clock = Stopwatch.StartNew();
        var lastProgress = clock.Elapsed;
        for (int m = 0; m < matches; m++)
        {
            int matchSeed = unchecked(seed + m);
            var result = board ? SimulatedMatch.Play(matchSeed, players, mode) : CoreMatch.Play(matchSeed, players, mode);
            turns += result.Turns;
            violations += result.ViolationCount;
            foreach (var v in result.Violations)
            {
                firstViolation ??= v;
                if (listed.Count < ListedViolations) listed.Add(v);
            }
            if (clock.Elapsed - lastProgress >= TimeSpan.FromSeconds(2))
            {
                lastProgress = clock.Elapsed;
                stderr.WriteLine($"simulate: {m + 1}/{matches} matches, {violations} violations, {Rate(m + 1, clock.Elapsed):0} matches/s");
            }
        }

        double rate = Rate(matches, clock.Elapsed);
        if (!json)
        {
            stdout.WriteLine($"{matches} {mode} matches of {players} bots from seed {seed}{(board ? " on the board" : "")}: {turns} turns, {violations} violations, {rate:0.0} matches/s");
            foreach (var v in listed) stdout.WriteLine("violation: " + v);
        }
        stdout.WriteLine(Json(mode, players, matches, violations, turns, rate, firstViolation));
        return violations == 0 ? 0 : 1;
    }

    private static double Rate(int matches, TimeSpan elapsed) => elapsed.TotalSeconds > 0 ? matches / elapsed.TotalSeconds : 0;

    /// <summary>The report's last line: {"mode","players","matches","violations","turns","matchesPerSecond","firstViolation"}.</summary>
    internal static string Json(MyGameMode mode, int players, int matches, long violations, long turns, double rate, Violation? first)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("mode", mode.ToString());
            w.WriteNumber("players", players);
            w.WriteNumber("matches", matches);
            w.WriteNumber("violations", violations);
            w.WriteNumber("turns", turns);
            w.WriteNumber("matchesPerSecond", Math.Round(rate, 1));
            if (first is null) w.WriteNull("firstViolation");
            else
            {
                w.WriteStartObject("firstViolation");
                w.WriteNumber("matchSeed", first.MatchSeed);
                w.WriteNumber("turn", first.Turn);
                w.WriteString("rule", first.Rule);
                w.WriteString("detail", first.Detail);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
