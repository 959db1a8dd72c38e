/*
 * Runs the game's sign-in code without a window against a real social server and checks what ends
 * up on the server and on the device. The nested Client builds one game world with its backend,
 * social network and managers, and Until steps its frames while real network answers arrive. A
 * test presses a button through the bridge, or starts with a kept session, and then waits for a
 * condition before it asserts. Small doubles replace what a test has to control: picture requests,
 * downloads and the stored session.
 */
using System.Diagnostics;
using Tivorra.Client;
using Tivorra.Client.Social;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Social.Tests;

/// <summary>The game's own sign-in path: the Facebook bridge, the stand-in and the online manager of one headless client on the real server.</summary>
public sealed class FacebookSignInFlowTests : IAsyncLifetime
{
    private SocialServer _server = null!;
    public async Task InitializeAsync() => _server = await SocialServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Fails every picture request, as a network without the player's picture would.</summary>
    private sealed class NoPictures(ISocialNetwork inner) : ISocialNetwork
    {
        public bool IsInitialized => inner.IsInitialized;
        public void Init(Action onInitComplete, Action<bool> onHideUnity) => inner.Init(onInitComplete, onHideUnity);
        public void ActivateApp() => inner.ActivateApp();
        public bool IsLoggedIn => inner.IsLoggedIn;
        public SocialAccessToken? CurrentAccessToken => inner.CurrentAccessToken;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => inner.LogInWithReadPermissions(permissions, callback);
        public void LogOut() => inner.LogOut();
        /// <summary>
        /// Sends a picture request to an edge that does not exist, so the failure is a real answer
        /// from the network with its usual path and timing. Other requests pass through unchanged.
        /// </summary>
        public void GraphRequest(string path, HttpMethod method, Action<GraphResult> callback)
        {
            if (path.Contains("picture")) inner.GraphRequest("/me/no-such-edge", method, callback);
            else inner.GraphRequest(path, method, callback);
        }
        public void AppRequest(string message, IReadOnlyList<string>? to, string data, string title, Action<AppRequestResult> callback) => inner.AppRequest(message, to, data, title, callback);
        public void ShareLink(string url, string title, string description, string? pictureUrl, Action<ShareLinkResult> callback) => inner.ShareLink(url, title, description, pictureUrl, callback);
    }

    /// <summary>Answers every download with a small picture and keeps the addresses asked for.</summary>
    private sealed class RecordingDownloader(IMainThreadDispatcher mainThread) : IPictureDownloader
    {
        public List<string> Asked { get; } = new();
        public void Download(string url, Action<Picture?> done)
        {
            // The lock guards the list if downloads are asked for from several threads. The answer
            // is posted to the main thread, as the game's objects may only be touched there.
            lock (Asked) Asked.Add(url);
            mainThread.Post(() => done(new Picture("downloaded", 160, 160)));
        }
    }

    /// <summary>A session kept in memory, as the device's store would keep it between runs.</summary>
    private sealed class KeptSession(SocialAccessToken? token) : ISocialSessionStore
    {
        /// <summary>
        /// Starts with the token given to the constructor. Tests read it afterwards to see whether
        /// the sign-in replaced it.
        /// </summary>
        public SocialAccessToken? Stored { get; private set; } = token;
        public SocialAccessToken? Load() => Stored;
        public void Save(SocialAccessToken token) => Stored = token;
        public void Clear() => Stored = null;
    }

    /// <summary>
    /// One device with one running game. The constructor registers the services first and creates
    /// the bridge and the manager last, since those two work with the services.
    /// </summary>
    private sealed class Client : IDisposable
    {
        private readonly World.Scope _scope;
        public Client(SocialServer server, string pick, bool failPictures, ISocialSessionStore? session = null, string? loggedType = null)
        {
            var prefs = new MemoryPreferences();
            // The sign-in type of an earlier run has to be in the preferences before the manager
            // is created, so that the program start finds it and signs in by itself.
            if (loggedType is not null) prefs.SetString(PlayFabManager.LoggedTypeNewKey, loggedType);
            World = new World(new WorldOptions { Log = Log, Preferences = prefs, AudioOut = new SilentAudioOut() });
            Host = new HeadlessHost(World, 1f / 60);
            // The scope is held for the client's whole life and released in Dispose.
            _scope = World.Enter();
            StaticGameVariablesController.Create(World, ArtLibrary.Avatars, ArtLibrary.Emoji);
            Backend = new HttpBackend(server.Address, World.MainThread);
            Directory = new HttpSocialDirectory(server.Address, World.MainThread);
            World.Set<IBackend>(Backend);
            Pictures = new RecordingDownloader(World.MainThread);
            World.Set<IPictureDownloader>(Pictures);
            Picker = new ScriptedPicker(pick);
            // Declared as the interface, so that Set registers the network under ISocialNetwork
            // whether or not it is wrapped in NoPictures.
            ISocialNetwork social = new StandInSocialNetwork(Directory, Picker, new LocalShareSheet(World.MainThread, Log), World.MainThread, session);
            World.Set(failPictures ? new NoPictures(social) : social);
            Bridge = World.Scenes.PersistentRoot.CreateChild(FacebookManager.ObjectName).AddComponent<FacebookManager>();
            Manager = PlayFabManager.Create(World);
            // Runs the first frame, so the components have started before a test uses them.
            Host.Step();
        }

        public MemoryLogSink Log { get; } = new();
        public ScriptedPicker Picker { get; }
        public RecordingDownloader Pictures { get; }
        public World World { get; }
        public HeadlessHost Host { get; }
        public HttpBackend Backend { get; }
        public HttpSocialDirectory Directory { get; }
        public FacebookManager Bridge { get; }
        public PlayFabManager Manager { get; }
        public GameManager GM => GameManager.For(World);

        /// <summary>Steps frames while the server answers (real I/O), until the condition holds.</summary>
        public void Until(Func<bool> condition, string what)
        {
            // Measures real time, because the answers come from a real server. Each round steps
            // one frame, which lets posted answers run, and then sleeps briefly to leave time for
            // the network. After 20 seconds it throws with the log's lines, which usually show
            // where the sign-in stopped.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what + "\n" + string.Join("\n", Log.Lines));
                Host.Step();
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Asks the server anew on each call, so it shows what is stored and not what the device
        /// believes. The player must be signed in already, as the id is taken without a check. It
        /// steps frames itself, so it can be called inside another Until condition.
        /// </summary>
        public IReadOnlyDictionary<string, UserDataRecord> Data()
        {
            IReadOnlyDictionary<string, UserDataRecord>? map = null;
            Backend.GetUserData(Backend.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
            Until(() => map is not null, "user data");
            return map!;
        }

        public void Dispose()
        {
            Backend.Dispose();
            Directory.Dispose();
            _scope.Dispose();
        }
    }

    [Fact]
    public void The_facebook_button_signs_a_new_player_in_with_the_name_picture_and_20000_coins()
    {
        using var c = new Client(_server, "Nora Stand-In", failPictures: false);
        c.Bridge.FBLoginWithoutLink();
        c.Until(() => c.Backend.PlayerId is not null, "backend sign-in");
        // Being signed in is not enough: the first-login data is written afterwards in separate
        // requests. The wait covers both the Facebook id and the coins before anything is
        // compared.
        c.Until(() => c.Data().ContainsKey("FacebookID") && c.Data().ContainsKey(MyPlayerData.CoinsKey), "first-login data");

        var data = c.Data();
        Assert.Equal(("Nora Stand-In", "Facebook"), (c.GM.nameMy, c.World.Prefs.GetString("LoggedTypeNew", "")));
        Assert.Equal(c.GM.facebookIDMy, data["FacebookID"].Value);
        // A new social player starts with 20000 coins, and the avatar index "fb" stands where a
        // guest would have the number of a built-in avatar.
        Assert.Equal(("20000", "fb"), (data[MyPlayerData.CoinsKey].Value, data[MyPlayerData.AvatarIndexKey].Value));
        Assert.StartsWith(_server.Address.ToString().TrimEnd('/') + "/v1/social-standin/pictures/", data["PlayerAvatarUrl"].Value);
        // The picture is downloaded separately and may arrive after the data, so it needs a wait
        // of its own.
        c.Until(() => c.GM.avatarMy is not null, "own picture");
        Assert.Equal("downloaded", c.GM.avatarMy!.Name);
        // Exactly one download, and of the same address that was stored in the profile.
        Assert.Equal(new[] { data["PlayerAvatarUrl"].Value }, c.Pictures.Asked);
        Assert.True(c.Bridge.LoggedIn);
    }

    [Fact]
    public void When_the_picture_request_fails_sign_in_goes_on_with_the_default_avatar()
    {
        using var c = new Client(_server, "Pictureless", failPictures: true);
        c.Bridge.FBLoginWithoutLink();
        // The sign-in to the backend must not depend on the picture, so reaching a player id here
        // is the main point of the test.
        c.Until(() => c.Backend.PlayerId is not null, "backend sign-in despite the failed picture");
        Assert.Contains(c.Log.Lines, l => l.StartsWith("Error retreiving image: "));
        // Compares the object itself, so an equal copy of the default avatar would not do.
        Assert.Same(PlayerPictures.DefaultAvatar(c.World), c.GM.avatarMy);
        Assert.Empty(c.Pictures.Asked);
        // The address key is written even when there is no picture, so its presence shows that the
        // first-login data has been stored.
        c.Until(() => c.Data().ContainsKey("PlayerAvatarUrl"), "first-login data");
        Assert.Equal("", c.Data()["PlayerAvatarUrl"].Value);
    }

    [Fact]
    public void Linking_from_the_menu_adds_15000_to_the_guest_balance()
    {
        using var c = new Client(_server, "Linked Later", failPictures: false);
        // Kept only to compare references later: once the manager holds another object, the
        // profile load has answered.
        var startRecord = c.GM.myPlayerData;
        c.Manager.Login();
        c.Until(() => c.Backend.PlayerId is not null && c.Data().ContainsKey(MyPlayerData.CoinsKey), "guest sign-in");
        var guestId = c.Backend.PlayerId;
        // Link only once the client's own profile load has answered, as from the menu: a later answer would replace
        // the record the bonus is applied to and the name the link writes. The starting coins' answer alone already
        // shows the balance in the record of program start; the load is the record that replaces it.
        var before = int.Parse(c.Data()[MyPlayerData.CoinsKey].Value);
        c.Until(() => !ReferenceEquals(c.GM.myPlayerData, startRecord), "the own profile loaded");
        // Device and server have to agree before the link, or the comparison after it would prove
        // nothing about the bonus.
        Assert.Equal(before, c.GM.myPlayerData.GetCoins());

        c.Bridge.FBLinkAccount();
        // The link's answer queues the link batch and then the bonus on the device's write queue, which sends them in
        // turn: once the link is answered and the queue is empty, the server has answered both and the device has the
        // balance the server gave.
        var writes = ProfileWriteQueue.For(c.World);
        c.Until(() => c.World.Prefs.GetString(PlayFabManager.LoggedTypeNewKey, "") == PlayFabManager.Facebook && writes.Pending == 0,
            "the link batch and the link bonus answered");
        // Linking keeps the guest's player id, so the coins stay with the same account and no new
        // one is made.
        Assert.Equal(guestId, c.Backend.PlayerId);
        var data = c.Data();
        Assert.True(data.ContainsKey("FacebookID"), "the link batch is stored");
        // For a guest with 5000 coins this is 20000, the same as a player who signs in with
        // Facebook from the start. The next line checks that the device shows the same number.
        Assert.Equal((before + 15000).ToString(), data[MyPlayerData.CoinsKey].Value);
        Assert.Equal(before + 15000, c.GM.myPlayerData.GetCoins());
        Assert.Equal("Linked Later", data[MyPlayerData.PlayerName].Value);
    }

    public static TheoryData<string, int> UnusableSessions => new()
    {
        { "expired", -5 },            // past its time: never sent
        { "forged", 60 },             // in time, but not signed by the stand-in: refused by the network
    };

    [Theory]
    [MemberData(nameof(UnusableSessions))]
    public void A_kept_session_the_network_does_not_take_opens_the_sign_in_window_at_start_instead(string token, int minutesLeft)
    {
        var kept = new SocialAccessToken(token, "s0000000000000000", ["public_profile", "email"], DateTimeOffset.UtcNow.AddMinutes(minutesLeft));
        // The kept session and the remembered sign-in type together make the client sign in when
        // it starts, so the test calls no login method.
        var session = new KeptSession(kept);
        using var c = new Client(_server, "Back Again", failPictures: false, session, loggedType: PlayFabManager.Facebook);
        c.Until(() => c.Backend.PlayerId is not null, "the sign-in through the window");

        // The window opens exactly once, so the refused session leads to one question to the
        // player and not to repeated ones.
        Assert.Equal(1, c.Picker.Shown);
        Assert.Equal("Back Again", c.GM.nameMy);
        // Only one sign-in start is logged. Falling back to the window continues the same attempt
        // and does not begin a second one.
        Assert.Equal(new[] { PlayFabManager.SignInStartedLog + PlayFabManager.Facebook }, c.Log.Lines.Where(l => l.StartsWith(PlayFabManager.SignInStartedLog)));
        Assert.NotNull(session.Stored);
        // The unusable token has been replaced by the one from the window, so the next start has a
        // new session to try.
        Assert.NotEqual(token, session.Stored!.TokenString);
    }
}
