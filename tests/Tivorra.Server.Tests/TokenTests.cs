using System.Net;
using System.Net.Http.Headers;
using Tivorra.Protocol;
using Tivorra.Server.Security;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class TokenTests : IAsyncLifetime
{
    private TestServer _server = null!;
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<HttpStatusCode> StatusWithBearer(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (await _server.Http.SendAsync(request)).StatusCode;
    }

    [Fact]
    public async Task The_room_token_names_the_player_and_the_hub_can_verify_it()
    {
        var client = _server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        var token = (await Call<string>((ok, err) => client.GetPhotonAuthenticationToken("  room-app  ", ok, err))).Ok();

        var claims = await _server.Service<TokenService>().VerifyRoomTokenAsync(token);
        Assert.Equal((id, "room-app"), (claims?.PlayerId, claims?.ApplicationId));
        Assert.Equal(await _server.Service<Tivorra.Server.Storage.IAccountStore>().GetSessionStampAsync(id, default), claims?.SessionStamp);
        // A room token is no session token, and a session token is no room token.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusWithBearer(ApiRoutes.UserData(id), token));
        Assert.Null(await _server.Service<TokenService>().VerifyRoomTokenAsync(client.SessionToken!));
    }

    [Fact]
    public async Task Room_tokens_expire()
    {
        var client = _server.NewClient();
        (await client.Guest()).Ok();
        var token = (await Call<string>((ok, err) => client.GetPhotonAuthenticationToken("app", ok, err))).Ok();
        _server.Time.Advance(_server.Settings.RoomTokenLifetime + TimeSpan.FromMinutes(2));
        Assert.Null(await _server.Service<TokenService>().VerifyRoomTokenAsync(token));
    }

    public static TheoryData<string> Tamperings => new() { "signature", "payload", "none", "garbage" };

    [Theory, MemberData(nameof(Tamperings))]
    public async Task A_tampered_session_token_is_refused(string how)
    {
        var client = _server.NewClient();
        var id = (await client.Guest()).Ok().PlayFabId;
        var parts = client.SessionToken!.Split('.');
        var forged = how switch
        {
            "signature" => $"{parts[0]}.{parts[1]}.{Flip(parts[2])}",
            "payload" => $"{parts[0]}.{Flip(parts[1])}.{parts[2]}",
            "none" => $"{B64("{\"alg\":\"none\",\"typ\":\"JWT\"}")}.{parts[1]}.",
            _ => "not-a-token",
        };
        Assert.Equal(HttpStatusCode.OK, await StatusWithBearer(ApiRoutes.UserData(id), client.SessionToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusWithBearer(ApiRoutes.UserData(id), forged));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusWithBearer(ApiRoutes.UserData(id), null));
    }

    [Fact]
    public async Task A_session_ends_after_its_lifetime()
    {
        var client = _server.NewClient();
        (await client.Guest()).Ok();
        (await client.Write(("Seq", "1"))).Ok();
        _server.Time.Advance(_server.Settings.SessionLifetime + TimeSpan.FromMinutes(2));
        var error = (await client.Write(("Seq", "2"))).Failed();
        Assert.Equal((ErrorCodes.NotAuthenticated, false), (error.Code, error.Transient));
        Assert.Contains("sign in again", error.Message);
    }

    [Fact]
    public async Task The_generated_signing_key_is_private_and_outlives_a_restart()
    {
        using var folder = new TempFolder();
        var settings = TestServer.BaseSettings(folder.Path);
        string token, id;
        await using (var first = await ServerHost.StartAsync(settings))
        {
            using var client = new Client.HttpBackend(first.BaseAddress, new TestDispatcher());
            id = (await client.Guest()).Ok().PlayFabId;
            token = client.SessionToken!;
        }
        var keyFile = Path.Combine(folder.Path, SigningKey.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        await using var second = await ServerHost.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = second.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.UserData(id));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_configured_key_signs_instead_and_a_short_one_is_refused()
    {
        using var folder = new TempFolder();
        var key = Convert.ToBase64String(new byte[32].Select((_, i) => (byte)i).ToArray());
        await using (await ServerHost.StartAsync(TestServer.BaseSettings(folder.Path) with { TokenSigningKey = key }))
            Assert.False(File.Exists(Path.Combine(folder.Path, SigningKey.FileName)));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerHost.StartAsync(TestServer.BaseSettings(folder.Path) with { TokenSigningKey = Convert.ToBase64String(new byte[16]) }));
        Assert.Contains("32 bytes", e.Message);
    }

    private static string Flip(string part) => (part[0] == 'A' ? 'B' : 'A') + part[1..];
    private static string B64(string s) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
