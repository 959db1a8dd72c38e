/*
 * Plays whole bot matches from a generated move text and compares their traces. Each trace line
 * carries the virtual time, so a changed pause shows up as well as a changed roll or move. One run
 * jumps between scheduled steps and the other advances in fixed frames, which shows that the frame
 * rate has no influence.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>Bots are played on every device from the shared lists alone: the same text gives the same match.</summary>
public class DeterminismTests
{
    private static List<string> Play(string bt, MyGameMode mode, bool jump, out IReadOnlyList<int> finishOrder)
    {
        using var f = new BoardFixture(mode, bots: true, botMoves: bt, simulatedScreen: true);
        var trace = new List<string>();
        f.Controller.RollShown += (d, v) => trace.Add($"{f.World.Time.Now:0.000000} roll {f.Controller.CurrentPlayerIndex} {v}");
        f.Controller.MoveStarting += (p, v) => trace.Add($"{f.World.Time.Now:0.000000} move {p.playerIndex}.{p.index} from {p.currentPosition} by {v}");
        var screen = f.SimScreen!;
        screen.Begin(f.Controller, f.Players, 1);
        // The cap turns a match that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 2_000_000 && !screen.Over; i++)
        {
            if (jump) f.Host.JumpToNextStep();
            else f.Host.Step(1 / 30.0);
        }
        Assert.True(screen.Over);
        finishOrder = screen.FinishOrder.ToArray();
        return trace;
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    public void Two_boards_fed_the_same_bt_text_play_the_same_rolls_moves_and_pauses_whatever_their_frame_rate(MyGameMode mode)
    {
        var bt = BotMoves.Generate(new SeededRandom(42), 20f);

        var jumping = Play(bt, mode, jump: true, out var orderA);
        var framed = Play(bt, mode, jump: false, out var orderB);

        // Makes sure there is a real match to compare, since two empty traces would also be equal.
        Assert.True(jumping.Count > 100);
        Assert.Equal(jumping, framed);
        Assert.Equal(orderA, orderB);
    }

    [Fact]
    public void Another_bt_text_gives_another_match()
    {
        var a = Play(BotMoves.Generate(new SeededRandom(1), 20f), MyGameMode.Classic, jump: true, out _);
        var b = Play(BotMoves.Generate(new SeededRandom(2), 20f), MyGameMode.Classic, jump: true, out _);
        Assert.NotEqual(a, b);
    }
}
