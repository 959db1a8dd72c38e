using Tivorra.Engine;

namespace Tivorra.Game.Scenes;

/// <summary>A themed, empty screen that carries a scene's name, for scenes whose screens are still to come.</summary>
public static class PlaceholderScene
{
    public static Action<ScreenObject> For(string sceneName) => scene =>
    {
        Backdrop.Create(scene, playerLights: false);
        var card = UiKit.Card(scene, "PlaceholderCard", new Vec2(640, 360), new Vec2(560, 220)).GameObject;
        UiKit.Text(card, "SceneName", sceneName, new Vec2(280, 92), new Vec2(500, 64), Theme.HeadingSize * 1.2f, Theme.Text, bold: true);
        UiKit.Text(card, "Note", "This screen is on its way", new Vec2(280, 152), new Vec2(500, 32), Theme.BodySize, Theme.TextDim);
    };
}
