using System.Text.Json;
using Tivorra.Protocol;
using Tivorra.Rules;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>
/// Everything a referee needs to go on with its match on another server: the table and its stake, the seeds (the
/// server's sealed), who is ready or gone, the rolls and actions so far, the participants, the bots' lists, the rules'
/// side, the places not yet settled, the clock's deadline and when the bot on turn takes its next step.
/// </summary>
internal sealed record StoredMatch(string Room, string MatchId, string Table, int RequiredPlayers, int Stake, GameMode Mode, byte[] SealedSeed,
    Dictionary<string, string> ClientSeeds, string[] ClientSeedList, string[] Ready, string[] Left,
    List<MatchRollRecord> Rolls, List<MatchActionRecord> Actions, string[] Humans, string[] Participants, int HumansWhenBotsCalled,
    int Derived, DateTimeOffset StartedAt, int[] BotValues, float[] BotPauses, int FirstPlayer, StoredRules? Rules, int TimedOut,
    bool Started, bool Over, DateTimeOffset? Deadline, int TurnsBegun, int PlacesRecorded, int[] NewPlaces, List<MatchBotRollRecord>? BotRolls = null,
    DateTimeOffset? BotDue = null);

// The referee in and out of storage.
internal sealed partial class MatchReferee
{
    private static readonly JsonSerializerOptions StoredJson = new(JsonSerializerDefaults.General);

    /// <summary>The match as bytes for storage, the server seed sealed by <paramref name="seal"/>.</summary>
    public byte[] Store(SeedSeal seal) => JsonSerializer.SerializeToUtf8Bytes(new StoredMatch(Room, MatchId, Table, RequiredPlayers, Stake, Mode,
        seal.Seal(_seed, MatchId), new(_clientSeeds), _clientSeedList, [.. _ready], [.. _left], [.. _rolls], [.. _actions],
        [.. _humans], [.. _participants], _humansWhenBotsCalled, _derived, _startedAt, _botLists.Values.ToArray(), _botLists.Pauses.ToArray(),
        _firstPlayer, _match?.Store(), _timedOut, Started, Over, Deadline, _turnsBegun, _placesRecorded, [.. _newPlaces], [.. _botRolls], BotDue), StoredJson);

    /// <summary>The referee of a stored match, going on where it stood.</summary>
    public static MatchReferee Restore(byte[] stored, SeedSeal seal, TimeProvider time, double botTimeScale) =>
        new(JsonSerializer.Deserialize<StoredMatch>(stored, StoredJson) ?? throw new FormatException("No stored match."), seal, time, botTimeScale);

    private MatchReferee(StoredMatch s, SeedSeal seal, TimeProvider time, double botTimeScale)
    {
        _time = time;
        _botTimeScale = botTimeScale;
        Room = s.Room;
        MatchId = s.MatchId;
        Table = s.Table;
        RequiredPlayers = s.RequiredPlayers;
        Stake = s.Stake;
        Mode = s.Mode;
        _seed = seal.Open(s.SealedSeed, s.MatchId);
        foreach (var (player, seed) in s.ClientSeeds) _clientSeeds[player] = seed;
        _clientSeedList = s.ClientSeedList;
        _ready.UnionWith(s.Ready);
        _left.UnionWith(s.Left);
        _rolls.AddRange(s.Rolls);
        _actions.AddRange(s.Actions);
        _humans = [.. s.Humans];
        _participants = [.. s.Participants];
        _humansWhenBotsCalled = s.HumansWhenBotsCalled;
        _derived = s.Derived;
        _startedAt = s.StartedAt;
        _botLists = new BotLists(s.BotValues, s.BotPauses);
        _firstPlayer = s.FirstPlayer;
        _match = s.Rules is { } rules ? new RefereedMatch(rules, _botLists) : null;
        _timedOut = s.TimedOut;
        Started = s.Started;
        Over = s.Over;
        Deadline = s.Deadline;
        BotDue = s.BotDue;
        _turnsBegun = s.TurnsBegun;
        _placesRecorded = s.PlacesRecorded;
        foreach (var k in s.NewPlaces) _newPlaces.Enqueue(k);
        if (s.BotRolls is { } botRolls) _botRolls.AddRange(botRolls);
    }
}
