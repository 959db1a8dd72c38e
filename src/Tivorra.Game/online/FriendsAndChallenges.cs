using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>Friends' presence over the chat service, challenges into private rooms, and the loading of the friends and leaderboard lists.</summary>
public sealed class FriendsAndChallenges
{
    private readonly PlayFabManager _m;
    private Coroutine? _challengeWait;

    internal FriendsAndChallenges(PlayFabManager manager) => _m = manager;

    private World World => _m.World;
    private GameManager Gm => GameManager.For(World);
    private IRoomService? Room => _m.RoomService;
    private IChatService? Chat => _m.chatClient;

    /// <summary>The friends and leaderboard screen of the current scene, when it has one.</summary>
    private IFriendsScreen? FriendsMenu => RegisteredScreens.Find<IFriendsScreen>(World);

    // ---- presence ----

    /// <summary>The presence message of a player in a match others may watch: this, then the room's name.</summary>
    public const string PlayingPrefix = "playing:";

    internal void OnChatStatusUpdated(ChatStatusUpdate update)
    {
        FriendStatuses.Record(Gm.friendsStatuses, update.UserId, update.Status);
        // A friend playing at a public table names its room in its presence: the friends list offers to watch it.
        if (update.Status == ChatUserStatus.Online && update.Message is { } message && message.StartsWith(PlayingPrefix, StringComparison.Ordinal)
            && message.Length > PlayingPrefix.Length) Gm.friendsPlaying[update.UserId] = message[PlayingPrefix.Length..];
        else Gm.friendsPlaying.Remove(update.UserId);
        FriendsMenu?.updateFriendStatus(update.Status, update.UserId);
    }

    /// <summary>Stops watching the friends watched so far and watches <paramref name="ids"/> instead.</summary>
    private void WatchFriends(IReadOnlyList<string> ids)
    {
        var gm = Gm;
        if (gm.friendsIDForStatus.Count > 0) Chat?.RemoveFriends(gm.friendsIDForStatus.ToArray());
        gm.friendsIDForStatus = ids.ToList();
        if (ids.Count > 0) Chat?.AddFriends(ids.ToArray());
    }

    /// <summary>Loads the backend friends into the friends screen and watches their presence in place of the friends watched so far.</summary>
    public void GetPlayfabFriends()
    {
        if (FriendsMenu is not { } menu) { Debug.Log("No friends screen to fill"); return; }
        menu.LoadFriends(WatchFriends);
    }

    /// <summary>Loads the own position and the top players of the coins leaderboard into the leaderboard screen.</summary>
    public void GetLeaderboards()
    {
        if (FriendsMenu is not { } menu) { Debug.Log("No leaderboard screen to fill"); return; }
        menu.LoadLeaderboard();
    }

    // ---- challenges ----

    /// <summary>Sends a challenge to <paramref name="id"/>: the marker, the own name and <paramref name="message"/> ("stake;room code").</summary>
    public void challengeFriend(string id, string message)
    {
        if (Chat is not { } chat) { Debug.Log("Challenge not sent: no chat service"); return; }
        chat.SendPrivateMessage(id, ChallengeMessage.Text(Gm.nameMy ?? "", message));
    }

    /// <summary>True while the player waits in a private room of its own.</summary>
    public bool InOwnPrivateRoom
        => Room?.CurrentRoom is { } room && Gm is { type: MyGameType.Private, JoinedByID: false } gm && _m.roomOwner && room.Name == gm.privateRoomID;

    /// <summary>
    /// Challenges a friend into the private room the player waits in; without one, a private room is opened first
    /// (at the table's stake when it is one of the stakes, the smallest stake otherwise) and the challenge goes out
    /// once the room has its code. A player who cannot pay the stake gets the not-enough-coins dialog instead.
    /// </summary>
    public void ChallengeFromPrivateRoom(string id)
    {
        var gm = Gm;
        if (InOwnPrivateRoom)
        {
            challengeFriend(id, ChallengeMessage.Offer(gm.payoutCoins, gm.privateRoomID));
            return;
        }
        if (Room?.InRoom == true || _m.Matchmaking.Joining) { Debug.Log("Challenge not sent: leave the current room first"); return; }
        gm.offlineMode = false;
        gm.type = MyGameType.Private;
        gm.JoinedByID = false;
        if (!StaticStrings.bidValues.Contains(gm.payoutCoins)) gm.payoutCoins = StaticStrings.bidValues[0];
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            NotEnoughCoins.Show(World, gm.payoutCoins);
            return;
        }
        _m.Matchmaking.CreatePrivateRoom();
        if (RegisteredScreens.Find<IMenuScreen>(World) is { } menu) menu.OpenMatchingScreen(backButton: true);
        else gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        if (_challengeWait is { Finished: false }) _challengeWait.Stop();
        _challengeWait = _m.StartCoroutine(ChallengeOnceTheRoomIsMade(id));
    }

    private IEnumerator ChallengeOnceTheRoomIsMade(string id)
    {
        var poll = new WaitForSeconds(PlayFabManager.LobbyPollSeconds);
        double end = World.Time.Now + PlayFabManager.ChallengeRoomWaitSeconds;
        while (!InOwnPrivateRoom)
        {
            if (World.Time.Now > end || _m.Matchmaking.Cancelled) { Debug.Log("Challenge to " + id + " not sent: the private room was not made"); yield break; }
            yield return poll;
        }
        var gm = Gm;
        challengeFriend(id, ChallengeMessage.Offer(gm.payoutCoins, gm.privateRoomID));
    }

    internal void OnChatPrivateMessage(ChatPrivateMessage message)
    {
        if (message.Sender == _m.PlayFabId || !ChallengeMessage.IsChallenge(message.Message)) return;
        if (ChallengeMessage.Read(message.Message, out var refusal) is not { } challenge)
        {
            Debug.Log("Challenge from " + message.Sender + " dropped: " + refusal);
            return;
        }
        if (Gm.invitationDialog is { Destroyed: false } o && o.GetComponent<IInvitationDialog>() is { } dialog)
            dialog.showInvitationDialog(challenge.Name, challenge.StakeText, challenge.RoomCode);
        else Debug.Log("Challenge from " + message.Sender + " ignored during a match");
    }

    /// <summary>
    /// Joins the private room a challenge offered, as joining by code does: the room's own stake and mode become
    /// the table's when it is joined, and a failed join shows the join-failed window.
    /// </summary>
    public void JoinInvitedRoom(string code)
    {
        var gm = Gm;
        gm.offlineMode = false;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        _m.Matchmaking.JoinPrivateRoom(code);
    }
}
