/*
 * Wraps another backend so that tests can decide how user-data writes and wallet operations end.
 * Tests queue outcomes with Plan and set Otherwise for what follows; each write or wallet
 * operation takes one outcome, is recorded with it, and then either goes on to the inner backend
 * or fails through the dispatcher. All other requests pass straight through, with user-data reads
 * counted on the way.
 */
using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.Tests.Services;

/// <summary>What the next user-data write does.</summary>
public enum WriteOutcome { Pass, Transient, Refuse }

/// <summary>
/// A backend that passes requests on to another one but makes user-data writes and wallet operations fail on demand,
/// passing (no connection) or for good (refused), and counts the requests it saw.
/// </summary>
public sealed class FlakyBackend(IBackend inner, IMainThreadDispatcher main) : IBackend
{
    /// <summary>
    /// One queue serves both UpdateUserData and Wallet, in the order the requests arrive. A test
    /// that mixes them must plan for that order, or a wallet operation will use up an outcome meant
    /// for a write.
    /// </summary>
    private readonly Queue<WriteOutcome> _plan = new();

    /// <summary>Every user-data write that reached this backend, with the virtual time it arrived at.</summary>
    public List<(IReadOnlyDictionary<string, string> Pairs, WriteOutcome Outcome)> Writes { get; } = new();
    /// <summary>Every wallet operation that reached this backend, with what it did.</summary>
    public List<(WalletOperation Operation, WriteOutcome Outcome)> Operations { get; } = new();
    /// <summary>
    /// Counts reads when they arrive, whether or not the inner backend then succeeds.
    /// </summary>
    public int UserDataReads { get; private set; }
    /// <summary>When set, what every write does once the plan is used up.</summary>
    public WriteOutcome Otherwise { get; set; } = WriteOutcome.Pass;

    /// <summary>
    /// Adds to the end of the plan; outcomes left from an earlier call are used first.
    /// </summary>
    public void Plan(params WriteOutcome[] outcomes) { foreach (var o in outcomes) _plan.Enqueue(o); }

    public string? PlayerId => inner.PlayerId;

    /// <summary>
    /// Takes the next planned outcome, or Otherwise when none is left. After Plan(Transient,
    /// Refuse) with Otherwise at Pass, the first write fails as a lost connection, the second is
    /// refused, and the third and later ones reach the inner backend.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError)
    {
        var outcome = _plan.Count > 0 ? _plan.Dequeue() : Otherwise;
        // Recorded before the outcome is carried out, so failed writes are listed too. The pairs
        // are copied, because a caller that reuses its dictionary would otherwise change the
        // record afterwards.
        Writes.Add((new Dictionary<string, string>(data), outcome));
        switch (outcome)
        {
            // The error is posted to the dispatcher rather than raised directly here, and the
            // inner backend never sees the write, so its stored data stays as it was.
            case WriteOutcome.Transient: main.Post(() => onError(BackendError.Connection("Cannot reach the backend"))); break;
            case WriteOutcome.Refuse: main.Post(() => onError(new BackendError("InvalidParams", "Refused on purpose", false))); break;
            // Pass only means handed on: the inner backend may still refuse the write, and the
            // record will say Pass all the same.
            default: inner.UpdateUserData(data, onSuccess, onError); break;
        }
    }

    /// <summary>
    /// Reads take nothing from the plan, so they can come between writes without shifting the
    /// outcomes.
    /// </summary>
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
    {
        UserDataReads++;
        inner.GetUserData(playFabId, onSuccess, onError);
    }

    /// <summary>
    /// From here to the photon token request, calls are forwarded with the caller's own callbacks,
    /// neither recorded nor made to fail.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithCustomId(customId, createAccount, onSuccess, onError);
    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithEmailAddress(email, password, onSuccess, onError);
    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.RegisterUser(email, password, onSuccess, onError);
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => inner.LoginWithFacebook(accessToken, createAccount, onSuccess, onError);
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) => inner.LinkFacebookAccount(accessToken, forceLink, onSuccess, onError);
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) => inner.SendAccountRecoveryEmail(email, onSuccess, onError);
    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) => inner.ResetPassword(email, code, newPassword, onSuccess, onError);
    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);
    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) => inner.GetPlayerStatistics(onSuccess, onError);
    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => inner.GetLeaderboard(statisticName, startPosition, maxResults, onSuccess, onError);
    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => inner.GetLeaderboardAroundPlayer(statisticName, maxResults, onSuccess, onError);
    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) => inner.GetFriendsList(onSuccess, onError);
    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.AddFriend(friendPlayFabId, onSuccess, onError);
    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) => inner.RemoveFriend(friendPlayFabId, onSuccess, onError);
    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) => inner.GetPhotonAuthenticationToken(applicationId, onSuccess, onError);
    /// <summary>
    /// Works as UpdateUserData does and draws from the same plan. With Plan(Pass, Transient), a
    /// write followed by a wallet operation lets the write through and fails the operation.
    /// </summary>
    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError)
    {
        var outcome = _plan.Count > 0 ? _plan.Dequeue() : Otherwise;
        // Keeps the operation object itself, so a test can compare a repeated attempt with the
        // first one.
        Operations.Add((operation, outcome));
        switch (outcome)
        {
            // The inner wallet is not called, so no coins move on a planned failure.
            case WriteOutcome.Transient: main.Post(() => onError(BackendError.Connection("Cannot reach the backend"))); break;
            case WriteOutcome.Refuse: main.Post(() => onError(new BackendError("InvalidParams", "Refused on purpose", false))); break;
            default: inner.Wallet(operation, onSuccess, onError); break;
        }
    }
    /// <summary>
    /// Rewarded views and the wallet history below bypass the plan, so they still work while wallet
    /// operations are set to fail.
    /// </summary>
    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) => inner.StartRewardedView(placement, match, onSuccess, onError);
    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) => inner.GetWalletHistory(max, onSuccess, onError);
}
