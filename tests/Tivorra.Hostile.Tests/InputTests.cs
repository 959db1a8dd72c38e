/*
 * Tests that the server refuses malformed or misleading client input with a given status and error
 * code, over HTTP and over the SignalR hubs. The HTTP tests go through Send, which reduces a
 * response to a status and a code, so that one tuple comparison checks both. The hub test calls
 * methods through HubClient and compares the errors they return. All tests share the one server of
 * the TightServer fixture, with its small per-player limits, so each makes fresh guests and random
 * ids instead of relying on a clean database.
 */
using System.Net;
using System.Net.Http.Json;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Security;
using Tivorra.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Tivorra.Hostile.Tests;

/// <summary>What the server refuses of what a client types or sends: the same rules over HTTP and the hubs.</summary>
public sealed class InputTests(TightServer shared) : IClassFixture<TightServer>
{
    private HostileServer Server => shared.Server;

    /// <summary>
    /// Returns a null code for a success status without reading the body, so a 204 gives
    /// (NoContent, null). Any other status must carry a JSON body that can be read as
    /// ProblemDocument.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Code)> Send(HttpMethod method, string path, string json, string? session)
    {
        using var response = await Server.SendAsync(method, path, json, session);
        var problem = response.IsSuccessStatusCode ? null : await response.Content.ReadFromJsonAsync<ProblemDocument>(ProtocolJson.Client);
        return (response.StatusCode, problem?.Code);
    }

    private sealed record ProblemDocument(string Code);

    [Fact]
    public async Task ABodyWithADuplicateKeyIsRefused()
    {
        var player = await Server.NewGuestAsync();
        // Kept in a variable because the last login looks this id up again: the refused body must
        // not have created an account under it.
        var first = Guid.NewGuid().ToString("D");

        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest), await Send(HttpMethod.Post, ApiRoutes.LoginWithCustomId,
            $$"""{"customId":"{{first}}","createAccount":true,"customId":"{{Guid.NewGuid():D}}"}""", null));
        // Here the duplicate sits one level down, inside the data object, so a check of the
        // top-level keys alone would not pass.
        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest), await Send(HttpMethod.Post, ApiRoutes.UserData(player.PlayerId),
            """{"data":{"PlayerName":"Ann","PlayerName":"Bob"}}""", player.SessionToken));
        // These two keys differ only in case, and they still count as the same key.
        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest), await Send(HttpMethod.Put, ApiRoutes.DisplayName(player.PlayerId),
            """{"displayName":"Ann","DisplayName":"Bob"}""", player.SessionToken));
        // Nothing of them was kept.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Post, ApiRoutes.LoginWithCustomId, $$"""{"customId":"{{first}}"}""", null)).Status);
        // The same request with the key given once succeeds, which shows that the duplicate caused
        // the refusal and not the key, the value or the session.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Post, ApiRoutes.UserData(player.PlayerId), """{"data":{"PlayerName":"Ann"}}""", player.SessionToken)).Status);
    }

    /// <summary>
    /// The rows are built before any guest exists, so ids appear as placeholders in braces that the
    /// test fills in. A conflict is expected where the name is another player's id in a different
    /// form, and invalid parameters where it holds a character that doesn't show.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string?> DisplayNames => new()
    {
        { "another player's id in lower case", "{other-lower}", HttpStatusCode.Conflict, ErrorCodes.DisplayNameNotAvailable },
        { "another player's id in full-width letters", "{other-wide}", HttpStatusCode.Conflict, ErrorCodes.DisplayNameNotAvailable },
        { "another player's id with a zero-width space", "{other-zwsp}", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "another player's id with a right-to-left override", "{other-rlo}", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "a word joiner", "Ann\u2060Lee", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "a Hangul filler that shows nothing", "\u3164", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "the own id in lower case", "{own-lower}", HttpStatusCode.NoContent, null },
        { "a name with accents and a space", "Zoë Ångström", HttpStatusCode.NoContent, null },
    };

    [Theory, MemberData(nameof(DisplayNames))]
    public async Task ADisplayNameNeverPassesForAnotherPlayer(string why, string name, HttpStatusCode status, string? code)
    {
        var me = await Server.NewGuestAsync();
        var other = (await Server.NewGuestAsync()).PlayerId;
        // Adding 0xFEE0 moves an ASCII character to its full-width form: '0' (U+0030) becomes
        // U+FF10 and 'A' (U+0041) becomes U+FF21.
        var wide = string.Concat(other.Select(c => (char)(c + 0xFEE0))); // the full-width forms of digits and letters
        // A name without a placeholder passes through unchanged. The zero-width space goes in
        // after the eighth character of the id, while the override character goes in front of it.
        name = name.Replace("{other-lower}", other.ToLowerInvariant()).Replace("{other-wide}", wide)
            .Replace("{other-zwsp}", other[..8] + "\u200B" + other[8..]).Replace("{other-rlo}", "\u202E" + other)
            .Replace("{own-lower}", me.PlayerId.ToLowerInvariant());

        var answer = await Send(HttpMethod.Put, ApiRoutes.DisplayName(me.PlayerId),
            System.Text.Json.JsonSerializer.Serialize(new DisplayNameRequest(name), ProtocolJson.Client), me.SessionToken);

        // Compares with Assert.True rather than Assert.Equal so that the failure message can name
        // the case and show the answer received.
        Assert.True((status, code) == answer, $"{why}: {answer}");
    }

    [Fact]
    public async Task ANewGuestNeedsACustomIdOfSixteenCharactersAndOldShortOnesStillSignIn()
    {
        // The ids are 1 and 15 characters long, the second just one short of the minimum. Together
        // with the 16 accepted below they pin the limit exactly.
        foreach (var shortId in new[] { "a", "123456789012345" })
            Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.InvalidParams), await Send(HttpMethod.Post, ApiRoutes.LoginWithCustomId,
                $$"""{"customId":"{{shortId}}","createAccount":true}""", null));
        var sixteen = Guid.NewGuid().ToString("N")[..16];
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, ApiRoutes.LoginWithCustomId,
            $$"""{"customId":"{{sixteen}}","createAccount":true}""", null)).Status);

        // An account made by an earlier build with a short custom id keeps signing in with it.
        var legacy = "ab" + Random.Shared.Next(1000, 9999);
        // Written straight to the store, because the HTTP route refuses to create an account with
        // an id of six characters. The hash must come from Secrets.HashCustomId for the later
        // login to find the account.
        var account = new Account
        {
            PlayerId = Secrets.NewPlayerId(), CustomIdHash = Secrets.HashCustomId(legacy), SessionStamp = Secrets.NewSessionStamp(),
            CreatedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        Assert.True(await Server.Services.GetRequiredService<IAccountStore>().TryCreateAsync(account, default));
        // Leaves out createAccount: the length rule applies to making an account, not to signing
        // in to one that exists.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, ApiRoutes.LoginWithCustomId, $$"""{"customId":"{{legacy}}"}""", null)).Status);
    }

    [Theory]
    [InlineData("NUL", "5;\u00002")]
    [InlineData("bell", "5;\u00072")]
    [InlineData("line break", "5;\n2")]
    public async Task RealtimeTextsFollowTheHttpCharacterRule(string why, string text)
    {
        await using var sender = await HubClient.RoomsAsync(Server, await Server.NewGuestAsync());
        var target = await Server.NewGuestAsync();
        await using var chat = await HubClient.ChatAsync(Server, await Server.NewGuestAsync());
        await using var targetChat = await HubClient.ChatAsync(Server, target);
        // Tried while the sender is in no room yet. With the plain creation that follows, the
        // sender makes two CreateRoom calls, which stays within the fixture's two per minute.
        var refusedCreate = (await sender.Call<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2, true, true,
            new() { ["m"] = RoomValue.Of(text) }, ["m"]))).Error;
        // Puts the sender in a room, so that the RaiseEvent below can only be refused for its text
        // and not for want of a room.
        Assert.Null((await sender.Call<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(null, 2))).Error);

        var answers = new[]
        {
            refusedCreate,
            await sender.Call<RealtimeError?>(nameof(IRoomHub.RaiseEvent), (byte)50, RoomValue.Of(text)),
            await chat.Call<RealtimeError?>(nameof(IChatHub.SetPresence), ChatStatus.Online, text),
            (await chat.Call<PrivateMessageResult>(nameof(IChatHub.SendPrivateMessage), target.PlayerId, text)).Error,
        };

        Assert.All(answers, a => Assert.True(a?.Code == RealtimeErrors.InvalidRequest, $"{why}: {a}"));
        // The same text without the control character is delivered to the connected target, so the
        // refusal above was not about the recipient or the format.
        Assert.Equal(new PrivateMessageResult(true), await chat.Call<PrivateMessageResult>(nameof(IChatHub.SendPrivateMessage), target.PlayerId, "5;2"));
    }
}
