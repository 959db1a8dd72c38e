/*
 * Builds the end-of-match window in a hidden state and passes its parts to the window controller
 * and to the match screen's gui, which reach rows, prizes and texts through those references.
 * Three behaviours then work on the built objects in their updates. FinishWindowLayout moves the
 * offer and buttons up to the last active row and sizes the card, WindowIntro plays the fade and
 * spring, and PlaceMark picks the crown or a medal from the headline text. The layout repeats
 * measures of the builder, so the two have to change together.
 */
using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Game.Art;
using Tivorra.Game.Match;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// Builds the end-of-match window: a modal card with the local player's result, four rows (place badge, avatar,
/// name, prize), the free-coins video offer, sharing and the leave button. The match screen fills and opens it.
/// </summary>
public static class GameOverWindowBuilder
{
    private static readonly Vec2 CardSize = new(640, 640);
    private const float RowHeight = 70, RowGap = 8, RowTop = 150, RowWidth = 572;

    public static GameFinishWindowController Build(ScreenObject scene, GameGUIController gui, string subtitle, bool facebook)
    {
        var root = scene.CreateLayer("GameFinishWindow");
        root.AddComponent<ModalLayer>();
        root.AddComponent<BlocksTaps>();
        var veil = root.AddComponent<Panel>();
        veil.Fill = Palette.Overlay;
        veil.CornerRadius = 0;
        root.AddComponent<FillsWindow>();

        var card = UiKit.Card(root, "Card", Screen.DesignSize * 0.5f, CardSize).GameObject;
        card.AddComponent<BlocksTaps>();
        var glow = card.CreateChild("Glow", new Vec2(CardSize.X / 2, 40), new Vec2(560, 220)).AddComponent<Image>();
        glow.Sprite = ScenePictures.SoftGlow;
        glow.Tint = Palette.Gold.WithAlpha(0.22f);
        glow.RaycastTarget = false;
        var trophy = card.CreateChild("Trophy", new Vec2(CardSize.X / 2, -8), new Vec2(84, 84)).AddComponent<Image>();
        trophy.Sprite = ArtLibrary.Crown;
        trophy.PreserveAspect = true;
        trophy.RaycastTarget = false;

        var headline = UiKit.Text(card, "Headline", "Match over", new Vec2(CardSize.X / 2, 66), new Vec2(CardSize.X - 80, 56), 44, Palette.Gold, bold: true);
        headline.Shadow = true;
        UiKit.Text(card, "Subtitle", subtitle, new Vec2(CardSize.X / 2, 112), new Vec2(CardSize.X - 80, 30), 20, Palette.TextDim);

        // The controller sits on the card's parent, the object that gui.GameFinishWindow is
        // pointed at below.
        var window = card.Parent!.AddComponent<GameFinishWindowController>();
        // PlaceMark reaches the headline through the controller, so it depends on window.Headline
        // being set.
        var placeMark = card.AddComponent<PlaceMark>();
        placeMark.Window = window; placeMark.Picture = trophy;
        window.Window = root;
        window.Headline = headline.GameObject;
        for (int i = 0; i < GameFinishWindowController.Rows; i++) Row(card, i, window);

        var offer = UiKit.Button(card, "FreeCoinsButton", GameGUIController.FreeCoinsOfferText(0), new Vec2(CardSize.X / 2, 500),
            new Vec2(RowWidth, 66), ButtonStyle.Secondary, fontSize: 21);
        offer.Label.Wrap = false;
        offer.Label.GameObject.Position = new Vec2(75, 33);
        // The label is 150 narrower than the button to keep clear of the video icon at 46 and the
        // coin at 526.
        offer.Label.GameObject.Size = new Vec2(RowWidth - 150, 58);
        var video = offer.Root.CreateChild("VideoIcon", new Vec2(46, 33), new Vec2(40, 40)).AddComponent<Image>();
        video.Sprite = ArtLibrary.Icon("video");
        video.RaycastTarget = false;
        UiKit.Coin(offer.Root, "Coin", new Vec2(RowWidth - 46, 33), 36);
        offer.OnClick(gui.showGetFreeCoinsRewardedVideo);
        gui.freeCoinsRewardText = offer.Label.GameObject;
        // A friendly or practice match has no stake to earn half of.
        if (!OfflinePlay.PlaysForCoins(GameManager.For(scene.World))) offer.Root.SetActive(false);

        float y = 580, w = facebook ? 176 : 274, gap = facebook ? 22 : 24;
        // The buttons fill the row width of 572 either way: 3 × 176 + 2 × 22 with Facebook, 2 ×
        // 274 + 24 without. Their centres are 122, 320 and 518, or 171 and 469, and "Continue"
        // takes the last slot.
        float x0 = CardSize.X / 2 - (facebook ? w + gap : (w + gap) / 2);
        var share = UiKit.Button(card, "ShareButton", "Share", new Vec2(x0, y), new Vec2(w, 62), ButtonStyle.Outline);
        IconOn(share, "share");
        share.OnClick(gui.ShareScreenShot);
        if (facebook)
        {
            var fb = UiKit.Button(card, "FacebookButton", "Post", new Vec2(x0 + w + gap, y), new Vec2(w, 62), ButtonStyle.Facebook);
            fb.OnClick(gui.FacebookShare);
        }
        var leave = UiKit.Button(card, "LeaveButton", "Continue", new Vec2(x0 + (facebook ? 2 : 1) * (w + gap), y), new Vec2(w, 62), ButtonStyle.Primary);
        leave.OnClick(() => gui.LeaveGame(true));
        window.LeaveButton = leave.Root;

        var dice = UiKit.Text(card, "DiceNote", DiceNote.CheckingText, new Vec2(CardSize.X / 2, y + 50), new Vec2(RowWidth, 30), 23, Palette.TextDim, bold: true);
        dice.GameObject.SetActive(false);
        card.AddComponent<DiceNote>().Text = dice;

        root.SetActive(false);
        // It goes on the root because it fades its own object, veil included; the card is given
        // separately as the part that springs.
        root.AddComponent<WindowIntro>().Card = card;
        var fit = card.AddComponent<FinishWindowLayout>();
        fit.Note = dice.GameObject;
        // This is the controller's own array, so the layout sees rows being switched on or off
        // without further wiring.
        fit.Rows = window.AvatarsMain;
        fit.Offer = offer.Root;
        // Buttons are picked by name. A new one must be added here, or it stays at its built
        // height while the others follow the rows.
        fit.Buttons = card.Children.Where(c => c.Name is "ShareButton" or "FacebookButton" or "LeaveButton").ToArray();
        gui.GameFinishWindow = card.Parent;
        return window;
    }

    /// <summary>
    /// Builds row i and enters its parts in the controller's arrays under the same index, which is
    /// also the place less one: row 0 carries badge 1.
    /// </summary>
    private static void Row(ScreenObject card, int i, GameFinishWindowController window)
    {
        // Row centres come out at 185, 263, 341 and 419.
        float cy = RowTop + RowHeight / 2 + i * (RowHeight + RowGap);
        var row = UiKit.Panel(card, $"Row_{i}", new Vec2(CardSize.X / 2, cy), new Vec2(RowWidth, RowHeight), new Color(255, 255, 255, 16), 18).GameObject;
        var highlight = UiKit.Panel(row, "Highlight", new Vec2(RowWidth / 2, RowHeight / 2), new Vec2(RowWidth, RowHeight), Palette.Gold.WithAlpha(0.2f), 18);
        highlight.BorderColor = Palette.Gold;
        highlight.BorderWidth = 3;
        highlight.GameObject.SetActive(false);

        var place = row.CreateChild("Place", new Vec2(40, RowHeight / 2), new Vec2(56, 56)).AddComponent<Image>();
        place.Sprite = ArtLibrary.Badge(i + 1);
        place.PreserveAspect = true;
        place.RaycastTarget = false;

        var disc = UiKit.Panel(row, "AvatarPlate", new Vec2(108, RowHeight / 2), new Vec2(58, 58), Palette.Cream);
        disc.Ellipse = true;
        var avatar = disc.GameObject.CreateChild("Avatar", new Vec2(29, 29), new Vec2(54, 54)).AddComponent<Image>();
        avatar.Sprite = ArtLibrary.DefaultAvatar;
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;

        var name = UiKit.Text(row, "Name", "", new Vec2(150, RowHeight / 2), new Vec2(250, 40), 25, Palette.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));

        window.AvatarsMain[i] = row;
        window.AvatarsImage[i] = avatar.GameObject;
        window.Names[i] = name.GameObject;
        window.Backgrounds[i] = highlight.GameObject;
        window.placeIndicators[i] = place.GameObject;
        // Only the first two places get a prize pill, so for later rows nothing is entered in
        // PrizeMainObjects and prizeText.
        if (i < 2)
        {
            var prize = UiKit.Panel(row, "Prize", new Vec2(RowWidth - 96, RowHeight / 2), new Vec2(164, 46), new Color(20, 8, 30, 120), 23).GameObject;
            UiKit.Coin(prize, "Coin", new Vec2(24, 23), 32);
            var amount = UiKit.Text(prize, "Amount", "0", new Vec2(46, 23), new Vec2(108, 36), 24, Palette.Gold, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
            window.PrizeMainObjects[i] = prize;
            window.prizeText[i] = amount.GameObject;
        }
        // Rows start hidden, and FinishWindowLayout counts only the active ones.
        row.SetActive(false);
    }

    private static void IconOn(UiButton button, string icon)
    {
        var size = button.Root.Size;
        // Measures scale with the button's height: at 62 the icon is about 28.5 wide and centred
        // near 38, and the label is placed at 62.
        var image = button.Root.CreateChild("Icon", new Vec2(size.Y * 0.62f, size.Y / 2), new Vec2(size.Y * 0.46f, size.Y * 0.46f)).AddComponent<Image>();
        image.Sprite = ArtLibrary.Icon(icon);
        image.RaycastTarget = false;
        button.Label.GameObject.Position = new Vec2(size.Y * 1.0f, size.Y / 2);
        button.Label.GameObject.Size = new Vec2(size.X - size.Y * 1.3f, size.Y * 0.7f);
    }
}

/// <summary>Fits the end-of-match card to the rows in use: the offer and the buttons follow the last row.</summary>
public sealed class FinishWindowLayout : Behaviour
{
    public ScreenObject?[] Rows = Array.Empty<ScreenObject?>();
    public ScreenObject? Offer;
    public ScreenObject[] Buttons = Array.Empty<ScreenObject>();
    /// <summary>A line under the buttons, when shown.</summary>
    public ScreenObject? Note;
    /// <summary>
    /// RowTop and RowStep repeat the builder's values, the step being its row height of 70 plus the
    /// gap of 8.
    /// </summary>
    private const float RowTop = 150, RowStep = 78, OfferHeight = 66, ButtonHeight = 62, Gap = 18, Bottom = 30, NoteHeight = 30, NoteGap = 14;

    public override void Update()
    {
        // With no active row the card keeps the size for one.
        int rows = Math.Max(1, Rows.Count(r => r is { ActiveSelf: true }));
        // The 8 taken off is the gap after the last row. Four rows put the offer at 505, the
        // buttons at 587 and the card's height at 648; a visible note raises that to 692.
        float offerY = RowTop + rows * RowStep - 8 + Gap + OfferHeight / 2;
        float buttonsY = offerY + OfferHeight / 2 + Gap + ButtonHeight / 2;
        if (Offer is not null) Offer.Position = Offer.Position with { Y = offerY };
        foreach (var b in Buttons) b.Position = b.Position with { Y = buttonsY };
        float end = buttonsY + ButtonHeight / 2;
        if (Note is { ActiveSelf: true })
        {
            Note.Position = Note.Position with { Y = end + NoteGap + NoteHeight / 2 };
            end += NoteGap + NoteHeight;
        }
        GameObject.Size = GameObject.Size with { Y = end + Bottom };
    }
}

/// <summary>Fades a window in and lets its card spring up when it is shown.</summary>
public sealed class WindowIntro : Behaviour
{
    public ScreenObject? Card;
    private bool _shown;
    private double _since;

    public override void Update()
    {
        // The clock starts at the first update, not when the window is built, and _shown is not
        // cleared again, so sound and spring play once.
        if (!_shown)
        {
            _shown = true;
            _since = World.Time.Now;
            World.Audio.Play(SoundLibrary.Whoosh, 0.6f);
        }
        float t = (float)Math.Clamp((World.Time.Now - _since) / 0.35, 0, 1);
        // The factor 1.6 completes the fade at t = 0.625, about 0.22 of the 0.35 seconds, while
        // the card is still springing from 0.86 to full size.
        GameObject.Alpha = Ease.QuadOut(Math.Min(1, t * 1.6f));
        if (Card is not null)
        {
            float s = 0.86f + 0.14f * Ease.BackOut(t);
            Card.Scale = new Vec2(s, s);
        }
    }
}

/// <summary>Crowns the window only for the winner; another place gets its medal, and no place (the match left early) no mark.</summary>
public sealed class PlaceMark : Behaviour
{
    public GameFinishWindowController? Window;
    public Image? Picture;

    public override void Update()
    {
        if (Window?.Headline?.GetComponent<Label>() is not { } headline || Picture is null) return;
        // The place is read back from the displayed text, so it follows whatever headline the
        // controller has written.
        int place = PlaceOf(headline.Text);
        Picture.GameObject.SetActive(place > 0);
        if (place > 0) Picture.Sprite = place == 1 ? ArtLibrary.Crown : ArtLibrary.Badge(place);
    }

    /// <summary>The place a headline announces (1 to 4), or 0.</summary>
    public static int PlaceOf(string headline)
    {
        // The winner is recognised by the ending alone, whatever stands before it; other places
        // need an exact match with HeadlineFor. Text matching neither gives 0, which hides the
        // picture.
        if (headline.EndsWith(GameFinishWindowController.WinnerSuffix, StringComparison.Ordinal)) return 1;
        for (int place = 1; place <= GameFinishWindowController.Rows; place++)
            if (GameFinishWindowController.HeadlineFor(place) == headline) return place;
        return 0;
    }
}
