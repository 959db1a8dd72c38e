using System.Security.Cryptography;
using System.Text;
using Tivorra.Server.Security;

namespace Tivorra.Server.Realtime.Referee;

/// <summary>
/// Seals a running match's server seed before its room stores it, so that what storage holds (Redis in a cluster)
/// never tells anyone the dice to come: AES-GCM with a key derived from the token signing key, which every server of
/// a cluster shares already. The seed is open again only on a server and only in memory; the match's record
/// reveals it once the match is over. A server without a signing key (the room service alone) draws a key of
/// its own, which is enough for storage in its own memory.
/// </summary>
internal sealed class SeedSeal
{
    private const int NonceBytes = 12, TagBytes = 16;
    private static readonly byte[] Purpose = Encoding.ASCII.GetBytes("tivorra match seed at rest");

    private readonly byte[] _key;

    public SeedSeal(SigningKey? signing) =>
        _key = signing is null ? RandomNumberGenerator.GetBytes(32) : HKDF.DeriveKey(HashAlgorithmName.SHA256, signing.Bytes, 32, info: Purpose);

    /// <summary>The sealed seed, bound to <paramref name="matchId"/> (a sealed seed copied into another match does not open).</summary>
    public byte[] Seal(byte[] seed, string matchId)
    {
        var sealedSeed = new byte[NonceBytes + TagBytes + seed.Length];
        var nonce = sealedSeed.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, seed, sealedSeed.AsSpan(NonceBytes + TagBytes), sealedSeed.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(matchId));
        return sealedSeed;
    }

    /// <summary>The seed, or a <see cref="CryptographicException"/> when it was not sealed here for that match.</summary>
    public byte[] Open(byte[] sealedSeed, string matchId)
    {
        if (sealedSeed.Length <= NonceBytes + TagBytes) throw new CryptographicException("The sealed seed is cut short.");
        var seed = new byte[sealedSeed.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(_key, TagBytes);
        aes.Decrypt(sealedSeed.AsSpan(0, NonceBytes), sealedSeed.AsSpan(NonceBytes + TagBytes), sealedSeed.AsSpan(NonceBytes, TagBytes), seed,
            Encoding.UTF8.GetBytes(matchId));
        return seed;
    }
}
