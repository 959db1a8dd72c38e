using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// What the person on turn at this device is to do, in one short line under the board: roll, roll a six to
/// bring a pawn out (when the rules let no other roll move anything), or tap one of the pawns that may move,
/// with the keys for it when the player has been using the keyboard. While a choice is open the seat's other
/// pawns are dimmed, so the ones that may move stand out.
/// </summary>
public sealed class TurnHint : Behaviour
{
    public const string RollText = "Roll the dice";
    public const string RollSixText = "Roll a 6 to bring a pawn out";
    public const string PickText = "Tap a pawn to move";
    public const string KeysText = "Space to roll, 1–4 to pick a pawn";
    public const float DimmedAlpha = 0.45f;

    /// <summary>Each seat's dice and pawns; the hint follows the seat the match screen says is on turn here.</summary>
    public GameDiceController?[] SeatDice = Array.Empty<GameDiceController?>();
    public LudoPawnController[][] SeatPawns = Array.Empty<LudoPawnController[]>();
    public GameGUIController? Gui;
    public LudoGameController? Board;

    private int Seat => Gui?.LocalSeatOnTurn ?? 0;
    private GameDiceController? Dice => Seat < SeatDice.Length ? SeatDice[Seat] : null;
    /// <summary>The pawns of the seat on turn at this device.</summary>
    public LudoPawnController[] Pawns => Seat < SeatPawns.Length ? SeatPawns[Seat] : Array.Empty<LudoPawnController>();
    public Label? Text;
    public ScreenObject? Pill;

    /// <summary>The line shown now, or null when there is nothing for the local player to do.</summary>
    public string? Shown { get; private set; }

    public override void Update()
    {
        var pawns = Pawns;
        bool choosing = pawns.Any(p => p.highlight is { ActiveSelf: true });
        foreach (var seat in SeatPawns)
        foreach (var pawn in seat)
        {
            float alpha = choosing && pawns.Contains(pawn) && pawn.highlight is not { ActiveSelf: true } ? DimmedAlpha : 1;
            if (pawn.pawnTop is { } top) top.Alpha = alpha;
            if (pawn.pawnTopMultiple is { } joint) joint.Alpha = alpha;
        }

        string? hint = choosing ? PickText : Dice?.Button is { Interactable: true } ? (OnlyASixHelps() ? RollSixText : RollText) : null;
        if (hint is not null && World.Input.LastInputWasKeyboard) hint += "  ·  " + KeysText;
        Shown = hint;
        Pill?.SetActive(hint is not null);
        if (Text is not null && hint is not null) Text.Text = hint;
    }

    // The rules say no roll but a six moves any pawn of the local player (all in the yard, say).
    private bool OnlyASixHelps()
    {
        if (Board is null || Pawns.Length == 0 || Board.ReadState(Pawns[0].playerIndex) is not { } state) return false;
        for (int roll = 1; roll <= 5; roll++) if (!MatchRules.LegalMoves(state, roll).IsEmpty) return false;
        return !MatchRules.LegalMoves(state, 6).IsEmpty;
    }
}
