using System.Security.Claims;
using Microsoft.IdentityModel.Tokens;

namespace Tivorra.Server.Security;

/// <summary>A token and the moment it stops being accepted.</summary>
public sealed record IssuedToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>What a verified room-service token says. <see cref="SessionStamp"/> is the account's session stamp when
/// it was issued (null in tokens of earlier builds): the hubs take the token only while the stamp is current.</summary>
public sealed record RoomTokenClaims(string PlayerId, string ApplicationId, string? SessionStamp);

/// <summary>
/// Issues and verifies the server's signed tokens (JWT, HMAC-SHA256): session tokens that sign-in hands out and
/// every API call carries, and room-service tokens that name the player to the realtime hubs. The two kinds have
/// different audiences, so one is never accepted in place of the other.
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "tivorra";
    public const string SessionAudience = "tivorra-session";
    public const string RoomAudience = "tivorra-room";
    public const string SubjectClaim = SignedTokenKind.SubjectClaim;
    public const string SessionStampClaim = "stamp";
    public const string ApplicationClaim = "app";

    private readonly SignedTokenKind _session;
    private readonly SignedTokenKind _room;

    public TokenService(SigningKey key, TimeProvider time, TimeSpan sessionLifetime, TimeSpan roomTokenLifetime)
    {
        var securityKey = new SymmetricSecurityKey(key.Bytes);
        _session = new SignedTokenKind(securityKey, Issuer, SessionAudience, sessionLifetime, time, expiryGrace: SignedTokenKind.ClockSkew);
        _room = new SignedTokenKind(securityKey, Issuer, RoomAudience, roomTokenLifetime, time, expiryGrace: SignedTokenKind.ClockSkew);
    }

    /// <summary>How the session bearer scheme checks a token (the session stamp is checked against the store after it).</summary>
    public TokenValidationParameters SessionValidation => _session.Validation;

    public IssuedToken IssueSession(string playerId, string sessionStamp) =>
        _session.Issue(new() { [SubjectClaim] = playerId, [SessionStampClaim] = sessionStamp });

    public IssuedToken IssueRoomToken(string playerId, string applicationId, string sessionStamp) =>
        _room.Issue(new() { [SubjectClaim] = playerId, [ApplicationClaim] = applicationId, [SessionStampClaim] = sessionStamp });

    /// <summary>The player and application of a room-service token, or null when it is forged, expired or not one.</summary>
    public async Task<RoomTokenClaims?> VerifyRoomTokenAsync(string token)
    {
        if (await _room.VerifyAsync(token) is not { } claims) return null;
        var player = claims.FindFirst(SubjectClaim)?.Value;
        var app = claims.FindFirst(ApplicationClaim)?.Value;
        return player is null || app is null ? null : new RoomTokenClaims(player, app, claims.FindFirst(SessionStampClaim)?.Value);
    }

    /// <summary>The player id a verified principal stands for.</summary>
    public static string? PlayerIdOf(ClaimsPrincipal user) => user.FindFirst(SubjectClaim)?.Value;

    /// <summary>The session stamp of a verified session (checked against the account when the request came in).</summary>
    public static string? SessionStampOf(ClaimsPrincipal user) => user.FindFirst(SessionStampClaim)?.Value;
}
