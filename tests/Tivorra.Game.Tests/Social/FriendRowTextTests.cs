/*
 * Checks the rules that turn a friend's name and results into row text, and the rule that decides
 * whether a row passes the filter. Each theory calls one static FriendRowText method with plain
 * values, so the cases are independent and need no screen.
 */
using Tivorra.Game.Menu.Social;

namespace Tivorra.Game.Tests.Social;

public sealed class FriendRowTextTests
{
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("ThirteenChars", "ThirteenChars")]
    [InlineData("FourteenChars!", "FourteenChar...")]
    [InlineData("AVeryLongName15", "AVeryLongNam...")]
    [InlineData("", "")]
    public void Names_longer_than_13_characters_show_12_and_an_ellipsis(string name, string shown) =>
        Assert.Equal(shown, FriendRowText.Shorten(name));

    /// <summary>
    /// An empty filter lets Bob through but not the unnamed row, so the name has to be tested for
    /// emptiness apart from the substring match.
    /// </summary>
    [Theory]
    [InlineData("Anna", "ann", true)]
    [InlineData("Joanne", "ANN", true)]
    [InlineData("Bob", "ann", false)]
    [InlineData("Bob", "", true)]
    [InlineData("", "", false)]
    public void The_filter_matches_names_case_insensitively_and_never_unnamed_rows(string name, string filter, bool passes) =>
        Assert.Equal(passes, FriendRowText.PassesFilter(name, filter));

    /// <summary>
    /// With 0 games there is nothing to divide by, and the rate must still read 0%.
    /// </summary>
    [Theory]
    [InlineData(10, 40, "25%")]
    [InlineData(0, 0, "0%")]
    [InlineData(0, 12, "0%")]
    [InlineData(1, 8, "12%")]   // 12.5 rounds to the even neighbour
    [InlineData(3, 8, "38%")]   // 37.5 rounds to the even neighbour
    [InlineData(2, 3, "67%")]
    [InlineData(5, 5, "100%")]
    public void The_win_rate_is_rounded_to_the_nearest_integer_halves_to_even(int wins, int games, string shown) =>
        Assert.Equal(shown, FriendRowText.WinRate(wins, games));
}
