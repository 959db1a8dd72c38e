/*
 * Starts the server as a separate dotnet process and learns its address from the process's
 * standard output. StartAsync returns an instance only after the child has printed its LISTENING
 * line, so a caller can connect at once. Kill ends the process abruptly and may be called more
 * than once, and Dispose kills it if it is still running.
 */
using System.Diagnostics;

namespace Tivorra.Server.Tests.Support;

/// <summary>The server in a process of its own (Tivorra.Server.CrashHost), so a test can kill it outright.</summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<ChildServer> StartAsync(string dataDir, string? postgresConnectionString = null)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "Tivorra.Server.CrashHost.dll");
        if (!File.Exists(host)) throw new FileNotFoundException("The crash host is not built beside the tests.", host);
        // DOTNET_HOST_PATH, when set, names the dotnet executable in use; otherwise the one on the
        // path is taken.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(host);
        info.ArgumentList.Add(dataDir);
        if (postgresConnectionString is not null) info.ArgumentList.Add(postgresConnectionString);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The crash host did not start.");
        // Reading starts now and runs alongside, because a child that fills an unread error pipe
        // would block before it could report its address.
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // Lines before the LISTENING one are skipped. The loop also ends when the child closes
            // its output, as it does on exit, or after 60 seconds.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
                    return new ChildServer(process, new Uri(line["LISTENING ".Length..]));
            }
        }
        catch (OperationCanceledException) { }
        // The child must end before errors is awaited, since that read completes only when the
        // error stream closes.
        process.Kill();
        throw new InvalidOperationException("The crash host did not come up: " + await errors);
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: false);
        // Kill only requests the end, so waiting makes sure the process is gone before the test
        // goes on, for example to start another over the same data.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
