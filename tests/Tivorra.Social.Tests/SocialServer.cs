using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tivorra.Client;
using Tivorra.Client.Social;
using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Server;
using Tivorra.Tests.Support;

namespace Tivorra.Social.Tests;

/// <summary>Runs answers at once on the thread that posts them.</summary>
internal sealed class ImmediateDispatcher : IMainThreadDispatcher
{
    public void Post(Action action) => action();
}

/// <summary>Picks the account of a given name, or makes it when the directory has none; null closes the window.</summary>
internal sealed class ScriptedPicker(string? name) : ISocialAccountPicker
{
    public int Shown { get; private set; }

    public void Pick(ISocialDirectory directory, string title, string? leaveOut, Action<SocialDirectoryEntry?> chosen)
    {
        Shown++;
        if (name is null) { chosen(null); return; }
        directory.ListAccounts(accounts =>
        {
            if (accounts.FirstOrDefault(a => a.Name == name && a.UserId != leaveOut) is { } found) chosen(found);
            else directory.CreateAccount(name, Tivorra.Game.Scenes.Social.SocialPicture.GeneratePng(name), e => chosen(e), _ => chosen(null));
        }, _ => chosen(null));
    }
}

/// <summary>The real server on a loopback port over a fresh data folder, with a known signing key.</summary>
internal sealed class SocialServer : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tivorra-social-").FullName;
    private readonly List<IDisposable> _owned = [];

    public byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);
    public RunningServer Server { get; private set; } = null!;
    public Uri Address => Server.BaseAddress;

    public static async Task<SocialServer> StartAsync()
    {
        var s = new SocialServer();
        s.Server = await ServerHost.StartAsync(s.Settings());
        return s;
    }

    /// <summary>Stops the server and starts it again on the same data folder.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await ServerHost.StartAsync(Settings());
    }

    private ServerSettings Settings() => new()
    {
        DataDir = _dir,
        MinimumLogLevel = LogLevel.Warning,
        TokenSigningKey = Convert.ToBase64String(Key),
        SignInPermits = 10_000, RegisterPermits = 10_000,
    };

    /// <summary>A game client's pair: the backend and the social network played by the stand-in.</summary>
    public (HttpBackend Backend, StandInSocialNetwork Social, HttpSocialDirectory Directory) Client(string? pick)
    {
        var dispatcher = new ImmediateDispatcher();
        var backend = new HttpBackend(Address, dispatcher);
        var directory = new HttpSocialDirectory(Address, dispatcher);
        _owned.Add(backend);
        _owned.Add(directory);
        var social = new StandInSocialNetwork(directory, new ScriptedPicker(pick), new LocalShareSheet(dispatcher, new MemoryLogSink()), dispatcher);
        return (backend, social, directory);
    }

    /// <summary>A player's user data as the server's database holds it.</summary>
    public Dictionary<string, string> StoredUserData(string playerId) => new StoredData(_dir).UserData(playerId);

    /// <summary>Makes an account in the stand-in's directory, as another player of this server did before.</summary>
    public async Task<SocialDirectoryEntry> DirectoryAccountAsync(string name)
    {
        using var directory = new HttpSocialDirectory(Address, new ImmediateDispatcher());
        var made = new TaskCompletionSource<SocialDirectoryEntry>(TaskCreationOptions.RunContinuationsAsynchronously);
        directory.CreateAccount(name, Tivorra.Game.Scenes.Social.SocialPicture.GeneratePng(name), e => made.TrySetResult(e),
            e => made.TrySetException(new InvalidOperationException(e)));
        return await made.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>The invitations waiting for a directory account, read with a token of its own.</summary>
    public async Task<IReadOnlyList<Tivorra.Protocol.Social.ReceivedAppRequest>> InvitationsForAsync(string userId)
    {
        using var directory = new HttpSocialDirectory(Address, new ImmediateDispatcher());
        var signedIn = new TaskCompletionSource<SocialAccessToken>(TaskCreationOptions.RunContinuationsAsynchronously);
        directory.SignIn(userId, ["public_profile"], t => signedIn.TrySetResult(t), e => signedIn.TrySetException(new InvalidOperationException(e)));
        var token = await signedIn.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return (await directory.ReceivedAppRequestsAsync(token.TokenString)).Data;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _owned) d.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Turns callback requests into awaitable ones.</summary>
internal static class Calls
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static Task<T> Ask<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(v => done.TrySetResult(v), e => done.TrySetException(new BackendFailure(e)));
        return done.Task.WaitAsync(Limit);
    }

    public static Task Ask(Action<Action, Action<BackendError>> call) =>
        Ask<bool>((ok, error) => call(() => ok(true), error));

    public static Task<T> Answer<T>(Action<Action<T>> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(v => done.TrySetResult(v));
        return done.Task.WaitAsync(Limit);
    }

    public static async Task<BackendError> Refused(Task task)
    {
        var e = await Assert.ThrowsAsync<BackendFailure>(() => task);
        return e.Error;
    }
}

internal sealed class BackendFailure(BackendError error) : Exception(error.ToString())
{
    public BackendError Error { get; } = error;
}
