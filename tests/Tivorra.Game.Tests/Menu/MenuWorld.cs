using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Menu;

/// <summary>
/// One headless client for the menu and start screens: the game's scenes, virtual time, preferences in
/// memory, an in-memory local backend and, when asked, a lobby of the room service and the online manager.
/// The player acts through taps, typing and keys, as in the window. The world is entered for the fixture's life.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    private readonly World.Scope _scope;

    public MenuWorld(Action<IPreferences>? prefs = null, Func<Tivorra.Server.ServerSettings, Tivorra.Server.ServerSettings>? server = null)
    {
        Log = new MemoryLogSink();
        Prefs = new MemoryPreferences();
        Audio = new SilentAudioOut();
        Clock = new ManualClock(new DateTime(2025, 3, 1, 12, 0, 0).Ticks);
        World = new World(new WorldOptions { Log = Log, Clock = Clock, Random = new SeededRandom(5), Preferences = Prefs, AudioOut = Audio, Name = "menu-test" });
        SceneBuilders.Register(World.Scenes);
        Server = new InProcessServer(Clock, server);
        Backend = new ServerBackend(Server, World.MainThread);
        World.Set<IBackend>(Backend);
        Share = new LocalShareSheet(World.MainThread, Log);
        World.Set<IShareSheet>(Share);
        Host = new HeadlessHost(World, 1f / 60);
        _scope = World.Enter();
        // A returning player: the cookies notice has been seen and the privacy question answered; tests that
        // want them delete the keys.
        Prefs.SetInt("CookiesDialog", 1);
        Prefs.SetInt(Tivorra.Game.Menu.Settings.GDPR_Controller.ShownKey, 1);
        Prefs.SetInt(GDPR_Strings.playerPrefsKey, 1);
        prefs?.Invoke(Prefs);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public MemoryPreferences Prefs { get; }
    public SilentAudioOut Audio { get; }
    public ManualClock Clock { get; }
    public InProcessServer Server { get; }
    public ServerBackend Backend { get; }
    public LocalShareSheet Share { get; }
    public FakeLobby? Lobby { get; private set; }
    public GameManager GM => GameManager.Instance;

    /// <summary>Signs a guest in and loads the profile, as the start scene does; the coins become <paramref name="coins"/>.</summary>
    public MenuWorld SignedIn(int coins = 5000, string name = "Ada")
    {
        bool ready = false;
        string? error = null;
        string? loggedType = Prefs.HasKey(StartScriptController.LoggedTypeKey) ? Prefs.GetString(StartScriptController.LoggedTypeKey) : null;
        OfflineSignIn.Run(World, () => ready = true, e => error = e);
        Assert.True(Host.RunUntil(() => ready || error is not null, 30), "the sign-in did not answer");
        Assert.Null(error);
        if (loggedType is not null) Prefs.SetString(StartScriptController.LoggedTypeKey, loggedType);
        Server.Seed(Backend.PlayerId!, new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(), [MyPlayerData.PlayerName] = name });
        GM.myPlayerData = new MyPlayerData(Stored(), true);
        return this;
    }

    /// <summary>Registers a lobby of the room service; with <paramref name="manager"/> the online manager is made too (before the menu loads, as at sign-in).</summary>
    public MenuWorld Online(bool manager)
    {
        Lobby = new FakeLobby();
        World.Set<IRoomService>(Lobby);
        if (manager)
        {
            // The manager signs in again from the remembered sign-in type when it starts; these tests sign in themselves.
            var key = StartScriptController.LoggedTypeKey;
            string? remembered = Prefs.HasKey(key) ? Prefs.GetString(key) : null;
            Prefs.SetString(key, "");
            var m = World.Scenes.PersistentRoot.CreateChild(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
            Host.Step();
            if (remembered is null) Prefs.DeleteKey(key);
            else Prefs.SetString(key, remembered);
            Assert.Same(m, GM.playfabManager);
            Lobby.EnterLobby();
        }
        return this;
    }

    public MenuWorld Load(string scene)
    {
        World.Scenes.LoadSceneNow(scene);
        Host.Step();
        Host.Step();
        return this;
    }

    public ScreenObject Get(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"No object named {name}");
    public T Get<T>(string name) where T : class => Get(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{name} has no {typeof(T).Name}");
    public string TextOf(string name) => Get<Label>(name).Text;
    public bool Shown(string name) => World.Find(name) is { } o && o.ActiveInHierarchy;

    /// <summary>A click on the object's centre, as the player's pointer makes it (press, release).</summary>
    public void Tap(string name)
    {
        var target = Get(name);
        Assert.True(target.ActiveInHierarchy, $"{name} is not on the screen");
        World.Input.Tap(target);
        Host.Step();
        Host.Step();
    }

    public void Type(string text)
    {
        World.Input.Type(text);
        Host.Step();
    }

    public void Press(Key key)
    {
        World.Input.Press(key);
        Host.Step();
    }

    /// <summary>Lets posted answers and due steps run.</summary>
    public void Settle(double seconds = 0.3) => Host.RunFor(seconds);

    public IReadOnlyDictionary<string, UserDataRecord> Stored()
    {
        IReadOnlyDictionary<string, UserDataRecord>? map = null;
        Backend.GetUserData(Backend.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.05);
        return map!;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Server.Dispose();
    }
}
