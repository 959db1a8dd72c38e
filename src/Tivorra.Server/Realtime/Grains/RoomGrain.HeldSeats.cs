using System.Collections.Immutable;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Realtime.Grains;

// A player whose connection drops during a running match keeps its seat for the grace period: the others are told
// it is held, its turns run on against its clock, and the same player (any device) may take it back. When the time
// is over the seat leaves as any leaver does. A leave on purpose, a member closed for its refused events and a
// player who has finished or left the match are never held.
internal sealed partial class RoomGrain
{
    private HeldSeats? _heldSeats;

    private HeldSeats Held => _heldSeats ??= new HeldSeats(time);

    /// <summary>Room property of a refereed room: the seconds a dropped player's seat is held.</summary>
    public const string GracePeriodProperty = "rg";

    /// <summary>A refereed room tells its members how long a dropped player's seat is held.</summary>
    private ImmutableDictionary<string, ValueData> WithGracePeriod(ImmutableDictionary<string, ValueData> properties) =>
        _referee is null ? properties
            : properties.SetItem(GracePeriodProperty, new ValueData((byte)RoomValueKind.Int, (int)Math.Ceiling(options.Value.RejoinGracePeriod.TotalSeconds), null));

    public async Task Drop(string connectionId)
    {
        if (Find(connectionId) is { } member) await Remove([member], hold: true);
    }

    /// <summary>Holds the member's seat when its match allows it: it is taken out of the room's members and the
    /// others are told. Answers the connections found gone while telling them, or null when the seat is not held.</summary>
    private async Task<IReadOnlyCollection<string>?> TryHold(Member member)
    {
        var grace = options.Value.RejoinGracePeriod;
        if (grace <= TimeSpan.Zero || _referee is not { } referee || !referee.IsPlaying(member.PlayerId) || !_members.Remove(member)) return null;
        _refusals.Remove(member.ConnectionId);
        var seat = Held.Keep(member, grace, ReleaseExpiredLater);
        Rebuild();
        PublishListing();
        await Store();
        logger.LogInformation("Room {Room}: the connection of {Player} dropped; its seat is held for {Seconds} s", Name, member.PlayerId, grace.TotalSeconds);
        await RecordHold(member.PlayerId, held: true);
        return await _everyone.SendAsync(new PlayerHeldMessage(seat, Master));
    }

    /// <summary>When a held seat's time is over (on a timer thread): the room is told in its own turn.</summary>
    private Action ReleaseExpiredLater
    {
        get
        {
            var self = this.AsReference<IRoomGrain>();
            return () => _ = self.ReleaseExpiredSeats();
        }
    }

    /// <summary>The actor number of the player's held seat, or null.</summary>
    private int? HeldActor(string? playerId) => playerId is null ? null : _heldSeats?.Find(playerId)?.Actor;

    public async Task ReleaseExpiredSeats()
    {
        if (_heldSeats is null) return;
        foreach (var member in _heldSeats.TakeExpired())
        {
            logger.LogInformation("Room {Room}: {Player} did not come back in time and leaves the match", Name, member.PlayerId);
            await RecordHold(member.PlayerId, held: false);
            _referee?.Left(member.PlayerId);
            await Store();
            await AfterMatchChanged();
            if (_members.Count == 0) continue;
            await Send(_everyone, new PlayerLeftMessage(member.Data, Master));
        }
        if (IsDeserted) Forget();
    }

    public async Task<JoinOutcome> Rejoin(MemberTicket ticket)
    {
        if (!_created)
        {
            DeactivateOnIdle();
            return JoinOutcome.Refused(RealtimeErrors.NoHeldSeat, "No seat is held for this player.");
        }
        if (_members.Any(m => m.PlayerId == ticket.PlayerId))
            return JoinOutcome.Refused(RealtimeErrors.AlreadyInRoom, "This player is in the room already.", Listing());
        if (_heldSeats?.Take(ticket.PlayerId) is not { } held)
            return JoinOutcome.Refused(RealtimeErrors.NoHeldSeat, "No seat is held for this player.", Listing());
        var member = new Member(held.Actor, ticket.PlayerId, ticket.ConnectionId, ticket.Dispatcher, ticket.Server);
        int at = _members.FindIndex(m => m.Actor > member.Actor);
        _members.Insert(at < 0 ? _members.Count : at, member);
        var othersBefore = _everyone;
        Rebuild();
        PublishListing();
        await Store();
        logger.LogInformation("Room {Room}: {Player} is back on its seat", Name, member.PlayerId);
        await RecordHold(member.PlayerId, held: false);
        var joined = new JoinedRoomMessage(Snapshot(member.Actor), Created: false, MatchSnapshot(), _heldSeats.Seats());
        var gone = (await FanOut.Of([(member.ConnectionId, member.Dispatcher)], here).SendAsync(joined)).ToList();
        gone.AddRange(await othersBefore.SendAsync(new PlayerReturnedMessage(member.Data, Master)));
        await DropGone(gone);
        return Find(ticket.ConnectionId) is null
            ? JoinOutcome.Refused(RealtimeErrors.NotInRoom, "The connection closed while rejoining.", Listing())
            : JoinOutcome.Joined(Listing(), here.Server);
    }

    /// <summary>The running match for a player back on its seat, as the referee holds it.</summary>
    private MatchSnapshotData? MatchSnapshot() => _referee?.Snapshot() is { } s
        ? new MatchSnapshotData(s.Participants, MatchStateText.Write(s.State), s.Step == TurnStep.Move ? s.RollInHand : 0,
            s.Step == TurnStep.HandOver ? s.HandOverBy : -1, s.BotCounter, (s.ClockLeft ?? MatchReferee.TurnTime).TotalSeconds)
        : null;

    /// <summary>Tells the player's grain where its held seat is, so that any of its connections can find it. While the
    /// cluster moves the grains of a lost server that may fail; the held seats are told again a second later.</summary>
    private async Task RecordHold(string playerId, bool held)
    {
        var player = GrainFactory.GetGrain<IPlayerGrain>(playerId);
        try
        {
            if (held) await player.HoldSeat(Name);
            else await player.ReleaseHeldSeat(Name);
        }
        catch (Exception e) when (FanOut.IsServerGone(e) || e is OrleansException)
        {
            logger.LogWarning("Room {Room}: the held seat of {Player} could not be recorded yet ({Error})", Name, playerId, e.GetType().Name);
            if (held) RecordHeldSeatsLater();
        }
    }
}
