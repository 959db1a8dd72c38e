using Tivorra.Client;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;
using Tivorra.Tests.Shared;
using static Tivorra.Server.Tests.Support.Calls;

namespace Tivorra.Server.Tests;

public sealed class CrashTests
{
    private const int Players = 4;
    private const int AcksBeforeKill = 300;

    [Theory, SqliteData, PostgresData]
    public async Task A_server_killed_in_a_stream_of_writes_keeps_every_acknowledged_write(string provider)
    {
        using var folder = new TempFolder();
        string? postgres = null;
        IAsyncDisposable? schema = null;
        if (provider == "postgres") (postgres, schema) = await PostgresTestDatabase.CreateSchemaAsync();
        try
        {
            var devices = Enumerable.Range(0, Players).Select(_ => Guid.NewGuid().ToString()).ToArray();
            var acked = new int[Players];
            var ackedKeys = new Dictionary<string, int>[Players];

            using (var first = await ChildServer.StartAsync(folder.Path, postgres))
            {
                var clients = new HttpBackend[Players];
                for (var p = 0; p < Players; p++)
                {
                    clients[p] = new HttpBackend(first.BaseAddress, new TestDispatcher());
                    (await clients[p].Guest(devices[p])).Ok();
                    ackedKeys[p] = new();
                }
                var total = 0;
                var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

                // Each player streams batches one after another, as the game's write queue does, until the server dies.
                async Task Stream(int p)
                {
                    for (var seq = 1; ; seq++)
                    {
                        var key = "K" + seq % 25;
                        var answer = await clients[p].Write(("Seq", seq.ToString()), ("Copy", seq.ToString()), (key, seq.ToString()));
                        if (answer.Error is not null) return;
                        acked[p] = seq;
                        ackedKeys[p][key] = seq;
                        if (Interlocked.Increment(ref total) == AcksBeforeKill) killed.TrySetResult();
                    }
                }

                var streams = Enumerable.Range(0, Players).Select(p => Task.Run(() => Stream(p))).ToArray();
                await killed.Task.WaitAsync(TimeSpan.FromSeconds(120));
                first.Kill();
                await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(60));
                foreach (var c in clients) c.Dispose();
            }

            using var second = await ChildServer.StartAsync(folder.Path, postgres);
            for (var p = 0; p < Players; p++)
            {
                using var client = new HttpBackend(second.BaseAddress, new TestDispatcher());
                var id = (await client.Guest(devices[p], create: false)).Ok().PlayFabId;
                var data = (await client.Read(id)).Ok();
                var seq = int.Parse(data["Seq"].Value);
                // The batch in flight at the kill may or may not have been stored, but nothing acknowledged is lost,
                // and a batch is never stored in part.
                Assert.InRange(seq, acked[p], acked[p] + 1);
                Assert.Equal(data["Seq"].Value, data["Copy"].Value);
                foreach (var (key, value) in ackedKeys[p]) Assert.True(int.Parse(data[key].Value) >= value, $"{key} lost its write {value}");
            }
        }
        finally
        {
            if (schema is not null) await schema.DisposeAsync();
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_server_killed_in_a_burst_of_wallet_operations_loses_no_answered_one_and_applies_none_twice(string provider)
    {
        using var folder = new TempFolder();
        string? postgres = null;
        IAsyncDisposable? schema = null;
        if (provider == "postgres") (postgres, schema) = await PostgresTestDatabase.CreateSchemaAsync();
        try
        {
            var devices = Enumerable.Range(0, Players).Select(_ => Guid.NewGuid().ToString()).ToArray();
            var answered = Enumerable.Range(0, Players).Select(_ => new List<(WalletOperation Op, WalletResult Answer)>()).ToArray();
            var inFlight = new WalletOperation?[Players];

            using (var first = await ChildServer.StartAsync(folder.Path, postgres))
            {
                var clients = new HttpBackend[Players];
                var ids = new string[Players];
                for (var p = 0; p < Players; p++)
                {
                    clients[p] = new HttpBackend(first.BaseAddress, new TestDispatcher());
                    ids[p] = (await clients[p].Guest(devices[p])).Ok().PlayFabId;
                    answered[p].Add((new StartingCoins(), (await clients[p].Op(new StartingCoins())).Ok()));
                }
                var total = 0;
                var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

                // Each player plays matches against a bot one after another: the stake, then the first place.
                async Task Stream(int p)
                {
                    for (var n = 0; ; n++)
                    {
                        WalletOperation op = n % 2 == 0
                            ? new MatchStake(null, 100, MatchGameTypes.TwoPlayer, [ids[p], "_BOT1"])
                            : new MatchFinish(answered[p][^1].Answer.Entry.Reference!, [ids[p], "_BOT1"]);
                        inFlight[p] = op;
                        var answer = await clients[p].Op(op);
                        if (answer.Error is not null) return;
                        answered[p].Add((op, answer.Value!));
                        if (Interlocked.Increment(ref total) == AcksBeforeKill) killed.TrySetResult();
                    }
                }

                var streams = Enumerable.Range(0, Players).Select(p => Task.Run(() => Stream(p))).ToArray();
                await killed.Task.WaitAsync(TimeSpan.FromSeconds(120));
                first.Kill();
                await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(60));
                foreach (var c in clients) c.Dispose();
            }

            using var second = await ChildServer.StartAsync(folder.Path, postgres);
            for (var p = 0; p < Players; p++)
            {
                using var client = new HttpBackend(second.BaseAddress, new TestDispatcher());
                var id = (await client.Guest(devices[p], create: false)).Ok().PlayFabId;
                var count = (await client.History(1)).Ok().Entries[0].Number;
                // Every answered operation is kept; the one in flight at the kill may or may not have been.
                Assert.InRange(count, answered[p].Count, answered[p].Count + 1);
                // Sent again, every answered operation answers its first answer and moves nothing; the one in
                // flight is applied now if it was not before, and never twice.
                foreach (var (op, first) in answered[p].TakeLast(10))
                    Assert.Equal(first.Entry, (await client.Op(op)).Ok().Entry);
                (await client.Op(inFlight[p]!)).Ok();
                var after = (await client.History(1)).Ok();
                Assert.Equal(answered[p].Count + 1, after.Entries[0].Number);
                // Starting coins, then stakes of 100 and first-place prizes of 200 in turn.
                var moves = after.Entries[0].Number - 1;
                Assert.Equal(5000 - 100 * ((moves + 1) / 2) + 200 * (moves / 2), after.Balance);
                Assert.Equal(after.Balance.ToString(), await client.ReadValue(id, StatisticNames.CoinsKey));
            }
        }
        finally
        {
            if (schema is not null) await schema.DisposeAsync();
        }
    }
}
