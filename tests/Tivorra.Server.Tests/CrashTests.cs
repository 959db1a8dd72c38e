/*
 * Kills a server process while four players keep it busy, starts a second one on the same data and
 * compares what it holds with what the clients were told. Both tests share one course: each
 * player's stream sends one request at a time and notes every answer, the 300th answer triggers
 * the kill, and the streams end on their first error. Hence at most one request per player has an
 * unknown outcome. One test sends profile batches, the other wallet operations.
 */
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
    /// <summary>
    /// Counted over all players together, not for each.
    /// </summary>
    private const int AcksBeforeKill = 300;

    [Theory, SqliteData, PostgresData]
    public async Task A_server_killed_in_a_stream_of_writes_keeps_every_acknowledged_write(string provider)
    {
        using var folder = new TempFolder();
        // Stays null for SQLite, where the folder alone holds the data; with PostgreSQL both
        // servers get the same connection string.
        string? postgres = null;
        IAsyncDisposable? schema = null;
        if (provider == "postgres") (postgres, schema) = await PostgresTestDatabase.CreateSchemaAsync();
        try
        {
            // Made here and not by a server, so that the players can sign in to the same accounts
            // after the restart.
            var devices = Enumerable.Range(0, Players).Select(_ => Guid.NewGuid().ToString()).ToArray();
            // Each stream writes only its own slot, and the slots are read after the streams have
            // ended, so no lock is needed.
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
                // Asynchronous continuations keep the kill from running inside the stream that
                // reports the last awaited answer.
                var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

                // Each player streams batches one after another, as the game's write queue does, until the server dies.
                async Task Stream(int p)
                {
                    for (var seq = 1; ; seq++)
                    {
                        // The 25 keys come round again: batch 30 writes K5 over the value from
                        // batch 5, so overwrites are tested as well as first writes.
                        var key = "K" + seq % 25;
                        var answer = await clients[p].Write(("Seq", seq.ToString()), ("Copy", seq.ToString()), (key, seq.ToString()));
                        // Without an answer the batch's outcome is unknown, so it is not noted as
                        // acknowledged.
                        if (answer.Error is not null) return;
                        acked[p] = seq;
                        ackedKeys[p][key] = seq;
                        // Equality holds for exactly one increment, though several streams count
                        // at once.
                        if (Interlocked.Increment(ref total) == AcksBeforeKill) killed.TrySetResult();
                    }
                }

                var streams = Enumerable.Range(0, Players).Select(p => Task.Run(() => Stream(p))).ToArray();
                await killed.Task.WaitAsync(TimeSpan.FromSeconds(120));
                first.Kill();
                // The notes are final only once every stream has met the dead server; the time
                // limit turns a hanging client into a failure.
                await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(60));
                foreach (var c in clients) c.Dispose();
            }

            using var second = await ChildServer.StartAsync(folder.Path, postgres);
            for (var p = 0; p < Players; p++)
            {
                using var client = new HttpBackend(second.BaseAddress, new TestDispatcher());
                // With create: false an account lost in the crash is not quietly replaced by a new
                // one.
                var id = (await client.Guest(devices[p], create: false)).Ok().PlayFabId;
                var data = (await client.Read(id)).Ok();
                var seq = int.Parse(data["Seq"].Value);
                // The batch in flight at the kill may or may not have been stored, but nothing acknowledged is lost,
                // and a batch is never stored in part.
                Assert.InRange(seq, acked[p], acked[p] + 1);
                Assert.Equal(data["Seq"].Value, data["Copy"].Value);
                // At least, not equal: the batch in flight may have stored a higher number under
                // the same key.
                foreach (var (key, value) in ackedKeys[p]) Assert.True(int.Parse(data[key].Value) >= value, $"{key} lost its write {value}");
            }
        }
        finally
        {
            // Runs after the second server is disposed, since that server's scope ends with the
            // try block.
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
            // The operation last sent by each player. It is set before the await, so after the
            // kill it is the one that got no answer.
            var inFlight = new WalletOperation?[Players];

            // Coins enough that the paid spins never run a balance dry.
            var grants = new Dictionary<string, string> { ["DevelopmentGrants"] = "true" };
            using (var first = await ChildServer.StartAsync(folder.Path, postgres, grants))
            {
                var clients = new HttpBackend[Players];
                var ids = new string[Players];
                for (var p = 0; p < Players; p++)
                {
                    clients[p] = new HttpBackend(first.BaseAddress, new TestDispatcher());
                    ids[p] = (await clients[p].Guest(devices[p])).Ok().PlayFabId;
                    // These two opening operations count as answered, so each player's list starts
                    // at two before the first spin.
                    answered[p].Add((new StartingCoins(), (await clients[p].Op(new StartingCoins())).Ok()));
                    answered[p].Add((new DevelopmentGrant(), (await clients[p].Op(new DevelopmentGrant())).Ok()));
                }
                var total = 0;
                var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

                // Each player turns the wheel's paid spin one after another: a charge and a sector's coins in each.
                async Task Stream(int p)
                {
                    for (var n = 0; ; n++)
                    {
                        // A new object each round makes each spin its own operation; sending the
                        // same object again later must count as a repeat.
                        WalletOperation op = new WheelSpin(false);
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

            using var second = await ChildServer.StartAsync(folder.Path, postgres, grants);
            for (var p = 0; p < Players; p++)
            {
                using var client = new HttpBackend(second.BaseAddress, new TestDispatcher());
                var id = (await client.Guest(devices[p], create: false)).Ok().PlayFabId;
                // The newest entry's number serves as the count of applied operations. With 2
                // opening operations and 75 answered spins it is 77, or 78 if the spin in flight
                // was stored.
                var count = (await client.History(1)).Ok().Entries[0].Number;
                // Every answered operation is kept; the one in flight at the kill may or may not have been.
                Assert.InRange(count, answered[p].Count, answered[p].Count + 1);
                // Sent again, every answered operation answers its first answer and moves nothing; the one in
                // flight is applied now if it was not before, and never twice.
                foreach (var (op, first) in answered[p].TakeLast(10))
                    Assert.Equal(first.Entry, (await client.Op(op)).Ok().Entry);
                // Settles the open case: a stored spin gives back its first answer, an unstored
                // one is applied now. Either way the count must then be one above the answered
                // ones, 78 in the example.
                var last = (await client.Op(inFlight[p]!)).Ok();
                var after = (await client.History(1)).Ok();
                Assert.Equal(answered[p].Count + 1, after.Entries[0].Number);
                // The balance is every answered movement once, and the one in flight once.
                Assert.Equal(answered[p].Sum(a => a.Answer.Entry.Amount) + last.Entry.Amount, after.Balance);
                // The coins in the profile must agree with the wallet's history, so a crash cannot
                // leave one updated without the other.
                Assert.Equal(after.Balance.ToString(), await client.ReadValue(id, StatisticNames.CoinsKey));
            }
        }
        finally
        {
            if (schema is not null) await schema.DisposeAsync();
        }
    }
}
