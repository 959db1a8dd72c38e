using System.Collections.Immutable;
using System.Globalization;
using System.Security.Cryptography;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime.Grains;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>What the referee decided about a raised event: refused (with the reason, told to the sender only), or
/// sent with <see cref="Content"/> to the other members, or to every member the roller included (a roll).</summary>
internal readonly record struct Judgement(string? Refusal, ValueData Content, bool ToEveryone, int Roller = -1, bool WantsSix = false)
{
    public static Judgement Refuse(string reason) => new(reason, default, false);
    public static Judgement Pass(ValueData content) => new(null, content, false);
}

/// <summary>
/// The server's side of a match room. It keeps the dice: a secret seed drawn with the room, its commitment published
/// in the room's properties, the players' seeds fixed when the match starts, and every human roll drawn here (the
/// value a client sends is never used). It lets an event through only when the sender speaks for itself: the start
/// and the bots come from the master client (a private start from the room's creator), rolls, moves and hand-overs
/// are about the sender's own participant, a move carries the value the server rolled for it and follows that roll,
/// chat and friend requests carry the sender's own id, a finish is the sender's own, a device is ready once.
/// Nobody removes pawns. When every human participant has finished or left, the match is over and its record,
/// the seed revealed, is ready to store.
/// </summary>
internal sealed class MatchReferee
{
    /// <summary>Room property with the commitment to the server seed.</summary>
    public const string CommitmentProperty = "dc";
    /// <summary>Room property with the match's id, under which its record is kept.</summary>
    public const string MatchIdProperty = "mi";
    /// <summary>The turn time of every table, which bounds the bots' pauses.</summary>
    public const float PlayerTime = 20f;

    private const string BotMarker = "_BOT";

    private readonly byte[] _seed = FairDice.NewServerSeed();
    private readonly Dictionary<string, string> _clientSeeds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _finished = new(StringComparer.Ordinal);
    private readonly HashSet<string> _left = new(StringComparer.Ordinal);
    private readonly List<string> _finishingOrder = [];
    private readonly List<MatchRollRecord> _rolls = [];
    private readonly List<MatchActionRecord> _actions = [];
    private readonly TimeProvider _time;
    private ImmutableArray<string> _humans = [];
    private ImmutableArray<string> _participants = [];
    private int[] _pending = []; // per participant: the value rolled and not yet played, or 0
    private int _humansWhenBotsCalled = -1;
    private int _derived; // rolls drawn from the seeds so far
    private DateTimeOffset _startedAt;

    public MatchReferee(string room, long incarnation, ImmutableDictionary<string, ValueData> properties, TimeProvider time)
    {
        _time = time;
        Room = room;
        MatchId = room + "#" + incarnation.ToString(CultureInfo.InvariantCulture);
        Table = TableOf(properties);
        RequiredPlayers = Table.Contains("FourPlayer", StringComparison.Ordinal) ? 4 : 2;
        // The clients start from the room's "fp" (a private room has none: the first participant starts).
        FirstPlayer = properties.TryGetValue("fp", out var fp) && (RoomValueKind)fp.Kind == RoomValueKind.Int ? fp.Int : 0;
    }

    public string Room { get; }
    public string MatchId { get; }
    public string Table { get; }
    public int RequiredPlayers { get; }
    /// <summary>The participant who has the first turn.</summary>
    public int FirstPlayer { get; }
    public string Commitment => FairDice.Commitment(_seed);
    public bool Started { get; private set; }
    public bool Over { get; private set; }

    /// <summary>Rooms of the game's tables: a public table's matchmaking key "m", or a private room's stake "pc".</summary>
    public static bool IsMatchRoom(ImmutableDictionary<string, ValueData> properties) =>
        properties.ContainsKey("m") || properties.ContainsKey("pc");

    /// <summary>
    /// The room's properties as the server keeps them: the commitment and the match id published, and the bots'
    /// lists (when the room has them) drawn here, so no client chooses the bots' dice.
    /// </summary>
    public ImmutableDictionary<string, ValueData> Publish(ImmutableDictionary<string, ValueData> properties)
    {
        var published = properties
            .SetItem(CommitmentProperty, Text(Commitment))
            .SetItem(MatchIdProperty, Text(MatchId));
        if (properties.ContainsKey("bt")) published = published.SetItem("bt", Text(BotLists.Generate(CryptoDraw.Instance, PlayerTime)));
        return published;
    }

    /// <summary>A player's dice seed; taken until the match starts. Null when taken, else the refusal.</summary>
    public string? SetClientSeed(string playerId, string seed)
    {
        if (!FairDice.IsValidClientSeed(seed)) return $"A dice seed is 1 to {FairDice.MaxClientSeedLength} ASCII letters or digits.";
        if (Started) return "The match has started: its dice seeds are fixed.";
        _clientSeeds[playerId] = seed;
        return null;
    }

    /// <summary>Decides about an event raised by <paramref name="playerId"/> (actor <paramref name="actor"/>).</summary>
    public Judgement Judge(string playerId, int actor, bool isMaster, IReadOnlyList<string> members, byte code, ValueData content)
    {
        var kind = (RoomValueKind)content.Kind;
        string? text = kind == RoomValueKind.Text ? content.Text : null;
        switch (code)
        {
            case Codes.BeginPrivateGame:
                if (kind != RoomValueKind.None) return Judgement.Refuse("The start carries no content.");
                if (actor != 1) return Judgement.Refuse("Only the room's creator starts a private match.");
                return Start(members, content);
            case Codes.StartGame:
                if (kind != RoomValueKind.None) return Judgement.Refuse("The start carries no content.");
                if (!isMaster) return Judgement.Refuse("Only the master client starts the match.");
                return Start(members, content);
            case Codes.StartWithBots:
                if (kind != RoomValueKind.None) return Judgement.Refuse("The call for bots carries no content.");
                if (!isMaster) return Judgement.Refuse("Only the master client calls the bots.");
                if (Started || _humansWhenBotsCalled >= 0) return Judgement.Refuse("The bots have been called already.");
                _humansWhenBotsCalled = members.Count;
                return Judgement.Pass(content);
            case Codes.ReadyToPlay:
                if (kind != RoomValueKind.Int) return Judgement.Refuse("Ready carries an integer.");
                return _ready.Add(playerId) ? Judgement.Pass(content) : Judgement.Refuse("This player said it was ready before.");
            case Codes.NextPlayerTurn:
            {
                if (kind != RoomValueKind.Int) return Judgement.Refuse("A hand-over carries an integer.");
                // A finisher hands its last turn on, and the last finisher's hand-over may follow the end.
                if (Over && _participants.IndexOf(playerId) == content.Int) return Judgement.Pass(content);
                if (OwnIndex(playerId, content.Int, finishedMayAct: true) is { } refused) return Judgement.Refuse(refused);
                _pending[content.Int] = 0;
                Act(content.Int, MatchActionKinds.Pass);
                return Judgement.Pass(content);
            }
            case Codes.SendChatMessage:
            case Codes.SendChatEmojiMessage:
            {
                if (text is null) return Judgement.Refuse("A chat line is a text.");
                int at = text.LastIndexOf(';');
                if (at < 0 || text[(at + 1)..] != playerId) return Judgement.Refuse("A chat line carries its sender's own id.");
                if (code == Codes.SendChatEmojiMessage && !int.TryParse(text.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    return Judgement.Refuse("An emoji is a number.");
                return Judgement.Pass(content);
            }
            case Codes.AddFriend:
            {
                if (text is null) return Judgement.Refuse("A friend request is a text.");
                int first = text.IndexOf(';'), last = text.LastIndexOf(';');
                if (first < 0 || last == first || last == text.Length - 1) return Judgement.Refuse("A friend request is sender;name;target.");
                return text[..first] == playerId ? Judgement.Pass(content) : Judgement.Refuse("A friend request carries its sender's own id.");
            }
            case Codes.FinishedGame:
            {
                if (text != playerId) return Judgement.Refuse("A player reports only its own finish.");
                int index = _participants.IndexOf(playerId);
                if (!Started || Over || index < 0) return Judgement.Refuse("No match of this player is running.");
                if (!_finished.Add(playerId)) return Judgement.Refuse("This player has finished already.");
                _finishingOrder.Add(playerId);
                _pending[index] = 0;
                Act(index, MatchActionKinds.Finish);
                CheckOver();
                return Judgement.Pass(content);
            }
            case Codes.DiceRoll:
            {
                if (!TryFields(text, stackalloc int[2], out var f)) return Judgement.Refuse("A roll request is value;player.");
                if (OwnIndex(playerId, f[1]) is { } refused) return Judgement.Refuse(refused);
                if (_pending[f[1]] != 0) return Judgement.Refuse("The last roll has not been played yet.");
                // The value asked for is not used; a 6 asks for a six won with the rewarded video, if there is one.
                return new Judgement(null, default, ToEveryone: true, Roller: f[1], WantsSix: f[0] == 6);
            }
            case Codes.PawnMove:
            {
                if (!TryFields(text, stackalloc int[3], out var f)) return Judgement.Refuse("A move is pawn;player;steps.");
                if (OwnIndex(playerId, f[1]) is { } refused) return Judgement.Refuse(refused);
                if (f[0] is < 0 or >= BoardGeometry.PawnsPerPlayer) return Judgement.Refuse("A pawn is 0 to 3.");
                if (_pending[f[1]] == 0) return Judgement.Refuse("A move follows a roll.");
                if (_pending[f[1]] != f[2]) return Judgement.Refuse($"The move must use the value rolled, {_pending[f[1]]}.");
                _pending[f[1]] = 0;
                _actions.Add(new MatchActionRecord(_time.GetUtcNow(), f[1], MatchActionKinds.Move, f[0], f[2]));
                return Judgement.Pass(content);
            }
            case Codes.PawnRemove:
                return Judgement.Refuse("No player takes pawns off the board.");
            default:
                return Judgement.Refuse("There is no such event in this game.");
        }
    }

    /// <summary>
    /// Draws the roll a judgement asked for: the next value from the seeds, or a six the player won (recorded with
    /// number −1, outside the seeds' sequence). Answers the dice event's content for every member.
    /// </summary>
    public ValueData Roll(int roller, bool grantedSix)
    {
        int n = grantedSix ? -1 : _derived++;
        int value = grantedSix ? 6 : FairDice.Roll(_seed, ClientSeeds(), n);
        _rolls.Add(new MatchRollRecord(n, roller, value, _time.GetUtcNow()));
        _pending[roller] = value;
        return Text(string.Create(CultureInfo.InvariantCulture, $"{value};{roller}"));
    }

    /// <summary>A member left the room.</summary>
    public void Left(string playerId)
    {
        int index = _participants.IndexOf(playerId);
        if (!Started || Over || index < 0 || !_left.Add(playerId)) return;
        _pending[index] = 0;
        if (!_finished.Contains(playerId)) Act(index, MatchActionKinds.Left);
        CheckOver();
    }

    /// <summary>The player is a human participant of the running match that has neither finished nor left.</summary>
    public bool IsPlaying(string playerId) =>
        Started && !Over && _humans.Contains(playerId) && !_finished.Contains(playerId) && !_left.Contains(playerId);

    /// <summary>The record of the match once it is over (the seed revealed); null before.</summary>
    public MatchRecordResponse? Record() => !Over ? null : new MatchRecordResponse(
        MatchId, Room, Table, _finishingOrder.Count > 0 ? MatchStates.Ended : MatchStates.Abandoned,
        _participants.Select((id, i) => new MatchSeatRecord(i, id, id.Contains(BotMarker, StringComparison.Ordinal))).ToList(),
        Commitment, Convert.ToHexStringLower(_seed), ClientSeeds(), _rolls.ToList(), _actions.ToList(), _finishingOrder.ToList(), [],
        _startedAt, _time.GetUtcNow(), FirstPlayer);

    /// <summary>The human participants in match order.</summary>
    public ImmutableArray<string> Humans => _humans;

    private Judgement Start(IReadOnlyList<string> members, ValueData content)
    {
        if (Started) return Judgement.Refuse("The match has started already.");
        Started = true;
        _startedAt = _time.GetUtcNow();
        _humans = members.Order(StringComparer.Ordinal).ToImmutableArray();
        var bots = new List<string>();
        if (_humansWhenBotsCalled > 0)
            for (int k = _humansWhenBotsCalled - 1; k <= RequiredPlayers - 2 && _humans.Length + bots.Count < RequiredPlayers; k++)
                bots.Add(BotMarker + k.ToString(CultureInfo.InvariantCulture));
        _participants = _humans.Concat(bots).Order(StringComparer.Ordinal).ToImmutableArray();
        _pending = new int[_participants.Length];
        _clientSeedList = _humans.Select(id => _clientSeeds.GetValueOrDefault(id, "")).ToArray();
        return Judgement.Pass(content);
    }

    private string[] _clientSeedList = [];

    private IReadOnlyList<string> ClientSeeds() => _clientSeedList;

    /// <summary>Null when <paramref name="index"/> is the sender's own participant in a running match, else why not.</summary>
    private string? OwnIndex(string playerId, int index, bool finishedMayAct = false)
    {
        if (!Started || Over) return "No match is running in this room.";
        if (index < 0 || index >= _participants.Length || _participants[index] != playerId)
            return "A player rolls, moves and hands over only for its own seat.";
        if (!finishedMayAct && _finished.Contains(playerId)) return "This player has finished.";
        return null;
    }

    private void Act(int player, string kind) => _actions.Add(new MatchActionRecord(_time.GetUtcNow(), player, kind, -1, -1));

    private void CheckOver()
    {
        if (_humans.All(id => _finished.Contains(id) || _left.Contains(id))) Over = true;
    }

    private static bool TryFields(string? text, Span<int> into, out Span<int> fields)
    {
        fields = into;
        if (text is null) return false;
        int field = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ';') continue;
            if (field >= into.Length) return false;
            if (!int.TryParse(text.AsSpan(start, i - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out into[field])) return false;
            field++;
            start = i + 1;
        }
        return field == into.Length;
    }

    private static string TableOf(ImmutableDictionary<string, ValueData> properties)
    {
        if (properties.TryGetValue("m", out var m) && m.Text is { } key) return key;
        var stake = properties.TryGetValue("pc", out var pc) ? pc.Int.ToString(CultureInfo.InvariantCulture) : "0";
        var mode = properties.TryGetValue("rt", out var rt) && Enum.IsDefined((GameMode)rt.Int) ? ((GameMode)rt.Int).ToString() : "Classic";
        return mode + "Private" + stake;
    }

    private static ValueData Text(string text) => new((byte)RoomValueKind.Text, 0, text);

    /// <summary>The game's event codes.</summary>
    private static class Codes
    {
        public const byte DiceRoll = 50, PawnMove = 51, PawnRemove = 52;
        public const byte BeginPrivateGame = 171, NextPlayerTurn = 172, StartWithBots = 173, StartGame = 174, SendChatMessage = 175,
            SendChatEmojiMessage = 176, AddFriend = 177, FinishedGame = 178, ReadyToPlay = 179;
    }

    /// <summary>The system's cryptographic random source, for the bots' lists.</summary>
    private sealed class CryptoDraw : IRandomDraw
    {
        public static readonly CryptoDraw Instance = new();
        private const int Steps = 1 << 24;
        public int Range(int minInclusive, int maxExclusive) => RandomNumberGenerator.GetInt32(minInclusive, maxExclusive);
        public float Range(float min, float max) => min + (max - min) * RandomNumberGenerator.GetInt32(0, Steps + 1) / Steps;
    }
}
