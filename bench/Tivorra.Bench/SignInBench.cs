/*
 * Runs a fixed series of timed measurements one after another, prints a line for each, and ends
 * with the same figures as one JSON line. Run drives it: the hash and bare-endpoint baselines come
 * first, then a server is started on a temporary folder and its sign-ins and batch writes are
 * timed, and the raw SQLite loop comes last. The HTTP figures all go through RateAsync, which
 * gives each worker an index, and that index picks the worker's own account, device or session,
 * prepared before the clock starts. A failed request throws out of the whole run rather than
 * lowering a figure.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Server;

namespace Tivorra.Bench;

/// <summary>
/// Sign-ins and user-data batch writes per second against the real server on loopback (real password hash cost,
/// SQLite in the data folder), each beside a baseline measured in the same run: a bare minimal-API endpoint for
/// the HTTP round trip, and a raw SQLite upsert loop (same durability settings) for the batch writes.
/// Options: --seconds N (per measurement, default 5), --concurrency N (default 2 x cores), --keys N (per batch, default 10).
/// </summary>
public static class SignInBench
{
    /// <summary>
    /// Parse keeps these within bounds. Keys is one less than the number of keys written: Batch and
    /// the raw loop both count from 0 to Keys inclusive, so 10 means 11 keys.
    /// </summary>
    internal sealed record Options(TimeSpan Duration, int Concurrency, int Keys);
    private sealed record EchoRequest(string CustomId, bool CreateAccount);
    private sealed record EchoResponse(string PlayerId, bool NewlyCreated);

    public static async Task<int> Run(string[] args)
    {
        var o = Parse(args);
        Console.WriteLine($"signin bench: {Environment.ProcessorCount} cores, concurrency {o.Concurrency}, {o.Duration.TotalSeconds:0}s per figure, {o.Keys} keys per batch");

        var hashPerSecond = HashVerificationsPerSecondOneCore();
        Console.WriteLine($"  password hash (PBKDF2, ASP.NET Core default cost), one core: {hashPerSecond,10:0.0} verifications/s");

        var baselineHttp = await BareEndpointAsync(o);
        Console.WriteLine($"  baseline: bare minimal-API endpoint                 {baselineHttp,10:0.0} requests/s");

        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // SendAsync throws on a refused request, so the permits are set to their maximum to
            // keep limits from ending the run. The server is disposed on leaving the try block,
            // before the finally block deletes its folder.
            await using var server = await ServerHost.StartAsync(new ServerSettings
            {
                DataDir = dataDir,
                MinimumLogLevel = LogLevel.Warning,
                SignInPermits = int.MaxValue, RegisterPermits = int.MaxValue, ApiPermits = int.MaxValue,
            });
            using var http = NewClient(server.BaseAddress, o);

            var emails = await PrepareEmailAccountsAsync(http, o.Concurrency);
            var emailSignIns = await RateAsync(o, async (worker, n) =>
                await PostAsync(http, ApiRoutes.LoginWithEmail, new EmailLoginRequest(emails[worker], "bench-password")));
            Console.WriteLine($"  e-mail sign-ins (password verified)                 {emailSignIns,10:0.0} /s");

            var devices = Enumerable.Range(0, o.Concurrency).Select(_ => Guid.NewGuid().ToString()).ToArray();
            // Signs each device in once with the flag set to true, outside the timing. The timed
            // calls below pass false for the same devices.
            foreach (var d in devices) await PostAsync(http, ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(d, true));
            var guestSignIns = await RateAsync(o, async (worker, n) =>
                await PostAsync(http, ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(devices[worker], false)));
            Console.WriteLine($"  guest sign-ins (custom id)                          {guestSignIns,10:0.0} /s");

            // Filled in the order of devices, so sessions[worker] stays with one worker and each
            // worker writes to its own player's data.
            var sessions = new List<(string Id, string Token)>();
            foreach (var d in devices)
            {
                var login = await PostAsync<LoginResponse>(http, ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(d, false));
                sessions.Add((login.PlayerId, login.SessionToken));
            }
            var writes = await RateAsync(o, async (worker, n) =>
            {
                var (id, token) = sessions[worker];
                await PostAsync(http, ApiRoutes.UserData(id), new UpdateUserDataRequest(Batch(o, n)), token);
            });
            Console.WriteLine($"  user-data batch writes ({o.Keys + 1} keys, HTTP, SQLite)     {writes,10:0.0} /s");

            // The raw database sits in the server's data folder, so both write figures come from
            // the same disk and one delete removes both.
            var rawSqlite = RawSqliteBatchesPerSecond(Path.Combine(dataDir, "raw.db"), o);
            Console.WriteLine($"  baseline: raw SQLite upsert loop, same batches      {rawSqlite,10:0.0} /s");

            // The shares printed below are plain ratios to this number: 250 sign-ins per second
            // shows as 25%.
            var target = 1000.0;
            Console.WriteLine($"  e-mail sign-ins reach {emailSignIns / target:P0} of the 1,000/s target on {Environment.ProcessorCount} cores; " +
                              $"guest sign-ins {guestSignIns / target:P0}.");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                bench = "signin",
                cores = Environment.ProcessorCount,
                concurrency = o.Concurrency,
                seconds = o.Duration.TotalSeconds,
                hashVerificationsPerSecondOneCore = Math.Round(hashPerSecond, 1),
                baselineBareEndpointPerSecond = Math.Round(baselineHttp, 1),
                emailSignInsPerSecond = Math.Round(emailSignIns, 1),
                guestSignInsPerSecond = Math.Round(guestSignIns, 1),
                signInTargetPerSecond = target,
                batchWritesPerSecond = Math.Round(writes, 1),
                baselineRawSqliteBatchesPerSecond = Math.Round(rawSqlite, 1),
                keysPerBatch = o.Keys + 1,
            }));
            return 0;
        }
        finally
        {
            // Pooled connections keep database files open, which can block deletion on Windows, so
            // they are closed first. The catch also covers a folder that was never created, since
            // DirectoryNotFoundException is an IOException.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each recognised option consumes the argument after it, and a repeated option takes its last
    /// value. Unknown arguments and a final option without a value are ignored, but a malformed
    /// number throws. Out-of-range values are clamped, not refused: --seconds 0.1 becomes 0.5 and
    /// --concurrency 1000 becomes 512.
    /// </summary>
    internal static Options Parse(string[] args)
    {
        var seconds = 5.0;
        var concurrency = Environment.ProcessorCount * 2;
        var keys = 10;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(args[++i]); break;
                case "--keys": keys = int.Parse(args[++i]); break;
            }
        }
        return new Options(TimeSpan.FromSeconds(Math.Clamp(seconds, 0.5, 120)), Math.Clamp(concurrency, 1, 512), Math.Clamp(keys, 1, 19));
    }

    /// <summary>
    /// Hashes once before the clock starts, then verifies that hash in a loop on the calling
    /// thread. The time is checked before each verification, so the last one may run past the
    /// second; dividing by the real elapsed time allows for that, as 40 verifications in 1.25 s
    /// give 32 per second.
    /// </summary>
    private static double HashVerificationsPerSecondOneCore()
    {
        var hasher = new PasswordHasher<object>();
        var hash = hasher.HashPassword(new object(), "bench-password");
        var watch = Stopwatch.StartNew();
        var n = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(1) && n < 10_000)
        {
            hasher.VerifyHashedPassword(new object(), hash, "bench-password");
            n++;
        }
        return n / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The same HTTP stack and JSON round trip with no work behind it.</summary>
    private static async Task<double> BareEndpointAsync(Options o)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapPost("/bare", (EchoRequest r) => TypedResults.Ok(new EchoResponse(r.CustomId, r.CreateAccount)));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        using var http = NewClient(address, o);
        var rate = await RateAsync(o, async (worker, n) => await PostAsync(http, "/bare", new EchoRequest("device-" + worker, false)));
        await app.StopAsync();
        return rate;
    }

    /// <summary>
    /// Registers one account per worker and returns once all exist. The GUID keeps addresses
    /// distinct, and the password must match the one used in the timed sign-ins.
    /// </summary>
    private static async Task<string[]> PrepareEmailAccountsAsync(HttpClient http, int count)
    {
        var emails = Enumerable.Range(0, count).Select(i => $"bench{i}.{Guid.NewGuid():N}@example.com").ToArray();
        await Parallel.ForEachAsync(emails, async (email, _) => await PostAsync(http, ApiRoutes.Register, new RegisterRequest(email, "bench-password")));
        return emails;
    }

    /// <summary>Completed operations per second: every worker repeats its operation until the time is up.</summary>
    internal static async Task<double> RateAsync(Options o, Func<int, int, Task> operation)
    {
        // Runs each worker once with n = 0, uncounted, so first-call costs such as opening
        // connections stay out of the figure. Timed calls start at n = 1.
        await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(w => operation(w, 0))); // warm up
        var done = 0;
        var watch = Stopwatch.StartNew();
        // Task.Run puts each worker on the thread pool, so the part of an operation before its
        // first await does not delay the start of the other workers.
        await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(w => Task.Run(async () =>
        {
            for (var n = 1; watch.Elapsed < o.Duration && n < 10_000_000; n++)
            {
                await operation(w, n);
                // The workers share this counter, and a plain increment could lose counts.
                Interlocked.Increment(ref done);
            }
        })));
        // Operations in flight at the deadline still finish and count, so the divisor is the time
        // until the last worker stopped: 1,040 operations in 5.2 s give 200 per second.
        return done / watch.Elapsed.TotalSeconds;
    }

    /// <summary>A batch of the client's own keys (the server owns "Coins" and refuses it in a batch).</summary>
    internal static Dictionary<string, string> Batch(Options o, int n) =>
        Enumerable.Range(0, o.Keys + 1).ToDictionary(k => "K" + k, k => (n + k).ToString());

    /// <summary>
    /// Writes batches one at a time on a single connection. The path must name a new file in an
    /// existing folder, because the CREATE TABLE fails if the table is already there and SQLite
    /// does not create folders.
    /// </summary>
    internal static double RawSqliteBatchesPerSecond(string path, Options o)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var setup = c.CreateCommand())
        {
            setup.CommandText = """
                PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;
                CREATE TABLE user_data (player_id TEXT NOT NULL, data_key TEXT NOT NULL, data_value TEXT NOT NULL,
                    is_public INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, data_key));
                """;
            setup.ExecuteNonQuery();
        }
        // One command is reused for every row and only its parameter values change, which keeps
        // command set-up out of the loop.
        using var insert = c.CreateCommand();
        insert.CommandText = """
            INSERT INTO user_data (player_id, data_key, data_value, is_public, updated_at) VALUES ($p, $k, $v, 1, $t)
            ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at
            """;
        var p = insert.Parameters.Add("$p", SqliteType.Text);
        var k = insert.Parameters.Add("$k", SqliteType.Text);
        var v = insert.Parameters.Add("$v", SqliteType.Text);
        var t = insert.Parameters.Add("$t", SqliteType.Integer);
        var watch = Stopwatch.StartNew();
        var batches = 0;
        for (; watch.Elapsed < o.Duration && batches < 10_000_000; batches++)
        {
            // One transaction per batch makes each batch pay for its own durable commit. Without
            // it, every row would commit separately.
            using var tx = c.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to execute a command whose transaction is not the
            // connection's current one, so this is set anew for each batch.
            insert.Transaction = tx;
            // Cycles through as many players as there are workers. With concurrency 16, batches 0
            // to 15 insert new rows and batch 16 returns to P0, so from then on the upserts are
            // updates.
            p.Value = "P" + batches % o.Concurrency;
            t.Value = batches;
            for (var key = 0; key <= o.Keys; key++)
            {
                k.Value = "K" + key;
                v.Value = (batches + key).ToString();
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return batches / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Allows one connection per worker, so requests do not queue for one. The lifetime outlasts
    /// the three timed runs that share a client, at most 120 s each. The caller disposes the
    /// client.
    /// </summary>
    internal static HttpClient NewClient(Uri baseAddress, Options o) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = o.Concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    internal static async Task PostAsync(HttpClient http, string path, object body, string? token = null)
    {
        using var response = await SendAsync(http, path, body, token);
    }

    /// <summary>
    /// The caller must expect a JSON body: an empty reply makes the deserializer throw, and a
    /// literal null comes back as null despite the signature.
    /// </summary>
    internal static async Task<T> PostAsync<T>(HttpClient http, string path, object body, string? token = null)
    {
        using var response = await SendAsync(http, path, body, token);
        return (await JsonSerializer.DeserializeAsync<T>(await response.Content.ReadAsStreamAsync(), Json))!;
    }

    /// <summary>
    /// Posts the body as JSON, serialized by its runtime type because the parameter is only an
    /// object. The reply is fully read before HttpClient returns it, so a timed operation includes
    /// the whole response. The caller owns the returned response and must dispose it.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, string path, object body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), Json), Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.NoContent)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return response;
    }
}
