using System.Globalization;
using Tivorra.Engine;

namespace Tivorra.Game.Match;

/// <summary>
/// The "reconnecting…" mark on a seat's panel while the server holds the seat of a player whose connection dropped:
/// it counts down the seconds the seat is still held (on real time, as the server's clock runs).
/// </summary>
public sealed class ReconnectingMark : Behaviour
{
    public const string Text = "reconnecting…";

    /// <summary>The countdown's label ("54").</summary>
    public Label? Countdown;
    private double _until;

    /// <summary>Whole seconds still held.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, _until - World.Time.RealNow));

    public void Show(float seconds)
    {
        _until = World.Time.RealNow + Math.Max(0, seconds);
        GameObject.SetActive(true);
        Update();
    }

    public void Hide() => GameObject.SetActive(false);

    public override void Update()
    {
        if (Countdown is not null) Countdown.Text = SecondsLeft.ToString(CultureInfo.InvariantCulture);
    }
}
