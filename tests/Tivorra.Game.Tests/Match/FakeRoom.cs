/*
 * Doubles that let a match test play the network's part. FakeRoom serves both as room service and
 * as event channel: what the match raises through either is kept in Raised, and what a test passes
 * to Deliver reaches the match's event handlers. Its player list is the source of CurrentRoom,
 * which is rebuilt after each change. NamedBackend changes only the player id of a session, and
 * ColourDrawRandom fixes one draw of an otherwise seeded random source.
 */
using Tivorra.Game.Board;
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Match;

/// <summary>
/// A room of the room service as the match sees it: the players in it (by nick name), the events this device
/// raised, events delivered as if from other devices, and players leaving. A refereed room's server draws the dice
/// and announces the finishes; the test delivers what it would send.
/// </summary>
public sealed class FakeRoom : RoomServiceDouble, IRoomEvents
{
    private readonly List<RoomPlayer> _players = new();
    private readonly bool _refereed;

    public FakeRoom(IEnumerable<string> nickNames, bool refereed = false)
    {
        _refereed = refereed;
        // Actor numbers start at 1 and follow the order of the names, so a test can name a sender
        // by its place in the list.
        int actor = 1;
        foreach (var n in nickNames) _players.Add(new RoomPlayer(actor++, n, n, false));
        IsConnectedAndReady = true;
        BackgroundTimeout = 0.2f;
        // Comes after the players are added, because the room gets a copy of the list as it stands
        // at that moment.
        ShowRoom();
    }

    /// <summary>
    /// Holds the events of both interfaces in the order they were raised. It is never cleared, so a
    /// test that checks for absence looks at the whole match so far.
    /// </summary>
    public List<(byte Code, object? Content)> Raised { get; } = new();
    public bool Left { get; private set; }

    /// <summary>
    /// Calls the handlers directly, so their immediate effects can be asserted on the next line.
    /// The default sender 2 is the second name given to the constructor. Without a subscriber the
    /// event is dropped.
    /// </summary>
    public void Deliver(byte code, object? content, int sender = 2) => _received?.Invoke(code, content, sender);

    public void PlayerLeaves(string nickName)
    {
        // An unknown name throws here, so a misspelt one fails the test instead of doing nothing.
        var p = _players.First(x => x.NickName == nickName);
        _players.Remove(p);
        // The room is rebuilt before the callback, so a handler that reads CurrentRoom no longer
        // finds the player who left.
        ShowRoom();
        OnPlayerLeftRoom(p);
    }

    // ---- IRoomEvents ----
    private Action<byte, object?, int>? _received;
    /// <summary>
    /// Explicit, because the service's RaiseEvent has the same parameters but returns a bool; both
    /// add to the same list.
    /// </summary>
    void IRoomEvents.RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    bool IRoomEvents.Refereed => _refereed;
    event Action<byte, object?, int>? IRoomEvents.EventReceived { add => _received += value; remove => _received -= value; }

    // ---- IRoomService ----
    public override void LeaveRoom()
    {
        // Must be set before ShowRoom, which reads it to turn CurrentRoom into null.
        Left = true;
        ShowRoom();
    }

    /// <summary>
    /// Reports success even after the room was left; the event is recorded all the same.
    /// </summary>
    public override bool RaiseEvent(byte code, object? content) { Raised.Add((code, content)); return true; }

    /// <summary>The room as the service shows it: the players still in it, none once the device has left.</summary>
    private void ShowRoom() =>
        CurrentRoom = Left ? null : new Room("room", 4, false, false, new Dictionary<string, object>(), Array.Empty<string>(), _players.ToArray(), 1);
}

/// <summary>A signed-in backend session that answers as the player <paramref name="id"/> (the room's nick name).</summary>
public sealed class NamedBackend(IBackend inner, string id) : IBackend
{
    /// <summary>
    /// The only member that does not forward. The match finds the local player by this id, so it
    /// has to equal one of the room's nick names. Results passed to the callbacks still come from
    /// the inner session unchanged.
    /// </summary>
    public string? PlayerId => id;
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithCustomId(customId, createAccount, onSuccess, onError);
    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithEmailAddress(email, password, onSuccess, onError);
    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.RegisterUser(email, password, onSuccess, onError);
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithFacebook(accessToken, createAccount, onSuccess, onError);
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) => inner.LinkFacebookAccount(accessToken, forceLink, onSuccess, onError);
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) => inner.SendAccountRecoveryEmail(email, onSuccess, onError);
    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) => inner.ResetPassword(email, code, newPassword, onSuccess, onError);
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) => inner.GetUserData(playFabId, onSuccess, onError);
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) => inner.UpdateUserData(data, onSuccess, onError);
    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);
    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) => inner.GetPlayerStatistics(onSuccess, onError);
    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => inner.GetLeaderboard(statisticName, startPosition, maxResults, onSuccess, onError);
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => inner.GetLeaderboardAroundPlayer(statisticName, maxResults, onSuccess, onError);
    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) => inner.GetFriendsList(onSuccess, onError);
    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.AddFriend(friendPlayFabId, onSuccess, onError);
    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.RemoveFriend(friendPlayFabId, onSuccess, onError);
    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) => inner.GetPhotonAuthenticationToken(applicationId, onSuccess, onError);
    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError) => inner.Wallet(operation, onSuccess, onError);
    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) => inner.StartRewardedView(placement, match, onSuccess, onError);
    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) => inner.GetWalletHistory(max, onSuccess, onError);
}

/// <summary>A random source that answers the colour draw (a range of 0 to 3) with a chosen value.</summary>
public sealed class ColourDrawRandom(int r, int seed = 1) : Tivorra.Engine.IRandomSource
{
    /// <summary>
    /// Serves every other draw, so a test stays repeatable for a given seed.
    /// </summary>
    private readonly Tivorra.Engine.SeededRandom _inner = new(seed);
    /// <summary>
    /// Matches on the bounds alone: any integer draw from 0 up to but not including 4 gets the
    /// chosen value, whatever it is for. Such a draw does not advance the inner sequence. The value
    /// is not checked against the range.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => minInclusive == 0 && maxExclusive == 4 ? r : _inner.Range(minInclusive, maxExclusive);
    public float Range(float min, float max) => _inner.Range(min, max);
}
