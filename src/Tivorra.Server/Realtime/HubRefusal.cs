using Microsoft.AspNetCore.SignalR;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Server.Realtime;

/// <summary>A refused hub call. Its message ("Code: text") reaches the client; the connection stays.</summary>
internal static class HubRefusal
{
    public static HubException Of(RealtimeError error) => new(error.ToString());
    public static HubException Of(string code, string message) => new(code + ": " + message);
    public static HubException RateLimited() => Of(RealtimeErrors.RateLimited, "Too many calls on this connection; slow down.");
}
