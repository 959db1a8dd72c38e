using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tivorra.Server.Security;

/// <summary>
/// One kind of the server's signed tokens (JWT, HMAC-SHA256): its key, issuer, audience and lifetime. A token
/// of one kind is never accepted as another, since each has an audience (or key) of its own. A token's clock may
/// run up to <see cref="ClockSkew"/> ahead; the expiry grace says how long after its expiry it is
/// still taken.
/// </summary>
internal sealed class SignedTokenKind(SymmetricSecurityKey key, string issuer, string audience, TimeSpan lifetime, TimeProvider time,
    TimeSpan expiryGrace)
{
    /// <summary>The claim that names the token's player or account.</summary>
    public const string SubjectClaim = "sub";
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly SigningCredentials _credentials = new(key, SecurityAlgorithms.HmacSha256);

    /// <summary>How a token of this kind is checked: signature, issuer, audience and lifetime.</summary>
    public TokenValidationParameters Validation { get; } = new()
    {
        ValidIssuer = issuer,
        ValidAudience = audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            return expires is { } e && now < e + expiryGrace && (notBefore is not { } nb || nb - ClockSkew <= now);
        },
        NameClaimType = SubjectClaim,
    };

    /// <summary>A token with these claims, valid from now for the kind's lifetime.</summary>
    public IssuedToken Issue(Dictionary<string, object> claims)
    {
        var now = time.GetUtcNow();
        var expires = now + lifetime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = claims,
            SigningCredentials = _credentials,
        });
        return new IssuedToken(token, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The claims of a valid token of this kind, or null when it is forged, expired or of another kind.</summary>
    public async Task<ClaimsIdentity?> VerifyAsync(string token)
    {
        var result = await _handler.ValidateTokenAsync(token, Validation);
        return result.IsValid ? result.ClaimsIdentity : null;
    }
}
