using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// A seat's turn clock: a ring picture that empties in <see cref="GameManager.playerTime"/> seconds while its
/// participant's turn runs, warns once when a quarter of the time is left, and on the local player's seat
/// ends the turn when it runs out (where the server referees the match, the server's clock does). The match screen switches it on and off with <see cref="SetClockActive"/>.
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    /// <summary>The share of the time below which the warning sounds.</summary>
    public const float WarningShare = 0.25f;

    public float playerTime = 20f;
    /// <summary>The ring picture; its fill is the remaining share of the time.</summary>
    public Image? timer;
    /// <summary>The warning has sounded on this clock; never cleared.</summary>
    public bool timeSoundsStarted;
    /// <summary>Entry 0 is the warning sound.</summary>
    public TickingSound?[] audioSources = Array.Empty<TickingSound?>();
    /// <summary>Carries the match screen's controller.</summary>
    public ScreenObject? GUIController;
    /// <summary>This is the clock of seat 0, the local player's.</summary>
    public bool myTimer;
    public bool paused;

    /// <summary>The remaining share of the time (1 full, 0 run out).</summary>
    public float Fill => timer?.FillAmount ?? 1f;

    public override void Start() => timer = GameObject.GetComponent<Image>();

    public override void Update()
    {
        if (!paused) ClockStep(World.Time.DeltaTime);
    }

    /// <summary>One step of the clock for a frame of <paramref name="seconds"/>.</summary>
    public void ClockStep(float seconds)
    {
        timer ??= GameObject.GetComponent<Image>();
        if (timer is null) return;
        playerTime = GameManager.For(World).playerTime;
        timer.FillAmount = Math.Clamp(timer.FillAmount - seconds / Math.Max(0.001f, playerTime), 0f, 1f);
        if (timer.FillAmount < WarningShare && !timeSoundsStarted)
        {
            Warning?.Play();
            timeSoundsStarted = true;
        }
        if (timer.FillAmount <= 0f)
        {
            Warning?.Stop();
            // Where the server referees, its own clock hands the turn over and this one only shows the time.
            if (myTimer && World.TryGet<Board.IRoomEvents>() is not { Refereed: true })
                GUIController?.GetComponent<GameGUIController>()?.SendFinishTurn();
        }
    }

    /// <summary>The clock shows <paramref name="seconds"/> left of the turn's time.</summary>
    public void SetSecondsLeft(float seconds)
    {
        timer ??= GameObject.GetComponent<Image>();
        if (timer is not null) timer.FillAmount = Math.Clamp(seconds / Math.Max(0.001f, GameManager.For(World).playerTime), 0f, 1f);
    }

    public void Pause()
    {
        paused = true;
        Warning?.Stop();
    }

    public void restartTimer()
    {
        paused = false;
        if (timer is not null) timer.FillAmount = 1f;
    }

    private TickingSound? Warning => audioSources.Length > 0 ? audioSources[0] : null;

    /// <summary>The clock object was switched on: find the ring picture.</summary>
    public void OnEnabled() => timer = GameObject.GetComponent<Image>();

    /// <summary>The clock object was switched off: a full clock again, not paused, silent.</summary>
    public void OnDisabled()
    {
        timer ??= GameObject.GetComponent<Image>();
        if (timer is null) return;
        timer.FillAmount = 1f;
        paused = false;
        Warning?.Stop();
    }

    /// <summary>Switches a clock object on or off; a clock already in that state keeps its fill.</summary>
    public static void SetClockActive(ScreenObject? clock, bool active)
    {
        if (clock is null || clock.ActiveSelf == active) return;
        clock.SetActive(active);
        var t = clock.GetComponent<UpdatePlayerTimer>();
        if (t is null) return;
        if (active) t.OnEnabled();
        else t.OnDisabled();
    }
}
