using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Security;

/// <summary>Files and folders only the server's own user may read: the data folder, the database, the signing
/// key and the mail outbox.</summary>
internal static class PrivateFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode GroupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                              UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates a new file (failing when it exists) with mode 600 on Unix.</summary>
    public static FileStream CreateNew(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = OwnerReadWrite,
        });
    }

    /// <summary>Creates the folder, and every missing folder above it, with mode 700 on Unix. A folder that exists
    /// keeps its mode: the operator may have chosen it.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var missing = new Stack<string>();
        for (var folder = Path.GetFullPath(path); !Directory.Exists(folder); folder = Path.GetDirectoryName(folder)!) missing.Push(folder);
        while (missing.TryPop(out var folder)) Directory.CreateDirectory(folder, OwnerOnlyFolder); // the mode applies to the last folder only
    }

    /// <summary>Creates an empty file with mode 600 when none exists; a file that exists and is readable by others
    /// is made 600, with a warning.</summary>
    public static void Ensure(string path, ILogger? logger)
    {
        if (!File.Exists(path))
        {
            try { CreateNew(path).Dispose(); }
            catch (IOException) when (File.Exists(path)) { } // another process made it first
        }
        Tighten(path, logger);
    }

    /// <summary>Makes a file that exists and is readable by others mode 600, with a warning.</summary>
    public static void Tighten(string path, ILogger? logger)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & GroupOrOther) == 0) return;
        File.SetUnixFileMode(path, OwnerReadWrite);
        logger?.LogWarning("{Path} was readable by other users; its mode is now 600", path);
    }
}
