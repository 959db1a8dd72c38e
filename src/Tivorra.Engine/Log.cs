namespace Tivorra.Engine;

/// <summary>Where a world's plain one-line log messages go.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>Writes to standard error, or to a file when one is given; thread-safe.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _own;
    private readonly object _gate = new();
    public TextLogSink(TextWriter writer) { _writer = writer; }
    public TextLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
        _own = true;
    }
    public void Write(string line) { lock (_gate) _writer.WriteLine(line); }
    public void Dispose() { if (_own) _writer.Dispose(); }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = new();
    public void Write(string line) { lock (_lines) _lines.Add(line); }
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
}

/// <summary>The log of the current world; falls back to standard error outside a world.</summary>
public static class Debug
{
    public static void Log(string message)
    {
        var world = World.CurrentOrNull;
        if (world is not null) world.Log.Write(message);
        else Console.Error.WriteLine(message);
    }
}
