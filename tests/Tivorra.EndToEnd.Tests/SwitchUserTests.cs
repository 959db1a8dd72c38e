/*
 * Takes a headless guest client through a switch of user against the test server and on to a
 * second sign-in. Taps and reads go through TestClient, which runs the reads on the client's own
 * thread. The order matters: the first player id is read before the switch, so that the last line
 * can compare it with the new one.
 */
using Tivorra.Game.State;
using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;

namespace Tivorra.EndToEnd.Tests;

/// <summary>Signing out from the menu: back at the login screen, ready for the next sign-in.</summary>
[Collection(GameServerCollection.Name)]
public sealed class SwitchUserTests(GameServerFixture server)
{
    private const float Speed = 30f;

    private static bool LoginShown(World w) => w.Scenes.Current == GameScenes.LoginSplash && w.Find("LoginScreen") is { ActiveInHierarchy: true };
    private static bool ConnectionLostShown(World w) => ConnectionLostController.Find(w) is { IsShowing: true };

    [Fact]
    public async Task A_guest_who_switches_user_reaches_the_login_screen_and_can_sign_in_again()
    {
        using var client = PlayerActions.Guest("Switcher", server.Address, Speed);
        await client.StartAsync();
        await client.Until(PlayerActions.AtMenu, 60, "the menu");
        var firstId = await client.Read(Probe.PlayerId);

        await client.CloseAdvertIfShown();
        await client.Tap("SwitchUserButton");
        await client.Tap("ConfirmSwitchButton");
        await client.Until(LoginShown, 20, "the login screen");

        // The old session's connections close under the new start scene: nothing of that may reach the player.
        var settled = await client.Read(w => w.Time.Now + 5);
        // Ends early if the connection-lost notice shows, otherwise once five seconds of game time
        // have passed, about a sixth of a real second at Speed 30; the 20 is a limit in real
        // seconds.
        await client.Until(w => ConnectionLostShown(w) || w.Time.Now >= settled, 20, "a few seconds at the login screen");
        Assert.False(await client.Read(ConnectionLostShown), await client.Read(w => ConnectionLostController.Find(w)?.Reason ?? ""));
        Assert.True(await client.Read(LoginShown));

        await client.Tap("GuestButton");
        await client.Until(PlayerActions.AtMenu, 60, "the menu after signing in again");
        Assert.False(await client.Read(ConnectionLostShown));
        Assert.NotEqual(firstId, await client.Read(Probe.PlayerId));
    }
}
