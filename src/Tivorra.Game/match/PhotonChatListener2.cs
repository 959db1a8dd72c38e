using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's friend-request dialog: another participant asks to be friends; accepting adds that player
/// as a friend on the backend and then shows the added-friend window, or says that the friend could not be added.
/// </summary>
public sealed class PhotonChatListener2 : Component, IFriendRequestDialog
{
    public const string ShowState = "AddFriendAnimation", HideState = "InvitationDialogHide";
    public const string WantsText = " want to add you to Friends";
    /// <summary>Shown instead of the added-friend window when the backend did not add the friend.</summary>
    public const string AddFailedText = "The friend could not be added. Try again later.";

    public Label? text;
    public ScreenObject? acceptButton, rejectButton;
    /// <summary>The backend id of the player asking.</summary>
    public string friendID = "";
    public ScreenObject? addedFriendWindow;
    public Animator? animator;

    protected override void Awake() => GameManager.For(World).invitationDialog = GameObject;

    protected override void OnDestroy()
    {
        var gm = GameManager.For(World);
        if (ReferenceEquals(gm.invitationDialog, GameObject)) gm.invitationDialog = null;
        base.OnDestroy();
    }

    /// <summary>True while the dialog is shown (or being shown).</summary>
    public bool IsShown => GameObject.ActiveSelf && animator?.Current != HideState;

    public void showInvitationDialog(string friendId, string name, string? room)
    {
        friendID = friendId;
        acceptButton?.SetActive(true);
        rejectButton?.SetActive(true);
        if (text is not null) text.Text = name + WantsText;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Play(ShowState);
    }

    /// <summary>The accept button: the friend is added, then the added-friend window shows; a refusal is said in a toast.</summary>
    public void accept()
    {
        var id = friendID;
        Play(HideState);
        if (World.TryGet<IBackend>() is not { } backend)
        {
            Debug.Log("Error adding friend: no backend");
            ShowFailed();
            return;
        }
        backend.AddFriend(id, () =>
        {
            Debug.Log("Added friend successfully");
            ShowAdded();
        }, error =>
        {
            Debug.Log("Error adding friend: " + error.Code);
            ShowFailed();
        });
    }

    /// <summary>The reject button: only closes the dialog.</summary>
    public void hideDialog(string a) => Play(HideState);

    private void ShowAdded()
    {
        if (Destroyed || addedFriendWindow is not { Destroyed: false } window) return;
        window.SetActive(true);
        window.SetAsLastSibling();
    }

    private void ShowFailed()
    {
        if (Destroyed) return;
        UiKit.Toast(World, AddFailedText);
    }

    private void Play(string state)
    {
        if (animator is not null && animator.HasState(state)) animator.Play(state);
        else GameObject.SetActive(state != HideState);
    }
}
