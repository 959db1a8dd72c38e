/*
 * Plays the local seat by key presses and checks that each key acts only when it applies. The
 * helpers tell what the match is waiting for: DiceReady for a roll, HighlightedPawns of MatchKeys
 * for a pick. Press sends one key and steps the host once, so the effect can be asserted on the
 * next line. One test loops through a whole match to the menu; the others cover keys with nothing
 * to act on, the leave dialog, and Escape while the chat is open.
 */
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>The local seat played with the keyboard alone: Space, the digits and Escape.</summary>
public class MatchKeysTests
{
    private static MatchKeys Keys(GameGUIController gui) => gui.GameObject.GetComponent<MatchKeys>()!;

    /// <summary>
    /// An interactable button is not enough: the hit test at the dice's centre must return the dice
    /// itself, so dice covered by another object, such as a dialog, do not count as ready.
    /// </summary>
    private static bool DiceReady(GameGUIController gui)
        => gui.PlayersDices[0] is { } d && d.ActiveInHierarchy && d.GetComponent<Button>() is { Interactable: true }
           && gui.World.Input.HitTest(d.WorldCenter)?.GameObject == d;

    /// <summary>
    /// The key is only queued by the input; the step that follows lets the match react to it.
    /// </summary>
    private static void Press(MatchWorld w, Key key)
    {
        w.World.Input.Press(key);
        w.Host.Step();
    }

    /// <summary>
    /// The two rows differ in the leave key as well: with the leave button focused, Enter and
    /// Escape must both lead out of the finish window.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, 2, 21, Key.Enter)]
    [InlineData(MyGameMode.Quick, 4, 22, Key.Escape)]
    public void A_whole_match_played_by_keys_alone_ends_with_the_player_back_in_the_menu(MyGameMode mode, int players, int seed, Key leaveKey)
    {
        using var w = new MatchWorld(seed);
        var run = OfflineMatch.Start(w.World, new OfflineMatchRequest(mode, players));
        Assert.True(w.RunUntil(() => GameGUIController.Find(w.World) is not null, 60));
        var gui = w.Gui;
        int rolls = 0, picks = 0, laterPicks = 0;

        // The match needs the player in just these cases: it was left, the finish window is open,
        // the dice can be rolled, or pawns are highlighted. Bots' turns fall in between and are
        // run through by RunUntil.
        bool Waiting() => gui.Left || gui.FinishWindowActive || DiceReady(gui) || Keys(gui).HighlightedPawns().Count > 0;
        while (!gui.Left)
        {
            Assert.True(w.RunUntil(Waiting, 600), "the match stopped waiting for the player");
            if (gui.FinishWindowActive)
            {
                // One more step before the focus is read, since the window may have opened in the
                // very step that ended the wait.
                w.Host.Step();
                Assert.Equal("LeaveButton", w.World.Input.Focused?.GameObject.Name);
                Press(w, leaveKey);
                continue;
            }
            if (DiceReady(gui))
            {
                Press(w, Key.Space);
                // A roll must use up the dice at once; otherwise the loop would press Space again
                // for the same turn.
                Assert.False(DiceReady(gui));
                rolls++;
                continue;
            }
            var pawns = Keys(gui).HighlightedPawns();
            // Reached with no pawns when the wait ended because the match was left; the loop
            // condition then stops the loop.
            if (pawns.Count == 0) continue;
            // A digit past the highlighted pawns picks nothing.
            if (pawns.Count < 4)
            {
                // Digits count from D1, so with 2 pawns highlighted this is D3, one past the last
                // valid digit D2.
                Press(w, (Key)((int)Key.D1 + pawns.Count));
                Assert.Equal(pawns, Keys(gui).HighlightedPawns());
            }
            // Always the last highlighted pawn, so that every digit gets its turn.
            Press(w, (Key)((int)Key.D1 + pawns.Count - 1));
            Assert.Empty(Keys(gui).HighlightedPawns());
            picks++;
            // Counts picks made with a digit other than D1, which the check at the end needs to
            // have happened.
            if (pawns.Count > 1) laterPicks++;
        }

        // Leaving the screen and completing the run are separate moments, so the host keeps
        // running until the result is in.
        Assert.True(w.RunUntil(() => run.Done, 60));
        Assert.Equal("MenuScene", w.World.Scenes.Current);
        Assert.NotNull(run.Result);
        Assert.InRange(run.Result!.Place, 1, players);
        // Guards against an empty pass: a match that ended after a few rolls, or in which only D1
        // was ever used, would prove little about the keys.
        Assert.True(rolls > 10 && picks > 0 && laterPicks > 0, $"rolls {rolls}, picks {picks}, later picks {laterPicks}");
    }

    [Fact]
    public void Keys_that_do_not_apply_change_nothing()
    {
        using var w = new MatchWorld(5);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        // Digits with no pawn highlighted.
        Assert.True(w.RunUntil(() => DiceReady(gui), 120));
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D9 })
        {
            // The dice staying ready shows that the digit neither rolled nor passed the turn.
            Press(w, key);
            Assert.True(DiceReady(gui));
        }

        // A focused text field keeps Space and the digits for typing.
        var field = gui.GameObject.CreateChild("Field", new Vec2(640, 40), new Vec2(200, 40));
        var input = field.AddComponent<TextInput>();
        w.Host.Step();
        w.World.Input.Focus(input);
        Press(w, Key.Space);
        Assert.True(DiceReady(gui));
        w.World.Input.ClearFocus();
        // The same key now rolls, so it was the focused field that held it back and not the state
        // of the match.
        Press(w, Key.Space);
        Assert.False(DiceReady(gui));
    }

    [Fact]
    public void Escape_asks_before_leaving_keeps_the_match_on_a_second_press_and_leaves_on_the_leave_button()
    {
        using var w = new MatchWorld(6);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        var dialog = gui.World.Find("LeaveDialog")!;

        Press(w, Key.Escape);
        Assert.True(dialog.ActiveSelf);
        // The dialog opens with the harmless choice focused, which is why a quick Enter keeps the
        // match.
        Assert.Equal("StayButton", w.World.Input.Focused?.GameObject.Name);
        Press(w, Key.Escape);
        Assert.False(dialog.ActiveSelf);
        Assert.False(gui.Left);

        Press(w, Key.Escape);
        Press(w, Key.Enter); // "Stay"
        Assert.False(dialog.ActiveSelf);
        Press(w, Key.Escape);
        // Tab moves the focus from "Stay" to the leave button, and Space then presses the focused
        // button instead of rolling the dice.
        Press(w, Key.Tab);
        Assert.Equal("ConfirmLeaveButton", w.World.Input.Focused?.GameObject.Name);
        Press(w, Key.Space);
        Assert.True(gui.Left);
        w.Host.Step();
        Assert.Equal("MenuScene", w.World.Scenes.Current);
    }

    [Fact]
    public void Escape_closes_the_open_chat_window_and_only_a_second_press_asks_to_leave()
    {
        using var w = new MatchWorld(7);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 2);
        var chat = w.World.Find("ChatWindowController")!.GetComponent<Tivorra.Game.Menu.Shop.ChatWindowController>()!;
        var dialog = gui.World.Find("LeaveDialog")!;

        // The chat is opened by keyboard too: focus on its button, then Enter.
        w.World.Input.Focus(chat.ChatButton!.GetComponent<Button>());
        Press(w, Key.Enter);
        Assert.True(chat.IsOpen);

        // One Escape closes one layer: the chat takes this press, so the leave dialog must still
        // be closed after it.
        Press(w, Key.Escape);
        Assert.False(chat.IsOpen);
        Assert.Equal("CHAT", chat.ChatButton.GetComponentInChildren<Label>()!.Text);
        Assert.False(dialog.ActiveSelf);
        Assert.False(gui.Left);

        Press(w, Key.Escape);
        Assert.True(dialog.ActiveSelf);
        Assert.False(chat.IsOpen);
    }
}
