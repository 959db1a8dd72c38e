/*
 * Plays one guest from the menu through the rewarded video into an online two-player table and
 * checks the first roll there. The flag sixInFirstRollEnabled links the two halves: it must be set
 * once the video ends and cleared once the roll is made.
 */
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>The six won by the offer's video is the local player's first roll of the online table that follows.</summary>
[Collection(GameServerCollection.Name)]
public sealed class FirstRollSixTests(GameServerFixture server)
{
    /// <summary>
    /// Gives null while the match screen or its first dice is missing, so the waits below can poll
    /// it before the table exists. Slot 0 is taken as the local player's.
    /// </summary>
    private static GameDiceController? MyDice(World w) =>
        GameGUIController.Find(w)?.PlayersDices[0]?.GetComponent<GameDiceController>();

    [Fact]
    public async Task The_six_video_gives_the_first_roll_of_the_online_match()
    {
        using var c = PlayerActions.Guest("Sixer", server.Address, 20);
        await c.StartAsync();
        await c.Until(PlayerActions.AtMenu, 60, "the menu");
        await c.ChooseTable("TwoPlayerMenuButton", "Toggles0", 0);
        await c.Until(w => w.Get<IAdService>().IsRewardedVideoAvailable, 20, "a video to load");
        await c.Tap("GetSixButton");
        await c.WatchVideoToTheEnd();
        Assert.True(await c.Read(w => GameManager.For(w).sixInFirstRollEnabled));

        await c.Until(w => MyDice(w)?.Button is { Interactable: true }, 180, "the local player's first turn");
        await c.Do(w => w.Input.Tap(MyDice(w)!.GameObject));
        await c.Until(w => MyDice(w) is { Steps: > 0 }, 20, "the roll");
        Assert.Equal(6, await c.Read(w => MyDice(w)!.Steps));
        // An ordinary die also shows a six one time in six, so the value alone could be luck; the
        // cleared flag shows that the grant was used up.
        Assert.False(await c.Read(w => GameManager.For(w).sixInFirstRollEnabled));
    }
}
