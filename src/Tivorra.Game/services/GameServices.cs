using Tivorra.Engine;

namespace Tivorra.Game.Services;

/// <summary>The current client's services, registered in its world by the composition root.</summary>
public static class GameServices
{
    public static IBackend Backend => World.Current.Get<IBackend>();
    public static IBackend? BackendOrNull => World.CurrentOrNull?.TryGet<IBackend>();
}
