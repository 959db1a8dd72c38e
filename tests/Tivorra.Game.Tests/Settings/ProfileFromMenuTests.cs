/*
 * Follows a player from the menu's avatar into the profile editor, through a new picture and name,
 * to Save and back to the menu. The result is compared on the menu card, in the stored profile and
 * in the editor when it is opened once more.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Profile;
using Tivorra.Game.Scenes;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Menu;

namespace Tivorra.Game.Tests.Settings;

/// <summary>The profile editor opened from the menu's avatar, as a player does it with the mouse.</summary>
public class ProfileFromMenuTests
{
    [Fact]
    public void Tapping_the_avatar_opens_the_editor_and_saving_rewrites_the_menu_card_and_the_stored_profile()
    {
        using var w = new MenuWorld().SignedIn(coins: 5000, name: "Ada").Load(GameScenes.MenuScene);
        Assert.False(w.Shown("EditProfile"));

        w.Tap("PlayerAvatarRing");
        Assert.True(w.Shown("EditProfile"));
        w.Tap(EditProfileController.ButtonNamePrefix + "3");
        w.Tap("ChangeName");
        // Three presses remove the three letters of "Ada", so the count must follow the name given
        // to SignedIn.
        for (int i = 0; i < 3; i++) w.Press(Key.Backspace);
        w.Type("Grace");
        w.Tap("SaveButton");
        w.Settle();

        Assert.False(w.Shown("EditProfile"));
        Assert.Equal("Grace", w.TextOf("playerName"));
        // The expected picture comes from the world's own avatar list when it has one, otherwise
        // from the art library; button "3" stands for index 3 in either.
        var avatars = StaticGameVariablesController.Find(w.World)?.avatars ?? ArtLibrary.Avatars;
        Assert.Same(avatars[3], w.Get<Image>("playerAvatar").Sprite);
        var stored = w.Stored();
        Assert.Equal(("3", "Grace"), (stored[MyPlayerData.AvatarIndexKey].Value, stored[MyPlayerData.PlayerName].Value));

        // Opened again it shows what was saved.
        w.Tap("PlayerAvatarRing");
        Assert.Equal("Grace", w.Get<TextInput>("ChangeName").Text);
    }
}
