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
