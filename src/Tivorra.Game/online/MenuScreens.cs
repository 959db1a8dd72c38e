using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Online;

/// <summary>The menu's own screen, as the online manager asks it to open its parts.</summary>
public interface IMenuScreen
{
    bool Destroyed { get; }
    /// <summary>Opens the matching screen for the table in the shared state.</summary>
    void OpenMatchingScreen(bool backButton);
    /// <summary>The not-enough-coins dialog, naming the table's stake.</summary>
    void ShowNotEnoughCoins();
}

/// <summary>The friends and leaderboard screen the online manager fills and keeps up to date.</summary>
public interface IFriendsScreen
{
    bool Destroyed { get; }
    /// <summary>A watched friend's presence changed.</summary>
    void updateFriendStatus(int status, string id);
    /// <summary>Loads the backend friends; <paramref name="watch"/> gets their ids, whose presence is then watched.</summary>
    void LoadFriends(Action<IReadOnlyList<string>> watch);
    /// <summary>Loads the own position and the top players of the coins leaderboard.</summary>
    void LoadLeaderboard();
}

/// <summary>The dialog a friend's challenge opens.</summary>
public interface IInvitationDialog
{
    void showInvitationDialog(string name, string stake, string room);
}

/// <summary>The bridge to the social network that can bring back a remembered social sign-in.</summary>
public interface ISocialSignIn
{
    /// <summary>A social network is there to sign in with.</summary>
    bool Available { get; }
    /// <summary>Signs in again with the social network's remembered session.</summary>
    void RestoreSession();
}

/// <summary>Finds the screens that registered themselves in the shared state by the part they play.</summary>
public static class RegisteredScreens
{
    /// <summary>The registered controller that is a <typeparamref name="T"/> and still lives, if any.</summary>
    public static T? Find<T>(World world) where T : class
        => GameManager.For(world).controllers.Values.OfType<T>().FirstOrDefault(c => c is not Component { Destroyed: true });
}

/// <summary>The menu's not-enough-coins dialog, for a stake that need not be the table's.</summary>
public static class NotEnoughCoins
{
    public static void Show(World world, int stake)
    {
        var gm = GameManager.For(world);
        if (RegisteredScreens.Find<IMenuScreen>(world) is { } menu)
        {
            // The dialog names the table's stake: show the given one, then put the table's back.
            var table = gm.payoutCoins;
            gm.payoutCoins = stake;
            menu.ShowNotEnoughCoins();
            gm.payoutCoins = table;
        }
        else if (gm.dialog is { Destroyed: false } dialog) dialog.SetActive(true);
        Debug.Log("Not enough coins for the stake " + stake.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
