using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Tivorra.Protocol.Realtime;
using Microsoft.Net.Http.Headers;
using Tivorra.Server.Accounts;
using Tivorra.Server.Security;
using Tivorra.Server.Storage;

namespace Tivorra.Server.Realtime;

/// <summary>Turns a room-service token into the player id it was issued for, or null when it is not valid.</summary>
public interface IRoomTokenVerifier
{
    Task<string?> VerifyAsync(string token);
}

/// <summary>The backend's own room tokens, checked by <see cref="TokenService"/>, and only while the session they
/// were issued for lasts (the account's session stamp is unchanged).</summary>
internal sealed class TokenServiceRoomTokenVerifier(TokenService tokens, IAccountStore accounts, IOptions<RealtimeOptions> options) : IRoomTokenVerifier
{
    public async Task<string?> VerifyAsync(string token)
    {
        var claims = await tokens.VerifyRoomTokenAsync(token);
        if (claims?.SessionStamp is null) return null;
        var app = options.Value.ApplicationId;
        if (!string.IsNullOrWhiteSpace(app) && !string.Equals(app.Trim(), claims.ApplicationId, StringComparison.Ordinal)) return null;
        var current = await accounts.GetSessionStampAsync(claims.PlayerId, CancellationToken.None);
        return current is not null && Secrets.SameHash(current, claims.SessionStamp) ? claims.PlayerId : null;
    }
}

/// <summary>Closes every hub connection of a player whose sessions ended, on whichever server holds it.</summary>
internal sealed class RealtimeSessionsEnded(IGrainFactory grains) : ISessionsEnded
{
    public Task EndedAsync(string playerId) => grains.GetGrain<Grains.IPlayerGrain>(playerId).CloseAll();
}

/// <summary>
/// The realtime hubs' check of the room-service token, made at their endpoints (the negotiation and the connection)
/// before the hub sees the request. The token comes as "Authorization: Bearer ..." or, for transports that cannot
/// send headers, as the access_token query parameter. Without a valid one the request is answered 401 and no
/// connection is made; with one, the player id becomes the connection's user id, and nothing the client sends can
/// change it. Only that principal stays with the request for as long as the connection lasts (an authentication
/// scheme and an authorization policy would keep their handlers and results as well).
/// </summary>
internal static class RoomTokenGate
{
    /// <summary>The authentication type of the principal the gate signs a connection in with.</summary>
    public const string AuthenticationType = "TivorraRoomToken";
    private const int MaxTokenLength = 4096;

    /// <summary>Puts the check in front of the endpoint's own handling.</summary>
    public static void Require(EndpointBuilder endpoint)
    {
        var next = endpoint.RequestDelegate ?? throw new InvalidOperationException("A hub endpoint has no request delegate.");
        endpoint.RequestDelegate = http => SignIn(http, next);
    }

    /// <summary>True for the paths of the hubs, whose requests the gate checks (and the backend's session scheme leaves alone).</summary>
    public static bool Guards(PathString path) =>
        path.StartsWithSegments(RealtimeRoutes.RoomHub) || path.StartsWithSegments(RealtimeRoutes.ChatHub);

    private static async Task SignIn(HttpContext http, RequestDelegate next)
    {
        if (await PlayerOf(http) is not { } player)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.Headers[HeaderNames.WWWAuthenticate] = "Bearer";
            return;
        }
        // The player id is the connection's user id (the one claim SignalR reads); nothing else is kept.
        http.User = new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], AuthenticationType));
        await next(http);
    }

    private static async Task<string?> PlayerOf(HttpContext http)
    {
        var token = TokenOf(http.Request.Headers.Authorization.ToString()) ?? http.Request.Query["access_token"].ToString();
        if (string.IsNullOrWhiteSpace(token) || token.Length > MaxTokenLength) return null;
        return await http.RequestServices.GetRequiredService<IRoomTokenVerifier>().VerifyAsync(token);
    }

    private static string? TokenOf(string header) =>
        header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
}
