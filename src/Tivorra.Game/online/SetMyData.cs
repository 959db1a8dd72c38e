using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The player's own panel on the matching screen; opening the screen goes through it. It shows the player's
/// avatar and name, then has the screen prepared: by the matching controller (<see cref="ControlAvatars.reset"/>)
/// when one is attached, otherwise by the screen itself.
/// </summary>
public sealed class SetMyData : Behaviour
{
    public Image? avatar;
    public Label? myName;
    /// <summary>The matching screen.</summary>
    public IMatchingScreenView? controlAvatars;
    public ScreenObject? backButton;

    /// <summary>Opens the matching screen for the table in the shared state.</summary>
    public void MatchPlayer()
    {
        var gm = GameManager.For(World);
        if (gm.avatarMy is not null && avatar is not null) avatar.Sprite = gm.avatarMy;
        if (myName is not null) myName.Text = gm.nameMy ?? "You";
        if (controlAvatars is null) return;
        if (controlAvatars.GameObject.GetComponent<ControlAvatars>() is { Destroyed: false } controller)
        {
            controller.reset();
            return;
        }
        bool creator = gm.type == MyGameType.Private && !gm.JoinedByID;
        gm.requiredPlayers = MatchingSeats.RequiredPlayers(gm.type);
        controlAvatars.Prepare(creator, gm.requiredPlayers);
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
