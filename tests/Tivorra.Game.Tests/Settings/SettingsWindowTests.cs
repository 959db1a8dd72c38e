/*
 * Checks the five switches of the settings window, its privacy link and its handling of focus. The
 * stored numbers run against the switches: 1 means off, while 0 or no key means on. A tap changes
 * the switch, writes its key at once and, for sounds and notifications, also acts on the volume or
 * on a pending notification; merely opening the window does none of this. The helpers open the
 * window in a SettingsWorld and find a switch by its row, and a shared folder carries preferences
 * from one world to the next.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Settings;

public class SettingsWindowTests
{
    /// <summary>
    /// Lets a test check that the keys it did not touch are still absent.
    /// </summary>
    private static readonly string[] Keys =
    {
        StaticStrings.SoundsKey, StaticStrings.NotificationsKey, StaticStrings.VibrationsKey,
        StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey,
    };

    /// <summary>
    /// Maps a row's name from the test data to the controller's field and returns the toggle found
    /// within that row. An unknown name throws, so a typing error in the data cannot pass as a
    /// switch.
    /// </summary>
    private static Toggle Switch(SettingsWindowController c, string field)
    {
        var row = field switch
        {
            "Sounds" => c.Sounds, "Vibrations" => c.Vibrations, "Notifications" => c.Notifications,
            "FriendsRequests" => c.FriendsRequests, "PrivateRoomRequests" => c.PrivateRoomRequests,
            _ => throw new ArgumentException(field),
        };
        return row!.GetComponentInChildren<Toggle>()!;
    }

    private static SettingsWindowController Open(SettingsWorld w)
    {
        var c = SettingsWindow.Open(w.Root);
        w.Settle();
        return c;
    }

    [Fact]
    public void On_a_fresh_install_every_switch_is_on_and_opening_the_window_stores_nothing()
    {
        using var w = new SettingsWorld();
        var c = Open(w);

        foreach (var field in new[] { "Sounds", "Vibrations", "Notifications", "FriendsRequests", "PrivateRoomRequests" })
            Assert.True(Switch(c, field).IsOn, field);
        // Reading the defaults must not write them, so a key exists just for a switch the player
        // has changed.
        Assert.All(Keys, k => Assert.False(w.Prefs.HasKey(k), k));
        Assert.Equal(1f, w.World.Audio.MasterVolume);
        Assert.True(c.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The keys are spelled out here instead of taken from StaticStrings, so changing a constant's
    /// text, which would lose players' stored choices, makes a case fail.
    /// </summary>
    [Theory]
    [InlineData("Sounds", "EnableSounds")]
    [InlineData("Vibrations", "EnableVibrations")]
    [InlineData("Notifications", "EnableNotifications")]
    [InlineData("FriendsRequests", "EnableFriendsRequestes")]
    [InlineData("PrivateRoomRequests", "EnablePrivateRoomRequestes")]
    public void Each_switch_is_stored_when_tapped_and_read_back_after_a_restart(string field, string key)
    {
        using var folder = new TempFolder();
        using (var w = new SettingsWorld(folder.Path))
        {
            var c = Open(w);
            w.Tap(Switch(c, field).GameObject);
            Assert.False(Switch(c, field).IsOn);
            // The keys begin with "Enable", yet 1 is stored when the switch goes off.
            Assert.Equal(1, w.Prefs.GetInt(key));
            // Written to the file at the moment of the change, not when the store closes.
            using (var onDisk = new FilePreferences(folder.Path, new MemoryLogSink())) Assert.Equal(1, onDisk.GetInt(key));
            Assert.All(Keys.Where(k => k != key), k => Assert.False(w.Prefs.HasKey(k), k));
        }

        using (var w = new SettingsWorld(folder.Path))
        {
            var c = Open(w);
            Assert.False(Switch(c, field).IsOn);
            Assert.All(new[] { "Sounds", "Vibrations", "Notifications", "FriendsRequests", "PrivateRoomRequests" }.Where(f => f != field),
                f => Assert.True(Switch(c, f).IsOn, f));
            w.Tap(Switch(c, field).GameObject);
            Assert.True(Switch(c, field).IsOn);
            // Switching on again stores 0 and does not remove the key, so the third world reads a
            // stored "on", not the default.
            Assert.Equal(0, w.Prefs.GetInt(key));
            Assert.True(w.Prefs.HasKey(key));
        }

        using (var w = new SettingsWorld(folder.Path))
            Assert.True(Switch(Open(w), field).IsOn);
    }

    /// <summary>
    /// Values other than 1 count as on, so 2 and -1 behave like 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_1_opens_a_switch_off(int stored, bool on)
    {
        using var w = new SettingsWorld();
        w.Prefs.SetInt(StaticStrings.PrivateRoomKey, stored);
        Assert.Equal(on, Switch(Open(w), "PrivateRoomRequests").IsOn);
        // Opening shows the value without tidying it: a stored 2 is still 2 afterwards.
        Assert.Equal(stored, w.Prefs.GetInt(StaticStrings.PrivateRoomKey));
    }

    [Fact]
    public void A_stored_sounds_off_opens_the_switch_off_without_touching_the_volume()
    {
        using var w = new SettingsWorld();
        w.Prefs.SetInt(StaticStrings.SoundsKey, 1);
        // Half volume is neither of the values a tap would set, 0 or 1, so it reveals whether
        // opening the window ran the change handler.
        w.World.Audio.MasterVolume = 0.5f;
        Assert.False(Switch(Open(w), "Sounds").IsOn);
        Assert.Equal(0.5f, w.World.Audio.MasterVolume);
    }

    [Fact]
    public void Sounds_off_silences_everything_at_once_and_on_restores_full_volume()
    {
        using var w = new SettingsWorld();
        var c = Open(w);
        var sounds = Switch(c, "Sounds");

        w.Tap(sounds.GameObject);
        Assert.Equal(0f, w.World.Audio.MasterVolume);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.SoundsKey));
        // With the volume at 0, neither a direct Play nor the tap on the link may raise this
        // count.
        int played = w.Audio.Played;
        w.World.Audio.Play(SoundLibrary.Win);
        w.Tap(c.GameObject.Find("PrivacyPolicyLink")!);
        Assert.Equal(played, w.Audio.Played);

        w.Tap(sounds.GameObject);
        Assert.Equal(1f, w.World.Audio.MasterVolume);
        Assert.Equal(0, w.Prefs.GetInt(StaticStrings.SoundsKey));
        w.World.Audio.Play(SoundLibrary.Win);
        // Exactly one more sound than before the silence: the win sound counts, and the tap that
        // turned the sounds on adds nothing.
        Assert.Equal(played + 1, w.Audio.Played);
    }

    [Fact]
    public void Notifications_off_logs_and_cancels_id_1_and_on_cancels_nothing()
    {
        using var w = new SettingsWorld();
        var notifications = new LocalNotifications(w.Log);
        // Registered before the window opens, so the test can watch the same object that the
        // switch acts on.
        w.World.Set<INotifications>(notifications);
        notifications.Schedule(1, "Come back", "Your pawns miss you", TimeSpan.FromHours(20));
        notifications.Schedule(2, "Other", "Other", TimeSpan.FromHours(1));
        var c = Open(w);
        var toggle = Switch(c, "Notifications");

        w.Tap(toggle.GameObject);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.NotificationsKey));
        Assert.Contains("Clear notifications!", w.Log.Lines);
        Assert.Equal(new[] { 1 }, notifications.Cancelled);
        Assert.False(notifications.IsPending(1));
        // Notification 2 shows that the switch cancels one id and does not clear the whole list.
        Assert.True(notifications.IsPending(2));

        w.Tap(toggle.GameObject);
        Assert.Equal(0, w.Prefs.GetInt(StaticStrings.NotificationsKey));
        // The list still holds a single 1 after the second tap, so switching on neither cancels
        // again nor logs again.
        Assert.Equal(new[] { 1 }, notifications.Cancelled);
        Assert.Single(w.Log.Lines, l => l == "Clear notifications!");
    }

    [Fact]
    public void Notifications_off_with_nothing_pending_is_harmless_and_uses_the_local_layer_when_none_is_registered()
    {
        using var w = new SettingsWorld();
        var c = Open(w);
        w.Tap(Switch(c, "Notifications").GameObject);

        // The test registers no notification service of its own, so the one found here was
        // supplied by the game's code. Id 1 is recorded as cancelled even though nothing was
        // scheduled.
        var local = Assert.IsType<LocalNotifications>(w.World.Get<INotifications>());
        Assert.Equal(new[] { 1 }, local.Cancelled);
        Assert.Empty(local.Pending);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.NotificationsKey));
    }

    [Fact]
    public void Opening_again_keeps_one_window_and_one_handler_per_switch()
    {
        using var w = new SettingsWorld();
        var first = Open(w);
        // Escape hides the window but keeps it, and the next Open must return the same controller.
        w.Press(Key.Escape);
        Assert.False(first.GameObject.ActiveSelf);
        var second = Open(w);
        Assert.Same(first, second);
        Assert.Single(w.Root.Children, o => o.Name == SettingsWindow.ObjectName);

        w.Tap(Switch(second, "Vibrations").GameObject);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.VibrationsKey));
        w.Tap(Switch(second, "Vibrations").GameObject);
        Assert.Equal(0, w.Prefs.GetInt(StaticStrings.VibrationsKey));
        // A handler attached a second time on reopening would write the log line twice and cancel
        // id 1 twice, which the stored number alone would not show.
        w.Tap(Switch(second, "Notifications").GameObject);
        Assert.Single(w.Log.Lines, l => l == "Clear notifications!");
        Assert.Equal(new[] { 1 }, ((LocalNotifications)w.World.Get<INotifications>()).Cancelled);
    }

    [Fact]
    public void The_switches_are_reachable_by_keyboard_and_Escape_closes_the_window()
    {
        using var w = new SettingsWorld();
        var c = Open(w);
        var order = w.World.Input.FocusOrder();
        var sounds = Switch(c, "Sounds").GameObject.GetComponent<Button>()!;
        var challenges = Switch(c, "PrivateRoomRequests").GameObject.GetComponent<Button>()!;
        Assert.Contains(sounds, order);
        Assert.Contains(challenges, order);
        Assert.Contains(order, b => b.GameObject.Name == "PrivacyPolicyLink");

        // The limit keeps a missing switch from looping forever; the assertion after the loop then
        // reports it.
        for (int i = 0; i < 10 && w.World.Input.Focused != sounds; i++) w.Press(Key.Tab);
        Assert.Same(sounds, w.World.Input.Focused);
        // Space works the first switch and Enter the last one, so both keys are covered.
        w.Press(Key.Space);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.SoundsKey));
        Assert.Equal(0f, w.World.Audio.MasterVolume);

        // The arrow key walks down the same switches that Tab can reach, from sounds to the
        // private room row.
        for (int i = 0; i < 10 && w.World.Input.Focused != challenges; i++) w.Press(Key.Down);
        Assert.Same(challenges, w.World.Input.Focused);
        w.Press(Key.Enter);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.PrivateRoomKey));

        w.Press(Key.Escape);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opened_from_the_keyboard_the_window_takes_the_focus_so_keys_act_in_it_and_not_on_the_screen_under_it()
    {
        using var w = new SettingsWorld();
        int menuClicks = 0;
        var menuButton = w.Root.CreateChild("SettingsButton", new Vec2(60, 60), new Vec2(80, 80)).AddComponent<Button>();
        menuButton.AddListener(() => menuClicks++);
        // A focused menu button stands for a player who is using the keyboard, which is the
        // condition for the window to take the focus.
        w.World.Input.Focus(menuButton);

        var c = Open(w);
        Assert.Same(Switch(c, "Sounds").GameObject.GetComponent<Button>(), w.World.Input.Focused);
        // Had the focus stayed behind, Enter would press the menu button. Here it turns sounds
        // off, which stores 1.
        w.Press(Key.Enter);
        Assert.Equal(0, menuClicks);
        Assert.Equal(1, w.Prefs.GetInt(StaticStrings.SoundsKey));
    }

    [Fact]
    public void Opened_with_the_pointer_the_window_takes_no_focus()
    {
        using var w = new SettingsWorld();
        Open(w);
        // Nothing had the focus before opening, so no switch may be marked as focused.
        Assert.Null(w.World.Input.Focused);
    }

    [Fact]
    public void The_privacy_link_opens_the_configured_page_in_the_browser()
    {
        using var w = new SettingsWorld();
        var c = Open(w);
        w.Tap(c.GameObject.Find("PrivacyPolicyLink")!);
        Assert.Equal(new[] { PrivacyPolicy.Address }, w.Platform.Opened);
        Assert.StartsWith("https://", PrivacyPolicy.Address);
    }

    /// <summary>
    /// Besides other schemes, a relative path and an empty text are refused, since neither is an
    /// absolute https address.
    /// </summary>
    [Theory]
    [InlineData("https://tivorra.example/privacy", true)]
    [InlineData("http://tivorra.example/privacy", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("privacy.html", false)]
    [InlineData("", false)]
    public void Only_https_addresses_are_taken_for_the_privacy_page(string address, bool valid)
    {
        Assert.Equal(valid, PrivacyPolicy.IsValid(address));
        // Configure must refuse with an exception whatever IsValid rejects; the valid address is
        // checked but not configured here.
        if (!valid) Assert.Throws<ArgumentException>(() => PrivacyPolicy.Configure(address));
    }
}
