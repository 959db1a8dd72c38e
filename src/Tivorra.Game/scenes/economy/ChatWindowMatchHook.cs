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
    /// <summary>Where each seat's bubble points (seat 0 bottom-left, then clockwise), and whether it hangs below the seat.</summary>
    private static readonly (Vec2 Tip, bool Up, bool Right)[] Bubbles =
    {
        (new Vec2(88, 500), false, false),
        (new Vec2(88, 220), true, false),
        (new Vec2(1192, 220), true, true),
        (new Vec2(1192, 500), false, true),
    };

    /// <summary>The chat button's centre: in the gap between the prize card (its bottom at 472) and the local seat's panel (its top at 505), its lip included.</summary>
    public static readonly Vec2 ButtonCentre = new(144, 486.5f);

    /// <summary>Builds the bubbles, the button and the window into the match scene and hands them to <paramref name="gui"/>.</summary>
    public static ChatWindowController Attach(ScreenObject scene, GameGUIController gui)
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
        var controller = ChatWindowBuilder.Build(scene, ButtonCentre, own);
        gui.ChatWindow = controller.chatWindow;
        gui.ChatButton = controller.ChatButton;
        // The bubbles stay over the window and the board.
        layer.SetAsLastSibling();
        return controller;
    }
}
