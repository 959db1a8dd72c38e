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
    public const string InterstitialName = "HouseAdvert";
    public const string VideoName = "RewardedVideo";

    private int _nextAdvert;

    public void ShowHouseAdvert(World world, LocalAdSettings settings, Action clicked, Action closed)
    {
        using var _ = world.Enter();
        var advert = HouseAdverts.All[_nextAdvert++ % HouseAdverts.All.Length];
        var root = EconomyLook.Layer(world.Scenes.PersistentRoot, InterstitialName, backdrop: true);
        HouseAdverts.Build(root, advert, clicked);
        var close = EconomyLook.IconButton(root, "CloseButton", "close", new Vec2(1214, 60), 60);
        close.OnClick(() =>
        {
            if (root.Destroyed) return;
            root.Destroy();
            closed();
        });
        close.Root.SetActive(false);
        var wait = UiKit.Panel(root, "CloseCountdown", new Vec2(1214, 60), new Vec2(60, 60), new Color(20, 8, 30, 150), 30);
        wait.BorderColor = Theme.TextDim.WithAlpha(0.5f); wait.BorderWidth = 2;
        var seconds = UiKit.Text(wait.GameObject, "Seconds", "", new Vec2(30, 30), new Vec2(50, 40), 24, Theme.Text, bold: true);
        var delay = root.AddComponent<AdCloseDelay>();
        delay.Seconds = settings.InterstitialCloseDelaySeconds;
        delay.Countdown = wait.GameObject; delay.CountdownText = seconds; delay.Close = close.Root;
        Appear(root);
    }

    public void ShowRewardedVideo(World world, string placement, LocalAdSettings settings, Func<bool> paused, Action ended, Action closed)
    {
        using var _ = world.Enter();
        var root = EconomyLook.Layer(world.Scenes.PersistentRoot, VideoName, backdrop: false);
        root.GetComponent<Panel>()!.Fill = new Color(6, 2, 12, 255); // a video covers the game whole
        var player = RewardedVideoWindow.Build(root, settings.VideoSeconds);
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
