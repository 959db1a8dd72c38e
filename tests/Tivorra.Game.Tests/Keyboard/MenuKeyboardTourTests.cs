using Tivorra.Game.State;
using Tivorra.Engine;
using Tivorra.Game.Scenes;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Keyboard;

/// <summary>
/// The menu and every screen and dialog it opens, reached and left with the keyboard alone: Tab and the arrows
/// move the focus, Enter or Space opens, the focus stays inside what opened, Escape goes back.
/// </summary>
public class MenuKeyboardTourTests
{
    private static MenuWorld Menu() => new MenuWorld().SignedIn(coins: 5000, name: "Ada").Load(GameScenes.MenuScene);

    private static string? FocusedName(MenuWorld w) => w.World.Input.Focused?.GameObject.Name;

    /// <summary>Presses <paramref name="key"/> until the focus is on <paramref name="name"/>, at most once round the order.</summary>
    private static void FocusByKeys(MenuWorld w, string name, Key key = Key.Tab)
    {
        int limit = w.World.Input.FocusOrder().Count + 1;
        for (int i = 0; i < limit && FocusedName(w) != name; i++) w.Press(key);
        Assert.Equal(name, FocusedName(w));
    }

    private static bool Inside(ScreenObject o, ScreenObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void The_menu_focus_runs_from_the_profile_card_through_the_tables_to_the_screen_buttons_and_wraps()
    {
        using var w = Menu();
        var order = w.World.Input.FocusOrder().Select(b => b.GameObject.Name).ToList();
        string[] expected =
        {
            "PlayerAvatarRing", "EditNameButton", "VideoRewardButton", "FacebookLinkButton", "SwitchUserButton",
            "TwoPlayerMenuButton", "FourPlayerMenuButton", "PrivateRoomMenuButton", "QuickGameButton", "OfflineButton",
            "TheMillButton", "ShopButton", "FriendsButton", "LeaderboardButton", "SettingsButton",
        };
        Assert.Equal(expected, order);

        w.Press(Key.Tab);
        Assert.Equal(expected[0], FocusedName(w));
        w.World.Input.Press(Key.Tab, shift: true);
        w.Host.Step();
        Assert.Equal(expected[^1], FocusedName(w));
        w.Press(Key.Right);
        Assert.Equal(expected[0], FocusedName(w));
        w.Press(Key.Up);
        Assert.Equal(expected[^1], FocusedName(w));
    }

    [Theory]
    [InlineData("PlayerAvatarRing", "EditProfile")]
    [InlineData("EditNameButton", "changeDialog")]
    [InlineData("SwitchUserButton", "SwitchUserDialog")]
    [InlineData("TwoPlayerMenuButton", "GameConfigurationScreen")]
    [InlineData("OfflineButton", "OfflineSeatsScreen")]
    [InlineData("TheMillButton", "FortuneWheelScreen")]
    [InlineData("ShopButton", "ShopScreen")]
    [InlineData("FriendsButton", "FriendsScreen")]
    [InlineData("LeaderboardButton", "LeaderboardScreen")]
    [InlineData("SettingsButton", "SettingsWindow")]
    public void Each_screen_opens_from_the_keyboard_keeps_the_focus_inside_and_closes_on_escape(string button, string screen)
    {
        using var w = Menu();
        FocusByKeys(w, button);
        w.Press(Key.Enter);
        w.Settle();
        var root = w.Get(screen);
        Assert.True(root.ActiveInHierarchy, $"{screen} did not open");

        // Every element the keys reach now belongs to the open screen, round the whole order.
        var order = w.World.Input.FocusOrder();
        Assert.NotEmpty(order);
        Assert.All(order, b => Assert.True(Inside(b.GameObject, root), $"{b.GameObject.Name} lies outside {screen}"));
        for (int i = 0; i <= order.Count; i++)
        {
            w.Press(Key.Tab);
            Assert.True(w.World.Input.Focused is { } f && Inside(f.GameObject, root), $"Tab left {screen}");
        }

        // Escape leaves a text field first, then closes the screen.
        for (int i = 0; i < 2 && root.ActiveInHierarchy && !root.Destroyed; i++) w.Press(Key.Escape);
        w.Settle();
        Assert.False(!root.Destroyed && root.ActiveInHierarchy, $"{screen} stayed open after Escape");
        Assert.True(w.Shown("menuCanvas"));
        w.Press(Key.Tab);
        Assert.NotNull(w.World.Input.Focused);
    }
}
