using Tivorra.Engine;
using Tivorra.Game.Online;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>The running match as the room's events see it: the match screen's participants and whether its match is over.</summary>
public sealed class RunningMatch(World world) : IRunningMatch
{
    private GameGUIController? Screen => GameGUIController.Find(world) is { Destroyed: false } gui ? gui : null;

    public IReadOnlyList<PlayerObject>? Participants => Screen is { playerObjects.Count: > 0 } gui ? gui.playerObjects : null;

    public bool Over => Screen is not { FinishWindowActive: false };
}
