using Tivorra.Game.State;
using Tivorra.Game.Match;
using Tivorra.Client;
using Tivorra.Client.Realtime;
using Tivorra.Client.Social;
using Tivorra.Engine;
using Tivorra.Game.Menu.Social;
using Tivorra.Game.Online;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;

namespace Tivorra.Online;

/// <summary>
/// The online side of one client world: the backend over HTTP, the room and chat services over SignalR with the
/// gated room events, the server's local social stand-in as the social network, the background time-out watch,
/// the players' picture downloads, the protected credentials, and the online manager and Facebook bridge made
/// with every start scene.
/// </summary>
public sealed class OnlineComposition : IDisposable
{
    private readonly HttpBackend _backend;
    private readonly SignalRRoomService _room;
    private readonly SignalRChatService _chat;
    private readonly HttpPictureDownloader _pictures;
    private readonly HttpSocialDirectory _social;

    private OnlineComposition(HttpBackend backend, SignalRRoomService room, SignalRChatService chat, HttpPictureDownloader pictures,
        HttpSocialDirectory social)
    {
        _backend = backend;
        _room = room;
        _chat = chat;
        _pictures = pictures;
        _social = social;
    }

    public HttpBackend Backend => _backend;
    public SignalRRoomService Room => _room;
    public SignalRChatService Chat => _chat;

    /// <param name="keyDir">Folder of the credentials key: the user's own folder (tests give their own).</param>
    public static OnlineComposition Register(World world, Uri server, ClientOptions options, string? keyDir = null,
        TextWriter? output = null, TextWriter? error = null)
    {
        var backend = new HttpBackend(server, world.MainThread);
        world.Set<IBackend>(backend);
        world.Set<IMatchRecords>(backend);
        world.Set<IMatchHistory>(backend);
        var factory = new RealtimeConnectionFactory(server);
        var room = new SignalRRoomService(factory, world.MainThread);
        var chat = new SignalRChatService(factory, world.MainThread);
        OnlineServices.Register(world, room, chat);
        world.Set<IMatchWatching>(room);
        var running = new RunningMatch(world);
        world.Set<IRunningMatch>(running);
        world.Set<IMatchSeat>(running);
        var pictures = new HttpPictureDownloader(world.MainThread, world.Log);
        world.Set<IPictureDownloader>(pictures);
        world.Set(new ProtectedCredentials(options.DataDir, keyDir ?? DefaultKeyFolder, world.Log));
        // A table against the computer from the command line signs a guest in, as it always has.
        world.Set(new SignInLaunch { Guest = options.Guest || options.Offline is not null });
        var social = SocialStandInSetup.Register(world, server);

        using (world.Enter())
        {
            var watch = world.Scenes.PersistentRoot.CreateChild("BackgroundTimeoutWatch").AddComponent<BackgroundTimeoutWatch>();
            watch.Service = room;
        }
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene != GameScenes.LoginSplash) return;
            // The bridge after the manager: it signs in through the manager from the moment it wakes.
            PlayFabManager.Create(world, Tivorra.Game.Scenes.Login.ConnectionLostDialog.Wire);
            FacebookManager.Create(world);
        };
        if (ScriptedRequest(options) is { } request)
            ScriptedMatchRun.Start(world, request, output ?? Console.Out, error ?? Console.Error);
        return new OnlineComposition(backend, room, chat, pictures, social);
    }

    /// <summary>The user's own folder for the credentials key ($XDG_CONFIG_HOME/tivorra or ~/.config/tivorra on Linux, %APPDATA%\tivorra on Windows).</summary>
    public static string DefaultKeyFolder
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(root) ? Path.Combine(DataFolders.Default, "keys") : Path.Combine(root, "tivorra");
        }
    }

    /// <summary>The scripted run the options ask for, if any.</summary>
    public static ScriptedMatchRequest? ScriptedRequest(ClientOptions options)
    {
        if (options.Quick is null && options.PrivateCreate is null && options.PrivateJoin is null && options.Offline is null) return null;
        return new ScriptedMatchRequest
        {
            Quick = options.Quick,
            CreatePrivate = options.PrivateCreate,
            JoinPrivate = options.PrivateJoin,
            AgainstComputer = options.Offline,
            Autoplay = options.Autoplay,
            Guest = options.Guest || options.Offline is not null,
        };
    }

    /// <summary>The exit code of the world's scripted run (0 without one).</summary>
    public static int ExitCodeOf(World world) => world.TryGet<ScriptedMatchRun>()?.ExitCode ?? 0;

    public void Dispose()
    {
        _room.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _chat.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _backend.Dispose();
        _pictures.Dispose();
        _social.Dispose();
    }
}
