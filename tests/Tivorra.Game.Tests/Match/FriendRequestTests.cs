/*
 * Clicks the add-friend button of a GameGUIController once for a bot and once for a refused
 * player, and checks which of the two answers shows. The world is put together by hand: an
 * in-process server behind a ServerBackend, a signed-in device and a Recorder in the place of the
 * room. The controller sits on a bare object with just the confirmation window and the target id,
 * so no match is started. After the click the host runs for half a second before the results are
 * read.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Match;

/// <summary>The add-friend button of the match screen: a bot gets the confirmation, a refused request an error line.</summary>
public sealed class FriendRequestTests
{
    private sealed class Recorder : IRoomEvents
    {
        public readonly List<(byte Code, object? Content)> Raised = new();
        public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
#pragma warning disable CS0067
        public event Action<byte, object?, int>? EventReceived;
#pragma warning restore CS0067
    }

    [Theory]
    [InlineData("_BOT1", true, false)]      // a bot: the confirmation, nothing sent
    [InlineData("NOSUCHPLAYER", false, true)] // refused by the backend: an error line, nothing sent
    public void A_friend_request_shows_the_confirmation_only_when_it_went_through(string target, bool confirmed, bool failed)
    {
        var world = new World(new WorldOptions { Log = new MemoryLogSink() });
        using var _ = world.Enter();
        using var server = new InProcessServer(world.Clock);
        var backend = new ServerBackend(server, world.MainThread);
        world.Set<IBackend>(backend);
        var room = new Recorder();
        world.Set<IRoomEvents>(room);
        bool signedIn = false;
        backend.LoginWithCustomId("me-friend-request-device", true, _ => signedIn = true, _ => { });
        var host = new HeadlessHost(world);
        // The login answers through a callback, so the host has to run before the flag can turn
        // true; 5 limits the wait.
        host.RunUntil(() => signedIn, 5);

        var o = world.Scenes.SceneRoot.CreateChild(GameGUIController.ObjectName);
        var gui = o.AddComponent<GameGUIController>();
        gui.addedFriendWindow = o.CreateChild("addedFriendWindow");
        // Hidden first, so that a visible window afterwards can only come from the click.
        gui.addedFriendWindow.SetActive(false);
        string? error = null;
        gui.AddFriendFailed += e => error = e;
        gui.CurrentPlayerID = target;

        gui.AddFriendButtonClick();
        host.RunFor(0.5);

        Assert.Equal(confirmed, gui.addedFriendWindow.ActiveSelf);
        Assert.Equal(failed, error is not null);
        // Holds for both rows: even the bot's confirmation goes without an AddFriend event to the
        // room.
        Assert.DoesNotContain(room.Raised, r => r.Code == (byte)EnumPhoton.AddFriend);
    }
}
