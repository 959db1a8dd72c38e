using Microsoft.IdentityModel.JsonWebTokens;
using Tivorra.Server.Security;
using Tivorra.Server.Social;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

/// <summary>
/// The exact tokens the server issues for a fixed key and moment, and the moments each kind is accepted at: a
/// token handed out by an earlier build must keep verifying, so the signed form of each kind must not drift.
/// </summary>
public sealed class TokenFormatTests
{
    private static readonly DateTimeOffset Moment = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30), RoomLifetime = TimeSpan.FromHours(1);
    private static SigningKey Key => new(Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray());

    private const string Session =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJhdWQiOiJ0aXZvcnJhLXNlc3Npb24iLCJpc3MiOiJ0aXZvcnJhIiwiZXhwIjoxNzc0OTU4NDAwLCJpYXQiOjE3NzIzNjY0MDAsIm5iZiI6MTc3MjM2NjQwMCwic3ViIjoiUDEiLCJzdGFtcCI6InN0YW1wLTEifQ.1IMcp5lxfXOJ5CMP8QPsnS1EEv0U6rWGpkZsUW4aXm8";
    private const string Room =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJhdWQiOiJ0aXZvcnJhLXJvb20iLCJpc3MiOiJ0aXZvcnJhIiwiZXhwIjoxNzcyMzcwMDAwLCJpYXQiOjE3NzIzNjY0MDAsIm5iZiI6MTc3MjM2NjQwMCwic3ViIjoiUDEiLCJhcHAiOiJhcHAtMSIsInN0YW1wIjoic3RhbXAtMSJ9.haxPnlOAnd5bMha1Iw-5VB7r95IuoffYUHbv2Xe002I";
    // Earlier builds issued room tokens without the session stamp; they still verify, and the hubs refuse them.
    private const string RoomWithoutStamp =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJhdWQiOiJ0aXZvcnJhLXJvb20iLCJpc3MiOiJ0aXZvcnJhIiwiZXhwIjoxNzcyMzcwMDAwLCJpYXQiOjE3NzIzNjY0MDAsIm5iZiI6MTc3MjM2NjQwMCwic3ViIjoiUDEiLCJhcHAiOiJhcHAtMSJ9.jD-es-IVlHVyuDIoSGxtJ4EzH9NEiMuA0mHgVMPCwIM";
    private const string Social =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJhdWQiOiJ0aXZvcnJhLXNvY2lhbCIsImlzcyI6InRpdm9ycmEtc29jaWFsLXN0YW5kaW4iLCJleHAiOjE3NzIzNzM2MDAsImlhdCI6MTc3MjM2NjQwMCwibmJmIjoxNzcyMzY2NDAwLCJzdWIiOiJVMSIsInBlcm1zIjoicHVibGljX3Byb2ZpbGUsdXNlcl9mcmllbmRzIn0.xMfZQnmH6bBE19e6PpUxHexXtlA1OynSrkHjkwFAExE";

    // As the session bearer scheme reads them: claims under their own names.
    private static JsonWebTokenHandler Bearer => new() { MapInboundClaims = false };

    private static TokenService Tokens(TimeProvider time) => new(Key, time, SessionLifetime, RoomLifetime);

    [Fact]
    public void Each_kind_of_token_is_issued_exactly_as_before()
    {
        var time = new ManualTimeProvider(Moment);
        var tokens = Tokens(time);
        var session = tokens.IssueSession("P1", "stamp-1");
        var room = tokens.IssueRoomToken("P1", "app-1", "stamp-1");
        var social = new SocialTokens(Key, time).Issue("U1", ["public_profile", "user_friends"]);

        Assert.Equal((Session, Moment + SessionLifetime), (session.Token, session.ExpiresAt));
        Assert.Equal((Room, Moment + RoomLifetime), (room.Token, room.ExpiresAt));
        Assert.Equal((Social, Moment + SocialTokens.DefaultLifetime), (social.Token, social.ExpiresAt));
    }

    [Fact]
    public async Task Tokens_issued_before_still_say_what_they_said()
    {
        var time = new ManualTimeProvider(Moment);
        var tokens = Tokens(time);
        Assert.Equal(new RoomTokenClaims("P1", "app-1", "stamp-1"), await tokens.VerifyRoomTokenAsync(Room));
        Assert.Equal(new RoomTokenClaims("P1", "app-1", null), await tokens.VerifyRoomTokenAsync(RoomWithoutStamp));
        var social = await new SocialTokens(Key, time).VerifyAsync(Social);
        Assert.Equal("U1", social?.UserId);
        Assert.Equal(["public_profile", "user_friends"], social!.Permissions);
        var session = await Bearer.ValidateTokenAsync(Session, tokens.SessionValidation);
        Assert.True(session.IsValid, session.Exception?.Message);
        Assert.Equal(("P1", "stamp-1"), (session.ClaimsIdentity.Name, session.ClaimsIdentity.FindFirst(TokenService.SessionStampClaim)?.Value));
        // One kind is never taken for another.
        Assert.Null(await tokens.VerifyRoomTokenAsync(Session));
        Assert.Null(await tokens.VerifyRoomTokenAsync(Social));
        Assert.Null(await new SocialTokens(Key, time).VerifyAsync(Room));
        Assert.False((await Bearer.ValidateTokenAsync(Room, tokens.SessionValidation)).IsValid);
    }

    // Session and room tokens forgive a minute of clock difference at both ends; stand-in tokens only before they start.
    public static TheoryData<string, double, bool> Moments => new()
    {
        { "session", -59, true }, { "session", -61, false },
        { "session", 30 * 24 * 3600 + 59, true }, { "session", 30 * 24 * 3600 + 61, false },
        { "room", -59, true }, { "room", -61, false }, { "room", 3600 + 59, true }, { "room", 3600 + 61, false },
        { "social", -59, true }, { "social", -61, false }, { "social", 2 * 3600 - 1, true }, { "social", 2 * 3600 + 1, false },
    };

    [Theory, MemberData(nameof(Moments))]
    public async Task A_token_is_accepted_only_within_its_lifetime(string kind, double secondsAfterIssue, bool accepted)
    {
        var time = new ManualTimeProvider(Moment + TimeSpan.FromSeconds(secondsAfterIssue));
        var tokens = Tokens(time);
        bool valid = kind switch
        {
            "session" => (await Bearer.ValidateTokenAsync(Session, tokens.SessionValidation)).IsValid,
            "room" => await tokens.VerifyRoomTokenAsync(Room) is not null,
            _ => await new SocialTokens(Key, time).VerifyAsync(Social) is not null,
        };
        Assert.Equal(accepted, valid);
    }
}
