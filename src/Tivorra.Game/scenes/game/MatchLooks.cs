using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Match;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>Lifts a walking pawn's pictures in an arc on every square it steps over (the board only moves it along).</summary>
public sealed class PawnHop : Behaviour
{
    public LudoPawnController? Pawn;
    public ScreenObject?[] Pictures = Array.Empty<ScreenObject?>();
    /// <summary>Height of a hop, in design units.</summary>
    public float Height = 14f;

    /// <summary>Seconds of one bounce of a pawn that may move.</summary>
    public const float MovableBounceSeconds = 0.6f;

    private Vec2[] _rest = Array.Empty<Vec2>();
    private bool _walking;
    private double _since;
    private float _hop;

    public override void Start() => _rest = Pictures.Select(p => p?.Position ?? Vec2.Zero).ToArray();

    public override void Update()
    {
        if (Pawn is null) return;
        if (Pawn.IsWalking && !_walking)
        {
            _walking = true;
            _since = World.Time.Now;
            // Leaving or returning to the yard is one longer hop; a walk is one hop per square.
            _hop = Pawn.currentPosition <= 0 ? Pawn.MoveToStartPositionSpeed : Pawn.singlePathSpeed;
        }
        else if (!Pawn.IsWalking) _walking = false;

        float lift = 0;
        if (_walking)
        {
            double t = (World.Time.Now - _since) / Math.Max(0.01f, _hop);
            float phase = (float)(t - Math.Floor(t));
            lift = MathF.Sin(MathF.PI * phase) * Height;
        }
        else if (Pawn.highlight is { ActiveSelf: true } && !AccessibilitySettings.ReduceMotion(World))
        {
            // A pawn that may move bounces a little on its square, beside its pulsing ring.
            lift = MathF.Abs(MathF.Sin((float)World.Time.Now * MathF.PI / MovableBounceSeconds)) * Height * 0.4f;
        }
        for (int i = 0; i < Pictures.Length && i < _rest.Length; i++)
            if (Pictures[i] is { } p) p.Position = _rest[i] - new Vec2(0, lift);
    }
}

/// <summary>Colours a turn clock by the time left (calm, hurry, nearly out) and makes it throb at the end.</summary>
public sealed class ClockLook : Behaviour
{
    public Image? Ring;
    public UpdatePlayerTimer? Clock;

    public override void Update()
    {
        if (Ring is null) return;
        float fill = Ring.FillAmount;
        Ring.Tint = fill > 0.5f ? Palette.Success : fill > UpdatePlayerTimer.WarningShare ? Palette.Accent : Palette.Danger;
        float throb = fill < UpdatePlayerTimer.WarningShare && Clock is { paused: false } ? 1 + 0.04f * MathF.Sin((float)World.Time.Now * 12f) : 1;
        GameObject.Scale = new Vec2(throb, throb);
    }
}

/// <summary>Bobs an object up and down (the arrow over a dice that may be rolled).</summary>
public sealed class Bob : Behaviour
{
    public float Amplitude = 6f;
    public float Speed = 5f;
    private Vec2 _rest;

    public override void Start() => _rest = GameObject.Position;

    public override void Update()
        => GameObject.Position = AccessibilitySettings.ReduceMotion(World) ? _rest : _rest + new Vec2(0, MathF.Sin((float)World.Time.Now * Speed) * Amplitude);
}

/// <summary>Breathes an object's scale gently (the glow round a pawn that may be tapped).</summary>
public sealed class Pulse : Behaviour
{
    public float Amount = 0.1f;
    public float Speed = 6f;

    public override void Update()
    {
        // With reduced motion the glow holds still at its full size: it stays just as visible.
        float s = AccessibilitySettings.ReduceMotion(World) ? 1 + Amount : 1 + Amount * (0.5f + 0.5f * MathF.Sin((float)World.Time.Now * Speed));
        GameObject.Scale = new Vec2(s, s);
    }
}

/// <summary>
/// Gives a seat panel's border the seat's colour once the match has drawn it (from the dice background's tint),
/// and lights the panel up in that colour while the seat's clock runs (its turn).
/// </summary>
public sealed class SeatAccent : Behaviour
{
    public Panel? Border;
    public Image? Source;
    public ScreenObject? Clock;
    public Panel? Glow;
    /// <summary>The dice plate: shown while the seat's dice or its place badge is.</summary>
    public ScreenObject? Plate;
    public ScreenObject? Dice;
    public ScreenObject? Badge;

    public override void Update()
    {
        if (Border is null || Source is null) return;
        if (Plate is not null && Dice is not null)
            Plate.SetActive(Dice.Children.Any(d => d.ActiveSelf) || Badge is { ActiveSelf: true });
        var colour = Source.Tint;
        bool turn = Clock is { ActiveSelf: true };
        Border.BorderColor = colour.WithAlpha(turn ? (byte)255 : (byte)200);
        Border.BorderWidth = turn ? 4 : 3;
        if (Glow is not null)
        {
            Glow.GameObject.SetActive(turn);
            float breathe = AccessibilitySettings.ReduceMotion(World) ? 1 : 0.5f + 0.5f * MathF.Sin((float)World.Time.Now * 4f);
            Glow.ShadowColor = colour.WithAlpha(0.45f + 0.25f * breathe);
        }
    }
}

/// <summary>
/// Applies the animation speed of the settings to the pawns: hops, entries and the hand-over after a move take
/// their time divided by the speed's factor. Offline every seat is drawn on this device and all speed up;
/// online only the local seat's pawns do, and the others keep the table's timing.
/// </summary>
public sealed class AnimationSpeedApplier : Behaviour
{
    public LudoPawnController[] Own = Array.Empty<LudoPawnController>();
    public LudoPawnController[] Others = Array.Empty<LudoPawnController>();
    private readonly Dictionary<LudoPawnController, (float Hop, float Entry, float HandOver)> _base = new();
    private AnimationSpeed? _applied;
    private bool? _offline;

    public override void Update()
    {
        var speed = AccessibilitySettings.Speed(World);
        bool offline = GameManager.For(World).offlineMode;
        if (_applied == speed && _offline == offline) return;
        _applied = speed; _offline = offline;
        float divisor = AccessibilitySettings.SpeedDivisor(speed);
        foreach (var pawn in Own) Apply(pawn, divisor);
        foreach (var pawn in Others) Apply(pawn, offline ? divisor : 1);
    }

    private void Apply(LudoPawnController pawn, float divisor)
    {
        if (!_base.TryGetValue(pawn, out var b)) _base[pawn] = b = (pawn.singlePathSpeed, pawn.MoveToStartPositionSpeed, pawn.handOverSeconds);
        pawn.singlePathSpeed = b.Hop / divisor;
        pawn.MoveToStartPositionSpeed = b.Entry / divisor;
        pawn.handOverSeconds = b.HandOver / divisor;
    }
}
