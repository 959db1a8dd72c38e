using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.State;

/// <summary>
/// The profile record: a player's user data on the backend (text key to text value) with typed readers;
/// for the local player, the one way the game writes to it.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>The user data as fetched; null in the empty record made at program start.</summary>
    public Dictionary<string, UserDataRecord>? data;

    public MyPlayerData() { }

    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> map, bool myData)
    {
        data = new Dictionary<string, UserDataRecord>(map);
        if (myData) PublishToSharedState();
    }

    private void PublishToSharedState()
    {
        var gm = GameManager.Instance;
        var avatar = GetAvatarIndex();
        if (avatar == "fb") gm.avatarMy = gm.facebookAvatar;
        else gm.avatarMy = StaticGameVariablesController.AvatarOrDefault(avatar);
        gm.nameMy = GetPlayerName();
    }

    private string? Value(string key) => data is not null && data.TryGetValue(key, out var r) ? r.Value : null;
    private static int ParseInt(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public int GetCoins() => ParseInt(Value(CoinsKey));
    public int GetTotalEarnings() => ParseInt(Value(TotalEarningsKey));
    public int GetTwoPlayerWins() => ParseInt(Value(TwoPlayerWinsKey));
    public int GetFourPlayerWins() => ParseInt(Value(FourPlayerWinsKey));
    public int GetPlayedGamesCount() => data is null ? -1 : ParseInt(Value(GamesPlayedKey));
    public string GetAvatarIndex() => Value(AvatarIndexKey) ?? "0";
    public string GetChats() => Value(ChatsKey) ?? "";
    public string GetEmoji() => Value(EmojiKey) ?? "error";
    public string GetPlayerName() => Value(PlayerName) ?? "Error";
}
