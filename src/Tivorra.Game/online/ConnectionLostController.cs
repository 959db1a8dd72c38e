using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>
/// The connection-lost dialog, kept across scene loads. It tells the player that the game cannot reach its
/// server; its quit button closes the game and, when the failed step can be tried again, its retry button tries
/// it again, paced by a <see cref="Services.RetryBackoff"/>. The look comes from the scene design; without one
/// (headless) the controller still keeps its state and reports it.
/// </summary>
public sealed class ConnectionLostController : Behaviour
{
    public const string ObjectName = "ConnectionLost";
    public const string DefaultText = "Connection lost. Check your network and try again.";
    /// <summary>The text while the game tries to get back to a match on its own; {0} is the seconds left.</summary>
    public const string ReconnectingText = "Reconnecting to your match… {0} s left to get back to your seat.";

    /// <summary>The dialog's root object (hidden until shown).</summary>
    public ScreenObject? dialog;
    public Label? messageText;
    public Button? retryButton;
    public Button? quitButton;

    private Action? _retry;
    private double _reconnectUntil;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShowing { get; private set; }
    /// <summary>Why it was shown last.</summary>
    public string? Reason { get; private set; }
    /// <summary>True while the dialog counts down a reconnection the game tries on its own.</summary>
    public bool Reconnecting { get; private set; }
    /// <summary>Whole seconds left of the reconnection's countdown.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, _reconnectUntil - World.Time.RealNow));
    /// <summary>Raised each time the dialog is shown, with the reason.</summary>
    public event Action<string>? Shown;

    /// <summary>Makes the world's dialog once, under the persistent root; the look is built by <paramref name="buildLook"/> when given.</summary>
    public static ConnectionLostController Create(World world, Action<ConnectionLostController>? buildLook = null)
    {
        var existing = Find(world);
        if (existing is not null && (existing.dialog is null || !existing.dialog.Destroyed)) return existing;
        using var _ = world.Enter();
        existing?.GameObject.Destroy();
        var o = world.Scenes.PersistentRoot.CreateLayer(ObjectName);
        var controller = o.AddComponent<ConnectionLostController>();
        buildLook?.Invoke(controller);
        controller.dialog?.SetActive(false);
        return controller;
    }

    public static ConnectionLostController? Find(World world)
        => world.Scenes.PersistentRoot.Child(ObjectName)?.GetComponent<ConnectionLostController>() is { Destroyed: false } c ? c : null;

    protected override void Awake()
    {
        base.Awake();
        GameManager.For(World).controllers[typeof(ConnectionLostController)] = this;
    }

    public override void Start()
    {
        retryButton?.AddListener(Retry);
        quitButton?.AddListener(closeApp);
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.For(World);
        if (gm.controllers.TryGetValue(typeof(ConnectionLostController), out var c) && ReferenceEquals(c, this))
            gm.controllers.Remove(typeof(ConnectionLostController));
        base.OnDestroy();
    }

    /// <summary>Shows the dialog with only the quit button.</summary>
    public void showDialog() => showDialog(DefaultText, null);

    /// <summary>Shows the dialog; with <paramref name="retry"/> the retry button offers to try the failed step again.</summary>
    public void showDialog(string reason, Action? retry)
    {
        Reconnecting = false;
        Reason = reason;
        _retry = retry;
        IsShowing = true;
        if (messageText is not null) messageText.Text = reason;
        retryButton?.GameObject.SetActive(retry is not null);
        if (dialog is not null)
        {
            dialog.SetActive(true);
            GameObject.SetAsLastSibling();
        }
        World.Log.Write("Connection lost: " + reason);
        Shown?.Invoke(reason);
    }

    /// <summary>
    /// Shows the dialog while the game tries to reconnect on its own for <paramref name="seconds"/>, counting them
    /// down; its retry button tries at once (<paramref name="retryNow"/>) and stays.
    /// </summary>
    public void showReconnecting(float seconds, Action retryNow)
    {
        showDialog(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReconnectingText, (int)Math.Ceiling(seconds)), retryNow);
        Reconnecting = true;
        _reconnectUntil = World.Time.RealNow + seconds;
    }

    public override void Update()
    {
        if (!Reconnecting || messageText is null) return;
        messageText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, ReconnectingText, SecondsLeft);
    }

    public void hideDialog()
    {
        IsShowing = false;
        Reconnecting = false;
        dialog?.SetActive(false);
    }

    /// <summary>The retry button: hides the dialog and tries the failed step again.</summary>
    public void Retry()
    {
        var retry = _retry;
        if (Reconnecting)
        {
            retry?.Invoke();
            return;
        }
        _retry = null;
        hideDialog();
        retry?.Invoke();
    }

    /// <summary>The quit button.</summary>
    public void closeApp() => World.Platform.Quit();
}
