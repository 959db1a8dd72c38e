namespace Tivorra.Server.Accounts;

/// <summary>The social-network user an access token belongs to.</summary>
public sealed record SocialIdentity(string UserId);

/// <summary>Asks the social network whose access token this is. A provider's verifier replaces the stand-in.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>The token's user, or null when the provider refuses the token.</summary>
    Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct);
}

/// <summary>Accepts only the tokens listed in the settings (<see cref="ServerSettings.SocialStandInTokens"/>);
/// with none listed, every token is refused. Stands in until a social-network provider is wired in.</summary>
internal sealed class StandInSocialTokenVerifier(ServerSettings settings) : ISocialTokenVerifier
{
    public Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct) =>
        Task.FromResult(settings.SocialStandInTokens.TryGetValue(accessToken, out var userId) && !string.IsNullOrEmpty(userId)
            ? new SocialIdentity(userId)
            : null);
}
