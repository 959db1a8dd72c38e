using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// The fortune wheel screen: the wheel with its sector prizes and pointer at the left; at the right the
/// countdown to the next free spin (or "Ready!"), the spin buttons and the coins. It only builds and wires
/// objects; <see cref="FortuneWheelManager"/> runs the wheel.
/// </summary>
public static class FortuneWheelScreen
{
    public const string ObjectName = "FortuneWheelScreen";
    public const float WheelSize = 540;
    public static readonly Vec2 WheelCentre = new(420, 392);

    /// <summary>
    /// Opens the wheel over <paramref name="parent"/> (the menu scene): built on first use with the world's
    /// <see cref="FortuneWheelSettings"/> (the menu scene's wheel when none is registered), shown again after.
    /// </summary>
    public static FortuneWheelManager Open(ScreenObject parent) => Open(parent, null);

    public static FortuneWheelManager Open(ScreenObject parent, FortuneWheelSettings? settings)
    {
        using var _ = parent.World.Enter();
        if (parent.Child(ObjectName) is { Destroyed: false } existing && existing.GetComponent<FortuneWheelManager>() is { } manager)
        {
            existing.SetActive(true);
            existing.SetAsLastSibling();
            manager.OnShown();
            return manager;
        }
        return Build(parent, settings ?? parent.World.TryGet<FortuneWheelSettings>() ?? FortuneWheelSettings.Scene);
    }

    /// <summary>Hides the wheel screen under <paramref name="parent"/>, if it is open.</summary>
    public static void Close(ScreenObject parent) => parent.Child(ObjectName)?.SetActive(false);

    private static FortuneWheelManager Build(ScreenObject parent, FortuneWheelSettings settings)
    {
        settings.Validate();
        var root = EconomyLook.Layer(parent, ObjectName, backdrop: true);
        var wheelManager = root.AddComponent<FortuneWheelManager>();
        wheelManager.Apply(settings);

        var (back, _) = EconomyLook.Header(root, "");
        back.OnClick(() => root.SetActive(false));
        root.AddComponent<BackKeyCloses>();
        var coins = EconomyLook.CoinsPill(root, "CoinsPill", new Vec2(1126, 56), 240);
        coins.GameObject.AddComponent<ProfileCoinsCounter>();
        coins.GameObject.Parent!.Anchored(new Vec2(1, 0));

        BuildWheel(root, wheelManager, settings);
        BuildPanel(root, wheelManager, settings);
        var prize = root.AddComponent<WheelPrizeShow>();
        prize.Delta = wheelManager.DeltaCoinsText;
        prize.Balance = coins.GameObject.Parent;
        return wheelManager;
    }

    private static void BuildWheel(ScreenObject root, FortuneWheelManager manager, FortuneWheelSettings settings)
    {
        Backdrop.Light(root, "WheelGlow", WheelCentre, WheelSize * 1.45f, Theme.Accent, 0.26f);
        int n = settings.Sectors.Count;
        var circle = root.CreateChild("Circle", WheelCentre, new Vec2(WheelSize, WheelSize));
        var art = circle.AddComponent<Image>();
        art.Sprite = ArtLibrary.Wheel(n, settings.Colours);
        art.RaycastTarget = false;
        manager.Circle = circle;

        // Sector k sits where the wheel's turn of (360 div n) × (k + 1) degrees brings it under the pointer.
        float step = 360 / n;
        float labelRadius = WheelSize * 0.335f, coinRadius = WheelSize * 0.22f;
        float arc = MathF.Tau * labelRadius / n;
        for (int k = 0; k < n; k++)
        {
            float deg = -step * (k + 1), rad = deg * MathF.PI / 180f;
            var dir = new Vec2(MathF.Sin(rad), -MathF.Cos(rad));
            var centre = new Vec2(WheelSize / 2, WheelSize / 2);
            var label = UiKit.Text(circle, "Sector" + k, "", centre + dir * labelRadius, new Vec2(Math.Min(150, arc * 0.92f), 44), 34, Color.White, bold: true);
            label.Shadow = true;
            label.GameObject.Rotation = deg;
            manager.Sectors[k].ValueTextObject = label;
            if (n <= 16)
            {
                var coin = EconomyLook.Picture(circle, "SectorCoin" + k, ArtLibrary.Coin, centre + dir * coinRadius, Math.Min(44, arc * 0.4f));
                coin.GameObject.Rotation = deg;
            }
        }

        // The hub tells the free spin's state: "FREE" when it is ready, the time left while it is not.
        var hub = UiKit.Panel(root, "Hub", WheelCentre, new Vec2(136, 136), Theme.BackdropTop, 0, Theme.BackdropBottom);
        hub.Ellipse = true; hub.ShadowSize = 18; hub.BorderColor = Theme.Gold; hub.BorderWidth = 6;
        var h = hub.GameObject;
        EconomyLook.Picture(h, "Emblem", ArtLibrary.Logo, new Vec2(68, 68), 116);
        var ready = h.CreateChild("FreeTurnIndicator", new Vec2(68, 68), new Vec2(136, 136));
        var glow = ready.AddComponent<Panel>();
        glow.Ellipse = true; glow.Fill = Palette.Success; glow.FillBottom = Palette.Success.Shade(-0.25f);
        glow.ShadowSize = 26; glow.ShadowOffset = Vec2.Zero; glow.ShadowColor = Palette.Success.WithAlpha(0.6f);
        EconomyLook.Picture(ready, "Star", ArtLibrary.Star, new Vec2(68, 40), 40);
        UiKit.Text(ready, "Text", "FREE", new Vec2(68, 84), new Vec2(120, 40), 34, Color.White, bold: true).Shadow = true;
        ready.AddComponent<Pulse>();
        ready.SetActive(false);
        manager.FreeTurnIndicator = ready;
        var waiting = h.CreateChild("TimeToFreeTurnIndicator", new Vec2(68, 68), new Vec2(136, 136));
        var veil = waiting.AddComponent<Panel>();
        veil.Ellipse = true; veil.Fill = new Color(20, 8, 30, 200);
        UiKit.Text(waiting, "Caption", "FREE IN", new Vec2(68, 50), new Vec2(110, 22), 16, Theme.TextDim, bold: true);
        manager.timeToFreeText = UiKit.Text(waiting, "TimeToFreeText", "", new Vec2(68, 78), new Vec2(118, 32), 24, Theme.Text, bold: true);
        if (!settings.IsFreeTurnEnabled) waiting.SetActive(false);
        manager.TimeToFreeTurnIndicator = waiting;

        var pointer = EconomyLook.Picture(root, "Pointer", ArtLibrary.WheelPointer, WheelCentre - new Vec2(0, WheelSize / 2 + 6), 104);
        pointer.GameObject.Pivot = new Vec2(0.5f, 0.2f);
        var ticker = circle.AddComponent<WheelTicker>();
        ticker.Pointer = pointer.GameObject;
        ticker.SectorDegrees = step;
    }

    private static void BuildPanel(ScreenObject root, FortuneWheelManager manager, FortuneWheelSettings settings)
    {
        var size = new Vec2(470, 540);
        var card = UiKit.Card(root, "WheelCard", new Vec2(992, 400), size).GameObject;
        float cx = size.X / 2;
        var title = UiKit.Text(card, "Title", "FORTUNE WHEEL", new Vec2(cx, 52), new Vec2(size.X - 40, 50), 40, Theme.Gold, bold: true);
        title.Shadow = true;
        int top = settings.Sectors.Count == 0 ? 0 : settings.Sectors.Max(s => s.Prize);
        UiKit.Text(card, "Subtitle", "Spin and win up to " + EconomyLook.Grouped(top) + " coins", new Vec2(cx, 94), new Vec2(size.X - 40, 30), 21, Theme.TextDim);

        // The countdown to the next free spin.
        var wrapper = UiKit.Panel(card, "NextTurnTimerWrapper", new Vec2(cx, 194), new Vec2(size.X - 60, 112), new Color(20, 8, 30, 120), 22).GameObject;
        UiKit.Text(wrapper, "Caption", "NEXT FREE SPIN", new Vec2((size.X - 60) / 2, 28), new Vec2(size.X - 100, 28), 19, Theme.TextDim, bold: true);
        var timer = UiKit.Text(wrapper, "NextFreeTurnTimerText", "", new Vec2((size.X - 60) / 2, 72), new Vec2(size.X - 100, 56), 46, Theme.Text, bold: true);
        timer.Shadow = true;
        manager.NextTurnTimerWrapper = wrapper;
        manager.NextFreeTurnTimerText = timer;

        var buttonSize = new Vec2(size.X - 80, 92);
        var paid = UiKit.Button(card, "PaidTurnButton", "SPIN", new Vec2(cx, 334), buttonSize, ButtonStyle.Secondary, "wheel", 32);
        UiKit.AddCoinBadge(paid, EconomyLook.Grouped(settings.TurnCost));
        paid.Button.DimWhenDisabled = false;
        paid.OnClick(manager.TurnWheelButtonClick);
        var free = UiKit.Button(card, "FreeTurnButton", "FREE SPIN", new Vec2(cx, 334), buttonSize, ButtonStyle.Primary, "gift", 32);
        free.Button.DimWhenDisabled = false;
        free.OnClick(manager.TurnWheelButtonClick);
        manager.PaidTurnButton = paid.Button;
        manager.FreeTurnButton = free.Button;

        var delta = UiKit.Text(card, "DeltaCoinsText", "", new Vec2(cx, 434), new Vec2(size.X - 60, 56), 44, Theme.Gold, bold: true);
        delta.Shadow = true;
        delta.GameObject.AddComponent<DeltaColour>();
        manager.DeltaCoinsText = delta;
        var counter = UiKit.Text(card, "CurrentCoinsText", "", new Vec2(cx, 434), new Vec2(200, 40), 28, Theme.Text, bold: true);
        counter.GameObject.SetActive(false); // the wheel's own counter; the coins pill shows the balance
        manager.CurrentCoinsText = counter;

        UiKit.Text(card, "Footnote", FootnoteFor(settings), new Vec2(cx, 504), new Vec2(size.X - 40, 30), 19, Theme.TextDim.WithAlpha(0.85f));
    }

    /// <summary>The line under the buttons: how often the free spin comes and what a paid spin costs.</summary>
    public static string FootnoteFor(FortuneWheelSettings s)
    {
        var parts = new List<string>();
        if (s.IsFreeTurnEnabled) parts.Add("A free spin every " + PeriodText(s.Period));
        if (s.IsPaidTurnEnabled) parts.Add("extra spins " + EconomyLook.Grouped(s.TurnCost) + " coins");
        return string.Join(" · ", parts);
    }

    /// <summary>A period in words: "4 hours", "30 minutes", "10 seconds", "1 hour 30 minutes".</summary>
    public static string PeriodText(TimeSpan p)
    {
        static string Unit(long v, string one) => v.ToString(CultureInfo.InvariantCulture) + " " + one + (v == 1 ? "" : "s");
        var parts = new List<string>();
        long hours = (long)p.TotalHours;
        if (hours > 0) parts.Add(Unit(hours, "hour"));
        if (p.Minutes > 0) parts.Add(Unit(p.Minutes, "minute"));
        if (p.Seconds > 0 || parts.Count == 0) parts.Add(Unit(p.Seconds, "second"));
        return string.Join(" ", parts);
    }
}

/// <summary>Ticks as each sector passes the pointer and flicks the pointer aside, as a wheel's flapper does.</summary>
public sealed class WheelTicker : Behaviour
{
    public ScreenObject? Pointer;
    public float SectorDegrees = 45;
    private long _lastSector = long.MinValue;
    private float _kick;

    public override void Update()
    {
        long sector = (long)Math.Floor((GameObject.Rotation + SectorDegrees / 2) / Math.Max(1, SectorDegrees));
        if (_lastSector != long.MinValue && sector != _lastSector)
        {
            World.Audio.Play(SoundLibrary.WheelTick, 0.5f);
            _kick = 14;
        }
        _lastSector = sector;
        _kick = Math.Max(0, _kick - World.Time.DeltaTime * 90);
        if (Pointer is not null) Pointer.Rotation = -_kick;
    }
}

/// <summary>Colours the last change: gold for a prize, red for a spin's price.</summary>
public sealed class DeltaColour : Behaviour
{
    public override void Update()
    {
        if (GameObject.GetComponent<Label>() is { } l) l.Color = l.Text.StartsWith('-') ? Theme.Danger.Shade(0.2f) : Theme.Gold;
    }
}

/// <summary>Hides its full-window screen when the back key is pressed while it is the one on top.</summary>
public sealed class BackKeyCloses : Behaviour
{
    public override void Start() => World.Input.BackPressed += OnBack;
    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (!GameObject.ActiveInHierarchy) return;
        // Only the topmost open screen of its parent closes.
        var parent = GameObject.Parent;
        if (parent is not null && parent.Children.LastOrDefault(c => c.ActiveSelf && c.GetComponent<ModalLayer>() is not null) != GameObject) return;
        GameObject.SetActive(false);
    }
}

/// <summary>A gentle beat of its object's scale, to draw the eye.</summary>
public sealed class Pulse : Behaviour
{
    private float _t;

    public override void Update()
    {
        _t += World.Time.UnscaledDeltaTime;
        float s = AccessibilitySettings.ReduceMotion(World) ? 1 : 1 + 0.05f * MathF.Sin(_t * 5);
        GameObject.Scale = new Vec2(s, s);
    }
}

/// <summary>
/// The moment of a win on the wheel: a prize card pops up over the wheel with the amount, and coins fly from
/// the wheel into the balance, which bumps as they land. It follows the wheel's own "+prize" line and lets
/// taps through, so the next spin can be pressed at once. With reduced motion the card shows and goes without
/// moving, and no coins fly.
/// </summary>
public sealed class WheelPrizeShow : Behaviour
{
    public const string PopupName = "PrizePopup";
    public const string FlyingCoinName = "FlyingCoin";
    public const int FlyingCoins = 8;
    public const float PopupSeconds = 2.4f;
    public const float FlightSeconds = 0.65f;

    public Label? Delta;
    public ScreenObject? Balance;
    private string _last = "";
    private ScreenObject? _popup;

    /// <summary>The text of the prize card for a win of <paramref name="coins"/>.</summary>
    public static string PrizeText(int coins) => "+" + EconomyLook.Grouped(coins) + " coins";

    public override void Update()
    {
        var text = Delta?.Text ?? "";
        if (text == _last) return;
        _last = text;
        if (text.StartsWith('+') && int.TryParse(text[1..].Replace(" ", ""), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int coins) && coins > 0)
            Show(coins);
    }

    private void Show(int coins)
    {
        bool still = AccessibilitySettings.ReduceMotion(World);
        _popup?.Destroy();
        var size = new Vec2(400, 230);
        var card = UiKit.Card(GameObject, PopupName, FortuneWheelScreen.WheelCentre, size);
        card.BorderColor = Theme.Gold; card.BorderWidth = 4;
        var o = card.GameObject;
        EconomyLook.Picture(o, "Coins", ArtLibrary.CoinStack, new Vec2(size.X / 2, 62), 96);
        UiKit.Text(o, "Title", "YOU WON", new Vec2(size.X / 2, 132), new Vec2(size.X - 40, 40), 30, Theme.Text, bold: true);
        var amount = UiKit.Text(o, "Amount", PrizeText(coins), new Vec2(size.X / 2, 182), new Vec2(size.X - 40, 56), 46, Theme.Gold, bold: true);
        amount.Shadow = true;
        _popup = o;
        World.Audio.Play(SoundLibrary.Coins, 0.8f);
        if (!still)
        {
            o.Scale = new Vec2(0.4f, 0.4f);
            Tween.Value(0, 1, 0.35f, t => o.Scale = Vec2.Lerp(new Vec2(0.4f, 0.4f), Vec2.One, t), Ease.BackOut, o);
            FlyCoins();
        }
        World.Scheduler.After(PopupSeconds, () =>
        {
            if (o.Destroyed) return;
            if (still) { o.Destroy(); return; }
            Tween.Value(1, 0, 0.3f, t => o.Alpha = t, Ease.QuadIn, o).OnComplete(o.Destroy);
        }, o);
    }

    private void FlyCoins()
    {
        if (Balance is null) return;
        var from = FortuneWheelScreen.WheelCentre;
        var to = GameObject.WorldToLocal(Balance.LocalToWorld(new Vec2(26, Balance.Size.Y / 2)));
        for (int i = 0; i < FlyingCoins; i++)
        {
            var coin = UiKit.Coin(GameObject, FlyingCoinName, from, 44).GameObject;
            coin.Alpha = 0;
            float delay = i * 0.06f;
            var start = from + new Vec2((i % 3 - 1) * 40, (i % 2 == 0 ? -1 : 1) * 24);
            var bend = new Vec2(0, -160 - 20 * (i % 4));
            World.Scheduler.After(delay, () =>
            {
                coin.Alpha = 1;
                Tween.Value(0, 1, FlightSeconds, t =>
                {
                    // A bent path: up and over to the balance.
                    var line = Vec2.Lerp(start, to, t);
                    coin.Position = line + bend * (4 * t * (1 - t));
                    coin.Scale = Vec2.One * (1 - 0.35f * t);
                }, Ease.QuadIn, coin).OnComplete(() =>
                {
                    coin.Destroy();
                    Bump();
                });
            }, coin);
        }
    }

    private void Bump()
    {
        if (Balance is not { Destroyed: false } b) return;
        Tween.Value(0, 1, 0.18f, t => b.Scale = Vec2.One * (1 + 0.08f * MathF.Sin(t * MathF.PI)), Ease.QuadOut, b);
    }
}
