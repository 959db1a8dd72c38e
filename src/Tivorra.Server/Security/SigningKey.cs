/*
 * Supplies the secret bytes that TokenService signs tokens with and Secrets keys recovery-code
 * hashes with. Load prefers the configured key and then leaves the data folder untouched;
 * otherwise it reads the key file, creating it first if absent. Either way the constructor
 * enforces the minimum length, so a short key stops the start instead of signing weakly.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Tivorra.Server.Security;

/// <summary>The secret that signs tokens: from the settings, or generated once and kept in the data folder
/// (readable by the server's user only).</summary>
public sealed class SigningKey
{
    public const string FileName = "signing.key";
    private const int MinimumBytes = 32;

    public SigningKey(byte[] bytes)
    {
        if (bytes.Length < MinimumBytes) throw new ArgumentException($"A signing key needs at least {MinimumBytes} bytes.", nameof(bytes));
        // Keeps the caller's array without copying it, so it must not be changed afterwards.
        Bytes = bytes;
    }

    internal byte[] Bytes { get; }

    /// <summary>The key of the settings, else the key file of the data folder, made on first start.</summary>
    public static SigningKey Load(ServerSettings settings, ILogger logger)
    {
        if (!string.IsNullOrWhiteSpace(settings.TokenSigningKey))
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(settings.TokenSigningKey.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("Server settings: TokenSigningKey is not base64."); }
            if (bytes.Length < MinimumBytes)
                throw new InvalidOperationException($"Server settings: TokenSigningKey must hold at least {MinimumBytes} bytes.");
            return new SigningKey(bytes);
        }
        return new SigningKey(LoadOrCreateFile(Path.Combine(settings.DataDir, FileName), logger));
    }

    private static byte[] LoadOrCreateFile(string path, ILogger logger)
    {
        PrivateFile.CreateFolder(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            // The unique name keeps servers starting together off each other's temporary file, and
            // sharing the key's folder lets the move be a plain rename.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var fresh = RandomNumberGenerator.GetBytes(64);
            using (var stream = PrivateFile.CreateNew(temp))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(Convert.ToBase64String(fresh));
                // Empties the writer's buffer into the stream first; otherwise the flush to disk
                // would miss the text.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
                logger.LogInformation("Generated a new token signing key in {Path}", path);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp); // another server process made it first: use theirs
            }
        }
        PrivateFile.Tighten(path, logger);
        try
        {
            // Read back even just after creation, so a process that lost the race returns the
            // winner's key, not its own fresh bytes.
            var bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (bytes.Length >= MinimumBytes) return bytes;
        }
        catch (FormatException) { }
        // Reached by invalid base64 and by short keys alike, for example 16 decoded bytes.
        throw new InvalidOperationException($"The token signing key file {path} is damaged; delete it to make a new one (all sessions end).");
    }
}
