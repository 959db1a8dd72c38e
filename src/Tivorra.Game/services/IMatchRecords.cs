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
