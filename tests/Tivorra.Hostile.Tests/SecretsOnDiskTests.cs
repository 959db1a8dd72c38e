/*
 * Checks that tokens stay out of the log and that the server's files can be used by its own user
 * only. The log test connects with tokens in the URL, once with a forged one, and then searches
 * the captured text. The two file tests read Unix modes while the server runs, one on a folder the
 * server makes and one on a database that others could read beforehand. Each test starts its own
 * server, because log level and data folder are set at start.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>What another user of the machine could read: the log and the server's data folder.</summary>
public sealed class SecretsOnDiskTests
{
    /// <summary>
    /// Runs once per transport, because a long-polling client repeats its URL in many plain HTTP
    /// requests while a WebSocket sends it when it opens.
    /// </summary>
    [Theory]
    [InlineData(HttpTransportType.WebSockets)]
    [InlineData(HttpTransportType.LongPolling)]
    public async Task ATokenSentInTheQueryNeverReachesATraceLevelLog(HttpTransportType transport)
    {
        await using var server = await HostileServer.StartAsync(logLevel: LogLevel.Trace);
        var player = await server.NewGuestAsync();

        await using (var rooms = await HubClient.ConnectAsync(server, RealtimeRoutes.RoomHub, player.RoomToken, inQuery: true, transport))
            Assert.Equal(player.PlayerId, (await rooms.Call<RealtimeSession>(nameof(IRoomHub.GetSession))).UserId);
        await using (var chat = await HubClient.ConnectAsync(server, RealtimeRoutes.ChatHub, player.RoomToken, inQuery: true, transport))
            Assert.Equal(player.PlayerId, (await chat.Call<RealtimeSession>(nameof(IChatHub.GetSession))).UserId);
        // Swaps the last four characters, which lie in the signature. The other filler is used
        // when the token already ends in AAAA, so the forged token differs from the real one in
        // each case.
        var forged = player.RoomToken[..^4] + (player.RoomToken.EndsWith("AAAA") ? "BBBB" : "AAAA");
        // A refused token takes a different path through the server than an accepted one, and its
        // log lines are searched as well.
        await Assert.ThrowsAnyAsync<Exception>(() => HubClient.ConnectAsync(server, RealtimeRoutes.RoomHub, forged, inQuery: true, transport));

        var log = server.Log.Text;
        Assert.Contains("Trace:", log); // the run really logged at the lowest level
        Assert.Contains("/realtime/rooms", log);
        // The signature parts are searched for on their own, so a log line that holds only the
        // tail of a token is caught too.
        foreach (var secret in new[] { player.RoomToken, player.SessionToken, forged, SignaturePart(player.RoomToken), SignaturePart(player.SessionToken) })
            Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain("access_token=", log);
    }

    private static string SignaturePart(string jwt) => jwt[(jwt.LastIndexOf('.') + 1)..];

    [Fact]
    public async Task TheDataFolderAndTheDatabaseFilesAreTheServersUsersOnly()
    {
        // Unix file modes can't be read on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        await using var server = await HostileServer.StartAsync();
        await server.NewGuestAsync(); // a write, so the WAL files exist

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataDir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(server.DataDir)!)); // made by the server too
        // The -wal and -shm files are SQLite's side files and exist while the database is in use,
        // so they are checked before the server is disposed.
        foreach (var name in new[] { "tivorra.db", "tivorra.db-wal", "tivorra.db-shm", "signing.key" })
        {
            var path = Path.Combine(server.DataDir, name);
            Assert.True(File.Exists(path), name + " exists");
            // An exact comparison: an extra bit such as group read fails, and so does a missing
            // one.
            Assert.True(File.GetUnixFileMode(path) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{name}: {File.GetUnixFileMode(path)}");
        }
    }

    [Fact]
    public async Task ADatabaseLeftReadableByOthersIsMadePrivateAtStart()
    {
        if (OperatingSystem.IsWindows()) return;
        var dataDir = Path.Combine(Path.GetTempPath(), "tivorra-hostile-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var database = Path.Combine(dataDir, "tivorra.db");
        await File.WriteAllBytesAsync(database, []); // an empty file is an empty SQLite database
        // Adds the read bits explicitly, because the umask of the machine may have left them out
        // when the file was created.
        File.SetUnixFileMode(database, File.GetUnixFileMode(database) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        try
        {
            // Declared inside the try, so the server is disposed and has let go of its files
            // before the finally block deletes the folder.
            await using var server = await HostileServer.StartAsync(adjust: s => s with { DataDir = dataDir });
            await server.NewGuestAsync();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database + "-wal"));
            // One line must hold both words, so the warning is about this database file.
            Assert.Contains(server.Log.Lines, l => l.Contains("Warning") && l.Contains("tivorra.db"));
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }
}
