using Tivorra.Engine;
using Tivorra.Game.Board;
using Tivorra.Game.Services;

namespace Tivorra.Game.Online;

/// <summary>Puts the realtime services into a client world: the room service, the chat service and the gated room events over them.</summary>
public static class OnlineServices
{
    public static RoomEventRelay Register(World world, IRoomService room, IChatService? chat)
    {
        world.Set<IRoomService>(room);
        if (chat is not null) world.Set<IChatService>(chat);
        var relay = RoomEventRelay.Create(world, room);
        world.Set<IRoomEvents>(relay);
        StandInServices.RegisterMissing(world);
        return relay;
    }
}

/// <summary>How this run of the client was asked to sign in; the composition root registers it in the world.</summary>
public sealed record SignInLaunch
{
    /// <summary>Sign in as a guest at once, whatever the preferences remember.</summary>
    public bool Guest { get; init; }
}
