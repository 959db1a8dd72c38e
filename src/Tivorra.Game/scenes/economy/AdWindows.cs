using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Services;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>
/// Draws the local ad service's adverts over everything (on the persistent layer, so a scene change behind
/// them does not cut them short): house adverts for the game's own features, and rewarded videos.
/// </summary>
public sealed class AdWindowPresenter : ILocalAdPresenter
{
    private int _nextAdvert;

    /// <summary>The marking of an advert that was not chosen for the player (consent declined or not given).</summary>
    public const string NonPersonalisedText = "Non-personalised ad";

    public void ShowHouseAdvert(World world, LocalAdSettings settings, bool personalised, Action clicked, Action closed)
    {
        using var _ = world.Enter();
        var advert = HouseAdverts.All[_nextAdvert++ % HouseAdverts.All.Length];
        var root = EconomyLook.Layer(world.Scenes.PersistentRoot, LocalAdWindows.InterstitialName, backdrop: true);
        var close = EconomyLook.IconButton(root, "CloseButton", "close", new Vec2(1214, 60), 60);
        void Close()
        {
            if (root.Destroyed) return;
            root.Destroy();
            closed();
        }
        close.OnClick(Close);
        close.Root.SetActive(false);
        close.Root.Anchored(new Vec2(1, 0));
        HouseAdverts.Build(root, advert, personalised, clicked, () =>
        {
            // The advert's own button takes the player to what it shows, where that screen can be reached.
            Close();
            HouseAdvertTargets.Open(world, advert.Picture);
        });
        var wait = UiKit.Panel(root, "CloseCountdown", new Vec2(1214, 60), new Vec2(60, 60), new Color(20, 8, 30, 150), 30);
        wait.BorderColor = Theme.TextDim.WithAlpha(0.5f); wait.BorderWidth = 2;
        wait.GameObject.Anchored(new Vec2(1, 0));
        var seconds = UiKit.Text(wait.GameObject, "Seconds", "", new Vec2(30, 30), new Vec2(50, 40), 24, Theme.Text, bold: true);
        var delay = root.AddComponent<AdCloseDelay>();
        delay.Seconds = settings.InterstitialCloseDelaySeconds;
        delay.Countdown = wait.GameObject; delay.CountdownText = seconds; delay.Close = close.Root;
        var keys = root.AddComponent<AdvertKeys>();
        keys.Delay = delay; keys.Closed = Close;
        Appear(root);
    }

    public void ShowRewardedVideo(World world, string placement, LocalAdSettings settings, bool personalised, Func<bool> paused, Action ended, Action closed)
    {
        using var _ = world.Enter();
        var root = EconomyLook.Layer(world.Scenes.PersistentRoot, LocalAdWindows.VideoName, backdrop: false);
        root.GetComponent<Panel>()!.Fill = new Color(6, 2, 12, 255); // a video covers the game whole, bars and all
        var player = RewardedVideoWindow.Build(root, settings.VideoSeconds, personalised);
        player.Paused = paused;
        player.Ended = ended;
        player.CloseButton!.OnClick(() =>
        {
            if (root.Destroyed) return;
            root.Destroy();
            closed();
        });
        player.CollectButton!.OnClick(() =>
        {
            if (root.Destroyed) return;
            root.Destroy();
            closed();
        });
        Appear(root);
    }

    private static void Appear(ScreenObject root)
    {
        root.Alpha = 0;
        Tween.Value(0, 1, 0.2f, t => root.Alpha = t, Ease.QuadOut, root);
    }
}

/// <summary>Holds an advert's close button back for a few seconds of real time, counting down where it will be.</summary>
public sealed class AdCloseDelay : Behaviour
{
    public float Seconds = 3;
    public ScreenObject? Countdown, Close;
    public Label? CountdownText;
    private float _elapsed;

    public override void Start() => Refresh();

    public override void Update()
    {
        _elapsed += World.Time.UnscaledDeltaTime;
        Refresh();
    }

    /// <summary>True once the close button is offered.</summary>
    public bool CanClose => _elapsed >= Seconds;

    private void Refresh()
    {
        bool open = CanClose;
        Countdown?.SetActive(!open);
        Close?.SetActive(open);
        if (CountdownText is not null) CountdownText.Text = Math.Max(1, (int)MathF.Ceiling(Seconds - _elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The keyboard on a house advert: the focus stays on the advert's own buttons (Tab goes round them, not
/// to the screen beneath), and Escape closes it as its close button does once that is offered.
/// </summary>
public sealed class AdvertKeys : Behaviour
{
    public AdCloseDelay? Delay;
    public Action? Closed;
    private Button? _lastFocused;

    public override void Start() => World.Input.BackPressed += OnBack;
    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (Delay is { CanClose: true } && !GameObject.Destroyed) Closed?.Invoke();
    }

    public override void Update()
    {
        var input = World.Input;
        if (input.Focused is { } f && IsMine(f)) { _lastFocused = f; return; }
        if (input.Focused is null) return;
        // The focus moved to something under the advert: it goes on to the advert's next button instead.
        var mine = GameObject.Descendants().Select(d => d.GetComponent<Button>())
            .Where(b => b is { Interactable: true, Enabled: true, Focusable: true } && b.GameObject.ActiveInHierarchy).ToList();
        if (mine.Count == 0) { input.ClearFocus(); return; }
        int at = _lastFocused is null ? -1 : mine.IndexOf(_lastFocused!);
        _lastFocused = mine[(at + 1) % mine.Count];
        input.Focus(_lastFocused);
    }

    private bool IsMine(Button b)
    {
        for (var p = b.GameObject; p is not null; p = p.Parent) if (p == GameObject) return true;
        return false;
    }
}
