using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The online manager's writes to the own profile: a new account's first data, through the profile record and the wallet.</summary>
public sealed class ProfileSync
{
    private readonly PlayFabManager _m;

    internal ProfileSync(PlayFabManager manager) => _m = manager;

    private MyPlayerData Record => GameManager.For(_m.World).myPlayerData;

    /// <summary>
    /// A new account's first data (the Facebook variant when <paramref name="fb"/>): the server pays the starting
    /// coins of the account's kind and writes the keys it owns; the client writes the avatar and the first-login mark.
    /// </summary>
    public void setInitNewAccountData(bool fb)
    {
        CoinsWallet.Request(_m.World, new StartingCoins(), refused: error => Debug.Log("Playfab Error: " + error.ErrorMessage));
        Record.UpdateUserData(MyPlayerData.InitialUserData(fb));
    }
}
