/*
 * Checks which tokens open the room and chat connections, and which identity a connection then
 * carries. Each test takes or makes a token and presents it to the shared server through a raw hub
 * connection or through the game's own room client. The raw client shows the bare HTTP status and
 * hub answers, while RoomPlayerClient records the callbacks the game would see. The server
 * outlives a single test, so players that do connect get their names from Unique.Name or from a
 * fresh sign-in.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

[Collection(SharedServerCollection.Name)]
public sealed class AuthenticationTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Labels stand in the data because it is static and cannot reach the fixture's server; Token
    /// turns each into a real value while the test runs.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "none",
        "garbage",
        "signed by another key",
        "session token",
    };

    /// <summary>
    /// A label without a case of its own falls through to the session token, so a new entry in
    /// BadTokens needs a case here.
    /// </summary>
    private async Task<string?> Token(string kind)
    {
        switch (kind)
        {
            case "none": return null;
            case "garbage": return "not-a-token";
            case "signed by another key":
                // The token is a plain string, so it can be returned although the second server is
                // disposed on the way out.
                await using (var other = await TestServer.StartAsync()) return other.TokenFor("victim");
            default: return Server.SessionTokenFor("victim");
        }
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task AConnectionWithoutAValidRoomTokenIsRefused(string kind)
    {
        var token = await Token(kind);

        // The refusal comes from connecting itself, as an HTTP status, before a hub method can be
        // called.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => RawRoomClient.ConnectAsync(Server, token));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);

        // Chat is a separate endpoint with its own check, so the same token is tried there too.
        await using var chat = new HubConnectionBuilder()
            .WithUrl(new Uri(Server.BaseAddress, RealtimeRoutes.ChatHub), o => o.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        var chatRefused = await Assert.ThrowsAsync<HttpRequestException>(() => chat.StartAsync());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, chatRefused.StatusCode);
    }

    [Fact]
    public async Task TheGameClientReportsARefusedTokenAsItsDisconnectCause()
    {
        await using var p = new RoomPlayerClient(Server, Unique.Name("P")) { Token = "forged" };

        // Connect is called directly because the outcome awaited here is a disconnect.
        await p.Do(s => s.Connect(p.Token));

        Assert.Equal(DisconnectCause.InvalidAuthentication, await p.Calls.Next<DisconnectCause>("Disconnected"));
        Assert.Empty(p.Calls.Named("ConnectedToMaster"));
    }

    [Fact]
    public async Task TheNickNameIsTheTokensPlayerIdWhateverTheClientSends()
    {
        var mallory = Unique.Name("mallory");
        await using var raw = await RawRoomClient.ConnectAsync(Server, Server.TokenFor(mallory));
        await using var victim = new RoomPlayerClient(Server, Unique.Name("victim"));
        await victim.ConnectAsync();
        var name = Unique.Name("room");

        // Extra fields that name someone else are not part of the request and change nothing.
        var created = await raw.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom),
            new { Name = name, MaxPlayers = 4, NickName = victim.PlayerId, UserId = victim.PlayerId, ActorNumber = 9 });
        // The request must succeed: the extra fields are ignored, not refused.
        Assert.True(created.Succeeded);
        var session = await raw.Connection.InvokeAsync<RealtimeSession>(nameof(IRoomHub.GetSession));
        Assert.Equal(new RealtimeSession(mallory, mallory), session);
        await Assert.ThrowsAsync<HubException>(() => raw.Connection.InvokeAsync("SetNickName", victim.PlayerId));

        // The second player's view shows what others are told: the creator is actor 1 although it
        // sent 9, and the joiner is 2.
        var room = await victim.JoinAsync(name);

        Assert.Equal([(1, mallory, mallory), (2, victim.PlayerId, victim.PlayerId)],
            room.Players.Select(p => (p.ActorNumber, p.UserId, p.NickName)));
        Assert.Equal(victim.PlayerId, await victim.Read(s => s.NickName));
    }

    [Fact]
    public async Task ARoomTokenFromTheBackendsSignInOpensTheRoomService()
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        // A random custom id gives each run a new account.
        var login = await http.PostAsJsonAsync(Tivorra.Protocol.ApiRoutes.LoginWithCustomId,
            new Tivorra.Protocol.CustomIdLoginRequest(Guid.NewGuid().ToString(), CreateAccount: true));
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<Tivorra.Protocol.LoginResponse>())!;
        // The room token is requested with the session token as bearer, so this must be set before
        // the next call.
        http.DefaultRequestHeaders.Authorization = new("Bearer", session.SessionToken);
        var issued = await http.PostAsJsonAsync(Tivorra.Protocol.ApiRoutes.RoomToken(session.PlayerId),
            new Tivorra.Protocol.RoomTokenRequest(TestServer.ApplicationId));
        issued.EnsureSuccessStatusCode();
        var token = (await issued.Content.ReadFromJsonAsync<Tivorra.Protocol.RoomTokenResponse>())!.Token;

        // The name given here must not surface: the identity has to come from the issued token, as
        // the assertions below compare with the signed-in player's id.
        await using var p = new RoomPlayerClient(Server, "unused") { Token = token };
        await p.ConnectAsync();

        Assert.Equal(session.PlayerId, await p.Read(s => s.UserId));
        Assert.Equal(session.PlayerId, await p.Read(s => s.NickName));
    }
}
