using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's social parts: chat lines and emoji of the participants in their bubbles, the chat window,
/// friend requests between participants, and the player information window opened from a seat's avatar.
/// </summary>
internal sealed class MatchSocial(GameGUIController screen)
{
    /// <summary>Chat line of another participant (content: text, ";", sender id; the text ends at the last ";").</summary>
    public void OnChatMessage(string content)
    {
        var (text, senderId) = ChatContent.Split(content);
        Debug.Log("Received message " + text + " from " + senderId);
        if (ParticipantWithId(senderId) is not { } p) return;
        p.ChatBubbleText?.SetActive(true);
        p.ChatbubbleImage?.SetActive(false);
        GameGUIController.SetText(p.ChatBubbleText, text);
        PlayBubble(p);
    }

    /// <summary>Emoji of another participant (content: emoji index, ";", sender id).</summary>
    public void OnChatEmoji(string content)
    {
        var (body, senderId) = ChatContent.Split(content);
        Debug.Log("Received message " + body + " from " + senderId);
        if (ParticipantWithId(senderId) is not { } p) return;
        if (!int.TryParse(body, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var index) || index < 0) return;
        if (screen.emojiSprites.Length == 0) return;
        p.ChatBubbleText?.SetActive(false);
        p.ChatbubbleImage?.SetActive(true);
        if (p.ChatbubbleImage?.GetComponent<Image>() is { } image) image.Sprite = screen.emojiSprites[Math.Min(index, screen.emojiSprites.Length - 1)];
        PlayBubble(p);
    }

    /// <summary>A friend request (content: sender id, ";", sender name, ";", target id), shown only on the target's device.</summary>
    public void OnFriendRequest(string content)
    {
        if (screen.World.Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Debug.Log("Invitations OFF");
            return;
        }
        if (FriendRequestContent.Parse(content) is not { } request || request.TargetId != LocalNickName) return;
        if (screen.invitiationDialog?.Components.OfType<IFriendRequestDialog>().FirstOrDefault() is { } dialog)
            dialog.showInvitationDialog(request.SenderId, request.SenderName, null);
        else Debug.Log("Friend request from " + request.SenderName + " (no dialog to show it)");
    }

    /// <summary>
    /// The add-friend button of the information window, for <see cref="GameGUIController.CurrentPlayerID"/>: a bot gets the
    /// confirmation and nothing is sent; otherwise the backend's add-friend request, then the confirmation and the
    /// request event to the friend's device, or an error line when it was refused.
    /// </summary>
    public void AddFriendButtonClick()
    {
        var id = screen.CurrentPlayerID;
        if (string.IsNullOrEmpty(id)) return;
        if (BotSeats.IsBot(id))
        {
            Debug.Log("Add Friend - It's bot!");
            ShowAddedFriend();
            return;
        }
        if (GameServices.BackendOrNull is not { } backend) return;
        backend.AddFriend(id, () =>
        {
            if (screen.Destroyed) return;
            screen.RaiseRoomEvent(EnumPhoton.AddFriend, new FriendRequestContent(LocalNickName, screen.Gm.nameMy ?? "", id).ToString());
            ShowAddedFriend();
            Debug.Log("Added friend successfully");
        }, error =>
        {
            Debug.Log("Error adding friend: " + error.Code);
            if (screen.Destroyed) return;
            UiKit.Toast(screen.World, GameGUIController.AddFriendFailedText);
            screen.RaiseAddFriendFailed(GameGUIController.AddFriendFailedText);
        });
    }

    /// <summary>The chat button: opens the chat window ("X") or closes it ("CHAT").</summary>
    public void ShowHideChatWindow()
    {
        if (screen.ChatWindow is null) return;
        bool open = !screen.ChatWindow.ActiveSelf;
        screen.ChatWindow.SetActive(open);
        GameGUIController.SetText(screen.ChatButton, open ? "X" : "CHAT");
    }

    /// <summary>Sends a chat line to the room and shows it in the local player's own bubble.</summary>
    public void SendChatMessage(string text)
    {
        screen.RaiseRoomEvent(EnumPhoton.SendChatMessage, ChatContent.Join(text, LocalNickName));
        if (screen.Me is { } me)
        {
            me.ChatBubbleText?.SetActive(true);
            me.ChatbubbleImage?.SetActive(false);
            GameGUIController.SetText(me.ChatBubbleText, text);
            PlayBubble(me);
        }
    }

    /// <summary>Sends an emoji (index into all emoji) to the room.</summary>
    public void SendChatEmoji(int index)
        => screen.RaiseRoomEvent(EnumPhoton.SendChatEmojiMessage, ChatContent.Join(index.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalNickName));

    private string LocalNickName => screen.RoomNickName ?? screen.myId;

    private PlayerObject? ParticipantWithId(string? id) => id is null ? null : screen.playerObjects.FirstOrDefault(p => p.id == id);

    private void ShowAddedFriend()
    {
        if (screen.addedFriendWindow is null) return;
        screen.addedFriendWindow.SetActive(true);
        screen.addedFriendWindow.SetAsLastSibling();
    }

    private static void PlayBubble(PlayerObject p)
    {
        if (p.ChatBubble is not { } bubble) return;
        bubble.SetActive(true);
        if (bubble.GetComponent<Animator>() is { } animator && animator.HasState(GameGUIController.MessageBubbleAnimation)) animator.Play(GameGUIController.MessageBubbleAnimation);
    }

    /// <summary>A tap on another participant's avatar: remembered, and the information window opens while that seat still plays.</summary>
    public void ShowPlayerInfo(string id)
    {
        screen.CurrentPlayerID = id;
        var p = screen.playerObjects.FirstOrDefault(x => x.id == id);
        if (p is null || GameGUIController.Panel(p) is not { Active: true }) return;
        if (screen.PlayerInfoWindow?.GetComponent<Menu.Social.PlayerInfoController>() is not { } info)
        {
            Debug.Log("Player info: " + p.name);
            return;
        }
        info.ShowPlayerInfo(p.avatar, p.name, p.data ?? new MyPlayerData(new Dictionary<string, UserDataRecord>(), false));
        screen.PlayerInfoWindow.SetAsLastSibling();
    }
}
