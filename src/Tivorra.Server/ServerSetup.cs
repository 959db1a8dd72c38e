/*
 * Builds the backend in three steps: AddTivorraServer fills the service container,
 * UseTivorraServer orders the middleware, and MapTivorraApi attaches the endpoints. Most
 * singletons are created on first use, but StartupTasks pulls in the database and the signing key
 * while the host starts, so their failures surface there. On a request, SessionBearer turns a
 * session token into a player and checks it against the stored stamp, and RateLimits then counts
 * the call by that player or by the client address. Both take their values from the same
 * ServerSettings instance given at registration.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tivorra.Protocol;
using Tivorra.Server.Accounts;
using Tivorra.Server.Api;
using Tivorra.Server.Mail;
using Tivorra.Server.Matches;
using Tivorra.Server.Players;
using Tivorra.Server.Security;
using Tivorra.Server.Social;
using Tivorra.Server.Storage;
using Tivorra.Server.Wallet;

namespace Tivorra.Server;

/// <summary>Composes the backend into an ASP.NET Core application; realtime hubs and grains are added beside it.</summary>
public static class ServerSetup
{
    internal const string StreamBasedJsonSwitch = "Microsoft.AspNetCore.UseStreamBasedJsonParsing";

    /// <summary>Registers the stores, security, rate limits and services of the backend.</summary>
    public static IServiceCollection AddTivorraServer(this IServiceCollection services, ServerSettings settings)
    {
        settings.Validate();
        services.AddSingleton(settings);
        services.AddSingleton<IOptions<ServerSettings>>(Options.Create(settings));
        // TryAdd leaves an earlier registration in place, so a caller can supply another clock by
        // registering it before this method runs. The mailer and ISessionsEnded below can be
        // replaced the same way.
        services.TryAddSingleton(TimeProvider.System);

        services.AddSingleton(sp => Database.Create(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger<Database>()));
        services.AddSingleton<IAccountStore, SqlAccountStore>();
        services.AddSingleton<IUserDataStore, SqlUserDataStore>();
        services.AddSingleton<IStatisticsStore, SqlStatisticsStore>();
        services.AddSingleton<IFriendsStore, SqlFriendsStore>();
        services.AddHostedService<StartupTasks>();

        // The factory runs when the key is first resolved, not here. StartupTasks needs
        // TokenService, which needs this key, so loading happens during host start.
        services.AddSingleton(sp => SigningKey.Load(settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger<SigningKey>()));
        services.AddSingleton(sp => new TokenService(sp.GetRequiredService<SigningKey>(), sp.GetRequiredService<TimeProvider>(),
            settings.SessionLifetime, settings.RoomTokenLifetime));
        services.AddSingleton<Secrets>();
        services.AddSingleton<PasswordHashing>();
        services.AddSocialStandIn();
        // A blank SMTP host selects the outbox mailer; any other value selects SMTP.
        if (string.IsNullOrWhiteSpace(settings.SmtpHost)) services.TryAddSingleton<IRecoveryMailer, OutboxRecoveryMailer>();
        else services.TryAddSingleton<IRecoveryMailer, SmtpRecoveryMailer>();
        services.TryAddSingleton<ISessionsEnded, NoSessionsEnded>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<PlayerService>();
        services.AddSingleton<WalletLedger>();
        // Forwards to the WalletLedger singleton above. Registering IWallet with its own
        // implementation type would create a second ledger instance beside the first; the match
        // record sink below is forwarded for the same reason.
        services.AddSingleton<IWallet>(sp => sp.GetRequiredService<WalletLedger>());
        services.AddSingleton<WalletService>();
        services.AddSingleton<MatchRecordStore>();
        services.AddSingleton<Realtime.Referee.IMatchRecordSink>(sp => sp.GetRequiredService<MatchRecordStore>());
        services.AddSingleton<Realtime.Referee.IRewardedSixes, RewardedSixes>();
        services.AddSingleton<Realtime.Referee.IMatchSettlement, MatchSettlement>();

        // Request bodies are read as a stream. Read through the connection's pipe (the framework's default since
        // .NET 10), a body whose client half-closes its connection right after sending it now and then leaves a read
        // in progress, and Kestrel then ends that connection with "Reading is already in progress" (about one in 600
        // such connections; one in some 16,000 as a stream).
        AppContext.SetSwitch(StreamBasedJsonSwitch, true);
        services.ConfigureHttpJsonOptions(o => ProtocolJson.ApplyStrict(o.SerializerOptions));
        // A body or parameter that cannot be bound now throws instead of ending in a bare 400, so
        // it passes through the exception handler registered below.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddProblemDetails();
        services.AddExceptionHandler<ProblemExceptionHandler>();

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        // Configuring through the options system lets the scheme use TokenService and the account
        // store from the container. The scheme name must equal the one given to AddAuthentication,
        // because options are kept per name.
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenService, IAccountStore>((o, tokens, accounts) => SessionBearer.Configure(o, tokens, accounts));
        services.AddAuthorization();
        services.AddRateLimiter(o => RateLimits.Configure(o, settings));
        return services;
    }

    /// <summary>The middleware of the backend: problem answers, authentication, rate limits.</summary>
    public static WebApplication UseTivorraServer(this WebApplication app)
    {
        // Stands first so that it catches exceptions from everything after it.
        app.UseExceptionHandler();
        app.UseStatusCodePages(StatusCodeProblems.WriteAsync);
        app.UseAuthentication();
        // Must follow authentication, since the API policy partitions by the signed-in player, and
        // precedes authorization, so calls that authorization refuses still use up permits.
        app.UseRateLimiter();
        app.UseAuthorization();
        return app;
    }

    /// <summary>Maps the HTTP API and the health check.</summary>
    public static IEndpointRouteBuilder MapTivorraApi(this IEndpointRouteBuilder app)
    {
        Endpoints.Map(app);
        return app;
    }
}

/// <summary>Before the server takes requests: loads the signing key (a bad one stops the start) and creates or
/// upgrades the schema.</summary>
internal sealed class StartupTasks(Database database, TokenService tokens, ILogger<StartupTasks> logger) : IHostedLifecycleService
{
    /// <summary>
    /// The host awaits this phase before it calls StartAsync on its hosted services, the web server
    /// included. An exception here therefore stops the start before a request is accepted.
    /// </summary>
    public Task StartingAsync(CancellationToken ct)
    {
        // The key was already loaded when the container built the TokenService for this
        // constructor; this line only uses the parameter. Dropping the parameter would delay a key
        // failure until a token is first needed.
        GC.KeepAlive(tokens);
        return Schema.UpgradeAsync(database, logger, ct);
    }

    public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
}

/// <summary>The bearer scheme of session tokens: signature and lifetime by <see cref="TokenService"/>, then the
/// account's session stamp, so a password reset ends every older session.</summary>
internal static class SessionBearer
{
    public static void Configure(JwtBearerOptions o, TokenService tokens, IAccountStore accounts)
    {
        // Keeps claim names as they stand in the token, so the stamp lookup below finds its claim
        // under the name it was issued with.
        o.MapInboundClaims = false;
        o.TokenValidationParameters = tokens.SessionValidation;
        o.Events = new JwtBearerEvents
        {
            OnTokenValidated = async context =>
            {
                var player = TokenService.PlayerIdOf(context.Principal!);
                var stamp = context.Principal!.FindFirst(TokenService.SessionStampClaim)?.Value;
                // Reads the stamp from the store for each validated token, which is what lets a
                // session end before its token expires. A token without a player id skips the read
                // and fails below.
                var current = player is null ? null : await accounts.GetSessionStampAsync(player, context.HttpContext.RequestAborted);
                // A missing player, account stamp or token stamp fails just like a mismatch. For
                // example, a token carrying stamp A is refused once the account's stamp has become
                // B.
                if (current is null || stamp is null || !Secrets.SameHash(current, stamp)) context.Fail("The session has ended.");
            },
            OnChallenge = async context =>
            {
                // Suppresses the handler's default challenge, so the header and the problem body
                // have to be written here.
                context.HandleResponse();
                context.Response.Headers.WWWAuthenticate = "Bearer";
                // AuthenticateFailure is null when no token was presented, and set when validation
                // failed or the stamp check called Fail.
                var detail = context.AuthenticateFailure is null
                    ? "Sign in first: this call needs a session token (Authorization: Bearer ...)."
                    : "The session token is not valid or has expired; sign in again.";
                await ApiProblem.NotAuthenticated(detail).WriteAsync(context.HttpContext);
            },
        };
    }
}

/// <summary>Rate limits: sign-in, registration and recovery per client address; the rest per player.</summary>
internal static class RateLimits
{
    public static void Configure(RateLimiterOptions o, ServerSettings settings)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.AddPolicy(Endpoints.SignInPolicy, http => PerAddress(http, settings.SignInPermits, settings));
        o.AddPolicy(Endpoints.RegisterPolicy, http => PerAddress(http, settings.RegisterPermits, settings));
        o.AddPolicy(Endpoints.RecoveryPolicy, http => PerAddress(http, settings.RecoveryPermits, settings));
        // A signed-in player has a count of their own, so two players behind one address do not
        // use up each other's permits. The "player:" and "ip:" prefixes keep the two kinds of key
        // apart.
        o.AddPolicy(Endpoints.ApiPolicy, http => TokenService.PlayerIdOf(http.User) is { } player
            ? RateLimitPartition.GetFixedWindowLimiter("player:" + player, _ => Window(settings.ApiPermits, settings))
            : PerAddress(http, settings.ApiPermits, settings));
        o.OnRejected = async (context, _) =>
        {
            // Rounds up so a client is not told to return too early: 12.3 seconds left becomes 13.
            // Without the metadata the result is 0 and the header is left out.
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? (int)Math.Ceiling(retry.TotalSeconds) : 0;
            if (seconds > 0) context.HttpContext.Response.Headers.RetryAfter = seconds.ToString();
            await new ApiProblem(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests,
                    "Too many requests from this client; wait a little and try again.")
                .WriteAsync(context.HttpContext);
        };
    }

    /// <summary>
    /// Connections without a remote address share the single key "ip:unknown", and so one count.
    /// </summary>
    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, ServerSettings settings) =>
        RateLimitPartition.GetFixedWindowLimiter("ip:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
            _ => Window(permits, settings));

    /// <summary>
    /// With a queue of 0, a call beyond the permits is refused at once instead of waiting for the
    /// next window.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, ServerSettings settings) =>
        new() { PermitLimit = permits, Window = settings.RateLimitWindow, QueueLimit = 0, AutoReplenishment = true };
}
