using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Protocol;
using Tivorra.Server.Security;
using Tivorra.Server.Social;
using static Tivorra.Social.Tests.Calls;

namespace Tivorra.Social.Tests;

public sealed class SocialSignInTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync before the
    /// body, so each test has its own server and the null! is never seen by a test.
    /// </summary>
    private SocialServer _server = null!;
    public async Task InitializeAsync() => _server = await SocialServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A closed sign-in window comes back as a normal result, with Cancelled set and AccessToken
    /// null. Tests that use the token with ! therefore have to give the client an account name
    /// first.
    /// </summary>
    private static Task<SocialLoginResult> LogIn(StandInSocialNetwork social) =>
        Answer<SocialLoginResult>(done => social.LogInWithReadPermissions(["public_profile", "email"], done));

    [Fact]
    public async Task A_new_stand_in_account_signs_in_to_the_backend_and_a_second_sign_in_finds_the_same_player()
    {
        // The name is the directory account that the sign-in will pick. With null no account is
        // picked, which counts as closing the window.
        var (backend, social, _) = _server.Client("Ann Social");
        var login = await LogIn(social);
        Assert.False(login.Cancelled);
        Assert.Equal(new[] { "public_profile", "email" }, login.AccessToken!.Permissions);

        var first = await Ask<LoginResult>((ok, error) => backend.LoginWithFacebook(login.AccessToken.TokenString, true, ok, error));
        Assert.True(first.NewlyCreated);
        // The sign-in is followed by two separate requests, one for the initial data and one for
        // the starting coins. Each is awaited, so both are answered before GetUserData reads the
        // result.
        await Ask((ok, error) => backend.UpdateUserData(new Dictionary<string, string>(MyPlayerData.InitialUserData(true)), ok, error));
        await Ask<WalletResult>((ok, error) => backend.Wallet(new StartingCoins(), ok, error));
        var data = await Ask<IReadOnlyDictionary<string, UserDataRecord>>((ok, error) => backend.GetUserData(first.PlayFabId, ok, error));
        // User data is stored as text, so the coins are compared with the string "20000" and not
        // with a number.
        Assert.Equal(("20000", "fb"), (data["Coins"].Value, data["AvatarIndex"].Value));

        // Another device picks the same directory account and lands on the same player.
        var (backend2, social2, _) = _server.Client("Ann Social");
        var again = await LogIn(social2);
        // Only the user id has to be the same on both devices. The token strings are not compared,
        // since each login may issue its own.
        Assert.Equal(login.AccessToken.UserId, again.AccessToken!.UserId);
        var second = await Ask<LoginResult>((ok, error) => backend2.LoginWithFacebook(again.AccessToken.TokenString, true, ok, error));
        // The second sign-in passes the same true as the first, so NewlyCreated can differ only
        // because the player already exists.
        Assert.Equal((first.PlayFabId, false), (second.PlayFabId, second.NewlyCreated));
    }

    [Fact]
    public async Task Closing_the_sign_in_window_cancels_without_a_token()
    {
        var (_, social, _) = _server.Client(null);
        var login = await LogIn(social);
        Assert.True(login.Cancelled);
        Assert.Null(login.AccessToken);
        // The cancelled login must leave no session in the client either, besides returning an
        // empty result.
        Assert.False(social.IsLoggedIn);
    }

    [Fact]
    public async Task Graph_requests_answer_name_picture_and_friends_from_the_directory()
    {
        // Bob signs in as well because his user id is read from CurrentAccessToken further down,
        // to be compared with the id in the friends list.
        var (_, bob, _) = _server.Client("Bob");
        await LogIn(bob);
        var (_, ann, _) = _server.Client("Ann");
        await LogIn(ann);

        // This path has no leading slash and the next ones do, so both spellings have to be
        // understood.
        var name = await Answer<GraphResult>(done => ann.GraphRequest("me?fields=name", HttpMethod.Post, done));
        Assert.Equal("Ann", JsonDocument.Parse(name.RawResult).RootElement.GetProperty("name").GetString());

        var picture = await Answer<GraphResult>(done => ann.GraphRequest("/me?fields=picture.width(200).height(200)", HttpMethod.Post, done));
        var url = JsonDocument.Parse(picture.RawResult).RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        using var http = new HttpClient();
        // The address is fetched with a plain HttpClient that carries no token, so the picture has
        // to be readable without one.
        var png = await http.GetByteArrayAsync(url);
        // These four bytes open the PNG signature, which tells a picture from, say, an error page
        // in text.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);

        var friends = await Answer<GraphResult>(done => ann.GraphRequest(
            "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", HttpMethod.Get, done));
        var data = JsonDocument.Parse(friends.RawResult).RootElement.GetProperty("data");
        // The whole list is compared, so this also checks that Ann is not offered as her own
        // friend.
        Assert.Equal(new[] { "Bob" }, data.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(bob.CurrentAccessToken!.UserId, data[0].GetProperty("id").GetString());
    }

    [Fact]
    public async Task An_invitation_is_delivered_to_the_invited_account_only()
    {
        var (_, bob, bobDirectory) = _server.Client("Bob");
        await LogIn(bob);
        // Cid takes no part in the invitation. He is signed in so that his empty inbox can show
        // that it went to the named id alone.
        var (_, cid, cidDirectory) = _server.Client("Cid");
        await LogIn(cid);
        var (_, ann, _) = _server.Client("Ann");
        await LogIn(ann);

        var sent = await Answer<AppRequestResult>(done => ann.AppRequest(StaticStrings.facebookInviteMessage, [bob.CurrentAccessToken!.UserId], "", "", done));
        Assert.Null(sent.Error);
        Assert.Equal(new[] { bob.CurrentAccessToken!.UserId }, sent.To);

        var received = (await bobDirectory.ReceivedAppRequestsAsync(bob.CurrentAccessToken.TokenString)).Data;
        // Single throws on an empty list and on a second entry, so an invitation delivered twice
        // fails here too.
        Assert.Equal(("Ann", "Come play this great game!"), (received.Single().FromName, received.Single().Message));
        Assert.Empty((await cidDirectory.ReceivedAppRequestsAsync(cid.CurrentAccessToken!.TokenString)).Data);
    }

    [Fact]
    public async Task Linking_moves_the_social_account_and_pays_15000_on_the_balance()
    {
        // The social account first belongs to player A.
        var (a, socialA, _) = _server.Client("Linker");
        var token = (await LogIn(socialA)).AccessToken!;
        var playerA = await Ask<LoginResult>((ok, error) => a.LoginWithFacebook(token.TokenString, true, ok, error));

        // A guest B links it from the menu with force-link on, then writes the link batch.
        var (b, socialB, _) = _server.Client("Linker");
        // A new Guid as the custom id makes sure that B is a fresh guest and not a player known
        // from before.
        var guest = await Ask<LoginResult>((ok, error) => b.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, error));
        await Ask<WalletResult>((ok, error) => b.Wallet(new StartingCoins(), ok, error));
        // The balance is read after the starting coins and before the link, so the final check
        // measures just the rise and does not depend on the starting sum.
        var record = new MyPlayerData(await Ask<IReadOnlyDictionary<string, UserDataRecord>>((ok, error) => b.GetUserData(guest.PlayFabId, ok, error)), false);
        var linkToken = (await LogIn(socialB)).AccessToken!;

        // Without force the link is refused while A holds the account. The same token is then used
        // again with force, so the refusal must not spoil it.
        var refused = await Refused(Ask((ok, error) => b.LinkFacebookAccount(linkToken.TokenString, false, ok, error)));
        Assert.Equal(ErrorCodes.LinkedAccountAlreadyClaimed, refused.Code);

        await Ask((ok, error) => b.LinkFacebookAccount(linkToken.TokenString, true, ok, error));
        // The batch holds profile fields and no coins, so the 15000 found later has to come from
        // SocialLinkBonus.
        await Ask((ok, error) => b.UpdateUserData(new Dictionary<string, string>
        {
            ["LoggedType"] = "Facebook",
            ["FacebookID"] = linkToken.UserId,
            ["PlayerAvatarUrl"] = "",
            [MyPlayerData.PlayerName] = "Linker",
            [MyPlayerData.AvatarIndexKey] = "fb",
        }, ok, error));
        await Ask<WalletResult>((ok, error) => b.Wallet(new SocialLinkBonus(), ok, error));
        var after = new MyPlayerData(await Ask<IReadOnlyDictionary<string, UserDataRecord>>((ok, error) => b.GetUserData(guest.PlayFabId, ok, error)), false);
        Assert.Equal(record.GetCoins() + 15000, after.GetCoins());

        // The social sign-in now lands on B, not on A.
        var (c, _, _) = _server.Client(null);
        // This client never logs in to the social network. It presents the token B obtained, so
        // the player is found from the token and not from the client that sends it.
        var signIn = await Ask<LoginResult>((ok, error) => c.LoginWithFacebook(linkToken.TokenString, true, ok, error));
        Assert.Equal(guest.PlayFabId, signIn.PlayFabId);
        Assert.NotEqual(playerA.PlayFabId, signIn.PlayFabId);
    }

    public static TheoryData<string> ForgedTokens => new() { "forged", "" , "a.b.c" };

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task A_made_up_token_is_refused(string token)
    {
        var (backend, _, _) = _server.Client(null);
        var error = await Refused(Ask<LoginResult>((ok, e) => backend.LoginWithFacebook(token, true, ok, e)));
        // Either code counts as a refusal. The test does not fix which of the two each string
        // gets.
        Assert.Contains(error.Code, new[] { ErrorCodes.InvalidSocialToken, ErrorCodes.InvalidParams });
    }

    [Fact]
    public async Task A_token_signed_with_another_key_or_altered_is_refused()
    {
        var (backend, social, _) = _server.Client("Eve");
        var real = (await LogIn(social)).AccessToken!;

        // The token carries the real user id and a current lifetime, so neither of these gives a
        // reason to refuse it and the signature has to decide.
        var otherKey = new SocialTokens(new SigningKey(new byte[32]), TimeProvider.System).Issue(real.UserId, ["public_profile"]).Token;
        var parts = real.TokenString.Split('.');
        // The middle part of a JWT is its payload as base64url text. The user id in it is swapped
        // while the header and signature stay as they were, so the signature no longer matches the
        // content.
        var payload = Base64UrlEncoder.Decode(parts[1]).Replace(real.UserId, "sb00000000000000");
        var altered = parts[0] + "." + Base64UrlEncoder.Encode(payload) + "." + parts[2];
        // A session token of the backend is no social token either.
        var guest = await Ask<LoginResult>((ok, e) => _server.Client(null).Backend.LoginWithCustomId(Guid.NewGuid().ToString("D"), true, ok, e));

        foreach (var forged in new[] { otherKey, altered, guest.SessionTicket })
        {
            var error = await Refused(Ask<LoginResult>((ok, e) => backend.LoginWithFacebook(forged, true, ok, e)));
            Assert.Equal(ErrorCodes.InvalidSocialToken, error.Code);
        }
    }

    [Fact]
    public async Task An_expired_token_is_refused_for_sign_in_link_and_graph()
    {
        var (backend, social, directory) = _server.Client("Old");
        var user = (await LogIn(social)).AccessToken!.UserId;
        // The issuer takes its time from the TimeProvider, so a clock one day back gives a token
        // that has run out by now. This holds as long as tokens live for less than a day.
        var yesterday = new FixedTime(DateTimeOffset.UtcNow.AddDays(-1));
        var expired = new SocialTokens(new SigningKey(_server.Key), yesterday).Issue(user, ["public_profile"]).Token;
        var stillValid = new SocialTokens(new SigningKey(_server.Key), TimeProvider.System).Issue(user, ["public_profile"]).Token;

        var error = await Refused(Ask<LoginResult>((ok, e) => backend.LoginWithFacebook(expired, true, ok, e)));
        Assert.Equal(ErrorCodes.InvalidSocialToken, error.Code);
        // The guest sign-in gives the backend a session first, so the refused link below is about
        // the expired token and not about a missing player.
        await Ask<LoginResult>((ok, e) => backend.LoginWithCustomId(Guid.NewGuid().ToString("D"), true, ok, e));
        var link = await Refused(Ask((ok, e) => backend.LinkFacebookAccount(expired, true, ok, e)));
        Assert.Equal(ErrorCodes.InvalidSocialToken, link.Code);
        // Graph has one callback and reports failure in the Error of its result, hence Answer here
        // and not Refused.
        var graph = await Answer<GraphResult>(done => directory.Graph(expired, "me", HttpMethod.Get, done));
        Assert.NotNull(graph.Error);

        // The same key and user with a current lifetime is accepted: only the expiry refused the first.
        await Ask<LoginResult>((ok, e) => backend.LoginWithFacebook(stillValid, true, ok, e));
    }

    /// <summary>
    /// A clock that stands still at the given moment. Only GetUtcNow is replaced; the rest of
    /// TimeProvider keeps its normal behaviour.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
