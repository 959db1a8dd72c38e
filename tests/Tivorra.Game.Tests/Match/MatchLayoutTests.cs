/*
 * Measures the world rectangles of the match screen's parts in an offline match of four and checks
 * that they do not get in each other's way. Overlaps and Inside do the geometry for all three
 * tests, both with a small tolerance for rounding. The first test covers the chat button and open
 * chat window, the second the four speech bubbles, the third the sixteen pawns in their squares.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Match;

/// <summary>Where the match screen's pieces sit: the chat, the bubbles and the pawns keep out of each other's way.</summary>
public sealed class MatchLayoutTests
{
    /// <summary>
    /// Edges may cross by half a unit without counting as an overlap: if a spans 0 to 100 and b
    /// starts at 99.6, they are still apart, as 99.6 is not below 99.5.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    /// <summary>
    /// The tolerance works the other way here: the inner rectangle may stick out by up to half a
    /// unit on each side.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.W <= outer.X + outer.W + 0.5f && inner.Y + inner.H <= outer.Y + outer.H + 0.5f;

    [Fact]
    public void The_chat_button_is_part_of_the_own_panel_and_the_open_chat_leaves_the_board_in_view()
    {
        using var w = new MatchWorld(7);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 4);
        var chat = w.World.Find("ChatWindowController")!.GetComponent<ChatWindowController>()!;
        var ownPanel = gui.Players[0]!;
        Assert.Same(ownPanel.Child("MainObject"), chat.ChatButton!.Parent);
        Assert.True(Inside(chat.ChatButton.WorldRect, ownPanel.WorldRect));
        Assert.True(chat.ChatButton.Size.Y >= 44, "the chat button is a full-size button");
        Assert.False(Overlaps(chat.ChatButton.WorldRect, w.World.Find("PrizeCard")!.WorldRect));

        w.World.Input.Tap(chat.ChatButton);
        w.Host.Step(); w.Host.Step();
        Assert.True(chat.IsOpen);
        var card = w.World.Find(ChatWindowBuilder.WindowName)!.Child("Card")!.WorldRect;
        var board = gui.ludoBoard!.WorldRect;
        // The card may reach at most 24 units over the board's right edge.
        Assert.True(card.X >= board.X + board.W - 24, $"the chat window {card} covers the board {board}");
        Assert.False(Overlaps(card, ownPanel.WorldRect), "the own panel and its clock stay in view");
        Assert.Null(w.World.Find(ChatWindowBuilder.WindowName)!.GetComponent<Panel>()); // nothing dims the board
    }

    [Fact]
    public void The_bubbles_keep_clear_of_the_prize_and_table_cards()
    {
        using var w = new MatchWorld(7);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 4);
        var cards = new[] { w.World.Find("PrizeCard")!.WorldRect, w.World.Find("TableCard")!.WorldRect };
        for (int s = 0; s < 4; s++)
        {
            var bubble = gui.PlayersChatBubbles[s]!;
            // The bubbles are shown by hand at full scale, since no message is sent; the face is
            // then measured at its largest intended size.
            bubble.SetActive(true);
            bubble.Scale = Vec2.One;
            var face = bubble.Child("Face")!.WorldRect;
            foreach (var c in cards) Assert.False(Overlaps(face, c), $"seat {s}'s bubble {face} covers a card at {c}");
            Assert.True(Inside(face, new Rect(0, 0, Screen.DesignWidth, Screen.DesignHeight)));
        }
    }

    [Fact]
    public void Pawns_stay_inside_their_squares()
    {
        using var w = new MatchWorld(7);
        w.SignIn();
        var gui = w.StartOffline(MyGameMode.Classic, 4);
        var pawns = w.World.Scenes.SceneRoot.Descendants().Select(o => o.GetComponent<LudoPawnController>()).Where(p => p is not null).ToList();
        // Four seats with four pawns each; the exact count keeps the loop below from passing on a
        // partly built board.
        Assert.Equal(16, pawns.Count);
        float cell = Tivorra.Game.Scenes.GameScreen.GameSceneBuilder.BoardSize / BoardLayout.Cells;
        foreach (var pawn in pawns)
        {
            // The square is built around the pawn's own centre, so the test is about the picture's
            // size and offset, not about where on the board the pawn stands.
            var at = pawn!.GameObject.WorldCenter;
            var square = new Rect(at.X - cell / 2, at.Y - cell / 2, cell, cell);
            Assert.True(Inside(pawn.pawnTop!.WorldRect, square), $"a pawn picture {pawn.pawnTop.WorldRect} reaches out of its square {square}");
        }
    }
}
