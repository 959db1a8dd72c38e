using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Ui;

/// <summary>
/// A modal dialog: a dimmed backdrop that keeps taps and focus, and an opaque card with a title and a close
/// button. It grows in and fades when it opens, and shrinks away and fades when it closes (at once when
/// motion is reduced); while it fades away it is out of play.
/// </summary>
public sealed class UiDialog(ScreenObject root, ScreenObject card, Label title, UiButton close)
{
    private const float OpenSeconds = 0.18f, CloseSeconds = 0.14f;
    private static readonly Vec2 SmallScale = new(0.92f, 0.92f);
    private ScreenObject? _closing;

    /// <summary>The full-screen layer (backdrop and card); inactive while the dialog is closed.</summary>
    public ScreenObject Root { get; } = root;
    /// <summary>Where the dialog's controls go (its top-left is the card's).</summary>
    public ScreenObject Card { get; } = card;
    public Label Title { get; } = title;
    public UiButton CloseButton { get; } = close;
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Raised once each time the open dialog is closed, however it was closed.</summary>
    public event Action? Closed;

    public void Show()
    {
        EndClosing();
        Root.SetActive(true);
        Root.SetAsLastSibling();
        if (AccessibilitySettings.ReduceMotion(Root.World))
        {
            Root.Alpha = 1;
            Card.Scale = Vec2.One;
            return;
        }
        Root.Alpha = 0;
        Card.Scale = SmallScale;
        Tween.Value(0, 1, OpenSeconds, t => { Root.Alpha = t; Card.Scale = Vec2.Lerp(SmallScale, Vec2.One, t); }, Ease.QuadOut, Root);
    }

    /// <summary>Shows the dialog when no other dialog waiting its turn on this screen is open, else after those.</summary>
    public void ShowInTurn() => DialogTurns.For(Root.World).Enqueue(this);

    public void Hide()
    {
        Root.World.Input.ClearFocus();
        if (!Root.ActiveSelf) return;
        Root.World.Scheduler.CancelAllOf(Root);
        Root.SetActive(false);
        if (!AccessibilitySettings.ReduceMotion(Root.World) && Root.Parent is { } parent) FadeAway(parent);
        Closed?.Invoke();
    }

    // The card goes on being drawn, out of play, on a layer of its own while it shrinks and fades; then it
    // comes back to the closed dialog.
    private void FadeAway(ScreenObject parent)
    {
        var layer = parent.CreateLayer(Root.Name + "Closing");
        layer.AddComponent<InputInert>();
        if (Root.GetComponent<Panel>() is { } veil)
        {
            var copy = layer.AddComponent<Panel>();
            copy.Fill = veil.Fill; copy.CornerRadius = veil.CornerRadius;
            layer.AddComponent<FillsWindow>();
        }
        layer.Alpha = Root.Alpha;
        float from = Root.Alpha;
        var scale = Card.Scale;
        Card.SetParent(layer);
        _closing = layer;
        Tween.Value(0, 1, CloseSeconds, t => { layer.Alpha = from * (1 - t); Card.Scale = Vec2.Lerp(scale, SmallScale, t); }, Ease.QuadIn, layer)
            .OnComplete(EndClosing);
    }

    private void EndClosing()
    {
        if (_closing is null) return;
        var layer = _closing;
        _closing = null;
        if (!Root.Destroyed) Card.SetParent(Root, 0);
        Card.Scale = Vec2.One;
        layer.Destroy();
    }
}

/// <summary>
/// The dialogs of the current screen that wait their turn (the first-run notices): one is open at a time,
/// the next opens when the open one closes.
/// </summary>
public sealed class DialogTurns : Component
{
    private readonly Queue<UiDialog> _waiting = new();
    private UiDialog? _open;

    /// <summary>The turns of the current scene (a new scene starts with none waiting).</summary>
    public static DialogTurns For(World world) => world.Scenes.SceneRoot.GetOrAddComponent<DialogTurns>();

    public void Enqueue(UiDialog dialog)
    {
        if (dialog == _open && dialog.IsOpen || _waiting.Contains(dialog)) return;
        _waiting.Enqueue(dialog);
        if (_open is not { IsOpen: true }) Next();
    }

    /// <summary>True while one of the dialogs taking turns is open or waiting.</summary>
    public bool Busy => _open is { IsOpen: true } || _waiting.Count > 0;

    private void Next()
    {
        _open = null;
        while (_waiting.Count > 0)
        {
            var d = _waiting.Dequeue();
            if (d.Root.Destroyed) continue;
            _open = d;
            d.Closed += OnClosed;
            d.Show();
            return;
        }
    }

    private void OnClosed()
    {
        if (_open is { } d) d.Closed -= OnClosed;
        Next();
    }
}

public static partial class UiKit
{
    /// <summary>A closed modal dialog of <paramref name="size"/> centred on the screen.</summary>
    public static UiDialog Dialog(ScreenObject sceneRoot, string name, string title, Vec2 size)
    {
        var root = sceneRoot.CreateLayer(name);
        root.AddComponent<ModalLayer>();
        root.AddComponent<BlocksTaps>();
        var veil = root.AddComponent<Panel>();
        veil.Fill = Theme.Overlay; veil.CornerRadius = 0;
        root.AddComponent<FillsWindow>();

        var card = Card(root, "Card", new Vec2(Screen.DesignWidth / 2, Screen.DesignHeight / 2), size);
        // A dialog's card hides what lies under it: no text of the screen behind shows through.
        card.Fill = Theme.CardLight; card.FillBottom = Theme.Card;
        card.GameObject.AddComponent<BlocksTaps>();
        var heading = Text(card.GameObject, "Title", title, new Vec2(size.X / 2, 52), new Vec2(size.X - 150, 56), Theme.HeadingSize * 0.9f, Theme.Text, bold: true);
        var close = Button(card.GameObject, "CloseButton", "", new Vec2(size.X - 44, 44), new Vec2(52, 52), ButtonStyle.Outline);
        close.Face!.CornerRadius = 26;
        UiIcons.Create(close.Root, "close", new Vec2(26, 26), 24, Theme.Text);

        var dialog = new UiDialog(root, card.GameObject, heading, close);
        close.OnClick(dialog.Hide);
        root.AddComponent<DialogBackKey>().Dialog = dialog;
        root.SetActive(false);
        return dialog;
    }

    /// <summary>A short message that slides up where it hides no button (near the bottom when it can) and fades away.</summary>
    public static ScreenObject Toast(World world, string text, float seconds = 2.6f)
    {
        using var _ = world.Enter();
        var root = world.Scenes.SceneRoot;
        float w = Math.Clamp(world.Scenes.Root.Size.X * 0.5f, 320, 640);
        var others = root.Children.Where(c => c.Name == "Toast" && !c.Destroyed).Select(c => c.WorldRect);
        var pill = Panel(root, "Toast", root.WorldToLocal(ToastPlacement.FreeSpot(world, new Vec2(w, 58), others)), new Vec2(w, 58), new Color(24, 10, 36, 235), 29);
        // Placed on the canvas as it is now, not on the design's: it keeps that place.
        pill.GameObject.Anchored(Vec2.Zero);
        pill.BorderColor = Theme.CardBorder; pill.BorderWidth = 2; pill.ShadowSize = 20; pill.ShadowColor = Theme.Shadow;
        Text(pill.GameObject, "Text", text, new Vec2(w / 2, 29), new Vec2(w - 40, 44), Theme.BodySize, Theme.Text);
        var o = pill.GameObject;
        bool still = AccessibilitySettings.ReduceMotion(world);
        if (!still)
        {
            o.Alpha = 0;
            var start = o.Position + new Vec2(0, 24);
            Tween.Value(0, 1, 0.22f, t => { o.Alpha = t; o.Position = Vec2.Lerp(start, start - new Vec2(0, 24), t); }, Ease.QuadOut, o);
        }
        world.Scheduler.After(seconds, () =>
        {
            if (o.Destroyed) return;
            if (still) o.Destroy();
            else Tween.Value(1, 0, 0.3f, t => o.Alpha = t, Ease.QuadIn, o).OnComplete(o.Destroy);
        }, o);
        return o;
    }
}

/// <summary>
/// Closes its dialog when the back key (Escape) is pressed while it is the topmost open dialog. One press
/// closes one dialog: the dialogs under it stay until a press of their own.
/// </summary>
public sealed class DialogBackKey : Behaviour
{
    public UiDialog? Dialog;

    public override void Start() => World.Input.BackPressed += OnBack;
    protected override void OnDestroy() => World.Input.BackPressed -= OnBack;

    private bool IsOpenHere => Dialog is { IsOpen: true } && GameObject.ActiveInHierarchy;

    private void OnBack()
    {
        if (!IsOpenHere) return;
        var press = World.TryGet<BackPressTaken>();
        if (press is null) World.Set(press = new BackPressTaken());
        // Every open dialog hears the press; the first to hear it hands it to the topmost, once.
        if (press.Frame == World.Time.FrameCount) return;
        press.Frame = World.Time.FrameCount;
        Topmost()?.Dialog!.Hide();
    }

    // Later objects draw on top, so the last open dialog in drawing order is the one above the others.
    private DialogBackKey? Topmost() => World.Scenes.Root.Descendants()
        .Select(o => o.GetComponent<DialogBackKey>())
        .LastOrDefault(k => k is { IsOpenHere: true });

    /// <summary>The frame whose back press a dialog has already taken.</summary>
    private sealed class BackPressTaken { public long Frame = -1; }
}
