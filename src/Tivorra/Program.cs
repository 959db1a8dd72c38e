namespace Tivorra;

/// <summary>The `tivorra` executable: the game client; further commands join <see cref="CommandLine.Root"/>.</summary>
public static class Program
{
    public static int Main(string[] args) => new CommandLine(options => ClientRunner.Run(options)).Invoke(args);
}
