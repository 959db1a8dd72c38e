using Tivorra.Engine;
using Tivorra.Engine.Raylib;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;

namespace Tivorra.Window.Tests;

/// <summary>
/// The game's world for a test in the real window: the window's platform, preferences past the first-start
/// questions (cookies and privacy), a fixed clock and a seeded random source, the game's scenes, and the game
/// server at <c>server</c> as its backend, over HTTP as in the game.
/// </summary>
internal static class GameWindowWorld
{
    public static World Create(RaylibPlatform platform, ILogSink log, Uri server, int seed)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("CookiesDialog", 1);
        prefs.SetInt("GDPR_Dialog_Key", 1);
        var world = new World(new WorldOptions { Log = log, Platform = platform, Preferences = prefs, Clock = new ManualClock(new DateTime(2025, 1, 1).Ticks), Random = new SeededRandom(seed) });
        SceneBuilders.Register(world.Scenes);
        world.Set<IBackend>(new Tivorra.Client.HttpBackend(server, world.MainThread));
        return world;
    }
}
