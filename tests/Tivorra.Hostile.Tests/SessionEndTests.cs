/*
 * Checks that a password reset cuts off what the old session opened: live room and chat
 * connections are closed, and the earlier room token is turned away with 401. The test registers
 * two accounts, connects both, resets the password of one by the mailed code, and then compares
 * the two. The second account is the control that must stay connected. The mail is read from the
 * outbox folder in the server's data directory, so the whole path runs without a mail server.
 */
using System.Net;
using System.Text.RegularExpressions;
using MimeKit;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>A password reset ends the account's sessions, and with them what they opened on the realtime hubs.</summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own server and
    /// an empty outbox.
    /// </summary>
    private HostileServer _server = null!;
    public async Task InitializeAsync() => _server = await HostileServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<(Player Player, string Email)> RegisteredAsync()
    {
        // A random address keeps the two registrations of one test apart.
        var email = $"ann.{Guid.NewGuid():N}@example.com";
        var login = await _server.PostAsync<LoginResponse>(ApiRoutes.Register, new RegisterRequest(email, "first-pass"), null);
        return (await _server.WithRoomTokenAsync(login.PlayerId, login.SessionToken), email);
    }

    private async Task ResetPasswordAsync(string email)
    {
        var outbox = Path.Combine(_server.DataDir, "outbox");
        using (var sent = await _server.SendAsync(HttpMethod.Post, ApiRoutes.SendRecoveryMail, new RecoveryMailRequest(email), null))
            Assert.Equal(HttpStatusCode.NoContent, sent.StatusCode);
        // Requires exactly one file in the outbox, so this method can run only once per server,
        // and nothing else in the test may send mail before it.
        var mail = MimeMessage.Load(Assert.Single(Directory.GetFiles(outbox)));
        // Takes the eight digits after "code: " from the plain text body. A change to the wording
        // of the mail breaks this match.
        var code = Regex.Match(mail.TextBody, @"code: (\d{8})").Groups[1].Value;
        using var reset = await _server.SendAsync(HttpMethod.Post, ApiRoutes.ResetPassword, new ResetPasswordRequest(email, code, "second-pass"), null);
        Assert.Equal(HttpStatusCode.NoContent, reset.StatusCode);
    }

    [Fact]
    public async Task AResetClosesTheOpenHubConnectionsAndTheEarlierRoomTokenOpensNoMore()
    {
        var (player, email) = await RegisteredAsync();
        var (bystander, _) = await RegisteredAsync();
        await using var rooms = await HubClient.RoomsAsync(_server, player);
        await using var chat = await HubClient.ChatAsync(_server, player);
        await using var otherRooms = await HubClient.RoomsAsync(_server, bystander);
        // Puts the player in a room, so the reset has to close a connection that is in use and not
        // only an idle one.
        Assert.Null((await rooms.Call<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2))).Error);

        await ResetPasswordAsync(email);

        Assert.True(await rooms.ClosedWithinPatience(), "the room connection stays open after the reset");
        Assert.True(await chat.ClosedWithinPatience(), "the chat connection stays open after the reset");
        foreach (var hub in new[] { RealtimeRoutes.RoomHub, RealtimeRoutes.ChatHub })
        {
            // The refusal comes while the connection starts, as an HTTP error with a status, and
            // not as a close after opening. ThrowsAsync accepts this exact exception type only.
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => HubClient.ConnectAsync(_server, hub, player.RoomToken));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        // Another player's connection is untouched, and the player's new sign-in connects again.
        Assert.Equal(bystander.PlayerId, (await otherRooms.Call<RealtimeSession>(nameof(IRoomHub.GetSession))).UserId);
        // Signing in with the new password gives a new session and from it a new room token; the
        // player id stays the same.
        var login = await _server.PostAsync<LoginResponse>(ApiRoutes.LoginWithEmail, new EmailLoginRequest(email, "second-pass"), null);
        await using var again = await HubClient.RoomsAsync(_server, await _server.WithRoomTokenAsync(login.PlayerId, login.SessionToken));
        Assert.Equal(player.PlayerId, (await again.Call<RealtimeSession>(nameof(IRoomHub.GetSession))).UserId);
    }
}
