/*
 * Builds the friends list and its remove confirmation once for each parent screen, then refills
 * the list at every opening. SocialMenus.Get finds the controller in a child of the parent or
 * creates it, and builds the friends and leaderboard dialogs together, so both screens work on one
 * FacebookFriendsMenu. Build stores the dialogs' controls in that controller's fields. Open reads
 * those fields, so it has to go through Get first.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The friends screen: a name filter, the rows of backend friends and social friends to invite, and the
/// remove confirmation. Its controller is the shared <see cref="FacebookFriendsMenu"/>.</summary>
public static class FriendsScreen
{
    public const string ObjectName = "FriendsScreen";
    public const string ConfirmName = "RemoveFriendConfirm";
    private static readonly Vec2 CardSize = new(940, 630);

    /// <summary>Shows the screen over <paramref name="parent"/> (building it the first time) and loads the friends.</summary>
    public static FacebookFriendsMenu Open(ScreenObject parent)
    {
        // Get has to come first, because friendsMenu is set only in Build.
        var menu = SocialMenus.Get(parent);
        var dialog = menu.friendsMenu!.GetComponent<DialogBackKey>()!.Dialog!;
        // The rows of the last opening are destroyed and their list replaced before a load starts,
        // so the controller keeps no references to destroyed rows.
        foreach (var row in menu.friendsObjects) row.Destroy();
        menu.friendsObjects = new();
        dialog.Show();
        if (GameManager.For(parent.World).playfabManager is { Destroyed: false } online) online.GetPlayfabFriends();
        else SocialListsLoader.LoadFriends(parent.World, menu);
        // Independent of the source chosen above: invitable friends are requested only from a
        // registered FacebookManager that is logged in.
        if (GameManager.For(parent.World).controllers.TryGetValue(typeof(FacebookManager), out var fb) && fb is FacebookManager { LoggedIn: true } manager)
            manager.getFacebookInvitableFriends();
        return menu;
    }

    internal static void Build(ScreenObject parent, FacebookFriendsMenu menu)
    {
        var dialog = UiKit.Dialog(parent, ObjectName, "Friends", CardSize);
        var card = dialog.Card.StretchedDown();
        UiIcons.Create(card, "friends", new Vec2(CardSize.X / 2 - 68, 52), 34, Theme.Gold);
        dialog.Title.GameObject.Position += new Vec2(22, 0);

        var filter = UiKit.Input(card, "FilterInput", "Search friends by name", new Vec2(CardSize.X / 2, 116), new Vec2(CardSize.X - 80, 52), maxLength: 30);
        UiIcons.Create(filter.GameObject, "search", new Vec2(filter.GameObject.Size.X - 32, 26), 24, Theme.TextDim);
        filter.Changed += _ => menu.FilterFriends();
        menu.filterInputField = filter;

        // With a card height of 630 the list is 444 high and runs from 156 to 600, leaving 30
        // below it.
        menu.list = SocialLooks.List(card, "FriendsList", new Vec2(40, 156), new Vec2(CardSize.X - 80, CardSize.Y - 186),
            "No friends yet. Add players from their information window.");
        menu.friendsLoading = SocialLooks.LoadingOf(menu.list);
        menu.playFabFriendTemplate = SocialLooks.FriendRow;
        menu.facebookFriendTemplate = SocialLooks.InvitableFriendRow;
        menu.friendsMenu = dialog.Root;
        // The listeners already on the button are removed first, so that closing runs only
        // menu.hideFriends.
        dialog.CloseButton.Button.RemoveAllListeners();
        dialog.CloseButton.OnClick(menu.hideFriends);
        dialog.Root.GetComponent<DialogBackKey>()!.Dialog = dialog;

        var confirm = UiKit.Dialog(parent, ConfirmName, "Remove friend", new Vec2(560, 300));
        menu.confirmDialog = confirm.Root;
        menu.confirmDialogText = UiKit.Text(confirm.Card, "ConfirmText", "", new Vec2(280, 140), new Vec2(480, 80), Theme.BodySize + 2, Theme.Text);
        menu.confirmDialogText.Wrap = true;
        UiKit.Button(confirm.Card, "CancelButton", "Keep", new Vec2(160, 240), new Vec2(200, 60), ButtonStyle.Outline).OnClick(confirm.Hide);
        menu.confirmDialogButton = UiKit.Button(confirm.Card, "ConfirmButton", "Remove", new Vec2(400, 240), new Vec2(200, 60), ButtonStyle.Danger).Button;
    }
}

/// <summary>Finds or builds the one friends-and-leaderboard controller of a screen.</summary>
internal static class SocialMenus
{
    public const string ObjectName = "FacebookFriendsMenu";

    public static FacebookFriendsMenu Get(ScreenObject parent)
    {
        // The lookup goes by child name, so a second call on the same parent returns the same
        // controller and builds no second pair of dialogs.
        if (parent.Child(ObjectName)?.GetComponent<FacebookFriendsMenu>() is { } existing) return existing;
        var holder = parent.CreateChild(ObjectName, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        var menu = holder.AddComponent<FacebookFriendsMenu>();
        menu.mainMenu = parent;
        FriendsScreen.Build(parent, menu);
        LeaderboardScreen.Build(parent, menu);
        return menu;
    }
}
