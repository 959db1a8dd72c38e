/*
 * Covers the ways into an account: a guest device, an email address with a password, and a social
 * token, which can also be linked to an existing account. Each test has its own server, started
 * with two known social tokens. A call to NewClient gives a client without a session, so signing
 * in again through a new one shows that the account was found on the server and not remembered by
 * the client. Refusals are mostly checked as a code with a transient flag, where false means that
 * repeating the same call will not help.
 */
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class SignInTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// Maps the tokens the server will accept to the social identities they stand for; a token
    /// outside this map, such as "forged", is refused.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(s => s with
    {
        SocialStandInTokens = new() { ["token-of-ann"] = "fb-ann", ["token-of-bob"] = "fb-bob" },
    });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_guest_device_makes_its_account_once_and_signs_in_to_it_after()
    {
        // The device id is all that ties the two sign-ins together, since the second one uses a
        // new client.
        var device = Guid.NewGuid().ToString();
        var client = _server.NewClient();
        var first = (await client.Guest(device)).Ok();
        Assert.True(first.NewlyCreated);
        // Player ids are 16 hexadecimal digits in upper case.
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        Assert.Equal(first.PlayFabId, client.PlayerId);

        var again = (await _server.NewClient().Guest(device)).Ok();
        Assert.Equal((first.PlayFabId, false), (again.PlayFabId, again.NewlyCreated));
        Assert.NotEqual(first.PlayFabId, (await _server.NewClient().Guest()).Ok().PlayFabId);
    }

    [Fact]
    public async Task An_unknown_custom_id_without_create_account_is_refused()
    {
        var error = (await _server.NewClient().Guest(create: false)).Failed();
        Assert.Equal((ErrorCodes.AccountNotFound, false), (error.Code, error.Transient));
        // The message has to name the flag, so that a caller can see why no account was made.
        Assert.Contains("createAccount", error.Message);
    }

    [Fact]
    public async Task Simultaneous_first_sign_ins_of_one_device_share_one_account()
    {
        var device = Guid.NewGuid().ToString();
        // Six clients race to create the same account. One may create it; the other five must get
        // that same account, neither an error nor a second one.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => _server.NewClient().Guest(device)));
        Assert.Single(answers.Select(a => a.Ok().PlayFabId).Distinct());
        Assert.Single(answers, a => a.Ok().NewlyCreated);
    }

    [Fact]
    public async Task Registration_signs_in_and_the_password_then_signs_in_again()
    {
        var email = $"ann.{Guid.NewGuid():N}@example.com";
        var registered = (await _server.NewClient().Register(email, "secret1")).Ok();
        Assert.True(registered.NewlyCreated);
        // Signing in with the address in upper case must find the account registered in lower
        // case.
        var login = (await _server.NewClient().EmailLogin(email.ToUpperInvariant(), "secret1")).Ok();
        Assert.Equal((registered.PlayFabId, false), (login.PlayFabId, login.NewlyCreated));
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_address_get_the_same_refusal()
    {
        var email = $"bob.{Guid.NewGuid():N}@example.com";
        (await _server.NewClient().Register(email, "secret1")).Ok();
        var wrong = (await _server.NewClient().EmailLogin(email, "secret2")).Failed();
        // Putting "nobody." in front of the registered address gives one that is surely not
        // registered. The message must match as well as the code, or the answer would tell which
        // addresses have an account.
        var unknown = (await _server.NewClient().EmailLogin("nobody." + email, "secret1")).Failed();
        Assert.Equal((ErrorCodes.InvalidEmailOrPassword, false), (wrong.Code, wrong.Transient));
        Assert.Equal((wrong.Code, wrong.Message), (unknown.Code, unknown.Message));
    }

    [Fact]
    public async Task An_address_registers_once_whatever_its_letter_case()
    {
        var email = $"cy.{Guid.NewGuid():N}@example.com";
        (await _server.NewClient().Register(email, "secret1")).Ok();
        var error = (await _server.NewClient().Register(email.ToUpperInvariant(), "other12")).Failed();
        Assert.Equal((ErrorCodes.EmailAddressNotAvailable, false), (error.Code, error.Transient));
        Assert.Contains("already exists", error.Message);
        // The refused registration must not have replaced the password. "other12" is as long as
        // the accepted "secret1", so its length is not what stops it.
        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, (await _server.NewClient().EmailLogin(email, "other12")).Failed().Code);
    }

    /// <summary>
    /// Each row has one bad input beside a good one, so the expected code shows which was refused.
    /// The password with a NUL character is longer than "secret1", so the character is the cause
    /// and not the length.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("a b@example.com", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("ok@example.com", "short", ErrorCodes.InvalidPassword)]
    [InlineData("ok@example.com", "with\0nul", ErrorCodes.InvalidPassword)]
    public async Task Registration_refuses_bad_input(string email, string password, string code)
    {
        var error = (await _server.NewClient().Register(email, password)).Failed();
        Assert.Equal((code, false), (error.Code, error.Transient));
    }

    [Fact]
    public async Task A_password_longer_than_the_limit_is_refused()
    {
        // The address is well formed and new, which leaves the 101 characters of the password as
        // the only reason to refuse.
        var error = (await _server.NewClient().Register($"long.{Guid.NewGuid():N}@example.com", new string('p', 101))).Failed();
        Assert.Equal(ErrorCodes.InvalidPassword, error.Code);
    }

    [Fact]
    public async Task Social_sign_in_accepts_only_tokens_its_verifier_knows()
    {
        var client = _server.NewClient();
        // Account creation is allowed in this call, and yet an unknown token must not lead to an
        // account.
        var refused = (await Call<Game.Services.LoginResult>((ok, err) => client.LoginWithFacebook("forged", true, ok, err))).Failed();
        Assert.Equal((ErrorCodes.InvalidSocialToken, false), (refused.Code, refused.Transient));

        var made = (await Call<Game.Services.LoginResult>((ok, err) => client.LoginWithFacebook("token-of-ann", true, ok, err))).Ok();
        Assert.True(made.NewlyCreated);
        // Signs in without permission to create, so it can only succeed if the first sign-in
        // stored the account.
        var again = (await Call<Game.Services.LoginResult>((ok, err) => _server.NewClient().LoginWithFacebook("token-of-ann", false, ok, err))).Ok();
        Assert.Equal((made.PlayFabId, false), (again.PlayFabId, again.NewlyCreated));
    }

    [Fact]
    public async Task Linking_moves_a_claimed_social_account_only_with_force_link()
    {
        // The token must already belong to another account before the guest tries to link it;
        // otherwise there would be no claim to refuse.
        var holder = _server.NewClient();
        (await Call<Game.Services.LoginResult>((ok, err) => holder.LoginWithFacebook("token-of-bob", true, ok, err))).Ok();
        var guest = _server.NewClient();
        var guestId = (await guest.Guest()).Ok().PlayFabId;

        // The flag is the force-link choice: with false the claimed token stays with its holder,
        // with true it moves to the guest.
        var claimed = (await Call((ok, err) => guest.LinkFacebookAccount("token-of-bob", false, ok, err))).Failed();
        Assert.Equal((ErrorCodes.LinkedAccountAlreadyClaimed, false), (claimed.Code, claimed.Transient));
        (await Call((ok, err) => guest.LinkFacebookAccount("token-of-bob", true, ok, err))).Ok();

        // The proof of the move is a sign-in with the token, which must now lead to the account of
        // the guest.
        var signIn = (await Call<Game.Services.LoginResult>((ok, err) => _server.NewClient().LoginWithFacebook("token-of-bob", false, ok, err))).Ok();
        Assert.Equal(guestId, signIn.PlayFabId);
        // Force overrides the claim of another account but not the check of the token itself.
        Assert.Equal(ErrorCodes.InvalidSocialToken,
            (await Call((ok, err) => guest.LinkFacebookAccount("forged", true, ok, err))).Failed().Code);
    }

    [Fact]
    public async Task Without_configured_tokens_the_stand_in_verifier_refuses_everything()
    {
        // The server of the class knows this token, so the test needs a plain one, where no tokens
        // are configured and the same token is refused.
        await using var plain = await TestServer.StartAsync();
        var error = (await Call<Game.Services.LoginResult>((ok, err) => plain.NewClient().LoginWithFacebook("token-of-ann", true, ok, err))).Failed();
        Assert.Equal(ErrorCodes.InvalidSocialToken, error.Code);
    }

    [Fact]
    public async Task Calls_before_sign_in_are_refused_without_a_request()
    {
        var client = _server.NewClient();
        // Nobody has signed in on this client, so the write fails as not authenticated. It is not
        // transient, because only a sign-in changes the outcome.
        var error = (await client.Write(("Seq", "1"))).Failed();
        Assert.Equal((ErrorCodes.NotAuthenticated, false), (error.Code, error.Transient));
        Assert.Null(client.PlayerId);
    }
}
