using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tivorra.Server.Security;

/// <summary>A token and the moment it stops being accepted.</summary>
public sealed record IssuedToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>What a verified room-service token says.</summary>
public sealed record RoomTokenClaims(string PlayerId, string ApplicationId);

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
    public const string SubjectClaim = "sub";
    public const string SessionStampClaim = "stamp";
    public const string ApplicationClaim = "app";
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly SigningCredentials _credentials;
    private readonly TimeProvider _time;
    private readonly TimeSpan _sessionLifetime;
    private readonly TimeSpan _roomLifetime;

    public TokenService(SigningKey key, TimeProvider time, TimeSpan sessionLifetime, TimeSpan roomTokenLifetime)
    {
        var securityKey = new SymmetricSecurityKey(key.Bytes);
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _time = time;
        _sessionLifetime = sessionLifetime;
        _roomLifetime = roomTokenLifetime;
        SessionValidation = Validation(securityKey, SessionAudience);
        RoomValidation = Validation(securityKey, RoomAudience);
    }

    /// <summary>How the session bearer scheme checks a token (the session stamp is checked against the store after it).</summary>
    public TokenValidationParameters SessionValidation { get; }
    private TokenValidationParameters RoomValidation { get; }

    public IssuedToken IssueSession(string playerId, string sessionStamp) =>
        Issue(SessionAudience, _sessionLifetime, new() { [SubjectClaim] = playerId, [SessionStampClaim] = sessionStamp });

    public IssuedToken IssueRoomToken(string playerId, string applicationId) =>
        Issue(RoomAudience, _roomLifetime, new() { [SubjectClaim] = playerId, [ApplicationClaim] = applicationId });

    /// <summary>The player and application of a room-service token, or null when it is forged, expired or not one.</summary>
    public async Task<RoomTokenClaims?> VerifyRoomTokenAsync(string token)
    {
        var result = await _handler.ValidateTokenAsync(token, RoomValidation);
        if (!result.IsValid) return null;
        var player = result.ClaimsIdentity.FindFirst(SubjectClaim)?.Value;
        var app = result.ClaimsIdentity.FindFirst(ApplicationClaim)?.Value;
        return player is null || app is null ? null : new RoomTokenClaims(player, app);
    }

    /// <summary>The player id a verified principal stands for.</summary>
    public static string? PlayerIdOf(ClaimsPrincipal user) => user.FindFirst(SubjectClaim)?.Value;

    private IssuedToken Issue(string audience, TimeSpan lifetime, Dictionary<string, object> claims)
    {
        var now = _time.GetUtcNow();
        var expires = now + lifetime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = claims,
            SigningCredentials = _credentials,
        });
        return new IssuedToken(token, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    private TokenValidationParameters Validation(SecurityKey key, string audience) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = _time.GetUtcNow().UtcDateTime;
            return expires is { } e && now < e + ClockSkew && (notBefore is not { } nb || nb - ClockSkew <= now);
        },
        NameClaimType = SubjectClaim,
    };
}
