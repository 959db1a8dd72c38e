using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tivorra.Game.State;

/// <summary>
/// The service identifiers and switches supplied with a build. The defaults are those of a local
/// installation; a composition root passes its own to <see cref="StaticStrings.Configure"/>.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The backend's title id: 5 hexadecimal characters.</summary>
    public string PlayFabTitleID { get; init; } = "7A1C3";
    /// <summary>The room service's application id: a GUID in 8-4-4-4-12 hexadecimal form.</summary>
    public string PhotonAppID { get; init; } = "5d6b3f0e-2c4a-4b8e-9a71-3e0f6c2d8b14";
    /// <summary>The chat service's application id, same form.</summary>
    public string PhotonChatID { get; init; } = "8e2f4a61-7b3c-4d05-b9e8-1a6c0d3f5e27";
    /// <summary>The display name that grants coins instead of renaming; empty turns the grant off.</summary>
    public string addCoinsHackString { get; init; } = "Perk:GrantGold";

    private static readonly Regex TitleIdForm = new("^[0-9A-Fa-f]{5}$", RegexOptions.CultureInvariant);
    private static readonly Regex AppIdForm = new("^[0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12}$", RegexOptions.CultureInvariant);

    /// <summary>Throws when an identifier does not have its form.</summary>
    public void Validate()
    {
        if (!TitleIdForm.IsMatch(PlayFabTitleID ?? "")) throw new ArgumentException($"The backend title id must be 5 hexadecimal characters, not '{PlayFabTitleID}'.");
        if (!AppIdForm.IsMatch(PhotonAppID ?? "")) throw new ArgumentException($"The room-service application id must be a GUID in 8-4-4-4-12 form, not '{PhotonAppID}'.");
        if (!AppIdForm.IsMatch(PhotonChatID ?? "")) throw new ArgumentException($"The chat-service application id must be a GUID in 8-4-4-4-12 form, not '{PhotonChatID}'.");
        if (addCoinsHackString is null) throw new ArgumentException("The coins grant name may be empty but not missing.");
    }
}

/// <summary>Every number and text that tunes the economy, the timing and the social messages.</summary>
public static class StaticStrings
{
    private static GameSettings _settings = new();

    /// <summary>Takes the build's service identifiers; call once at start-up, before the first scene.</summary>
    public static void Configure(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _settings = settings;
    }

    /// <summary>The settings in force.</summary>
    public static GameSettings Settings => _settings;

    // ---- service settings ----
    public static string PlayFabTitleID => _settings.PlayFabTitleID;
    public static string PhotonAppID => _settings.PhotonAppID;
    public static string PhotonChatID => _settings.PhotonChatID;
    public const string leaderboardName = "coinsLeaderboard";
    public const int showLeaderboardsPlayersCount = 100;

    // ---- coins ----
    public const int initCoinsCountGuest = 5000;
    public const int initCoinsCountFacebook = 20000;
    public const int CoinsForLinkToFacebook = 15000;
    public const int rewardForVideoAd = 250;
    public const int rewardCoinsForFriendInvite = 0;
    public const int rewardCoinsForShareViaFacebook = 50;
    /// <summary>The table stakes, ascending; <see cref="bidValuesStrings"/> holds their labels.</summary>
    public static readonly ImmutableArray<int> bidValues = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
    public static readonly ImmutableArray<string> bidValuesStrings = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];
    /// <summary>Prices of the chat phrase packs, by pack index.</summary>
    public static readonly ImmutableArray<int> chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    /// <summary>Prices of emoji packs 1 to 5, by shop index (shop index j sells pack j + 1).</summary>
    public static readonly ImmutableArray<int> emojisPrices = [1000, 5000, 10000, 50000, 100000];

    // ---- timing (seconds) ----
    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float photonDisconnectTimeout = 0.2f;
    public const float photonDisconnectTimeoutLong = 300.0f;

    // ---- switches ----
    public static readonly bool isFourPlayerModeEnabled = true;
    /// <summary>Entered as the new display name, it grants coins instead of renaming; empty means the grant is off.</summary>
    public static string addCoinsHackString => _settings.addCoinsHackString;
    /// <summary>Coins the grant name adds.</summary>
    public const int addCoinsHackAmount = 1000000;

    /// <summary>True when <paramref name="newName"/> is the coins grant name and the grant is on.</summary>
    public static bool IsCoinsGrantName(string? newName)
        => addCoinsHackString.Length > 0 && string.Equals(newName, addCoinsHackString, StringComparison.Ordinal);

    // ---- preferences keys (each an int; 1 = switched off, absent = 0 = on) ----
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    // ---- share and invitation texts ----
    public const string facebookShareLinkTitle = "I'm playing Tivorra!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Tivorra. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Tivorra from:";
    public const string ShareScreenShotText = "I finished game in Tivorra. It's my score :-) Join me and download Tivorra:";
    public const string facebookInviteMessage = "Come play this great game!";

    // ---- matching ----
    public const string waitingForOpponent = "Waiting for your opponent";

    // ---- chat ----
    /// <summary>The phrases every player can send, in the order the chat window lists them.</summary>
    public static readonly ImmutableArray<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game",
        "Oops", "Today is my day", "All the best", "Hi", "Hello", "Nice move",
    ];

    /// <summary>Names of the chat phrase packs, by pack index.</summary>
    public static readonly ImmutableArray<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    /// <summary>The phrases of each chat pack, by pack index.</summary>
    public static readonly ImmutableArray<ImmutableArray<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    /// <summary>
    /// A coin amount as a short label: round thousands from 10000 up with "k", round millions (and
    /// tenths of a million) with "M", anything else in plain digits. 10000 is "10k", 1000000 "1M", 2000 "2000".
    /// </summary>
    public static string CoinsLabel(long coins)
    {
        var c = CultureInfo.InvariantCulture;
        long abs = Math.Abs(coins);
        if (abs >= 1_000_000 && abs % 100_000 == 0) return (coins / 1_000_000m).ToString("0.#", c) + "M";
        if (abs >= 10_000 && abs % 100 == 0) return (coins / 1_000m).ToString("0.#", c) + "k";
        return coins.ToString(c);
    }
}

/// <summary>The consent dialog's preferences key.</summary>
public static class GDPR_Strings
{
    public const string playerPrefsKey = "GDPR_Dialog_Key";
}
