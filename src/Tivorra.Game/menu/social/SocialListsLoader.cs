using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Social;

/// <summary>
/// Fills the friends and leaderboard screens from the backend: builds the hidden rows first, shows the screen,
/// then names each row as its player's user data arrives (in any order). Each list shows its waiting state
/// until every row is named, the list is empty or an answer fails; errors are logged.
/// </summary>
public static class SocialListsLoader
{
    /// <summary>
    /// The backend friends of the player, each named from its "PlayerName"; <paramref name="watch"/> receives the
    /// friends' ids before the rows are built (the online manager watches their presence).
    /// </summary>
    public static void LoadFriends(World world, FacebookFriendsMenu menu, Action<IReadOnlyList<string>>? watch = null)
    {
        if (world.TryGet<IBackend>() is not { } backend) { Debug.Log("Playfab Error: no backend"); return; }
        var waiting = new Waiting(menu.friendsLoading);
        backend.GetFriendsList(friends =>
        {
            if (menu.Destroyed) return;
            var ids = friends.Select(f => f.FriendPlayFabId).ToList();
            watch?.Invoke(ids);
            menu.addPlayFabFriends(ids, ids.Select(_ => "").ToList(), []);
            menu.showFriends(null, null, null);
            waiting.Expect(ids.Count);
            for (var i = 0; i < ids.Count; i++)
            {
                var k = i;
                backend.GetUserData(ids[k], data =>
                {
                    if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) menu.updateName(k, name.Value, ids[k]);
                    waiting.Answered();
                }, e => { Debug.Log("Playfab Error: " + e.ErrorMessage); waiting.Answered(); });
            }
        }, e => { Debug.Log("Playfab Error: " + e.ErrorMessage); waiting.Failed(); });
    }

    /// <summary>The player's own position and the top players of "coinsLeaderboard", each row named from its player's user data.</summary>
    public static void LoadLeaderboard(World world, FacebookFriendsMenu menu)
    {
        if (world.TryGet<IBackend>() is not { } backend) { Debug.Log("Playfab Error: no backend"); return; }
        var waiting = new Waiting(menu.leaderboardLoading);
        var myId = backend.PlayerId;
        backend.GetLeaderboardAroundPlayer(StaticStrings.leaderboardName, 1, around =>
        {
            if (!menu.Destroyed && around.Count > 0) menu.updateMyLeaderboardObject((around[0].Position + 1).ToString(CultureInfo.InvariantCulture));
        }, e => Debug.Log("Playfab Error: " + e.ErrorMessage));
        backend.GetLeaderboard(StaticStrings.leaderboardName, 0, StaticStrings.showLeaderboardsPlayersCount, top =>
        {
            if (menu.Destroyed) return;
            var ids = new List<string>();
            var names = new List<string>();
            for (var k = 0; k < top.Count; k++)
            {
                var entry = top[k];
                var index = k;
                ids.Add(entry.PlayFabId);
                names.Add("");
                if (entry.DisplayName == myId) menu.updateMyLeaderboardObject((k + 1).ToString(CultureInfo.InvariantCulture));
                var owner = string.IsNullOrEmpty(entry.DisplayName) ? entry.PlayFabId : entry.DisplayName;
                backend.GetUserData(owner, data =>
                {
                    waiting.Answered();
                    if (!data.TryGetValue(MyPlayerData.PlayerName, out var name) || !data.TryGetValue(MyPlayerData.CoinsKey, out var coins)) return;
                    names[index] = name.Value;
                    menu.updateNameLeaderboards(index, name.Value, owner, coins.Value);
                }, e => { Debug.Log("Playfab Error: " + e.ErrorMessage); waiting.Answered(); });
            }
            menu.addLeaderboardsToMenu(ids, names, [], -1);
            menu.showLeaderboards(null, null, null);
            waiting.Expect(top.Count);
        }, e => { Debug.Log("Playfab Error: " + e.ErrorMessage); waiting.Failed(); });
    }

    /// <summary>A list's waiting state: shown from the request until its rows have all been answered for, or the request failed.</summary>
    private sealed class Waiting
    {
        private readonly ScreenObject? _indicator;
        private int _expected = -1, _answered;

        public Waiting(ScreenObject? indicator)
        {
            _indicator = indicator;
            Show(true);
        }

        /// <summary>The list arrived with <paramref name="rows"/> rows still to be named.</summary>
        public void Expect(int rows) { _expected = rows; Check(); }

        public void Answered() { _answered++; Check(); }

        public void Failed() => Show(false);

        private void Check() { if (_expected >= 0 && _answered >= _expected) Show(false); }

        private void Show(bool on) { if (_indicator is { Destroyed: false }) _indicator.SetActive(on); }
    }
}
