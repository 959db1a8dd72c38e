namespace Tivorra.Server.Accounts;

/// <summary>The social-network user an access token belongs to.</summary>
public sealed record SocialIdentity(string UserId);

/// <summary>Asks the social network whose access token this is. A provider's verifier replaces the stand-in.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>The token's user, or null when the provider refuses the token.</summary>
    Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct);
}
