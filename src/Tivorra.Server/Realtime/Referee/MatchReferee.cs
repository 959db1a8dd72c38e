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
internal readonly record struct Judgement(string? Refusal, ValueData Content, bool ToEveryone, int Roller = -1, bool WantsSix = false, bool Dropped = false)
{
    public static Judgement Refuse(string reason) => new(reason, default, false);
    public static Judgement Pass(ValueData content) => new(null, content, false);
    /// <summary>Taken without a word and sent to nobody: a hand-over the server has made already.</summary>
    public static Judgement Drop() => new(null, default, false, Dropped: true);
}

/// <summary>An event the referee raises itself when its time comes: a bot's roll, move or hand-over (sent by the server),
/// or the hand-over of a player whose clock ran out (sent for that player).</summary>
internal readonly record struct RefereeAct(byte Code, ValueData Content, int Player, bool ByServer);

/// <summary>What a refereed match looks like at one moment, for a player who comes back to it.</summary>
/// <see cref="HandOverBy"/> is the participant whose device is to hand the turn over (the rules passed it on), or −1.
internal sealed record RefereeSnapshot(MatchState State, ImmutableArray<string> Participants, int Current, TurnStep Step, int RollInHand,
    TimeSpan? ClockLeft, int BotCounter, int HandOverBy);

/// <summary>
/// The server's side of a match room. It keeps the dice: a secret seed drawn with the room, its commitment published
/// in the room's properties, the players' seeds fixed when the match starts, and every human roll drawn here (the
/// value a client sends is never used). It lets an event through only when the sender speaks for itself: the start
/// and the bots come from the master client (a private start from the room's creator), rolls, moves and hand-overs
/// are about the sender's own participant, a move carries the value the server rolled for it and follows that roll,
/// chat and friend requests carry the sender's own id, a finish is the sender's own, a device is ready once.
/// Nobody removes pawns. From the start it holds the match itself (<see cref="RefereedMatch"/>): a roll only for the
/// player whose turn it is, a move only when the rules allow it for the value rolled, a hand-over only when the rules
/// passed the turn on. It plays the bots, step by step on its clock with their pauses and the time every device takes
/// to show each step, and sends their rolls, moves and hand-overs as events of its own. It keeps the turn clock: a
/// player whose clock runs out has its turn handed over by the server. When the rules say the match is over, its record, the seed
/// revealed, is ready to store.
/// </summary>
internal sealed partial class MatchReferee
{
    /// <summary>Room property with the commitment to the server seed.</summary>
    public const string CommitmentProperty = "dc";
    /// <summary>Room property with the match's id, under which its record is kept.</summary>
    public const string MatchIdProperty = "mi";
    /// <summary>Room property with the index of the participant who moves first.</summary>
    public const string FirstPlayerProperty = "fp";
    /// <summary>Room property with the bots' dice values and pauses.</summary>
    public const string BotListsProperty = "bt";
    /// <summary>The turn time of every table, which bounds the bots' pauses.</summary>
    public const float PlayerTime = 20f;
    /// <summary>A turn's clock on the server: the table's turn time, and time for the dice and pawns to animate on the
    /// player's device, whose own clock waits while they do.</summary>
    public static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(PlayerTime + 3);
    /// <summary>From the start until the first turn's clock runs, when not every participant says it is ready sooner.</summary>
    public static readonly TimeSpan StartAllowance = TimeSpan.FromSeconds(30);

    private const string BotMarker = "_BOT";

    private readonly byte[] _seed = FairDice.NewServerSeed();
    private readonly Dictionary<string, string> _clientSeeds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _left = new(StringComparer.Ordinal);
    private readonly List<MatchRollRecord> _rolls = [];
    private readonly List<MatchActionRecord> _actions = [];
    private readonly List<MatchBotRollRecord> _botRolls = [];
    private readonly TimeProvider _time;
    private readonly double _botTimeScale;
    private ImmutableArray<string> _humans = [];
    private ImmutableArray<string> _participants = [];
    private int _humansWhenBotsCalled = -1;
    private int _derived; // rolls drawn from the seeds so far
    private DateTimeOffset _startedAt;
    private readonly BotLists _botLists = BotLists.Draw(CryptoDraw.Instance, PlayerTime);
    private int _firstPlayer;
    private RefereedMatch? _match;
    private int _timedOut = -1; // the player whose turn the server handed over; its own late hand-over is dropped

    public MatchReferee(string room, long incarnation, ImmutableDictionary<string, ValueData> properties, TimeProvider time, double botTimeScale)
    {
        _time = time;
        _botTimeScale = botTimeScale;
        Room = room;
        MatchId = room + "#" + incarnation.ToString(CultureInfo.InvariantCulture);
        Table = TableOf(properties);
        RequiredPlayers = Table.Contains("FourPlayer", StringComparison.Ordinal) ? 4 : 2;
        Stake = StakeOf(properties);
    }

    public string Room { get; }
    public string MatchId { get; }
    public string Table { get; }
    public int RequiredPlayers { get; }
    /// <summary>The participant who has the first turn: the room's "fp" (the server's draw) counted round the
    /// participants, as every device counts it; 0 for a private room, which has none.</summary>
    public int FirstPlayer => _participants.Length > 0 ? _firstPlayer % _participants.Length : _firstPlayer;
    public string Commitment => FairDice.Commitment(_seed);
    public bool Started { get; private set; }
    public bool Over { get; private set; }
    public GameMode Mode { get; private set; }
    /// <summary>When the current player's clock runs out; null while no clock runs (a bot's turn, no match, the end).</summary>
    public DateTimeOffset? Deadline { get; private set; }
    /// <summary>When the bot on turn takes its next step; null while no bot's turn is under way.</summary>
    public DateTimeOffset? BotDue { get; private set; }
    /// <summary>When the referee has to act next of its own: a bot's step or a clock running out.</summary>
    public DateTimeOffset? NextDue => BotDue is { } bot && (Deadline is not { } clock || bot <= clock) ? bot : Deadline;

    /// <summary>Rooms of the game's tables: a public table's matchmaking key "m", or a private room's stake "pc".</summary>
    public static bool IsMatchRoom(ImmutableDictionary<string, ValueData> properties) =>
        properties.ContainsKey("m") || properties.ContainsKey("pc");

    /// <summary>
    /// The room's properties as the server keeps them: the commitment and the match id published, and the bots'
    /// lists (when the room has them) drawn here, so no client chooses the bots' dice.
    /// </summary>
    public ImmutableDictionary<string, ValueData> Publish(ImmutableDictionary<string, ValueData> properties)
    {
        Mode = ModeOf(properties);
        // The bots' lists and the first player are drawn here, so no client chooses them; a private room has no first
        // player (the first participant moves first) but gets lists too, for the bots a table of one may call.
        if (properties.ContainsKey(FirstPlayerProperty))
        {
            _firstPlayer = RandomNumberGenerator.GetInt32(0, RequiredPlayers);
            properties = properties.SetItem(FirstPlayerProperty, new ValueData((byte)RoomValueKind.Int, _firstPlayer, null));
        }
        return properties
            .SetItem(CommitmentProperty, Text(Commitment))
            .SetItem(MatchIdProperty, Text(MatchId))
            .SetItem(BotListsProperty, Text(_botLists.ToText()));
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
                if (!_ready.Add(playerId)) return Judgement.Refuse("This player said it was ready before.");
                if (Started && _turnsBegun == 0 && AllReady(members)) BeginFirstTurn();
                CheckOver();
                return Judgement.Pass(content);
            case Codes.NextPlayerTurn:
            {
                if (kind != RoomValueKind.Int) return Judgement.Refuse("A hand-over carries an integer.");
                int own = _participants.IndexOf(playerId);
                if (own >= 0 && content.Int == own && _timedOut == own)
                {
                    _timedOut = -1;
                    return Judgement.Drop();
                }
                // The last finisher's device may hand its last turn on after the end.
                if (Over && own == content.Int) return Judgement.Drop();
                if (OwnIndex(playerId, content.Int, finishedMayAct: true) is { } refused) return Judgement.Refuse(refused);
                if (_match!.HandOver(content.Int) is { } early) return Judgement.Refuse(early);
                Act(content.Int, MatchActionKinds.Pass);
                TurnGoesOn();
                CheckOver();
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
                // The server announces every place the rules give; no player reports one.
                return Judgement.Refuse("The server announces every finish.");
            case Codes.DiceRoll:
            {
                if (!TryFields(text, stackalloc int[2], out var f)) return Judgement.Refuse("A roll request is value;player.");
                if (OwnIndex(playerId, f[1]) is { } refused) return Judgement.Refuse(refused);
                if (_match!.MayRoll(f[1]) is { } notNow) return Judgement.Refuse(notNow);
                _timedOut = -1;
                // The value asked for is not used; a 6 asks for a six won with the rewarded video, if there is one.
                return new Judgement(null, default, ToEveryone: true, Roller: f[1], WantsSix: f[0] == 6);
            }
            case Codes.PawnMove:
            {
                if (!TryFields(text, stackalloc int[3], out var f)) return Judgement.Refuse("A move is pawn;player;steps.");
                if (OwnIndex(playerId, f[1]) is { } refused) return Judgement.Refuse(refused);
                if (f[0] is < 0 or >= BoardGeometry.PawnsPerPlayer) return Judgement.Refuse("A pawn is 0 to 3.");
                if (_match!.Move(f[1], f[0], f[2]) is { } illegal) return Judgement.Refuse(illegal);
                _actions.Add(new MatchActionRecord(_time.GetUtcNow(), f[1], MatchActionKinds.Move, f[0], f[2]));
                RestartClock();
                CheckOver();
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
        _match!.Rolled(value);
        RestartClock();
        return Text(string.Create(CultureInfo.InvariantCulture, $"{value};{roller}"));
    }

    /// <summary>A member left the room.</summary>
    public void Left(string playerId)
    {
        int index = _participants.IndexOf(playerId);
        if (!Started || Over || index < 0 || !_left.Add(playerId)) return;
        if (!_match!.State.HasFinished(index)) Act(index, MatchActionKinds.Left);
        int current = _match!.Current;
        _match.Leave(index);
        if (_match.Current != current || _match.Step != TurnStep.HandOver) TurnGoesOn();
        CheckOver();
    }

    /// <summary>The player is a human participant of the running match that has neither finished nor left.</summary>
    public bool IsPlaying(string playerId) =>
        Started && !Over && _match is { } m && _humans.Contains(playerId) && m.State.IsPlaying(_participants.IndexOf(playerId));

    /// <summary>
    /// The referee's time came (<see cref="NextDue"/>): the bot on turn takes its step, or the current player's clock ran
    /// out and the server hands its turn over. Answers the event to send to every member (the player timed out
    /// included); none when nothing was due.
    /// </summary>
    public RefereeAct? TimeIsUp()
    {
        if (_match is null || Over) return null;
        var now = _time.GetUtcNow();
        if (BotDue is { } botDue && now >= botDue) return PlayBotStep(now);
        if (Deadline is not { } due || now < due) return null;
        if (_turnsBegun == 0 && _match.State.IsBot(_match.Current))
        {
            // Not every device said it was ready in time: the bot who moves first begins its turn all the same.
            BeginFirstTurn();
            return null;
        }
        int player = _match.TimeOut();
        _timedOut = player;
        Act(player, MatchActionKinds.Pass);
        TurnGoesOn();
        CheckOver();
        return new RefereeAct(Codes.NextPlayerTurn, new ValueData((byte)RoomValueKind.Int, player, null), player, ByServer: false);
    }

    /// <summary>The bot's step: its roll and move as the record keeps them, and as the events a player's would be.</summary>
    private RefereeAct PlayBotStep(DateTimeOffset now)
    {
        var (action, next) = _match!.PlayBotStep();
        BotDue = next is { } wait ? now + wait * _botTimeScale : null;
        RefereeAct act;
        switch (action.Kind)
        {
            case BotActionKind.Rolled:
                if (action.Pawn < 0) RecordBotRoll(action, now);
                act = new(Codes.DiceRoll, Text(string.Create(CultureInfo.InvariantCulture, $"{action.Value};{action.Bot}")), action.Bot, true);
                break;
            case BotActionKind.Moved:
                RecordBotRoll(action, now);
                act = new(Codes.PawnMove, Text(string.Create(CultureInfo.InvariantCulture, $"{action.Pawn};{action.Bot};{action.Value}")), action.Bot, true);
                break;
            default:
                act = new(Codes.NextPlayerTurn, new ValueData((byte)RoomValueKind.Int, action.Bot, null), action.Bot, true);
                TurnGoesOn();
                break;
        }
        RestartClock();
        CheckOver();
        return act;
    }

    private void RecordBotRoll(BotAction played, DateTimeOffset at) =>
        _botRolls.Add(new MatchBotRollRecord(at, played.Bot, played.Value, played.Pawn, _rolls.Count, _actions.Count));

    /// <summary>The running match for a player who comes back to it; null before the start.</summary>
    public RefereeSnapshot? Snapshot() => _match is null ? null : new RefereeSnapshot(_match.State, _participants, _match.Current,
        _match.Step, _match.RollInHand, Deadline is { } due ? Max(due - _time.GetUtcNow(), TimeSpan.Zero) : null, _match.BotCounter,
        _match.HandOverBy);

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The record of the match once it is over (the seed revealed); null before.</summary>
    public MatchRecordResponse? Record() => !Over ? null : new MatchRecordResponse(
        MatchId, Room, Table, _humans.Any(id => PlaceOf(id) > 0) ? MatchStates.Ended : MatchStates.Abandoned,
        _participants.Select((id, i) => new MatchSeatRecord(i, id, IsBotId(id))).ToList(),
        Commitment, Convert.ToHexStringLower(_seed), ClientSeeds(), _rolls.ToList(), _actions.ToList(), FinishingOrder(), [],
        _startedAt, _time.GetUtcNow(), FirstPlayer, _botRolls.ToList());

    /// <summary>
    /// The match as recorded up to <paramref name="until"/>, for its spectators while it runs: the rolls and actions
    /// taken until then, the places given by then, and no seed (it is revealed only once the match is over).
    /// </summary>
    public MatchRecordResponse Progress(DateTimeOffset until) => new(
        MatchId, Room, Table, "running",
        _participants.Select((id, i) => new MatchSeatRecord(i, id, IsBotId(id))).ToList(),
        Commitment, "", ClientSeeds(), _rolls.Where(r => r.At <= until).ToList(), _actions.Where(a => a.At <= until).ToList(),
        _actions.Where(a => a.At <= until && a.Kind == MatchActionKinds.Finish).Select(a => _participants[a.Player]).ToList(), [],
        _startedAt, until, FirstPlayer, _botRolls.Where(b => b.At <= until).ToList());

    /// <summary>When the match started.</summary>
    public DateTimeOffset StartedAt => _startedAt;

    /// <summary>The finishing order the rules gave, first place first.</summary>
    public List<string> FinishingOrder()
    {
        var order = new List<string>();
        if (_match is null) return order;
        var state = _match.State;
        for (int i = 0; i < state.PlacesGiven; i++) order.Add(_participants[state.FinishingOrder(i)]);
        return order;
    }

    private int PlaceOf(string id) => _match is { } m && _participants.IndexOf(id) is >= 0 and var k ? m.State.PlaceOf(k) : 0;

    /// <summary>
    /// The places the rules gave since the last call, first given first: the participant's id, its place (1 first),
    /// whether it is a bot, and the finishing order so far.
    /// </summary>
    public IReadOnlyList<(string PlayerId, int Place, bool IsBot, IReadOnlyList<string> OrderSoFar)> TakeNewPlaces()
    {
        if (_newPlaces.Count == 0) return [];
        var order = FinishingOrder();
        var places = new List<(string, int, bool, IReadOnlyList<string>)>();
        while (_newPlaces.TryDequeue(out int k))
        {
            int place = _match!.State.PlaceOf(k);
            places.Add((_participants[k], place, IsBotId(_participants[k]), order.Take(place).ToList()));
        }
        return places;
    }

    /// <summary>The stakes of the match as it started: every seat in match order, the humans paying the table's stake.</summary>
    public MatchStakes Stakes() => new(MatchId, Room, Stake, GameType, _participants, _humans);

    /// <summary>The table's stake: a private room's "pc", or the number a public table's matchmaking key ends with.</summary>
    public int Stake { get; }

    /// <summary>The wallet's game type of the table: "Private" for a private room, else the table's number of seats.</summary>
    public string GameType => Table.Contains("Private", StringComparison.Ordinal) ? "Private"
        : Table.Contains("FourPlayer", StringComparison.Ordinal) ? "FourPlayer" : "TwoPlayer";

    /// <summary>The id of participant <paramref name="index"/>.</summary>
    public string ParticipantId(int index) => _participants[index];

    /// <summary>The finish's event code, for the finishes the server announces.</summary>
    public const byte FinishedGameCode = Codes.FinishedGame;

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
        _clientSeedList = _humans.Select(id => _clientSeeds.GetValueOrDefault(id, "")).ToArray();
        if (_participants.Length < 2)
        {
            // A table of one has no match to play; the start reaches the others and nothing more is refereed.
            Over = true;
            return Judgement.Pass(content);
        }
        var isBot = _participants.Select(IsBotId).ToArray();
        _match = new RefereedMatch(Mode, isBot, FirstPlayer, _botLists);
        Deadline = _startedAt + StartAllowance;
        if (AllReady(members)) BeginFirstTurn();
        CheckOver();
        return Judgement.Pass(content);
    }

    private int _turnsBegun;

    private bool AllReady(IReadOnlyList<string> members) =>
        _humans.All(id => _ready.Contains(id) || _left.Contains(id) || !members.Contains(id));

    private void BeginFirstTurn()
    {
        if (_match is null) return;
        _turnsBegun++;
        TurnGoesOn();
    }

    /// <summary>The turn moved on (or may have): a bot's turn begins with its pause, or the next human's clock starts full.</summary>
    private void TurnGoesOn()
    {
        if (_match!.BeginBotTurn() is { } pause) BotDue = _time.GetUtcNow() + pause * _botTimeScale;
        RestartClock();
    }

    /// <summary>A full turn time for the current player; no clock while a bot's turn is under way or once the match is over.</summary>
    private void RestartClock() =>
        Deadline = _match is null || _match.IsOver || _match.State.IsBot(_match.Current) || _match.NextBotStep != BotStep.None
            ? null : _time.GetUtcNow() + TurnTime;

    private static bool IsBotId(string id) => id.Contains(BotMarker, StringComparison.Ordinal);

    private string[] _clientSeedList = [];

    private IReadOnlyList<string> ClientSeeds() => _clientSeedList;

    /// <summary>Null when <paramref name="index"/> is the sender's own participant in a running match, else why not.</summary>
    private string? OwnIndex(string playerId, int index, bool finishedMayAct = false)
    {
        if (!Started || Over) return "No match is running in this room.";
        if (index < 0 || index >= _participants.Length || _participants[index] != playerId)
            return "A player rolls, moves and hands over only for its own seat.";
        if (!finishedMayAct && _match!.State.HasFinished(index)) return "This player has finished.";
        return null;
    }

    private void Act(int player, string kind) => _actions.Add(new MatchActionRecord(_time.GetUtcNow(), player, kind, -1, -1));

    private int _placesRecorded;
    private readonly Queue<int> _newPlaces = new();

    /// <summary>Records the places the rules gave since the last look, and ends the match when the rules say it is over.</summary>
    private void CheckOver()
    {
        if (_match is null) return;
        var state = _match.State;
        for (; _placesRecorded < state.PlacesGiven; _placesRecorded++)
        {
            Act(state.FinishingOrder(_placesRecorded), MatchActionKinds.Finish);
            _newPlaces.Enqueue(state.FinishingOrder(_placesRecorded));
        }
        if (!_match.IsOver) return;
        Over = true;
        Deadline = null;
        BotDue = null;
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

    private static int StakeOf(ImmutableDictionary<string, ValueData> properties)
    {
        if (properties.TryGetValue("pc", out var pc)) return pc.Kind == (byte)RoomValueKind.Int ? pc.Int : 0;
        var key = properties.TryGetValue("m", out var m) ? m.Text ?? "" : "";
        int digits = key.Length;
        while (digits > 0 && char.IsAsciiDigit(key[digits - 1])) digits--;
        return int.TryParse(key.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out var stake) ? stake : 0;
    }

    /// <summary>The variant: a private room's "rt", or the name a public table's matchmaking key starts with.</summary>
    private static GameMode ModeOf(ImmutableDictionary<string, ValueData> properties)
    {
        if (properties.TryGetValue("rt", out var rt) && rt.Kind == (byte)RoomValueKind.Int && Enum.IsDefined((GameMode)rt.Int)) return (GameMode)rt.Int;
        if (properties.TryGetValue("m", out var m) && m.Text is { } key)
            foreach (var mode in Enum.GetValues<GameMode>())
                if (key.StartsWith(mode.ToString(), StringComparison.Ordinal)) return mode;
        return GameMode.Classic;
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
