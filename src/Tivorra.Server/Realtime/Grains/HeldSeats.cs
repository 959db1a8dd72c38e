using System.Collections.Immutable;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>
/// The seats a room keeps for players whose connection dropped during its match. Each is kept for the grace period,
/// on the server's clock; when it runs out the room is told (<see cref="IRoomGrain.ReleaseExpiredSeats"/>, again
/// every second until it has let the seat go) and lets the seat go as a leave. A seat is taken back once, by whichever connection of its player asks first.
/// </summary>
internal sealed class HeldSeats(TimeProvider time)
{
    private sealed record Hold(RoomGrain.Member Member, DateTimeOffset Until, ITimer Timer);

    private static readonly TimeSpan RetellEvery = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, Hold> _holds = new(StringComparer.Ordinal); // player id → its held seat

    public int Count => _holds.Count;

    /// <summary>Keeps the member's seat for <paramref name="grace"/>; <paramref name="expired"/> runs (on a timer
    /// thread) when that time is over. Answers the seat as the others are told about it.</summary>
    public HeldSeatData Keep(RoomGrain.Member member, TimeSpan grace, Action expired)
    {
        // The end is fixed before the timer starts, so that the timer never finds the seat's time not over yet.
        KeepUntil(member, time.GetUtcNow() + grace, expired);
        return new HeldSeatData(member.Data, grace.TotalSeconds);
    }

    /// <summary>Keeps the member's seat until <paramref name="until"/>, as it was held before the room was stored.</summary>
    public void KeepUntil(RoomGrain.Member member, DateTimeOffset until, Action expired)
    {
        Drop(member.PlayerId);
        var left = until - time.GetUtcNow();
        // Told again every second until the seat is let go, should a call to the room be lost on a busy server.
        var timer = time.CreateTimer(_ => expired(), null, left > TimeSpan.Zero ? left : TimeSpan.Zero, RetellEvery);
        _holds[member.PlayerId] = new Hold(member, until, timer);
    }

    /// <summary>Every held seat and when its time is over.</summary>
    public IEnumerable<(RoomGrain.Member Member, DateTimeOffset Until)> All => _holds.Values.Select(h => (h.Member, h.Until));

    /// <summary>Takes the player's held seat back (its time not yet over); null when none is held.</summary>
    public RoomGrain.Member? Take(string playerId)
    {
        if (!_holds.TryGetValue(playerId, out var hold) || hold.Until <= time.GetUtcNow()) return null;
        Drop(playerId);
        return hold.Member;
    }

    /// <summary>The member whose seat is held for the player, or null.</summary>
    public RoomGrain.Member? Find(string playerId) => _holds.TryGetValue(playerId, out var hold) ? hold.Member : null;

    /// <summary>Takes out the seats whose time is over.</summary>
    public IReadOnlyList<RoomGrain.Member> TakeExpired()
    {
        var now = time.GetUtcNow();
        var expired = _holds.Values.Where(h => h.Until <= now).Select(h => h.Member).ToList();
        foreach (var m in expired) Drop(m.PlayerId);
        return expired;
    }

    /// <summary>The seats held now, with the seconds each is still held.</summary>
    public ImmutableArray<HeldSeatData> Seats()
    {
        var now = time.GetUtcNow();
        return _holds.Values.OrderBy(h => h.Member.Actor)
            .Select(h => new HeldSeatData(h.Member.Data, Math.Max(0, (h.Until - now).TotalSeconds))).ToImmutableArray();
    }

    public void Clear()
    {
        foreach (var id in _holds.Keys.ToList()) Drop(id);
    }

    private void Drop(string playerId)
    {
        if (_holds.Remove(playerId, out var hold)) hold.Timer.Dispose();
    }
}
