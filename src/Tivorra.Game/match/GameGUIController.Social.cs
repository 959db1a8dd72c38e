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

    internal void RaiseAddFriendFailed(string text) => AddFriendFailed?.Invoke(text);

    /// <summary>The local player's nick name in the room, when in one.</summary>
    internal string? RoomNickName => _roomService?.NickName;

    // ---- social parts (MatchSocial) ----

    /// <summary>Chat line of another participant (content: text, ";", sender id; the text ends at the last ";").</summary>
    public void OnChatMessage(string content) => _social.OnChatMessage(content);
    /// <summary>Emoji of another participant (content: emoji index, ";", sender id).</summary>
    public void OnChatEmoji(string content) => _social.OnChatEmoji(content);
    /// <summary>A friend request (content: sender id, ";", sender name, ";", target id), shown only on the target's device.</summary>
    public void OnFriendRequest(string content) => _social.OnFriendRequest(content);
    /// <summary>The add-friend button of the information window, for <see cref="CurrentPlayerID"/>.</summary>
    public void AddFriendButtonClick() => _social.AddFriendButtonClick();
    /// <summary>The chat button: opens the chat window ("X") or closes it ("CHAT").</summary>
    public void ShowHideChatWindow() => _social.ShowHideChatWindow();
    /// <summary>Sends a chat line to the room and shows it in the local player's own bubble.</summary>
    public void SendChatMessage(string text) => _social.SendChatMessage(text);
    /// <summary>Sends an emoji (index into all emoji) to the room.</summary>
    public void SendChatEmoji(int index) => _social.SendChatEmoji(index);
    /// <summary>A tap on another participant's avatar: remembered, and the information window opens while that seat still plays.</summary>
    public void ButtonClick(string id) => _social.ShowPlayerInfo(id);
}
