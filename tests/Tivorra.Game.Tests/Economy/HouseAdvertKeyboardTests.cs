/*
 * Checks the full-screen house advert that appears over the game configuration screen when a game
 * type is chosen in the menu. The constructor signs a player in, registers a local ad service,
 * loads the menu and waits for the first advert to load. Tests then open the advert from a menu
 * button and leave it by key, mouse or its own action button. Afterwards they check which screen
 * is showing and which game mode and type are set.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu.Ads;
using Tivorra.Game.Menu.Shop;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.Economy;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Economy;

/// <summary>The menu's house advert over the game-configuration screen: closed by keyboard or mouse, and its own button.</summary>
public sealed class HouseAdvertKeyboardTests : IDisposable
{
    private readonly MenuWorld _w;
    private readonly LocalAdService _ads;

    /// <summary>
    /// Order matters: the ad service is registered before the controller is set up, and both before
    /// the menu loads. The final wait of one second outlasts the half-second load, so the first tap
    /// in a test finds an advert ready.
    /// </summary>
    public HouseAdvertKeyboardTests()
    {
        _w = new MenuWorld().SignedIn(coins: 5000, name: "Ada");
        _ads = new LocalAdService(_w.World, new LocalAdSettings { LoadSeconds = 0.5f, InterstitialCloseDelaySeconds = 3 });
        _w.World.Set<IAdService>(_ads);
        IronSourceAdsController.Ensure(_w.World);
        _w.Load(GameScenes.MenuScene);
        _w.Settle(1); // the first advert loads
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it turns null once the advert is gone.
    /// </summary>
    private ScreenObject? Advert => _w.World.Scenes.PersistentRoot.Child(LocalAdWindows.InterstitialName);

    private void TapOn(ScreenObject target)
    {
        _w.World.Input.Tap(target);
        _w.Host.Step();
        _w.Host.Step();
    }

    /// <summary>
    /// Walks up from the focused object through its parents, so focus on any control inside the
    /// advert counts. With nothing focused it gives false.
    /// </summary>
    private bool FocusOnAdvert()
    {
        for (var p = _w.World.Input.Focused?.GameObject; p is not null; p = p.Parent) if (p == Advert) return true;
        return false;
    }

    [Theory]
    [InlineData("TwoPlayerMenuButton", MyGameType.TwoPlayer, "escape")]
    [InlineData("TwoPlayerMenuButton", MyGameType.TwoPlayer, "tab-enter")]
    [InlineData("TwoPlayerMenuButton", MyGameType.TwoPlayer, "mouse")]
    [InlineData("PrivateRoomMenuButton", MyGameType.Private, "escape")]
    [InlineData("PrivateRoomMenuButton", MyGameType.Private, "tab-enter")]
    public void Closing_the_advert_by_keyboard_or_mouse_leaves_the_chosen_configuration_screen(string table, MyGameType type, string how)
    {
        _w.Tap(table);
        Assert.NotNull(Advert);

        // Before the close button is offered the keys do nothing to the advert or to the screen beneath.
        _w.Press(Key.Escape);
        _w.Press(Key.Tab);
        _w.Press(Key.Tab);
        Assert.True(_w.World.Input.Focused is null || FocusOnAdvert());
        Assert.NotNull(Advert);
        Assert.True(_w.Shown("GameConfigurationScreen"));

        // Passes the three-second delay before the close button is offered.
        _w.Settle(3.2);
        Assert.True(Advert!.Find("CloseButton")!.ActiveInHierarchy);
        switch (how)
        {
            case "escape":
                _w.Press(Key.Escape);
                break;
            case "tab-enter":
                // Allows up to four Tab presses to reach the close button, and checks after each
                // that focus has not slipped to the screen beneath.
                for (int i = 0; i < 4 && _w.World.Input.Focused?.GameObject.Name != "CloseButton"; i++)
                {
                    _w.Press(Key.Tab);
                    Assert.True(FocusOnAdvert(), "the focus left the advert for " + _w.World.Input.Focused?.GameObject.Name);
                }
                _w.Press(Key.Enter);
                break;
            default:
                TapOn(Advert.Find("CloseButton")!);
                break;
        }

        Assert.Null(Advert);
        Assert.True(_w.Shown("GameConfigurationScreen"));
        // The key or click that closed the advert must not also act on the configuration screen:
        // it is still open and the chosen type is unchanged.
        Assert.Equal(type, _w.GM.type);
        // Escape now leaves the configuration screen as usual.
        _w.Press(Key.Escape);
        Assert.False(_w.Shown("GameConfigurationScreen"));
    }

    [Theory]
    [InlineData(0, "FortuneWheelScreen", MyGameMode.Classic, MyGameType.TwoPlayer)]
    [InlineData(1, "ShopScreen", MyGameMode.Classic, MyGameType.TwoPlayer)]
    [InlineData(2, "GameConfigurationScreen", MyGameMode.Master, MyGameType.TwoPlayer)]
    [InlineData(3, "GameConfigurationScreen", MyGameMode.Classic, MyGameType.Private)]
    public void The_advert_button_closes_it_and_opens_the_advertised_screen(int advert, string screen, MyGameMode mode, MyGameType type)
    {
        // Adverts come in the order of HouseAdverts.All, one for each opening. For index 2 the
        // loop closes adverts 0 and 1 and stops with the third still open.
        for (int i = 0; i <= advert; i++)
        {
            _w.Tap("TwoPlayerMenuButton");
            Assert.NotNull(Advert);
            if (i == advert) break;
            _w.Settle(3.2);
            TapOn(Advert!.Find("CloseButton")!);
            // With the advert closed, Escape leaves the configuration screen, so the menu button
            // can be tapped again on the next round.
            _w.Press(Key.Escape);
            _w.Settle(1); // the next advert loads
        }
        Assert.Equal("Advert" + HouseAdverts.All[advert].Name, Advert!.Find("Advert" + HouseAdverts.All[advert].Name)?.Name);

        // Tapped without waiting for the close delay, which does not hold back the action button.
        TapOn(Advert.Find("ActionButton")!);

        Assert.Null(Advert);
        Assert.True(_w.Shown(screen));
        // The advert's choice overrides the tapped button: index 2 switches the mode to Master,
        // and index 3 the type to Private although the two-player button was used.
        Assert.Equal(mode, _w.GM.mode);
        Assert.Equal(type, _w.GM.type);
        if (screen == "ShopScreen") Assert.Equal(ShopScreen.EmojiTab, _w.Get<ChangeStoreTabsColor>("ShopScreen").Selected);
    }
}
