/*
 * Shows a ranking list with the local player's own row fixed beneath it, and loads the list anew
 * at each opening. SocialMenus.Get supplies the controller, which the friends screen shares, and
 * calls Build when it first creates it. Open clears the old rows, resets the own row, shows the
 * dialog and then asks the online manager for the board, or SocialListsLoader when there is no
 * live manager.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The leaderboard screen: the top players by coins and, below them, the player's own row.</summary>
public static class LeaderboardScreen
{
    public const string ObjectName = "LeaderboardScreen";
    private static readonly Vec2 CardSize = new(940, 650);

    /// <summary>Shows the screen over <paramref name="parent"/> (building it the first time) and loads the board.</summary>
    public static FacebookFriendsMenu Open(ScreenObject parent)
    {
        var menu = SocialMenus.Get(parent);
        foreach (var row in menu.LeaderboardsObjects) row.Destroy();
        menu.LeaderboardsObjects = new();
        var gm = GameManager.For(parent.World);
        // Unlike the list rows, the own row is kept between openings, so it is reset with "-"
        // before the load starts.
        menu.updateMyLeaderboardObject("-");
        // Without a loaded picture of the player, the one for the stored avatar index is used; if
        // that gives null, the current sprite stays.
        if (gm.avatarMy is null && menu.myLeaderboardAvatar is not null)
            menu.myLeaderboardAvatar.Sprite = Online.PlayerPictures.AvatarFor(parent.World, gm.myPlayerData.GetAvatarIndex()) ?? menu.myLeaderboardAvatar.Sprite;
        menu.leaderboardsMenu!.GetComponent<DialogBackKey>()!.Dialog!.Show();
        if (gm.playfabManager is { Destroyed: false } online) online.GetLeaderboards();
        else SocialListsLoader.LoadLeaderboard(parent.World, menu);
        return menu;
    }

    internal static void Build(ScreenObject parent, FacebookFriendsMenu menu)
    {
        var dialog = UiKit.Dialog(parent, ObjectName, "Leaderboard", CardSize);
        var card = dialog.Card.StretchedDown();
        UiIcons.Create(card, "trophy", new Vec2(CardSize.X / 2 - 100, 52), 34, Theme.Gold);
        dialog.Title.GameObject.Position += new Vec2(22, 0);
        UiKit.Text(card, "Caption", "Richest players by coins", new Vec2(CardSize.X / 2, 96), new Vec2(500, 28), Theme.CaptionSize + 1, Theme.TextDim);

        // The list ends 28 above the own row, and the "You" caption fits in that gap: it is 22
        // high and centred 13 above the row.
        float listTop = 122, ownHeight = SocialLooks.RowHeight + 24;
        menu.listLeaderboards = SocialLooks.List(card, "LeaderboardList", new Vec2(40, listTop), new Vec2(CardSize.X - 80, CardSize.Y - listTop - ownHeight - 34),
            "Nobody is on the board yet.");
        menu.leaderboardLoading = SocialLooks.LoadingOf(menu.listLeaderboards);
        menu.leaderboardTemplate = SocialLooks.LeaderboardRow;

        var ownHolder = card.CreateChild("MyLeaderboardRow", new Vec2(40, CardSize.Y - ownHeight - 6), new Vec2(CardSize.X - 80, SocialLooks.RowHeight), Vec2.Zero)
            .Anchored(new Vec2(0.5f, 1));
        UiKit.Text(ownHolder, "YouCaption", "You", new Vec2(8, -13), new Vec2(120, 22), Theme.CaptionSize, Theme.TextDim, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var own = SocialLooks.RankRow(ownHolder, "Row", highlighted: true);
        own.Pivot = Vec2.Zero; own.Position = Vec2.Zero;
        // These lookups depend on the child names RankRow gives; renaming one there makes the
        // matching line here throw.
        menu.myLeaderboardPosition = own.Find("Position")!.GetComponent<Label>();
        menu.myLeaderboardAvatar = own.FindPath("Avatar/FriendAvatar")!.GetComponent<Image>();
        menu.myLeaderboardName = own.Find("FriendName")!.GetComponent<Label>();
        menu.myLeaderboardCoins = own.Find("CoinsCount")!.GetComponent<Label>();

        menu.leaderboardsMenu = dialog.Root;
        dialog.CloseButton.Button.RemoveAllListeners();
        dialog.CloseButton.OnClick(menu.hideLeaderboards);
    }
}
