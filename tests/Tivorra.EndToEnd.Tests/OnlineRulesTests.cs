/*
 * Checks the rules of online play that need neither a server nor a running client, by calling the
 * parsing and validating methods directly. The theories pair input that is just acceptable with
 * input that is wrong in one respect, so a failing case points to the rule that changed. They
 * cover the text form of a room's bot lists, room keys and codes, picture addresses and decoding,
 * registration input and the table arguments of the command line.
 */
using Tivorra.Game.Match;
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Online;
using Tivorra.Game.State;
using Tivorra.Online;

namespace Tivorra.EndToEnd.Tests;

/// <summary>The small rules of online play: the bot lists of a room, the room keys, pictures, the command line's tables, the registration input.</summary>
public sealed class OnlineRulesTests
{
    /// <summary>
    /// Builds the text form of a bot list: dice values joined by A, then a B, then the pauses
    /// joined by A. Two threes with two pauses give 3A3B2.2A2.2.
    /// </summary>
    private static string Lists(IEnumerable<string> values, IEnumerable<string> pauses) => string.Join("A", values) + "B" + string.Join("A", pauses);
    /// <summary>
    /// The default of 100 is the length both lists must have, so a case names a count only where it
    /// departs from it.
    /// </summary>
    private static IEnumerable<string> Repeat(string s, int n = 100) => Enumerable.Repeat(s, n);

    [Fact]
    public void A_generated_bot_list_reads_back_exactly()
    {
        // The fixed seed gives the same text on each run. The same 20f goes to the generator and
        // to the reader.
        var text = BotMoves.Generate(new SeededRandom(4), 20f);
        Assert.True(BotMovesText.TryRead(text, 20f, out var values, out var delays));
        Assert.Equal(100, values.Count);
        Assert.Equal(100, delays.Count);
        // Extract and TryRead both read this text and must agree, value by value and pause by
        // pause.
        Assert.Equal(BotMoves.Extract(text).DiceValues, values);
        Assert.Equal(BotMoves.Extract(text).Delays, delays);
    }

    /// <summary>
    /// Nearly every case starts from 100 threes and 100 pauses of 2.2 and breaks one thing: a
    /// count, a die value outside 1 to 6, a pause out of range or not a number, a decimal comma, or
    /// a second B. Without any B the last value and the first pause run together as 32.2.
    /// </summary>
    public static TheoryData<string> DamagedLists => new()
    {
        "",
        Lists(Repeat("3", 99), Repeat("2.2")),
        Lists(Repeat("3"), Repeat("2.2", 101)),
        Lists(Repeat("3").Append("4"), Repeat("2.2")),
        Lists(Repeat("3", 99).Append("7"), Repeat("2.2")),
        Lists(Repeat("3", 99).Append("0"), Repeat("2.2")),
        Lists(Repeat("3", 99).Append("-1"), Repeat("2.2")),
        Lists(Repeat("3"), Repeat("2.2", 99).Append("9")),
        Lists(Repeat("3"), Repeat("2.2", 99).Append("0.5")),
        Lists(Repeat("3"), Repeat("2.2", 99).Append("NaN")),
        Lists(Repeat("3"), Repeat("2.2", 99).Append("2,2")),
        Lists(Repeat("3"), Repeat("2.2")) + "B",
        Lists(Repeat("3"), Repeat("2.2")).Replace("B", ""),
    };

    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void A_bot_list_that_is_not_100_values_and_100_pauses_in_range_is_refused_whole(string text)
        => Assert.False(BotMovesText.TryRead(text, 20f, out _, out _));

    /// <summary>
    /// The parts are joined without a separator, using the names of the enum values and the stake
    /// in plain digits.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 2000, "ClassicTwoPlayer2000")]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 500, "QuickFourPlayer500")]
    [InlineData(MyGameMode.Master, MyGameType.TwoPlayer, 5000000, "MasterTwoPlayer5000000")]
    public void The_matchmaking_key_joins_mode_type_and_stake(MyGameMode mode, MyGameType type, int stake, string key)
        => Assert.Equal(key, RoomProperties.MatchmakingKey(mode, type, stake));

    /// <summary>
    /// Leading zeros are valid, so a code has to be kept as text. The last case has eight
    /// full-width digits, which char.IsDigit accepts, so a check built on that method alone would
    /// let them through.
    /// </summary>
    [Theory]
    [InlineData("12345678", true)]
    [InlineData("00000000", true)]
    [InlineData("1234567", false)]
    [InlineData("123456789", false)]
    [InlineData("1234567a", false)]
    [InlineData("１２３４５６７８", false)]
    public void A_private_code_is_eight_decimal_digits(string code, bool valid) => Assert.Equal(valid, RoomProperties.IsPrivateCode(code));

    /// <summary>
    /// The scheme decides, not the file name's ending; a bare path and empty text have none that is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/p.png", true)]
    [InlineData("http://example.com/p.jpg", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/p.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/p.png", false)]
    [InlineData("", false)]
    public void Only_http_and_https_pictures_are_downloaded(string url, bool allowed) => Assert.Equal(allowed, PlayerPictures.IsDownloadable(url));

    /// <summary>
    /// The list has five avatars, so 0 to 4 are valid. Numbers outside it, text that is not a plain
    /// whole number and null all fall back to avatar 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("3", 3)]
    [InlineData("999", 0)]
    [InlineData("-1", 0)]
    [InlineData("fb", 0)]
    [InlineData("1e3", 0)]
    [InlineData(null, 0)]
    public void An_avatar_index_outside_the_list_shows_the_default_avatar(string? index, int shown)
    {
        var world = new World();
        var list = Enumerable.Range(0, 5).Select(i => new Picture("avatar" + i, 1, 1)).ToArray();
        StaticGameVariablesController.Create(world, list, Array.Empty<Picture>());
        // Compares the instance, so the picture must come from the registered list.
        Assert.Same(list[shown], PlayerPictures.AvatarFor(world, index));
    }

    [Fact]
    public void A_downloaded_picture_decodes_when_it_is_one_and_not_otherwise()
    {
        // Unequal sides reveal a swapped width and height, and the coloured pixel lies in the
        // second of two rows, so a picture decoded upside down would fail as well.
        var source = new Picture("p", 3, 2);
        source.SetPixel(1, 1, new Color(10, 200, 30, 255));
        var path = Path.Combine(TempFolders.Make("png"), "p.png");
        PngWriter.Write(path, source);
        var decoded = HttpPictureDownloader.Decode(File.ReadAllBytes(path), "p");
        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded!.Width, decoded.Height));
        Assert.Equal(new Color(10, 200, 30, 255), decoded.GetPixel(1, 1));
        // A text body and a few bytes that hold no complete picture both give null, so a caller
        // must expect null and not an exception.
        Assert.Null(HttpPictureDownloader.Decode("<html>not a picture</html>"u8.ToArray(), "x"));
        Assert.Null(HttpPictureDownloader.Decode(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0, 1, 2, 3 }, "x"));
    }

    /// <summary>
    /// Capital letters are refused in each part of the address, and so are two dots in a row. The
    /// passwords mark the length limit: "short" with five characters fails and "secret" with six
    /// passes. The nickname must not be empty.
    /// </summary>
    [Theory]
    [InlineData("someone@example.com", "secret", "N", true)]
    [InlineData("Someone@example.com", "secret", "N", false)]
    [InlineData("someonE@example.com", "secret", "N", false)]
    [InlineData("someone@Example.com", "secret", "N", false)]
    [InlineData("someone@example.Com", "secret", "N", false)]
    [InlineData("some.one@example.co.uk", "secret", "N", true)]
    [InlineData("some..one@example.com", "secret", "N", false)]
    [InlineData("someone@example.com", "short", "N", false)]
    [InlineData("someone@example.com", "secret", "", false)]
    [InlineData("someone", "secret", "N", false)]
    public void Registration_input_follows_the_address_pattern_and_the_length_rules(string email, string password, string nick, bool valid)
        => Assert.Equal(valid, PlayFabManager.IsValidRegistration(email, password, nick));

    /// <summary>
    /// Names are read without regard to case, and the number of players follows from the type: 2
    /// for TwoPlayer, 4 for FourPlayer.
    /// </summary>
    [Theory]
    [InlineData("Classic:TwoPlayer:500", MyGameMode.Classic, MyGameType.TwoPlayer, 500, 2)]
    [InlineData("quick:fourplayer:2000", MyGameMode.Quick, MyGameType.FourPlayer, 2000, 4)]
    public void The_quick_table_reads_mode_type_and_stake(string text, MyGameMode mode, MyGameType type, int stake, int players)
        => Assert.Equal(new OnlineTable(mode, type, stake, players), TableArguments.Quick(text, out _));

    /// <summary>
    /// A stake must be one of the offered amounts, so 700 is refused although it is positive.
    /// Numbers in place of names are refused too, which Enum.TryParse alone would accept.
    /// </summary>
    [Theory]
    [InlineData("Classic:Private:500")]
    [InlineData("Classic:TwoPlayer:0")]
    [InlineData("Classic:TwoPlayer:700")]
    [InlineData("Classic:TwoPlayer:-5")]
    [InlineData("Classic:2:500")]
    [InlineData("1:TwoPlayer:500")]
    [InlineData("Classic:TwoPlayer")]
    [InlineData("Checkers:TwoPlayer:500")]
    public void A_quick_table_that_does_not_read_is_an_error(string text)
    {
        // Failure is reported in two ways that belong together: a null table and a message in
        // error.
        Assert.Null(TableArguments.Quick(text, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The third part is optional, and without it the table waits for two players.
    /// </summary>
    [Theory]
    [InlineData("Master:1000", 2)]
    [InlineData("Master:1000:3", 3)]
    public void A_private_table_reads_mode_stake_and_the_players_to_wait_for(string text, int players)
        => Assert.Equal(new OnlineTable(MyGameMode.Master, MyGameType.Private, 1000, players), TableArguments.PrivateCreate(text, out _));

    /// <summary>
    /// A count of one or five players is refused, and so is a mode without a stake.
    /// </summary>
    [Theory]
    [InlineData("Master:1000:5")]
    [InlineData("Master:1000:1")]
    [InlineData("Master")]
    public void A_private_table_that_does_not_read_is_an_error(string text) => Assert.Null(TableArguments.PrivateCreate(text, out _));

    [Fact]
    public void The_command_line_takes_the_online_options_and_refuses_two_plans_at_once()
    {
        // The callback stands where the client would start: it keeps the parsed options, and the 0
        // it returns becomes the result of Invoke. The second successful call replaces what the
        // first one left in seen.
        ClientOptions? seen = null;
        var line = new CommandLine(o => { seen = o; return 0; });
        var errors = new StringWriter();
        Assert.Equal(0, line.Invoke(new[] { "--headless", "--guest", "--quick", "Classic:TwoPlayer:500", "--autoplay", "--speed", "20", "--data-dir", Path.GetTempPath() }, TextWriter.Null, errors));
        Assert.Equal((true, true, new OnlineTable(MyGameMode.Classic, MyGameType.TwoPlayer, 500, 2)), (seen!.Guest, seen.Autoplay, seen.Quick));
        // The table's type is not given but derived: --players 4 makes it FourPlayer.
        Assert.Equal(0, line.Invoke(new[] { "--offline", "Quick", "--players", "4", "--stake", "2000", "--data-dir", Path.GetTempPath() }, TextWriter.Null, errors));
        Assert.Equal(new OnlineTable(MyGameMode.Quick, MyGameType.FourPlayer, 2000, 4), seen.Offline);

        // Three kinds of refusal: two plans in one call, a private code of four digits, and
        // --players without --offline. All calls write to the same errors writer, so the last
        // check searches the collected text for the message about the code's length.
        Assert.Equal(CommandLine.UsageError, line.Invoke(new[] { "--quick", "Classic:TwoPlayer:500", "--private-join", "12345678" }, TextWriter.Null, errors));
        Assert.Equal(CommandLine.UsageError, line.Invoke(new[] { "--private-join", "1234" }, TextWriter.Null, errors));
        Assert.Equal(CommandLine.UsageError, line.Invoke(new[] { "--players", "3" }, TextWriter.Null, errors));
        Assert.Contains("8 digits", errors.ToString());
    }
}
