using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Match;

/// <summary>
/// The match screen's part for a friendly table played on this device: it names the person whose turn begins when
/// several share the device, saves the match to the data folder whenever a turn begins or a player earns another
/// roll (so that it can be taken up again after the game was closed or stopped), lays a saved match out again, and
/// at the end counts the match in this device's friendly statistics and forgets the save.
/// </summary>
internal sealed class FriendlyMatch(GameGUIController screen)
{
    private int _resumedSixes;
    private bool _attached;

    private World World => screen.World;
    private GameManager Gm => screen.Gm;
    private LudoGameController? Board => World.Find(LudoGameController.ObjectName)?.GetComponent<LudoGameController>();

    /// <summary>Follows the board's extra rolls and the match's end; called once the participants are seated.</summary>
    public void Attach()
    {
        if (!screen.Friendly || _attached) return;
        _attached = true;
        if (Board is { } board) board.Played += OnPlayed;
        screen.MatchOver += _ => Ended();
    }

    /// <summary>A turn begins: a person at a shared device is named before the board is handed over.</summary>
    public void TurnBegan(PlayerObject current)
    {
        if (screen.SharedDevice && current.isLocal) screen.AnnounceTurn(current);
    }

    /// <summary>The turn has been handed to the board: the sixes of a resumed turn are back, and the match is saved.</summary>
    public void TurnHandedOver()
    {
        if (!screen.Friendly) return;
        if (_resumedSixes > 0) Board?.ResumeTurn(_resumedSixes);
        Save(_resumedSixes);
        _resumedSixes = 0;
    }

    private void OnPlayed(MatchEvent e)
    {
        // Another roll is earned: the board is at rest with the same player to roll again.
        if (e.Kind == MatchEventKind.ExtraRoll && !screen.FinishWindowActive) Save(Board?.SixesInARow ?? 0);
    }

    private void Ended()
    {
        var dataDir = World.DataDir;
        try
        {
            SavedFriendlyMatch.Delete(dataDir);
            var winner = screen.playersFinished.FirstOrDefault();
            FriendlyStatistics.Load(dataDir).With(winner is { isBot: false } ? winner.name : null).Save(dataDir);
        }
        catch (IOException e) { Debug.Log("The friendly statistics could not be written: " + e.Message); }
    }

    private void Save(int sixes)
    {
        if (Gm.friendlyTable is not { } table || Board is not { } board || screen.FinishWindowActive) return;
        try { Snapshot(table, board, sixes)?.Save(World.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.Log("The friendly match could not be saved: " + e.Message); }
    }

    /// <summary>The match as it stands, with <paramref name="sixes"/> rolled in a row in the turn under way.</summary>
    public SavedFriendlyMatch? Snapshot(FriendlyTable table, LudoGameController board, int sixes)
    {
        if (board.ReadState(screen.currentPlayerIndex) is not { } state) return null;
        var players = screen.playerObjects;
        return new SavedFriendlyMatch
        {
            Mode = table.Mode,
            Seats = table.Seats.ToList(),
            ColourTurns = screen.ColourTurns,
            Current = screen.currentPlayerIndex,
            Board = MatchStateText.Write(state.WithSixesInARow(sixes)),
            HomeReleased = players.Select(board.ReleasedHere).ToList(),
            Finished = screen.playersFinished.Select(p => p.id).ToList(),
            BotCounter = board.BotCounter,
            BotDiceValues = Gm.botDiceValues.ToList(),
            BotDelays = Gm.botDelays.ToList(),
            Turns = screen.Turns,
        };
    }

    /// <summary>Lays the saved match out on the seated board: the rules' board, the places and the bots' lists.</summary>
    public void Restore(SavedFriendlyMatch saved)
    {
        var players = screen.playerObjects;
        if (Board is not { } board || players.Count != saved.Seats.Count) return;
        var state = saved.BoardState();
        board.ShowPosition(state);
        for (int k = 0; k < players.Count; k++)
            if (saved.HomeReleased[k]) board.MarkReleased(players[k]);
        foreach (var id in saved.Finished)
            if (players.Find(p => p.id == id) is { } finisher) screen.FinishingPart.RestoreFinish(finisher);
        board.ResumeBotLists(saved.BotCounter);
        screen.TurnsPart.Resume(Math.Max(0, saved.Turns - 1));
        _resumedSixes = state.SixesInARow;
    }
}
