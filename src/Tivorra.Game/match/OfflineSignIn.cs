using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>
/// A short guest sign-in for matches started from the command line: the device's guest id from the
/// preferences (made once), a sign-in that creates the account, the first-login data of a new account (the
/// server pays its starting coins), and the profile fetched into the shared state once every write is stored.
/// The backend is the game server's, embedded or remote, as for the window.
/// </summary>
public static class OfflineSignIn
{
    public const string UniqueIdentifierKey = "unique_identifier";

    public static void Run(World world, Action onReady, Action<string> onError)
    {
        using var _ = world.Enter();
        if (world.TryGet<IBackend>() is not { } backend)
        {
            onError("no game server is configured");
            return;
        }
        StaticGameVariablesController.Create(world, ArtLibrary.Avatars, Array.Empty<Picture>());

        var customId = world.Prefs.GetString(UniqueIdentifierKey, "");
        if (customId.Length == 0)
        {
            customId = Guid.NewGuid().ToString("D");
            world.Prefs.SetString(UniqueIdentifierKey, customId);
            world.Prefs.Save();
        }

        backend.LoginWithCustomId(customId, true, login =>
        {
            var gm = GameManager.For(world);
            backend.GetUserData(login.PlayFabId, existing =>
            {
                var batch = new Dictionary<string, string>();
                if (login.NewlyCreated || !existing.ContainsKey(MyPlayerData.TitleFirstLoginKey))
                {
                    ProfileWriteQueue.For(world).EnqueueWallet(() => new StartingCoins(),
                        onError: e => world.Log.Write("Playfab Error: " + e.ErrorMessage));
                    foreach (var (k, v) in MyPlayerData.InitialUserData(false)) batch[k] = v;
                }
                if (!existing.ContainsKey(MyPlayerData.PlayerName)) batch[MyPlayerData.PlayerName] = GuestNames.Draw(world.Random);
                batch["LoggedType"] = "Guest";
                gm.myPlayerData.UpdateUserData(batch);
                world.Prefs.SetString(StartScriptController.LoggedTypeKey, "Guest");
                world.Prefs.Save();
                WhenStored(world, () => backend.GetUserData(login.PlayFabId, map =>
                {
                    gm.myPlayerData = new MyPlayerData(map, true);
                    onReady();
                }, e => onError(e.ErrorMessage)));
            }, e => onError(e.ErrorMessage));
        }, e => onError(e.ErrorMessage));
    }

    private static void WhenStored(World world, Action then)
    {
        var queue = ProfileWriteQueue.For(world);
        if (queue.Pending == 0) { then(); return; }
        world.Scheduler.After(0.05, () => WhenStored(world, then));
    }
}
