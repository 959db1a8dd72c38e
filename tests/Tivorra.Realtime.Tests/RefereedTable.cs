using Microsoft.AspNetCore.SignalR.Client;
using Tivorra.Protocol.Realtime;
using Tivorra.Rules;
using Tivorra.Rules.Fairness;
using Tivorra.Server.Realtime;

namespace Tivorra.Realtime.Tests;

/// <summary>
/// A private table of human players on raw connections, started, with the match mirrored on the rules so that the
/// test knows what an honest device would send. Every event a player sends is checked to arrive, next and unchanged,
/// at every other player: an event the server refused would have arrived before it.
/// </summary>
internal sealed class RefereedTable : IAsyncDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    /// <summary>A server that lets a whole match be played as fast as the test sends it.</summary>
    public static RealtimeOptions Unhurried(int maxRefusedEvents = 20) =>
        new() { EventsPerSecond = 100_000, EventBurst = 100_000, MaxRefusedEvents = maxRefusedEvents };

    private readonly MatchEvents _events = new();

    private readonly List<RawRoomClient> _players;

    private RefereedTable(List<RawRoomClient> players, IReadOnlyList<string> ids, RoomState room, GameMode mode)
    {
        _players = players;
        Ids = ids;
        Room = room;
        Span<int> corners = stackalloc int[players.Count];
        for (int k = 0; k < corners.Length; k++) corners[k] = BoardGeometry.MatchCorner(k, players.Count);
        State = MatchState.Create(mode, corners, 0);
    }

    /// <summary>The players' connections in match order (sorted by id).</summary>
    public IReadOnlyList<RawRoomClient> Players => _players;
    public IReadOnlyList<string> Ids { get; }
    public RoomState Room { get; }
    public MatchState State;
    public string MatchId => Room.Properties["mi"].Text!;
    public string Commitment => Room.Properties["dc"].Text!;
    public int Current => State.CurrentPlayer;
    public List<int> Rolled { get; } = [];
    /// <summary>Players whose connection is gone: they are sent nothing and checked for nothing.</summary>
    public HashSet<int> Gone { get; } = [];

    /// <summary>Player <paramref name="p"/> plays on from a new connection.</summary>
    public void Replace(int p, RawRoomClient client)
    {
        _players[p] = client;
        Gone.Remove(p);
    }

    /// <summary>Opens a private room of <paramref name="count"/> players, gives every seed and starts the match.</summary>
    /// <param name="fund">Gives a player its coins before the match starts (the server takes the stakes at the start).</param>
    /// <param name="serverOf">The server player k connects to (of one cluster); <paramref name="server"/> for all when null.</param>
    /// <param name="outside">A server of the cluster in another process that player k connects to instead (null: none), with
    /// a token from <paramref name="server"/>.</param>
    public static async Task<RefereedTable> OpenAsync(TestServer server, int count = 2, GameMode mode = GameMode.Classic,
        Func<string, Task>? fund = null, Func<int, TestServer>? serverOf = null, Func<int, Uri?>? outside = null)
    {
        var ids = Enumerable.Range(0, count).Select(i => Unique.Name("P" + i)).Order(StringComparer.Ordinal).ToList();
        var clients = new List<RawRoomClient>();
        for (int k = 0; k < count; k++)
        {
            var at = serverOf?.Invoke(k) ?? server;
            clients.Add(outside?.Invoke(k) is { } elsewhere
                ? await RawRoomClient.ConnectAsync(elsewhere, server.TokenFor(ids[k]))
                : await RawRoomClient.ConnectAsync(at, at.TokenFor(ids[k])));
            if (fund is not null) await fund(ids[k]);
        }
        var name = Unique.Name("private");
        var created = await clients[0].Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest(name, 4,
            Properties: new() { ["pc"] = RoomValue.Of(500), ["rt"] = RoomValue.Of((int)mode) }, LobbyProperties: ["pc", "rt"]));
        Assert.True(created.Succeeded);
        foreach (var c in clients.Skip(1)) Assert.True((await c.Connection.InvokeAsync<RoomOperationResult>(nameof(IRoomHub.JoinRoom), name)).Succeeded);
        var room = (await clients[0].Connection.InvokeAsync<RoomState?>(nameof(IRoomHub.GetRoom)))!;
        foreach (var c in clients) Assert.Null(await c.Connection.InvokeAsync<RealtimeError?>(nameof(IRoomHub.SetDiceSeed), FairDice.NewClientSeed()));
        var table = new RefereedTable(clients, ids, room, mode);
        await table.SendAsync(0, 171, RoomValue.None);
        return table;
    }

    /// <summary>Player <paramref name="p"/> sends an event the server must let through: every other player gets it next.</summary>
    public async Task SendAsync(int p, byte code, RoomValue content)
    {
        var refused = await Players[p].RaiseAsync(code, content);
        Assert.True(refused is null, $"{code} {content} of player {p} refused: {refused?.Message}");
        for (int o = 0; o < Players.Count; o++)
            if (o != p && !Gone.Contains(o)) Assert.Equal((code, content), Pair(await NextAsync(Players[o])));
    }

    /// <summary>Player <paramref name="p"/> sends an event the server must refuse: the room takes it, and its referee
    /// tells the sender alone why it went nowhere (that it reached nobody is checked by the next send).</summary>
    public async Task RefusedAsync(int p, byte code, RoomValue content)
    {
        Assert.Null(await Players[p].RaiseAsync(code, content));
        var refusal = await NextRefusalAsync(Players[p]);
        Assert.True(refusal.Code == code && refusal.Error.Code == RealtimeErrors.EventRefused, $"{code} {content.Text ?? content.Int.ToString()} was not refused");
    }

    /// <summary>The current player asks for a roll: every player, the roller included, gets the server's value.</summary>
    public async Task<int> RollAsync()
    {
        int p = Current;
        Assert.Null(await Players[p].RaiseAsync(50, RoomValue.Of($"0;{p}")));
        string? seen = null;
        foreach (var c in Players.Where((_, k) => !Gone.Contains(k)))
        {
            var e = await NextAsync(c);
            Assert.Equal(50, e.Code);
            seen ??= e.Content.Text;
            Assert.Equal(seen, e.Content.Text);
        }
        var f = seen!.Split(';').Select(int.Parse).ToArray();
        Assert.Equal(p, f[1]);
        Rolled.Add(f[0]);
        return f[0];
    }

    /// <summary>
    /// The current player plays <paramref name="value"/> as an honest device does: the pawn <paramref name="choose"/>
    /// picks among the legal ones (the first by default), then the hand-over when the rules pass the turn. The finishes
    /// the move brings are the server's to announce.
    /// </summary>
    public async Task PlayAsync(int value, Func<MoveSet, int>? choose = null)
    {
        int p = Current;
        var moves = MatchRules.LegalMoves(State, value);
        _events.Clear();
        if (moves.IsEmpty) MatchRules.TryPlay(ref State, Move.Nothing(value), _events);
        else
        {
            int pawn = choose?.Invoke(moves) ?? moves[0];
            await SendAsync(p, 51, RoomValue.Of($"{pawn};{p};{value}"));
            MatchRules.TryPlay(ref State, new Move(value, pawn), _events);
        }
        var events = _events.AsSpan().ToArray();
        // The server announces every place the rules give, to everyone, the finisher included.
        foreach (var e in events)
            if (e.Kind == MatchEventKind.Finished)
                foreach (var c in Players) Assert.Equal((178, RoomValue.Of(Ids[e.Player])), Pair(await NextAsync(c)));
        if (events.Any(e => e.Kind == MatchEventKind.TurnPassed && e.Player == p)) await SendAsync(p, 172, RoomValue.Of(p));
    }

    /// <summary>Plays the match to its end honestly (bounded); the finishing order, in match indexes.</summary>
    public async Task PlayToTheEndAsync()
    {
        for (int rolls = 0; !State.IsOver; rolls++)
        {
            Assert.True(rolls < 5000, "The match did not end.");
            await PlayAsync(await RollAsync());
        }
    }

    public static async Task<RoomEvent> NextAsync(RawRoomClient client, TimeSpan? patience = null)
    {
        using var cts = new CancellationTokenSource(patience ?? Deadline);
        while (true)
        {
            if (client.Events.TryDequeue(out var e)) return e;
            await Task.Delay(5, cts.Token); // polling for an event that has not arrived; the deadline bounds it
        }
    }

    /// <summary>The next refusal of one of the client's events, within the deadline.</summary>
    public static async Task<RoomEventRefusal> NextRefusalAsync(RawRoomClient client)
    {
        using var cts = new CancellationTokenSource(Deadline);
        while (true)
        {
            if (client.Refusals.TryDequeue(out var r)) return r;
            await Task.Delay(5, cts.Token); // polling for a refusal that has not arrived; the deadline bounds it
        }
    }

    private static (byte, RoomValue) Pair(RoomEvent e) => (e.Code, e.Content);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in Players) await c.DisposeAsync();
    }
}
