namespace Tivorra;

/// <summary>The `tivorra` executable.</summary>
public static class Program
{
    public static int Main(string[] args) => new CommandLine(ClientRunner.Run).Invoke(args);
}
