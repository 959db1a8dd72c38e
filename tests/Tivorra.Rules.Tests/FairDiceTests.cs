/*
 * Checks that dice rolls can be recomputed from a server seed, the client seeds and the roll's
 * number, and that a finished match can be verified from them. HandMessage and HandRoll derive a
 * roll independently of FairDice, and the first test compares the two over many rolls. The later
 * tests rely on FairDice.Roll to produce matches, then pass them to Verify whole or with one part
 * altered.
 */
using System.Security.Cryptography;
using System.Text;
using Tivorra.Rules.Fairness;

namespace Tivorra.Rules.Tests;

public class FairDiceTests
{
    /// <summary>
    /// A fixed seed makes the rolls the same on each run, so the statistical checks below cannot
    /// fail by chance.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(0, FairDice.ServerSeedBytes).Select(i => (byte)(i * 7 + 3)).ToArray();
    private static readonly string[] ClientSeeds = ["a1b2c3", "Zz9"];

    // The message written out byte by byte, as a verifier in another language would, to pin the layout down.
    private static byte[] HandMessage(string[] seeds, long n, uint block)
    {
        // Integers are written with the highest byte first: the number of seeds, each seed's byte
        // length and UTF-8 bytes, then n in 8 bytes and the block in 4. For "a1b2c3" and "Zz9"
        // that is 4 + 10 + 7 + 8 + 4 = 33 bytes.
        var bytes = new List<byte>();
        void U32(uint v) => bytes.AddRange([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        U32((uint)seeds.Length);
        foreach (var s in seeds)
        {
            var utf8 = Encoding.UTF8.GetBytes(s);
            U32((uint)utf8.Length);
            bytes.AddRange(utf8);
        }
        for (int shift = 56; shift >= 0; shift -= 8) bytes.Add((byte)((ulong)n >> shift));
        U32(block);
        return bytes.ToArray();
    }

    private static int HandRoll(byte[] seed, string[] seeds, long n)
    {
        // Bytes of 252 and above are skipped because 252 is 6 * 42: below it each face has 42 byte
        // values, while keeping 252 to 255 would favour 1 to 4. A byte of 251 gives 251 % 6 + 1 =
        // 6. Should all 32 bytes of a hash be skipped, the next block supplies more.
        for (uint block = 0; ; block++)
            foreach (var b in HMACSHA256.HashData(seed, HandMessage(seeds, n, block)))
                if (b < 252) return b % 6 + 1;
    }

    [Fact]
    public void Rolls_follow_the_documented_derivation_including_rejected_bytes()
    {
        bool sawRejection = false;
        for (long n = 0; n < 2000; n++)
        {
            Assert.Equal(HandRoll(Seed, ClientSeeds, n), FairDice.Roll(Seed, ClientSeeds, n));
            // About one first byte in 64 is rejected, so 2000 rolls are enough to meet the case;
            // without it the skipping would go untested.
            if (HMACSHA256.HashData(Seed, HandMessage(ClientSeeds, n, 0))[0] >= 252) sawRejection = true;
        }
        Assert.True(sawRejection, "the range should include a roll whose first byte is rejected");
        Assert.Equal(HandMessage(ClientSeeds, 5, 0), FairDice.Message(ClientSeeds, 5));
    }

    [Fact]
    public void Every_face_comes_up_about_equally_often()
    {
        var counts = new int[7];
        // The faces index the array directly, so entry 0 stays unused. An even spread is 10,000
        // each, and the check allows 5 percent either way.
        for (long n = 0; n < 60_000; n++) counts[FairDice.Roll(Seed, ClientSeeds, n)]++;
        for (int face = 1; face <= 6; face++) Assert.InRange(counts[face], 9_500, 10_500);
    }

    [Fact]
    public void Client_seeds_change_the_rolls_and_their_boundaries_count()
    {
        // Both pairs join to "abc", so only the length written before each seed keeps their
        // messages apart.
        var a = Enumerable.Range(0, 50).Select(n => FairDice.Roll(Seed, ["ab", "c"], n)).ToArray();
        var b = Enumerable.Range(0, 50).Select(n => FairDice.Roll(Seed, ["a", "bc"], n)).ToArray();
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void An_honest_match_verifies()
    {
        // A roll's index in the list is its n, so the list has to start at 0 and leave no gaps.
        var rolls = Enumerable.Range(0, 120).Select(n => FairDice.Roll(Seed, ClientSeeds, n)).ToArray();
        var check = FairDice.Verify(Convert.ToHexString(Seed), FairDice.Commitment(Seed), ClientSeeds, rolls);
        Assert.True(check.Verified, check.Problem);
        Assert.Equal(120, check.Rolls);
    }

    public static TheoryData<string> Tamperings => new() { "seed", "roll", "client seed", "commitment", "unrevealed" };

    [Theory, MemberData(nameof(Tamperings))]
    public void A_tampered_match_fails(string tampering)
    {
        var rolls = Enumerable.Range(0, 40).Select(n => FairDice.Roll(Seed, ClientSeeds, n)).ToList();
        string? seedHex = Convert.ToHexString(Seed);
        var commitment = FairDice.Commitment(Seed);
        string[] clients = ClientSeeds;
        // Each case alters one thing and leaves the rest honest. A name without a case would alter
        // nothing, and the test would then fail because the match verifies.
        switch (tampering)
        {
            case "seed": seedHex = Convert.ToHexString(Seed.Select((b, i) => i == 0 ? (byte)(b ^ 1) : b).ToArray()); break;
            // This gives another valid face whatever was rolled, such as 3 to 4 or 6 to 1, so the
            // roll fails for not matching and not for its range.
            case "roll": rolls[17] = rolls[17] % 6 + 1; break;
            case "client seed": clients = ["a1b2c4", "Zz9"]; break;
            case "commitment": commitment = FairDice.Commitment(FairDice.NewServerSeed()); break;
            case "unrevealed": seedHex = null; break;
        }
        var check = FairDice.Verify(seedHex, commitment, clients, rolls);
        Assert.False(check.Verified);
        Assert.NotNull(check.Problem);
        // The failed roll is reported by its index from 0.
        if (tampering == "roll") Assert.Equal(17, check.FailedRoll);
    }

    [Theory]
    [InlineData("0f3a", true)]
    [InlineData("", false)]
    [InlineData("a;b", false)]
    [InlineData("é", false)]
    public void Client_seeds_are_short_ascii_letters_and_digits(string seed, bool valid)
    {
        Assert.Equal(valid, FairDice.IsValidClientSeed(seed));
        // The length limit is checked apart from the rows, with a seed whose characters are all
        // allowed.
        Assert.False(FairDice.IsValidClientSeed(new string('a', FairDice.MaxClientSeedLength + 1)));
    }
}
