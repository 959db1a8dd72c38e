using System.Diagnostics;
using System.Net;

namespace Tivorra.EndToEnd.Tests;

/// <summary>
/// `tivorra serve` as an operator starts it: the built program in a process of its own. The game runs on the
/// workstation garbage collector; the dedicated server must run on the server collector, in the very process that
/// was started, so that stopping that process stops the server.
/// </summary>
public class ServeCommandTests
{
    [Theory]
    [InlineData(null, "server")]
    [InlineData("0", "workstation")]
    public async Task The_dedicated_server_runs_on_the_collector_the_environment_leaves_it_in_the_process_that_was_started(
        string? chosen, string collector)
    {
        var dataDir = TempFolders.Make("serve");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tivorra.dll"), "serve", "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DOTNET_gcServer");
        info.Environment.Remove("COMPlus_gcServer");
        if (chosen is not null) info.Environment["DOTNET_gcServer"] = chosen;
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync(timeout.Token)) is not null && !line.Contains("Serving on ")) { }
            if (line is null) Assert.Fail("The server did not start: " + await errors);
            Assert.EndsWith($"with the {collector} garbage collector", line);
            var address = new Uri(line[(line.IndexOf("Serving on ", StringComparison.Ordinal) + "Serving on ".Length)..].Split(' ')[0]);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

            process.Kill();
            await process.WaitForExitAsync();
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync("/health"));
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
