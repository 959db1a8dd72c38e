using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Social;

/// <summary>A friend row's "Watch": shown while that friend plays a match others may watch; it opens the match as a spectator.</summary>
public sealed class FriendWatchButton : Behaviour
{
    public const string Text = "Watch";

    public UiButton? Button;
    private bool _wired;

    public override void Update()
    {
        if (Button is not { } b) return;
        if (!_wired)
        {
            b.OnClick(Watch);
            _wired = true;
        }
        bool playing = RoomOfFriend() is not null;
        if (b.Root.ActiveSelf != playing) b.Root.SetActive(playing);
    }

    private string? RoomOfFriend() =>
        GameObject.GetComponent<PlayFabFriendScript>()?.playfabID is { } id && GameManager.For(World).friendsPlaying.TryGetValue(id, out var room) ? room : null;

    private void Watch()
    {
        if (RoomOfFriend() is not { } room) return;
        GameScreen.ReplaySceneBuilder.Watch(World, room);
    }
}
