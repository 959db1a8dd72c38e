using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>Registers the local stand-ins for the share sheet, the ad service and the notifications in a world that has none.</summary>
public static class StandInServices
{
    public static void RegisterMissing(World world)
    {
        if (world.TryGet<IShareSheet>() is null) world.Set<IShareSheet>(new LocalShareSheet(world.MainThread, world.Log));
        if (world.TryGet<IAdService>() is null) world.Set<IAdService>(new LocalAdService(world.MainThread, world.Log));
        if (world.TryGet<INotifications>() is null) world.Set<INotifications>(new LocalNotifications(world.Log));
    }
}
