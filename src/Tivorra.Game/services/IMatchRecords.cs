namespace Tivorra.Game.Services;

/// <summary>What a match's record says about its dice: the commitment, the revealed seed, the players' seeds and
/// every roll in the order drawn.</summary>
public sealed record MatchDiceRecord(string MatchId, string Commitment, string ServerSeed, IReadOnlyList<string> ClientSeeds,
    IReadOnlyList<MatchDiceRoll> Rolls);

/// <summary>A roll: its number among the rolls drawn from the seeds (−1 for a six granted by the rewarded video), the
/// participant who rolled and the value.</summary>
public readonly record struct MatchDiceRoll(int N, int Player, int Value);

/// <summary>The server's records of refereed matches, readable by anyone once a match has ended.</summary>
public interface IMatchRecords
{
    /// <summary>The dice of the ended match <paramref name="matchId"/>; a match still running (or unknown) answers
    /// <see cref="BackendError"/> with the code "NotFound".</summary>
    void GetMatchDice(string matchId, Action<MatchDiceRecord> onSuccess, Action<BackendError> onError);
}

/// <summary>A recorded match as the replay needs it: the participants in match order (and which are bots), who moved
/// first, every roll and action in the order the server took them, the finishing order and the dice.</summary>
public sealed record MatchReplayRecord(string MatchId, string Table, string State, IReadOnlyList<string> Participants, IReadOnlyList<bool> Bots,
    int? FirstPlayer, IReadOnlyList<Tivorra.Rules.Replay.RecordedStep> Steps, IReadOnlyList<string> FinishingOrder,
    DateTimeOffset StartedAt, DateTimeOffset EndedAt, MatchDiceRecord Dice);

/// <summary>One of the player's own matches in its list: the table, when it ended, the player's place (0 for none)
/// and its prize.</summary>
public sealed record MatchSummary(string MatchId, string Table, string State, int Players, DateTimeOffset EndedAt, int Place, long Prize);

/// <summary>The signed-in player's recorded matches, and any ended match's whole record.</summary>
public interface IMatchHistory
{
    /// <summary>The player's latest matches, newest first.</summary>
    void GetMyMatches(Action<IReadOnlyList<MatchSummary>> onSuccess, Action<BackendError> onError);
    /// <summary>The whole record of the ended match <paramref name="matchId"/> ("NotFound" while it runs or for an unknown id).</summary>
    void GetMatch(string matchId, Action<MatchReplayRecord> onSuccess, Action<BackendError> onError);
}
