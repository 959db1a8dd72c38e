namespace Tivorra.Protocol;

// The record the server keeps of every refereed match: who sat where, the dice seeds and every roll, the moves,
// the finishing order and the coins that moved. Readable by anyone who knows the match id once the match has ended,
// so that anyone can check its dice (see docs/protocol.md, "Provably fair dice").

/// <summary>One match as the server refereed it. <see cref="State"/> is <see cref="MatchStates.Ended"/> (someone
/// finished) or <see cref="MatchStates.Abandoned"/> (every player left first); <see cref="ServerSeed"/> is the
/// revealed seed in hex. <see cref="FirstPlayer"/> is the participant who had the first turn (null in records kept
/// before it was recorded). <see cref="BotRolls"/> are the bots' rolls and moves, which the server plays (null in
/// records kept before it recorded them).</summary>
public sealed record MatchRecordResponse(
    string MatchId,
    string Room,
    string Table,
    string State,
    IReadOnlyList<MatchSeatRecord> Seats,
    string Commitment,
    string ServerSeed,
    IReadOnlyList<string> ClientSeeds,
    IReadOnlyList<MatchRollRecord> Rolls,
    IReadOnlyList<MatchActionRecord> Actions,
    IReadOnlyList<string> FinishingOrder,
    IReadOnlyList<MatchSettlementEntry> Settlement,
    DateTimeOffset StartedAt,
    DateTimeOffset EndedAt,
    int? FirstPlayer = null,
    IReadOnlyList<MatchBotRollRecord>? BotRolls = null);

/// <summary>A participant: its index in the match (participants sorted by id), its id, and whether it is a bot.</summary>
public sealed record MatchSeatRecord(int Index, string PlayerId, bool IsBot);

/// <summary>Roll <see cref="N"/> of the match (0 first), rolled by participant <see cref="Player"/>.</summary>
public sealed record MatchRollRecord(int N, int Player, int Value, DateTimeOffset At);

/// <summary>Something a participant did besides rolling (<see cref="MatchActionKinds"/>); pawn and steps for a move, else −1.</summary>
public sealed record MatchActionRecord(DateTimeOffset At, int Player, string Kind, int Pawn, int Steps);

/// <summary>
/// A bot's roll, from the room's "bt" lists (not from the seeds), and the pawn it moved with it (−1: none could move).
/// It came after <see cref="AfterRolls"/> entries of <c>rolls</c> and <see cref="AfterActions"/> entries of
/// <c>actions</c>, which places it among them exactly, whatever their times.
/// </summary>
public sealed record MatchBotRollRecord(DateTimeOffset At, int Player, int Value, int Pawn, int AfterRolls, int AfterActions);

/// <summary>A wallet movement of the match: a stake paid or a prize won.</summary>
public sealed record MatchSettlementEntry(string PlayerId, long Amount, string Reason, DateTimeOffset At);

/// <summary>The caller's recorded matches, newest first: their ids, and what each meant for the caller.</summary>
public sealed record PlayerMatchesResponse(IReadOnlyList<string> MatchIds, IReadOnlyList<PlayerMatchSummary> Matches);

/// <summary>One of the caller's matches: the table, when it ran, the caller's place (0 when it took none: it left,
/// or the match was abandoned) and the prize the wallet paid it (0 for none).</summary>
public sealed record PlayerMatchSummary(string MatchId, string Table, string State, int Players, DateTimeOffset StartedAt, DateTimeOffset EndedAt,
    int Place, long Prize);

public static class MatchStates
{
    public const string Ended = "ended";
    public const string Abandoned = "abandoned";
}

public static class MatchActionKinds
{
    public const string Move = "move";
    public const string Pass = "pass";
    public const string Finish = "finish";
    public const string Left = "left";
}
