using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Settings;

/// <summary>
/// The settings window's five switches. Each position is stored in the preferences the moment it changes
/// (0 = on, 1 = off; a fresh install reads as all on); the window has no save step.
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    /// <summary>The local notification the notifications switch cancels.</summary>
    public const int NotificationId = 1;
    public const string ClearNotificationsLog = "Clear notifications!";

    public ScreenObject? Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests;

    private bool _shown;
    private readonly Dictionary<Toggle, Action<bool>> _attached = new();

    /// <summary>True once the window has read the stored positions and attached its handlers.</summary>
    public bool Initialised => _shown;

    /// <summary>The five switches in reading order, with their keys and handlers.</summary>
    private (ScreenObject? Switch, string Key, Action<bool> Handler)[] Switches => new (ScreenObject?, string, Action<bool>)[]
    {
        (Sounds, StaticStrings.SoundsKey, SoundsChanged),
        (Notifications, StaticStrings.NotificationsKey, NotificationsChanged),
        (Vibrations, StaticStrings.VibrationsKey, on => Store(StaticStrings.VibrationsKey, on)),
        (FriendsRequests, StaticStrings.FriendsRequestesKey, on => Store(StaticStrings.FriendsRequestesKey, on)),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey, on => Store(StaticStrings.PrivateRoomKey, on)),
    };

    /// <summary>
    /// Called whenever the window is shown; the first time it sets every switch from its stored value
    /// (1 = off, anything else = on) without storing anything, then attaches the handlers.
    /// </summary>
    public void Shown()
    {
        if (_shown) return;
        _shown = true;
        var switches = Switches;
        foreach (var (o, key, _) in switches)
            if (ToggleOf(o) is { } t) t.SetIsOnWithoutNotify(World.Prefs.GetInt(key) != 1);
        foreach (var (o, _, handler) in switches)
        {
            if (ToggleOf(o) is not { } t) continue;
            if (_attached.Remove(t, out var old)) t.ValueChanged -= old;
            t.ValueChanged += handler;
            _attached[t] = handler;
        }
    }

    private void SoundsChanged(bool on)
    {
        Store(StaticStrings.SoundsKey, on);
        World.Audio.MasterVolume = on ? 1f : 0f;
    }

    private void NotificationsChanged(bool on)
    {
        Store(StaticStrings.NotificationsKey, on);
        if (on) return;
        World.Log.Write(ClearNotificationsLog);
        LocalNotifications.For(World).Cancel(NotificationId);
    }

    private void Store(string key, bool on)
    {
        World.Prefs.SetInt(key, on ? 0 : 1);
        World.Prefs.Save();
    }

    private static Toggle? ToggleOf(ScreenObject? o) => o?.GetComponentInChildren<Toggle>();

    /// <summary>True unless the stored value of <paramref name="key"/> switches it off (exactly 1).</summary>
    public static bool IsOn(IPreferences prefs, string key) => prefs.GetInt(key) != 1;
}
