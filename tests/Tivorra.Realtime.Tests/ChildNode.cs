using System.Diagnostics;

namespace Tivorra.Realtime.Tests;

/// <summary>A server of the cluster in a process of its own (the server composition of Tivorra.Server.CrashHost),
/// so that a test can kill it outright as a machine that fails would.</summary>
public sealed class ChildNode : IDisposable
{
    private readonly Process _process;

    private ChildNode(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Starts a server over the SQLite database in <paramref name="dataDir"/> with the given settings (as
    /// the "Tivorra__" environment variables of a deployment) and waits until it listens.</summary>
    public static async Task<ChildNode> StartAsync(string dataDir, IReadOnlyDictionary<string, string> settings)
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
        foreach (var (name, value) in settings) info.Environment["Tivorra__" + name.Replace(":", "__")] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server host did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
                    return new ChildNode(process, new Uri(line["LISTENING ".Length..]));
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
