/*
 * Wraps another backend so that callers hear its answers late. A request goes to the inner backend
 * at once and only its callbacks are wrapped, so whatever the inner backend does during the call
 * is done before the caller hears of it. The wait runs on the world's scheduler, so answers arrive
 * only as the world's time moves on. The friends list and the two leaderboard requests ask Failed
 * first and, while it says so, never reach the inner backend.
 */
using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Services;

/// <summary>
/// A backend that passes requests on to another one and holds every answer back for <see cref="Delay"/>
/// seconds of the world's time; the friends list and leaderboard requests fail instead while
/// <see cref="FailLists"/> is set.
/// </summary>
public sealed class LateBackend(IBackend inner, World world) : IBackend
{
    /// <summary>
    /// Read when the inner answer arrives, not when the request is made, so a change in between
    /// applies to requests the inner backend has yet to answer. Answers already handed to the
    /// scheduler keep the delay they were given.
    /// </summary>
    public double Delay { get; set; } = 2;
    public bool FailLists { get; set; }

    /// <summary>
    /// The delay starts when the inner backend answers and adds to its own time: with Delay 2, an
    /// inner answer at 0.5 seconds reaches the caller at about 2.5. The value is captured then and
    /// handed on unchanged.
    /// </summary>
    private Action<T> Late<T>(Action<T> answer) => value => world.Scheduler.After(Delay, () => answer(value));
    private Action Late(Action answer) => () => world.Scheduler.After(Delay, answer);

    /// <summary>
    /// Returns true when it has taken the request over and scheduled the error itself. The caller
    /// must then not forward the request, or it would get two answers.
    /// </summary>
    private bool Failed(Action<BackendError> onError)
    {
        // The error takes the same delay as a real answer, so a caller sees the list still loading
        // before it sees it fail.
        if (FailLists) world.Scheduler.After(Delay, () => onError(BackendError.Connection("Cannot reach the backend")));
        return FailLists;
    }

    /// <summary>
    /// Not delayed: after a sign-in this can already name the player while the sign-in's own
    /// callback is still waiting in the scheduler.
    /// </summary>
    public string? PlayerId => inner.PlayerId;
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithCustomId(customId, createAccount, Late(onSuccess), Late(onError));
    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithEmailAddress(email, password, Late(onSuccess), Late(onError));
    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.RegisterUser(email, password, Late(onSuccess), Late(onError));
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithFacebook(accessToken, createAccount, Late(onSuccess), Late(onError));
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) => inner.LinkFacebookAccount(accessToken, forceLink, Late(onSuccess), Late(onError));
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) => inner.SendAccountRecoveryEmail(email, Late(onSuccess), Late(onError));
    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) => inner.ResetPassword(email, code, newPassword, Late(onSuccess), Late(onError));
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) => inner.GetUserData(playFabId, Late(onSuccess), Late(onError));
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) => inner.UpdateUserData(data, Late(onSuccess), Late(onError));
    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => inner.UpdateUserTitleDisplayName(displayName, Late(onSuccess), Late(onError));
    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) => inner.GetPlayerStatistics(Late(onSuccess), Late(onError));

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
    {
        // Failed gets the bare onError because it adds the delay itself; passing Late(onError)
        // would make the caller wait twice, 4 seconds for a Delay of 2.
        if (!Failed(onError)) inner.GetLeaderboard(statisticName, startPosition, maxResults, Late(onSuccess), Late(onError));
    }

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
    {
        if (!Failed(onError)) inner.GetLeaderboardAroundPlayer(statisticName, maxResults, Late(onSuccess), Late(onError));
    }

    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError)
    {
        if (!Failed(onError)) inner.GetFriendsList(Late(onSuccess), Late(onError));
    }

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.AddFriend(friendPlayFabId, Late(onSuccess), Late(onError));
    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.RemoveFriend(friendPlayFabId, Late(onSuccess), Late(onError));
    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) => inner.GetPhotonAuthenticationToken(applicationId, Late(onSuccess), Late(onError));
    /// <summary>
    /// The operation reaches the inner backend without delay, so a balance it changes during the
    /// call has changed before onSuccess tells the caller.
    /// </summary>
    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError) => inner.Wallet(operation, Late(onSuccess), Late(onError));
    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) => inner.StartRewardedView(placement, match, Late(onSuccess), Late(onError));
    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) => inner.GetWalletHistory(max, Late(onSuccess), Late(onError));
}
