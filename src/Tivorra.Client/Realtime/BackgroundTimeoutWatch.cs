using Tivorra.Engine;

namespace Tivorra.Client.Realtime;

/// <summary>
/// Drops the room-service connection when the application has stayed in the background (the window
/// minimised) longer than the service's <see cref="SignalRRoomService.BackgroundTimeout"/>. Put it on an
/// object that survives scene loads; it counts unscaled frame time, so it follows virtual time in tests.
/// </summary>
public sealed class BackgroundTimeoutWatch : Behaviour
{
    private double _inBackgroundFor;

    /// <summary>The connection to watch.</summary>
    public SignalRRoomService? Service { get; set; }

    public override void Update()
    {
        if (Service is not { IsConnectedAndReady: true } service || !World.Platform.IsInBackground)
        {
            _inBackgroundFor = 0;
            return;
        }
        _inBackgroundFor += World.Time.UnscaledDeltaTime;
        if (_inBackgroundFor > service.BackgroundTimeout)
        {
            _inBackgroundFor = 0;
            service.DisconnectForBackground();
        }
    }
}
