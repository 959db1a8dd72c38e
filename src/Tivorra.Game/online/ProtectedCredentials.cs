using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tivorra.Engine;

namespace Tivorra.Game.Online;

/// <summary>
/// Secrets the game keeps for the player (the e-mail account's password), stored apart from the plain
/// preferences: one file in the data folder, encrypted with AES-GCM under a random 256-bit key that lives in a
/// key file readable by its owner only (mode 600, in a folder of mode 700). A damaged or foreign store file is
/// logged and read as empty; it is replaced at the next write.
/// </summary>
public sealed class ProtectedCredentials
{
    public const string StoreFileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";
    private const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    private static readonly byte[] Context = Encoding.UTF8.GetBytes("tivorra credentials v1");

    private readonly string _storePath;
    private readonly string _keyPath;
    private readonly ILogSink? _log;
    private readonly object _gate = new();

    /// <param name="dataDir">Folder of the encrypted store (the player's data folder).</param>
    /// <param name="keyDir">Folder of the key file: the user's own folder, so that a copied data folder reveals nothing.</param>
    public ProtectedCredentials(string dataDir, string keyDir, ILogSink? log = null)
    {
        _storePath = Path.Combine(dataDir, StoreFileName);
        _keyPath = Path.Combine(keyDir, KeyFileName);
        _log = log;
    }

    public string StorePath => _storePath;
    public string KeyPath => _keyPath;

    /// <summary>The world's store; without one registered, a store whose key sits in the data folder itself.</summary>
    public static ProtectedCredentials For(World world)
        => world.Single(() => new ProtectedCredentials(world.DataDir, world.DataDir, world.Log));

    public string? Get(string name)
    {
        lock (_gate) return Load().TryGetValue(name, out var v) ? v : null;
    }

    public void Set(string name, string value)
    {
        lock (_gate)
        {
            var all = Load();
            all[name] = value;
            Save(all);
        }
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            var all = Load();
            if (all.Remove(name)) Save(all);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_storePath)) return new();
        try
        {
            var sealedBytes = File.ReadAllBytes(_storePath);
            if (sealedBytes.Length < NonceBytes + TagBytes) throw new CryptographicException("the store is too short");
            var key = ReadKey();
            if (key is null) throw new CryptographicException("the key file is missing");
            var nonce = sealedBytes.AsSpan(0, NonceBytes);
            var tag = sealedBytes.AsSpan(NonceBytes, TagBytes);
            var cipher = sealedBytes.AsSpan(NonceBytes + TagBytes);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagBytes)) aes.Decrypt(nonce, cipher, tag, plain, Context);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            _log?.Write("Stored credentials could not be read and are ignored: " + e.Message);
            return new();
        }
    }

    private void Save(Dictionary<string, string> all)
    {
        var key = ReadKey() ?? MakeKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(all);
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagBytes))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), Context);
        CryptographicOperations.ZeroMemory(plain);
        Directory.CreateDirectory(Path.GetDirectoryName(_storePath)!);
        var temp = _storePath + ".tmp";
        WriteOwnerOnly(temp, sealedBytes, FileMode.Create);
        File.Move(temp, _storePath, overwrite: true);
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(_keyPath)) return null;
        var key = File.ReadAllBytes(_keyPath);
        if (key.Length != KeyBytes) throw new CryptographicException("the key file is damaged");
        return key;
    }

    private byte[] MakeKey()
    {
        var dir = Path.GetDirectoryName(_keyPath)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        try
        {
            WriteOwnerOnly(_keyPath, key, FileMode.CreateNew);
            return key;
        }
        catch (IOException) when (File.Exists(_keyPath))
        {
            // Another Tivorra of the same user made the key a moment ago: use that one.
            return ReadKey() ?? throw new CryptographicException("the key file is damaged");
        }
    }

    private static void WriteOwnerOnly(string path, byte[] bytes, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options)) stream.Write(bytes);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
