using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board.Simulation;

/// <summary>
/// The smallest match screen a board of bots needs: the turn order (the next participant still playing),
/// the finishing order, and the end of the match when fewer than two participants still play.
/// There are no clocks: a bot's clock never ends its turn.
/// </summary>
public sealed class SimulatedMatchScreen : Component, IMatchScreen
{
    private LudoGameController _board = null!;
    private List<PlayerObject> _players = new();
    private bool[] _playing = Array.Empty<bool>();

    /// <summary>Participants in the order they finished; the last one still playing is added at the end.</summary>
    public List<int> FinishOrder { get; } = new();
    public int CurrentPlayerIndex { get; private set; }
    /// <summary>Turns begun so far.</summary>
    public int Turns { get; private set; }
    public int ActivePlayers { get; private set; }
    public bool Over { get; private set; }
    public bool IsFinished(int player) => FinishOrder.Contains(player) && !_playing[player];

    /// <summary>A participant's turn begins (its index).</summary>
    public event Action<int>? TurnStarted;
    /// <summary>A participant has finished (its index).</summary>
    public event Action<int>? PlayerFinished;

    /// <summary>Starts the match with <paramref name="first"/> to move.</summary>
    public void Begin(LudoGameController board, List<PlayerObject> players, int first)
    {
        _board = board;
        _players = players;
        _playing = Enumerable.Repeat(true, players.Count).ToArray();
        ActivePlayers = players.Count;
        CurrentPlayerIndex = first;
        SetTurn();
    }

    private void SetTurn()
    {
        foreach (var p in _players) DiceOf(p)?.EnableDiceShadow();
        var current = _players[CurrentPlayerIndex];
        DiceOf(current)?.DisableDiceShadow();
        GameManager.Instance.currentPlayer = current;
        Turns++;
        TurnStarted?.Invoke(CurrentPlayerIndex);
        _board.BotTurn(true);
    }

    private static GameDiceController? DiceOf(PlayerObject p) => p.dice?.GetComponent<GameDiceController>();

    private void NextPlayer()
    {
        CurrentPlayerIndex = MatchRules.NextPlayer(_playing, CurrentPlayerIndex);
        GameManager.Instance.currentPlayer = _players[CurrentPlayerIndex];
    }

    public void SendFinishTurn()
    {
        if (Over || ActivePlayers < 2) return;
        int from = CurrentPlayerIndex;
        NextPlayer();
        _board.RaisePlayed(new MatchEvent(MatchEventKind.TurnPassed, from, other: CurrentPlayerIndex));
        SetTurn();
    }

    public void FinishedGame()
    {
        int k = CurrentPlayerIndex;
        if (Over || !_playing[k]) return;
        _playing[k] = false;
        ActivePlayers--;
        FinishOrder.Add(k);
        _board.RaisePlayed(new MatchEvent(MatchEventKind.Finished, k, other: FinishOrder.Count));
        PlayerFinished?.Invoke(k);
        SendFinishTurn();
        if (ActivePlayers < 2)
        {
            for (int i = 0; i < _playing.Length; i++)
                if (_playing[i])
                {
                    _playing[i] = false;
                    FinishOrder.Add(i);
                    _board.RaisePlayed(new MatchEvent(MatchEventKind.Finished, i, other: FinishOrder.Count));
                }
            ActivePlayers = 0;
            Over = true;
            _board.RaisePlayed(new MatchEvent(MatchEventKind.MatchOver, CurrentPlayerIndex));
        }
    }

    public void PauseTimers() { }
    public void restartTimer() { }
    public void PlayMyTurnSound() { }
}
