using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tivorra.Server.Realtime;

namespace Tivorra.Server;

/// <summary>Starts the game server: in-process beside a game client, or as the dedicated server.</summary>
public static class ServerHost
{
    /// <summary>The configuration section that overrides the given settings.</summary>
    public const string SettingsSection = "Tivorra";
    /// <summary>Logs every request's address at Information and Debug; kept at Warning so that no token sent as a
    /// query parameter reaches the log.</summary>
    internal const string RequestLogCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";
    private const string SiloLogCategory = "Orleans.Runtime.Silo";

    /// <summary>Starts the server and returns once it listens. The schema is created or upgraded first.</summary>
    public static Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken ct = default) =>
        StartAsync(settings, configureServices: null, ct);

    /// <summary>Runs the server until <paramref name="ct"/> is cancelled or the process is asked to stop (SIGTERM, Ctrl+C).</summary>
    public static async Task RunAsync(ServerSettings settings, CancellationToken ct)
    {
        await using var server = await StartAsync(settings, configureServices: null, ct, dedicated: true);
        server.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ServerHost).FullName!).LogInformation(
            "Serving on {Address} with the {Collector} garbage collector", server.BaseAddress,
            System.Runtime.GCSettings.IsServerGC ? "server" : "workstation");
        try { await server.App.WaitForShutdownAsync(ct); }
        catch (OperationCanceledException) { }
        await server.StopAsync();
    }

    internal static async Task<RunningServer> StartAsync(ServerSettings settings, Action<IServiceCollection>? configureServices,
        CancellationToken ct, bool dedicated = false)
    {
        // The cluster's own port is picked free just before the silo binds it; on a busy machine another
        // socket can take it in between, so a start that lost that race is tried again with a fresh port.
        for (int attempt = 1; ; attempt++)
        {
            try { return await StartOnceAsync(settings, configureServices, ct, dedicated); }
            catch (Exception e) when (attempt < 3 && IsAddressInUse(e)) { }
        }
    }

    internal static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException
                || x is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    private static async Task<RunningServer> StartOnceAsync(ServerSettings settings, Action<IServiceCollection>? configureServices,
        CancellationToken ct, bool dedicated)
    {
        var builder = CreateBuilder(settings, dedicated);
        builder.AddTivorraRealtime();
        configureServices?.Invoke(builder.Services);
        var app = builder.Build();
        app.UseTivorraServer();
        app.MapTivorraApi();
        app.MapTivorraRealtime();
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new RunningServer(app);
    }

    /// <summary>An application builder with the backend registered; add hubs or grains before building it.</summary>
    public static WebApplicationBuilder CreateBuilder(ServerSettings settings, bool dedicated = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
        });
        var effective = Overlay(settings, builder.Configuration);
        AddDataFolderSettingsFile(builder.Configuration, effective.DataDir);
        effective = Overlay(settings, builder.Configuration);

        builder.Logging.SetMinimumLevel(effective.MinimumLogLevel);
        // The request lines name the whole address, and the realtime transports send their token in the query.
        builder.Logging.AddFilter(RequestLogCategory, LogLevel.Warning);
        // Beside a game the process runs on the workstation garbage collector on purpose; the silo would warn of it.
        if (!dedicated) builder.Logging.AddFilter(SiloLogCategory, LogLevel.Error);
        builder.WebHost.UseUrls(effective.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = effective.MaxRequestBodyBytes;
        });
        // In-process beside a game the host must not take over Ctrl+C; the dedicated server stops on it.
        if (!dedicated) builder.Services.AddSingleton<IHostLifetime, NoConsoleLifetime>();
        else builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.Services.AddTivorraServer(effective);
        return builder;
    }

    /// <summary>The given settings with the configuration's "Tivorra" section bound over them.</summary>
    internal static ServerSettings Overlay(ServerSettings settings, IConfiguration configuration)
    {
        var copy = JsonSerializer.Deserialize<ServerSettings>(JsonSerializer.Serialize(settings))!; // deep copy: Bind fills it in place
        configuration.GetSection(SettingsSection).Bind(copy);
        return copy;
    }

    // appsettings.json in the data folder ranks above the one beside the program and below environment variables.
    private static void AddDataFolderSettingsFile(ConfigurationManager configuration, string dataDir)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), "appsettings.json");
        var sources = configuration.Sources;
        var envIndex = sources.ToList().FindIndex(s => s is EnvironmentVariablesConfigurationSource e && string.IsNullOrEmpty(e.Prefix));
        var json = new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource { Path = path, Optional = true, ReloadOnChange = false };
        json.ResolveFileProvider();
        if (envIndex < 0) sources.Add(json);
        else sources.Insert(envIndex, json);
    }

    private sealed class NoConsoleLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}

/// <summary>A started server. Disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private int _stopped;

    internal RunningServer(WebApplication app)
    {
        App = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                        ?? throw new InvalidOperationException("The server reports no address.");
        BaseAddress = Reachable(new Uri(addresses.First()));
    }

    internal WebApplication App { get; }
    internal IServiceProvider Services => App.Services;

    /// <summary>The address clients use, with the port the server was given when 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try { await App.StopAsync(); }
        finally { await App.DisposeAsync(); }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    // A server listening on every interface is reached through loopback from this machine.
    private static Uri Reachable(Uri bound) => bound.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*"
        ? new UriBuilder(bound) { Host = "127.0.0.1" }.Uri
        : bound;
}
