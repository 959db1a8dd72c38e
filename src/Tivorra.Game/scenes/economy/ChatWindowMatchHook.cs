using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Menu.Shop;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// Gives the match screen its chat: a speech bubble by each seat (their animation is the standard
/// "MessageBubbleAnimation"), the chat button on the local seat's panel and the chat window. The match shows
/// other players' messages in these bubbles; the window sends the local player's.
/// </summary>
public static class ChatWindowMatchHook
{
    /// <summary>
    /// Where each seat's bubble points (seat 0 bottom-left, then clockwise), and whether it hangs below the tip
    /// and has its tail at the right: each bubble leans from its seat's panel out over the edge of the board,
    /// clear of the prize and table cards in the side columns.
    /// </summary>
    private static readonly (Vec2 Tip, bool Up, bool Right)[] Bubbles =
    {
        (new Vec2(300, 452), false, false),
        (new Vec2(300, 204), true, false),
        (new Vec2(980, 204), true, true),
        (new Vec2(980, 516), false, true),
    };

    /// <summary>The chat button's size in the local seat's panel, and its centre there (in the row under the name).</summary>
    public static readonly Vec2 ButtonSize = new(224, 46);
    public static Vec2 ButtonCentre => new(Tivorra.Game.Scenes.GameScreen.SeatPanelBuilder.Size.X / 2,
        Tivorra.Game.Scenes.GameScreen.SeatPanelBuilder.Size.Y + Tivorra.Game.Scenes.GameScreen.SeatPanelBuilder.ChatRowHeight / 2 - 8);

    /// <summary>
    /// Builds the bubbles, the button (a button of the local seat's panel, <paramref name="ownPanel"/>) and the
    /// window into the match scene and hands them to <paramref name="gui"/>.
    /// </summary>
    public static ChatWindowController Attach(ScreenObject scene, GameGUIController gui, ScreenObject ownPanel)
    {
        var layer = scene.CreateChild("ChatBubbles", Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        var own = default(ChatBubbleParts);
        for (int s = 0; s < 4; s++)
        {
            var (tip, up, right) = Bubbles[s];
            var parts = ChatWindowBuilder.Bubble(layer, "ChatBubble_" + s, tip, right, up);
            gui.PlayersChatBubbles[s] = parts.Bubble;
            gui.PlayersChatBubblesText[s] = parts.Text;
            gui.PlayersChatBubblesImage[s] = parts.Picture;
            if (s == 0) own = parts;
        }
        var controller = ChatWindowBuilder.Build(scene, ButtonCentre, own, ownPanel, ButtonSize);
        gui.ChatWindow = controller.chatWindow;
        gui.ChatButton = controller.ChatButton;
        // In the narrow panel of the tall arrangement the button is narrower too.
        ownPanel.Parent?.GetComponent<Tivorra.Game.Scenes.GameScreen.TwoArrangements>()?.AddButton(controller.ChatButton,
            Tivorra.Game.Scenes.GameScreen.SeatPanelBuilder.TallChatButton, Tivorra.Game.Scenes.GameScreen.SeatPanelBuilder.TallSize.X - 24);
        // The bubbles stay over the window and the board.
        layer.SetAsLastSibling();
        return controller;
    }
}
