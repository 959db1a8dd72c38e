using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime;

/// <summary>The refusals the hubs answer with.</summary>
internal static class HubRefusal
{
    public static RealtimeError RateLimited { get; } = new(RealtimeErrors.RateLimited, "Too many calls on this connection; slow down.");
}
