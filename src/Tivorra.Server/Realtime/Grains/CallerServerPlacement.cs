using Orleans.Placement;
using Orleans.Runtime.Placement;

namespace Tivorra.Server.Realtime.Grains;

/// <summary>
/// Places a grain on the server whose hub first called it (a room with its creator, a player with its first
/// connection), so that losing another server loses neither. The hub names its server in the call's request
/// context (<see cref="OnThisServer{T}"/>); without that, or when that server cannot host it, a random server is picked.
/// </summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking]
public sealed class CallerServerPlacement : PlacementStrategy
{
    private const string Key = "tivorra.server";

    /// <summary>Makes <paramref name="call"/> with this server named as the place for a grain it activates.</summary>
    internal static async Task<T> OnThisServer<T>(SiloAddress server, Func<Task<T>> call)
    {
        RequestContext.Set(Key, server.ToParsableString());
        try { return await call(); }
        finally { RequestContext.Remove(Key); }
    }

    internal sealed class Director : IPlacementDirector
    {
        public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
        {
            var silos = context.GetCompatibleSilos(target);
            if (target.RequestContextData is { } data && data.TryGetValue(Key, out var named) && named is string text)
            {
                var server = SiloAddress.FromParsableString(text);
                if (silos.Contains(server)) return Task.FromResult(server);
            }
            return Task.FromResult(silos[Random.Shared.Next(silos.Length)]);
        }
    }
}

/// <summary>Places the grain with <see cref="CallerServerPlacement"/>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class CallerServerPlacementAttribute() : PlacementAttribute(new CallerServerPlacement());
