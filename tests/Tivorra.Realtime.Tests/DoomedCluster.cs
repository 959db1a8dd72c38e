using System.Globalization;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Tivorra.Server.Realtime;
using Tivorra.Tests.Shared;

namespace Tivorra.Realtime.Tests;

/// <summary>The Redis of the cluster tests, and what a test's cluster leaves in it.</summary>
internal static class ClusterRedis
{
    public const string Address = "127.0.0.1:6379";

    /// <summary>Redis must answer; under CI a missing Redis fails the run, elsewhere the test says why it was skipped.</summary>
    public static async Task RequireAsync()
    {
        string? problem = null;
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", 6379).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) { problem = e.Message; }
        if (problem is null) return;
        var message = $"Redis at {Address} is unreachable ({problem}); start it with: redis-server --port 6379 --daemonize yes";
        if (PostgresTestDatabase.OnCi) Assert.Fail(message);
        Skip.If(true, message);
    }

    /// <summary>Deletes what the cluster's grain storage holds (its rooms and its players' running matches).</summary>
    public static async Task ForgetStoredStateAsync(string cluster)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Address);
        await foreach (var stored in redis.GetServers()[0].KeysAsync(pattern: $"{cluster}/state/*"))
            await redis.GetDatabase().KeyDeleteAsync(stored);
    }

    /// <summary>Every value the cluster's grain storage holds.</summary>
    public static async Task<List<byte[]>> StoredStateAsync(string cluster)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Address);
        var db = redis.GetDatabase();
        var values = new List<byte[]>();
        await foreach (var key in redis.GetServers()[0].KeysAsync(pattern: $"{cluster}/state/*"))
        {
            if (await db.KeyTypeAsync(key) == StackExchange.Redis.RedisType.Hash)
                values.AddRange((await db.HashGetAllAsync(key)).Select(e => (byte[])e.Value!));
            else values.Add((byte[])(await db.StringGetAsync(key))!);
        }
        return values;
    }

    /// <summary>The number of reminders the cluster's reminder table holds.</summary>
    public static async Task<long> RemindersAsync(string cluster)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Address);
        var db = redis.GetDatabase();
        var key = new StackExchange.Redis.RedisKey($"{cluster}/reminders");
        return await db.KeyTypeAsync(key) switch
        {
            StackExchange.Redis.RedisType.Hash => await db.HashLengthAsync(key),
            StackExchange.Redis.RedisType.SortedSet => await db.SortedSetLengthAsync(key),
            StackExchange.Redis.RedisType.Set => await db.SetLengthAsync(key),
            StackExchange.Redis.RedisType.None => 0,
            var other => throw new InvalidOperationException($"The reminder table is a Redis {other}."),
        };
    }

    /// <summary>Removes the cluster's membership table, reminders and stored state from Redis, which several test runs share.</summary>
    public static async Task ForgetAsync(string cluster)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Address);
        await redis.GetDatabase().KeyDeleteAsync([$"{cluster}/members/{cluster}", $"{cluster}/reminders"]);
        await ForgetStoredStateAsync(cluster);
    }

    public static async Task WaitForActiveSilos(TestServer server, int count)
    {
        var membership = server.Services.GetRequiredService<IClusterMembershipService>();
        await RoomScenarioTests.WaitUntil(() => Task.FromResult(
            membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) >= count));
    }
}

/// <summary>
/// A server of this process and one in a child process that a test may kill as a failing machine dies, in one new
/// cluster on Redis with the same settings (a 1 s probe time-out, so that the lost server is declared dead within
/// seconds) and one database: a SQLite file of the test's own, or a new schema of the tests' PostgreSQL.
/// </summary>
internal sealed class DoomedCluster : IAsyncDisposable
{
    private readonly string _database;
    private readonly IAsyncDisposable? _schema;

    private DoomedCluster(string id, TestServer survivor, ChildServer doomed, string database, IAsyncDisposable? schema)
    {
        Id = id;
        Survivor = survivor;
        Doomed = doomed;
        _database = database;
        _schema = schema;
    }

    /// <summary>The cluster's id, under which Redis keeps its membership, reminders and grain storage.</summary>
    public string Id { get; }
    public TestServer Survivor { get; }
    public ChildServer Doomed { get; }

    /// <param name="node">The settings of both servers (the cluster's own are set here).</param>
    /// <param name="postgres">Both servers keep their data in PostgreSQL (skipped with the reason where it cannot be had, but under CI).</param>
    public static async Task<DoomedCluster> StartAsync(RealtimeOptions? node = null, bool postgres = false)
    {
        await ClusterRedis.RequireAsync();
        if (postgres) Skip.If(PostgresTestDatabase.SkipReason is not null, PostgresTestDatabase.SkipReason);
        var (connectionString, schema) = postgres ? await PostgresTestDatabase.CreateSchemaAsync() : (null, null);
        var id = Unique.Name("tivorra-nodeloss");
        node ??= new RealtimeOptions();
        node.RedisClustering = ClusterRedis.Address;
        node.ClusterId = node.ServiceId = id;
        node.NodeProbeTimeout = TimeSpan.FromSeconds(1);
        var key = TestServer.NewSigningKey();
        var database = TestServer.NewDataDir();
        TestServer? survivor = null;
        ChildServer? doomed = null;
        try
        {
            survivor = await TestServer.StartAsync(node, key, database, postgres: connectionString);
            var settings = SettingsOf(node);
            settings["TokenSigningKey"] = key;
            doomed = await ChildServer.StartAsync(database, connectionString, settings);
            await ClusterRedis.WaitForActiveSilos(survivor, 2);
            return new DoomedCluster(id, survivor, doomed, database, schema);
        }
        catch
        {
            doomed?.Dispose();
            await Forget(id, survivor, database, schema);
            throw;
        }
    }

    /// <summary>The settings that differ from the defaults, as the "Realtime:" configuration of a deployment.</summary>
    private static Dictionary<string, string> SettingsOf(RealtimeOptions node)
    {
        var defaults = new RealtimeOptions();
        var settings = new Dictionary<string, string>();
        foreach (var p in typeof(RealtimeOptions).GetProperties().Where(p => p is { CanRead: true, CanWrite: true }))
            if (p.GetValue(node) is { } value && !Equals(value, p.GetValue(defaults)))
                settings["Realtime:" + p.Name] = Convert.ToString(value, CultureInfo.InvariantCulture)!;
        return settings;
    }

    public async ValueTask DisposeAsync()
    {
        Doomed.Dispose();
        await Forget(Id, Survivor, _database, _schema);
    }

    private static async Task Forget(string id, TestServer? survivor, string database, IAsyncDisposable? schema)
    {
        if (survivor is not null) await survivor.DisposeAsync();
        await ClusterRedis.ForgetAsync(id);
        try { Directory.Delete(database, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (schema is not null) await schema.DisposeAsync();
    }
}
