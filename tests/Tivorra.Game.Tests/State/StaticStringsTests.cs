/*
 * Pins the game's fixed tables, texts, stored keys and tuning values, and the rules for replacing
 * the build settings. The first class compares literals with StaticStrings, so a deliberate change
 * of a value has to be made in both places. Tables that share an index are also checked for equal
 * length or matching entries, because a lookup uses one index in several arrays. The second class
 * goes through StaticStrings.Configure, which swaps one settings object for the whole process, so
 * its tests must leave the earlier object in place.
 */
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.State;

public class StaticStringsTests
{
    [Fact]
    public void Stakes_and_their_labels_are_index_parallel_and_the_label_rule_gives_every_label()
    {
        Assert.Equal(new[] { 500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000 }, StaticStrings.bidValues);
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        Assert.Equal(10000, StaticStrings.bidValues[2]);
        Assert.Equal("10k", StaticStrings.bidValuesStrings[2]);
        // Ties the hand-written labels to the formatting rule: a new stake needs a label that
        // CoinsLabel would also produce, as 10000 gives "10k".
        for (int i = 0; i < StaticStrings.bidValues.Length; i++)
            Assert.Equal(StaticStrings.bidValuesStrings[i], StaticStrings.CoinsLabel(StaticStrings.bidValues[i]));
    }

    /// <summary>
    /// An amount is shortened only if the short form loses nothing visible: 10500 becomes 10.5k,
    /// but 12345 would need three decimals and stays in full. 9999 stays in full too, and a
    /// negative amount keeps its sign in front of the shortened number.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10500, "10.5k")]
    [InlineData(12345, "12345")]
    [InlineData(1500000, "1.5M")]
    [InlineData(15000000, "15M")]
    [InlineData(-2000000, "-2M")]
    public void Coin_labels_shorten_only_round_amounts(long coins, string label)
        => Assert.Equal(label, StaticStrings.CoinsLabel(coins));

    [Fact]
    public void Chat_packs_names_prices_and_phrases_are_index_parallel()
    {
        Assert.Equal(new[] { "Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking" }, StaticStrings.chatNames);
        Assert.Equal(new[] { 1000, 5000, 10000, 50000, 100000, 250000 }, StaticStrings.chatPrices);
        Assert.Equal(6, StaticStrings.chatMessagesExtended.Length);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Length));
        // Reads index 3 across all three tables, so an entry inserted into only one of them shows
        // up as a mismatch.
        Assert.Equal(("Gags", 50000, "O'RLY?!"), (StaticStrings.chatNames[3], StaticStrings.chatPrices[3], StaticStrings.chatMessagesExtended[3][3]));
        Assert.Equal(":|", StaticStrings.chatMessagesExtended[1][5]);
        Assert.Equal("Of course", StaticStrings.chatMessagesExtended[5][5]);
        Assert.Equal("I know you have it in you!", StaticStrings.chatMessagesExtended[0][2]);
    }

    [Fact]
    public void The_free_phrases_are_the_eighteen_in_their_order()
    {
        Assert.Equal(new[]
        {
            "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
            "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
            "All the best", "Hi", "Hello", "Nice move",
        }, StaticStrings.chatMessages);
    }

    [Fact]
    public void Emoji_shop_index_j_sells_pack_j_plus_1()
    {
        Assert.Equal(new[] { 1000, 5000, 10000, 50000, 100000 }, StaticStrings.emojisPrices);
        Assert.Equal(1000, StaticStrings.emojisPrices[0]);
        var controller = new StaticGameVariablesController();
        // With 6 packs there are 5 prices, since pack 0 has none: price index 0 belongs to pack 1
        // and index 4 to pack 5. The count comes from a controller built directly, so it is the
        // default and needs no world.
        Assert.Equal(controller.packsCount - 1, StaticStrings.emojisPrices.Length);
    }

    [Fact]
    public void Keys_texts_and_tuning_values_are_exactly_as_stored_and_shown()
    {
        // Keys are compared letter for letter, "Requestes" included, because a value stored under
        // one spelling is not found under another.
        Assert.Equal(new[] { "EnableSounds", "EnableVibrations", "EnableNotifications", "EnableFriendsRequestes", "EnablePrivateRoomRequestes" },
            new[] { StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey });
        Assert.Equal("GDPR_Dialog_Key", GDPR_Strings.playerPrefsKey);
        Assert.Equal("coinsLeaderboard", StaticStrings.leaderboardName);
        Assert.Equal(100, StaticStrings.showLeaderboardsPlayersCount);
        Assert.Equal((5000, 20000, 15000, 250, 0, 50), (StaticStrings.initCoinsCountGuest, StaticStrings.initCoinsCountFacebook,
            StaticStrings.CoinsForLinkToFacebook, StaticStrings.rewardForVideoAd, StaticStrings.rewardCoinsForFriendInvite, StaticStrings.rewardCoinsForShareViaFacebook));
        Assert.Equal((5.0f, 0.2f, 300.0f), (StaticStrings.WaitTimeUntilStartWithBots, StaticStrings.photonDisconnectTimeout, StaticStrings.photonDisconnectTimeoutLong));
        Assert.True(StaticStrings.isFourPlayerModeEnabled);
        Assert.Equal("I'm playing Tivorra!. Available on Android and iOS.", StaticStrings.facebookShareLinkTitle);
        Assert.Equal("Join me in Tivorra. My PRIVATE ROOM CODE is:", StaticStrings.SharePrivateLinkMessage);
        Assert.Equal("Download Tivorra from:", StaticStrings.SharePrivateLinkMessage2);
        Assert.Equal("I finished game in Tivorra. It's my score :-) Join me and download Tivorra:", StaticStrings.ShareScreenShotText);
        Assert.Equal("Come play this great game!", StaticStrings.facebookInviteMessage);
        Assert.Equal("Waiting for your opponent", StaticStrings.waitingForOpponent);
    }
}

/// <summary>The build settings are process-wide; every test that changes them lives here and puts them back.</summary>
public class GameSettingsTests
{
    [Fact]
    public void The_defaults_have_the_forms_the_services_expect_and_the_coins_grant_is_on()
    {
        var defaults = new GameSettings();
        // Has no assert of its own: Validate throws on a bad form, and that fails the test.
        defaults.Validate();
        Assert.Matches("^[0-9A-F]{5}$", defaults.PlayFabTitleID);
        // Format "D" accepts only 32 hex digits in hyphenated groups of 8-4-4-4-12.
        Assert.True(Guid.TryParseExact(defaults.PhotonAppID, "D", out _));
        Assert.True(Guid.TryParseExact(defaults.PhotonChatID, "D", out _));
        Assert.Equal("Perk:GrantGold", defaults.addCoinsHackString);
    }

    [Fact]
    public void Configure_takes_a_build_s_identifiers_and_an_empty_grant_name_turns_the_grant_off()
    {
        // xUnit runs the tests of one class one after another, so changes made here do not
        // overlap, and the finally block restores this same object even when an assert fails.
        var before = StaticStrings.Settings;
        try
        {
            Assert.True(StaticStrings.IsCoinsGrantName("Perk:GrantGold"));
            // The grant name is matched with regard to case.
            Assert.False(StaticStrings.IsCoinsGrantName("perk:grantgold"));
            StaticStrings.Configure(new GameSettings { PlayFabTitleID = "ABCDE", addCoinsHackString = "" });
            // The static members follow the object given to Configure, so a value read earlier and
            // kept elsewhere would be out of date.
            Assert.Equal("ABCDE", StaticStrings.PlayFabTitleID);
            Assert.Equal("", StaticStrings.addCoinsHackString);
            Assert.False(StaticStrings.IsCoinsGrantName(""));
            Assert.False(StaticStrings.IsCoinsGrantName("Perk:GrantGold"));
        }
        finally { StaticStrings.Configure(before); }
    }

    /// <summary>
    /// Each case breaks one rule. "ABCD" is a digit short and "ABCDG" has a letter outside 0-9 and
    /// A-F; their null appId leaves the valid default in place, so only the title can be at fault.
    /// The last two have a valid title and fail on the app id, the final one because its 32 digits
    /// lack hyphens.
    /// </summary>
    [Theory]
    [InlineData("ABCD", null)]
    [InlineData("ABCDG", null)]
    [InlineData("ABCDE", "not-a-guid")]
    [InlineData("ABCDE", "5d6b3f0e2c4a4b8e9a713e0f6c2d8b14")]
    public void Configure_refuses_identifiers_of_the_wrong_form(string titleId, string? appId)
    {
        var before = StaticStrings.Settings;
        var bad = new GameSettings { PlayFabTitleID = titleId };
        if (appId is not null) bad = bad with { PhotonAppID = appId };
        Assert.Throws<ArgumentException>(() => StaticStrings.Configure(bad));
        // The check must come before the assignment in Configure: a refused object leaves the old
        // one active, which is also why this test restores nothing.
        Assert.Same(before, StaticStrings.Settings);
    }
}
