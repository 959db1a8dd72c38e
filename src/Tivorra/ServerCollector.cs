using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Tivorra;

/// <summary>
/// The game runs on the workstation garbage collector (a small heap beside its window), the dedicated server on the
/// server collector (its latency under load). The runtime picks its collector when the process starts, from the
/// environment before the program's own settings, so `tivorra serve` starts the same command again with
/// <see cref="Variable"/>=1, unless the environment already chose a collector. On Linux and macOS the process is
/// replaced (the same process id, so a supervisor's signals reach the server); elsewhere a child process runs the
/// server and its exit code is passed on.
/// </summary>
internal static class ServerCollector
{
    public const string Variable = "DOTNET_gcServer";

    /// <summary>
    /// Starts this command again on the server collector when it runs on the workstation one and nobody chose;
    /// returns the child's exit code where a child ran it, or null when this process is to run the server itself
    /// (on the server collector, as chosen through the environment, or because starting again failed).
    /// </summary>
    public static int? RunServeOnServerCollector()
    {
        if (GCSettings.IsServerGC || Chosen()) return null;
        var (program, arguments) = ThisCommand();
        if (program is null) return null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
                .Select(e => $"{e.Key}={e.Value}").Append(Variable + "=1").Append(null).ToArray();
            Execve(program, [program, .. arguments, null], environment);
            Console.Error.WriteLine($"Could not start again on the server garbage collector ({Marshal.GetLastPInvokeErrorMessage()}); serving on the workstation one.");
            return null;
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment[Variable] = "1";
        using var child = Process.Start(info);
        if (child is null) return null;
        // Ctrl+C reaches the child on the same console, which stops in order; this process waits for it.
        Console.CancelKeyPress += (_, e) => e.Cancel = true;
        child.WaitForExit();
        return child.ExitCode;
    }

    // Either of the runtime's spellings of the setting, whatever its value.
    private static bool Chosen() =>
        Environment.GetEnvironmentVariable(Variable) is not null || Environment.GetEnvironmentVariable("COMPlus_gcServer") is not null;

    // The program and arguments this process was started with: the app host and the arguments, or the dotnet host,
    // the program's assembly and the arguments.
    private static (string? Program, string[] Arguments) ThisCommand()
    {
        var host = Environment.ProcessPath;
        var arguments = Environment.GetCommandLineArgs().Skip(1).ToArray();
        if (host is null) return (null, arguments);
        bool viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var assembly = Assembly.GetEntryAssembly()?.Location;
        if (!viaDotnet) return (host, arguments);
        return string.IsNullOrEmpty(assembly) ? (null, arguments) : (host, [assembly, .. arguments]);
    }

    // The strings go as UTF-8, the native encoding of the systems that have execve.
    [DllImport("libc", EntryPoint = "execve", SetLastError = true)]
    private static extern int Execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] argv,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] envp);
}
