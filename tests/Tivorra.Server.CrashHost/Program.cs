using Tivorra.Server;

// A server in a process of its own for the crash test: serves the data folder given as the first argument
// (SQLite) or, with a second argument, the PostgreSQL database of that connection string, prints the address
// it listens on, and runs until it is killed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tivorra.Server.CrashHost <data folder> [postgres connection string]");
    return 2;
}
var settings = new ServerSettings
{
    DataDir = args[0],
    DatabaseProvider = args.Length > 1 ? "postgres" : "sqlite",
    ConnectionString = args.Length > 1 ? args[1] : null,
    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    SignInPermits = 100_000,
    ApiPermits = 1_000_000,
};
await using var server = await ServerHost.StartAsync(settings);
Console.WriteLine("LISTENING " + server.BaseAddress);
await Task.Delay(Timeout.Infinite);
return 0;
