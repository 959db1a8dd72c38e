namespace Tivorra;

/// <summary>The `tivorra` executable: the game client, the dedicated server (`serve`) and the rule simulator (`simulate`).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var server = new GameServer();
        var commandLine = new CommandLine(options => ClientRunner.Run(options, server.Register));
        commandLine.Root.Add(ServeCommand.Create());
        commandLine.Root.Add(SimulateCommand.Create());
        return commandLine.Invoke(args);
    }
}
