using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// Joining a private room by its code: the join button is pressable once eight digits are in; the room is
/// looked up in the lobby's list, and one that is not listed, or whose table is not a valid one
/// (<see cref="PrivateRoomTable"/>), is no such room and shows <see cref="failedDialog"/>.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    public const int CodeLength = 8;
    public const string NotConnectedText = "Not connected yet: try again in a moment";

    public TextInput? inputField;
    /// <summary>The hint shown while the code is too short.</summary>
    public ScreenObject? confirmationText;
    public Button? joinButton;
    public GameConfigrationController? GameConfiguration;
    public UiDialog? failedDialog;
    public InitMenuScript? menu;

    /// <summary>The panel opens empty, without its hint, with the join button not pressable.</summary>
    public void OnShown()
    {
        if (inputField is not null) inputField.Text = "";
        confirmationText?.SetActive(false);
        if (joinButton is not null) joinButton.Interactable = false;
    }

    /// <summary>Every edit of the code: only digits stay; fewer than eight show the hint and keep the button off.</summary>
    public void onValueChanged()
    {
        if (inputField is null) return;
        var digits = new string(inputField.Text.Where(char.IsAsciiDigit).ToArray());
        if (digits != inputField.Text) inputField.Text = digits;
        bool complete = digits.Length >= CodeLength;
        confirmationText?.SetActive(!complete);
        if (joinButton is not null) joinButton.Interactable = complete;
    }

    /// <summary>
    /// The join button: finds the room in the lobby's list and takes its table; with coins enough the online
    /// manager joins it and opens the matching screen.
    /// </summary>
    public void JoinByRoomID()
    {
        var gm = GameManager.For(World);
        var code = inputField?.Text ?? "";
        if (code.Length < CodeLength) return;
        gm.JoinedByID = true;
        gm.payoutCoins = 0;
        var rooms = World.TryGet<IRoomService>();
        var listed = rooms?.RoomList.FirstOrDefault(r => !r.RemovedFromList && r.Name == code);
        if (rooms is null || listed is null || PrivateRoomTable.Read(listed.CustomProperties) is not { } table)
        {
            failedDialog?.Show();
            return;
        }
        gm.payoutCoins = table.Stake;
        if (table.Mode is { } mode) gm.mode = mode;
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            menu?.ShowNotEnoughCoins();
            return;
        }
        if (gm.playfabManager is not { Destroyed: false } manager)
        {
            // Without the online manager (a menu on its own) the room service is asked directly.
            rooms.JoinRoom(listed.Name);
            GameConfiguration?.startGame();
            return;
        }
        switch (manager.JoinPrivateRoomByCode(listed.Name))
        {
            case JoinByCodeResult.NotListed: failedDialog?.Show(); break;
            case JoinByCodeResult.NotEnoughCoins: menu?.ShowNotEnoughCoins(); break;
            case JoinByCodeResult.NotInLobby: UiKit.Toast(World, NotConnectedText); break;
        }
    }
}
