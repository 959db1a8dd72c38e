using Tivorra.Engine;

namespace Tivorra.Game.Scenes.Login;

/// <summary>The parts of the connection-lost dialog that its controller wires.</summary>
public sealed record ConnectionLostParts(UiDialog Dialog, Label Message, UiButton Retry, UiButton Quit);

/// <summary>
/// The connection-lost dialog, closed, under the given parent (a scene or the persistent root).
/// Objects: "ConnectionLostDialog" (the dialog layer), "ConnectionLostText" (the message), "RetryButton",
/// "QuitButton". It has no close button and ignores the back key: only its buttons leave it.
/// </summary>
public static class ConnectionLostDialog
{
    public const string ObjectName = "ConnectionLostDialog";
    public const string Title = "Connection lost";
    public const string MessageText = "Tivorra can't reach the server right now. Check your internet connection and try again.";

    /// <summary>Gives the connection-lost controller this dialog as its look.</summary>
    public static void Wire(Online.ConnectionLostController controller)
    {
        var parts = Build(controller.GameObject);
        controller.dialog = parts.Dialog.Root;
        controller.messageText = parts.Message;
        controller.retryButton = parts.Retry.Button;
        controller.quitButton = parts.Quit.Button;
    }

    public static ConnectionLostParts Build(ScreenObject parent)
    {
        var size = new Vec2(600, 380);
        var dialog = UiKit.Dialog(parent, ObjectName, Title, size);
        dialog.CloseButton.Root.SetActive(false);
        dialog.Root.GetComponent<DialogBackKey>()?.Destroy();
        var card = dialog.Card;
        float x = size.X / 2;

        UiIcons.Create(card, "refresh", new Vec2(x, 120), 56, Theme.Accent);
        var message = UiKit.Text(card, "ConnectionLostText", MessageText, new Vec2(x, 196), new Vec2(size.X - 90, 70), Theme.BodySize, Theme.TextDim);
        message.Wrap = true;
        var retry = UiKit.Button(card, "RetryButton", "Retry", new Vec2(x + 122, 300), new Vec2(224, 68), ButtonStyle.Primary, "refresh");
        var quit = UiKit.Button(card, "QuitButton", "Quit", new Vec2(x - 122, 300), new Vec2(224, 68), ButtonStyle.Outline);
        return new ConnectionLostParts(dialog, message, retry, quit);
    }
}
