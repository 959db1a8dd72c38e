namespace Tivorra.Game.State;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
}
