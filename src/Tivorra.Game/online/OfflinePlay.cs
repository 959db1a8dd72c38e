using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The start of a match against the computer (at the server's table, or a practice match on this device) or of a friendly table.</summary>
public static class OfflinePlay
{
    /// <summary>The menu's answer to a stake above the player's coins.</summary>
    public const string NotEnoughCoinsText = "You don't have enough coins to play at this table.";

    /// <summary>
    /// The player alone against the computer at a stake. Signed in to the game's server, the table is a room of the
    /// server's, closed to others, whose match the server referees like any (its dice, its bots' lists, the stake and
    /// the prizes); the matching screen shows the bots sitting down. Without a connection to the server's rooms
    /// nobody can referee a stake: the table is a practice match on this device (<see cref="PreparePractice"/>).
    /// Returns the refusal text, or null.
    /// </summary>
    public static string? StartAgainstComputer(World world, MyGameMode mode, int players, int stake)
    {
        using var _ = world.Enter();
        var gm = GameManager.For(world);
        if (PlayFabManager.Find(world) is not { isInLobby: true } manager) return PreparePractice(world, mode, players);
        if (players is not (2 or 4)) return "A table against the computer has 2 or 4 seats.";
        if (gm.myPlayerData.GetCoins() < stake) return NotEnoughCoinsText;
        bool sixInFirstRoll = gm.sixInFirstRollEnabled;
        gm.resetAllData();
        gm.sixInFirstRollEnabled = sixInFirstRoll;
        gm.mode = mode;
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = players;
        gm.payoutCoins = stake;
        manager.StartTableAgainstComputer();
        return null;
    }

    /// <summary>
    /// Sets a practice match against the computer on this device and asks for the match scene: the bots seated as the
    /// matchmaking seats them, no stake and no prize (only the server's own tables play for coins). The player must be
    /// signed in with the profile loaded. Returns the refusal text, or null.
    /// </summary>
    public static string? PreparePractice(World world, MyGameMode mode, int players)
    {
        using var _ = world.Enter();
        if (players is < 2 or > 4) return "An offline table has 2 to 4 seats.";
        var gm = GameManager.For(world);
        // A six won by a video just before this start belongs to this table's first roll.
        bool sixInFirstRoll = gm.sixInFirstRollEnabled;
        gm.resetAllData();
        gm.sixInFirstRollEnabled = sixInFirstRoll;
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.mode = mode;
        gm.requiredPlayers = players;
        gm.payoutCoins = 0;
        gm.GameScene = GameScenes.GameScene;
        BotSeating.SeatTable(gm, world.Random);
        if (!gm.gameSceneStarted)
        {
            world.Scenes.LoadScene(gm.GameScene);
            gm.gameSceneStarted = true;
        }
        return null;
    }

    /// <summary>A table played on this device plays for no coins: only the server's own tables do.</summary>
    public static bool PlaysForCoins(GameManager gm) => !gm.offlineMode;

    /// <summary>A match against the computer played on this device, without the server: no stake, no prize.</summary>
    public static bool IsPractice(GameManager gm) => gm.offlineMode && gm.friendlyTable is null;

    /// <summary>What the match screen says instead of a stake at a practice table.</summary>
    public const string PracticeText = "Practice match";

    /// <summary>
    /// Sets a friendly table played on this device and asks for the match scene: people and the computer in the
    /// table's seats, no stake. With <paramref name="resume"/> the saved match is taken up where it stopped: its
    /// seats, its bots' lists and the participant on turn.
    /// </summary>
    public static void PrepareFriendly(World world, FriendlyTable table, SavedFriendlyMatch? resume = null)
    {
        using var _ = world.Enter();
        var gm = GameManager.For(world);
        gm.resetAllData();
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.friendlyTable = table;
        gm.resumedMatch = resume;
        gm.mode = table.Mode;
        gm.payoutCoins = 0;
        gm.GameScene = GameScenes.GameScene;
        SeatFriendlyTable(gm, table, world.Random);
        if (resume is not null)
        {
            gm.botDiceValues = resume.BotDiceValues.ToList();
            gm.botDelays = resume.BotDelays.ToList();
            gm.firstPlayerInGame = resume.Current;
        }
        if (!gm.gameSceneStarted)
        {
            world.Scenes.LoadScene(gm.GameScene);
            gm.gameSceneStarted = true;
        }
    }

    /// <summary>
    /// Seats a friendly table: the seats after the first as the opponents, people with the names given and portraits
    /// of their own, the computer's seats as bots with the pictures the table's seats choose for them; the bots' dice
    /// values and pauses and the first player are drawn.
    /// </summary>
    public static void SeatFriendlyTable(GameManager gm, FriendlyTable table, IRandomSource random)
    {
        int seats = table.Seats.Count;
        gm.requiredPlayers = seats;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.opponentsIDs = new List<string?> { null, null, null };
        gm.opponentsNames = new List<string?> { null, null, null };
        gm.opponentsAvatars = new List<Picture?> { null, null, null };
        var avatars = ArtLibrary.Avatars;
        for (int seat = 1; seat < seats; seat++)
        {
            int slot = seat - 1;
            gm.opponentsIDs[slot] = table.IdOf(seat);
            gm.opponentsNames[slot] = table.Seats[seat].Name;
            if (table.Seats[seat].Person) gm.opponentsAvatars[slot] = avatars[(seat * 5 + 1) % avatars.Length];
        }
        // The table's seats name it: the computer shows the same pictures when the match is taken up again.
        var tableKey = string.Join("|", table.Seats.Select(s => s.Name));
        for (int seat = 1; seat < seats; seat++)
            if (!table.Seats[seat].Person) BotSeating.ChooseAvatar(gm, seat - 1, table.IdOf(seat), tableKey);
        gm.currentPlayersCount = seats;
        (gm.botDiceValues, gm.botDelays) = BotMoves.Extract(BotMoves.Generate(random, gm.playerTime));
        gm.firstPlayerInGame = random.Range(0, seats);
    }
}
