/*
 * Sends the game's account, wallet, leaderboard, friend and match calls to the server and turns
 * the answers into the game's own types. Public methods choose a route and body and go through
 * Send, which ignores the body of a success, or Query, which reads JSON and maps it; both end in
 * RunAsync, which does the network work. Calls on the player's own account pass through Own first,
 * which needs the session that SignIn stores, so a sign-in must have succeeded before them.
 * Reading and mapping happen inside RunAsync; only the finished callback goes to the main-thread
 * dispatcher.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Protocol;

namespace Tivorra.Client;

/// <summary>
/// The game's backend over the server's HTTP API. Every request answers exactly once, through its success or
/// its error callback, posted to the main-thread dispatcher. Sign-in keeps the session token for later calls.
/// It never retries: the game decides what to send again (see <see cref="BackendError.Transient"/>).
/// </summary>
public sealed class HttpBackend : IBackend, IMatchRecords, IMatchHistory, IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    private readonly HttpClient _http;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// Written while a sign-in answer is being read, possibly on a pool thread, and read by callers
    /// on theirs, hence volatile. Id and token sit in one immutable record, so one read of the
    /// field gives both from the same sign-in.
    /// </summary>
    private volatile Session? _session;

    private sealed record Session(string PlayerId, string Token);

    public HttpBackend(Uri baseAddress, IMainThreadDispatcher mainThread, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        // A handler passed in becomes owned by the client: Dispose disposes it too, so it must not
        // be shared with a client that outlives this one.
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseAddress;
        _http.Timeout = Timeout.InfiniteTimeSpan; // each request has its own time-out, told apart from closing
        RequestTimeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan RequestTimeout { get; }
    public string? PlayerId => _session?.PlayerId;
    /// <summary>The session token of the last sign-in, or null.</summary>
    public string? SessionToken => _session?.Token;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ApiRoutes.LoginWithCustomId, new CustomIdLoginRequest(customId, createAccount), onSuccess, onError);

    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ApiRoutes.LoginWithEmail, new EmailLoginRequest(email, password), onSuccess, onError);

    public void RegisterUser(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ApiRoutes.Register, new RegisterRequest(email, password), onSuccess, onError);

    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        SignIn(ApiRoutes.LoginWithSocial, new SocialLoginRequest(accessToken, createAccount), onSuccess, onError);

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Send(HttpMethod.Post, ApiRoutes.SocialLink(id), new SocialLinkRequest(accessToken, forceLink), onSuccess, onError));

    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiRoutes.SendRecoveryMail, new RecoveryMailRequest(email), onSuccess, onError, anonymous: true);

    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, ApiRoutes.ResetPassword, new ResetPasswordRequest(email, code, newPassword), onSuccess, onError, anonymous: true);

    /// <summary>
    /// Takes the id from the caller, so it can ask for another player's data and does not go
    /// through Own; without a session the request is still sent, only with no token. Keys compare
    /// ordinally, times are handed over in UTC, and the last flag is true only for Public.
    /// </summary>
    public void GetUserData(string playFabId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Query<UserDataResponse, IReadOnlyDictionary<string, UserDataRecord>>(HttpMethod.Get, ApiRoutes.UserData(playFabId), null,
            r => r.Data.ToDictionary(e => e.Key,
                e => new UserDataRecord(e.Value.Value, e.Value.LastUpdated.UtcDateTime, e.Value.Permission == UserDataPermission.Public),
                StringComparer.Ordinal),
            onSuccess, onError);

    /// <summary>
    /// The dictionary is copied before this method returns, so the caller may change its own
    /// afterwards without altering what is sent.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Send(HttpMethod.Post, ApiRoutes.UserData(id),
            new UpdateUserDataRequest(new Dictionary<string, string>(data)), onSuccess, onError));

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Send(HttpMethod.Put, ApiRoutes.DisplayName(id), new DisplayNameRequest(displayName), onSuccess, onError));

    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<StatisticsResponse, IReadOnlyList<StatisticValue>>(HttpMethod.Get, ApiRoutes.Statistics(id), null,
            r => r.Statistics.Select(s => new StatisticValue(s.Name, s.Value)).ToList(), onSuccess, onError));

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Query<LeaderboardResponse, IReadOnlyList<LeaderboardEntry>>(HttpMethod.Get,
            ApiRoutes.Leaderboard(statisticName, startPosition, maxResults), null, Rows, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<LeaderboardResponse, IReadOnlyList<LeaderboardEntry>>(HttpMethod.Get,
            ApiRoutes.LeaderboardAround(statisticName, id, maxResults), null, Rows, onSuccess, onError));

    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<FriendsResponse, IReadOnlyList<FriendInfo>>(HttpMethod.Get, ApiRoutes.Friends(id), null,
            r => r.Friends.Select(f => new FriendInfo(f.PlayerId, f.DisplayName)).ToList(), onSuccess, onError));

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Send(HttpMethod.Put, ApiRoutes.Friend(id, friendPlayFabId), null, onSuccess, onError));

    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Send(HttpMethod.Delete, ApiRoutes.Friend(id, friendPlayFabId), null, onSuccess, onError));

    public void GetPhotonAuthenticationToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<RoomTokenResponse, string>(HttpMethod.Post, ApiRoutes.RoomToken(id),
            new RoomTokenRequest(applicationId.Trim()), r => r.Token, onSuccess, onError));

    public void Wallet(WalletOperation operation, Action<WalletResult> onSuccess, Action<BackendError> onError)
    {
        // Translated before the sign-in check, so an exception from WalletRequests.Of goes
        // straight to the caller and not to onError.
        var (route, body) = WalletRequests.Of(operation);
        Own(onError, id => Query<WalletResponse, WalletResult>(HttpMethod.Post, ApiRoutes.Wallet(id, route), body, WalletRequests.Result,
            onSuccess, onError));
    }

    public void StartRewardedView(string placement, string? match, Action<RewardedView> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<AdViewResponse, RewardedView>(HttpMethod.Post, ApiRoutes.Wallet(id, ApiRoutes.WalletOperations.AdViews),
            new AdViewRequest(placement, match), r => new RewardedView(r.ViewId, r.Seconds), onSuccess, onError));

    public void GetWalletHistory(int max, Action<WalletHistory> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<WalletHistoryResponse, WalletHistory>(HttpMethod.Get, ApiRoutes.WalletHistory(id, max), null,
            r => new WalletHistory(r.Balance, r.Entries.Select(WalletRequests.Entry).ToList()), onSuccess, onError));

    /// <summary>Ends the requests still under way; each answers with a transient error.</summary>
    public void Dispose()
    {
        // Cancelled before the client is disposed, so that pending requests fail with the closing
        // flag already set and are reported as abandoned. _closing itself stays undisposed,
        // because RunAsync reads its Token outside the try; a request made after this still gets
        // its answer through onError.
        _closing.Cancel();
        _http.Dispose();
    }

    // Entries without a display name show their player id, which is what the game sets as every display name.
    private static IReadOnlyList<LeaderboardEntry> Rows(LeaderboardResponse r) =>
        r.Entries.Select(e => new LeaderboardEntry(e.PlayerId, e.DisplayName ?? e.PlayerId, e.Value, e.Position)).ToList();

    private void SignIn(string path, object body, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Query<LoginResponse, LoginResult>(HttpMethod.Post, path, body, r =>
        {
            // Stored while the answer is read, before onSuccess is posted, so calls made from that
            // callback already use the new player's id and token. A failed sign-in never gets here
            // and leaves the previous session in place.
            _session = new Session(r.PlayerId, r.SessionToken);
            return new LoginResult(r.PlayerId, r.NewlyCreated, r.SessionToken);
        }, onSuccess, onError, anonymous: true);

    /// <summary>Runs a request on the signed-in player's account, or answers "not signed in" without sending.</summary>
    private void Own(Action<BackendError> onError, Action<string> send)
    {
        // The refusal is posted, not called directly, so onError arrives through the dispatcher
        // just as it does for a request that was sent. InFlight does not count it.
        if (_session is { } s) send(s.PlayerId);
        else _mainThread.Post(() => onError(new BackendError(ErrorCodes.NotAuthenticated, "Sign in first: no player is signed in.", false)));
    }

    public void GetMatchDice(string matchId, Action<MatchDiceRecord> onSuccess, Action<BackendError> onError) =>
        Query<MatchRecordResponse, MatchDiceRecord>(HttpMethod.Get, ApiRoutes.Match(matchId), null,
            MatchReplays.DiceOf,
            onSuccess, onError, anonymous: true);

    public void GetMyMatches(Action<IReadOnlyList<MatchSummary>> onSuccess, Action<BackendError> onError) =>
        Own(onError, id => Query<PlayerMatchesResponse, IReadOnlyList<MatchSummary>>(HttpMethod.Get, ApiRoutes.PlayerMatches(id), null,
            r => r.Matches.Select(m => new MatchSummary(m.MatchId, m.Table, m.State, m.Players, m.EndedAt, m.Place, m.Prize)).ToList(),
            onSuccess, onError));

    /// <summary>
    /// Reads the same route as GetMatchDice but maps the whole record. FromRecord throws a
    /// JsonException on an unknown action kind, which RunAsync reports as BadAnswer.
    /// </summary>
    public void GetMatch(string matchId, Action<MatchReplayRecord> onSuccess, Action<BackendError> onError) =>
        Query<MatchRecordResponse, MatchReplayRecord>(HttpMethod.Get, ApiRoutes.Match(matchId), null, MatchReplays.FromRecord, onSuccess, onError, anonymous: true);

    /// <summary>
    /// A success status is enough: the body is not looked at. The task can be discarded because
    /// RunAsync hands request failures to onError instead of throwing them.
    /// </summary>
    private void Send(HttpMethod method, string path, object? body, Action onSuccess, Action<BackendError> onError, bool anonymous = false) =>
        _ = RunAsync<object?>(method, path, body, anonymous, _ => Task.FromResult<object?>(null), _ => onSuccess(), onError);

    /// <summary>
    /// The map function runs inside RunAsync's try, before the dispatcher is involved, so it must
    /// not touch main-thread state; an exception it throws is reported through onError.
    /// </summary>
    private void Query<TAnswer, TResult>(HttpMethod method, string path, object? body, Func<TAnswer, TResult> map,
        Action<TResult> onSuccess, Action<BackendError> onError, bool anonymous = false) =>
        _ = RunAsync(method, path, body, anonymous, async response =>
        {
            // A JSON null counts as unreadable: the exception becomes a transient BadAnswer, so
            // map never receives a null answer.
            var answer = await response.Content.ReadFromJsonAsync<TAnswer>(ProtocolJson.Client)
                         ?? throw new JsonException("The answer is empty.");
            return map(answer);
        }, onSuccess, onError);

    private int _inFlight;

    /// <summary>Requests sent whose answer has not been posted to the main thread yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Builds one answer, from a success, a failure status or an exception, and posts it after the
    /// try. Because the callbacks are only wrapped inside the try and not run there, an exception
    /// thrown by one cannot land in the catch and cause a second answer.
    /// </summary>
    private async Task RunAsync<T>(HttpMethod method, string path, object? body, bool anonymous,
        Func<HttpResponseMessage, Task<T>> read, Action<T> onSuccess, Action<BackendError> onError)
    {
        // Runs before the first await, so InFlight already includes the request when the public
        // method returns.
        Interlocked.Increment(ref _inFlight);
        Action answer;
        // Cancelled by RequestTimeout or by Dispose, whichever comes first. With the default, a
        // server silent for 15 seconds makes SendAsync throw, and FromException answers with the
        // transient Timeout error.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            // The runtime type is passed because the parameter is declared only as object.
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: ProtocolJson.Client);
            // A missing session is no error here: the request goes out without the header, and the
            // server decides whether to accept it.
            if (!anonymous && _session is { } s) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
            // ResponseContentRead completes the call only when the whole body is in memory, so the
            // time-out covers the download too and the read functions need no token.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            if (response.IsSuccessStatusCode)
            {
                var result = await read(response);
                answer = () => onSuccess(result);
            }
            else
            {
                var error = await BackendErrors.FromResponseAsync(response);
                answer = () => onError(error);
            }
        }
        catch (Exception e)
        {
            var error = BackendErrors.FromException(e, closing: _closing.IsCancellationRequested, timedOut: timeout.IsCancellationRequested);
            answer = () => onError(error);
        }
        _mainThread.Post(answer);
        // Lowered after the post: the other way round, code waiting for zero could run the
        // dispatcher's queue before this answer was in it.
        Interlocked.Decrement(ref _inFlight);
    }
}
