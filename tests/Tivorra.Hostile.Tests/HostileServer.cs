/*
 * Runs the real server inside the test process and gives tests an HTTP client, the service
 * container and the collected log. StartAsync builds the settings, lets the caller adjust them,
 * starts the host and only then wraps it in a HostileServer, so an instance is always a started
 * server. NewGuestAsync and WithRoomTokenAsync sign players in through PostAsync, which rests on
 * SendAsync. Log lines arrive from many server threads while tests read them, so LogLines guards
 * its list with a lock. DisposeAsync stops the server before it deletes the files.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Server;
using Tivorra.Server.Realtime;

namespace Tivorra.Hostile.Tests;

/// <summary>The whole server (HTTP API, room and chat hubs, SQLite file) on a loopback port, in a data folder it
/// creates itself, with every log line kept. Players sign in over HTTP as any client would.</summary>
public sealed class HostileServer : IAsyncDisposable
{
    public const string ApplicationId = "tivorra-hostile-app";

    private readonly WebApplication _app;
    private readonly string _root;

    private HostileServer(WebApplication app, string root, string dataDir, Uri address, LogLines log)
    {
        _app = app;
        _root = root;
        DataDir = dataDir;
        BaseAddress = address;
        Log = log;
        Http = new HttpClient { BaseAddress = address };
    }

    public Uri BaseAddress { get; }
    /// <summary>The data folder, which did not exist before the server started.</summary>
    public string DataDir { get; }
    public LogLines Log { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => _app.Services;

    public static async Task<HostileServer> StartAsync(RealtimeOptions? realtime = null, LogLevel logLevel = LogLevel.Warning,
        Func<ServerSettings, ServerSettings>? adjust = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "tivorra-hostile-tests", Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "server");
        // ApiPermits is not raised here, so a test that sends many API requests, such as the fuzz
        // run with its 4000, raises it through adjust.
        var settings = new ServerSettings
        {
            DataDir = dataDir,
            MinimumLogLevel = logLevel,
            SignInPermits = 10_000,
            RegisterPermits = 10_000,
            RecoveryPermits = 10_000,
        };
        // The caller receives the prepared settings and returns its own version; with no adjust,
        // or a null result, the prepared ones stand. DataDir may change here, which is why the
        // instance is later given settings.DataDir and not the local path.
        settings = adjust?.Invoke(settings) ?? settings;
        var log = new LogLines();
        var builder = ServerHost.CreateBuilder(settings);
        // The same object goes to the server as a log provider and to the test as Log.
        builder.Services.AddSingleton<ILoggerProvider>(log);
        builder.AddTivorraRealtime(realtime ?? new RealtimeOptions());
        var app = builder.Build();
        app.UseTivorraServer();
        app.MapTivorraApi();
        app.MapTivorraRealtime();
        await app.StartAsync();
        // Read after StartAsync, because a port chosen while binding appears in this feature only
        // once the server listens.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new HostileServer(app, root, settings.DataDir, new Uri(address), log);
    }

    /// <summary>A new guest account, signed in, with a room token from the backend.</summary>
    public async Task<Player> NewGuestAsync()
    {
        // A new GUID with account creation switched on gives a different player on every call.
        var login = await PostAsync<LoginResponse>(ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(Guid.NewGuid().ToString("D"), true), null);
        return await WithRoomTokenAsync(login.PlayerId, login.SessionToken);
    }

    /// <summary>A room token for a signed-in player, asked for with its session token.</summary>
    public async Task<Player> WithRoomTokenAsync(string playerId, string sessionToken)
    {
        var token = await PostAsync<RoomTokenResponse>(ApiRoutes.RoomToken(playerId), new RoomTokenRequest(ApplicationId), sessionToken);
        return new Player(playerId, sessionToken, token.Token);
    }

    /// <summary>
    /// For calls expected to succeed: any other status throws with the path, the status and the
    /// answer's text. A test that expects a refusal uses SendAsync and reads the status itself.
    /// </summary>
    public async Task<T> PostAsync<T>(string path, object body, string? sessionToken)
    {
        using var response = await SendAsync(HttpMethod.Post, path, body, sessionToken);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<T>(ProtocolJson.Client))!;
    }

    /// <summary>
    /// The caller owns the response and disposes it. Disposing the request on return does no harm,
    /// since HttpClient has by then read the whole answer into memory.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string? sessionToken)
    {
        using var request = new HttpRequestMessage(method, path);
        // A string is sent exactly as it stands, so a test can send broken JSON; any other object
        // is serialized, and null sends no body.
        if (body is string raw) request.Content = new StringContent(raw, System.Text.Encoding.UTF8, "application/json");
        else if (body is not null) request.Content = JsonContent.Create(body, options: ProtocolJson.Client);
        if (sessionToken is not null) request.Headers.Authorization = new("Bearer", sessionToken);
        return await Http.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // A file still in use leaves the folder behind without failing the test. A root that was
        // never created, as when adjust moved DataDir elsewhere, raises
        // DirectoryNotFoundException, which is an IOException and is ignored too; the moved folder
        // is left to the caller.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A signed-in player: its id, session token and room token.</summary>
public sealed record Player(string PlayerId, string SessionToken, string RoomToken);

/// <summary>Every log line of a server, at every level the server writes, with its exception.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly List<string> _lines = [];
    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while the server goes on
    /// logging. Each read copies the list again and may hold more lines.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public string Text => string.Join("\n", Lines);
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Keeps the lines, so they can still be read after the server has shut down.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// The logging framework applies its level filters before it calls a provider's logger, so
        /// the server's configured level still decides what arrives.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level and the full exception are part of the entry, so a test can search for
            // "Warning" or an exception's type name even if the message has neither. A stack trace
            // makes one entry span several text lines.
            lock (owner._lines) owner._lines.Add($"{category} {logLevel}: {formatter(state, exception)} {exception} {state}");
        }
    }
}
