using System.Collections;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Wheel;

/// <summary>
/// The fortune wheel: one free spin per period (counted from the last free spin, kept in the profile so that
/// it runs across devices), paid spins at <see cref="TurnCost"/> coins, a weighted draw, a four-second spin
/// with a smooth start and stop, and the prize paid into the profile when the wheel stops.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>The preferences key of the last free spin (ticks of the device's local clock).</summary>
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    /// <summary>Seconds a spin takes.</summary>
    public const float SpinSeconds = 4f;
    /// <summary>Full turns a spin makes before it stops on its sector.</summary>
    public const int ExtraDegrees = 1800;

    public ScreenObject? FreeTurnIndicator;
    public Label? timeToFreeText;
    public ScreenObject? TimeToFreeTurnIndicator;
    public Button? PaidTurnButton, FreeTurnButton;
    public ScreenObject? Circle;
    public Label? DeltaCoinsText;
    public Label? CurrentCoinsText;
    public ScreenObject? NextTurnTimerWrapper;
    public Label? NextFreeTurnTimerText;
    public int TurnCost = 300;
    private bool _isStarted;
    public FortuneWheelSector[] Sectors = Array.Empty<FortuneWheelSector>();
    private float _finalAngle, _startAngle;
    private float _currentLerpRotationTime;
    private int _currentCoinsAmount = 1000, _previousCoinsAmount;
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;
    private long _timerRemainingHours;
    private int _timerRemainingMinutes, _timerRemainingSeconds;
    private DateTime _nextFreeTurnTime;
    public bool IsPaidTurnEnabled = true, IsFreeTurnEnabled = true;
    private bool _isFreeTurnAvailable;
    private FortuneWheelSector? _finalSector;
    private Coroutine? _counter;

    // ---- what tests and the screen read ----

    public bool IsSpinning => _isStarted;
    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;
    public DateTime NextFreeTurnTime => _nextFreeTurnTime;
    public int CurrentCoinsAmount => _currentCoinsAmount;
    public float FinalAngle => _finalAngle;
    /// <summary>The sector chosen by the last spin.</summary>
    public FortuneWheelSector? FinalSector => _finalSector;
    public int FinalSectorIndex => _finalSector is null ? -1 : Array.IndexOf(Sectors, _finalSector);
    /// <summary>Raised when a spin stops, with the index of its sector.</summary>
    public event Action<int>? SpinEnded;

    /// <summary>Takes the scene's settings (before the screen starts).</summary>
    public void Apply(FortuneWheelSettings settings)
    {
        settings.Validate();
        TurnCost = settings.TurnCost;
        TimerMaxHours = settings.TimerMaxHours;
        TimerMaxMinutes = settings.TimerMaxMinutes;
        TimerMaxSeconds = settings.TimerMaxSeconds;
        IsPaidTurnEnabled = settings.IsPaidTurnEnabled;
        IsFreeTurnEnabled = settings.IsFreeTurnEnabled;
        Sectors = settings.Sectors.Select(s => new FortuneWheelSector { RewardValue = s.Label, Probability = s.Weight }).ToArray();
        for (int i = 0; i < Sectors.Length; i++)
        {
            int prize = settings.Sectors[i].Prize;
            Sectors[i].RewardCallback = () => RewardCoins(prize);
        }
    }

    private GameManager Gm => GameManager.For(World);
    private MyPlayerData Profile => Gm.myPlayerData;
    private DateTime Now => new(World.Clock.Ticks);

    public override void Start()
    {
        // The profile's time replaces any kept on this device, so the period runs across devices.
        World.Prefs.SetString(LAST_FREE_TURN_TIME_NAME, Profile.GetLastFortuneTime());
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCounter(_currentCoinsAmount);
        foreach (var sector in Sectors)
            if (sector.ValueTextObject is { } label) label.Text = sector.RewardValue;
        if (IsFreeTurnEnabled)
        {
            if (!World.Prefs.HasKey(LAST_FREE_TURN_TIME_NAME)) World.Prefs.SetString(LAST_FREE_TURN_TIME_NAME, Ticks(Now));
            SetNextFreeTime();
        }
        else NextTurnTimerWrapper?.SetActive(false);
        OnShown();
    }

    /// <summary>Each time the screen is shown: the last change is no longer shown.</summary>
    public void OnShown() => DeltaCoinsText?.GameObject.SetActive(false);

    public override void Update()
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled && !_isFreeTurnAvailable) UpdateFreeTurnTimer();
        if (!_isStarted) return;

        _currentLerpRotationTime += World.Time.DeltaTime;
        if (_currentLerpRotationTime > SpinSeconds)
        {
            _currentLerpRotationTime = SpinSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360;
            if (Circle is not null) Circle.Rotation = _startAngle;
            var sector = _finalSector;
            sector?.RewardCallback?.Invoke();
            Invoke(nameof(HideCoinsDelta), 1f);
            SpinEnded?.Invoke(FinalSectorIndex);
            return;
        }
        float t = _currentLerpRotationTime / SpinSeconds;
        if (Circle is not null) Circle.Rotation = _startAngle + (_finalAngle - _startAngle) * WheelDraw.Eased(t);
    }

    // ---- the spin button ----

    /// <summary>True from a spin's request until the server has drawn its sector (or refused it).</summary>
    public bool IsAsking => _asking;
    private bool _asking;

    /// <summary>
    /// A free spin when one is ready; otherwise a paid one when paid spins are on and the coins suffice. The
    /// server checks the free spin on its own clock, takes the turn's cost, draws the sector and pays its prize;
    /// the wheel then turns to the sector it drew.
    /// </summary>
    public void TurnWheelButtonClick()
    {
        // A second spin while one turns would drop the first one's prize.
        if (_isStarted || _asking) return;
        if (_isFreeTurnAvailable) Ask(free: true);
        else if (IsPaidTurnEnabled && Profile.GetCoins() >= TurnCost) Ask(free: false);
    }

    private void Ask(bool free)
    {
        _asking = true;
        Online.CoinsWallet.Request(World, new Services.WheelSpin(free), result =>
        {
            _asking = false;
            if (Destroyed) return;
            TurnWheel(free, Math.Clamp(result.Sector ?? 0, 0, Math.Max(0, Sectors.Length - 1)));
        }, _ => _asking = false);
    }

    private void TurnWheel(bool isFree, int chosen)
    {
        _currentLerpRotationTime = 0;
        int n = Sectors.Length;
        if (n == 0) return;
        _finalSector = Sectors[chosen];
        _finalAngle = WheelDraw.SectorAngle(chosen, n) + ExtraDegrees;
        _isStarted = true;
        _previousCoinsAmount = _currentCoinsAmount;

        if (isFree)
        {
            // The server keeps the time of this free spin on its clock; the countdown here runs from the same moment on this device's.
            World.Prefs.SetString(LAST_FREE_TURN_TIME_NAME, Ticks(Now));
            SetNextFreeTime();
        }
        else
        {
            _currentCoinsAmount -= TurnCost;
            ShowDelta("-" + Decimal(TurnCost));
            Invoke(nameof(HideCoinsDelta), 1f);
            StartCounter();
        }
    }

    /// <summary>Shows a sector's prize on the wheel's own counter; the server paid it into the profile with the spin.</summary>
    public void RewardCoins(int awardCoins)
    {
        _currentCoinsAmount += awardCoins;
        ShowDelta("+" + Decimal(awardCoins));
        StartCounter();
    }

    // ---- the free spin ----

    /// <summary>Recomputes the next free time from the stored last free time.</summary>
    public void SetNextFreeTime()
    {
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        var last = ParseTicks(World.Prefs.GetString(LAST_FREE_TURN_TIME_NAME, "")) ?? Now;
        var period = new TimeSpan(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);
        _nextFreeTurnTime = DateTime.MaxValue - last < period ? DateTime.MaxValue : last + period;
        _isFreeTurnAvailable = false;
    }

    /// <summary>Forgets the last free spin on this device.</summary>
    public void ResetTimer() => World.Prefs.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    private void UpdateFreeTurnTimer()
    {
        var remaining = _nextFreeTurnTime - Now;
        (_timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds) = FreeTurnCountdown.Parts(remaining);
        if (!FreeTurnCountdown.IsReady(remaining))
        {
            FreeTurnIndicator?.SetActive(false);
            TimeToFreeTurnIndicator?.SetActive(true);
            var text = FreeTurnCountdown.Text(remaining);
            if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Text = text;
            if (timeToFreeText is not null) timeToFreeText.Text = text;
        }
        else
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Text = FreeTurnCountdown.ReadyText;
            _isFreeTurnAvailable = true;
        }
    }

    // ---- buttons ----

    private void ShowTurnButtons()
    {
        if (_isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            EnableButton(FreeTurnButton);
        }
        else if (IsPaidTurnEnabled)
        {
            ShowPaidTurnButton();
            if (!_isStarted && Profile.GetCoins() >= TurnCost) EnableButton(PaidTurnButton);
            else DisableButton(PaidTurnButton);
        }
        else
        {
            ShowFreeTurnButton();
            DisableButton(FreeTurnButton);
        }
    }

    // The free button lies over the paid one: showing it leaves the paid button as it was.
    private void ShowFreeTurnButton() => FreeTurnButton?.GameObject.SetActive(true);

    private void ShowPaidTurnButton()
    {
        PaidTurnButton?.GameObject.SetActive(true);
        FreeTurnButton?.GameObject.SetActive(false);
    }

    private static void EnableButton(Button? button)
    {
        if (button is null) return;
        button.Interactable = true;
        button.GameObject.Alpha = 1f;
    }

    private static void DisableButton(Button? button)
    {
        if (button is null) return;
        button.Interactable = false;
        button.GameObject.Alpha = 0.5f;
    }

    // ---- the coins shown on the wheel ----

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText is null) return;
        DeltaCoinsText.Text = text;
        DeltaCoinsText.GameObject.SetActive(true);
    }

    public void HideCoinsDelta() => DeltaCoinsText?.GameObject.SetActive(false);

    private void StartCounter()
    {
        _counter?.Stop();
        _counter = StartCoroutine(UpdateCoinsAmount());
    }

    private IEnumerator UpdateCoinsAmount()
    {
        const float seconds = 0.5f;
        for (float elapsed = 0; elapsed < seconds; elapsed += World.Time.DeltaTime)
        {
            ShowCounter((int)Math.Floor(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * (double)Math.Min(1f, elapsed * 2)));
            yield return null;
        }
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCounter(_currentCoinsAmount);
    }

    private void ShowCounter(int value)
    {
        if (CurrentCoinsText is not null) CurrentCoinsText.Text = Decimal(value);
    }

    // ---- plumbing ----

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Ticks(DateTime t) => Decimal(t.Ticks);

    private static DateTime? ParseTicks(string text)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks) : null;
}
