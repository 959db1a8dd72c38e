using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Board;

public sealed partial class LudoGameController
{
    /// <summary>
    /// A board message from another device: 50 replays a roll on the roller's dice, 51 replays a move
    /// unannounced, 52 sends a pawn back to its yard. Other codes belong to the match screen.
    /// Messages whose fields do not parse or name no participant or pawn are logged and dropped.
    /// </summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        var gm = Gm;
        Span<int> f = stackalloc int[3];
        switch ((EnumGame)code)
        {
            case EnumGame.DiceRoll:
                if (!BoardMessages.TryParse(content, f[..2]) || Participant(f[1]) is not { } roller || f[0] is < 1 or > 6) break;
                MatchScreen?.PauseTimers();
                steps = f[0];
                roller.dice?.GetComponent<GameDiceController>()?.RollDiceStart(f[0]);
                return;
            case EnumGame.PawnMove:
                if (!BoardMessages.TryParse(content, f) || PawnOf(f[1], f[0]) is not { } mover || f[2] is < 1 or > 6) break;
                steps = f[2];
                mover.MakeMovePC();
                return;
            case EnumGame.PawnRemove:
                if (!BoardMessages.TryParse(content, f[..2]) || PawnOf(f[0], f[1]) is not { } removed) break;
                removed.GoToInitPosition(false);
                return;
            default:
                return;
        }
        Debug.Log($"Board message {code} dropped: {content}");

        PlayerObject? Participant(int i) => i >= 0 && i < gm.playerObjects.Count ? gm.playerObjects[i] : null;
        LudoPawnController? PawnOf(int player, int pawn)
            => Participant(player) is { } p && pawn >= 0 && pawn < p.pawns.Length ? p.pawns[pawn]?.GetComponent<LudoPawnController>() : null;
    }
}
