using Tivorra.Client;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Online;
using Tivorra.Server;

namespace Tivorra;

/// <summary>
/// The server a client talks to: the one named by --server, or by default the same server started in this
/// process on a free loopback port with SQLite in the player's data folder. Either way the client speaks
/// HTTP to it like any remote client.
/// </summary>
public sealed class GameServer : IDisposable
{
    private RunningServer? _embedded;
    private OnlineComposition? _online;

    /// <summary>The server's address once connected.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Starts (or names) the server and registers the backend, the room and chat services and the online manager in the world.</summary>
    public void Register(World world, ClientOptions options)
    {
        if (options.ServerUrl is { } remote) Address = remote;
        else
        {
            _embedded = ServerHost.StartAsync(new ServerSettings
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(options.DataDir, "server"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
            Address = _embedded.BaseAddress;
            world.Log.Write("Embedded server listening on " + Address);
        }
        _online = OnlineComposition.Register(world, Address, options);
    }

    public void Dispose()
    {
        _online?.Dispose();
        if (_embedded is not null) _embedded.StopAsync().GetAwaiter().GetResult();
    }
}
