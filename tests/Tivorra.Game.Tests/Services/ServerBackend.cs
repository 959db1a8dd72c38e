/*
 * Lets the game's backend interface run against the server's services within one process. Sign-ins
 * go through SignIn, which remembers the player; requests that need a player pass through Own,
 * which supplies the id or refuses. Both lead to Answer for calls with a value or Done for calls
 * without, which run the service call on the thread pool, block until it ends and post the
 * callback to the main thread. The server's work is therefore finished when a request returns,
 * while its answer waits for the dispatcher.
 */
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Server.Api;

namespace Tivorra.Game.Tests.Services;

/// <summary>
/// One signed-in session of an <see cref="InProcessServer"/>: each request runs the server's own service call at
/// once and posts its answer to the client's main thread, as a remote backend's answer would arrive. It holds no
/// rules of its own; it only turns the game's requests into the server's and back.
/// </summary>
public sealed class ServerBackend(InProcessServer server, IMainThreadDispatcher main) : IBackend
{
    public InProcessServer Server => server;
    /// <summary>
    /// Set only by a successful sign-in and replaced by the next one. A failed sign-in leaves the
    /// earlier player in place.
    /// </summary>
    public string? PlayerId { get; private set; }
    /// <summary>
    /// The session stamp of the signed-in player, fetched at sign-in together with PlayerId and
    /// passed on when a room token is issued.
    /// </summary>
    private string? _stamp;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ct => server.Accounts.LoginWithCustomIdAsync(new CustomIdLoginRequest(customId, createAccount), ct), onSuccess, onError);

    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ct => server.Accounts.LoginWithEmailAsync(new EmailLoginRequest(email, password), ct), onSuccess, onError);

    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ct => server.Accounts.RegisterAsync(new RegisterRequest(email, password), ct), onSuccess, onError);

    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ct => server.Accounts.LoginWithSocialAsync(new SocialLoginRequest(accessToken, createAccount), ct), onSuccess, onError);

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Done(ct => server.Accounts.LinkSocialAsync(id, new SocialLinkRequest(accessToken, forceLink), ct), onSuccess, onError));

    /// <summary>
    /// Goes to Done without Own, as does ResetPassword, because a player who has lost the password
    /// cannot sign in first.
    /// </summary>
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) =>
        Done(ct => server.Accounts.SendRecoveryMailAsync(new RecoveryMailRequest(email), ct), onSuccess, onError);

    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) =>
        Done(ct => server.Accounts.ResetPasswordAsync(new ResetPasswordRequest(email, code, newPassword), ct), onSuccess, onError);

    /// <summary>
    /// The id from Own is the player who asks and playFabId the one whose data is wanted; they may
    /// differ. Keys are compared by ordinal, so "Coins" and "coins" stay two entries.
    /// </summary>
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(ct => server.Players.GetUserDataAsync(id, playFabId, ct),
            r => (IReadOnlyDictionary<string, UserDataRecord>)r.Data.ToDictionary(e => e.Key,
                e => new UserDataRecord(e.Value.Value, e.Value.LastUpdated.UtcDateTime, e.Value.Permission == UserDataPermission.Public), StringComparer.Ordinal),
            onSuccess, onError));

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Done(ct => server.Players.UpdateUserDataAsync(id, new UpdateUserDataRequest(new Dictionary<string, string>(data)), ct), onSuccess, onError));

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Done(ct => server.Accounts.SetDisplayNameAsync(id, new DisplayNameRequest(displayName), ct), onSuccess, onError));

    /// <summary>
    /// The service returns a bare response and no outcome, so the cast wraps it into the form
    /// Answer takes. GetFriendsList and GetWalletHistory do the same.
    /// </summary>
    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(async ct => (Outcome<StatisticsResponse>)await server.Players.GetStatisticsAsync(id, ct),
            r => (IReadOnlyList<StatisticValue>)r.Statistics.Select(s => new StatisticValue(s.Name, s.Value)).ToList(), onSuccess, onError));

    /// <summary>
    /// The id is not used, but Own still makes a sign-in necessary.
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Own(onError, _ => Answer(ct => server.Players.GetLeaderboardAsync(statisticName, startPosition, maxResults, ct), Rows, onSuccess, onError));

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(ct => server.Players.GetLeaderboardAroundAsync(statisticName, id, maxResults, ct), Rows, onSuccess, onError));

    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(async ct => (Outcome<FriendsResponse>)await server.Players.GetFriendsAsync(id, ct),
            r => (IReadOnlyList<FriendInfo>)r.Friends.Select(f => new FriendInfo(f.PlayerId, f.DisplayName)).ToList(), onSuccess, onError));

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Done(ct => server.Players.AddFriendAsync(id, friendPlayFabId, ct), onSuccess, onError));

    /// <summary>
    /// The service's result is dropped and null, meaning no problem, returned in its place, so any
    /// removal that does not throw is reported as a success.
    /// </summary>
    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Done(async ct => { await server.Players.RemoveFriendAsync(id, friendPlayFabId, ct); return null; }, onSuccess, onError));

    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(ct => Run(id, operation, ct), r => new WalletResult(r.Balance, Entry(r.Entry), r.Data, r.Sector), onSuccess, onError));

    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(ct => server.Wallet.StartViewAsync(id, new AdViewRequest(placement, match), ct),
            r => new RewardedView(r.ViewId, r.Seconds), onSuccess, onError));

    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(async ct => (Outcome<WalletHistoryResponse>)await server.Wallet.HistoryAsync(id, max, ct),
            r => new WalletHistory(r.Balance, r.Entries.Select(Entry).ToList()), onSuccess, onError));

    /// <summary>
    /// Issuing a token is not asynchronous, so the finished outcome is put into a completed task to
    /// fit Answer. The application id is trimmed before it goes into the request.
    /// </summary>
    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Answer(_ => Task.FromResult(server.Accounts.IssueRoomToken(id, _stamp ?? "", new RoomTokenRequest(applicationId.Trim()))),
            r => r.Token, onSuccess, onError));

    /// <summary>
    /// Picks the service call by the operation's type and passes its idempotency key through
    /// unchanged, so a repeated operation reaches the server under the same key. A new kind of
    /// operation needs an arm here; without one the exception leaves through Wallet to its caller,
    /// and neither callback is posted.
    /// </summary>
    private Task<Outcome<WalletResponse>> Run(string id, WalletOperation operation, CancellationToken ct) => operation switch
    {
        StartingCoins o => server.Wallet.StartingCoinsAsync(id, new WalletRequest(o.IdempotencyKey), ct),
        WheelSpin o => server.Wallet.SpinAsync(id, new WheelSpinRequest(o.IdempotencyKey, o.Free), ct),
        PackPurchase o => server.Wallet.BuyAsync(id, new ShopPurchaseRequest(o.IdempotencyKey, o.Shop, o.Index), ct),
        AdReward o => server.Wallet.RewardViewAsync(id, new AdRewardRequest(o.IdempotencyKey, o.ViewId), ct),
        SocialLinkBonus o => server.Wallet.SocialLinkBonusAsync(id, new WalletRequest(o.IdempotencyKey), ct),
        InviteReward o => server.Wallet.InviteRewardAsync(id, new InviteRewardRequest(o.IdempotencyKey, o.InvitedAccount), ct),
        ShareReward o => server.Wallet.ShareRewardAsync(id, new ShareRewardRequest(o.IdempotencyKey, o.Match), ct),
        DevelopmentGrant o => server.Wallet.DevelopmentGrantAsync(id, new WalletRequest(o.IdempotencyKey), ct),
        MatchStake o => server.Wallet.StakeAsync(id, new MatchStakeRequest(o.IdempotencyKey, o.Room), ct),
        MatchFinish o => server.Wallet.FinishAsync(id, new MatchFinishRequest(o.IdempotencyKey, o.Match), ct),
        _ => throw new ArgumentException("An unknown wallet operation: " + operation.GetType().Name),
    };

    /// <summary>
    /// The server's time has an offset and the game's is plain UTC: 14:00 at +02:00 becomes 12:00.
    /// </summary>
    private static WalletEntryInfo Entry(Protocol.WalletEntry e) => new(e.Number, e.Amount, e.Reason, e.Reference, e.BalanceAfter, e.Time.UtcDateTime);

    /// <summary>
    /// A player without a display name is shown by id, so a row always has something to print.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> Rows(LeaderboardResponse r) =>
        r.Entries.Select(e => new LeaderboardEntry(e.PlayerId, e.DisplayName ?? e.PlayerId, e.Value, e.Position)).ToList();

    // ---- plumbing ----

    private void SignIn(Func<CancellationToken, Task<Outcome<LoginResponse>>> call, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Answer(call, r =>
        {
            // Answer runs this mapping before it posts, so the player is set when the sign-in call
            // returns. A request made right after it, before any frame, already runs as this
            // player.
            PlayerId = r.PlayerId;
            // Waits for a second server call before the success is posted, so a room token asked
            // for in the callback finds the stamp in place.
            _stamp = Task.Run(() => server.AccountStore.GetSessionStampAsync(r.PlayerId, CancellationToken.None)).GetAwaiter().GetResult();
            return new LoginResult(r.PlayerId, r.NewlyCreated, r.SessionToken);
        }, onSuccess, onError);

    /// <summary>
    /// Hands the signed-in id to the call. Without one the call is not run, and the refusal is
    /// posted like any other answer, so onError does not run inside the request.
    /// </summary>
    private void Own(Action<BackendError> onError, Action<string> call)
    {
        if (PlayerId is { } id) call(id);
        else main.Post(() => onError(new BackendError(ErrorCodes.NotAuthenticated, "Sign in first: no player is signed in.", false)));
    }

    /// <summary>
    /// For service calls that return only a problem or null, where null means success.
    /// </summary>
    private void Done(Func<CancellationToken, Task<ApiProblem?>> call, Action onSuccess, Action<BackendError> onError)
    {
        // Task.Run moves the call off the current thread, so its awaits do not try to resume on
        // the thread blocked here. GetResult rethrows the service's own exception to whoever made
        // the request, and then nothing is posted.
        var problem = Task.Run(() => call(CancellationToken.None)).GetAwaiter().GetResult();
        main.Post(problem is null ? onSuccess : () => onError(Error(problem)));
    }

    /// <summary>
    /// For service calls with a value. Exactly one of the callbacks is posted, unless the call or
    /// the mapping throws; then the exception goes to the caller of the request.
    /// </summary>
    private void Answer<TAnswer, TResult>(Func<CancellationToken, Task<Outcome<TAnswer>>> call, Func<TAnswer, TResult> map,
        Action<TResult> onSuccess, Action<BackendError> onError)
    {
        var outcome = Task.Run(() => call(CancellationToken.None)).GetAwaiter().GetResult();
        if (outcome.Problem is { } problem) main.Post(() => onError(Error(problem)));
        else
        {
            // Mapped here on the calling thread and not inside the posted callback, which is what
            // makes SignIn's changes take effect at once.
            var result = map(outcome.Value!);
            main.Post(() => onSuccess(result));
        }
    }

    /// <summary>
    /// The last argument marks errors worth another try: server failures from 500 up, a timeout
    /// (408) and too many requests (429). A 503 is transient, a 404 is not.
    /// </summary>
    private static BackendError Error(ApiProblem p) => new(p.Code, p.Detail, p.Status >= 500 || p.Status is 408 or 429);
}
