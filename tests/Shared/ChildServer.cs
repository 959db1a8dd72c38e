using System.Diagnostics;

namespace Tivorra.Tests.Shared;

/// <summary>
/// A server in a process of its own (the server composition of Tivorra.Server.CrashHost), so that a test can
/// kill it outright, as a machine that fails would.
/// </summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Starts a server over the database in <paramref name="dataDir"/> (PostgreSQL when a connection string is
    /// given), with <paramref name="settings"/> as the "Tivorra__" environment variables of a deployment, and
    /// waits until it listens.
    /// </summary>
    public static async Task<ChildServer> StartAsync(string dataDir, string? postgresConnectionString = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "Tivorra.Server.CrashHost.dll");
        if (!File.Exists(host)) throw new FileNotFoundException("The server host is not built beside the tests.", host);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(host);
        info.ArgumentList.Add(dataDir);
        if (postgresConnectionString is not null) info.ArgumentList.Add(postgresConnectionString);
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
            info.Environment["Tivorra__" + name.Replace(":", "__")] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server host did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
                    return new ChildServer(process, new Uri(line["LISTENING ".Length..]));
            }
        }
        catch (OperationCanceledException) { }
        process.Kill();
        throw new InvalidOperationException("The server host did not come up: " + await errors);
    }

    /// <summary>SIGKILL: the server runs no shutdown code and says goodbye to nobody.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
