/*
 * Checks chat subscriptions, friends' presence, private messages and refused calls, with several
 * players on one shared server. A test acts through Do and reads the service's callbacks from
 * Calls: Next waits for the next call of a name, while Named also lists those already taken. To
 * show that something did not arrive, a test sends a later message, waits for it, and only then
 * looks at the recorded calls.
 */
using Tivorra.Game.Services;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Realtime.Tests;

[Collection(SharedServerCollection.Name)]
public sealed class ChatTests(SharedServer shared)
{
    private TestServer Server => shared.Server;

    [Fact]
    public async Task SubscribingToTheInvitationsChannelIsConfirmed()
    {
        await using var a = new ChatPlayerClient(Server, Unique.Name("A"));
        await a.ConnectAsync();

        // Do does not bring the server's answer; that comes as the Subscribed callback awaited
        // below.
        await a.Do(s => s.Subscribe("invitationsChannel"));

        Assert.Equal(["invitationsChannel"], await a.Calls.Next<IReadOnlyList<string>>("Subscribed"));
        Assert.Equal(a.PlayerId, a.Service.UserId);
    }

    [Fact]
    public async Task AWatchedFriendsPresenceUpdatesArrive()
    {
        await using var a = new ChatPlayerClient(Server, Unique.Name("A"));
        // Not declared with await using, because closing this client midway is itself a step of
        // the test.
        var b = new ChatPlayerClient(Server, Unique.Name("B"));
        await a.ConnectAsync();
        // Watching starts before b connects. The first update expected is Online, so neither the
        // watching nor b's connecting may report a status of its own.
        await a.Do(s => s.AddFriends([b.PlayerId]));
        await b.ConnectAsync();

        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Online));
        // The literal 2 pins the number sent for Online, as 3 does for Away below.
        Assert.Equal(new ChatStatusUpdate(b.PlayerId, 2, null), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));

        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Away, "brb"));
        Assert.Equal(new ChatStatusUpdate(b.PlayerId, 3, "brb"), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));

        // Watchers must see an invisible friend as offline, and the text "hidden" must not reach
        // them.
        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Invisible, "hidden"));
        Assert.Equal(new ChatStatusUpdate(b.PlayerId, ChatUserStatus.Offline, null), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));

        // Watchers already see b as offline, so it goes online again to make the closing below a
        // visible change. The Online update is taken first so that the next one read is the one
        // caused by closing.
        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Online));
        await a.Calls.Next<ChatStatusUpdate>("StatusUpdated");
        await b.DisposeAsync(); // the friend's game closes
        Assert.Equal(new ChatStatusUpdate(b.PlayerId, ChatUserStatus.Offline, null), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));
        Assert.All(a.Calls.All, c => Assert.True(c.OnMainThread));
    }

    [Fact]
    public async Task WatchingAFriendWhoIsOnlineReportsAtOnceAndUnwatchingStopsUpdates()
    {
        await using var a = new ChatPlayerClient(Server, Unique.Name("A"));
        await using var b = new ChatPlayerClient(Server, Unique.Name("B"));
        await using var offline = new ChatPlayerClient(Server, Unique.Name("Off"));
        await b.ConnectAsync();
        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Online));
        await a.ConnectAsync();

        // Only b is online, so one update is due at once; the friend who never connects must cause
        // none.
        await a.Do(s => s.AddFriends([b.PlayerId, offline.PlayerId]));

        Assert.Equal(new ChatStatusUpdate(b.PlayerId, 2, null), await a.Calls.Next<ChatStatusUpdate>("StatusUpdated"));
        await a.Do(s => s.RemoveFriends([b.PlayerId]));
        await a.Do(s => s.SendPrivateMessage(a.PlayerId, "sync")); // answered after the removal
        await a.Calls.Next("PrivateMessageReceived");
        await b.Do(s => s.SetOnlineStatus(ChatUserStatus.Playing));
        await b.Do(s => s.SendPrivateMessage(a.PlayerId, "after")); // arrives after any update would have
        await a.Calls.Next("PrivateMessageReceived");
        // The single update is the Online one already taken above: neither Playing nor the offline
        // friend added another.
        Assert.Single(a.Calls.Named("StatusUpdated"));
    }

    [Fact]
    public async Task APrivateMessageReachesItsTargetAndTheSendersCopyOnly()
    {
        await using var a = new ChatPlayerClient(Server, Unique.Name("A"));
        await using var b = new ChatPlayerClient(Server, Unique.Name("B"));
        await using var c = new ChatPlayerClient(Server, Unique.Name("C"));
        foreach (var p in new[] { a, b, c }) await p.ConnectAsync();
        var challenge = "INVITE_TO_PLAY_PRIVATE;Ann;2000;12345678";

        await a.Do(s => s.SendPrivateMessage(b.PlayerId, challenge));

        var expected = new ChatPrivateMessage(a.PlayerId, b.PlayerId, challenge);
        Assert.Equal(expected, await b.Calls.Next<ChatPrivateMessage>("PrivateMessageReceived"));
        Assert.Equal(expected, await a.Calls.Next<ChatPrivateMessage>("PrivateMessageReceived"));
        // b writes to c only after the challenge has arrived at both ends. As the first message c
        // reads is "later", the challenge did not reach it before.
        await b.Do(s => s.SendPrivateMessage(c.PlayerId, "later"));
        Assert.Equal("later", (await c.Calls.Next<ChatPrivateMessage>("PrivateMessageReceived")).Message);
        Assert.Single(c.Calls.Named("PrivateMessageReceived"));
    }

    [Theory]
    [InlineData("status out of range")]
    [InlineData("message too long")]
    [InlineData("empty target")]
    public async Task ARefusedChatCallIsReportedAndChangesNothing(string why)
    {
        await using var a = new ChatPlayerClient(Server, Unique.Name("A"));
        await using var watcher = new ChatPlayerClient(Server, Unique.Name("W"));
        await a.ConnectAsync();
        await watcher.ConnectAsync();
        await watcher.Do(s => s.AddFriends([a.PlayerId]));
        // The watcher's message to itself comes back after AddFriends has been handled, so the
        // watch is in place before the refused call.
        await watcher.Do(s => s.SendPrivateMessage(watcher.PlayerId, "sync"));
        await watcher.Calls.Next("PrivateMessageReceived");

        switch (why)
        {
            case "status out of range": await a.Do(s => s.SetOnlineStatus(7)); break;
            // The status 2 is valid, so the 257 characters are the only reason for a refusal.
            case "message too long": await a.Do(s => s.SetOnlineStatus(2, new string('m', 257))); break;
            case "empty target": await a.Do(s => s.SendPrivateMessage("", "hi")); break;
        }

        var refused = await a.Calls.Next<RoomError>("OperationRefused");
        // Either code passes in each case; the test does not tie a cause to its code.
        Assert.Contains(refused.Code, new[] { RealtimeErrors.InvalidRequest, RealtimeErrors.TooLarge });
        // Sent on the same connection after the refusal, this also shows that a can still chat.
        // Once it arrives, a status update from the refused call would have been recorded.
        await a.Do(s => s.SendPrivateMessage(watcher.PlayerId, "after"));
        await watcher.Calls.Next("PrivateMessageReceived");
        Assert.Empty(watcher.Calls.Named("StatusUpdated"));
    }
}
