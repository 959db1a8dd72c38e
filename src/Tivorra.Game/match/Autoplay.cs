using Tivorra.Game.Services;
using Tivorra.Engine;
using Tivorra.Game.Board;

namespace Tivorra.Game.Match;

/// <summary>
/// Plays the local seat (at a shared friendly table, every person's seat in turn) the way a person would, through the same input path as a click: taps the dice when it
/// may be rolled, taps a highlighted pawn (the one the bots would choose), closes an advert that covers the
/// window, and presses the end-of-match window's button, each after a short pause on the match's clock.
/// </summary>
public sealed class Autoplay : Behaviour
{
    public const string ObjectName = "Autoplay";

    public float MinPause = 0.5f;
    public float MaxPause = 1.2f;
    /// <summary>Presses the end-of-match window's button (off: the window stays open for a look).</summary>
    public bool PressEndButton = true;

    private ScreenObject? _target;
    private bool _scheduled;
    private long _quietUntilFrame;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Adds the driver to the world (kept across scene loads); one per world.</summary>
    public static Autoplay Attach(World world)
    {
        var existing = world.Scenes.PersistentRoot.Child(ObjectName)?.GetComponent<Autoplay>();
        if (existing is not null) return existing;
        using var _ = world.Enter();
        var o = world.Scenes.PersistentRoot.CreateChild(ObjectName);
        return o.AddComponent<Autoplay>();
    }

    public override void Update()
    {
        if (_scheduled || World.Time.FrameCount < _quietUntilFrame) return;
        var target = NextTarget();
        if (target is null) return;
        _target = target;
        _scheduled = true;
        Invoke(nameof(TapTarget), World.Random.Range(MinPause, MaxPause));
    }

    private void TapTarget()
    {
        _scheduled = false;
        // Press and release take a frame each; look again only after both.
        _quietUntilFrame = World.Time.FrameCount + 3;
        if (_target is null || !IsTappable(_target)) return;
        World.Input.Tap(_target);
        Taps++;
    }

    /// <summary>What a player would tap now, or null.</summary>
    public ScreenObject? NextTarget()
    {
        if (AdvertClose() is { } close) return close;
        var gui = GameGUIController.Find(World);
        if (gui is null) return null;
        if (gui.FinishWindowActive)
        {
            if (!PressEndButton) return null;
            var leave = gui.GameFinishWindow?.GetComponent<GameFinishWindowController>()?.LeaveButton;
            return leave is not null && IsTappable(leave) ? leave : null;
        }
        int seat = gui.LocalSeatOnTurn;
        if (gui.PlayersDices[seat] is { } dice && IsTappable(dice)) return dice;
        var board = GameGUIController.Find(World) is not null ? World.Find(LudoGameController.ObjectName)?.GetComponent<LudoGameController>() : null;
        var movable = new List<LudoPawnController>(4);
        foreach (var o in gui.PlayersPawns[seat].objectsArray)
            if (o is not null && IsTappable(o) && o.GetComponent<LudoPawnController>() is { } pawn) movable.Add(pawn);
        if (movable.Count == 0) return null;
        return (board is null ? movable[0] : LudoGameController.ChooseBotPawn(movable, board.steps)).GameObject;
    }

    /// <summary>The close button of an advert covering the window, once it may be pressed.</summary>
    private ScreenObject? AdvertClose()
    {
        foreach (var name in new[] { LocalAdWindows.InterstitialName, LocalAdWindows.VideoName })
            if (World.Scenes.PersistentRoot.Child(name)?.Find("CloseButton") is { } close && IsTappable(close)) return close;
        return null;
    }

    private static bool IsTappable(ScreenObject o)
        => o.ActiveInHierarchy && o.GetComponent<Button>() is { Interactable: true, Enabled: true } && o.World.Input.HitTest(o.WorldCenter)?.GameObject == o;
}
