using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>
/// Shows the splash screen's hint while the player's profile writes have been waiting too long
/// (<see cref="ProfileWriteQueue.IsStalled"/>): the sign-in cannot go on until they are stored, and the
/// queue keeps retrying them on its own.
/// </summary>
public sealed class SplashConnectingState : Behaviour
{
    public const string HintText = "This is taking longer than usual. Check your internet connection: Tivorra keeps retrying on its own.";
    public const float Interval = 0.5f;

    /// <summary>The hint line, hidden while writes go through.</summary>
    public ScreenObject? hint;

    public override void Start()
    {
        hint?.SetActive(false);
        Invoke(nameof(Refresh), Interval);
    }

    public void Refresh()
    {
        hint?.SetActive(ProfileWriteQueue.For(World).IsStalled);
        Invoke(nameof(Refresh), Interval);
    }
}
