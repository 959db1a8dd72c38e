using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Social;

namespace Tivorra.Game.Scenes.Social;

/// <summary>The shared pieces of the social screens: list areas, row panels, round pictures and the rows themselves.</summary>
public static class SocialLooks
{
    public const float RowHeight = 76, RowGap = 10;
    /// <summary>The waiting state every list has, and what it says.</summary>
    public const string LoadingName = "Loading", LoadingText = "Loading…";

    /// <summary>A vertical scroll area at <paramref name="position"/> (top-left); returns the content object rows go into.</summary>
    public static ScreenObject List(ScreenObject parent, string name, Vec2 position, Vec2 size, string emptyText)
    {
        var frame = UiKit.Panel(parent, name + "Frame", position, size, new Color(12, 4, 20, 70), 20, pivot: Vec2.Zero);
        frame.BorderColor = Theme.CardBorder.WithAlpha(0.4f); frame.BorderWidth = 1.5f;
        // In a card that grows in a tall window the list grows with it and shows more rows.
        frame.GameObject.Anchored(Vec2.Zero, Vec2.One);
        var view = frame.GameObject.CreateChild(name, new Vec2(8, 8), new Vec2(size.X - 16, size.Y - 16), Vec2.Zero).Anchored(Vec2.Zero, Vec2.One);
        view.AddComponent<ScrollView>();
        var content = view.CreateChild("Content", Vec2.Zero, new Vec2(size.X - 16, 0), Vec2.Zero);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = RowGap; layout.FitContent = true;
        var hint = UiKit.Text(frame.GameObject, "EmptyText", emptyText, new Vec2(size.X / 2, size.Y / 2), new Vec2(size.X - 60, 60), Theme.BodySize, Theme.TextDim);
        hint.GameObject.Anchored(Vec2.Half);
        var loading = Loading(frame.GameObject, new Vec2(size.X / 2, size.Y / 2));
        loading.Anchored(Vec2.Half);
        frame.GameObject.AddComponent<EmptyListHint>().Bind(content, hint.GameObject, loading);
        return content;
    }

    /// <summary>The "Loading…" state of a list: the loading dots over a caption, closed.</summary>
    private static ScreenObject Loading(ScreenObject frame, Vec2 centre)
    {
        var o = frame.CreateChild(LoadingName, centre, new Vec2(320, 110));
        LoadingDots.Create(o, new Vec2(160, 30));
        UiKit.Text(o, "LoadingText", LoadingText, new Vec2(160, 84), new Vec2(320, 34), Theme.BodySize, Theme.TextDim);
        o.SetActive(false);
        return o;
    }

    /// <summary>The "Loading…" state of the list whose rows go into <paramref name="content"/>.</summary>
    public static ScreenObject? LoadingOf(ScreenObject? content) => content?.Parent?.Parent?.Child(LoadingName);

    /// <summary>A row panel as wide as <paramref name="list"/>.</summary>
    public static ScreenObject Row(ScreenObject list, string name, bool highlighted = false)
    {
        var p = UiKit.Panel(list, name, Vec2.Zero, new Vec2(list.Size.X, RowHeight), highlighted ? Theme.Accent.WithAlpha(0.22f) : new Color(255, 255, 255, 18), 18);
        p.BorderColor = highlighted ? Theme.Accent.WithAlpha(0.8f) : Theme.CardBorder.WithAlpha(0.35f);
        p.BorderWidth = highlighted ? 2.5f : 1.5f;
        return p.GameObject;
    }

    /// <summary>A round picture: "<paramref name="ringName"/>/<paramref name="imageName"/>".</summary>
    public static Image Avatar(ScreenObject parent, string ringName, string imageName, Vec2 centre, float diameter, Picture? picture = null)
    {
        var ring = UiKit.Panel(parent, ringName, centre, new Vec2(diameter, diameter), Theme.Card.Shade(-0.25f));
        ring.Ellipse = true; ring.BorderColor = Theme.Gold; ring.BorderWidth = Math.Max(2.5f, diameter * 0.04f);
        var image = ring.GameObject.CreateChild(imageName, new Vec2(diameter / 2, diameter / 2), new Vec2(diameter * 0.88f, diameter * 0.88f)).AddComponent<Image>();
        image.Sprite = picture ?? ArtLibrary.DefaultAvatar; image.PreserveAspect = true; image.RaycastTarget = false;
        return image;
    }

    /// <summary>A backend friend's row: picture, name, status, challenge and remove buttons.</summary>
    public static ScreenObject FriendRow(ScreenObject list)
    {
        var row = Row(list, "FriendRow");
        float w = row.Size.X, h = RowHeight;
        Avatar(row, "Avatar", "FriendAvatar", new Vec2(44, h / 2), 56);
        UiKit.Text(row, "FriendName", "", new Vec2(88, h / 2 - 10), new Vec2(300, 32), Theme.BodySize + 2, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var dot = UiKit.Panel(row, "StatusIndicator", new Vec2(95, h / 2 + 16), new Vec2(12, 12), PlayFabFriendColors.Offline);
        dot.Ellipse = true;
        var dotImage = dot.GameObject.AddComponent<Image>(); dotImage.Tint = PlayFabFriendColors.Offline; dotImage.RaycastTarget = false;
        var status = UiKit.Text(row, "StatusText", FriendRowText.Offline, new Vec2(108, h / 2 + 16), new Vec2(160, 22), Theme.CaptionSize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var record = row.AddComponent<PlayFabFriendScript>();
        record.statusIndicator = dotImage; record.statusIndicatorText = status;
        UiKit.Button(row, "InviteFriendButton", "Challenge", new Vec2(w - 176, h / 2), new Vec2(180, 52), ButtonStyle.Primary, "play", 21);
        var watch = UiKit.Button(row, "WatchButton", FriendWatchButton.Text, new Vec2(w - 352, h / 2), new Vec2(148, 52), ButtonStyle.Secondary, fontSize: 21);
        watch.Root.SetActive(false);
        row.AddComponent<FriendWatchButton>().Button = watch;
        var delete = UiKit.Button(row, "DeleteFriend", "", new Vec2(w - 44, h / 2), new Vec2(52, 52), ButtonStyle.Outline);
        delete.Face!.CornerRadius = 26;
        delete.Button.Hint = "Remove friend";
        UiIcons.Create(delete.Root, "close", new Vec2(26, 26), 22, Theme.Danger);
        return row;
    }

    /// <summary>A social friend's row with the invite button.</summary>
    public static ScreenObject InvitableFriendRow(ScreenObject list)
    {
        var row = Row(list, "FacebookFriendRow");
        float w = row.Size.X, h = RowHeight;
        Avatar(row, "Avatar", "FriendAvatar", new Vec2(44, h / 2), 56);
        UiKit.Text(row, "FriendName", "", new Vec2(88, h / 2 - 10), new Vec2(300, 32), Theme.BodySize + 2, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        UiKit.Text(row, "Caption", "Facebook friend · invite to play", new Vec2(88, h / 2 + 16), new Vec2(320, 22), Theme.CaptionSize, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        UiKit.Button(row, "InviteFriendButton", "Invite", new Vec2(w - 110, h / 2), new Vec2(180, 52), ButtonStyle.Facebook, UiIcons.Facebook, 21);
        return row;
    }

    /// <summary>A leaderboard row: position, picture, name and coins.</summary>
    public static ScreenObject LeaderboardRow(ScreenObject list) => RankRow(list, "LeaderboardRow", highlighted: false);

    /// <summary>The rank row layout, also used for the player's own row.</summary>
    public static ScreenObject RankRow(ScreenObject parent, string name, bool highlighted)
    {
        var row = Row(parent, name, highlighted);
        float w = row.Size.X, h = RowHeight;
        UiKit.Text(row, "Position", "", new Vec2(22, h / 2), new Vec2(56, 40), Theme.BodySize + 4, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        Avatar(row, "Avatar", "FriendAvatar", new Vec2(108, h / 2), 56);
        UiKit.Text(row, "FriendName", "", new Vec2(150, h / 2), new Vec2(w - 150 - 240, 36), Theme.BodySize + 2, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var pill = UiKit.Panel(row, "CoinsPill", new Vec2(w - 120, h / 2), new Vec2(204, 46), new Color(20, 8, 30, 120), 23);
        UiKit.Coin(pill.GameObject, "Coin", new Vec2(26, 23), 32);
        UiKit.Text(pill.GameObject, "CoinsCount", "", new Vec2(50, 23), new Vec2(146, 34), Theme.BodySize, Theme.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        return row;
    }
}

/// <summary>The plain status colours of the friends rows.</summary>
public static class PlayFabFriendColors
{
    public static Color Offline => FacebookFriendsMenu.OfflineColor;
    public static Color Online => FacebookFriendsMenu.OnlineColor;
}

/// <summary>
/// Shows a hint while a list has no visible rows and is not loading; the loading state ends by itself once a
/// row shows.
/// </summary>
public sealed class EmptyListHint : Behaviour
{
    private ScreenObject? _content, _hint, _loading;

    public void Bind(ScreenObject content, ScreenObject hint, ScreenObject? loading = null) { _content = content; _hint = hint; _loading = loading; }

    public override void Update()
    {
        if (_content is null || _hint is null) return;
        bool rows = _content.Children.Any(c => c.ActiveSelf && !c.Destroyed);
        if (rows && _loading is { ActiveSelf: true }) _loading.SetActive(false);
        _hint.SetActive(!rows && _loading is not { ActiveSelf: true });
    }
}
