namespace Tivorra.Game.State;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
    /// <summary>The replay of a recorded match, or a running match watched (<see cref="GameManager.replayMatchId"/>).</summary>
    public const string ReplayScene = "ReplayScene";
}
