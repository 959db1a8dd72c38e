using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>The friend-request dialog of the match screen: shows who asks and adds the friend on acceptance.</summary>
public interface IFriendRequestDialog
{
    /// <summary>Shows that <paramref name="name"/> (backend id <paramref name="friendId"/>) wants to be friends.</summary>
    void showInvitationDialog(string friendId, string name, string? room);
}

public sealed partial class GameGUIController
{
    /// <summary>The bubble's animation state (shows the bubble, hides it again after a moment).</summary>
    public const string MessageBubbleAnimation = "MessageBubbleAnimation";
    /// <summary>Shown instead of the confirmation when the backend refused a friend request.</summary>
    public const string AddFriendFailedText = "The friend request could not be sent. Try again later.";

    /// <summary>Raised when a friend request failed, with the text shown.</summary>
    public event Action<string>? AddFriendFailed;

    /// <summary>Chat line of another participant (content: text, ";", sender id; the text ends at the last ";").</summary>
    public void OnChatMessage(string content)
    {
        var (text, senderId) = ChatContent.Split(content);
        Debug.Log("Received message " + text + " from " + senderId);
        if (ParticipantWithId(senderId) is not { } p) return;
        p.ChatBubbleText?.SetActive(true);
        p.ChatbubbleImage?.SetActive(false);
        SetText(p.ChatBubbleText, text);
        PlayBubble(p);
    }

    /// <summary>Emoji of another participant (content: emoji index, ";", sender id).</summary>
    public void OnChatEmoji(string content)
    {
        var (body, senderId) = ChatContent.Split(content);
        Debug.Log("Received message " + body + " from " + senderId);
        if (ParticipantWithId(senderId) is not { } p) return;
        if (!int.TryParse(body, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var index) || index < 0) return;
        if (emojiSprites.Length == 0) return;
        p.ChatBubbleText?.SetActive(false);
        p.ChatbubbleImage?.SetActive(true);
        if (p.ChatbubbleImage?.GetComponent<Image>() is { } image) image.Sprite = emojiSprites[Math.Min(index, emojiSprites.Length - 1)];
        PlayBubble(p);
    }

    /// <summary>A friend request (content: sender id, ";", sender name, ";", target id), shown only on the target's device.</summary>
    public void OnFriendRequest(string content)
    {
        if (World.Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Debug.Log("Invitations OFF");
            return;
        }
        if (FriendRequestContent.Parse(content) is not { } request || request.TargetId != LocalNickName) return;
        if (invitiationDialog?.Components.OfType<IFriendRequestDialog>().FirstOrDefault() is { } dialog)
            dialog.showInvitationDialog(request.SenderId, request.SenderName, null);
        else Debug.Log("Friend request from " + request.SenderName + " (no dialog to show it)");
    }

    /// <summary>
    /// The add-friend button of the information window, for <see cref="CurrentPlayerID"/>: a bot gets the
    /// confirmation and nothing is sent; otherwise the backend's add-friend request, then the confirmation and the
    /// request event to the friend's device, or an error line when it was refused.
    /// </summary>
    public void AddFriendButtonClick()
    {
        var id = CurrentPlayerID;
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
            if (Destroyed) return;
            RaiseRoomEvent(EnumPhoton.AddFriend, new FriendRequestContent(LocalNickName, Gm.nameMy ?? "", id).ToString());
            ShowAddedFriend();
            Debug.Log("Added friend successfully");
        }, error =>
        {
            Debug.Log("Error adding friend: " + error.Code);
            if (Destroyed) return;
            UiKit.Toast(World, AddFriendFailedText);
            AddFriendFailed?.Invoke(AddFriendFailedText);
        });
    }

    /// <summary>The chat button: opens the chat window ("X") or closes it ("CHAT").</summary>
    public void ShowHideChatWindow()
    {
        if (ChatWindow is null) return;
        bool open = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(open);
        SetText(ChatButton, open ? "X" : "CHAT");
    }

    /// <summary>Sends a chat line to the room and shows it in the local player's own bubble.</summary>
    public void SendChatMessage(string text)
    {
        RaiseRoomEvent(EnumPhoton.SendChatMessage, ChatContent.Join(text, LocalNickName));
        if (Me is { } me)
        {
            me.ChatBubbleText?.SetActive(true);
            me.ChatbubbleImage?.SetActive(false);
            SetText(me.ChatBubbleText, text);
            PlayBubble(me);
        }
    }

    /// <summary>Sends an emoji (index into all emoji) to the room.</summary>
    public void SendChatEmoji(int index)
        => RaiseRoomEvent(EnumPhoton.SendChatEmojiMessage, ChatContent.Join(index.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalNickName));

    private string LocalNickName => _roomService?.NickName ?? myId;

    private PlayerObject? ParticipantWithId(string? id) => id is null ? null : playerObjects.FirstOrDefault(p => p.id == id);

    private void ShowAddedFriend()
    {
        if (addedFriendWindow is null) return;
        addedFriendWindow.SetActive(true);
        addedFriendWindow.SetAsLastSibling();
    }

    private static void PlayBubble(PlayerObject p)
    {
        if (p.ChatBubble is not { } bubble) return;
        bubble.SetActive(true);
        if (bubble.GetComponent<Animator>() is { } animator && animator.HasState(MessageBubbleAnimation)) animator.Play(MessageBubbleAnimation);
    }
}
