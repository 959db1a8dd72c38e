using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.State;
using Tivorra.Rules;
using Tivorra.Rules.Replay;

namespace Tivorra.Game.Match;

/// <summary>
/// Plays a recorded match on the real board: each roll on its seat's dice and each move walked, exactly as a device
/// shows another player's roll and move, with the states the rules recomputed from the record. It plays and pauses,
/// steps a turn back and forth, runs at ×1, ×2 or ×4 and jumps to any turn (the board is then set to that turn's
/// position at once). Between two steps the board is set to the state the rules give, so what it shows never drifts
/// from the record's replay. A record that grows while it is shown (a match being watched) plays on as it grows.
/// </summary>
public sealed class ReplayViewer : Behaviour, IMatchScreen
{
    public const string ObjectName = "ReplayViewer";
    /// <summary>Seconds between the end of one step's animation and the next step, at ×1.</summary>
    public const float PauseBetweenSteps = 0.45f;
    public static readonly int[] Speeds = { 1, 2, 4 };

    public LudoGameController? Board;
    /// <summary>Per seat: the dice, the pawns, the home lock and the avatar panel.</summary>
    public ScreenObject?[] SeatDice = new ScreenObject?[4];
    public ScreenObject[][] SeatPawns = new ScreenObject[4][];
    public ScreenObject?[] SeatLocks = new ScreenObject?[4];
    public PlayerAvatarController?[] SeatPanels = new PlayerAvatarController?[4];

    private readonly List<PlayerObject> _players = new();
    private int _next;          // the step to play next
    private int _playing = -1;  // the step whose animation runs, or −1
    private double _idleAt;
    private float _baseScale = 1f;
    private bool _started;

    public RecordedMatch? Match { get; private set; }
    public bool Playing { get; private set; }
    public int Speed { get; private set; } = 1;
    /// <summary>The turn shown: the turn of the step playing or about to play (the turn count once all is played).</summary>
    public int Turn => Match is not { } m ? 0
        : _playing >= 0 ? m.Replay.Steps[_playing].Turn
        : _next < m.Replay.Steps.Count ? m.Replay.Steps[_next].Turn : m.Replay.TurnCount;
    public int TurnCount => Match?.Replay.TurnCount ?? 0;
    /// <summary>Every step of the record has been played.</summary>
    public bool AtEnd => Match is { } m && _playing < 0 && _next >= m.Replay.Steps.Count;
    /// <summary>The state the board shows once the step under way has ended.</summary>
    public MatchState? Shown => Match is not { } m ? null : _playing >= 0 ? m.Replay.Steps[_playing].After
        : _next > 0 ? m.Replay.Steps[_next - 1].After : m.Replay.Start;

    public override void Start()
    {
        _baseScale = World.Time.TimeScale;
        _started = true;
        if (Match is { } m) Seat(m);
    }

    protected override void OnDestroy()
    {
        World.Time.TimeScale = _baseScale;
        base.OnDestroy();
    }

    /// <summary>Shows the match from its start, paused, or (when it is the same match, grown) goes on where it was.</summary>
    public void Show(RecordedMatch match, bool play)
    {
        bool same = Match is { } old && old.Record.MatchId == match.Record.MatchId && old.Players == match.Players;
        Match = match;
        if (!same) _next = 0;
        _next = Math.Min(_next, match.Replay.Steps.Count);
        if (_started && !same) Seat(match);
        Playing = play;
    }

    /// <summary>Seats the participants on their seats, hides the seats nobody takes and sets the board to the start.</summary>
    private void Seat(RecordedMatch m)
    {
        var gm = GameManager.Instance;
        gm.mode = m.Mode;
        gm.needToKillOpponentToEnterHome = m.Mode != MyGameMode.Classic;
        gm.payoutCoins = m.Stake;
        gm.myPlayerIndex = -1;
        _players.Clear();
        for (int k = 0; k < m.Players; k++)
        {
            string id = m.Record.Participants[k];
            int seat = m.Seats[k];
            var p = new PlayerObject(NameOf(k), id, m.Record.Bots[k] ? ArtLibrary.BotAvatar(k) : ArtLibrary.DefaultAvatar)
            {
                dice = SeatDice[seat],
                pawns = SeatPawns[seat],
                homeLockObjects = SeatLocks[seat],
                AvatarObject = SeatPanels[seat]?.GameObject,
            };
            // Every participant's roll and move is replayed from the record, as another device's are.
            p.isBot = false;
            foreach (var o in p.pawns) o.GetComponent<LudoPawnController>()?.setPlayerIndex(k);
            SeatPanels[seat]?.SetName(p.name);
            SeatPanels[seat]?.SetAvatar(p.avatar);
            _players.Add(p);
        }
        for (int seat = 0; seat < 4; seat++)
        {
            bool used = m.Seats.Contains(seat);
            foreach (var o in SeatPawns[seat] ?? []) o.SetActive(used);
            SeatDice[seat]?.SetActive(used);
            SeatPanels[seat]?.GameObject.SetActive(used);
        }
        gm.playerObjects = _players;
        SetBoard(m.Replay.Start);
    }

    private string NameOf(int k) => Match!.Record.Bots[k] ? $"Bot {k + 1}" : $"Player {k + 1}";

    public override void Update()
    {
        if (Match is not { } m) return;
        // A player's name arrives with its profile; a bot's invented profile has none.
        foreach (var p in _players)
            if (p.data?.data?.ContainsKey(MyPlayerData.PlayerName) == true && p.data.GetPlayerName() is { Length: > 0 } name && name != p.name)
            {
                p.name = name;
                p.AvatarObject?.GetComponent<PlayerAvatarController>()?.SetName(name);
            }
        World.Time.TimeScale = _baseScale * Speed;
        if (_playing >= 0)
        {
            if (!BoardIdle()) return;
            SetBoard(m.Replay.Steps[_playing].After);
            _playing = -1;
            _idleAt = World.Time.Now;
        }
        if (!Playing || _next >= m.Replay.Steps.Count || World.Time.Now - _idleAt < PauseBetweenSteps) return;
        PlayStep(_next++);
    }

    public void PlayPause()
    {
        if (AtEnd) JumpTo(0);
        Playing = !Playing;
    }

    public void SetSpeed(int speed) => Speed = Speeds.Contains(speed) ? speed : 1;

    /// <summary>Goes to the start of the next turn.</summary>
    public void StepForward() => JumpTo(Turn + 1);

    /// <summary>Goes to the start of the turn shown, or of the one before when the shown turn has not begun to play.</summary>
    public void StepBack()
    {
        if (Match is not { } m) return;
        int turn = Turn;
        bool atTurnStart = _playing < 0 && turn < m.Replay.TurnCount && m.Replay.TurnStarts[turn] == _next;
        JumpTo(atTurnStart || turn >= m.Replay.TurnCount ? turn - 1 : turn);
    }

    /// <summary>Sets the board at once to the start of <paramref name="turn"/> (clamped; the turn count is the end).</summary>
    public void JumpTo(int turn)
    {
        if (Match is not { } m) return;
        var replay = m.Replay;
        turn = Math.Clamp(turn, 0, replay.TurnCount);
        _next = turn >= replay.TurnCount ? replay.Steps.Count : replay.TurnStarts[turn];
        _playing = -1;
        SetBoard(replay.StateAtTurn(turn));
        _idleAt = World.Time.Now;
    }

    private void PlayStep(int i)
    {
        var step = Match!.Replay.Steps[i];
        _playing = i;
        SetCurrent(step.Before.CurrentPlayer);
        var r = step.Recorded;
        var inv = CultureInfo.InvariantCulture;
        switch (r.Kind)
        {
            case RecordedKind.Roll:
                Board?.OnEvent((byte)EnumGame.DiceRoll, string.Create(inv, $"{r.Value};{r.Player}"), 0);
                break;
            case RecordedKind.Move:
                if (Board is not null) Board.steps = r.Value;
                Board?.OnEvent((byte)EnumGame.PawnMove, string.Create(inv, $"{r.Pawn};{r.Player};{r.Value}"), 0);
                break;
            case RecordedKind.Left:
                foreach (var o in _players[r.Player].pawns)
                    if (o.GetComponent<LudoPawnController>() is { currentPosition: >= 0 } pawn) pawn.GoToInitPosition(false);
                break;
        }
    }

    private bool BoardIdle()
    {
        foreach (var p in _players)
        {
            if (p.dice?.GetComponent<GameDiceController>()?.diceAnim is { ActiveSelf: true }) return false;
            foreach (var o in p.pawns)
                if (o.GetComponent<LudoPawnController>() is { IsWalking: true }) return false;
        }
        return true;
    }

    /// <summary>Sets the board, the seats' panels and whose turn it is to <paramref name="state"/>.</summary>
    private void SetBoard(in MatchState state)
    {
        Board?.ShowPosition(state);
        for (int k = 0; k < _players.Count && k < state.PlayerCount; k++)
        {
            var panel = _players[k].AvatarObject?.GetComponent<PlayerAvatarController>();
            if (panel is null) continue;
            int place = state.PlaceOf(k);
            panel.Position?.SetActive(place > 0);
            if (place > 0) panel.setPositionSprite(place);
            panel.Crown?.SetActive(place == 1);
            panel.leftRoomObject?.SetActive(state.HasLeft(k) && place == 0);
            panel.Active = state.IsPlaying(k);
            panel.finished = place > 0;
        }
        SetCurrent(state.IsOver ? -1 : state.CurrentPlayer);
    }

    private void SetCurrent(int player)
    {
        var gm = GameManager.Instance;
        for (int k = 0; k < _players.Count; k++)
        {
            var dice = _players[k].dice?.GetComponent<GameDiceController>();
            if (k == player) dice?.DisableDiceShadow();
            else dice?.EnableDiceShadow();
        }
        gm.currentPlayer = player >= 0 && player < _players.Count ? _players[player] : null;
    }

    // The board calls these on its match screen; a replay has no clocks and hands no turn on by itself.
    public void PauseTimers() { }
    public void restartTimer() { }
    public void SendFinishTurn() { }
    public void FinishedGame() { }
    public void PlayMyTurnSound() { }
}
