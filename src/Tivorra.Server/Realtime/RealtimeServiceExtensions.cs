using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Storage;
using StackExchange.Redis;
using Tivorra.Protocol.Realtime;
using Tivorra.Server.Accounts;

namespace Tivorra.Server.Realtime;

/// <summary>Adds the room and chat services (hubs, grains, the Orleans silo) to the server.</summary>
public static class RealtimeServiceExtensions
{
    /// <summary>
    /// Registers the realtime services with the settings given, overridden by the configuration section
    /// "Tivorra:Realtime". Room tokens are checked by the backend's token service unless an
    /// <see cref="IRoomTokenVerifier"/> was registered first.
    /// </summary>
    public static WebApplicationBuilder AddTivorraRealtime(this WebApplicationBuilder builder, RealtimeOptions? options = null)
    {
        var effective = options ?? new RealtimeOptions();
        builder.Configuration.GetSection(RealtimeOptions.Section).Bind(effective);
        builder.Services.AddTivorraRealtime(effective);
        return builder;
    }

    /// <summary>Registers the realtime services with exactly these settings.</summary>
    public static IServiceCollection AddTivorraRealtime(this IServiceCollection services, RealtimeOptions options)
    {
        options.Validate();
        services.AddSingleton<IOptions<RealtimeOptions>>(Options.Create(options));
        services.TryAddSingleton<IRoomTokenVerifier, TokenServiceRoomTokenVerifier>();
        services.Replace(ServiceDescriptor.Singleton<ISessionsEnded, RealtimeSessionsEnded>());
        services.AddSingleton<RealtimeConnections>();
        services.AddSingleton<ConnectionDispatcher>();
        services.AddSingleton<NewConnections>();
        services.AddSingleton<HubLifetimeManager<RoomHub>, ConnectionKeepingLifetimeManager<RoomHub>>();
        services.AddSingleton<HubLifetimeManager<ChatHub>, ConnectionKeepingLifetimeManager<ChatHub>>();
        services.AddSingleton<Grains.ActiveRooms>();
        services.AddHostedService<NodeLossWatcher>();
        services.AddSingleton<RequestRules>();
        services.AddSingleton<HubServices>();
        services.AddSingleton<Wallet.IRoomRecords, GrainRoomRecords>();
        services.TryAddSingleton<Referee.IMatchRecordSink, Referee.NoMatchRecords>();
        services.TryAddSingleton<Referee.IRewardedSixes, Referee.NoRewardedSixes>();
        services.TryAddSingleton<Referee.IMatchSettlement, Referee.NoMatchSettlement>();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new Referee.SeedSeal(sp.GetService<Security.SigningKey>()));

        // The hubs' requests carry room tokens, which their endpoints check (RoomTokenGate): the backend's session
        // scheme leaves them unread instead of failing them as session tokens, a failure the request (a connection,
        // for a hub) would keep as long as it lasts.
        services.PostConfigure<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme, o =>
        {
            o.Events ??= new JwtBearerEvents();
            var received = o.Events.OnMessageReceived;
            o.Events.OnMessageReceived = context =>
            {
                if (!RoomTokenGate.Guards(context.Request.Path)) return received(context);
                context.NoResult();
                return Task.CompletedTask;
            };
        });
        services.AddSignalR(o =>
            {
                o.EnableDetailedErrors = false;
                o.MaximumReceiveMessageSize = options.MaxMessageBytes;
                o.KeepAliveInterval = RealtimeKeepAlive.Interval;
                o.ClientTimeoutInterval = options.ClientTimeout;
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.AllowDuplicateProperties = false)
            // A room-hub call waits for its turn on the connection's lane, not in the transport (CallLane).
            .AddHubOptions<RoomHub>(o => o.MaximumParallelInvocationsPerClient = options.MaxQueuedCallsPerConnection)
            .AddHubOptions<ChatHub>(o => o.MaximumParallelInvocationsPerClient = 1);

        services.AddLogging(l => l.AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft.Orleans", LogLevel.Warning));
        services.AddOrleans(silo => ConfigureSilo(silo, options));
        return services;
    }

    /// <summary>Maps the room hub at <see cref="RealtimeRoutes.RoomHub"/> and the chat hub at <see cref="RealtimeRoutes.ChatHub"/>,
    /// both taken only with a room token (<see cref="RoomTokenGate"/>).</summary>
    public static IEndpointRouteBuilder MapTivorraRealtime(this IEndpointRouteBuilder app)
    {
        app.MapHub<RoomHub>(RealtimeRoutes.RoomHub, Transports).Add(RoomTokenGate.Require);
        app.MapHub<ChatHub>(RealtimeRoutes.ChatHub, Transports).Add(RoomTokenGate.Require);
        return app;
    }

    private static void Transports(HttpConnectionDispatcherOptions o) =>
        o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling;

    /// <summary>How long Redis keeps a room (or a player's running match) that nobody changed.</summary>
    private static readonly TimeSpan StoredRoomLifetime = TimeSpan.FromDays(1);

    private static void ConfigureSilo(ISiloBuilder silo, RealtimeOptions options)
    {
        // Grain storage keeps the rooms in the Orleans serializer's form, which carries the members' dispatcher references.
        silo.Services.AddSingleton<IGrainStorageSerializer, OrleansGrainStorageSerializer>();
        silo.Services.AddPlacementDirector<Grains.CallerServerPlacement, Grains.CallerServerPlacement.Director>();
        // A running match's room has a reminder (RoomRecoveryInterval), which activates it again on a surviving server
        // when its own was lost and nothing else calls it.
        silo.Configure<ReminderOptions>(o =>
        {
            if (options.RoomRecoveryInterval < o.MinimumReminderPeriod) o.MinimumReminderPeriod = options.RoomRecoveryInterval;
        });
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreeLoopbackPort();
        if (options.UsesRedis)
        {
            var redis = ConfigurationOptions.Parse(options.RedisClustering!);
            redis.AbortOnConnectFail = false;
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = options.ServiceId;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(options.AdvertisedAddress), siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
            // A server is declared dead after NumMissedProbesLimit unanswered probes; its players wait that long.
            silo.Configure<ClusterMembershipOptions>(o => o.ProbeTimeout = options.NodeProbeTimeout);
            // The directory keeps a lost server's grains from being activated elsewhere until RangeLeaseDuration after the
            // failure it estimates (the declaration less the failure-detection window), against a second copy of a grain on
            // a server declared dead that still runs. With Orleans' own probe settings that hold is over before the
            // declaration; with the shorter probes here it would hold a lost server's rooms for seconds more. It ends at the
            // declaration here too: a copy of a room that should not exist is refused by its stored state and steps aside.
            silo.Services.AddOptions<GrainDirectoryOptions>().Configure<IOptions<ClusterMembershipOptions>>((directory, membership) =>
                directory.RangeLeaseDuration = membership.Value.MaxProbeTimeout.Multiply(membership.Value.NumMissedProbesLimit));
            // The directory that survives a server's loss: the survivors re-register the grains they hold, so a room
            // that lives on is still found (the default directory forgets the entries the lost server kept, and the
            // next call would start a second, empty copy of the room).
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // Rooms and their matches are kept in Redis, so that a room whose server was lost goes on from its last
            // turn where it is activated again.
            silo.AddRedisGrainStorage(Grains.RoomGrain.StorageName, o =>
            {
                o.ConfigurationOptions = redis;
                o.DeleteStateOnClear = true;
                // A room left behind (its server stopped and nobody called it again) is not kept for ever.
                o.EntryExpiry = StoredRoomLifetime;
            });
            // No expiry for the reminders: Redis would set it on the one key that holds them all. A reminder goes when its
            // match is over, or at its next tick when its room has no running match (left behind, or forgotten).
            silo.UseRedisReminderService(o => o.ConfigurationOptions = redis);
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort: 0, primarySiloEndpoint: null, options.ServiceId, options.ClusterId);
            silo.AddMemoryGrainStorage(Grains.RoomGrain.StorageName);
            silo.UseInMemoryReminderService();
            // A server alone holds every grain itself, so a cache of where the others' grains live has nothing to do
            // (the default one takes some 20 MB for a million entries).
            silo.Configure<GrainDirectoryOptions>(o => o.CachingStrategy = GrainDirectoryOptions.CachingStrategyType.None);
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
