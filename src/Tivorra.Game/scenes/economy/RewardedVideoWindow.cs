using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// A rewarded video: a short animated trailer of the game that runs for a set time of real time (holding
/// still while the application is paused), with its progress, the time left until the reward and a close
/// button. Closing it before the end forfeits the reward; at the end the reward is earned and a collect
/// button appears.
/// </summary>
public sealed class RewardedVideoWindow : Behaviour
{
    public float Seconds = 15;
    public Func<bool>? Paused;
    /// <summary>Called once, when the video has run to its end.</summary>
    public Action? Ended;
    public UiButton? CloseButton, CollectButton;
    public Label? RemainingText;
    public Panel? ProgressFill, RemainingPill;
    public ScreenObject? Wheel, Dice;
    public ScreenObject[] Pawns = Array.Empty<ScreenObject>();
    private float _elapsed;
    private const float BarWidth = 960;

    public float Elapsed => _elapsed;
    public bool HasEnded { get; private set; }

    /// <summary>Builds the video on a full-window layer; the caller binds the two buttons.</summary>
    public static RewardedVideoWindow Build(ScreenObject root, float seconds, bool personalised)
    {
        var stage = UiKit.Panel(root, "Stage", new Vec2(640, 344), new Vec2(960, 540), Theme.BackdropTop, 18, Theme.BackdropBottom);
        stage.GameObject.ClipChildren = true;
        var s = stage.GameObject;
        var lattice = s.CreateChild("Lattice", Vec2.Zero, s.Size, Vec2.Zero).AddComponent<Image>();
        lattice.Sprite = ScenePictures.BoardLattice; lattice.Tint = Color.White.WithAlpha(0.06f); lattice.RaycastTarget = false;
        Backdrop.Light(s, "Glow", new Vec2(300, 280), 640, Theme.Accent, 0.25f);
        Backdrop.Light(s, "GlowBlue", new Vec2(820, 120), 520, Palette.Blue, 0.2f);

        var wheel = EconomyLook.Picture(s, "Wheel", ArtLibrary.Wheel(8), new Vec2(280, 290), 400).GameObject;
        EconomyLook.Picture(s, "Pointer", ArtLibrary.WheelPointer, new Vec2(280, 78), 72);
        var dice = EconomyLook.Picture(s, "Dice", ArtLibrary.DiceFace(6), new Vec2(780, 150), 120).GameObject;
        var title = UiKit.Text(s, "Brand", Brand.Name, new Vec2(700, 270), new Vec2(420, 90), 76, Theme.Text, bold: true);
        title.Shadow = true;
        UiKit.Text(s, "Tagline", Brand.Tagline, new Vec2(700, 330), new Vec2(420, 34), 22, Theme.TextDim);
        var pawns = new ScreenObject[4];
        for (int i = 0; i < 4; i++) pawns[i] = EconomyLook.Pawn(s, "Pawn" + i, i, new Vec2(595 + i * 70, 420), 72).GameObject;

        var track = UiKit.Panel(root, "Progress", new Vec2(640, 646), new Vec2(BarWidth, 12), new Color(255, 255, 255, 40), 6);
        var fill = UiKit.Panel(track.GameObject, "Fill", new Vec2(0, 6), new Vec2(0, 12), Theme.Accent, 6, pivot: new Vec2(0, 0.5f));

        var pill = UiKit.Panel(root, "RemainingPill", new Vec2(1010, 40), new Vec2(250, 44), new Color(20, 8, 30, 200), 22);
        pill.BorderColor = Theme.CardBorder; pill.BorderWidth = 2;
        var remaining = UiKit.Text(pill.GameObject, "Text", "", new Vec2(125, 22), new Vec2(230, 32), 20, Theme.Text, bold: true);
        var close = EconomyLook.IconButton(root, "CloseButton", "close", new Vec2(1180, 40), 50);
        var collect = UiKit.Button(root, "CollectButton", "Collect reward", new Vec2(640, 690), new Vec2(320, 52), ButtonStyle.Primary, "gift");
        collect.Root.SetActive(false);
        UiKit.Text(root, "Caption", personalised ? "Rewarded video" : "Rewarded video · " + AdWindowPresenter.NonPersonalisedText,
            new Vec2(160, 40), new Vec2(560, 30), 20, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));

        var w = root.AddComponent<RewardedVideoWindow>();
        w.Seconds = seconds;
        w.CloseButton = close; w.CollectButton = collect;
        w.RemainingText = remaining; w.RemainingPill = pill; w.ProgressFill = fill;
        w.Wheel = wheel; w.Dice = dice; w.Pawns = pawns;
        w.Refresh();
        return w;
    }

    public override void Update()
    {
        if (HasEnded || Paused?.Invoke() == true) return;
        _elapsed += World.Time.UnscaledDeltaTime;
        if (_elapsed >= Seconds)
        {
            _elapsed = Seconds;
            HasEnded = true;
            Refresh();
            Ended?.Invoke();
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        float t = Seconds <= 0 ? 1 : Math.Clamp(_elapsed / Seconds, 0, 1);
        if (ProgressFill is not null) ProgressFill.GameObject.Size = new Vec2(BarWidth * t, 12);
        if (RemainingText is not null)
            RemainingText.Text = HasEnded ? "Reward earned!" : "Reward in " + ((int)MathF.Ceiling(Seconds - _elapsed)).ToString(CultureInfo.InvariantCulture) + " s";
        if (RemainingPill is not null && HasEnded) RemainingPill.Fill = Palette.Success;
        CollectButton?.Root.SetActive(HasEnded);
        // The trailer: the wheel turns, the dice bobs and the pawns hop in turn.
        if (Wheel is not null) Wheel.Rotation = _elapsed * 40;
        if (Dice is not null) Dice.Rotation = MathF.Sin(_elapsed * 2.2f) * 14;
        for (int i = 0; i < Pawns.Length; i++)
        {
            float hop = MathF.Max(0, MathF.Sin(_elapsed * 4 - i * 0.9f));
            Pawns[i].Position = new Vec2(595 + i * 70, 420 - hop * 34);
        }
    }
}
