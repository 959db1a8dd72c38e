using System.Net;
using System.Net.Http.Json;
using Tivorra.Protocol.Social;

namespace Tivorra.Social.Tests;

public sealed class DirectoryRulesTests : IAsyncLifetime
{
    private SocialServer _server = null!;
    private HttpClient _http = null!;
    public async Task InitializeAsync()
    {
        // The server has to be running before the HTTP client is built, because its address is
        // read from it.
        _server = await SocialServer.StartAsync();
        _http = new HttpClient { BaseAddress = _server.Address };
    }
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A picture the directory accepts, so that in the rows with a bad name the name is the only
    /// fault.
    /// </summary>
    private static readonly string Png = Convert.ToBase64String(Tivorra.Game.Scenes.Social.SocialPicture.GeneratePng("x"));

    /// <summary>
    /// Each row has one fault. The first four have a bad name: empty, blank, 41 characters long, or
    /// containing a tab. The others have a bad picture: valid Base64 of something else, text that
    /// is not Base64, and one whose size is the fault, 8 + 42 × 1024 = 43016 bytes.
    /// </summary>
    public static TheoryData<string, string> BadAccounts => new()
    {
        { "", Png },
        { "   ", Png },
        { new string('a', 41), Png },
        { "Tab\tName", Png },
        { "No Picture", Convert.ToBase64String("GIF89a not a png"u8.ToArray()) },
        { "Not Base64", "%%%" },
        { "Too Large", Convert.ToBase64String([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[42 * 1024]]) },
    };

    [Theory]
    [MemberData(nameof(BadAccounts))]
    public async Task A_blank_or_overlong_name_or_a_picture_that_is_no_small_png_makes_no_account(string name, string picture)
    {
        var answer = await _http.PostAsJsonAsync(SocialRoutes.Directory, new CreateSocialAccountRequest(name, picture));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The status alone would not show that nothing was stored. The list can be expected empty
        // because each row starts with a fresh server.
        var list = await _http.GetFromJsonAsync<SocialDirectoryResponse>(SocialRoutes.Directory);
        Assert.Empty(list!.Accounts);
    }

    [Theory]
    [InlineData(null, "me", HttpStatusCode.Unauthorized)]
    [InlineData("valid", "me/photos", HttpStatusCode.NotFound)]
    [InlineData("valid", "/me?fields=name", HttpStatusCode.OK)]
    public async Task Graph_requests_need_a_valid_token_and_a_known_path(string? token, string path, HttpStatusCode expected)
    {
        var (_, social, _) = _server.Client("Graph User");
        // Signs in for the row without a token as well, so that the missing header is the only
        // thing that row lacks.
        await Calls.Answer<Tivorra.Game.Services.SocialLoginResult>(done => social.LogInWithReadPermissions(["public_profile"], done));
        using var request = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.GraphPath(path));
        // Left out when the row's token is null. The word "valid" is only a marker, and the token
        // sent is the one from the sign-in.
        if (token is not null) request.Headers.Add(SocialRoutes.TokenHeader, social.CurrentAccessToken!.TokenString);
        var answer = await _http.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
    }

    [Fact]
    public async Task The_directory_survives_a_restart_of_the_server()
    {
        var (_, social, _) = _server.Client("Keeper");
        await Calls.Answer<Tivorra.Game.Services.SocialLoginResult>(done => social.LogInWithReadPermissions(["public_profile"], done));
        var before = await _http.GetFromJsonAsync<SocialDirectoryResponse>(SocialRoutes.Directory);
        await _server.RestartAsync();
        // Reads the address again after the restart instead of using the client whose base address
        // was set before it.
        using var http = new HttpClient { BaseAddress = _server.Address };
        var after = await http.GetFromJsonAsync<SocialDirectoryResponse>(SocialRoutes.Directory);
        // Compares ids and names in order, so the accounts must come back in the same sequence
        // too.
        Assert.Equal(before!.Accounts.Select(a => (a.UserId, a.Name)), after!.Accounts.Select(a => (a.UserId, a.Name)));
    }
}
