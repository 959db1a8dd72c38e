/*
 * Sends account, sign-in and graph requests over one shared HttpClient and hands the answers to
 * callbacks. The callback methods wrap their request in Run, which works on a background task and
 * posts the outcome to the main thread. Account and sign-in calls go through Read, which throws on
 * a failed status so that Run reports it to onError. Graph and SendAppRequest read the response
 * themselves, because their result objects carry the error together with the raw body.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Protocol;
using Tivorra.Protocol.Social;

namespace Tivorra.Client.Social;

/// <summary>
/// The local social-network stand-in of the game server over HTTP. Every answer is posted to the main-thread
/// dispatcher exactly once; errors come as one line of text.
/// </summary>
public sealed class HttpSocialDirectory : ISocialDirectory, IDisposable
{
    private readonly HttpClient _http;
    private readonly IMainThreadDispatcher _mainThread;

    /// <summary>
    /// A given handler replaces the default one, and the HttpClient disposes it along with itself.
    /// Address and timeout are set here because HttpClient refuses changes to them after its first
    /// request.
    /// </summary>
    public HttpSocialDirectory(Uri serverAddress, IMainThreadDispatcher mainThread, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = serverAddress;
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    public void ListAccounts(Action<IReadOnlyList<SocialDirectoryEntry>> onSuccess, Action<string> onError) =>
        Run(async () =>
        {
            var answer = await Read<SocialDirectoryResponse>(await _http.GetAsync(SocialRoutes.Directory));
            return answer.Accounts.Select(Entry).ToList();
        }, r => onSuccess(r), onError);

    /// <summary>
    /// The picture travels inside the JSON as Base64, which makes it about a third larger: 3,000
    /// bytes become 4,000 characters.
    /// </summary>
    public void CreateAccount(string name, byte[] picturePng, Action<SocialDirectoryEntry> onSuccess, Action<string> onError) =>
        Run(async () => Entry(await Read<SocialAccountInfo>(await _http.PostAsJsonAsync(SocialRoutes.Directory,
            new CreateSocialAccountRequest(name, Convert.ToBase64String(picturePng)), ProtocolJson.Client))), onSuccess, onError);

    public void SignIn(string userId, IReadOnlyList<string> permissions, Action<SocialAccessToken> onSuccess, Action<string> onError) =>
        Run(async () =>
        {
            var t = await Read<SocialTokenResponse>(await _http.PostAsJsonAsync(SocialRoutes.Login,
                new SocialStandInLoginRequest(userId, permissions), ProtocolJson.Client));
            return new SocialAccessToken(t.AccessToken, t.UserId, t.Permissions, t.ExpiresAt);
        }, onSuccess, onError);

    /// <summary>
    /// Calls done on failure too. An HTTP error keeps the response body beside the error text; a
    /// failure without a usable response, such as a timeout, gives an empty body.
    /// </summary>
    public void Graph(string accessToken, string path, HttpMethod method, Action<GraphResult> done) =>
        Run(async () =>
        {
            // Any method other than POST is sent as GET.
            using var request = new HttpRequestMessage(method == HttpMethod.Post ? HttpMethod.Post : HttpMethod.Get, SocialRoutes.GraphPath(path));
            request.Headers.Add(SocialRoutes.TokenHeader, accessToken);
            using var response = await _http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode ? new GraphResult(text, null) : new GraphResult(text, GraphErrorText(text, response));
        }, done, error => done(new GraphResult("", error)));

    public void SendAppRequest(string accessToken, string message, IReadOnlyList<string> to, string data, string title, Action<AppRequestResult> done) =>
        Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, SocialRoutes.AppRequests)
            {
                Content = JsonContent.Create(new AppRequestRequest(message, to, data, title), options: ProtocolJson.Client),
            };
            request.Headers.Add(SocialRoutes.TokenHeader, accessToken);
            using var response = await _http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode) return new AppRequestResult(false, GraphErrorText(text, response), text, []);
            var sent = JsonSerializer.Deserialize<AppRequestResponse>(text, ProtocolJson.Client)!;
            // The recipients come from the server's answer, not from the list passed in.
            return new AppRequestResult(false, null, text, sent.To);
        }, done, error => done(new AppRequestResult(false, error, "", [])));

    /// <summary>The invitations waiting for the token's account (not part of the game's interface; for tools and tests).</summary>
    public async Task<ReceivedAppRequestsResponse> ReceivedAppRequestsAsync(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.AppRequests);
        request.Headers.Add(SocialRoutes.TokenHeader, accessToken);
        return await Read<ReceivedAppRequestsResponse>(await _http.SendAsync(request));
    }

    public void Dispose() => _http.Dispose();

    private static SocialDirectoryEntry Entry(SocialAccountInfo a) => new(a.UserId, a.Name, a.PictureUrl);

    /// <summary>
    /// Takes over the response and disposes it. A failed status or a body that is the JSON literal
    /// null throws SocialStandInException, while malformed JSON throws JsonException; Run turns
    /// both into error text.
    /// </summary>
    private static async Task<T> Read<T>(HttpResponseMessage response)
    {
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode) throw new SocialStandInException(ProblemText(text, response));
            return JsonSerializer.Deserialize<T>(text, ProtocolJson.Client) ?? throw new SocialStandInException("The social stand-in sent an empty answer.");
        }
    }

    private static string ProblemText(string body, HttpResponseMessage response)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("detail", out var detail) && detail.GetString() is { Length: > 0 } d) return d;
        }
        catch (JsonException) { }
        return $"The social stand-in answered {(int)response.StatusCode}.";
    }

    /// <summary>
    /// Looks for the graph form first: {"error":{"message":"Bad token"}} gives "Bad token". Other
    /// bodies fall back to ProblemText. A null message becomes an empty string, because a null
    /// error in the result stands for success.
    /// </summary>
    private static string GraphErrorText(string body, HttpResponseMessage response)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("error", out var e) && e.TryGetProperty("message", out var m)) return m.GetString() ?? "";
        }
        catch (JsonException) { }
        return ProblemText(body, response);
    }

    /// <summary>
    /// Waits for the work off the main thread, then posts one of the two callbacks. They run in the
    /// dispatcher, outside this try, so an exception thrown by onSuccess is not reported as a
    /// failed request.
    /// </summary>
    private void Run<T>(Func<Task<T>> work, Action<T> onSuccess, Action<string> onError) =>
        _ = Task.Run(async () =>
        {
            T result;
            try { result = await work(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocialStandInException or JsonException or IOException)
            {
                // HttpClient signals its timeout, 15 seconds here, as a cancelled task, whose own
                // message would tell the player little.
                var text = e is TaskCanceledException ? "The social stand-in did not answer in time." : e.Message;
                _mainThread.Post(() => onError(text));
                return;
            }
            _mainThread.Post(() => onSuccess(result));
        });

    /// <summary>
    /// Carries a finished error text from Read to Run, which passes its message on unchanged.
    /// </summary>
    private sealed class SocialStandInException(string message) : Exception(message);
}
