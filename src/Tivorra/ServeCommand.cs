/*
 * Builds the serve subcommand from its options, a validator and an action. The validator rejects a
 * bad combination at parse time, so the action does not run. The action first lets ServerCollector
 * move the work to a restarted process, and otherwise fills ServerSettings and awaits the host
 * here.
 */
using System.CommandLine;
using Tivorra.Server;

namespace Tivorra;

/// <summary>`tivorra serve`: the dedicated game server.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, separated by ';'", HelpName = "URL", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of the SQLite file, the signing key and the mail outbox", HelpName = "DIR", DefaultValueFactory = _ => Path.Combine(DataFolders.Default, "server") };
        var provider = new Option<string>("--database-provider") { Description = "sqlite (default) or postgres", HelpName = "NAME", DefaultValueFactory = _ => "sqlite" };
        provider.AcceptOnlyFromAmong("sqlite", "postgres");
        var connection = new Option<string?>("--connection-string") { Description = "The PostgreSQL connection string", HelpName = "S" };
        var command = new Command("serve", "Run the dedicated game server.") { urls, dataDir, provider, connection };
        command.Validators.Add(r =>
        {
            // A blank connection string counts as missing; with sqlite it may be left out.
            if (r.GetValue(provider) == "postgres" && string.IsNullOrWhiteSpace(r.GetValue(connection)))
                r.AddError("--database-provider postgres needs --connection-string.");
        });
        command.SetAction(async (parse, ct) =>
        {
            // A code here means a child process has already run the server to its end, so starting
            // the host again would serve twice. Null means this process serves.
            if (ServerCollector.RunServeOnServerCollector() is { } exitCode) return exitCode;
            var settings = new ServerSettings
            {
                Urls = parse.GetValue(urls)!,
                DataDir = Path.GetFullPath(parse.GetValue(dataDir)!),
                DatabaseProvider = parse.GetValue(provider)!,
                ConnectionString = parse.GetValue(connection),
            };
            try
            {
                await ServerHost.RunAsync(settings, ct);
                return 0;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Cancellation is filtered out and leaves the action as an exception; other
                // failures become this message and exit code 1.
                Console.Error.WriteLine("The server could not start: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
