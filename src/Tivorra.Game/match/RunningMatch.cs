using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>The running match as the room's events and the way back to a held seat see it: the match screen's
/// participants, whether its match is over or its board still shows a move, and whether the server holds the local
/// player's seat should it drop.</summary>
public sealed class RunningMatch(World world) : IRunningMatch, IMatchSeat
{
    public bool HeldWhenDropped => Screen is { HoldsSeatWhenDropped: true };

    public float GraceSeconds => Screen?.GraceSeconds ?? MatchRejoin.DefaultGraceSeconds;

    private GameGUIController? Screen => GameGUIController.Find(world) is { Destroyed: false } gui ? gui : null;

    public IReadOnlyList<PlayerObject>? Participants => Screen is { playerObjects.Count: > 0 } gui ? gui.playerObjects : null;

    public bool Over => Screen is not { FinishWindowActive: false };

    public bool Showing => Screen is not null && GameManager.For(world).miniGame is Board.LudoGameController { Showing: true };
}
