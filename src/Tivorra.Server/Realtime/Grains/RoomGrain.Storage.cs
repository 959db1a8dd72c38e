using System.Collections.Immutable;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Tivorra.Server.Realtime.Referee;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>A member as its room stores it.</summary>
[GenerateSerializer, Immutable]
public sealed record StoredMember(int Actor, string PlayerId, string ConnectionId, IConnectionDispatcher Dispatcher, SiloAddress Server);

/// <summary>A room as it is kept in grain storage: its settings, members and listing, whether its match's record
/// was stored, and its match (<see cref="MatchReferee.Store"/>, the server seed sealed), or null for a room without one.</summary>
[GenerateSerializer, Immutable]
public sealed record StoredRoom(int NextActor, int MaxPlayers, bool IsOpen, bool IsVisible, ImmutableDictionary<string, ValueData> Properties,
    ImmutableArray<string> LobbyKeys, long Incarnation, long Sequence, bool RecordSaved, ImmutableArray<StoredMember> Members,
    ImmutableArray<StoredHeldSeat> HeldSeats, byte[]? Match);

/// <summary>A seat held for a player whose connection dropped, and when its time is over.</summary>
[GenerateSerializer, Immutable]
public sealed record StoredHeldSeat(StoredMember Member, DateTimeOffset Until);

// The room in grain storage: written before its members hear of a change (for a refereed room after every event it
// lets through, for every room when its members or flags change), read when the grain is activated again, on this
// server after a deactivation or on a surviving one after its server was lost, and cleared when the room forgets itself.
internal sealed partial class RoomGrain
{
    /// <summary>The grain storage the rooms are kept in: Redis in a cluster, memory on a single server.</summary>
    public const string StorageName = "rooms";
    private const string StateName = "room";

    private readonly GrainState<StoredRoom?> _stored = new();

    private IGrainStorage Storage => ServiceProvider.GetRequiredKeyedService<IGrainStorage>(StorageName);
    private SeedSeal Seal => ServiceProvider.GetRequiredService<SeedSeal>();

    /// <summary>Writes the room as it is now; a room that forgot itself is cleared when it deactivates.</summary>
    private async Task Store()
    {
        if (!_created) return;
        _stored.State = new StoredRoom(_nextActor, _maxPlayers, _isOpen, _isVisible, _properties, _lobbyKeys, _incarnation, _sequence, _recordSaved,
            [.. _members.Select(Stored)], [.. (_heldSeats?.All ?? []).Select(h => new StoredHeldSeat(Stored(h.Member), h.Until))], _referee?.Store(Seal));
        try { await Storage.WriteStateAsync(StateName, this.GetGrainId(), _stored); }
        catch (InconsistentStateException e)
        {
            if (await StoredElsewhere())
            {
                // Another activation of this room wrote since this one read: this one is out of date and steps aside.
                logger.LogWarning(e, "Room {Room}: its stored state was written elsewhere; this copy deactivates", Name);
                DeactivateOnIdle();
                return;
            }
            // Storage forgot the room (it was not changed for longer than storage keeps rooms): write it anew.
            try { await Storage.WriteStateAsync(StateName, this.GetGrainId(), _stored); }
            catch (Exception again) { logger.LogError(again, "Room {Room}: its state could not be stored", Name); }
        }
        catch (Exception e) { logger.LogError(e, "Room {Room}: its state could not be stored", Name); }
    }

    private static StoredMember Stored(Member m) => new(m.Actor, m.PlayerId, m.ConnectionId, m.Dispatcher, m.Server);
    private static Member Restored(StoredMember m) => new(m.Actor, m.PlayerId, m.ConnectionId, m.Dispatcher, m.Server);

    /// <summary>True when storage holds the room written by another activation; false (and ready to write anew) when
    /// storage holds nothing of it.</summary>
    private async Task<bool> StoredElsewhere()
    {
        var current = new GrainState<StoredRoom?>();
        try { await Storage.ReadStateAsync(StateName, this.GetGrainId(), current); }
        catch (Exception) { return true; }
        if (current.RecordExists) return true;
        _stored.ETag = current.ETag;
        _stored.RecordExists = false;
        return false;
    }

    /// <summary>Reads the stored room, if any, and goes on from it: members, match, clock and listing.</summary>
    private async Task Restore()
    {
        try { await Storage.ReadStateAsync(StateName, this.GetGrainId(), _stored); }
        catch (Exception e)
        {
            logger.LogError(e, "Room {Room}: its stored state could not be read; the room starts empty", Name);
            return;
        }
        if (!_stored.RecordExists || _stored.State is not { } s || (s.Members.IsDefaultOrEmpty && s.HeldSeats.IsDefaultOrEmpty)) return;
        _created = true;
        _nextActor = s.NextActor;
        _maxPlayers = s.MaxPlayers;
        _isOpen = s.IsOpen;
        _isVisible = s.IsVisible;
        _properties = s.Properties;
        _lobbyKeys = s.LobbyKeys;
        _incarnation = s.Incarnation;
        _sequence = s.Sequence;
        _recordSaved = s.RecordSaved;
        _members.Clear();
        _members.AddRange(s.Members.Select(Restored));
        foreach (var held in s.HeldSeats.IsDefault ? [] : s.HeldSeats) Held.KeepUntil(Restored(held.Member), held.Until, ReleaseExpiredLater);
        try { _referee = s.Match is { } match ? MatchReferee.Restore(match, Seal, time, options.Value.BotTimeScale) : null; }
        catch (Exception e)
        {
            logger.LogError(e, "Room {Room}: its stored match could not be read; the room goes on without a referee", Name);
            _referee = null;
        }
        _spectators = _referee is null ? null : new SpectatorFeed(here, options.Value.SpectatorDelayTurns, options.Value.MaxSpectatorsPerRoom);
        RestoreFindable();
        Rebuild();
        ArmClock();
        PublishListing();
        logger.LogInformation("Room {Room}: activated again from its stored state with {Count} member(s) and {Held} held seat(s)", Name,
            _members.Count, _heldSeats?.Count ?? 0);
        // Members whose server the cluster has declared dead dropped, as dropped connections do: a player still playing
        // keeps its seat for the grace period and may take it back from a surviving server.
        var membership = ServiceProvider.GetRequiredService<IClusterMembershipService>().CurrentSnapshot;
        var lost = _members.Where(m => membership.GetSiloStatus(m.Server) is SiloStatus.Dead or SiloStatus.None).ToList();
        if (lost.Count > 0) await Remove(lost, hold: true);
    }

    /// <summary>Clears what storage holds of a room that forgot itself.</summary>
    private async Task ClearStored()
    {
        if (_created || _stored.ETag is null) return;
        try { await Storage.ClearStateAsync(StateName, this.GetGrainId(), _stored); }
        catch (Exception e) { logger.LogWarning(e, "Room {Room}: its stored state could not be cleared", Name); }
    }
}
