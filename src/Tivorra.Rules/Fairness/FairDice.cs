using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tivorra.Rules.Fairness;

/// <summary>
/// Dice that anyone can check afterwards. Before a match the server keeps a secret seed and publishes its
/// commitment, the lowercase hex of SHA-256(seed). Each player adds a client seed; once the list is fixed, roll n
/// of the match is HMAC-SHA256 keyed with the server seed over the message
/// u32(count) ‖ (u32(byte length) ‖ UTF-8 bytes) per client seed, in seat order ‖ u64(n) ‖ u32(block), all integers
/// big-endian, block 0 first. The digest's bytes are read in order and the first byte below 252 gives
/// byte mod 6 + 1 (252 = 42 × 6, so every face is equally likely); when all 32 bytes are 252 or more, the next
/// block is hashed. At the end the server reveals the seed and every roll can be recomputed.
/// </summary>
public static class FairDice
{
    /// <summary>Bytes of a server seed.</summary>
    public const int ServerSeedBytes = 32;
    /// <summary>Longest client seed, in characters.</summary>
    public const int MaxClientSeedLength = 64;

    private const int Accept = 252; // the largest multiple of 6 that fits a byte

    /// <summary>A new secret server seed from the system's cryptographic random source.</summary>
    public static byte[] NewServerSeed() => RandomNumberGenerator.GetBytes(ServerSeedBytes);

    /// <summary>A new client seed: 16 random bytes as lowercase hex.</summary>
    public static string NewClientSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The published commitment to a server seed: the lowercase hex of its SHA-256.</summary>
    public static string Commitment(ReadOnlySpan<byte> serverSeed) => Convert.ToHexStringLower(SHA256.HashData(serverSeed));

    /// <summary>A client seed the server accepts: 1 to 64 ASCII letters or digits.</summary>
    public static bool IsValidClientSeed(string? seed) =>
        seed is { Length: > 0 and <= MaxClientSeedLength } && seed.All(char.IsAsciiLetterOrDigit);

    /// <summary>Roll <paramref name="n"/> (0 first) of the match: a value from 1 to 6.</summary>
    public static int Roll(ReadOnlySpan<byte> serverSeed, IReadOnlyList<string> clientSeeds, long n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n));
        var message = Message(clientSeeds, n);
        Span<byte> digest = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (uint block = 0; ; block++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(message.AsSpan(message.Length - 4), block);
            HMACSHA256.HashData(serverSeed, message, digest);
            foreach (var b in digest)
                if (b < Accept) return b % 6 + 1;
        }
    }

    /// <summary>The message hashed for roll <paramref name="n"/>, with block 0 in its last four bytes.</summary>
    public static byte[] Message(IReadOnlyList<string> clientSeeds, long n)
    {
        var seeds = clientSeeds.Select(Encoding.UTF8.GetBytes).ToArray();
        var message = new byte[4 + seeds.Sum(s => 4 + s.Length) + 8 + 4];
        var at = message.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(at, (uint)seeds.Length);
        at = at[4..];
        foreach (var seed in seeds)
        {
            BinaryPrimitives.WriteUInt32BigEndian(at, (uint)seed.Length);
            seed.CopyTo(at[4..]);
            at = at[(4 + seed.Length)..];
        }
        BinaryPrimitives.WriteUInt64BigEndian(at, (ulong)n);
        return message;
    }

    /// <summary>
    /// Checks a finished match's dice: the revealed seed must match the commitment, and roll i of
    /// <paramref name="rolls"/> (numbered 0 upward without a gap) must be the value derived for it.
    /// </summary>
    public static DiceVerification Verify(string? serverSeedHex, string commitment, IReadOnlyList<string> clientSeeds, IReadOnlyList<int> rolls)
    {
        if (string.IsNullOrEmpty(serverSeedHex)) return DiceVerification.Failed("The server seed has not been revealed.");
        byte[] seed;
        try { seed = Convert.FromHexString(serverSeedHex); }
        catch (FormatException) { return DiceVerification.Failed("The server seed is not hexadecimal."); }
        if (!string.Equals(Commitment(seed), commitment, StringComparison.OrdinalIgnoreCase))
            return DiceVerification.Failed("The revealed server seed does not match the commitment published before the match.");
        for (int i = 0; i < rolls.Count; i++)
        {
            int expected = Roll(seed, clientSeeds, i);
            if (rolls[i] != expected) return DiceVerification.Failed($"Roll {i} shows {rolls[i]}; the seeds give {expected}.", i);
        }
        return new DiceVerification(true, rolls.Count, -1, null);
    }

    /// <summary>
    /// Checks a match's rolls as recorded: each with its number n, where −1 marks a six won with the rewarded video
    /// (given, not derived). The derived rolls must be numbered 0 upward without a gap, in order.
    /// </summary>
    public static DiceVerification Verify(string? serverSeedHex, string commitment, IReadOnlyList<string> clientSeeds, IEnumerable<(int N, int Value)> rolls)
    {
        var derived = new List<int>();
        foreach (var (n, value) in rolls)
        {
            if (n < 0)
            {
                if (value != 6) return DiceVerification.Failed($"A granted roll shows {value}; only a six is granted.");
                continue;
            }
            if (n != derived.Count) return DiceVerification.Failed($"Roll {n} comes where roll {derived.Count} belongs.", n);
            derived.Add(value);
        }
        return Verify(serverSeedHex, commitment, clientSeeds, derived);
    }
}

/// <summary>The outcome of checking a match's dice: how many rolls checked, and the first that failed with why.</summary>
public sealed record DiceVerification(bool Verified, int Rolls, int FailedRoll, string? Problem)
{
    public static DiceVerification Failed(string problem, int roll = -1) => new(false, 0, roll, problem);
}
