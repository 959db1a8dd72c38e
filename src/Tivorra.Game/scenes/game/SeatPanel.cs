using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Match;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>The objects of one seat's avatar panel.</summary>
public sealed record SeatPanel(ScreenObject Root, PlayerAvatarController Avatar, ScreenObject AvatarButton, ScreenObject Clock,
    Image DiceBackground, ScreenObject DiceHolder);

/// <summary>
/// Builds a seat's avatar panel beside its yard: the avatar in its ring clock, the name, the dice on a plate in
/// the seat colour, and the crown, place badge and "left" marker the match shows. Panels on the right side are
/// mirrored so that the dice always faces the board.
/// </summary>
public static class SeatPanelBuilder
{
    public static readonly Vec2 Size = new(256, 190);
    /// <summary>The panel's size in the tall arrangement (<see cref="MatchLayout"/>): the dice under the avatar.</summary>
    public static readonly Vec2 TallSize = new(MatchLayout.ColumnWidth, 316);
    /// <summary>The row the local seat's panel adds under its name for the chat button.</summary>
    public const float ChatRowHeight = 58;
    private const float AvatarSize = 100, RingSize = 124, PlateSize = 92;

    /// <summary>The panel's size: the local seat's is taller by its chat row.</summary>
    public static Vec2 SizeOf(int seat) => seat == 0 ? Size + new Vec2(0, ChatRowHeight) : Size;
    public static Vec2 TallSizeOf(int seat) => seat == 0 ? TallSize + new Vec2(0, ChatRowHeight) : TallSize;

    /// <summary>In the tall arrangement: the avatar's centre, the dice plate's (room above it for the dice's turn
    /// arrow), the "YOU" tag's on the plate's lower edge, and the name's under it all.</summary>
    private static readonly Vec2 TallAvatar = new(TallSize.X / 2, 78), TallPlate = new(TallSize.X / 2, 226),
        TallYouTag = new(TallSize.X / 2, 272), TallName = new(TallSize.X / 2, 296);

    /// <summary>The chat button's centre in the local panel's tall arrangement (in the row under the "YOU" tag).</summary>
    public static Vec2 TallChatButton => new(TallSize.X / 2, TallSize.Y + ChatRowHeight / 2 - 8);

    public static SeatPanel Build(ScreenObject parent, int seat, Vec2 centre, ScreenObject gui)
    {
        bool right = seat is 2 or 3;
        float X(float x) => right ? Size.X - x : x;
        var full = SizeOf(seat);

        var root = parent.CreateChild($"Player_{seat}", centre, full);
        var glow = UiKit.Panel(root, "TurnGlow", full * 0.5f, full - new Vec2(8, 8), Color.Clear, 26);
        glow.ShadowSize = 30;
        glow.ShadowOffset = Vec2.Zero;
        glow.GameObject.SetActive(false);
        var body = root.CreateChild("MainObject", full * 0.5f, full);
        var card = body.AddComponent<Panel>();
        card.Fill = Palette.PanelLight.WithAlpha((byte)235);
        card.FillBottom = Palette.Panel.WithAlpha((byte)240);
        card.CornerRadius = 26;
        card.BorderColor = Palette.PanelBorder;
        card.BorderWidth = 3;
        card.ShadowSize = 22;
        card.ShadowOffset = new Vec2(0, 8);
        card.ShadowColor = Palette.Shadow;

        var avatarCentre = new Vec2(X(72), 80);
        var track = body.CreateChild("ClockTrack", avatarCentre, new Vec2(RingSize, RingSize)).AddComponent<Image>();
        track.Sprite = GamePictures.ClockRing;
        track.Tint = new Color(10, 4, 18, 150);
        track.RaycastTarget = false;

        var clock = body.CreateChild("Timer", avatarCentre, new Vec2(RingSize, RingSize));
        var ring = clock.AddComponent<Image>();
        ring.Sprite = GamePictures.ClockRing;
        ring.Fill = FillMethod.Radial360;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;
        var timer = clock.AddComponent<UpdatePlayerTimer>();
        timer.myTimer = seat == 0;
        timer.GUIController = gui;
        var warning = clock.AddComponent<TickingSound>();
        warning.Clip = SoundLibrary.ClockWarning;
        warning.Volume = 0.8f;
        timer.audioSources = new TickingSound?[] { warning };
        var look = clock.AddComponent<ClockLook>();
        look.Ring = ring;
        look.Clock = timer;
        clock.SetActive(false);

        var avatarRoot = body.CreateChild("Avatar", avatarCentre, new Vec2(AvatarSize, AvatarSize));
        var plate = avatarRoot.AddComponent<Panel>();
        plate.Ellipse = true;
        plate.Fill = Palette.Cream;
        plate.ShadowSize = 8;
        plate.ShadowOffset = new Vec2(0, 3);
        var avatarImage = avatarRoot.CreateChild("Picture", new Vec2(AvatarSize / 2, AvatarSize / 2), new Vec2(AvatarSize - 6, AvatarSize - 6)).AddComponent<Image>();
        avatarImage.Sprite = ArtLibrary.DefaultAvatar;
        avatarImage.PreserveAspect = true;
        var avatarButton = avatarRoot.AddComponent<Button>();
        avatarButton.DimWhenDisabled = false;
        avatarButton.Focusable = false;

        var name = UiKit.Text(body, "Name", "", new Vec2(Size.X / 2, 164), new Vec2(Size.X - 24, 34), 22, Palette.Text, bold: true);
        name.Shadow = true;

        var plateBack = body.CreateChild("DiceBackground", new Vec2(X(194), 80), new Vec2(PlateSize, PlateSize)).AddComponent<Image>();
        plateBack.Sprite = GamePictures.RoundSquare192;
        plateBack.RaycastTarget = false;
        var diceHolder = body.CreateChild("DiceHolder", new Vec2(X(194), 80), new Vec2(PlateSize, PlateSize));
        // The seat colour's shape at the plate's outer top corner, beside the colour itself.
        ColourShapeMarks.AddToSeatPanel(body, plateBack, new Vec2(X(194 + PlateSize / 2 - 4), 80 - PlateSize / 2 + 4));

        var crown = body.CreateChild("Crown", new Vec2(X(72), 14), new Vec2(58, 58)).AddComponent<Image>();
        crown.Sprite = ArtLibrary.Crown;
        crown.PreserveAspect = true;
        crown.RaycastTarget = false;
        crown.GameObject.Rotation = right ? 12 : -12;
        crown.GameObject.SetActive(false);

        // A finished seat's dice gives way to its place badge, on the same plate.
        var badge = body.CreateChild("Position", new Vec2(X(194), 80), new Vec2(82, 82)).AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        badge.GameObject.SetActive(false);

        var left = body.CreateChild("LeftRoom", avatarCentre, new Vec2(AvatarSize, AvatarSize));
        var dim = left.AddComponent<Panel>();
        dim.Ellipse = true;
        dim.Fill = new Color(16, 6, 26, 170);
        var pill = UiKit.Panel(left, "Pill", new Vec2(AvatarSize / 2, AvatarSize / 2), new Vec2(92, 34), Palette.Danger, 17);
        UiKit.Text(pill.GameObject, "Text", "LEFT", new Vec2(46, 17), new Vec2(80, 28), 20, Color.White, bold: true);
        left.SetActive(false);

        // While the server holds the seat of a player whose connection dropped: the seconds left over the picture,
        // and "reconnecting…" in place of the name.
        var waiting = body.CreateChild("Reconnecting", full * 0.5f, full);
        var shade = waiting.CreateChild("Shade", avatarCentre, new Vec2(AvatarSize, AvatarSize)).AddComponent<Panel>();
        shade.Ellipse = true;
        shade.Fill = new Color(16, 6, 26, 190);
        var seconds = UiKit.Text(waiting, "Countdown", "60", avatarCentre, new Vec2(AvatarSize - 10, 50), 36, Color.White, bold: true);
        var tag = UiKit.Panel(waiting, "Tag", new Vec2(Size.X / 2, 164), new Vec2(Size.X - 40, 32), Palette.Secondary, 16);
        UiKit.Text(tag.GameObject, "Text", ReconnectingMark.Text, new Vec2((Size.X - 40) / 2, 16), new Vec2(Size.X - 56, 28), 19, Color.White, bold: true);
        var mark = waiting.AddComponent<ReconnectingMark>();
        mark.Countdown = seconds;
        waiting.SetActive(false);

        var avatar = root.AddComponent<PlayerAvatarController>();
        avatar.Name = name.GameObject;
        avatar.Avatar = avatarImage.GameObject;
        avatar.Timer = clock;
        avatar.leftRoomObject = left;
        avatar.MainObject = body;
        avatar.Crown = crown.GameObject;
        avatar.Position = badge.GameObject;
        avatar.PositionSprites = Enumerable.Range(1, 4).Select(ArtLibrary.Badge).ToArray()!;
        avatar.PlayerLeftRoomAudio = root.AddComponent<AudioSource>();
        avatar.PlayerLeftRoomAudio.Clip = SoundLibrary.Whoosh;
        avatar.reconnecting = mark;

        if (seat == 0)
        {
            var you = UiKit.Panel(body, "YouTag", new Vec2(X(194), 132), new Vec2(64, 26), Palette.Accent, 13);
            you.ShadowSize = 6;
            you.ShadowOffset = new Vec2(0, 2);
            UiKit.Text(you.GameObject, "Text", "YOU", new Vec2(32, 13), new Vec2(56, 22), 16, Palette.Ink, bold: true);
        }

        // The tall arrangement stacks the avatar, the name and the dice plate in a narrow column.
        var tall = TallSizeOf(seat);
        float XT(float x) => right ? TallSize.X - x : x;
        var arrangement = root.AddComponent<TwoArrangements>()
            .Add(root, root.Position, tall)
            .Add(glow.GameObject, tall * 0.5f, tall - new Vec2(8, 8))
            .Add(body, tall * 0.5f, tall)
            .Add(track.GameObject, TallAvatar).Add(clock, TallAvatar).Add(avatarRoot, TallAvatar).Add(left, TallAvatar)
            .Add(name.GameObject, TallName, new Vec2(TallSize.X - 24, 34))
            .Add(plateBack.GameObject, TallPlate).Add(diceHolder, TallPlate).Add(badge.GameObject, TallPlate)
            .Add(body.Child(ColourShapeMarks.MarkName), new Vec2(XT(TallPlate.X + PlateSize / 2 - 4), TallPlate.Y - PlateSize / 2 + 4))
            .Add(crown.GameObject, new Vec2(TallAvatar.X, TallAvatar.Y - 66))
            .Add(waiting, tall * 0.5f, tall).Add(shade.GameObject, TallAvatar).Add(seconds.GameObject, TallAvatar)
            .Add(tag.GameObject, TallName, new Vec2(TallSize.X - 40, 32));
        if (tag.GameObject.Child("Text") is { } tagText) arrangement.Add(tagText, new Vec2((TallSize.X - 40) / 2, 16), new Vec2(TallSize.X - 56, 28));
        arrangement.Add(body.Child("YouTag"), TallYouTag);

        var accent = body.AddComponent<SeatAccent>();
        accent.Border = card;
        accent.Source = plateBack;
        accent.Clock = clock;
        accent.Glow = glow;
        accent.Plate = plateBack.GameObject;
        accent.Dice = diceHolder;
        accent.Badge = badge.GameObject;
        return new SeatPanel(root, avatar, avatarRoot, clock, plateBack, diceHolder);
    }
}
