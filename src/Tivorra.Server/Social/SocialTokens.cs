using System.Security.Cryptography;
using System.Text;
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

    private readonly SignedTokenKind _tokens;

    public SocialTokens(SigningKey key, TimeProvider time, TimeSpan? lifetime = null)
    {
        var derived = HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes("tivorra social stand-in tokens"));
        // Unlike session tokens, a stand-in token is not taken after its expiry at all.
        _tokens = new SignedTokenKind(new SymmetricSecurityKey(derived), Issuer, Audience, lifetime ?? DefaultLifetime, time, expiryGrace: TimeSpan.Zero);
    }

    public IssuedToken Issue(string userId, IReadOnlyList<string> permissions) =>
        _tokens.Issue(new Dictionary<string, object> { [SignedTokenKind.SubjectClaim] = userId, [PermissionsClaim] = string.Join(',', permissions) });

    /// <summary>The token's account and permissions, or null when it is forged, expired or not a stand-in token.</summary>
    public async Task<SocialTokenClaims?> VerifyAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        if (await _tokens.VerifyAsync(token) is not { } claims) return null;
        var user = claims.FindFirst(SignedTokenKind.SubjectClaim)?.Value;
        if (string.IsNullOrEmpty(user)) return null;
        var perms = claims.FindFirst(PermissionsClaim)?.Value ?? "";
        return new SocialTokenClaims(user, perms.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }
}
