using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tivorra.Server.Security;

namespace Tivorra.Server.Social;

/// <summary>What a verified stand-in access token says.</summary>
public sealed record SocialTokenClaims(string UserId, IReadOnlyList<string> Permissions);

/// <summary>
/// Issues and verifies the social stand-in's access tokens (JWT, HMAC-SHA256). Their key is derived from the
/// server's signing key under a label of its own, and their issuer and audience differ from session and room
/// tokens, so none is accepted in place of another.
/// </summary>
public sealed class SocialTokens
{
    public const string Issuer = "tivorra-social-standin";
    public const string Audience = "tivorra-social";
    public const string PermissionsClaim = "perms";
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(2);

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;

    public SocialTokens(SigningKey key, TimeProvider time, TimeSpan? lifetime = null)
    {
        var derived = HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes("tivorra social stand-in tokens"));
        var securityKey = new SymmetricSecurityKey(derived);
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _time = time;
        _lifetime = lifetime ?? DefaultLifetime;
        _validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = securityKey,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = _time.GetUtcNow().UtcDateTime;
                return expires is { } e && now < e && (notBefore is not { } nb || nb <= now + TimeSpan.FromMinutes(1));
            },
        };
    }

    public IssuedToken Issue(string userId, IReadOnlyList<string> permissions)
    {
        var now = _time.GetUtcNow();
        var expires = now + _lifetime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = new Dictionary<string, object> { ["sub"] = userId, [PermissionsClaim] = string.Join(',', permissions) },
            SigningCredentials = _credentials,
        });
        return new IssuedToken(token, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The token's account and permissions, or null when it is forged, expired or not a stand-in token.</summary>
    public async Task<SocialTokenClaims?> VerifyAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid) return null;
        var user = result.ClaimsIdentity.FindFirst("sub")?.Value;
        if (string.IsNullOrEmpty(user)) return null;
        var perms = result.ClaimsIdentity.FindFirst(PermissionsClaim)?.Value ?? "";
        return new SocialTokenClaims(user, perms.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }
}
