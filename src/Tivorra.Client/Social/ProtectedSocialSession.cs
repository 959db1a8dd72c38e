/*
 * Stores the sign-in token as one JSON text under a single key, so that Load can restore what Save
 * wrote.
 */
using System.Text.Json;
using Tivorra.Game.Online;
using Tivorra.Game.Services;

namespace Tivorra.Client.Social;

/// <summary>The social network's session kept in the device's protected credentials store, never in the plain preferences.</summary>
public sealed class ProtectedSocialSession(ProtectedCredentials store) : ISocialSessionStore
{
    public const string Key = "social_session";

    /// <summary>
    /// These property names are the stored JSON's names; renaming one makes sessions saved earlier
    /// load without that value.
    /// </summary>
    private sealed record Stored(string Token, string UserId, string[] Permissions, DateTimeOffset ExpiresAt);

    /// <summary>
    /// Missing, empty or malformed text, or a blank token or user id, gives null. The expiry is
    /// returned without being compared to the clock.
    /// </summary>
    public SocialAccessToken? Load()
    {
        if (store.Get(Key) is not { Length: > 0 } text) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(text);
            return s is { Token.Length: > 0, UserId.Length: > 0 } ? new SocialAccessToken(s.Token, s.UserId, s.Permissions ?? [], s.ExpiresAt) : null;
        }
        catch (JsonException) { return null; }
    }

    public void Save(SocialAccessToken token) =>
        store.Set(Key, JsonSerializer.Serialize(new Stored(token.TokenString, token.UserId, token.Permissions.ToArray(), token.ExpirationTime)));

    public void Clear() => store.Delete(Key);
}
