using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Server;
using static Tivorra.Bench.SignInBench;

namespace Tivorra.Bench;

/// <summary>
/// Wallet operations per second over HTTP against the real server on loopback (SQLite in the data folder), beside
/// the user-data batch write of the same players in the same run, and a raw SQLite upsert loop. Each operation is a
/// ledger movement in one transaction with the balance key and the leaderboard statistic: every player turns the
/// fortune wheel's paid spin one after another (the charge and the sector's coins in one movement). The two HTTP figures are
/// measured in turn, three times each, and their medians compared. Target: at least half the batch writes' rate.
/// Options: --seconds N (per measurement, default 5), --concurrency N (default 2 x cores), --keys N (per batch, default 10).
/// </summary>
public static class WalletBench
{
    private const double Target = 0.5;
    private const int Rounds = 3;

    public static async Task<int> Run(string[] args)
    {
        var o = Parse(args);
        Console.WriteLine($"wallet bench: {Environment.ProcessorCount} cores, concurrency {o.Concurrency}, {o.Duration.TotalSeconds:0}s per figure, {Rounds} rounds");
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerSettings
            {
                DataDir = dataDir,
                MinimumLogLevel = LogLevel.Warning,
                SignInPermits = int.MaxValue, RegisterPermits = int.MaxValue, ApiPermits = int.MaxValue,
                // Coins enough that the paid spins never run a balance dry during the run.
                DevelopmentGrants = true,
            });
            using var http = NewClient(server.BaseAddress, o);
            var players = new List<(string Id, string Token)>();
            for (var w = 0; w < o.Concurrency; w++)
            {
                var login = await PostAsync<LoginResponse>(http, ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(Guid.NewGuid().ToString(), true));
                players.Add((login.PlayerId, login.SessionToken));
                await PostAsync(http, ApiRoutes.Wallet(login.PlayerId, ApiRoutes.WalletOperations.StartingCoins),
                    new WalletRequest(Guid.NewGuid().ToString("N")), login.SessionToken);
                await PostAsync(http, ApiRoutes.Wallet(login.PlayerId, ApiRoutes.WalletOperations.DevelopmentGrant),
                    new WalletRequest(Guid.NewGuid().ToString("N")), login.SessionToken);
            }

            Task Write(int worker, int n)
            {
                var (id, token) = players[worker];
                return PostAsync(http, ApiRoutes.UserData(id), new UpdateUserDataRequest(Batch(o, n)), token);
            }

            Task Move(int worker, int n)
            {
                var (id, token) = players[worker];
                return PostAsync(http, ApiRoutes.Wallet(id, ApiRoutes.WalletOperations.WheelSpin), new WheelSpinRequest(Guid.NewGuid().ToString("N"), false), token);
            }

            var writes = new List<double>();
            var moves = new List<double>();
            for (var round = 1; round <= Rounds; round++)
            {
                writes.Add(await RateAsync(o, Write));
                moves.Add(await RateAsync(o, Move));
                Console.WriteLine($"  round {round}: batch writes {writes[^1],9:0.0} /s, wallet operations {moves[^1],9:0.0} /s");
            }
            var raw = RawSqliteBatchesPerSecond(Path.Combine(dataDir, "raw.db"), o);
            double write = Median(writes), move = Median(moves), ratio = move / write;
            Console.WriteLine($"  baseline: user-data batch writes ({o.Keys + 1} keys, HTTP)   {write,9:0.0} /s (median)");
            Console.WriteLine($"  wallet operations (paid wheel spins, HTTP)      {move,9:0.0} /s (median)");
            Console.WriteLine($"  raw SQLite upsert loop, same batches            {raw,9:0.0} /s");
            Console.WriteLine($"  wallet operations reach {ratio:0.00} of the batch writes (target {Target:0.0}): {(ratio >= Target ? "ok" : "MISSED")}");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                bench = "wallet",
                cores = Environment.ProcessorCount,
                concurrency = o.Concurrency,
                seconds = o.Duration.TotalSeconds,
                rounds = Rounds,
                walletOperationsPerSecond = Math.Round(move, 1),
                baselineBatchWritesPerSecond = Math.Round(write, 1),
                baselineRawSqliteBatchesPerSecond = Math.Round(raw, 1),
                ratio = Math.Round(ratio, 3),
                target = Target,
                met = ratio >= Target,
            }));
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
