using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.EndToEnd.Tests;

/// <summary>What the tests read from a client world.</summary>
public static class Probe
{
    public static IRoomService Room(World w) => w.Get<IRoomService>();
    public static int PlayersInRoom(World w) => w.Get<IRoomService>().CurrentRoom?.PlayerCount ?? 0;
    public static bool InRoomAlone(World w) => w.Get<IRoomService>().CurrentRoom is { PlayerCount: 1 };
    public static string? PlayerId(World w) => w.TryGet<IBackend>()?.PlayerId;
    public static GameGUIController? Match(World w) => GameGUIController.Find(w);
    public static bool MatchRunning(World w) => GameGUIController.Find(w) is { AllPlayersReady: true, FinishWindowActive: false };
    public static RoomEventRelay Relay(World w) => (RoomEventRelay)w.Get<Tivorra.Game.Board.IRoomEvents>();
    public static GameManager Gm(World w) => GameManager.For(w);
    /// <summary>Signed in and in the lobby, with the menu scene showing (the profile may still be loading).</summary>
    public static bool SignedInAtMenu(World w) => PlayFabManager.Find(w) is { isInLobby: true } && w.Scenes.Current == GameScenes.MenuScene;
}

/// <summary>The result line a scripted run prints.</summary>
public sealed record ResultLine(string mode, int players, int stake, string[] places, int place, int prize, int coinsBefore, int coinsAfter,
    int turns, string room, string[] opponents, string? matchId = null, bool? diceVerified = null)
{
    public static ResultLine From(TestClient client)
    {
        var line = client.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        Assert.False(line is null, client.Name + " printed no result\n" + client.Errors + "\n" + client.LogTail());
        return JsonSerializer.Deserialize<ResultLine>(line!)!;
    }
}

/// <summary>Checks that honest clients refused nothing of each other.</summary>
public static class Honest
{
    public static void AssertNothingDropped(params TestClient[] clients)
    {
        foreach (var c in clients)
        {
            var dropped = c.Log.Lines.Where(l => l.Contains("dropped")).ToList();
            Assert.True(dropped.Count == 0, c.Name + " dropped events of honest players:\n" + string.Join("\n", dropped.Take(10)));
            // The server's referee refuses nothing an honest device sends.
            var refused = c.Log.Lines.Where(l => l.Contains("EventRefused")).ToList();
            Assert.True(refused.Count == 0, c.Name + " sent events the server refused:\n" + string.Join("\n", refused.Take(10)));
        }
    }
}

/// <summary>Two new guests in one private match of two, both match screens running.</summary>
public sealed record PrivateMatch(TestClient Host, TestClient Guest, string HostId, string GuestId) : IDisposable
{
    public static async Task<PrivateMatch> TwoGuests(Uri server, string name)
    {
        var host = TestClient.Make(name + "Host", server, 4, o => o with
        {
            Guest = true, PrivateCreate = new(MyGameMode.Classic, MyGameType.Private, 500, 2),
        });
        await host.StartAsync();
        string code = "";
        await host.Until(_ => (code = host.Output.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.Length == 8) ?? "") != "", 30, "the room code");
        var guest = TestClient.Make(name + "Guest", server, 4, o => o with { Guest = true, PrivateJoin = code });
        await guest.StartAsync();
        await host.Until(Probe.MatchRunning, 60, "the host's match");
        await guest.Until(Probe.MatchRunning, 60, "the guest's match");
        return new PrivateMatch(host, guest, (await host.Read(Probe.PlayerId))!, (await guest.Read(Probe.PlayerId))!);
    }

    public void Dispose()
    {
        Guest.Dispose();
        Host.Dispose();
    }
}

/// <summary>Two clients of one public table brought into one room, the first waiting there for the second.</summary>
public static class Meeting
{
    /// <summary>How long (wall time) each step of the meeting may take.</summary>
    private const double Patience = 30;

    /// <summary>
    /// The first client's clock while the second one comes: so slow that its bot timer (five of its seconds, after
    /// which bots take the free seat) cannot run out within <see cref="Patience"/>, however long the second takes to
    /// start and sign in on a loaded machine.
    /// </summary>
    public const float WaitingSpeed = 0.1f;

    /// <summary>Starts both clients and waits until the second is in the room of the first. The first goes to its room
    /// on the wall clock, so that its bot timer leaves the test the time to slow it down, and is back on the wall clock
    /// once the second is there.</summary>
    public static async Task AtOneTable(TestClient first, TestClient second)
    {
        first.Speed = 1;
        await first.StartAsync();
        await first.Until(Probe.InRoomAlone, Patience, first.Name + " alone in its room");
        first.Speed = WaitingSpeed;
        await second.StartAsync();
        await first.Until(w => Probe.PlayersInRoom(w) == 2, Patience, second.Name + " in " + first.Name + "'s room");
        first.Speed = 1;
    }
}
