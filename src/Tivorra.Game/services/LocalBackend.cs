/*
 * Serves one signed-in session by turning calls on a shared LocalBackendStore into callbacks. A
 * call that acts for a player passes through SignedIn, which supplies the current PlayerId or a
 * refusal; the login and register calls go through SignIn, which sets that id. Both paths end in
 * Answer, which posts one of the two callbacks to the main thread. The store runs on the calling
 * thread before the method returns, so its change is already made when the callback is posted.
 * Until a sign-in succeeds, the calls that need a player answer NotAuthenticated.
 */
using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>
/// The backend kept inside the process (tests, <c>tivorra simulate</c>): one signed-in session over a
/// <see cref="LocalBackendStore"/> that several sessions may share. Every answer is posted to the
/// client's main thread, as a remote backend's would be.
/// </summary>
public sealed class LocalBackend : IBackend
{
    private readonly LocalBackendStore _store;
    private readonly IMainThreadDispatcher _main;

    public LocalBackend(LocalBackendStore store, IMainThreadDispatcher mainThread)
    {
        _store = store;
        _main = mainThread;
    }

    public LocalBackendStore Store => _store;
    /// <summary>
    /// Null until a sign-in succeeds. The next successful sign-in replaces it, and nothing here
    /// sets it back to null.
    /// </summary>
    public string? PlayerId { get; private set; }

    /// <summary>
    /// The store call is an argument, so it has finished, including creating and saving an account,
    /// before SignIn looks at the result.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => SignIn(_store.SignInWithCustomId(customId, createAccount), onSuccess, onError);

    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => SignIn(_store.SignInWithEmail(email, password), onSuccess, onError);

    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => SignIn(_store.Register(email, password), onSuccess, onError);

    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => SignIn(_store.SignInWithSocialToken(accessToken, createAccount), onSuccess, onError);

    /// <summary>
    /// Links to the player signed in at the moment of the call; PlayerId stays the same whether or
    /// not the link succeeds.
    /// </summary>
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.LinkSocial(id, accessToken, forceLink)), onSuccess, onError);

    /// <summary>
    /// Skips SignedIn, since a player who has lost the password has no session to act for.
    /// </summary>
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError)
        => Answer(_store.SendRecoveryMail(email), onSuccess, onError);

    /// <summary>
    /// Success changes the password only. PlayerId is left as it was, so the player still has to
    /// log in with the new password.
    /// </summary>
    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError)
        => Answer(_store.ResetPassword(email, code, newPassword), onSuccess, onError);

    /// <summary>
    /// Two ids go to the store, the caller's and the one asked for. When they differ, the store
    /// hands out only the values marked public.
    /// </summary>
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.GetUserData(id, playFabId)), onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.UpdateUserData(id, data)), onSuccess, onError);

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.SetDisplayName(id, displayName)), onSuccess, onError);

    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(_store.GetStatistics), onSuccess, onError);

    /// <summary>
    /// The ranking does not depend on who asks, so the id is dropped, but SignedIn still refuses a
    /// session without a player.
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(_ => _store.GetLeaderboard(statisticName, startPosition, maxResults)), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.GetLeaderboardAround(id, statisticName, maxResults)), onSuccess, onError);

    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(_store.GetFriends), onSuccess, onError);

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.AddFriend(id, friendPlayFabId)), onSuccess, onError);

    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.RemoveFriend(id, friendPlayFabId)), onSuccess, onError);

    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.IssueRoomToken(id, applicationId)), onSuccess, onError);

    /// <summary>
    /// A signed-out session gets NotAuthenticated from SignedIn; a signed-in one gets the store's
    /// NotSupported. StartRewardedView and GetWalletHistory behave the same way.
    /// </summary>
    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.Wallet(id, operation)), onSuccess, onError);

    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.StartRewardedView(id, placement, match)), onSuccess, onError);

    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError)
        => Answer(SignedIn(id => _store.WalletHistory(id, max)), onSuccess, onError);

    // ---- plumbing ----

    private Result<T> SignedIn<T>(Func<string, Result<T>> call)
        => PlayerId is { } id ? call(id) : LocalBackendStore.Refused("NotAuthenticated", "Must be signed in");

    /// <summary>
    /// A refused sign-in leaves PlayerId alone, so a player who was already signed in stays signed
    /// in.
    /// </summary>
    private void SignIn(Result<LoginResult> result, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        // The session changes at once, so that everything sent after the sign-in acts for the new player.
        if (result.IsOk) PlayerId = result.Value!.PlayFabId;
        Answer(result, onSuccess, onError);
    }

    private void Answer<T>(Result<T> result, Action<T> onSuccess, Action<BackendError> onError)
    {
        // Posts even a refusal that is known at once, so a caller gets success and failure by the
        // same route and neither callback is invoked directly from here.
        if (result.IsOk) { var value = result.Value!; _main.Post(() => onSuccess(value)); }
        else { var error = result.Error!; _main.Post(() => onError(error)); }
    }

    /// <summary>
    /// For store calls whose true only means success. The one-parameter lambda fits Action&lt;T&gt;
    /// but not Action, so the inner call picks the generic overload instead of this one again.
    /// </summary>
    private void Answer(Result<bool> result, Action onSuccess, Action<BackendError> onError)
        => Answer(result, _ => onSuccess(), onError);
}
