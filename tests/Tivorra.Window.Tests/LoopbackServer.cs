namespace Tivorra.Window.Tests;

/// <summary>The game server on a loopback port over a fresh data folder, stopped at the end of a test.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tivorra-window-server-").FullName;
    private readonly Tivorra.Server.RunningServer _server;

    public LoopbackServer() => _server = Tivorra.Server.ServerHost.StartAsync(new Tivorra.Server.ServerSettings
    {
        Urls = "http://127.0.0.1:0", DataDir = _dir, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    }).GetAwaiter().GetResult();

    public Uri Address => _server.BaseAddress;

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
