using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Game.Scenes.MainMenu;

namespace Tivorra.Game.Scenes;

/// <summary>The builders of the game's scenes (<see cref="GameScenes"/>).</summary>
public static class SceneBuilders
{
    /// <summary>Registers every scene's builder with the world's scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        // The local adverts are drawn by the screens' own windows.
        scenes.Root.World.Set<Services.ILocalAdPresenter>(new Economy.AdWindowPresenter());
        scenes.Register(GameScenes.LoginSplash, LoginSplashScene.Build);
        scenes.Register(GameScenes.MenuScene, MenuSceneBuilder.Build);
        scenes.Register(GameScenes.GameScene, Tivorra.Game.Scenes.GameScreen.GameSceneBuilder.Build);
        scenes.Register(GameScenes.ReplayScene, Tivorra.Game.Scenes.GameScreen.ReplaySceneBuilder.Build);
    }
}
