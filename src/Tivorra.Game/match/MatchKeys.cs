using Tivorra.Engine;
using Tivorra.Game.Board;

namespace Tivorra.Game.Match;

/// <summary>
/// The match's keyboard: Space rolls the dice of the person on turn at this device (the local player, or whoever's
/// turn it is at a shared friendly table) when it may be rolled, the digits 1 to 4 pick the first to fourth of
/// that person's highlighted pawns (in the order of the pawns), and Escape takes the
/// leave path (the end-of-match window's leave button once that window shows, which a player on the keyboard
/// finds focused). Each key does exactly what a tap
/// on the same element would, and only when that element could be tapped: a dialog over the board, a focused
/// text field or a focused button (Space then presses that button) keep their keys.
/// </summary>
public sealed class MatchKeys : Behaviour
{
    /// <summary>What Escape does while the board is in front (the leave button's own action).</summary>
    public Action? Back;

    private GameGUIController? _gui;
    private bool _dialogWasOpen;
    private bool _usedKeys;
    private bool _finishSeen;

    public override void Start()
    {
        _gui = GameObject.GetComponent<GameGUIController>() ?? GameGUIController.Find(World);
        World.Input.KeyPressed += OnKey;
        World.Input.BackPressed += OnBack;
    }

    protected override void OnDestroy()
    {
        World.Input.KeyPressed -= OnKey;
        World.Input.BackPressed -= OnBack;
    }

    // Input is read before the frame's updates: what showed at the end of the last frame is what the player saw
    // when pressing the key, whatever order the other back-key listeners run in.
    public override void Update()
    {
        _dialogWasOpen = DialogOpen();
        // A player on the keyboard finds the end-of-match window's leave button focused, ready for Enter.
        if (_gui is not { FinishWindowActive: true } || _finishSeen) return;
        _finishSeen = true;
        if (_usedKeys && _gui.GameFinishWindow?.GetComponent<GameFinishWindowController>()?.LeaveButton?.GetComponent<Button>() is { } leave)
            World.Input.Focus(leave);
    }

    /// <summary>The digit keys' pawn numbers (1 to 4), or 0 for any other key.</summary>
    public static int PawnNumber(Key key) => key switch { Key.D1 => 1, Key.D2 => 2, Key.D3 => 3, Key.D4 => 4, _ => 0 };

    private void OnKey(Key key)
    {
        if (_gui is null || World.Input.FocusedInput is not null || _gui.FinishWindowActive) return;
        if (key == Key.Space)
        {
            if (_gui.PlayersDices[_gui.LocalSeatOnTurn] is { } dice && Tappable(dice)) { _usedKeys = true; dice.GetComponent<Button>()!.Click(); }
            return;
        }
        int n = PawnNumber(key);
        if (n == 0) return;
        var movable = HighlightedPawns();
        if (n <= movable.Count) { _usedKeys = true; movable[n - 1].GetComponent<Button>()!.Click(); }
    }

    private void OnBack()
    {
        if (_gui is null) return;
        if (_gui.FinishWindowActive)
        {
            if (_gui.GameFinishWindow?.GetComponent<GameFinishWindowController>()?.LeaveButton is { } leave && Tappable(leave))
                leave.GetComponent<Button>()!.Click();
            return;
        }
        if (_dialogWasOpen || DialogOpen()) return;
        Back?.Invoke();
    }

    /// <summary>The pawns of the person on turn here that a tap would move now, in the order of the pawns.</summary>
    public List<ScreenObject> HighlightedPawns()
    {
        var list = new List<ScreenObject>(4);
        if (_gui is null) return list;
        foreach (var o in _gui.PlayersPawns[_gui.LocalSeatOnTurn].objectsArray)
            if (o is not null && o.GetComponent<LudoPawnController>() is not null && Tappable(o)) list.Add(o);
        return list;
    }

    // Any modal layer in front of the board: a dialog of the match, the chat, an advert.
    private bool DialogOpen() => HasOpenModal(World.Scenes.SceneRoot) || HasOpenModal(World.Scenes.PersistentRoot);

    private static bool HasOpenModal(ScreenObject o)
    {
        if (!o.ActiveSelf || o.Destroyed) return false;
        if (o.GetComponent<ModalLayer>() is { Enabled: true }) return true;
        foreach (var c in o.Children) if (HasOpenModal(c)) return true;
        return false;
    }

    private static bool Tappable(ScreenObject o)
        => o.ActiveInHierarchy && o.GetComponent<Button>() is { Interactable: true, Enabled: true } && o.World.Input.HitTest(o.WorldCenter)?.GameObject == o;
}
