namespace Tivorra.Game.Services;

/// <summary>What a match's record says about its dice: the commitment, the revealed seed, the players' seeds and
/// every roll with its number (−1 for a six granted by the rewarded video).</summary>
public sealed record MatchDiceRecord(string MatchId, string Commitment, string ServerSeed, IReadOnlyList<string> ClientSeeds,
    IReadOnlyList<(int N, int Value)> Rolls);

/// <summary>The server's records of refereed matches, readable by anyone once a match has ended.</summary>
public interface IMatchRecords
{
    /// <summary>The dice of the ended match <paramref name="matchId"/>; a match still running (or unknown) answers
    /// <see cref="BackendError"/> with the code "NotFound".</summary>
    void GetMatchDice(string matchId, Action<MatchDiceRecord> onSuccess, Action<BackendError> onError);
}
