using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Settings;

/// <summary>A device that records the addresses it was asked to open.</summary>
internal sealed class RecordingPlatform : NullPlatform
{
    public List<string> Opened { get; } = new();
    public override bool OpenUrl(string url) { Opened.Add(url); return base.OpenUrl(url); }
}

/// <summary>
/// One headless client on virtual time for the settings screens: preferences in a real file when a data
/// folder is given (so a second world on the same folder is a restart), silent audio that counts what it
/// plays, and optionally a signed-in player on an in-process backend. The world is entered for its life.
/// </summary>
internal sealed class SettingsWorld : IDisposable
{
    private readonly World.Scope _scope;
    private readonly FilePreferences? _filePrefs;

    public SettingsWorld(string? dataDir = null)
    {
        Log = new MemoryLogSink();
        Audio = new SilentAudioOut();
        Platform = new RecordingPlatform();
        _filePrefs = dataDir is null ? null : new FilePreferences(dataDir, Log, TimeSpan.FromHours(1));
        World = new World(new WorldOptions
        {
            Log = Log, Clock = new ManualClock(new DateTime(2025, 3, 1, 10, 0, 0).Ticks), Random = new SeededRandom(7),
            Preferences = (IPreferences?)_filePrefs ?? new MemoryPreferences(), Platform = Platform, AudioOut = Audio, DataDir = dataDir,
        });
        Host = new HeadlessHost(World, 1f / 60);
        _scope = World.Enter();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public SilentAudioOut Audio { get; }
    public RecordingPlatform Platform { get; }
    public IPreferences Prefs => World.Prefs;
    public ScreenObject Root => World.Scenes.SceneRoot;
    public GameManager GM => GameManager.Instance;
    public ServerBackend? Backend { get; private set; }
    private InProcessServer? _server;

    /// <summary>Lets an opening dialog finish appearing.</summary>
    public void Settle(double seconds = 0.3) => Host.RunFor(seconds);

    /// <summary>Taps an object's centre as a player's click goes (press, then release).</summary>
    public void Tap(ScreenObject target)
    {
        World.Input.Tap(target);
        Host.Step();
        Host.Step();
    }

    public void Press(params Key[] keys)
    {
        foreach (var k in keys) { World.Input.Press(k); Host.Step(); }
    }

    /// <summary>Signs a guest in on an in-process backend and loads a profile with <paramref name="avatarIndex"/> and <paramref name="name"/>.</summary>
    public MyPlayerData SignIn(string avatarIndex = "0", string name = "Guest123456")
    {
        _server = new InProcessServer(World.Clock);
        Backend = new ServerBackend(_server, World.MainThread);
        World.Set<IBackend>(Backend);
        Backend.LoginWithCustomId("device-1-settings-test", true, _ => { }, e => throw new InvalidOperationException(e.ToString()));
        Host.RunFor(0.1);
        _server.Seed(Backend.PlayerId!, new Dictionary<string, string>(Seeds.FirstLogin)
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        GM.myPlayerData = new MyPlayerData(Stored(), true);
        GM.nameMy = name;
        return GM.myPlayerData;
    }

    /// <summary>The signed-in player's user data as the backend holds it.</summary>
    public IReadOnlyDictionary<string, UserDataRecord> Stored()
    {
        IReadOnlyDictionary<string, UserDataRecord>? map = null;
        Backend!.GetUserData(Backend.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
        Host.RunFor(0.1);
        return map!;
    }

    public void Dispose()
    {
        _scope.Dispose();
        _filePrefs?.Dispose();
        _server?.Dispose();
    }
}

/// <summary>A data folder removed at the end of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tivorra-settings-").FullName;
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
