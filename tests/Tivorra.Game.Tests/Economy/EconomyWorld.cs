using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Menu.Wheel;
using Tivorra.Game.Services;
using Tivorra.Game.State;
using Tivorra.Game.Tests.Services;
using Tivorra.Game.Tests.State;

namespace Tivorra.Game.Tests.Economy;

/// <summary>
/// A signed-in player on virtual time for the economy screens: the server's services in-process, a profile loaded with the
/// given coins and purchases, the shared picture lists, and an empty menu scene to open screens over.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    private readonly GameWorld _w;

    /// <param name="wheel">The wheel the server runs (sectors, turn cost, free-spin period); the menu's when null.</param>
    public EconomyWorld(int coins = 5000, string? chats = "", string? emoji = "", int seed = 1, FortuneWheelSettings? wheel = null)
    {
        _w = new GameWorld(seed: seed, server: wheel);
        PlayerId = _w.SignIn();
        var batch = new Dictionary<string, string>(Seeds.FirstLogin) { [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (chats is null) batch.Remove(MyPlayerData.ChatsKey); else batch[MyPlayerData.ChatsKey] = chats;
        if (emoji is null) batch.Remove(MyPlayerData.EmojiKey); else batch[MyPlayerData.EmojiKey] = emoji;
        _w.Server.Seed(PlayerId, batch);
        _w.Reload();
        Backend.Writes.Clear();
        StaticGameVariablesController.Create(World, ArtLibrary.Avatars, ArtLibrary.Emoji);
        World.Set<ILocalAdPresenter>(new Scenes.Economy.AdWindowPresenter());
        World.Scenes.Register("Menu", scene => scene.CreateChild("MenuRoot"));
        World.Scenes.LoadSceneNow("Menu");
    }

    public string PlayerId { get; }
    public World World => _w.World;
    public HeadlessHost Host => _w.Host;
    public ManualClock Clock => _w.Clock;
    public MemoryLogSink Log => _w.Log;
    public ServerBackend Local => _w.Local;
    public InProcessServer Server => _w.Server;
    public FlakyBackend Backend => _w.Backend;
    public GameManager GM => _w.GM;
    public MyPlayerData Profile => GM.myPlayerData;
    public ScreenObject Scene => World.Scenes.SceneRoot;

    /// <summary>Replaces the local record with the stored user data, as the login does.</summary>
    public MyPlayerData Reload() => _w.Reload();

    /// <summary>A value of the player's user data as the backend holds it (null when absent).</summary>
    public string? Stored(string key) => _w.Stored().TryGetValue(key, out var r) ? r.Value : null;

    /// <summary>Runs frames until every profile write has been stored.</summary>
    public void Settle(double seconds = 0.3) => Host.RunFor(seconds);

    public ScreenObject Find(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException("No object named " + name);

    /// <summary>Taps an object's centre as a player's click does (press and release).</summary>
    public void Tap(ScreenObject target)
    {
        World.Input.Tap(target);
        Host.Step(1f / 60);
        Host.Step(1f / 60);
    }

    /// <summary>The server's record of the last free spin, <paramref name="ago"/> before now.</summary>
    public void LastFreeSpinAgo(TimeSpan ago)
    {
        var utc = new DateTime(Clock.Ticks - ago.Ticks, DateTimeKind.Local).ToUniversalTime().Ticks;
        Server.Seed(PlayerId, new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = utc.ToString() });
        Reload();
    }

    public void Dispose() => _w.Dispose();
}

/// <summary>The room's raised events as the chat sees them: what this device raised, and events delivered from others.</summary>
public sealed class FakeRoomEvents : IRoomEvents
{
    public List<(byte Code, object? Content)> Raised { get; } = new();
    public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    public event Action<byte, object?, int>? EventReceived;
    public void Deliver(byte code, object? content, int sender = 2) => EventReceived?.Invoke(code, content, sender);
}
