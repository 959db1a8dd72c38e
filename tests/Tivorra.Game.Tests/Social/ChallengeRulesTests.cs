/*
 * Pins the text form of a challenge to a private table and the bookkeeping of friends' presence.
 * The two theories feed ChallengeMessage.Read well-formed and malformed strings, and the
 * round-trip test ties Text and Offer to the same reader, so a change to the format on one side
 * alone fails here. The presence test drives FriendStatuses.Record on a plain list. These are
 * static calls on values, so no world, clock or backend is set up.
 */
using Tivorra.Game.Online;
using Tivorra.Game.Menu.Social;

namespace Tivorra.Game.Tests.Social;

public sealed class ChallengeRulesTests
{
    /// <summary>
    /// The room code is compared as text, so "00000001" must keep its leading zeros.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;12345678", "Anna", 2000, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;5000000;00000001", "Anna", 5000000, "00000001")]
    // A name holding ";" keeps it: the stake and the code are the last two fields.
    [InlineData("INVITE_TO_PLAY_PRIVATE;A;nn;a;500;87654321", "A;nn;a", 500, "87654321")]
    public void A_well_formed_challenge_reads_as_name_stake_and_room_code(string text, string name, int stake, string code)
    {
        Assert.Equal(new ChallengeMessage(name, stake, code), ChallengeMessage.Read(text, out var refusal));
        Assert.Equal("", refusal);
    }

    /// <summary>
    /// The stake cases separate two refusals: 0 and 1234 parse but are no table stake, while -500,
    /// 2k and 99999999999, which is beyond the range of an int, already fail as numbers.
    /// </summary>
    [Theory]
    [InlineData("hello there", "not a challenge")]
    [InlineData(null, "not a challenge")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000", "fewer than 4 fields")]
    [InlineData("INVITE_TO_PLAY_PRIVATE", "fewer than 4 fields")]
    [InlineData("x INVITE_TO_PLAY_PRIVATE;Anna;2000;12345678", "does not start with")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;2000;12345678", "no challenger name")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;1234;12345678", "not a table stake")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;0;12345678", "not a table stake")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;-500;12345678", "not a number")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2k;12345678", "not a number")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;99999999999;12345678", "not a number")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;1234567", "room code")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;1234567a", "room code")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2000;", "room code")]
    public void A_challenge_that_does_not_read_is_refused_with_its_reason(string? text, string reason)
    {
        Assert.Null(ChallengeMessage.Read(text, out var refusal));
        Assert.Contains(reason, refusal);
    }

    [Fact]
    public void The_sent_text_is_the_marker_the_name_and_the_offer_and_reads_back()
    {
        var text = ChallengeMessage.Text("Bob", ChallengeMessage.Offer(2000, "12345678"));
        Assert.Equal("INVITE_TO_PLAY_PRIVATE;Bob;2000;12345678", text);
        Assert.Equal(new ChallengeMessage("Bob", 2000, "12345678"), ChallengeMessage.Read(text, out _));
    }

    /// <summary>
    /// A keeps its first place through three updates (2, 3, 0) and ends at "0"; B, recorded between
    /// them, stays second.
    /// </summary>
    [Fact]
    public void A_presence_update_appends_a_pair_for_a_new_friend_and_replaces_the_value_for_a_known_one()
    {
        var pairs = new List<string[]>();
        FriendStatuses.Record(pairs, "A", 2);
        FriendStatuses.Record(pairs, "B", 0);
        FriendStatuses.Record(pairs, "A", 3);
        FriendStatuses.Record(pairs, "A", 0);
        Assert.Equal(new[] { new[] { "A", "0" }, new[] { "B", "0" } }, pairs);
    }
}
