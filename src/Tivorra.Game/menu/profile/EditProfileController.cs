using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Profile;

/// <summary>
/// The profile editor: one button per avatar picture (the Facebook picture first when one was downloaded)
/// and the name field. Nothing is stored before <see cref="Save"/>, which writes both to the profile and
/// updates the menu's header at once. The name is stored as typed.
/// </summary>
public sealed class EditProfileController : Behaviour
{
    /// <summary>The choice that stands for the Facebook picture.</summary>
    public const string FacebookChoice = "fb";
    /// <summary>Avatar buttons are named this followed by their value ("Avatar_fb", "Avatar_0", ...).</summary>
    public const string ButtonNamePrefix = "Avatar_";

    public ScreenObject? changeName;
    public ScreenObject? gridView;
    /// <summary>Makes one avatar button in the grid it is given (the template every button is copied from).</summary>
    public Func<ScreenObject, ProfilePictureController>? avatarButton;
    public string avatarIndex = "0";
    public Label? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public StaticGameVariablesController? staticController;
    /// <summary>The frame of every avatar button, in creation order.</summary>
    public List<ScreenObject> buttons = new();

    private bool _shown;

    /// <summary>True once the buttons have been made.</summary>
    public bool Initialised => _shown;

    private TextInput? NameInput => changeName?.GetComponent<TextInput>();

    /// <summary>Called whenever the editor is shown; the first time it reads the profile and makes the buttons.</summary>
    public void Shown()
    {
        if (_shown) return;
        _shown = true;
        var gm = GameManager.Instance;
        avatarIndex = gm.myPlayerData.GetAvatarIndex();
        staticController = StaticGameVariablesController.Find(World)
                           ?? StaticGameVariablesController.Create(World, ArtLibrary.Avatars, ArtLibrary.Emoji);
        if (NameInput is { } input) input.Text = gm.nameMy ?? "";

        string stored = avatarIndex;
        if (gm.facebookAvatar is { } facebook) MakeButton(FacebookChoice, facebook, stored);
        for (int i = 0; i < staticController.avatars.Length; i++)
            MakeButton(i.ToString(CultureInfo.InvariantCulture), staticController.avatars[i], stored);
    }

    private void MakeButton(string value, Picture picture, string stored)
    {
        if (gridView is null || avatarButton is null) return;
        var copy = avatarButton(gridView);
        copy.GameObject.Name = ButtonNamePrefix + value;
        if (copy.picture?.GetComponent<Image>() is { } image) image.Sprite = picture;
        var frame = copy.frame ?? copy.GameObject;
        if (stored == value) ProfilePictureController.Colour(frame, ProfilePictureController.Selected);
        copy.GameObject.GetOrAddComponent<Button>().AddListener(() => ClickButton(value, frame));
        buttons.Add(frame);
    }

    /// <summary>Chooses one avatar button: its value becomes the choice and its frame the only green one.</summary>
    public void ClickButton(string avatarIndex, ScreenObject border)
    {
        this.avatarIndex = avatarIndex;
        foreach (var frame in buttons) ProfilePictureController.Colour(frame, ProfilePictureController.NotSelected);
        ProfilePictureController.Colour(border, ProfilePictureController.Selected);
    }

    /// <summary>The picture of a choice: the Facebook picture for "fb", else that entry of the avatar list (null outside it).</summary>
    public Picture? PictureOf(string choice)
    {
        if (choice == FacebookChoice) return GameManager.Instance.facebookAvatar;
        var list = staticController?.avatars ?? Array.Empty<Picture>();
        return int.TryParse(choice, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < list.Length ? list[i] : null;
    }

    /// <summary>Stores the choice and the name, shows them in the menu's header and closes the editor.</summary>
    public void Save()
    {
        var gm = GameManager.Instance;
        var name = NameInput?.Text ?? "";
        gm.myPlayerData.UpdateUserData(new OrderedDictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });

        var nameLabel = Alive(PlayerNameMain) ?? gm.myNameGameObject?.GetComponent<Label>();
        if (nameLabel is not null) nameLabel.Text = name;
        gm.nameMy = name;

        // A stored index outside the list names no picture: the header keeps the one it shows.
        if (avatarIndex == FacebookChoice || PictureOf(avatarIndex) is not null)
        {
            var picture = PictureOf(avatarIndex);
            var avatarImage = Alive(PlayerAvatarMain) ?? gm.myAvatarGameObject?.GetComponent<Image>();
            if (avatarImage is not null) avatarImage.Sprite = picture;
            gm.avatarMy = picture;
        }

        World.Input.ClearFocus();
        GameObject.SetActive(false);
    }

    private static T? Alive<T>(T? c) where T : Component => c is { Destroyed: false } ? c : null;
}
