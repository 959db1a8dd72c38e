using Tivorra.Engine;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;

namespace Tivorra.Game.Tests.State;

/// <summary>
/// One headless client on virtual time with the server's own services in-process behind a switchable fault injector.
/// The world is entered for the life of the fixture, as the game's code runs inside its world.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly World.Scope _scope;

    /// <param name="server">The wheel the server runs; the menu's when null.</param>
    public GameWorld(int seed = 1, Game.Menu.Wheel.FortuneWheelSettings? server = null)
    {
        Log = new MemoryLogSink();
        Clock = new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0).Ticks);
        World = new World(new WorldOptions { Log = Log, Clock = Clock, Random = new SeededRandom(seed) });
        Host = new HeadlessHost(World, 0.05f);
        Server = new InProcessServer(Clock, server is null ? null : s => s with
        {
            Wheel = server.Sectors.Select(x => new Tivorra.Server.Wallet.WheelSector(x.Weight, x.Prize)).ToList(),
            WheelTurnCost = server.TurnCost,
            FreeSpinPeriod = server.Period,
        });
        Local = new ServerBackend(Server, World.MainThread);
        Backend = new FlakyBackend(Local, World.MainThread);
        World.Set<IBackend>(Backend);
        _scope = World.Enter();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public ManualClock Clock { get; }
    public InProcessServer Server { get; }
    public ServerBackend Local { get; }
    public FlakyBackend Backend { get; }
    public GameManager GM => GameManager.Instance;

    /// <summary>Signs in a guest with the given device id and waits for the answer.</summary>
    public string SignIn(string customId = "device-1-game-test")
    {
        string? id = null;
        Local.LoginWithCustomId(customId, true, r => id = r.PlayFabId, e => throw new InvalidOperationException(e.ToString()));
        Settle();
        return id!;
    }

    /// <summary>Runs frames until every posted answer and due retry has run (at most a virtual minute).</summary>
    public void Settle(double seconds = 0.2) => Host.RunFor(seconds);

    /// <summary>The signed-in player's user data as the backend holds it.</summary>
    public IReadOnlyDictionary<string, UserDataRecord> Stored(string? playerId = null)
    {
        IReadOnlyDictionary<string, UserDataRecord>? map = null;
        Local.GetUserData(playerId ?? Local.PlayerId!, m => map = m, e => throw new InvalidOperationException(e.ToString()));
        Settle(0.05);
        return map!;
    }

    /// <summary>Replaces the local record with the stored user data, as the login does.</summary>
    public MyPlayerData Reload()
    {
        var record = new MyPlayerData(Stored(), true);
        GM.myPlayerData = record;
        return record;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Server.Dispose();
    }
}
