using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    /// <summary>
    /// A board message from another device: 50 replays a roll on the roller's dice, 51 replays a move
    /// unannounced, 52 sends a pawn back to its yard. Other codes belong to the match screen.
    /// A message is about the participant whose turn it is on this board, never the local player nor a bot this
    /// device plays itself (where the server plays the bots, it sends their rolls and moves); a roll
    /// is a value from 1 to 6; a move names a pawn from 0 to 3, carries the value of that participant's last
    /// roll and is one the rules allow on this board. Anything else is logged and dropped.
    /// </summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        var gm = Gm;
        Span<int> f = stackalloc int[3];
        string? why;
        switch ((EnumGame)code)
        {
            case EnumGame.DiceRoll:
                if (!BoardMessages.TryParse(content, f[..2])) { why = "not two numbers"; break; }
                if (f[0] is < 1 or > 6) { why = "no dice value"; break; }
                if (f[1] == gm.myPlayerIndex && f[1] < gm.playerObjects.Count && ReferenceEquals(gm.currentPlayer, gm.playerObjects[f[1]]))
                {
                    // The server's answer to this device's roll request.
                    if (DiceAt(0) is not { AwaitingServerRoll: true } mine) { why = "no roll was asked for"; break; }
                    steps = f[0];
                    mine.ServerRolled(f[0]);
                    return;
                }
                if (RemoteOnTurn(f[1], out why) is not { } roller) break;
                MatchScreen?.PauseTimers();
                steps = f[0];
                roller.dice?.GetComponent<GameDiceController>()?.RollDiceStart(f[0]);
                return;
            case EnumGame.PawnMove:
                if (!BoardMessages.TryParse(content, f)) { why = "not three numbers"; break; }
                if (f[2] is < 1 or > 6) { why = "no dice value"; break; }
                if (RemoteOnTurn(f[1], out why) is not { } owner) break;
                if (PawnOf(owner, f[0]) is not { } mover) { why = "no such pawn"; break; }
                if (!MoveAllowed(owner, mover, f[2])) { why = "a move the rules do not allow"; break; }
                steps = f[2];
                mover.MakeMovePC();
                return;
            case EnumGame.PawnRemove:
                if (!BoardMessages.TryParse(content, f[..2])) { why = "not two numbers"; break; }
                if (Participant(f[0]) is not { } p || p.isBot || p.id == MyId) { why = "no remote participant"; break; }
                if (PawnOf(p, f[1]) is not { } removed) { why = "no such pawn"; break; }
                removed.GoToInitPosition(false);
                return;
            default:
                return;
        }
        Debug.Log($"Board message {code} dropped ({why}): {content}");

        PlayerObject? Participant(int i) => i >= 0 && i < gm.playerObjects.Count ? gm.playerObjects[i] : null;
    }

    private string? MyId => Gm.myPlayerIndex >= 0 && Gm.myPlayerIndex < Gm.playerObjects.Count ? Gm.playerObjects[Gm.myPlayerIndex].id : null;

    /// <summary>The participant at <paramref name="index"/> when it is a remote human, or a bot the server plays, whose turn it is here.</summary>
    private PlayerObject? RemoteOnTurn(int index, out string? why)
    {
        var gm = Gm;
        why = null;
        if (index < 0 || index >= gm.playerObjects.Count) { why = "no such participant"; return null; }
        var p = gm.playerObjects[index];
        if ((p.isBot && PlaysBots) || p.id == MyId) { why = "not a remote player"; return null; }
        if (!ReferenceEquals(gm.currentPlayer, p)) { why = "not that participant's turn"; return null; }
        return p;
    }

    private static LudoPawnController? PawnOf(PlayerObject p, int pawn)
        => pawn >= 0 && pawn < p.pawns.Length && pawn < 4 ? p.pawns[pawn]?.GetComponent<LudoPawnController>() : null;

    /// <summary>
    /// May the pawn move by the value on this board? A home lock that the sender's device lifted because the race
    /// was stuck is lifted here the same way, by the rules, before the move is judged.
    /// </summary>
    private bool MoveAllowed(PlayerObject owner, LudoPawnController pawn, int value)
    {
        if (ReadState(pawn.playerIndex) is not { } s) return false;
        if (MatchRules.MayMove(s, pawn.playerIndex, pawn.index, value)) return true;
        if (!Gm.needToKillOpponentToEnterHome || owner.canEnterHome) return false;
        _events.Clear();
        s = MatchRules.LiftStuckHomeLock(s, pawn.playerIndex, _events);
        foreach (var e in _events.AsSpan()) OpenHomeLock(e, stuck: true);
        return MatchRules.MayMove(s, pawn.playerIndex, pawn.index, value);
    }
}
