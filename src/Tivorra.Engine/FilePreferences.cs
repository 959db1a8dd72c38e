using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tivorra.Engine;

/// <summary>
/// Replaces a file so that a reader sees either the old or the new content, never a half-written one:
/// the text goes to a temporary file beside it, is flushed to the disk, and is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through; left behind only by a crash before the rename.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPathFor(path);
        var bytes = Encoding.UTF8.GetBytes(text);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Removes the temporary file of an interrupted write; the target keeps its previous content.</summary>
    public static void DiscardInterruptedWrite(string path)
    {
        var tmp = TempPathFor(path);
        if (File.Exists(tmp)) File.Delete(tmp);
    }

    /// <summary>Moves a damaged file aside as <c>path.corrupt</c> (replacing an older one) and returns that name.</summary>
    public static string KeepAside(string path)
    {
        var aside = path + ".corrupt";
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}

/// <summary>
/// The preferences store kept in the player's data folder ("prefs.json"). Changes are written shortly
/// after they are made, at <see cref="Save"/>, when the store is disposed and when the process exits.
/// A damaged file is logged, kept aside as "prefs.json.corrupt" and replaced by an empty store.
/// All members may be called from any thread.
/// </summary>
public sealed class FilePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>How long after a change the store is written when nobody calls <see cref="Save"/>.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromSeconds(1);

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, object> _values = new();
    private readonly ILogSink? _log;
    private readonly TimeSpan _saveDelay;
    private readonly Timer _timer;
    private bool _timerArmed;
    private long _version;
    private long _savedVersion;
    private bool _disposed;

    /// <param name="dataDir">The player's data folder; created when missing.</param>
    /// <param name="log">Where problems are written (standard error when not given).</param>
    /// <param name="saveDelay">Delay between a change and its background write.</param>
    public FilePreferences(string dataDir, ILogSink? log = null, TimeSpan? saveDelay = null)
    {
        _log = log;
        _saveDelay = saveDelay ?? DefaultSaveDelay;
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, FileName);
        Load();
        _timer = new Timer(_ => { lock (_gate) _timerArmed = false; SaveQuietly(); });
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }

    /// <summary>True while changes have not reached the file.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _version != _savedVersion; } }

    /// <summary>Raised (on the writing thread) after the file has been written.</summary>
    public event Action? Saved;

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) ChangedLocked(); }
    }

    public void DeleteAll()
    {
        lock (_gate) { _values.Clear(); ChangedLocked(); }
    }

    /// <summary>Writes the store now if anything changed since the last write. Failures are logged.</summary>
    public void Save() => SaveQuietly();

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _timer.Dispose();
        SaveQuietly();
    }

    private void OnProcessExit(object? sender, EventArgs e) => SaveQuietly();

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            ChangedLocked();
        }
    }

    private void ChangedLocked()
    {
        _version++;
        if (_disposed || _timerArmed) return;
        _timerArmed = true;
        _timer.Change(_saveDelay, Timeout.InfiniteTimeSpan);
    }

    private void SaveQuietly()
    {
        // One writer at a time; the snapshot is taken inside so that the newest state is what lands last.
        lock (_writeGate)
        {
            PrefsFile snapshot;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return;
                version = _version;
                snapshot = PrefsFile.From(_values);
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(snapshot, Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write($"Could not save preferences to {FilePath}: {e.Message}");
                return;
            }
            lock (_gate) _savedVersion = Math.Max(_savedVersion, version);
        }
        try { Saved?.Invoke(); } catch (Exception e) { Write("Preferences saved handler failed: " + e.Message); }
    }

    private void Load()
    {
        try { AtomicFile.DiscardInterruptedWrite(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Write($"Could not remove {AtomicFile.TempPathFor(FilePath)}: {e.Message}"); }

        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"Could not read preferences from {FilePath} ({e.Message}); starting with empty preferences");
            return;
        }
        try
        {
            var file = JsonSerializer.Deserialize<PrefsFile>(text, Json) ?? throw new JsonException("the file holds no object");
            file.CopyTo(_values);
        }
        catch (JsonException e)
        {
            _values.Clear();
            string aside;
            try { aside = Path.GetFileName(AtomicFile.KeepAside(FilePath)); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveError.Message + ")"; }
            Write($"Preferences file {FilePath} is damaged ({e.Message.Split('\n')[0].Trim()}); starting with empty preferences, damaged file kept as {aside}");
        }
    }

    private void Write(string line)
    {
        if (_log is not null) _log.Write(line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>The file's shape: one section per value type.</summary>
    private sealed class PrefsFile
    {
        [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
        [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
        [JsonPropertyName("strings")] public Dictionary<string, string?>? Strings { get; set; }

        public static PrefsFile From(Dictionary<string, object> values)
        {
            var file = new PrefsFile { Ints = new(), Floats = new(), Strings = new() };
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int i: file.Ints[key] = i; break;
                    case float f: file.Floats[key] = f; break;
                    case string s: file.Strings[key] = s; break;
                }
            }
            return file;
        }

        public void CopyTo(Dictionary<string, object> values)
        {
            if (Ints is not null) foreach (var (k, v) in Ints) values[k] = v;
            if (Floats is not null) foreach (var (k, v) in Floats) values[k] = v;
            if (Strings is not null) foreach (var (k, v) in Strings) if (v is not null) values[k] = v;
        }
    }
}
