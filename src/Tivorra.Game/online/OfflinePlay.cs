using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The start of a match played on this device alone, against bots.</summary>
public static class OfflinePlay
{
    /// <summary>The menu's answer to a stake above the player's coins.</summary>
    public const string NotEnoughCoinsText = "You don't have enough coins to play at this table.";

    /// <summary>
    /// Sets the table for an offline match and asks for the match scene. The player must be signed in with the
    /// profile loaded. Returns the refusal text when the player cannot pay the stake (nothing changes then), else null.
    /// </summary>
    public static string? Prepare(World world, MyGameMode mode, int players, int stake)
    {
        using var _ = world.Enter();
        if (players is < 2 or > 4) return "An offline table has 2 to 4 seats.";
        if (stake < 0) return "The stake must not be negative.";
        var gm = GameManager.For(world);
        if (gm.myPlayerData.GetCoins() < stake) return NotEnoughCoinsText;
        // A six won by a video just before this start belongs to this table's first roll.
        bool sixInFirstRoll = gm.sixInFirstRollEnabled;
        gm.resetAllData();
        gm.sixInFirstRollEnabled = sixInFirstRoll;
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.mode = mode;
        gm.requiredPlayers = players;
        gm.payoutCoins = stake;
        gm.GameScene = GameScenes.GameScene;
        BotSeating.SeatTable(gm, world.Random);
        if (!gm.gameSceneStarted)
        {
            world.Scenes.LoadScene(gm.GameScene);
            gm.gameSceneStarted = true;
        }
        return null;
    }
}
