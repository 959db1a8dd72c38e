/*
 * Checks how the bot rates and chooses moves, and how it reads its rolls and pauses from two
 * prepared lists. BotPlayer.Score rates one pawn for one roll, and Choose picks among the legal
 * moves by that rating. For timing and dice, NextPause moves the counter on and RollValue reads
 * the value belonging to the counter's new place, so a pause has to be taken before each roll.
 * BotLists carries both lists as text, values before a "B" and pauses after it, with "A" between
 * entries; Parse skips bad entries, while TryParseExact refuses the whole text.
 */
using System.Globalization;
using Tivorra.Rules;

namespace Tivorra.Rules.Tests;

/// <summary>The bot: its rating of moves, its choice, its counter through the lists, and the lists' text form.</summary>
public class BotTests
{
    /// <summary>
    /// Several rows would fit more than one rule, and the score shows which one comes first. From 8
    /// to 10 a pawn leaves safety, but landing on its own pawn there gives 700 and not -100; after
    /// a capture in Quick even a finishing pawn gets 500 and not 1000. The joint row moves half of
    /// 4, from 10 to 12, and so meets the pawn on 12.
    /// </summary>
    public static TheoryData<string, GameMode, string, int, int> Scores => new()
    {
        { "leaving the yard on a 6", GameMode.Classic, "", 6, 300 },
        { "a yard pawn on any other value", GameMode.Classic, "", 4, 0 },
        { "Quick after a capture rates every pawn on the board alike", GameMode.Quick, "m@20;captured", 2, 500 },
        { "Quick after a capture even a pawn that would finish", GameMode.Quick, "m@54;captured", 2, 500 },
        { "reaching home", GameMode.Classic, "m@54", 2, 1000 },
        { "reaching safety from an unprotected square", GameMode.Classic, "m@10", 3, 400 },
        { "reaching safety whatever stands there", GameMode.Classic, "m@10;2.0@13", 3, 400 },
        { "landing on one's own pawn", GameMode.Classic, "m@10;0.1@14", 4, 700 },
        { "landing on another player's pawn", GameMode.Classic, "m@10;2.0@14", 4, 500 },
        { "leaving safety for one's own pawn", GameMode.Classic, "m@8;0.1@10", 2, 700 },
        { "leaving safety for an empty square", GameMode.Classic, "m@8", 2, -100 },
        { "a plain move", GameMode.Classic, "m@9", 1, 0 },
        { "a joint rates its halved target", GameMode.Master, "m,0.1@10j;2.0@12", 4, 500 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_rating_takes_the_first_row_that_applies(string row, GameMode mode, string setup, int roll, int score)
        => Assert.True(score == BotPlayer.Score(Positions.Arrange(mode, setup, bots: true), 0, 0, roll), row);

    [Fact]
    public void On_a_6_a_capture_beats_leaving_the_yard()
    {
        // Pawn 0 is still in the yard and can enter with the 6; pawn 1 goes from 8 to 14, where
        // 2.0 stands. Choose gives back the pawn's index, hence 1.
        var s = Positions.Arrange(GameMode.Classic, "0.1@8;2.0@14", bots: true);
        var moves = MatchRules.LegalMoves(s, 6);
        Assert.Equal(300, BotPlayer.Score(s, 0, 0, 6));
        Assert.Equal(500, BotPlayer.Score(s, 0, 1, 6));
        Assert.Equal(1, BotPlayer.Choose(s, moves, 6));
    }

    [Fact]
    public void Of_pawns_that_rate_the_same_the_earlier_in_the_pawn_array_is_chosen()
    {
        // Pawns 0 and 3 are home and cannot move, which leaves 1 and 2 with equal ratings, so a
        // later pawn must not replace an earlier one on a tie.
        var s = Positions.Arrange(GameMode.Classic, "0.1@15;0.2@30;0.3@56;m@56", bots: true);
        Assert.Equal(1, BotPlayer.Choose(s, MatchRules.LegalMoves(s, 2), 2));
    }

    [Fact]
    public void The_counter_moves_one_on_per_pause_and_the_roll_after_it_reads_the_next_position()
    {
        // Each entry tells its own position: the value at position i is 1 + i % 6 and the pause
        // there is 2 + i / 1000, so a result shows where it was read.
        var bots = new BotPlayer(new BotLists(Enumerable.Range(0, 100).Select(i => 1 + i % 6), Enumerable.Range(0, 100).Select(i => 2f + i / 1000f)));
        Assert.Equal(2.001f, bots.NextPause());
        Assert.Equal(1, bots.Counter);
        // The counter is 1, so the roll reads position 2, which holds 1 + 2 % 6 = 3. Reading a
        // roll leaves the counter alone, as the next pause still comes from position 2.
        Assert.Equal(3, bots.RollValue()); // position 2
        Assert.Equal(2.002f, bots.NextPause());
        Assert.Equal(2, bots.Counter);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(7, 7)]
    [InlineData(7, 5)]
    [InlineData(1, 1)]
    public void Over_many_passes_the_rolls_and_pauses_follow_the_counter_positions(int pauses, int values)
    {
        // The pause at position i is i itself, so NextPause returns its own position. The lists
        // may differ in length, as in the row with 7 pauses and 5 values.
        var bots = new BotPlayer(new BotLists(Enumerable.Range(0, values).Select(i => 1 + i % 6), Enumerable.Range(0, pauses).Select(i => (float)i)));
        for (int c = 0; c < 30 * pauses; c++)
        {
            Assert.Equal((c + 1) % pauses, (int)bots.NextPause());
            // A position past the end of the shorter value list wraps round: position 5 of 5
            // values reads entry 0, a 1. ValuePosition is taken as given here; the next test pins
            // it to fixed numbers.
            Assert.Equal(1 + BotPlayer.ValuePosition(bots.Counter, pauses) % values % 6, bots.RollValue());
        }
    }

    [Fact]
    public void The_first_pass_through_the_lists_uses_position_counter_plus_one_and_later_passes_start_one_further()
    {
        Assert.Equal(Enumerable.Range(0, 99).Select(c => (c + 1) % 100), Enumerable.Range(0, 99).Select(c => BotPlayer.ValuePosition(c, 100)));
        // Plain wrapping would give (99 + 1) % 100 = 0. The result is 1, and 2 a pass later, so
        // the rolls shift against the pauses from pass to pass.
        Assert.Equal(1, BotPlayer.ValuePosition(99, 100));
        Assert.Equal(2, BotPlayer.ValuePosition(199, 100));
    }

    /// <summary>
    /// A repeatable source of draws: two instances with the same seed give the same sequence, on
    /// which the comparison of Generate with Draw relies.
    /// </summary>
    private sealed class Seeded(int seed) : IRandomDraw
    {
        private readonly Random _random = new(seed);
        public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
        public float Range(float min, float max) => min + (float)(_random.NextDouble() * (max - min));
    }

    [Fact]
    public void Generated_text_holds_100_values_and_100_pauses_in_range_and_reads_back_exactly()
    {
        var text = BotLists.Generate(new Seeded(3), 20f);
        Assert.Single(text, c => c == 'B');
        // 100 entries need 99 separators, and there are two lists.
        Assert.Equal(198, text.Count(c => c == 'A'));

        var lists = BotLists.Parse(text);
        Assert.Equal(100, lists.Values.Length);
        Assert.Equal(100, lists.Pauses.Length);
        Assert.All(lists.Values.ToArray(), v => Assert.InRange(v, 1, 6));
        Assert.All(lists.Pauses.ToArray(), d => Assert.InRange(d, 2.0f, 2.5f));
        // The text is rebuilt by hand with the invariant culture, since a decimal comma from the
        // machine's own culture would not match.
        var written = string.Join("A", lists.Values.ToArray()) + "B" + string.Join("A", lists.Pauses.ToArray().Select(d => d.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(text, written);
        Assert.Equal(text, lists.ToText());
        // Draw with a fresh source of the same seed must take its numbers in the same order as
        // Generate did.
        Assert.Equal(lists.Values.ToArray(), BotLists.Draw(new Seeded(3), 20f).Values.ToArray());
    }

    [Fact]
    public void A_short_turn_time_keeps_pauses_at_least_one_and_a_half_seconds()
    {
        var lists = BotLists.Parse(BotLists.Generate(new Seeded(5), 12f));
        // Both bounds are 1.5, so for a 12-second turn the pauses are exactly that, with no spread
        // left.
        Assert.All(lists.Pauses.ToArray(), d => Assert.InRange(d, 1.5f, 1.5f));
    }

    [Fact]
    public void A_rooms_text_is_read_strictly_or_refused_as_a_whole()
    {
        var text = BotLists.Generate(new Seeded(9), 20f);
        Assert.True(BotLists.TryParseExact(text, 20f, out var lists));
        Assert.Equal(text, lists.ToText());
        // Each text below breaks one rule: no "B" between the lists, the last pause cut off, a
        // first value of 7, and pauses that do not suit the turn time.
        Assert.False(BotLists.TryParseExact(text.Replace("B", "A"), 20f, out _));
        Assert.False(BotLists.TryParseExact(text[..text.LastIndexOf('A')], 20f, out _));
        // Values are single digits, so replacing the first character replaces exactly the first
        // value.
        Assert.False(BotLists.TryParseExact("7" + text[1..], 20f, out _));
        Assert.False(BotLists.TryParseExact(text, 40f, out _)); // pauses below a 40-second turn's range
        Assert.False(BotLists.TryParseExact(null, 20f, out var none));
        // A refusal still gives lists that can be read, and they are empty.
        Assert.Equal(0, none.Values.Length);
    }

    [Fact]
    public void Reading_leaves_out_parts_that_are_no_dice_value_or_no_pause()
    {
        // Parse asks for no fixed length: 7, 0 and x drop out of the values, -1 and z out of the
        // pauses, and the rest keep their order.
        var lists = BotLists.Parse("1A7A0AxA6B2.5A-1AzA2.25");
        Assert.Equal(new[] { 1, 6 }, lists.Values.ToArray());
        Assert.Equal(new[] { 2.5f, 2.25f }, lists.Pauses.ToArray());
    }
}
