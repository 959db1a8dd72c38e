/*
 * Starts the server in-process with ServerHost.StartAsync on a temporary data folder and checks
 * its start, its stop and the settings it takes. The tests begin from TestServer.BaseSettings for
 * their own folder and change only the setting in question, so they share no state.
 */
using System.Net.Http.Json;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task The_server_listens_on_the_port_it_was_given_and_stops()
    {
        using var folder = new TempFolder();
        var server = await ServerHost.StartAsync(TestServer.BaseSettings(folder.Path));
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("ok", (await http.GetFromJsonAsync<HealthResponse>(ApiRoutes.Health))!.Status);
        // Stopping twice must not throw. The request that follows has to fail at the connection,
        // which shows that the port is no longer served.
        await server.StopAsync();
        await server.StopAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(ApiRoutes.Health));
        Assert.True(File.Exists(Path.Combine(folder.Path, "tivorra.db")));
    }

    [Fact]
    public async Task Appsettings_in_the_data_folder_override_the_given_settings()
    {
        using var folder = new TempFolder();
        // The file must be in place before the start. Its limit of 1 has to win over the 5 passed
        // in code: one key is accepted and two are refused, though 5 would allow both.
        File.WriteAllText(Path.Combine(folder.Path, "appsettings.json"), """{ "Tivorra": { "MaxKeysPerBatch": 1 } }""");
        await using var server = await ServerHost.StartAsync(TestServer.BaseSettings(folder.Path) with { MaxKeysPerBatch = 5 });
        using var client = new Client.HttpBackend(server.BaseAddress, new TestDispatcher());
        (await client.Guest()).Ok();
        (await client.Write(("a", "1"))).Ok();
        Assert.Equal(ErrorCodes.TooManyKeys, (await client.Write(("a", "1"), ("b", "2"))).Failed().Code);
    }

    [Theory]
    [InlineData("postgres", null, "needs a ConnectionString")]
    [InlineData("sqlite", "Host=db", "set DatabaseProvider to postgres")]
    [InlineData("mysql", null, "unknown")]
    public async Task Settings_that_cannot_work_are_refused_with_the_reason(string provider, string? connectionString, string reason)
    {
        using var folder = new TempFolder();
        // The refusal comes out of the start itself, so no server is left to stop.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(
            TestServer.BaseSettings(folder.Path) with { DatabaseProvider = provider, ConnectionString = connectionString }));
        Assert.Contains(reason, e.Message);
    }
}
