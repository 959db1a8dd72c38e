using System.Globalization;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The online manager's writes to the own profile: a new account's data, coins and pack purchases, all through the profile record.</summary>
public sealed class ProfileSync
{
    private readonly PlayFabManager _m;

    internal ProfileSync(PlayFabManager manager) => _m = manager;

    private MyPlayerData Record => GameManager.For(_m.World).myPlayerData;

    /// <summary>Writes the initial data of a new account (the Facebook variant when <paramref name="fb"/>).</summary>
    public void setInitNewAccountData(bool fb) => Record.UpdateUserData(MyPlayerData.InitialUserData(fb));

    /// <summary>Adds <paramref name="count"/> coins (negative for a purchase) to the balance read now.</summary>
    public void addCoinsRequest(int count)
    {
        var record = Record;
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = record.CoinsAfter(count).ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Records the purchase of chat phrase pack <paramref name="index"/>.</summary>
    public void updateBoughtChats(int index)
    {
        var record = Record;
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.ChatsKey] = record.GetChats() + MyPlayerData.PurchaseEntry(index),
        });
    }

    /// <summary>Records the purchase of the emoji pack of shop index <paramref name="index"/>.</summary>
    public void UpdateBoughtEmojis(int index)
    {
        var record = Record;
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.EmojiKey] = record.GetEmoji() + MyPlayerData.PurchaseEntry(index),
        });
    }
}
