using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Match;
using Tivorra.Game.Scenes;
using Tivorra.Game.Scenes.GameScreen;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.Match;

/// <summary>
/// One headless client for match tests: virtual time, a seeded random source, the real match scene, the
/// server's own services in-process and a menu scene to leave to. The world is entered for the fixture's life.
/// </summary>
public sealed class MatchWorld : IDisposable
{
    private readonly World.Scope _scope;

    public MatchWorld(int seed = 1, IRandomSource? random = null, float frameSeconds = 1f / 60f, IAudioOut? audio = null, string? dataDir = null)
    {
        Log = new MemoryLogSink();
        Clock = new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0).Ticks);
        Audio = new SilentAudioOut();
        World = new World(new WorldOptions { Log = Log, Clock = Clock, Random = random ?? new SeededRandom(seed), AudioOut = audio ?? Audio, Name = "match-test", DataDir = dataDir });
        World.Scenes.Register(GameScenes.GameScene, GameSceneBuilder.Build);
        World.Scenes.Register(GameScenes.MenuScene, scene => scene.CreateChild("Menu"));
        Server = new InProcessServer(Clock, rooms: new SeatedInEveryRoom(() => GameManager.For(World).payoutCoins));
        Backend = new ServerBackend(Server, World.MainThread);
        World.Set<IBackend>(Backend);
        Host = new HeadlessHost(World, frameSeconds);
        _scope = World.Enter();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public ManualClock Clock { get; }
    public SilentAudioOut Audio { get; }
    public InProcessServer Server { get; }
    public ServerBackend Backend { get; }
    public GameManager GM => GameManager.Instance;
    public GameGUIController Gui => GameGUIController.Find(World) ?? throw new InvalidOperationException("No match screen.");

    /// <summary>Signs a guest in as the command line does; returns the player id.</summary>
    public string SignIn()
    {
        bool ready = false;
        string? error = null;
        OfflineSignIn.Run(World, () => ready = true, e => error = e);
        Assert.True(Host.RunUntil(() => ready || error is not null, 30), "sign-in did not answer");
        Assert.Null(error);
        return Backend.PlayerId!;
    }

    /// <summary>Prepares an offline table and runs the frames that build the scene and start the match screen.</summary>
    public GameGUIController StartOffline(MyGameMode mode, int players)
    {
        Assert.Null(OfflinePlay.PreparePractice(World, mode, players));
        Host.Step();
        Host.Step();
        return Gui;
    }

    /// <summary>
    /// Starts a room's match on this device as the local player <paramref name="localId"/> with the other
    /// participants <paramref name="opponents"/> (ids with "_BOT" are bots). Everyone but the bots is in the
    /// room unless <paramref name="absent"/> names them, and every human's readiness has arrived. In a
    /// <paramref name="refereed"/> room the server's events are the test's to deliver, and the server settles the
    /// coins: <see cref="ServerStartsMatch"/> and <see cref="ServerPlaces"/>.
    /// </summary>
    public (GameGUIController Gui, FakeRoom Room) StartOnline(string localId, string[] opponents, string firstId,
        MyGameMode mode = MyGameMode.Classic, int stake = 500, string[]? absent = null, bool refereed = false)
    {
        if (Backend.PlayerId is null) SignIn();
        World.Set<IBackend>(new NamedBackend(Backend, localId));
        _localId = localId;
        var humans = new[] { localId }.Concat(opponents.Where(o => !o.Contains("_BOT"))).ToArray();
        var room = new FakeRoom(humans.Where(h => absent is null || !absent.Contains(h)), refereed);
        World.Set<IRoomService>(room);
        World.Set<Tivorra.Game.Board.IRoomEvents>(room);
        var gm = GM;
        gm.resetAllData();
        gm.mode = mode;
        gm.requiredPlayers = opponents.Length + 1;
        gm.type = opponents.Length == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.payoutCoins = stake;
        gm.nameMy = "Me";
        for (int i = 0; i < opponents.Length; i++) { gm.opponentsIDs[i] = opponents[i]; gm.opponentsNames[i] = "Name " + opponents[i]; }
        var sorted = new[] { localId }.Concat(opponents).OrderBy(x => x, StringComparer.Ordinal).ToList();
        gm.firstPlayerInGame = sorted.IndexOf(firstId);
        (gm.botDiceValues, gm.botDelays) = Tivorra.Game.Board.BotMoves.Extract(Tivorra.Game.Board.BotMoves.Generate(World.Random, gm.playerTime));
        gm.readyPlayersCount = humans.Length;
        World.Scenes.LoadScene(GameScenes.GameScene);
        Host.Step();
        Host.Step();
        return (Gui, room);
    }

    private string? _localId;

    /// <summary>The match of the room <see cref="StartOnline"/> started, as the server's referee names it.</summary>
    public string MatchId => SeatedInEveryRoom.MatchOf("room");

    /// <summary>The server's side of the refereed match's start: it takes the stake of every human with an account
    /// (the local player; the other names have none and pay nothing) and waits for the device's ask.</summary>
    public void ServerStartsMatch()
    {
        var gui = Gui;
        var seats = gui.playerObjects.Select(p => Real(p.id)).ToList();
        var stakes = new Tivorra.Server.Realtime.Referee.MatchStakes(MatchId, "room", GM.payoutCoins, GM.type.ToString(), seats,
            seats.Where(id => !id.Contains("_BOT")).ToList());
        Task.Run(() => Server.Settlement.TakeStakesAsync(stakes, CancellationToken.None)).GetAwaiter().GetResult();
        Assert.True(RunUntil(() => ProfileWriteQueue.Current.Pending == 0 && GM.lastMatchReference is not null, 5), "the stake's answer");
    }

    /// <summary>The server gives <paramref name="playerId"/> the next place of <paramref name="order"/> (the finishing
    /// order so far, first place first): a human's prize of the first two places is paid, and its finish announced.</summary>
    public void ServerPlaces(FakeRoom room, string playerId, params string[] order)
    {
        if (!playerId.Contains("_BOT") && Array.IndexOf(order, playerId) < 2)
            Task.Run(() => Server.Settlement.PayPrizeAsync(MatchId, Real(playerId), order.Select(Real).ToList(), CancellationToken.None)).GetAwaiter().GetResult();
        room.Deliver((byte)EnumPhoton.FinishedGame, playerId);
    }

    private string Real(string id) => id == _localId ? Backend.PlayerId! : id;

    /// <summary>The player's user data as the backend holds it.</summary>
    public IReadOnlyDictionary<string, UserDataRecord> Stored()
    {
        IReadOnlyDictionary<string, UserDataRecord>? map = null;
        Backend.GetUserData(Backend.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
        Host.Step();
        return map!;
    }

    public int StoredInt(string key) => int.Parse(Stored()[key].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs frames until the condition holds, jumping over quiet stretches (frames of at most 0.25 s).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 3600)
    {
        double end = Host.VirtualSeconds + maxSeconds;
        while (!condition())
        {
            if (Host.VirtualSeconds >= end) return false;
            Host.JumpToNextStep(OfflineMatch.MaxHeadlessFrame);
        }
        return true;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Server.Dispose();
    }
}
