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

    /// <summary>True for the local player's record (the only one that writes); false for opponents, friends and bots.</summary>
    public readonly bool myData;

    /// <summary>The local player's empty record of program start (no map).</summary>
    public MyPlayerData() { myData = true; }

    /// <summary>A record over user data as fetched; with <paramref name="myData"/> it also shows the player's own avatar and name.</summary>
    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> map, bool myData)
    {
        data = new Dictionary<string, UserDataRecord>(map);
        this.myData = myData;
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
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- readers ----
    // Keys every account gets with its first login ("TotalEarnings", the wins, "GamesPlayed",
    // "AvatarIndex", "Chats") read as that first login wrote them when an account lacks them anyway:
    // 0, the first avatar "0" and nothing bought "".

    public int GetCoins() => ParseInt(Value(CoinsKey));
    public int GetTotalEarnings() => ParseInt(Value(TotalEarningsKey));
    public int GetTwoPlayerWins() => ParseInt(Value(TwoPlayerWinsKey));
    public int GetFourPlayerWins() => ParseInt(Value(FourPlayerWinsKey));
    /// <summary>Matches started; -1 on the empty record.</summary>
    public int GetPlayedGamesCount() => data is null ? -1 : ParseInt(Value(GamesPlayedKey));
    public string GetAvatarIndex() => Value(AvatarIndexKey) ?? "0";
    public string GetChats() => Value(ChatsKey) ?? "";
    public string GetEmoji() => Value(EmojiKey) ?? "error";
    public string GetPlayerName() => Value(PlayerName) ?? "Error";

    /// <summary>
    /// The time of the last free fortune-wheel spin as the server stored it, in ticks of the device's local clock.
    /// The server keeps it in ticks of its UTC clock and sets it itself; without one, the current device time.
    /// </summary>
    public string GetLastFortuneTime()
    {
        var stored = Value(FortuneWheelLastFreeKey);
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var utc) && utc >= 0 && utc <= DateTime.MaxValue.Ticks)
            return Text(ServerTicksToLocal(utc));
        return Text(DeviceTicks());
    }

    /// <summary>A server time (UTC ticks) on the device's local clock.</summary>
    private static long ServerTicksToLocal(long utcTicks) => new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime().Ticks;

    /// <summary>True when pack <paramref name="index"/> is in the chat phrase purchases.</summary>
    public bool HasChatPack(int index) => IsPackOwned(GetChats(), index);
    /// <summary>True when emoji shop index <paramref name="index"/> is in the emoji purchases.</summary>
    public bool HasEmojiPack(int index) => IsPackOwned(GetEmoji(), index);

    // ---- purchase lists ----

    /// <summary>The entry a purchase of pack <paramref name="index"/> appends: ;'index'</summary>
    public static string PurchaseEntry(int index) => ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>A pack is owned when the list holds its index between two apostrophes.</summary>
    public static bool IsPackOwned(string purchases, int index)
        => purchases.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    // ---- writes ----

    /// <summary>Sends a batch of pairs to the backend (public visibility) and mirrors the keys the local copy already has.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> pairs) => UpdateUserData(pairs, null, null);

    /// <summary>
    /// As <see cref="UpdateUserData(IReadOnlyDictionary{string, string})"/>, telling the caller when the batch
    /// is stored or when the backend refused it (passing failures are retried and not reported).
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> pairs, Action? onSuccess, Action<BackendError>? onError)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (!myData)
        {
            var error = new BackendError("NotOwnRecord", "only the local player's record writes user data", false);
            Debug.Log("Playfab Error: " + error.ErrorMessage);
            onError?.Invoke(error);
            return;
        }
        data ??= new Dictionary<string, UserDataRecord>();
        var now = DateTime.UtcNow;
        foreach (var (key, value) in pairs)
            if (data.TryGetValue(key, out var entry)) data[key] = entry with { Value = value ?? "", LastUpdated = now };
        ProfileWriteQueue.Current.Enqueue(pairs, onSuccess, onError);
    }

    /// <summary>
    /// The pairs of a new account's first data that the client writes. The rest of it (the starting coins, the
    /// statistics, the purchase lists and the free-spin time) the server writes with the starting coins.
    /// </summary>
    public static OrderedDictionary<string, string> InitialUserData(bool fb) => new()
    {
        [AvatarIndexKey] = fb ? "fb" : "0",
        [TitleFirstLoginKey] = "1",
    };

    /// <summary>Mirrors a wallet answer: the server's balance and every key the operation set, added when missing.</summary>
    public void Apply(WalletResult result)
    {
        data ??= new Dictionary<string, UserDataRecord>();
        var now = DateTime.UtcNow;
        foreach (var (key, value) in result.Data) data[key] = new UserDataRecord(value, now, true);
        data[CoinsKey] = new UserDataRecord(Text(result.Balance), now, true);
    }

    private static long DeviceTicks() => World.CurrentOrNull?.Clock.Ticks ?? DateTime.Now.Ticks;
}
