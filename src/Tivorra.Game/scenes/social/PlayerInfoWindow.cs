/*
 * Shows a player's picture, name, coins and match statistics in a dialog that is reused between
 * openings. The opening methods take the window from Get, record in PlayerInfoTarget whose data it
 * shows, fill the controller and show the dialog. AddFriend reads that target later to know whom
 * to add. BuildForMatch prepares the same window with the match's own add-friend action. All of
 * them rely on Build, which creates the controls and assigns them to the PlayerInfoController.
 */
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The player information window: picture, name and statistics, with "Add friend" for other players
/// and "Edit profile" for the local one.</summary>
public static class PlayerInfoWindow
{
    public const string ObjectName = "PlayerInfoWindow";
    public const string FriendAdded = "Friend added";
    private static readonly Vec2 CardSize = new(760, 540);

    /// <summary>Edit-profile action of the window; the menu sets it to its profile editor.</summary>
    public static Action<ScreenObject>? EditProfile;

    /// <summary>Shows the local player (seat 0 of the shared list, or the signed-in profile).</summary>
    public static PlayerInfoController OpenMine(ScreenObject parent)
    {
        var c = Get(parent);
        // A null target marks the local player, and AddFriend does nothing for it.
        Target(c, null);
        c.ShowPlayerInfo(0);
        var gm = GameManager.For(parent.World);
        // The picture for the stored avatar index stands in while no own picture is loaded; a null
        // result leaves the current sprite.
        if (gm.avatarMy is null && c.avatar is not null)
            c.avatar.Sprite = PlayerPictures.AvatarFor(parent.World, gm.myPlayerData.GetAvatarIndex()) ?? c.avatar.Sprite;
        Show(c);
        return c;
    }

    /// <summary>Shows a participant of the match.</summary>
    public static PlayerInfoController Open(ScreenObject parent, PlayerObject player)
    {
        var c = Get(parent);
        Target(c, player.id);
        // A participant without data gets an empty record, so the controller receives a record in
        // either case.
        c.ShowPlayerInfo(player.avatar, player.name, player.data ?? new MyPlayerData(new Dictionary<string, UserDataRecord>(), false));
        // Runs after ShowPlayerInfo, so that this choice of buttons is the last one made before
        // the window shows.
        if (player.id == World.Current.TryGet<IBackend>()?.PlayerId) Mine(c);
        Show(c);
        return c;
    }

    /// <summary>Shows any player by backend id; the statistics fill in when the player's data arrives.</summary>
    public static PlayerInfoController Open(ScreenObject parent, string playerId)
    {
        var world = parent.World;
        var c = Get(parent);
        Target(c, playerId);
        var backend = world.TryGet<IBackend>();
        // The player's own id is handed to OpenMine, which sets the target back to null and uses
        // the local data.
        if (playerId == backend?.PlayerId) return OpenMine(parent);
        // The window is reused, so name and statistics are cleared first; otherwise the last
        // player's values would stand there until the answer arrives. They stay empty when there
        // is no backend or the request fails, which is only logged.
        c.ShowPlayerInfo(null, "", new MyPlayerData(new Dictionary<string, UserDataRecord>(), false));
        Show(c);
        backend?.GetUserData(playerId, data =>
        {
            var record = new MyPlayerData(data, false);
            var index = record.GetAvatarIndex();
            c.FillData(PlayerPictures.AvatarFor(world, index), record.GetPlayerName(), record);
            // For the index "fb" the picture comes from the address in the player's data. It
            // arrives later and replaces the sprite set by FillData; if the fetch gives null, that
            // sprite stays.
            if (index == "fb" && data.TryGetValue("PlayerAvatarUrl", out var url))
                PlayerPictures.Fetch(world, url.Value, picture => { if (picture is not null && c.avatar is not null) c.avatar.Sprite = picture; });
        }, e => Debug.Log("Playfab Error: " + e.ErrorMessage));
        return c;
    }

    /// <summary>
    /// Swaps the add-friend button for the edit button, which brings the coin history and recent
    /// matches buttons with it as its children.
    /// </summary>
    private static void Mine(PlayerInfoController c)
    {
        c.addFriendButton?.SetActive(false);
        c.editProfileButton?.SetActive(true);
    }

    /// <summary>
    /// Reaches the dialog through the DialogBackKey on the window's root, and throws if that
    /// component or its Dialog is missing.
    /// </summary>
    private static void Show(PlayerInfoController c) => c.GameObject.GetComponent<DialogBackKey>()!.Dialog!.Show();

    private static void Target(PlayerInfoController c, string? playerId) => c.GameObject.GetOrAddComponent<PlayerInfoTarget>().PlayerId = playerId;

    /// <summary>
    /// The match screen's window, closed: its add-friend button is the match's own (a bot gets the confirmation,
    /// another player the in-match friend request), and a tap on an opponent's avatar opens it.
    /// </summary>
    public static PlayerInfoController BuildForMatch(ScreenObject scene, GameGUIController gui)
    {
        var c = Build(scene, info =>
        {
            // The window closes before the match's own action runs, so whatever that action opens
            // isn't shown together with it.
            info.GameObject.GetComponent<DialogBackKey>()!.Dialog!.Hide();
            gui.AddFriendButtonClick();
        });
        c.window!.SetActive(false);
        gui.PlayerInfoWindow = c.window;
        return c;
    }

    /// <summary>
    /// Searches by child name before building. A window made by BuildForMatch under the same parent
    /// is therefore found and keeps the match's add-friend action; the backend action is given only
    /// to a window built here.
    /// </summary>
    private static PlayerInfoController Get(ScreenObject parent) =>
        parent.Child(ObjectName)?.GetComponent<PlayerInfoController>() ?? Build(parent, AddFriend);

    private static PlayerInfoController Build(ScreenObject parent, Action<PlayerInfoController> addFriend)
    {
        var dialog = UiKit.Dialog(parent, ObjectName, "Player info", CardSize);
        var card = dialog.Card;
        var c = dialog.Root.AddComponent<PlayerInfoController>();
        c.window = dialog.Root;
        var left = UiKit.Panel(card, "ProfileColumn", new Vec2(40, 100), new Vec2(250, 330), new Color(12, 4, 20, 70), 22, pivot: Vec2.Zero);
        c.avatar = SocialLooks.Avatar(left.GameObject, "Avatar", "Picture", new Vec2(125, 110), 170);
        c.playername = UiKit.Text(left.GameObject, "PlayerName", "", new Vec2(125, 232), new Vec2(230, 40), Theme.BodySize + 4, Theme.Text, bold: true);
        c.CurrentMoneyValue = CoinsLine(left.GameObject);

        // On the 760 wide card this gives rows 404 wide, from 316 to 40 short of the right edge.
        float x0 = 316, w = CardSize.X - x0 - 40;
        c.TotalEarningsValue = Stat(card, 0, "TotalEarnings", "Total earnings", x0, w);
        c.GamesPlayedValue = Stat(card, 1, "GamesPlayed", "Games played", x0, w);
        c.GamesWonValue = Stat(card, 2, "GamesWon", "Games won", x0, w);
        c.WinRateValue = Stat(card, 3, "WinRate", "Win rate", x0, w);
        c.TwoPlayerWinsValue = Stat(card, 4, "TwoPlayerWins", "2-player wins", x0, w);
        c.FourPlayerWinsValue = Stat(card, 5, "FourPlayerWins", "4-player wins", x0, w);
        // The caption is found through the value label's parent, the row that Stat made, because
        // Stat returns only the value.
        c.FourPlayerWinsText = c.FourPlayerWinsValue.GameObject.Parent!.Find("Caption")!.GetComponent<Label>();

        var add = UiKit.Button(card, "AddFriendButton", "Add friend", new Vec2(CardSize.X / 2, CardSize.Y - 52), new Vec2(260, 64), ButtonStyle.Primary, "plus");
        add.OnClick(() => addFriend(c));
        c.addFriendButton = add.Root;
        // The local player's window: the profile editor and the coin history side by side.
        const float ownWidth = 216, ownGap = 12;
        // The three own buttons are centred at 152, 380 and 608. The other two are placed from
        // this button's left edge at 44, so their offsets of 336 and 564 give 380 and 608. Moving
        // this button moves all three.
        var edit = UiKit.Button(card, "EditProfileButton", "Edit profile", new Vec2(CardSize.X / 2 - ownWidth - ownGap, CardSize.Y - 52), new Vec2(ownWidth, 64), ButtonStyle.Secondary, "edit");
        edit.OnClick(() => { dialog.Hide(); EditProfile?.Invoke(parent); });
        c.editProfileButton = c.EditButton = edit.Root;
        // Children of the edit button, so that they show for the local player only, with it.
        var history = UiKit.Button(edit.Root, "CoinHistoryButton", CoinHistoryWindow.Title, new Vec2(ownWidth / 2 + ownWidth + ownGap, 32), new Vec2(ownWidth, 64), ButtonStyle.Secondary, "coins");
        history.OnClick(() => CoinHistoryWindow.Open(parent));
        var matches = UiKit.Button(edit.Root, "RecentMatchesButton", RecentMatchesWindow.Title, new Vec2(ownWidth / 2 + 2 * (ownWidth + ownGap), 32), new Vec2(ownWidth, 64), ButtonStyle.Secondary);
        matches.OnClick(() => RecentMatchesWindow.Open(parent));
        // Called last, when every control above has been assigned to the controller.
        c.Created();
        return c;
    }

    /// <summary>
    /// Does nothing without a target id or a backend. Success hides the button, so the same player
    /// can't be added again from this showing; failure leaves it for another try and shows the
    /// error's message.
    /// </summary>
    private static void AddFriend(PlayerInfoController c)
    {
        var id = c.GameObject.GetComponent<PlayerInfoTarget>()?.PlayerId;
        var world = c.World;
        if (id is null || world.TryGet<IBackend>() is not { } backend) return;
        backend.AddFriend(id, () =>
        {
            c.addFriendButton?.SetActive(false);
            UiKit.Toast(world, FriendAdded);
        }, e =>
        {
            Debug.Log("Playfab Error: " + e.ErrorMessage);
            UiKit.Toast(world, e.Message);
        });
    }

    private static Label CoinsLine(ScreenObject column)
    {
        var pill = UiKit.Panel(column, "CoinsPill", new Vec2(125, 290), new Vec2(200, 46), new Color(20, 8, 30, 130), 23);
        UiKit.Coin(pill.GameObject, "Coin", new Vec2(26, 23), 32);
        return UiKit.Text(pill.GameObject, "CurrentMoney", "0", new Vec2(50, 23), new Vec2(140, 34), Theme.BodySize, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
    }

    /// <summary>
    /// Rows are 48 high with gaps of 8, so row i starts at 100 + 56 * i: row 0 at 100 and row 5 at
    /// 380, ending at 428, just above the end of the profile column at 430. Even rows get the
    /// stronger tint.
    /// </summary>
    private static Label Stat(ScreenObject card, int i, string name, string caption, float x, float w)
    {
        const float h = 48, gap = 8;
        var row = UiKit.Panel(card, name + "Row", new Vec2(x, 100 + i * (h + gap)), new Vec2(w, h), i % 2 == 0 ? new Color(255, 255, 255, 16) : new Color(255, 255, 255, 6), 14, pivot: Vec2.Zero);
        UiKit.Text(row.GameObject, "Caption", caption, new Vec2(18, h / 2), new Vec2(w * 0.6f, 30), Theme.BodySize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        return UiKit.Text(row.GameObject, name + "Value", "0", new Vec2(w - 18, h / 2), new Vec2(w * 0.38f, 30), Theme.BodySize + 2, Theme.Text, bold: true, TextAlign.Right, new Vec2(1, 0.5f));
    }
}

/// <summary>Whose information the window shows (null: the local player).</summary>
public sealed class PlayerInfoTarget : Component
{
    /// <summary>
    /// Overwritten at each opening and read when the add button is clicked, so one button action
    /// serves whichever player is shown.
    /// </summary>
    public string? PlayerId;
}
