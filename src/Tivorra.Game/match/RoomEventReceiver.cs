using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// Hands the match screen the room events of its social side (chat lines, emoji and friend requests), for as
/// long as the match screen exists. It sits beside <see cref="GameGUIController"/> on the match screen's object.
/// </summary>
public sealed class RoomEventReceiver : Behaviour
{
    private IRoomEvents? _events;
    private GameGUIController? _gui;

    /// <summary>Adds the receiver to the world's match screen, once.</summary>
    public static void AttachTo(World world)
    {
        var gui = GameGUIController.Find(world);
        if (gui is null || gui.GameObject.GetComponent<RoomEventReceiver>() is not null) return;
        gui.GameObject.AddComponent<RoomEventReceiver>();
    }

    protected override void Awake()
    {
        base.Awake();
        _gui = GameObject.GetComponent<GameGUIController>();
        _events = World.TryGet<IRoomEvents>();
        if (_events is not null) _events.EventReceived += OnEvent;
    }

    protected override void OnDestroy()
    {
        if (_events is not null) _events.EventReceived -= OnEvent;
        base.OnDestroy();
    }

    private void OnEvent(byte code, object? content, int sender)
    {
        if (_gui is not { Destroyed: false } gui || content is not string text) return;
        switch ((EnumPhoton)code)
        {
            case EnumPhoton.SendChatMessage: gui.OnChatMessage(text); break;
            case EnumPhoton.SendChatEmojiMessage: gui.OnChatEmoji(text); break;
            case EnumPhoton.AddFriend: gui.OnFriendRequest(text); break;
        }
    }
}
