using Tivorra.Engine;

namespace Tivorra.EndToEnd.Tests;

/// <summary>A private room made and joined through the menu's screens, as two players do it.</summary>
[Collection(GameServerCollection.Name)]
public sealed class PrivateRoomScreenTests(GameServerFixture server)
{
    private const float Speed = 30f;

    private static string? ShownCode(World w)
        => w.Find("RoomIDText")?.GetComponent<Label>() is { GameObject.ActiveInHierarchy: true } l && l.Text.Length == 8 && l.Text.All(char.IsAsciiDigit) ? l.Text : null;

    private static async Task OpenPrivateRoomScreen(TestClient c)
    {
        await c.Tap("PrivateRoomMenuButton");
        await c.Until(w => w.Find("GameConfigurationScreen") is { ActiveInHierarchy: true }, 10, "the private room screen");
        await c.CloseAdvertIfShown();
    }

    // The friend is in the lobby before the room exists, so the room reaches it as a change of the lobby's list.
    [Fact]
    public async Task A_friend_in_the_lobby_types_the_code_shown_to_the_creator_and_takes_a_seat()
    {
        using var host = PlayerActions.Guest("CodeHost", server.Address, Speed);
        using var friend = PlayerActions.Guest("CodeFriend", server.Address, Speed);
        await Task.WhenAll(host.StartAsync(), friend.StartAsync());
        await Task.WhenAll(host.Until(PlayerActions.AtMenu, 60, "the menu"), friend.Until(PlayerActions.AtMenu, 60, "the menu"));

        await host.CloseAdvertIfShown();
        await OpenPrivateRoomScreen(host);
        await host.Tap("PlayButton");
        await host.Until(w => w.Find("Get6Dialog") is { ActiveInHierarchy: true }, 10, "the first-roll-six offer");
        await host.DeclineTheSix();
        await host.Until(w => ShownCode(w) is not null, 30, "the room code on the matching screen");
        var code = (await host.Read(ShownCode))!;

        // The code reaches the friend by word of mouth, which takes longer than the lobby's change: wait for
        // that change to arrive rather than race it.
        await friend.Until(w => Probe.Room(w).RoomList.Any(r => r.Name == code && !r.RemovedFromList), 30, "the room in the friend's lobby list");
        await friend.CloseAdvertIfShown();
        await OpenPrivateRoomScreen(friend);
        await friend.Tap("inputField");
        await friend.Do(w => w.Input.Type(code));
        await friend.Until(w => w.Find("joinButton")?.GetComponent<Button>() is { Interactable: true }, 10, "the join button");
        await friend.Tap("joinButton");

        await friend.Until(w => Probe.Room(w).CurrentRoom?.Name == code || w.Find("failedDialog") is { ActiveInHierarchy: true }, 30, "the join's outcome");
        Assert.Equal(code, await friend.Read(w => Probe.Room(w).CurrentRoom?.Name));
        await host.Until(w => Probe.PlayersInRoom(w) == 2, 30, "the host to see the friend");
    }
}
