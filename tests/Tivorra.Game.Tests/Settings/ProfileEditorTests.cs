using Tivorra.Engine;
using Tivorra.Game.Menu.Profile;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Settings;

public sealed class ProfileEditorTests : IDisposable
{
    private readonly SettingsWorld _w = new();
    /// <summary>
    /// Four pictures give the valid indexes 0 to 3. Each is a separate object, so Assert.Same can
    /// tell which one was used.
    /// </summary>
    private readonly Picture[] _avatars = Enumerable.Range(0, 4).Select(i => new Picture("avatar" + i, 2, 2)).ToArray();
    private readonly Picture _facebook = new("facebook", 4, 4);
    private readonly Label _menuName;
    private readonly Image _menuAvatar;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so world, header and avatars
    /// start fresh every time. The avatars are registered here, before a test can open the editor
    /// that lists them.
    /// </summary>
    public ProfileEditorTests()
    {
        StaticGameVariablesController.Create(_w.World, _avatars, Array.Empty<Picture>());
        // The menu's header, as the menu publishes it.
        _menuName = _w.Root.CreateChild("PlayerNameMain", new Vec2(100, 40), new Vec2(200, 40)).AddComponent<Label>();
        _menuAvatar = _w.Root.CreateChild("PlayerAvatarMain", new Vec2(40, 40), new Vec2(64, 64)).AddComponent<Image>();
        // GM holds the header objects that the save tests later read through _menuName and
        // _menuAvatar.
        _w.GM.myNameGameObject = _menuName.GameObject;
        _w.GM.myAvatarGameObject = _menuAvatar.GameObject;
    }

    public void Dispose() => _w.Dispose();

    private EditProfileController Open()
    {
        var editor = ProfileEditor.Open(_w.Root);
        _w.Settle();
        return editor;
    }

    /// <summary>
    /// Cuts the common prefix from each button's name, leaving its value: "0" to "3", or "fb". The
    /// result keeps the order of the children, so it also proves which button comes first.
    /// </summary>
    private static string[] Values(EditProfileController e)
        => e.gridView!.Children.Select(c => c.Name[EditProfileController.ButtonNamePrefix.Length..]).ToArray();

    /// <summary>
    /// Returns every value whose frame counts as selected, not just the first, so a frame left
    /// green by mistake makes the comparison fail.
    /// </summary>
    private static string[] Green(EditProfileController e)
        => e.gridView!.Children.Where(c => ProfilePictureController.IsSelected(c.GetComponent<ProfilePictureController>()!.frame!))
            .Select(c => c.Name[EditProfileController.ButtonNamePrefix.Length..]).ToArray();

    private ScreenObject ButtonFor(EditProfileController e, string value) => e.gridView!.Child(EditProfileController.ButtonNamePrefix + value)!;

    private TextInput NameInput(EditProfileController e) => e.changeName!.GetComponent<TextInput>()!;

    [Fact]
    public void Without_a_Facebook_picture_there_is_one_button_per_avatar_from_0_and_the_stored_one_is_the_only_green_frame()
    {
        _w.SignIn(avatarIndex: "2", name: "Mira");
        var editor = Open();

        Assert.Equal(new[] { "0", "1", "2", "3" }, Values(editor));
        Assert.Equal(new[] { "2" }, Green(editor));
        Assert.Equal(4, editor.buttons.Count);
        Assert.Equal("2", editor.avatarIndex);
        Assert.Equal("Mira", NameInput(editor).Text);
        Assert.Same(_avatars[3], ButtonFor(editor, "3").GetComponent<ProfilePictureController>()!.picture!.GetComponent<Image>()!.Sprite);
    }

    [Theory]
    [InlineData("fb", "fb")]
    [InlineData("1", "1")]
    public void With_a_Facebook_picture_its_button_comes_first(string stored, string green)
    {
        _w.SignIn(avatarIndex: stored);
        _w.GM.facebookAvatar = _facebook;
        var editor = Open();

        Assert.Equal(new[] { "fb", "0", "1", "2", "3" }, Values(editor));
        Assert.Equal(new[] { green }, Green(editor));
        Assert.Same(_facebook, ButtonFor(editor, "fb").GetComponent<ProfilePictureController>()!.picture!.GetComponent<Image>()!.Sprite);
        // The list of frames follows the same order as the buttons, so the Facebook frame takes
        // index 0 and avatar 0 moves to index 1.
        Assert.Same(editor.buttons[0], ButtonFor(editor, "fb").GetComponent<ProfilePictureController>()!.frame);
    }

    [Fact]
    public void Pressing_one_button_and_then_another_leaves_exactly_the_last_one_green_and_stores_nothing_yet()
    {
        _w.SignIn(avatarIndex: "0");
        _w.GM.facebookAvatar = _facebook;
        var editor = Open();

        _w.Tap(ButtonFor(editor, "3"));
        Assert.Equal(new[] { "3" }, Green(editor));
        _w.Tap(ButtonFor(editor, "fb"));
        Assert.Equal(new[] { "fb" }, Green(editor));
        Assert.Equal("fb", editor.avatarIndex);
        // Both the stored copy and the player data in memory must keep the old index until Save is
        // pressed.
        Assert.Equal("0", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
        Assert.Equal("0", _w.GM.myPlayerData.GetAvatarIndex());
    }

    /// <summary>
    /// The empty name and the name with a colon must come back exactly as entered, with no default
    /// put in and nothing cut at the colon.
    /// </summary>
    [Theory]
    [InlineData("Captain Pawn")]
    [InlineData("")]
    [InlineData("Perk:GrantGold")]
    public void Save_stores_the_choice_and_the_name_as_typed_updates_the_header_and_closes(string name)
    {
        _w.SignIn(avatarIndex: "0", name: "Old");
        // Taken before the editor opens, to show at the end that saving a profile leaves the coins
        // as they were.
        int coins = _w.GM.myPlayerData.GetCoins();
        var editor = Open();
        _w.Tap(ButtonFor(editor, "2"));
        NameInput(editor).Text = name;

        _w.Tap(editor.GameObject.Find("SaveButton")!);

        Assert.False(editor.GameObject.ActiveSelf);
        Assert.Equal(name, _menuName.Text);
        Assert.Equal(name, _w.GM.nameMy);
        Assert.Same(_avatars[2], _menuAvatar.Sprite);
        Assert.Same(_avatars[2], _w.GM.avatarMy);
        Assert.Equal("2", _w.GM.myPlayerData.GetAvatarIndex());
        Assert.Equal(name, _w.GM.myPlayerData.GetPlayerName());
        var stored = _w.Stored();
        Assert.Equal("2", stored[MyPlayerData.AvatarIndexKey].Value);
        Assert.Equal(name, stored[MyPlayerData.PlayerName].Value);
        Assert.Equal(coins.ToString(), stored[MyPlayerData.CoinsKey].Value);
    }

    [Fact]
    public void Saving_without_pressing_a_button_stores_the_current_choice_again()
    {
        _w.SignIn(avatarIndex: "1", name: "Ada");
        var editor = Open();
        // The choice was filled from the stored index on opening, so saving at once writes "1"
        // back rather than an empty or first choice.
        _w.Tap(editor.GameObject.Find("SaveButton")!);

        Assert.Equal("1", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
        Assert.Same(_avatars[1], _menuAvatar.Sprite);
        Assert.Equal("Ada", _menuName.Text);
    }

    [Fact]
    public void Choosing_the_Facebook_picture_shows_it_in_the_header()
    {
        _w.SignIn(avatarIndex: "3");
        _w.GM.facebookAvatar = _facebook;
        var editor = Open();
        _w.Tap(ButtonFor(editor, "fb"));
        _w.Tap(editor.GameObject.Find("SaveButton")!);

        Assert.Equal("fb", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
        Assert.Same(_facebook, _menuAvatar.Sprite);
        Assert.Same(_facebook, _w.GM.avatarMy);
    }

    [Fact]
    public void A_stored_fb_without_a_downloaded_picture_offers_no_Facebook_button_marks_nothing_and_saves_fb_without_a_picture()
    {
        // No Facebook picture is set in GM here, so "fb" is a stored choice that has no button to
        // mark.
        _w.SignIn(avatarIndex: "fb");
        var editor = Open();

        Assert.Equal(new[] { "0", "1", "2", "3" }, Values(editor));
        Assert.Empty(Green(editor));
        _w.Tap(editor.GameObject.Find("SaveButton")!);
        Assert.Equal("fb", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
        // The choice survives without its picture, and the header is emptied rather than given one
        // of the numbered avatars.
        Assert.Null(_menuAvatar.Sprite);
        Assert.Null(_w.GM.avatarMy);
    }

    [Fact]
    public void A_stored_index_outside_the_list_marks_nothing_and_saving_it_keeps_the_header_picture()
    {
        _w.SignIn(avatarIndex: "99");
        // The header gets a known picture first, so that keeping it can be told from clearing it.
        // Index 99 lies outside 0 to 3, and unlike "fb" without a picture it must leave the header
        // alone.
        _menuAvatar.Sprite = _avatars[0];
        _w.GM.avatarMy = _avatars[0];
        var editor = Open();

        Assert.Empty(Green(editor));
        _w.Tap(editor.GameObject.Find("SaveButton")!);
        Assert.Equal("99", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
        Assert.Same(_avatars[0], _menuAvatar.Sprite);
        Assert.Same(_avatars[0], _w.GM.avatarMy);
    }

    [Fact]
    public void Showing_the_editor_again_does_not_rebuild_the_buttons_and_keeps_the_last_pressed_one()
    {
        _w.SignIn(avatarIndex: "0");
        var editor = Open();
        _w.Tap(ButtonFor(editor, "1"));
        // Escape hides the editor without saving: the pressed choice stays in the editor, while
        // the stored index is still "0".
        _w.Press(Key.Escape);
        Assert.False(editor.GameObject.ActiveSelf);

        var again = Open();
        Assert.Same(editor, again);
        // Building the buttons a second time would give eight children and eight frames instead of
        // four.
        Assert.Equal(4, again.gridView!.Children.Count);
        Assert.Equal(4, again.buttons.Count);
        Assert.Equal(new[] { "1" }, Green(again));
        Assert.Equal("0", _w.Stored()[MyPlayerData.AvatarIndexKey].Value);
    }

    [Fact]
    public void The_editor_works_from_the_keyboard_alone()
    {
        _w.SignIn(avatarIndex: "0", name: "Old");
        var editor = Open();
        var target = ButtonFor(editor, "3").GetComponent<Button>()!;

        var first = ButtonFor(editor, "0").GetComponent<Button>()!;
        // Tab is pressed until the first avatar has the focus. The limit of 12 ends the loop if it
        // never does, and the assertion after it then fails.
        for (int i = 0; i < 12 && _w.World.Input.Focused != first; i++) _w.Press(Key.Tab);
        Assert.Same(first, _w.World.Input.Focused);
        // Three steps to the right lead from avatar 0 over 1 and 2 to 3.
        _w.Press(Key.Right, Key.Right, Key.Right);
        Assert.Same(target, _w.World.Input.Focused);
        _w.Press(Key.Enter);
        Assert.Equal(new[] { "3" }, Green(editor));

        var input = NameInput(editor);
        var inputButton = input.GameObject.GetComponent<Button>()!;
        for (int i = 0; i < 12 && _w.World.Input.Focused != inputButton; i++) _w.Press(Key.Tab);
        // The input shares its object with a Button, and focusing that button must also put the
        // input into its typing state.
        Assert.True(input.Focused);
        // One Backspace for each letter of "Old"; a longer starting name would leave letters in
        // front of "Nia".
        for (int i = 0; i < 3; i++) _w.Press(Key.Backspace);
        _w.World.Input.Type("Nia");
        // Type goes straight to the input and not through Press, so a frame is stepped by hand
        // before the next key.
        _w.Host.Step();
        // The first Enter ends the typing and moves the focus to the save button; the second one
        // presses it.
        _w.Press(Key.Enter);
        Assert.Equal("SaveButton", _w.World.Input.Focused!.GameObject.Name);
        _w.Press(Key.Enter);

        Assert.False(editor.GameObject.ActiveSelf);
        Assert.Equal("Nia", _menuName.Text);
        var stored = _w.Stored();
        Assert.Equal("3", stored[MyPlayerData.AvatarIndexKey].Value);
        Assert.Equal("Nia", stored[MyPlayerData.PlayerName].Value);
    }
}
