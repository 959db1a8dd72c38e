using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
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
/// The authentication scheme of the realtime hubs. The token comes as "Authorization: Bearer ..." or, for
/// transports that cannot send headers, as the access_token query parameter. The player id becomes the
/// connection's user id; nothing the client sends can change it.
/// </summary>
internal sealed class RoomTokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, IRoomTokenVerifier verifier)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "TivorraRoomToken";
    private const int MaxTokenLength = 4096;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = TokenOf(Request.Headers.Authorization.ToString()) ?? Request.Query["access_token"].ToString();
        if (string.IsNullOrWhiteSpace(token)) return AuthenticateResult.NoResult();
        if (token.Length > MaxTokenLength) return AuthenticateResult.Fail("The room token is too long.");
        var player = await verifier.VerifyAsync(token);
        if (player is null) return AuthenticateResult.Fail("The room token is not valid or has expired.");
        // The player id is the connection's user id (the one claim SignalR reads); nothing else is kept.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = 401;
        Response.Headers[HeaderNames.WWWAuthenticate] = "Bearer";
        return Task.CompletedTask;
    }

    private static string? TokenOf(string header) =>
        header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
}
