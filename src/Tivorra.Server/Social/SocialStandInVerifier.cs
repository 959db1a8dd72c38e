using Tivorra.Server.Accounts;

namespace Tivorra.Server.Social;

/// <summary>
/// The backend's check of a social access token while the stand-in plays the social network: a token the
/// stand-in signed, not expired, for an account its directory still has; else one of the operator's listed
/// development tokens (<see cref="ServerSettings.SocialStandInTokens"/>). Everything else is refused.
/// </summary>
internal sealed class SocialStandInVerifier(SocialTokens tokens, SocialDirectory directory, ServerSettings settings) : ISocialTokenVerifier
{
    public async Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct)
    {
        if (await tokens.VerifyAsync(accessToken) is { } claims)
            return directory.Find(claims.UserId) is null ? null : new SocialIdentity(claims.UserId);
        return settings.SocialStandInTokens.TryGetValue(accessToken, out var listed) && !string.IsNullOrEmpty(listed)
            ? new SocialIdentity(listed)
            : null;
    }
}
