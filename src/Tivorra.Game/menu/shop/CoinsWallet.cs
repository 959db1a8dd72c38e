using Tivorra.Game.Online;
using System.Globalization;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>Coin changes of the local player, always through the profile record.</summary>
public static class CoinsWallet
{
    /// <summary>Adds <paramref name="count"/> coins (negative to take) to the balance read now, as one profile update.</summary>
    public static void Add(GameManager gm, int count)
    {
        if (gm.playfabManager is { Destroyed: false } manager)
        {
            manager.addCoinsRequest(count);
            return;
        }
        var record = gm.myPlayerData;
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Decimal(record.CoinsAfter(count)) });
    }

    internal static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
