/*
 * Each frame eases one on/off fraction toward the sibling toggle's state and derives both knob
 * position and track colour from it.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Ui;

/// <summary>Slides a switch's knob and colours its track after the toggle's state.</summary>
public sealed class ToggleLook : Behaviour
{
    public Panel? Track;
    public ScreenObject? Knob;
    private float _at = -1;

    public override void Update()
    {
        var toggle = GameObject.GetComponent<Toggle>();
        if (toggle is null || Track is null || Knob is null) return;
        float target = toggle.IsOn ? 1 : 0;
        // Negative means not yet placed, so the first pass snaps; the cap at 1 stops long frames
        // overshooting.
        _at = _at < 0 ? target : _at + (target - _at) * Math.Min(1, World.Time.UnscaledDeltaTime * 14);
        float w = Track.GameObject.Size.X, h = Track.GameObject.Size.Y;
        // A 100 by 40 track moves the knob's x from 20 to 80.
        Knob.Position = new Vec2(h / 2 + (w - h) * _at, h / 2);
        Track.Fill = Color.Lerp(Theme.CardBorder, Theme.Accent, _at);
    }
}
