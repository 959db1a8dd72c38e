using Tivorra.Engine;

namespace Tivorra.Game.Menu.Wheel;

/// <summary>One sector of the fortune wheel, in wheel order: its label, its weight in the draw and what it pays.</summary>
public sealed class FortuneWheelSector
{
    /// <summary>The sector's label on the wheel, when it has one.</summary>
    public Label? ValueTextObject;
    /// <summary>The text the label shows (not tied to the amount paid).</summary>
    public string RewardValue = "100";
    /// <summary>The sector's weight in the draw.</summary>
    public int Probability = 100;
    /// <summary>Runs when the wheel stops on this sector (the scene binds it to the coin prize).</summary>
    public Action? RewardCallback;
}
