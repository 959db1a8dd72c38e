using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The line that tells the local player what to do on their turn, and the pawns that stand out when they may move.</summary>
public sealed class TurnHintTests
{
    private static TurnHint Hint(MatchWorld w) => w.Gui.GameObject.GetComponent<TurnHint>()!;

    private static void Press(MatchWorld w, Key key)
    {
        w.World.Input.Press(key);
        w.Host.Step();
    }

    [Fact]
    public void Each_turn_situation_has_its_hint_and_the_keys_are_named_after_a_key_press()
    {
        using var w = new MatchWorld(31);
        w.SignIn();
        w.GM.sixInFirstRollEnabled = true; // the first roll of the match is a six
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        var hint = Hint(w);

        // All four pawns in the yard: only a six helps.
        Assert.True(w.RunUntil(() => hint.Shown is not null, 600), "the local player's turn never came");
        Assert.Equal(TurnHint.RollSixText, hint.Shown);
        Assert.True(w.World.Find("TurnHint")!.ActiveInHierarchy);

        // Rolled with Space: the six lets any pawn out, and the keys are named.
        Press(w, Key.Space);
        Assert.True(w.RunUntil(() => hint.Shown?.StartsWith(TurnHint.PickText) == true, 30));
        Assert.Equal(TurnHint.PickText + "  ·  " + TurnHint.KeysText, hint.Shown);

        // The first pawn comes out; the six earns another roll, and now any roll may move it.
        Press(w, Key.D1);
        Assert.True(w.RunUntil(() => hint.Shown?.StartsWith(TurnHint.RollText) == true, 30), $"after the move the hint says {hint.Shown}");
        Assert.Equal(TurnHint.RollText + "  ·  " + TurnHint.KeysText, hint.Shown);

        // A click elsewhere: the keys are no longer named.
        w.World.Input.Tap(w.World.Find("PrizeCard")!);
        w.Host.Step(); w.Host.Step();
        Assert.Equal(TurnHint.RollText, hint.Shown);
    }

    [Fact]
    public void While_a_choice_is_open_the_pawns_that_may_not_move_are_dimmed_and_the_others_bounce()
    {
        using var w = new MatchWorld(31);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        var hint = Hint(w);
        var pawns = hint.Pawns;
        pawns[2].highlight!.SetActive(true);
        var rest = pawns[2].pawnTop!.Position;
        w.Host.RunFor(PawnHop.MovableBounceSeconds / 2);

        Assert.Equal(TurnHint.PickText, hint.Shown);
        Assert.Equal(1f, pawns[2].pawnTop!.Alpha);
        foreach (var i in new[] { 0, 1, 3 }) Assert.Equal(TurnHint.DimmedAlpha, pawns[i].pawnTop!.Alpha);
        Assert.True(pawns[2].pawnTop!.Position.Y < rest.Y - 1, "the pawn that may move bounces");

        // With reduced motion it stands still, and still stands out.
        w.World.Prefs.SetInt(AccessibilitySettings.ReduceMotionKey, 1);
        w.Host.RunFor(0.2);
        Assert.Equal(rest, pawns[2].pawnTop!.Position);
        Assert.Equal(TurnHint.DimmedAlpha, pawns[0].pawnTop!.Alpha);
        Assert.True(pawns[2].highlight!.ActiveInHierarchy);

        pawns[2].highlight!.SetActive(false);
        w.Host.Step();
        Assert.All(pawns, p => Assert.Equal(1f, p.pawnTop!.Alpha));
    }
}
