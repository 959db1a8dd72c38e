using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Services;

namespace Tivorra.Game.Match;

/// <summary>
/// While the local player plays at a public table, its presence tells its friends which room the match is in, so
/// that they can watch it; the presence goes back to plain online when the match screen closes. A private room's
/// code is never put in the presence: a friend watches a private room by its code.
/// </summary>
public sealed class MatchPresence : Behaviour
{
    private IChatService? _chat;

    public override void Start()
    {
        var room = World.TryGet<IRoomService>()?.CurrentRoom;
        if (room is null || !RoomProperties.ServerRollsDice(room) || !room.CustomProperties.ContainsKey(RoomProperties.MatchKey)) return;
        _chat = World.TryGet<IChatService>();
        _chat?.SetOnlineStatus(ChatUserStatus.Online, FriendsAndChallenges.PlayingPrefix + room.Name);
    }

    protected override void OnDestroy()
    {
        _chat?.SetOnlineStatus(ChatUserStatus.Online);
        _chat = null;
        base.OnDestroy();
    }
}
