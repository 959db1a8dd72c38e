/*
 * Builds a social-screen test fixture in which several accounts share one server inside the
 * process. The constructor makes the world, enters it, then puts a backend for the local player in
 * it. Backend calls answer through callbacks, so the helpers start a request, run frames with
 * Settle and only then read the result. SignIn has to come before Befriend, which acts for the
 * local player, while AddPlayer gives each further account its own backend on the same server.
 */
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Social;

/// <summary>
/// One headless client on virtual time with an in-process backend shared by several players: the local player
/// signs in on <see cref="Backend"/>, others are made with <see cref="AddPlayer"/>. The world is entered for its life.
/// </summary>
internal sealed class SocialWorld : IDisposable
{
    private readonly World.Scope _scope;
    private readonly InProcessServer _server;

    public SocialWorld()
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions
        {
            Log = Log, Clock = new ManualClock(new DateTime(2025, 3, 1, 10, 0, 0).Ticks), Random = new SeededRandom(7),
            Preferences = new MemoryPreferences(), Platform = new NullPlatform(), AudioOut = new SilentAudioOut(),
        });
        Host = new HeadlessHost(World, 1f / 60);
        _scope = World.Enter();
        StaticGameVariablesController.Create(World, ArtLibrary.Avatars, ArtLibrary.Emoji);
        _server = new InProcessServer(World.Clock);
        Backend = new ServerBackend(_server, World.MainThread);
        World.Set<IBackend>(Backend);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public ServerBackend Backend { get; }
    public ScreenObject Root => World.Scenes.SceneRoot;
    public GameManager GM => GameManager.Instance;

    /// <summary>
    /// Advances virtual time only, so the default 0.3 seconds is 18 frames of 1/60 second.
    /// </summary>
    public void Settle(double seconds = 0.3) => Host.RunFor(seconds);

    public void Tap(ScreenObject target)
    {
        World.Input.Tap(target);
        Host.Step();
        Host.Step();
    }

    /// <summary>Signs the local player in and stores its profile.</summary>
    public string SignIn(string name = "Me", int coins = 1000, int games = 0, int wins = 0)
    {
        // A failed login throws from the callback, so a broken setup stops the test here and not
        // at a later assertion.
        Backend.LoginWithCustomId("me-device-social-test", true, _ => { }, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.1);
        // The login must have been answered by now, because Write seeds the server under PlayerId.
        Write(Backend, name, coins, games, wins);
        IReadOnlyDictionary<string, UserDataRecord>? map = null;
        Backend.GetUserData(Backend.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.1);
        // The map was filled by the callback during the Settle above; passing true marks the
        // record as the local player's.
        GM.myPlayerData = new MyPlayerData(map!, true);
        GM.nameMy = name;
        return Backend.PlayerId!;
    }

    /// <summary>Another player on the same backend with a name, coins and games; answers its id.</summary>
    public string AddPlayer(string name, int coins, int games = 0, int wins = 0, string avatarIndex = "1")
    {
        var other = new ServerBackend(_server, World.MainThread);
        // The Guid keeps device ids apart, so two players added with the same name still get
        // separate accounts.
        other.LoginWithCustomId("device-" + name + Guid.NewGuid(), true, _ => { }, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.1);
        Write(other, name, coins, games, wins, avatarIndex);
        return other.PlayerId!;
    }

    public void Befriend(string id)
    {
        Backend.AddFriend(id, () => { }, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.1);
    }

    private void Write(ServerBackend backend, string name, int coins, int games, int wins, string avatarIndex = "0")
    {
        // Starts from a copy of the first-login data and overrides five keys, which leaves the
        // shared seed dictionary unchanged for the next player.
        _server.Seed(backend.PlayerId!, new Dictionary<string, string>(Seeds.FirstLogin)
        {
            [MyPlayerData.PlayerName] = name,
            [MyPlayerData.CoinsKey] = coins.ToString(),
            [MyPlayerData.GamesPlayedKey] = games.ToString(),
            [MyPlayerData.TwoPlayerWinsKey] = wins.ToString(),
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
        });
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
    }
}
