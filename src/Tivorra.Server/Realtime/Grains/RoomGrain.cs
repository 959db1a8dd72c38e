using System.Collections.Immutable;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>
/// The rules of one room. Members carry actor numbers from 1 upward in join order; the master client is the
/// present member with the lowest actor number. Every change is told to the members through their servers'
/// dispatchers and to the lobby. The state lives in memory; an emptied room forgets itself. A room of the game's
/// tables is refereed (<see cref="MatchReferee"/>): its events reach the others only when the referee lets them,
/// and its match's record is stored once the match is over. A room lives on the server of the connection that
/// created it.
/// </summary>
[KeepAlive]
[CallerServerPlacement]
internal sealed partial class RoomGrain(ConnectionDispatcher here, ActiveRooms active, ILogger<RoomGrain> logger, TimeProvider time,
    IMatchRecordSink records, IRewardedSixes sixes, IMatchSettlement settlement, IOptions<RealtimeOptions> options) : Grain, IRoomGrain
{
    internal sealed record Member(int Actor, string PlayerId, string ConnectionId, IConnectionDispatcher Dispatcher, SiloAddress Server)
    {
        public PlayerData Data { get; } = new(Actor, PlayerId);
    }

    private readonly List<Member> _members = []; // in actor order
    private readonly Dictionary<string, FanOut> _othersOf = []; // connection id → everyone else; rebuilt on every change
    private FanOut _everyone = FanOut.Empty;
    private bool _created;
    private int _nextActor;
    private int _maxPlayers;
    private bool _isOpen, _isVisible;
    private ImmutableDictionary<string, ValueData> _properties = ImmutableDictionary<string, ValueData>.Empty;
    private ImmutableArray<string> _lobbyKeys = [];
    private long _incarnation, _sequence;
    private MatchReferee? _referee;
    private bool _recordSaved;
    private readonly Dictionary<string, int> _refusals = []; // connection id → events the referee refused

    private string Name => this.GetPrimaryKeyString();
    private int Master => _members.Count == 0 ? 0 : _members[0].Actor;
    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);

    public async Task<JoinOutcome> Create(RoomSpec spec, MemberTicket member)
    {
        if (_created) return JoinOutcome.Refused(RealtimeErrors.RoomNameTaken, $"A room named '{Name}' exists already.");
        _created = true;
        _nextActor = 1;
        _maxPlayers = spec.MaxPlayers;
        _isOpen = spec.IsOpen;
        _isVisible = spec.IsVisible;
        _lobbyKeys = spec.LobbyKeys;
        _incarnation = DateTime.UtcNow.Ticks;
        _sequence = 0;
        _referee = MatchReferee.IsMatchRoom(spec.Properties) ? new MatchReferee(Name, _incarnation, spec.Properties, time, options.Value.BotTimeScale) : null;
        _recordSaved = false;
        _refusals.Clear();
        _heldSeats?.Clear();
        _properties = WithGracePeriod(_referee?.Publish(spec.Properties) ?? spec.Properties);
        _spectators = _referee is null ? null : new SpectatorFeed(here, options.Value.SpectatorDelayTurns, options.Value.MaxSpectatorsPerRoom);
        return await Admit(member, created: true);
    }

    public async Task<JoinOutcome> Join(MemberTicket member, ImmutableDictionary<string, ValueData>? expected, int expectedMaxPlayers)
    {
        if (!_created)
        {
            DeactivateOnIdle();
            return JoinOutcome.Refused(RealtimeErrors.RoomNotFound, $"There is no room named '{Name}'.");
        }
        if (expected is not null)
        {
            if (!_isVisible || !_isOpen || IsFull || !Matches(expected, expectedMaxPlayers))
                return JoinOutcome.Refused(RealtimeErrors.NoMatchingRoom, "The room no longer matches.", Listing());
        }
        if (!_isOpen) return JoinOutcome.Refused(RealtimeErrors.RoomClosed, $"The room '{Name}' is closed.", Listing());
        if (IsFull) return JoinOutcome.Refused(RealtimeErrors.RoomFull, $"The room '{Name}' is full.", Listing());
        if (_members.Any(m => m.PlayerId == member.PlayerId))
            return JoinOutcome.Refused(RealtimeErrors.AlreadyInRoom, "This player is in the room already.", Listing());
        return await Admit(member, created: false);
    }

    public async Task<bool> Leave(string connectionId, bool notifyLeaver, bool backInLobby)
    {
        if (await StopWatching(connectionId, notifyLeaver, backInLobby)) return true;
        var leaver = Find(connectionId);
        if (leaver is null) return false;
        if (notifyLeaver)
            await FanOut.Of([(leaver.ConnectionId, leaver.Dispatcher)], here).SendAsync(new LeftRoomMessage(backInLobby, null, null));
        await Remove([leaver]);
        return true;
    }

    public async Task<string?> SetFlags(string connectionId, bool? isOpen, bool? isVisible)
    {
        if (Find(connectionId) is null) return RealtimeErrors.NotInRoom;
        bool changed = (isOpen is { } o && o != _isOpen) | (isVisible is { } v && v != _isVisible);
        if (!changed) return null;
        _isOpen = isOpen ?? _isOpen;
        _isVisible = isVisible ?? _isVisible;
        PublishListing();
        await Store();
        await Send(_everyone, new RoomFlagsMessage(_isOpen, _isVisible));
        return null;
    }

    public Task<RoomSnapshot?> GetState(string connectionId) =>
        Task.FromResult(Find(connectionId) is { } member ? Snapshot(member.Actor) : null);

    public Task Raise(RaisedEvent raised) => RaiseAcross(raised);

    public async Task RaiseAcross(RaisedEvent raised)
    {
        var (connectionId, code, content) = raised;
        // The hub refuses a spectator's events, and a connection no longer here (dropped, or left meanwhile) raises nothing.
        if (!_othersOf.TryGetValue(connectionId, out var others))
        {
            logger.LogDebug("Room {Room}: event {Code} of a connection that is not a member went nowhere", Name, code);
            return;
        }
        var sender = Find(connectionId)!;
        if (_referee is null)
        {
            await Send(others, new RoomEventMessage(code, content, sender.Actor));
            return;
        }
        bool started = _referee.Started;
        var judgement = _referee.Judge(sender.PlayerId, sender.Actor, sender.Actor == Master, _members.Select(m => m.PlayerId).ToList(), code, content);
        if (judgement.Refusal is { } reason)
        {
            await Refuse(sender, code, reason);
            return;
        }
        if (judgement.Dropped) return;
        var sent = judgement.Content;
        if (judgement.Roller >= 0)
            sent = _referee.Roll(judgement.Roller, judgement.WantsSix && await TryUseSix(sender.PlayerId));
        // The stakes are taken before anyone hears that the match started.
        if (!started && _referee.Started) await TakeStakes();
        await Store();
        await Send(judgement.ToEveryone ? _everyone : others, new RoomEventMessage(code, sent, sender.Actor));
        await AfterMatchChanged();
        await FeedSpectators(code);
    }

    /// <summary>After the match moved on: its clock set to the new deadline, the places given paid and announced, its
    /// record stored once it is over, and the players' grains told whether they still play it.</summary>
    private async Task AfterMatchChanged()
    {
        ArmClock();
        await SettlePlaces();
        await SaveRecordIfOver();
        await KeepMatchFindable();
    }

    private async Task TakeStakes()
    {
        var stakes = _referee!.Stakes();
        try
        {
            var unpaid = await settlement.TakeStakesAsync(stakes, CancellationToken.None);
            if (unpaid.Count > 0) logger.LogWarning("Room {Room}: {Count} stake(s) of match {Match} not taken", Name, unpaid.Count, stakes.MatchId);
        }
        catch (Exception e) { logger.LogError(e, "Room {Room}: the stakes of match {Match} could not be taken", Name, stakes.MatchId); }
    }

    /// <summary>
    /// Each place the rules gave since the last look, in the order given: a human's prize (the first two places) is
    /// paid, and then every finish, the bots' too, is announced to every member, so that each device shows the
    /// server's finishing order whatever its own animations are showing. A member's finish comes as its own
    /// FinishedGame, so that a device that hears of its own finish knows its prize is in the wallet; a bot's, or one
    /// of a seat whose player is away, comes from the server itself.
    /// </summary>
    private async Task SettlePlaces()
    {
        if (_referee is null) return;
        var places = _referee.TakeNewPlaces();
        foreach (var (playerId, place, isBot, order) in places)
        {
            if (!isBot && place <= 2)
            {
                try { await settlement.PayPrizeAsync(_referee.MatchId, playerId, order, CancellationToken.None); }
                catch (Exception e) { logger.LogError(e, "Room {Room}: the prize of {Player} in match {Match} could not be paid", Name, playerId, _referee.MatchId); }
            }
            int sender = _members.FirstOrDefault(m => m.PlayerId == playerId)?.Actor ?? RoomEvent.ServerActor;
            await Send(_everyone, new RoomEventMessage(MatchReferee.FinishedGameCode, new ValueData((byte)RoomValueKind.Text, 0, playerId), sender));
        }
        // Stored once paid: a room taken over after a loss pays again at most what the wallet then takes as paid already.
        if (places.Count > 0) await Store();
    }

    /// <summary>The running match's clock: a timer on the server's clock for the referee's next act of its own (the
    /// bot's next step, or the current player's deadline).</summary>
    private ITimer? _clock;
    private DateTimeOffset? _clockDue;

    /// <summary>Sets the timer to the referee's next act when it moved.</summary>
    private void ArmClock()
    {
        var due = _referee?.NextDue;
        if (due == _clockDue) return;
        _clock?.Dispose();
        _clock = null;
        _clockDue = due;
        if (due is not { } at) return;
        var self = this.AsReference<IRoomGrain>();
        var wait = at - time.GetUtcNow();
        _clock = time.CreateTimer(_ => _ = self.ClockRanOut(), null, wait > TimeSpan.Zero ? wait : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    public async Task ClockRanOut()
    {
        _clockDue = null;
        if (_referee?.TimeIsUp() is not { } act)
        {
            // Early (the time moved meanwhile), nothing due, or a first turn begun: wait for the referee's time as it is now.
            await Store();
            ArmClock();
            return;
        }
        await Store();
        int sender = RoomEvent.ServerActor;
        if (!act.ByServer)
        {
            // The hand-over the player's device would have made, sent for it to every member, that device included.
            logger.LogInformation("Room {Room}: the clock of participant {Player} ran out; the server hands the turn over", Name, act.Player);
            var id = _referee.ParticipantId(act.Player);
            sender = _members.FirstOrDefault(m => m.PlayerId == id)?.Actor ?? HeldActor(id) ?? RoomEvent.ServerActor;
        }
        await Send(_everyone, new RoomEventMessage(act.Code, act.Content, sender));
        await AfterMatchChanged();
        await FeedSpectators(act.Code);
    }

    public async Task<RefusalData?> SetDiceSeed(string connectionId, string seed)
    {
        if (Find(connectionId) is not { } member) return new(RealtimeErrors.NotInRoom, "The connection is not in a room.");
        if (_referee is null) return new(RealtimeErrors.EventRefused, "This room plays no refereed match.");
        if (_referee.SetClientSeed(member.PlayerId, seed) is { } refused) return new RefusalData(RealtimeErrors.EventRefused, refused);
        await Store();
        return null;
    }

    private async Task<bool> TryUseSix(string playerId)
    {
        try { return await sixes.TryUseAsync(playerId, CancellationToken.None); }
        catch (Exception e)
        {
            logger.LogError(e, "Room {Room}: the rewarded sixes of {Player} could not be read; the roll is drawn", Name, playerId);
            return false;
        }
    }

    /// <summary>Tells the sender why its event went nowhere; a member that keeps sending such events is disconnected.</summary>
    private async Task Refuse(Member sender, byte code, string reason)
    {
        int count = _refusals[sender.ConnectionId] = _refusals.GetValueOrDefault(sender.ConnectionId) + 1;
        logger.LogInformation("Room {Room}: event {Code} of {Player} refused ({Reason})", Name, code, sender.PlayerId, reason);
        await Send(FanOut.Of([(sender.ConnectionId, sender.Dispatcher)], here), new EventRefusedMessage(code, reason));
        if (count > options.Value.MaxRefusedEvents)
        {
            logger.LogWarning("Room {Room}: {Player} sent {Count} refused events and is disconnected", Name, sender.PlayerId, count);
            await sender.Dispatcher.Abort([sender.ConnectionId]);
            await Remove([sender]);
        }
    }

    /// <summary>Stores the match's record once, when the referee says the match is over.</summary>
    private async Task SaveRecordIfOver()
    {
        if (_recordSaved || _referee?.Record() is not { } record) return;
        _recordSaved = true;
        try { await records.SaveAsync(record, _referee.Humans, CancellationToken.None); }
        catch (Exception e) { logger.LogError(e, "Room {Room}: the record of match {Match} could not be stored", Name, record.MatchId); }
        await Store();
        if (IsDeserted) Forget();
    }

    public Task<RoomSeatData?> SeatOf(string playerId)
    {
        if (!_created)
        {
            DeactivateOnIdle();
            return Task.FromResult<RoomSeatData?>(null);
        }
        return Task.FromResult(_members.Any(m => m.PlayerId == playerId) ? new RoomSeatData(_incarnation, _properties) : null);
    }

    private bool IsFull => _members.Count >= _maxPlayers;

    private bool Matches(ImmutableDictionary<string, ValueData> expected, int expectedMaxPlayers)
    {
        if (expectedMaxPlayers > 0 && expectedMaxPlayers != _maxPlayers) return false;
        foreach (var (key, value) in expected)
            if (!_lobbyKeys.Contains(key) || !_properties.TryGetValue(key, out var actual) || actual != value) return false;
        return true;
    }

    private async Task<JoinOutcome> Admit(MemberTicket ticket, bool created)
    {
        var member = new Member(_nextActor++, ticket.PlayerId, ticket.ConnectionId, ticket.Dispatcher, ticket.Server);
        var othersBefore = _everyone;
        _members.Add(member);
        Rebuild();
        PublishListing();
        await Store();
        var gone = (await FanOut.Of([(member.ConnectionId, member.Dispatcher)], here).SendAsync(new JoinedRoomMessage(Snapshot(member.Actor), created))).ToList();
        gone.AddRange(await othersBefore.SendAsync(new PlayerEnteredMessage(member.Data)));
        await DropGone(gone);
        var listing = Listing();
        return Find(ticket.ConnectionId) is null
            ? JoinOutcome.Refused(RealtimeErrors.NotInRoom, "The connection closed while joining.", listing)
            : JoinOutcome.Joined(listing, here.Server);
    }

    /// <summary>Takes members out of the room; with <paramref name="hold"/> (their connections dropped) a member
    /// still playing a match keeps its seat for a while instead.</summary>
    private async Task Remove(IReadOnlyCollection<Member> leaving, bool hold = false)
    {
        var queue = new Queue<Member>(leaving);
        while (queue.Count > 0)
        {
            var member = queue.Dequeue();
            var goneWhileHolding = hold ? await TryHold(member) : null;
            if (goneWhileHolding is null && !_members.Remove(member)) continue;
            if (goneWhileHolding is not null)
            {
                foreach (var id in goneWhileHolding)
                    if (Find(id) is { } g && !queue.Contains(g)) queue.Enqueue(g);
                continue;
            }
            _refusals.Remove(member.ConnectionId);
            _referee?.Left(member.PlayerId);
            Rebuild();
            PublishListing();
            await AfterMatchChanged();
            await FeedSpectators(null);
            await Store();
            if (_members.Count == 0)
            {
                if (IsDeserted) Forget();
                return;
            }
            var gone = await _everyone.SendAsync(new PlayerLeftMessage(member.Data, Master));
            foreach (var id in gone)
                if (Find(id) is { } g && !queue.Contains(g)) queue.Enqueue(g);
        }
    }

    private async Task Send(FanOut to, ClientMessage message) => await DropGone(await to.SendAsync(message));

    private async Task DropGone(IReadOnlyCollection<string> connectionIds)
    {
        if (connectionIds.Count == 0) return;
        var gone = connectionIds.Select(Find).OfType<Member>().Distinct().ToList();
        if (gone.Count == 0) return;
        logger.LogDebug("Room {Room}: {Count} member(s) no longer connected", Name, gone.Count);
        await Remove(gone, hold: true);
    }

    /// <summary>Nobody is in the room, no seat is held, and no match goes on in it (the server plays a match of bots
    /// out to its end and its record, even with every player gone).</summary>
    private bool IsDeserted => _members.Count == 0 && _heldSeats is not { Count: > 0 } && _referee is not { Started: true, Over: false };

    private void Forget()
    {
        CloseSpectators();
        _created = false;
        _referee = null;
        _heldSeats?.Clear();
        ArmClock();
        _properties = ImmutableDictionary<string, ValueData>.Empty;
        _lobbyKeys = [];
        _othersOf.Clear();
        _everyone = FanOut.Empty;
        DeactivateOnIdle();
    }

    private void Rebuild()
    {
        _othersOf.Clear();
        foreach (var m in _members)
            _othersOf[m.ConnectionId] = FanOut.Of(_members.Where(o => o != m).Select(o => (o.ConnectionId, o.Dispatcher)), here);
        _everyone = FanOut.Of(_members.Select(o => (o.ConnectionId, o.Dispatcher)), here);
    }

    private Member? Find(string connectionId)
    {
        foreach (var m in _members) if (m.ConnectionId == connectionId) return m;
        return null;
    }

    private RoomSnapshot Snapshot(int localActor) => new(Name, _maxPlayers, _isOpen, _isVisible, _properties, _lobbyKeys,
        _members.Select(m => m.Data).ToImmutableArray(), Master, localActor);

    private ListingData Listing()
    {
        var lobbyProperties = _properties.Where(p => _lobbyKeys.Contains(p.Key)).ToImmutableDictionary();
        return new ListingData(Name, _members.Count, _maxPlayers, _isOpen, _isVisible, lobbyProperties,
            Removed: _members.Count == 0 || !_created, _incarnation, _sequence);
    }

    private void PublishListing()
    {
        _sequence++;
        _ = Lobby.Publish(Listing());
    }
}
