using Tivorra.Game.State;
using Tivorra.Engine;
using Tivorra.Game.Menu.Settings;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;

namespace Tivorra;

/// <summary>
/// Builds one client world from the command line's options and the device it runs on: the data folder
/// (held against a second Tivorra), the preferences in it, the log, the random source and the scenes.
/// </summary>
public sealed class ClientComposition : IDisposable
{
    private readonly DataFolderLock _lock;
    private readonly FilePreferences _prefs;

    private readonly string? _replayMatch;

    private ClientComposition(World world, DataFolderLock folderLock, FilePreferences prefs, string? replayMatch)
    {
        World = world;
        _replayMatch = replayMatch;
        _lock = folderLock;
        _prefs = prefs;
    }

    public World World { get; }

    /// <summary>
    /// Makes the world; throws <see cref="DataFolderInUseException"/> when another Tivorra holds the data folder.
    /// <paramref name="services"/> registers the game's services in the world (the backend and the
    /// room, chat and social services, an embedded server) before the first scene is built.
    /// </summary>
    public static ClientComposition Create(ClientOptions options, ILogSink log, IPlatform platform, IAudioOut audio,
        IClock clock, Action<World, ClientOptions>? services = null)
    {
        var folderLock = DataFolderLock.Acquire(options.DataDir);
        FilePreferences? prefs = null;
        try
        {
            prefs = new FilePreferences(options.DataDir, log);
            var world = new World(new WorldOptions
            {
                Name = "client",
                Log = log,
                Clock = clock,
                Random = options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(),
                Preferences = prefs,
                Platform = platform,
                AudioOut = audio,
                DataDir = options.DataDir,
            });
            SceneBuilders.Register(world.Scenes);
            world.Set<IAdService>(new LocalAdService(world, options.Ads.Settings()));
            ConfigurePrivacyPolicy(log);
            services?.Invoke(world, options);
            return new ClientComposition(world, folderLock, prefs, options.ReplayMatch);
        }
        catch
        {
            prefs?.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>The environment variable a build or an operator sets the privacy-policy address in.</summary>
    public const string PrivacyPolicyVariable = "TIVORRA_PRIVACY_POLICY_URL";

    // A bad address is reported and the built-in one kept: the game still starts.
    private static void ConfigurePrivacyPolicy(ILogSink log)
    {
        var address = Environment.GetEnvironmentVariable(PrivacyPolicyVariable)?.Trim();
        if (string.IsNullOrEmpty(address)) return;
        if (PrivacyPolicy.IsValid(address)) PrivacyPolicy.Configure(address);
        else log.Write($"{PrivacyPolicyVariable} is not an absolute https address; the privacy policy stays at {PrivacyPolicy.Address}");
    }

    /// <summary>Builds the first scene: the start screen, or the replay the command line asked for.</summary>
    public void Start()
    {
        if (_replayMatch is { } match)
        {
            using (World.Enter()) GameManager.For(World).replayMatchId = match;
            World.Scenes.LoadSceneNow(GameScenes.ReplayScene);
        }
        else World.Scenes.LoadSceneNow(GameScenes.LoginSplash);
    }

    /// <summary>Writes the preferences and gives the data folder back.</summary>
    public void Dispose()
    {
        _prefs.Dispose();
        _lock.Dispose();
    }
}
