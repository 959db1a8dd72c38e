/*
 * Checks that a room connection is closed once the app has been in the background longer than the
 * service's timeout, and that shorter stays leave it open. The nested Client joins a headless
 * world, a room service and a BackgroundTimeoutWatch component, and connects to the real shared
 * server. Two kinds of time are therefore in play: Step and RunFor advance game time, which the
 * timeout follows, while FramesUntil lets real time pass for the network.
 */
using Tivorra.Client.Realtime;
using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Realtime.Tests;

[Collection(SharedServerCollection.Name)]
public sealed class BackgroundTimeoutTests(SharedServer shared)
{
    private sealed class Client : IAsyncDisposable
    {
        public Client(TestServer server, float timeout)
        {
            World = new World(new WorldOptions { Platform = Platform, Clock = new ManualClock(0) });
            Host = new HeadlessHost(World, frameSeconds: 0.1f);
            Service = new SignalRRoomService(server.Connections, World.MainThread) { BackgroundTimeout = timeout };
            // Attached before Connect, so that an early disconnect is recorded too.
            Service.Disconnected += cause => Causes.Add(cause);
            using (World.Enter())
            {
                var watch = World.Scenes.PersistentRoot.CreateChild("RoomServiceWatch", Vec2.Zero, Vec2.Zero)
                    .AddComponent<BackgroundTimeoutWatch>();
                watch.Service = Service;
            }
            // This only starts connecting; a test must wait for IsConnectedAndReady before it
            // relies on the connection.
            Service.Connect(server.TokenFor(Unique.Name("P")));
        }

        public NullPlatform Platform { get; } = new();
        public World World { get; }
        public HeadlessHost Host { get; }
        public SignalRRoomService Service { get; }
        public List<DisconnectCause> Causes { get; } = [];

        /// <summary>Runs frames until the condition holds, giving the network real time between them.</summary>
        public async Task FramesUntil(Func<bool> condition)
        {
            // The deadline uses the real clock because the frames run below do not advance game
            // time.
            var deadline = DateTime.UtcNow + Recorder.Patience;
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition never held.");
                await Task.Delay(5);
                // A zero-length frame lets the world run without adding to the time spent in the
                // background.
                Host.Step(0.0);
            }
        }

        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }

    [Fact]
    public async Task TheConnectionEndsOnceTheAppStaysInTheBackgroundLongerThanTheTimeout()
    {
        await using var c = new Client(shared.Server, timeout: 0.2f);
        await c.FramesUntil(() => c.Service.IsConnectedAndReady);

        c.Platform.IsInBackground = true;
        c.Host.Step(0.1);
        c.Host.Step(0.1);
        Assert.True(c.Service.IsConnectedAndReady); // 0.2 seconds is not longer than the timeout
        c.Host.Step(0.1);

        // Closing takes real time, so the cause is awaited rather than expected right after the
        // step that passes 0.2 seconds.
        await c.FramesUntil(() => c.Causes.Count > 0);
        Assert.Equal([DisconnectCause.BackgroundTimeout], c.Causes);
        Assert.False(c.Service.IsConnectedAndReady);
    }

    [Fact]
    public async Task ReturningToTheForegroundInTimeKeepsTheConnection()
    {
        await using var c = new Client(shared.Server, timeout: 300f);
        await c.FramesUntil(() => c.Service.IsConnectedAndReady);

        c.Platform.IsInBackground = true;
        c.Host.RunFor(299);
        c.Platform.IsInBackground = false;
        // One foreground frame separates the two stays. Each lasts 299 of the 300 seconds allowed,
        // but together they make 598, so a wait that was not restarted would end the connection.
        c.Host.Step(0.1);
        c.Platform.IsInBackground = true;
        c.Host.RunFor(299); // the wait starts again after each return
        c.Platform.IsInBackground = false;
        // Far more than the timeout, to show that foreground time does not count.
        c.Host.RunFor(1000);

        // A closing connection would refuse the round trip: the server's answer shows it is still open.
        bool joined = false, refused = false;
        c.Service.JoinedLobby += () => joined = true;
        c.Service.OperationRefused += _ => refused = true;
        c.Service.JoinLobby();
        // Stopping on a refusal or disconnect as well lets the assertions below show what happened
        // instead of a timeout.
        await c.FramesUntil(() => joined || refused || c.Causes.Count > 0);
        Assert.Equal((true, false), (joined, refused));
        Assert.Empty(c.Causes);
        Assert.True(c.Service.IsConnectedAndReady);
    }
}
