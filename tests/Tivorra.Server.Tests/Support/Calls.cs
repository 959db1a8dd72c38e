/*
 * Lets tests await the backend's callback-style requests. Call starts a request with a success and
 * an error callback and completes a task with an Answer, and the extension methods on IBackend are
 * thin wrappers that pass one request each through it. A test then unwraps the Answer with Ok or
 * Failed, which fail the test when the outcome is the other one. Grant takes another route and
 * asks the server's wallet service directly.
 */
using Tivorra.Game.Services;

namespace Tivorra.Server.Tests.Support;

/// <summary>The answer to one backend request: a value or an error.</summary>
public sealed record Answer<T>(T? Value, BackendError? Error)
{
    /// <summary>
    /// Error decides the outcome, not Value: a failed Answer&lt;bool&gt; holds false, which could
    /// also be a real value.
    /// </summary>
    public T Ok() => Error is null ? Value! : throw new Xunit.Sdk.XunitException($"Expected success, got {Error}");
    public BackendError Failed() => Error ?? throw new Xunit.Sdk.XunitException($"Expected an error, got success ({Value})");
}

/// <summary>Turns callback-style backend requests into awaitable answers, failing when a request answers twice.</summary>
public static class Calls
{
    public static Task<Answer<T>> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        // Without this option the awaiting test code could run inside the backend's callback and
        // hold up the thread that delivers answers.
        var done = new TaskCompletionSource<Answer<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(v => Complete(new Answer<T>(v, null)), e => Complete(new Answer<T>(default, e)));
        // A request that never answers fails with a TimeoutException after 60 seconds instead of
        // hanging the run.
        return done.Task.WaitAsync(TimeSpan.FromSeconds(60));

        void Complete(Answer<T> answer)
        {
            // The first answer keeps the task; a second one throws into the code that invoked the
            // callback.
            if (!done.TrySetResult(answer)) throw new InvalidOperationException("A request answered twice.");
        }
    }

    /// <summary>
    /// For requests whose success carries no value, true stands for success.
    /// </summary>
    public static Task<Answer<bool>> Call(Action<Action, Action<BackendError>> start) =>
        Call<bool>((ok, err) => start(() => ok(true), err));

    /// <summary>
    /// Without a customId each call uses a new GUID, so it logs in as a new guest.
    /// </summary>
    public static Task<Answer<LoginResult>> Guest(this IBackend b, string? customId = null, bool create = true) =>
        Call<LoginResult>((ok, err) => b.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), create, ok, err));

    public static Task<Answer<LoginResult>> Register(this IBackend b, string email, string password) =>
        Call<LoginResult>((ok, err) => b.RegisterUser(email, password, ok, err));

    public static Task<Answer<LoginResult>> EmailLogin(this IBackend b, string email, string password) =>
        Call<LoginResult>((ok, err) => b.LoginWithEmailAddress(email, password, ok, err));

    /// <summary>
    /// Keys must differ within one call, as ToDictionary throws on a duplicate before the request
    /// is sent.
    /// </summary>
    public static Task<Answer<bool>> Write(this IBackend b, params (string Key, string Value)[] pairs) =>
        Call((ok, err) => b.UpdateUserData(pairs.ToDictionary(p => p.Key, p => p.Value), ok, err));

    public static Task<Answer<IReadOnlyDictionary<string, UserDataRecord>>> Read(this IBackend b, string playerId) =>
        Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(playerId, ok, err));

    public static Task<Answer<WalletResult>> Op(this IBackend b, WalletOperation operation) =>
        Call<WalletResult>((ok, err) => b.Wallet(operation, ok, err));

    public static Task<Answer<RewardedView>> View(this IBackend b, string placement, string? match = null) =>
        Call<RewardedView>((ok, err) => b.StartRewardedView(placement, match, ok, err));

    public static Task<Answer<WalletHistory>> History(this IBackend b, int max = 50) =>
        Call<WalletHistory>((ok, err) => b.GetWalletHistory(max, ok, err));

    /// <summary>Moves the balance by <paramref name="amount"/> as a server part does (test set-up).</summary>
    public static Task<Tivorra.Protocol.WalletResponse> Grant(this TestServer server, string playerId, int amount) =>
        server.Service<Tivorra.Server.Wallet.IWallet>().MoveAsync(
            new Tivorra.Server.Wallet.WalletMove(playerId, amount, "TestSetUp", null, Guid.NewGuid().ToString("N")), CancellationToken.None);

    /// <summary>
    /// Gives null when the key is missing from the answer, but a failed read throws through Ok.
    /// </summary>
    public static async Task<string?> ReadValue(this IBackend b, string playerId, string key) =>
        (await b.Read(playerId)).Ok().TryGetValue(key, out var r) ? r.Value : null;
}
