using System.Security.Cryptography;
using System.Text;

namespace Tivorra.Server.Security;

/// <summary>How the server keeps the secrets it must recognise later without storing them.</summary>
internal sealed class Secrets(SigningKey key)
{
    /// <summary>A guest's custom id works like a password, so only its hash is stored. It is a long random
    /// device identifier, so a fast hash is enough, and it is not keyed so that a new signing key keeps guests.</summary>
    public static string HashCustomId(string customId) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes("tivorra-custom-id\n" + customId)));

    /// <summary>A recovery code is short, so its hash is keyed with the server's secret.</summary>
    public string HashRecoveryCode(string playerId, string code) =>
        Convert.ToBase64String(HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes("tivorra-recovery\n" + playerId + "\n" + code)));

    public static bool SameHash(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>A new one-time recovery code of eight decimal digits.</summary>
    public static string NewRecoveryCode() => RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8");

    /// <summary>A new player id: 16 upper-case hexadecimal digits.</summary>
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A new session stamp: a change ends every session issued with the old one.</summary>
    public static string NewSessionStamp() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(12));
}
