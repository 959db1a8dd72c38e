/*
 * Runs whole bot matches through the simulator and checks both its reports and its rule checker.
 * The report tests go through Run, which captures the text output and the exit code. The remaining
 * tests break a match on purpose, either by altering states in CoreMatch or by changing a built
 * board in SimulatedMatch, and expect the checker to name the broken rule. They try several seeds,
 * because a single match need not reach the situation that exposes the fault.
 */
using System.Text.Json;
using Tivorra.Game.Board;
using Tivorra.Game.Board.Simulation;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>The simulator: whole bot matches checked by an independent model, and a report ending in one JSON line.</summary>
public class SimulatorTests
{
    /// <summary>
    /// The writers stand in for the console, so the report can be read back as text; board chooses
    /// between the rules alone and the full board.
    /// </summary>
    private static (int Code, string Out, string Err) Run(int matches, int players, MyGameMode mode, int seed, bool json, bool board = false)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Simulator.Run(matches, players, mode, seed, json, stdout, stderr, board);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 2, false)]
    [InlineData(MyGameMode.Classic, 4, false)]
    [InlineData(MyGameMode.Quick, 2, false)]
    [InlineData(MyGameMode.Quick, 4, false)]
    [InlineData(MyGameMode.Master, 2, false)]
    [InlineData(MyGameMode.Master, 4, false)]
    [InlineData(MyGameMode.Classic, 4, true)]
    [InlineData(MyGameMode.Quick, 2, true)]
    [InlineData(MyGameMode.Master, 4, true)]
    public void Bot_matches_end_without_breaking_a_rule_on_the_rules_alone_and_on_the_board(MyGameMode mode, int players, bool board)
    {
        // A fixed seed keeps each row repeatable. The JSON report is taken from the last line of
        // the output, whatever is printed before it.
        var (code, output, _) = Run(25, players, mode, 11, json: true, board);

        var report = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal(mode.ToString(), report.GetProperty("mode").GetString());
        Assert.Equal(players, report.GetProperty("players").GetInt32());
        Assert.Equal(25, report.GetProperty("matches").GetInt32());
        Assert.Equal(0, report.GetProperty("violations").GetInt64());
        // An average of more than ten turns a match guards against matches that end at once and so
        // report no violations without having tested anything.
        Assert.True(report.GetProperty("turns").GetInt64() > 25 * 10);
        Assert.True(report.GetProperty("matchesPerSecond").GetDouble() > 0);
        Assert.Equal(JsonValueKind.Null, report.GetProperty("firstViolation").ValueKind);
        Assert.Equal(0, code);
    }

    [Fact]
    public void The_same_seed_gives_the_same_result()
    {
        // The rate depends on how fast the machine runs, so it is cut out before comparing;
        // everything else in the line must follow from the seed alone. Seed 6 then shows that the
        // seed has an effect at all.
        static string WithoutRate(string line) => System.Text.RegularExpressions.Regex.Replace(line, "\"matchesPerSecond\":[^,]*", "");
        var a = Run(10, 4, MyGameMode.Master, 5, json: true);
        var b = Run(10, 4, MyGameMode.Master, 5, json: true);
        Assert.Equal(WithoutRate(a.Out), WithoutRate(b.Out));
        Assert.NotEqual(WithoutRate(a.Out), WithoutRate(Run(10, 4, MyGameMode.Master, 6, json: true).Out));
    }

    [Fact]
    public void The_readable_report_ends_with_the_json_line_and_bad_arguments_exit_2()
    {
        var (code, output, _) = Run(3, 2, MyGameMode.Quick, 1, json: false);
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal(0, code);
        Assert.True(lines.Length >= 2);
        Assert.StartsWith("{\"mode\":\"Quick\",\"players\":2,\"matches\":3,", lines[^1]);

        // A match for 3 players and a negative number of matches are both refused through the exit
        // code, not by an exception.
        Assert.Equal(2, Run(3, 3, MyGameMode.Quick, 1, json: true).Code);
        Assert.Equal(2, Run(-1, 2, MyGameMode.Quick, 1, json: true).Code);
    }

    // The checker has its own model of the board; these boards are broken on purpose and it must say so.

    [Fact]
    public void Rules_that_leave_captured_pawns_standing_show_as_missed_captures()
    {
        var rules = new HashSet<string>();
        for (int seed = 0; seed < 30 && rules.Count == 0; seed++)
        {
            // The tamper callback sees the state before and after a step and returns the one to go
            // on with. A pawn of a player not on turn that went from the path (0 or more) to the
            // yard (below 0) was captured, so it is put back where it stood.
            var result = CoreMatch.Play(seed, 4, MyGameMode.Classic, check: true, events: null, tamper: (before, after) =>
            {
                for (int p = 0; p < after.PlayerCount; p++)
                    for (int i = 0; i < 4; i++)
                        if (p != before.CurrentPlayer && before.Position(p, i) >= 0 && after.Position(p, i) < 0) after = after.WithPawn(p, i, before.Position(p, i));
                return after;
            });
            foreach (var v in result.Violations) rules.Add(v.Rule);
        }
        Assert.Contains(RuleNames.CaptureMissed, rules);
    }

    [Fact]
    public void A_home_lock_that_is_not_enforced_shows_as_entering_home_before_a_capture()
    {
        var rules = Sabotaged(MyGameMode.Quick, _ => GameManager.Instance.needToKillOpponentToEnterHome = false);
        Assert.Contains(RuleNames.HomeLock, rules);
    }

    [Fact]
    public void A_path_that_leaves_the_players_own_squares_shows_as_a_pawn_off_its_path()
    {
        var rules = Sabotaged(MyGameMode.Classic, board =>
        {
            // The array is cloned so that the swap does not write into the array the pawn came
            // with. All four pawns of player 0 then get the same altered path, on which steps 5
            // and 6 lead to each other's squares.
            var path = (LudoPathObjectController[])board.Pawn(0, 0).path.Clone();
            (path[5], path[6]) = (path[6], path[5]);
            for (int i = 0; i < 4; i++) board.Pawn(0, i).path = path;
        });
        Assert.Contains(RuleNames.PawnsOnOwnPath, rules);
    }

    [Fact]
    public void A_board_that_forgets_Master_captures_shows_as_missed_captures()
    {
        // The board plays Master as Classic (no joints, two pawns of a colour safe); the checker still knows Master.
        var rules = Sabotaged(MyGameMode.Master, _ => GameManager.Instance.mode = MyGameMode.Classic);
        Assert.Contains(RuleNames.CaptureMissed, rules);
    }

    /// <summary>
    /// Plays up to 30 seeds with breakIt applied to the board and returns the names of the violated
    /// rules. It stops after the first match with any violation, so the set holds what that one
    /// match showed, and it is empty if no seed exposed the fault.
    /// </summary>
    private static HashSet<string> Sabotaged(MyGameMode mode, Action<BuiltBoard> breakIt)
    {
        var rules = new HashSet<string>();
        for (int seed = 0; seed < 30 && rules.Count == 0; seed++)
        {
            var result = SimulatedMatch.Play(seed, 4, mode, check: true, breakIt);
            foreach (var v in result.Violations) rules.Add(v.Rule);
        }
        return rules;
    }
}
