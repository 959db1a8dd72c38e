using Tivorra.Protocol;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>Where a room hands the record of its match once the match is over.</summary>
public interface IMatchRecordSink
{
    Task SaveAsync(MatchRecordResponse record, IEnumerable<string> players, CancellationToken ct);
}

/// <summary>A room service without a database keeps no records.</summary>
internal sealed class NoMatchRecords : IMatchRecordSink
{
    public Task SaveAsync(MatchRecordResponse record, IEnumerable<string> players, CancellationToken ct) => Task.CompletedTask;
}

/// <summary>The sixes players have won with the rewarded video: each makes one roll of theirs a 6.</summary>
public interface IRewardedSixes
{
    /// <summary>Uses up one six the player has won and not used yet; false when there is none.</summary>
    Task<bool> TryUseAsync(string playerId, CancellationToken ct);
}

/// <summary>A room service without a wallet grants no sixes.</summary>
internal sealed class NoRewardedSixes : IRewardedSixes
{
    public Task<bool> TryUseAsync(string playerId, CancellationToken ct) => Task.FromResult(false);
}

/// <summary>A refereed match's stakes: the match, its room, the table's stake and game type, every seat (bots
/// included, in match order) and the humans among them, who pay.</summary>
public sealed record MatchStakes(string MatchId, string Room, int Stake, string GameType, IReadOnlyList<string> Seats, IReadOnlyList<string> Humans);

/// <summary>
/// Where a refereed match's coins move: every human's stake when the match starts and each prize when the rules give
/// its place, on the server's own finishing order. Each movement is made once per match and seat, however often it
/// is asked for (and whoever asks: a player's own request for its stake or prize gets the same answer).
/// </summary>
public interface IMatchSettlement
{
    /// <summary>Takes the stake of every human; answers the humans whose stake could not be taken (too few coins).</summary>
    Task<IReadOnlyList<string>> TakeStakesAsync(MatchStakes match, CancellationToken ct);
    /// <summary>Records the places of <paramref name="finishingOrder"/> (first place first) and pays <paramref name="playerId"/>
    /// the prize of its place.</summary>
    Task PayPrizeAsync(string matchId, string playerId, IReadOnlyList<string> finishingOrder, CancellationToken ct);
}

/// <summary>A room service without a wallet moves no coins.</summary>
internal sealed class NoMatchSettlement : IMatchSettlement
{
    public Task<IReadOnlyList<string>> TakeStakesAsync(MatchStakes match, CancellationToken ct) => Task.FromResult<IReadOnlyList<string>>([]);
    public Task PayPrizeAsync(string matchId, string playerId, IReadOnlyList<string> finishingOrder, CancellationToken ct) => Task.CompletedTask;
}
