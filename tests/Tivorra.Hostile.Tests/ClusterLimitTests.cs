/*
 * Starts two servers that share a Redis cluster, a data folder and a signing key, then checks that
 * one player's connection limit and the end of its sessions hold on both. The test first probes
 * Redis, prepares the shared values and passes them to OnTwoServers, which does the checking.
 * There the order matters: the servers must see each other before connections are counted, and the
 * connections must be open before the password reset that should close them.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Orleans.Runtime;
using Tivorra.Protocol;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>Two servers of one cluster (membership in Redis) over one database: a player's limits and the end of its
/// sessions hold on both, whichever server it connects to.</summary>
public sealed class ClusterLimitTests
{
    private static async Task<bool> RedisAnswers()
    {
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", 6379).WaitAsync(TimeSpan.FromSeconds(3));
            return true;
        }
        catch (Exception) { return false; }
    }

    [Fact]
    public async Task APlayersConnectionsAndItsSessionEndCountAcrossTheServers()
    {
        if (!await RedisAnswers())
        {
            // Without Redis the test fails on a CI machine, but elsewhere it returns early and
            // passes with nothing checked.
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "Redis at 127.0.0.1:6379 is unreachable");
            return;
        }
        // A fresh name per run keeps servers of other runs, and membership entries they left in
        // Redis, out of this cluster.
        var cluster = "tivorra-hostile-" + Guid.NewGuid().ToString("N")[..8];
        RealtimeOptions Node() => new() { RedisClustering = "127.0.0.1:6379", ClusterId = cluster, ServiceId = cluster };
        // Both servers need the same key, or a token signed by one would not verify on the other.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-hostile-tests", Guid.NewGuid().ToString("N"));
        try { await OnTwoServers(Node, key, dataDir); }
        finally
        {
            // The servers delete only their own root folders, so this shared folder is removed
            // here, after both have been disposed.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task OnTwoServers(Func<RealtimeOptions> node, string key, string dataDir)
    {
        await using var one = await HostileServer.StartAsync(node(), adjust: s => s with { DataDir = dataDir, TokenSigningKey = key });
        await using var two = await HostileServer.StartAsync(node(), adjust: s => s with { DataDir = dataDir, TokenSigningKey = key });
        // Waits until each server lists two active members; before that, a server may not yet know
        // of the other and the counts below would prove nothing.
        await PlayerLimitTests.Until(() => new[] { one, two }.All(s =>
            s.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) >= 2));

        var email = $"cy.{Guid.NewGuid():N}@example.com";
        var login = await one.PostAsync<LoginResponse>(ApiRoutes.Register, new RegisterRequest(email, "first-pass"), null);
        var player = await one.WithRoomTokenAsync(login.PlayerId, login.SessionToken);
        var open = new List<HubClient>();
        try
        {
            // Even turns go to the first server and odd ones to the second, two each. A count kept
            // per server would see only two and let a fifth connection in.
            for (int i = 0; i < 4; i++) open.Add(await HubClient.RoomsAsync(i % 2 == 0 ? one : two, player));
            Assert.True(await PlayerLimitTests.IsRefusedAsync(() => HubClient.RoomsAsync(two, player)), "a fifth connection on the other server stays open");
            Assert.True(await PlayerLimitTests.IsRefusedAsync(() => HubClient.RoomsAsync(one, player)), "a fifth connection stays open");

            // The reset is asked of one server; the connections on both close.
            using (var sent = await one.SendAsync(HttpMethod.Post, ApiRoutes.SendRecoveryMail, new RecoveryMailRequest(email), null))
                Assert.Equal(HttpStatusCode.NoContent, sent.StatusCode);
            // Assert.Single also demands that registering left no mail in the outbox.
            var mail = MimeMessage.Load(Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "outbox"))));
            var code = Regex.Match(mail.TextBody, @"code: (\d{8})").Groups[1].Value;
            using (var reset = await one.SendAsync(HttpMethod.Post, ApiRoutes.ResetPassword, new ResetPasswordRequest(email, code, "second-pass"), null))
                Assert.Equal(HttpStatusCode.NoContent, reset.StatusCode);

            foreach (var c in open) Assert.True(await c.ClosedWithinPatience(), "a connection stays open after the reset");
            // The player's tokens date from before the reset, so the server that was not asked
            // must turn them away with 401.
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => HubClient.RoomsAsync(two, player));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        finally { foreach (var c in open) await c.DisposeAsync(); }
    }
}
