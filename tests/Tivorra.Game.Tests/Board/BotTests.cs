using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>The bot on the board: its rating of moves, its choice and its counter as the board plays them.</summary>
public class BotTests
{
    // The rating itself is tabled with the rules; these rows show that the board rates its own pawns through them.
    public static TheoryData<string, MyGameMode, string, int, int> Scores => new()
    {
        { "leaving the yard on a 6", MyGameMode.Classic, "", 6, 300 },
        { "Quick after a capture rates every pawn on the board alike", MyGameMode.Quick, "m@20;captured", 2, 500 },
        { "landing on one's own pawn", MyGameMode.Classic, "m@10;0.1@14", 4, 700 },
        { "leaving safety for an empty square", MyGameMode.Classic, "m@8", 2, -100 },
        { "a joint rates its halved target", MyGameMode.Master, "m,0.1@10j;2.0@12", 4, 500 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void GetMoveScore_takes_the_first_row_that_applies(string row, MyGameMode mode, string setup, int steps, int score)
    {
        using var f = new BoardFixture(mode, bots: true);
        MoveRuleTests.Arrange(f, setup);
        Assert.True(score == f.Pawn(0, 0).GetMoveScore(steps), row);
    }

    [Fact]
    public void On_a_6_a_capture_beats_leaving_the_yard()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        var capturer = f.Place(0, 1, 8);
        f.Place(2, 0, f.PositionFor(2, 14));
        var movable = new[] { f.Pawn(0, 0), capturer };
        Assert.Equal(new[] { 300, 500 }, movable.Select(p => p.GetMoveScore(6)));
        Assert.Same(capturer, LudoGameController.ChooseBotPawn(movable, 6));
    }

    [Fact]
    public void Of_pawns_that_rate_the_same_the_earlier_in_the_pawn_array_is_chosen()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        var early = f.Place(0, 1, 15);
        var late = f.Place(0, 2, 30);
        Assert.Same(early, LudoGameController.ChooseBotPawn(new[] { early, late }, 2));
        Assert.Same(late, LudoGameController.ChooseBotPawn(new[] { late, early }, 2));
    }

    [Fact]
    public void A_forced_move_is_made_at_once_without_advancing_the_counter_and_a_free_choice_waits_one_pause()
    {
        using var f = new BoardFixture(MyGameMode.Classic, bots: true);
        f.Gm.botDelays = Enumerable.Range(0, 100).Select(i => 2f + i / 1000f).ToList();
        var moveTimes = new List<double>();
        f.Controller.MoveStarting += (_, _) => moveTimes.Add(f.World.Time.Now);
        f.Place(0, 1, 20);

        // A 1 with one pawn on the board: forced.
        f.Gm.botDiceValues = Enumerable.Repeat(1, 100).ToList();
        double t0 = f.World.Time.Now;
        f.Controller.BotTurn(true);
        Assert.Equal(1, f.Controller.BotCounter);
        f.Host.RunUntil(() => moveTimes.Count == 1, 10, jump: true);
        Assert.Equal(1, f.Controller.BotCounter);
        Assert.Equal(t0 + 2.001 + 0.5, moveTimes[0], 3); // the pause at position 1, then the roll animation

        // A 6 with three pawns in the yard and one on the board: a free choice.
        f.Settle();
        f.Gm.botDiceValues = Enumerable.Repeat(6, 100).ToList();
        double t1 = f.World.Time.Now;
        f.Controller.BotTurn(true);
        f.Host.RunUntil(() => moveTimes.Count == 2, 20, jump: true);
        Assert.Equal(3, f.Controller.BotCounter);
        Assert.Equal(t1 + 2.002 + 0.5 + 2.003, moveTimes[1], 3);
    }
}
