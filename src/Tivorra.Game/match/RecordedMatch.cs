using System.Globalization;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Rules.Replay;

namespace Tivorra.Game.Match;

/// <summary>
/// A match's record made ready to watch again: the table it was played at (variant, seats, stake), the seat each
/// participant takes on the viewer's board (the first participant at the bottom left, two players face to face),
/// the match replayed on the rules, and what the check of its dice found.
/// </summary>
public sealed class RecordedMatch
{
    public const string DiceVerifiedText = DiceCheck.VerifiedText;
    public const string DiceFailedText = DiceNote.FailedText;

    private RecordedMatch(MatchReplayRecord record, MyGameMode mode, int stake, int[] seats, MatchReplay replay, DiceVerification? dice)
    {
        Record = record;
        Mode = mode;
        Stake = stake;
        Seats = seats;
        Replay = replay;
        Dice = dice;
    }

    public MatchReplayRecord Record { get; }
    public MyGameMode Mode { get; }
    public int Stake { get; }
    /// <summary>Participant k's seat on the board (0 bottom left, then clockwise); it plays the corner of that number.</summary>
    public IReadOnlyList<int> Seats { get; }
    public MatchReplay Replay { get; }
    /// <summary>The check of the dice; null while the match runs (its seed is revealed at the end).</summary>
    public DiceVerification? Dice { get; }
    /// <summary>A match being watched: the record so far, its seed still secret.</summary>
    public bool Running => Record.State == "running";
    public int Players => Record.Participants.Count;
    /// <summary>Every player left before anyone finished.</summary>
    public bool Abandoned => Record.State == "abandoned";

    /// <summary>What is wrong with the record, for the viewer's warning; null when it agrees with the rules and its dice check.</summary>
    public string? Warning =>
        Dice is { Verified: false } ? $"Warning: the dice do not check out ({Dice.Problem})."
        : Replay.Disagreement is { } why ? $"Warning: the record does not agree with the rules: {why}."
        : Replay.Incomplete ? $"This record lacks the bots' moves: the {(Running ? "match is shown" : "replay stops")} up to turn {Replay.TurnCount + 1}."
        : null;

    /// <summary>Replays the record; a record of a table the game does not know, or of fewer than two or more than four
    /// participants, gives null.</summary>
    public static RecordedMatch? From(MatchReplayRecord record)
    {
        int n = record.Participants.Count;
        if (n is < 2 or > 4 || record.Bots.Count != n || !TryReadTable(record.Table, out var mode, out int stake)) return null;
        var seats = MatchSeating.Seats(n, 0);
        int first = record.FirstPlayer ?? (record.Steps.Count > 0 ? record.Steps[0].Player : 0);
        if (first < 0 || first >= n) first = 0;
        var finishers = record.FinishingOrder.Select(id => record.Participants.ToList().IndexOf(id)).ToList();
        var replay = MatchReplay.Build((GameMode)mode, seats, record.Bots.ToArray(), first, record.Steps, finishers);
        var dice = record.State == "running" ? null
            : FairDice.Verify(record.Dice.ServerSeed, record.Dice.Commitment, record.Dice.ClientSeeds, record.Dice.Rolls.Select(r => (r.N, r.Value)));
        return new RecordedMatch(record, mode, stake, seats, replay, dice);
    }

    /// <summary>Reads a table name, the mode followed by the game type and the stake ("ClassicTwoPlayer500", "QuickPrivate2000").</summary>
    public static bool TryReadTable(string table, out MyGameMode mode, out int stake)
    {
        stake = 0;
        foreach (var m in Enum.GetValues<MyGameMode>())
        {
            mode = m;
            var name = m.ToString();
            if (!table.StartsWith(name, StringComparison.Ordinal)) continue;
            int digits = table.Length;
            while (digits > 0 && char.IsAsciiDigit(table[digits - 1])) digits--;
            return int.TryParse(table.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out stake);
        }
        mode = MyGameMode.Classic;
        return false;
    }
}
