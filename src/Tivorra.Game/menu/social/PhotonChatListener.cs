using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Social;

/// <summary>
/// The menu's invitation dialog: a friend's challenge into a private room, with accept and reject. Accepting
/// checks the coins first (a player who cannot pay keeps the room it waits in), then leaves the current room and
/// joins the offered one once the room service is back on the master server, or joins at once from no room.
/// </summary>
public sealed class PhotonChatListener : Component, IInvitationDialog
{
    public const string ShowState = "InvitationDialogShow", HideState = "InvitationDialogHide";
    public const string InviteText = " invite you to private room.";
    /// <summary>The answer of the accept button; any other answer only closes the dialog.</summary>
    public const string Accepted = "accepted", Rejected = "rejected";
    public const string InvitedType = "invited";

    public Label? text;
    public ScreenObject? okButton, acceptButton, rejectButton;
    public Label? payoutCoinsText;
    /// <summary>The code of the offered room.</summary>
    public string roomName = "";
    public string type = "";
    /// <summary>The current room was left for the offered one; the offered one was joined.</summary>
    public bool leftRoom, Joined;
    public Animator? animator;
    /// <summary>The offered room's stake. The table's stake changes only when the challenge is accepted.</summary>
    public int payoutCoins;

    /// <summary>Raised with the answer each time the dialog is answered.</summary>
    public event Action<string>? Answered;

    private IRoomService? _room;

    protected override void Awake()
    {
        GameManager.For(World).invitationDialog = GameObject;
        _room = World.TryGet<IRoomService>();
        if (_room is not null) _room.ConnectedToMaster += OnReturnedToMaster;
    }

    protected override void OnDestroy()
    {
        if (_room is not null) _room.ConnectedToMaster -= OnReturnedToMaster;
        var gm = GameManager.For(World);
        if (ReferenceEquals(gm.invitationDialog, GameObject)) gm.invitationDialog = null;
        base.OnDestroy();
    }

    /// <summary>True while the dialog is shown (or being shown).</summary>
    public bool IsShown => GameObject.ActiveSelf && animator?.Current != HideState;

    /// <summary>Shows <paramref name="name"/>'s challenge into room <paramref name="room"/> at <paramref name="stake"/> coins, unless challenges are switched off.</summary>
    public void showInvitationDialog(string name, string stake, string room)
    {
        if (World.Prefs.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            Debug.Log("Private room requests OFF");
            return;
        }
        if (!int.TryParse(stake, NumberStyles.None, CultureInfo.InvariantCulture, out var coins))
        {
            Debug.Log("Challenge dropped: the stake is not a number");
            return;
        }
        payoutCoins = coins;
        leftRoom = false;
        Joined = false;
        if (payoutCoinsText is not null) payoutCoinsText.Text = StaticStrings.CoinsLabel(coins);
        acceptButton?.SetActive(true);
        rejectButton?.SetActive(true);
        okButton?.SetActive(false);
        roomName = room;
        type = InvitedType;
        if (text is not null) text.Text = name + InviteText;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Play(ShowState);
    }

    /// <summary>Answers the challenge: <see cref="Accepted"/> goes to the offered room, anything else only closes the dialog.</summary>
    public void hideDialog(string answer)
    {
        Play(HideState);
        Answered?.Invoke(answer);
        if (answer != Accepted) return;
        var gm = GameManager.For(World);
        if (gm.myPlayerData.GetCoins() < payoutCoins)
        {
            NotEnoughCoins.Show(World, payoutCoins);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        if (_room?.InRoom == true)
        {
            leftRoom = true;
            if (gm.playfabManager is { Destroyed: false } manager) manager.CancelSearch();
            else _room.LeaveRoom();
            return;
        }
        Joined = true;
        JoinOfferedRoom();
    }

    private void OnReturnedToMaster()
    {
        if (!leftRoom || Joined) return;
        Joined = true;
        JoinOfferedRoom();
    }

    private void JoinOfferedRoom()
    {
        var gm = GameManager.For(World);
        if (gm.myPlayerData.GetCoins() < payoutCoins)
        {
            NotEnoughCoins.Show(World, payoutCoins);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        gm.payoutCoins = payoutCoins;
        if (gm.playfabManager is { Destroyed: false } manager) manager.JoinInvitedRoom(roomName);
        else Debug.Log("Challenge accepted but there is no room service to join " + roomName);
    }

    private void Play(string state)
    {
        if (animator is not null && animator.HasState(state)) animator.Play(state);
        else GameObject.SetActive(state != HideState);
    }
}
