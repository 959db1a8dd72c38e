namespace Tivorra.Server.Security;

/// <summary>Files only the server's own user may read: the signing key and the mail outbox.</summary>
internal static class PrivateFile
{
    /// <summary>Creates a new file (failing when it exists) with mode 600 on Unix.</summary>
    public static FileStream CreateNew(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }
}
