namespace Tivorra.Engine;

/// <summary>
/// Keeps a second process off a data folder: an exclusive lock on "tivorra.lock" inside it, held until
/// disposed (for the life of the process). The lock file itself stays; only its lock matters.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tivorra.lock";

    // How the runtime reports a file locked by someone else: sharing and lock violations on Windows,
    // the lock call's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS and BSD) elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private static bool IsHeldElsewhere(IOException e)
        => OperatingSystem.IsWindows() ? e.HResult is SharingViolation or LockViolation : e.HResult is 11 or 35;

    private FileStream? _stream;

    private DataFolderLock(string dataDir, FileStream stream)
    {
        DataDir = dataDir;
        _stream = stream;
    }

    public string DataDir { get; }
    public bool Held => _stream is not null;

    /// <summary>Takes the data folder (creating it when missing) or throws <see cref="DataFolderInUseException"/>.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        var full = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(full);
        var path = Path.Combine(full, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(full, e);
        }
        try
        {
            // The holder's process id helps whoever finds the folder taken.
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { /* the lock is what counts */ }
        return new DataFolderLock(full, stream);
    }

    /// <summary>Like <see cref="Acquire"/>, but answers with false and the message instead of throwing.</summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock? held, out string? refusal)
    {
        try
        {
            held = Acquire(dataDir);
            refusal = null;
            return true;
        }
        catch (DataFolderInUseException e)
        {
            held = null;
            refusal = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>Another process holds the data folder.</summary>
public sealed class DataFolderInUseException(string dataDir, Exception inner)
    : IOException($"Another Tivorra is already using the data folder {dataDir}", inner)
{
    public string DataDir { get; } = dataDir;
}
