namespace Tivorra;

/// <summary>The `tivorra` executable: the game client, the dedicated server (`serve`), the rule simulator (`simulate`) and the dice check of a match (`verify`).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var server = new GameServer();
        var commandLine = new CommandLine(options => ClientRunner.Run(options, server.Register));
        commandLine.Root.Add(ServeCommand.Create());
        commandLine.Root.Add(SimulateCommand.Create());
        commandLine.Root.Add(VerifyCommand.Create());
        return commandLine.Invoke(args);
    }
}
