using Tivorra.Engine;
using Tivorra.Game.Scenes.MainMenu;

namespace Tivorra.Game.Scenes;

/// <summary>The game's scenes by name and their builders.</summary>
public static class GameScenes
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";

    /// <summary>Registers every scene's builder with the world's scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        // The local adverts are drawn by the screens' own windows.
        scenes.Root.World.Set<Services.ILocalAdPresenter>(new Economy.AdWindowPresenter());
        scenes.Register(LoginSplash, LoginSplashScene.Build);
        scenes.Register(MenuScene, MenuSceneBuilder.Build);
        scenes.Register(GameScene, Tivorra.Game.Scenes.GameScreen.GameSceneBuilder.Build);
    }
}
