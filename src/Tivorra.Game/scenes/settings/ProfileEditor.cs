using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Profile;

namespace Tivorra.Game.Scenes.Settings;

/// <summary>
/// The profile editor: a large preview with the name field and the save button at the left, the grid of
/// avatar buttons at the right (the Facebook picture first, marked with the network's badge).
/// </summary>
public static class ProfileEditor
{
    public const string ObjectName = "EditProfile";
    public const string Title = "Edit profile";
    public const int NameMaxLength = 24;

    private static readonly Vec2 CardSize = new(1060, 620);
    private const int Columns = 6;
    private const float Cell = 92, CellGap = 14;

    /// <summary>Shows the editor over <paramref name="parent"/> (a full-screen object), building it the first time.</summary>
    public static EditProfileController Open(ScreenObject parent)
    {
        var controller = parent.Child(ObjectName)?.GetComponent<EditProfileController>() ?? Build(parent);
        controller.GameObject.GetComponent<DialogBackKey>()!.Dialog!.Show();
        bool first = !controller.Initialised;
        controller.Shown();
        if (first && controller.gridView?.Child(EditProfileController.ButtonNamePrefix + EditProfileController.FacebookChoice) is { } fb)
            FacebookBadge(fb);
        controller.GameObject.GetComponentInChildren<ShortGridCentring>()?.Apply();
        DialogFocus.MoveInto(parent.World, controller.gridView?.Children.FirstOrDefault()?.GetComponent<Button>());
        return controller;
    }

    /// <summary>Builds the closed editor under <paramref name="parent"/>; its buttons are made when it is first shown.</summary>
    public static EditProfileController Build(ScreenObject parent)
    {
        var dialog = UiKit.Dialog(parent, ObjectName, Title, CardSize);
        var controller = dialog.Root.AddComponent<EditProfileController>();
        var card = dialog.Card;

        // ---- left: preview, name, save ----
        const float cx = 190;
        var tile = UiKit.Panel(card, "Preview", new Vec2(cx, 214), new Vec2(196, 196), new Color(18, 8, 28, 110), 30);
        tile.BorderColor = Theme.Accent; tile.BorderWidth = 4; tile.ShadowSize = 18; tile.ShadowColor = Theme.Shadow;
        var picture = tile.GameObject.CreateChild("PreviewPicture", new Vec2(98, 98), new Vec2(172, 172)).AddComponent<Image>();
        picture.PreserveAspect = true; picture.RaycastTarget = false;
        var placeholder = UiIcons.Create(tile.GameObject, "user", new Vec2(98, 98), 96, Theme.TextDim);

        var shownName = UiKit.Text(card, "PreviewName", "", new Vec2(cx, 340), new Vec2(300, 40), 28, Theme.Text, bold: true);
        UiKit.Text(card, "NameCaption", "Your name", new Vec2(cx - 140, 392), new Vec2(280, 26), Theme.CaptionSize, Theme.TextDim,
            align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var input = UiKit.Input(card, "ChangeName", "Type your name", new Vec2(cx, 436), new Vec2(280, 60), maxLength: NameMaxLength);
        var save = UiKit.Button(card, "SaveButton", "Save", new Vec2(cx, 530), new Vec2(280, 72), ButtonStyle.Primary, "check");
        save.OnClick(controller.Save);
        input.Submitted += _ => parent.World.Input.Focus(save.Button);

        var preview = card.AddComponent<ProfilePreview>();
        preview.Editor = controller; preview.Picture = picture; preview.Placeholder = placeholder; preview.Name = shownName; preview.Input = input;

        UiKit.Panel(card, "Divider", new Vec2(372, 352), new Vec2(2, 456), Theme.CardBorder.WithAlpha(0.5f), 1);

        // ---- right: the avatar grid ----
        // The viewport leaves room round the grid for a lifted tile, its badges and the focus ring.
        float gx = 388, gw = CardSize.X - gx - 24;
        var caption = UiKit.Text(card, "GridCaption", "Choose your avatar", new Vec2(gx + 14, 116), new Vec2(gw, 30), Theme.BodySize, Theme.TextDim,
            align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var viewport = card.CreateChild("AvatarScroll", new Vec2(gx, 140), new Vec2(gw, 448), Vec2.Zero);
        viewport.AddComponent<ScrollView>();
        var content = viewport.CreateChild("AvatarGrid", Vec2.Zero, new Vec2(gw, 0), Vec2.Zero);
        var grid = content.AddComponent<GridLayout>();
        grid.Columns = Columns; grid.CellSize = new Vec2(Cell, Cell); grid.Spacing = new Vec2(CellGap, CellGap);
        grid.Padding = 12; grid.FitContent = true; grid.CenterContent = true;
        var centring = card.AddComponent<ShortGridCentring>();
        centring.Viewport = viewport; centring.Caption = caption.GameObject; centring.Top = 140; centring.MaxHeight = 448;

        controller.changeName = input.GameObject;
        controller.gridView = content;
        controller.avatarButton = AvatarButton;
        return controller;
    }

    /// <summary>The template of an avatar button: a rounded tile whose ring is the selection frame, the picture inside and a check mark.</summary>
    public static ProfilePictureController AvatarButton(ScreenObject grid)
    {
        var o = grid.CreateChild("Avatar", Vec2.Zero, new Vec2(Cell, Cell));
        var ring = o.AddComponent<Panel>();
        ring.Fill = Theme.CardLight.Shade(-0.25f); ring.FillBottom = Theme.Card.Shade(-0.3f);
        ring.CornerRadius = 20; ring.BorderWidth = 4; ring.BorderColor = ProfilePictureController.NotSelected;
        o.AddComponent<Button>().ClickSound = SoundLibrary.Click;

        var picture = o.CreateChild("Picture", new Vec2(Cell / 2, Cell / 2), new Vec2(Cell - 20, Cell - 20));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true; image.RaycastTarget = false;

        var mark = UiKit.Panel(o, "Check", new Vec2(Cell - 12, 12), new Vec2(30, 30), ProfilePictureController.Selected);
        mark.Ellipse = true; mark.BorderColor = Color.White; mark.BorderWidth = 2.5f;
        UiIcons.Create(mark.GameObject, "check", new Vec2(15, 15), 18, Color.White);
        mark.GameObject.SetActive(false);
        o.AddComponent<HoverLift>();
        var shows = o.AddComponent<SelectionMark>();
        shows.Frame = o; shows.Mark = mark.GameObject;

        var controller = o.AddComponent<ProfilePictureController>();
        controller.picture = picture;
        controller.frame = o;
        return controller;
    }

    private static void FacebookBadge(ScreenObject button)
    {
        var ring = UiKit.Panel(button, "FacebookBadge", new Vec2(14, Cell - 14), new Vec2(32, 32), Theme.Facebook);
        ring.Ellipse = true;
        UiIcons.Create(ring.GameObject, UiIcons.Facebook, new Vec2(16, 16), 26, Color.White);
    }
}

/// <summary>
/// Keeps a grid shorter than its scroll area in the middle of that area, its caption just above it, so that
/// a few rows do not leave an empty band under them; a grid that needs the whole area scrolls in it as usual.
/// </summary>
public sealed class ShortGridCentring : Behaviour
{
    public ScreenObject? Viewport, Caption;
    public float Top, MaxHeight;
    private const float CaptionAbove = 24;

    public override void Update() => Apply();

    /// <summary>Places the area for the grid's rows as they are now (without waiting for the grid's own layout).</summary>
    public void Apply()
    {
        if (Viewport?.GetComponent<ScrollView>()?.Content is not { } content || content.GetComponent<GridLayout>() is not { } grid) return;
        int cells = content.Children.Count(c => c.ActiveSelf && !c.Destroyed);
        if (cells == 0) return;
        int rows = (cells + grid.Columns - 1) / grid.Columns;
        float needed = rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y + 2 * grid.Padding;
        float height = Math.Min(MaxHeight, needed);
        float top = Top + (MaxHeight - height) / 2;
        Viewport.Position = Viewport.Position with { Y = top };
        Viewport.Size = Viewport.Size with { Y = height };
        if (Caption is not null) Caption.Position = Caption.Position with { Y = top - CaptionAbove };
    }
}
