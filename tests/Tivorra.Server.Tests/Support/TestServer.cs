using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tivorra.Client;

namespace Tivorra.Server.Tests.Support;

/// <summary>A real server on a loopback port over a fresh data folder (SQLite, or a fresh PostgreSQL schema),
/// with a clock the test moves and the log kept.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly IAsyncDisposable? _schema;
    private readonly List<HttpBackend> _clients = [];

    private TestServer(RunningServer server, ServerSettings settings, TempFolder folder, IAsyncDisposable? schema,
        ManualTimeProvider time, LogCollector log)
    {
        Server = server;
        Settings = settings;
        _folder = folder;
        _schema = schema;
        Time = time;
        Log = log;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public RunningServer Server { get; }
    public ServerSettings Settings { get; }
    public string DataDir => _folder.Path;
    public ManualTimeProvider Time { get; }
    public LogCollector Log { get; }
    public TestDispatcher Dispatcher { get; } = new();
    /// <summary>A plain client for requests a game client would never send.</summary>
    public HttpClient Http { get; }

    /// <summary>Settings every test server starts from: generous limits, quiet log.</summary>
    public static ServerSettings BaseSettings(string dataDir) => new()
    {
        DataDir = dataDir,
        MinimumLogLevel = LogLevel.Warning,
        SignInPermits = 10_000,
        RegisterPermits = 10_000,
        RecoveryPermits = 10_000,
    };

    public static async Task<TestServer> StartAsync(Func<ServerSettings, ServerSettings>? adjust = null, string provider = "sqlite")
    {
        var folder = new TempFolder();
        IAsyncDisposable? schema = null;
        var settings = BaseSettings(folder.Path);
        if (provider == "postgres")
        {
            var (connectionString, drop) = await PostgresTestDatabase.CreateSchemaAsync();
            schema = drop;
            settings = settings with { DatabaseProvider = "postgres", ConnectionString = connectionString };
        }
        settings = adjust?.Invoke(settings) ?? settings;
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var log = new LogCollector();
        var server = await ServerHost.StartAsync(settings, services =>
        {
            services.AddSingleton<TimeProvider>(time);
            services.AddSingleton<ILoggerProvider>(log);
        }, CancellationToken.None);
        return new TestServer(server, settings, folder, schema, time, log);
    }

    /// <summary>A game client of this server; each has its own session.</summary>
    public HttpBackend NewClient(TimeSpan? timeout = null)
    {
        var client = new HttpBackend(Server.BaseAddress, Dispatcher, timeout);
        lock (_clients) _clients.Add(client);
        return client;
    }

    public T Service<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    public async ValueTask DisposeAsync()
    {
        lock (_clients) foreach (var c in _clients) c.Dispose();
        Http.Dispose();
        await Server.StopAsync();
        if (_schema is not null) await _schema.DisposeAsync();
        _folder.Dispose();
    }
}
