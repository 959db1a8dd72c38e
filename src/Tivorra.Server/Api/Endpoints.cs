/*
 * Maps the HTTP routes to the services and decides who may call them and under which rate limit.
 * Route groups carry these rules: sign-in routes are anonymous, player routes need a session, and
 * those in the nested own group also pass OwnAccountOnly, which compares the route's player id
 * with the session's. Handlers stay thin: they bind the request, call one service and convert its
 * Outcome, ApiProblem or plain value into a typed result. A route added to a group inherits its
 * rules, so choosing the group is the security decision.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Tivorra.Protocol;
using Tivorra.Server.Accounts;
using Tivorra.Server.Matches;
using Tivorra.Server.Players;
using Tivorra.Server.Security;
using Tivorra.Server.Social;
using Tivorra.Server.Storage;
using Tivorra.Server.Wallet;

namespace Tivorra.Server.Api;

/// <summary>The HTTP API of the backend (see docs/protocol.md).</summary>
internal static class Endpoints
{
    /// <summary>
    /// Names of rate-limiting policies; each must match a policy registered with the rate limiter,
    /// or the routes that require it fail.
    /// </summary>
    public const string SignInPolicy = "signin";
    public const string RegisterPolicy = "register";
    public const string RecoveryPolicy = "recovery";
    public const string ApiPolicy = "api";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Anonymous and without a policy of its own, so a monitor can call it without a session.
        app.MapGet(ApiRoutes.Health, HealthAsync).AllowAnonymous();
        MapAuth(app);
        MapPlayers(app);
        MapLeaderboards(app);
        MapMatches(app);
        app.MapSocialStandIn();
    }

    /// <summary>
    /// These calls come before a session exists, so the group is anonymous and each route names its
    /// own limit. The three sign-ins share one policy, and registration has a separate one.
    /// </summary>
    private static void MapAuth(IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("").AllowAnonymous();
        auth.MapPost(ApiRoutes.LoginWithCustomId, async (CustomIdLoginRequest body, AccountService s, CancellationToken ct) =>
            (await s.LoginWithCustomIdAsync(body, ct)).ToResult()).RequireRateLimiting(SignInPolicy);
        auth.MapPost(ApiRoutes.LoginWithEmail, async (EmailLoginRequest body, AccountService s, CancellationToken ct) =>
            (await s.LoginWithEmailAsync(body, ct)).ToResult()).RequireRateLimiting(SignInPolicy);
        auth.MapPost(ApiRoutes.LoginWithSocial, async (SocialLoginRequest body, AccountService s, CancellationToken ct) =>
            (await s.LoginWithSocialAsync(body, ct)).ToResult()).RequireRateLimiting(SignInPolicy);
        auth.MapPost(ApiRoutes.Register, async (RegisterRequest body, AccountService s, CancellationToken ct) =>
            (await s.RegisterAsync(body, ct)).ToResult()).RequireRateLimiting(RegisterPolicy);
        // Asking for a code and redeeming it come under the same policy, so attempts at guessing a
        // code are limited as well as mails.
        auth.MapPost(ApiRoutes.SendRecoveryMail, async (RecoveryMailRequest body, AccountService s, CancellationToken ct) =>
            Done.Result(await s.SendRecoveryMailAsync(body, ct))).RequireRateLimiting(RecoveryPolicy);
        auth.MapPost(ApiRoutes.ResetPassword, async (ResetPasswordRequest body, AccountService s, CancellationToken ct) =>
            Done.Result(await s.ResetPasswordAsync(body, ct))).RequireRateLimiting(RecoveryPolicy);
    }

    private static void MapPlayers(IEndpointRouteBuilder app)
    {
        // Routes made from this group, and from groups nested in it, need a session and come under
        // the general limit.
        var signedIn = app.MapGroup("").RequireAuthorization().RequireRateLimiting(ApiPolicy);
        // Reads of another player's public data.
        signedIn.MapGet(ApiRoutes.UserDataTemplate, async (string playerId, ClaimsPrincipal user, PlayerService s, CancellationToken ct) =>
            (await s.GetUserDataAsync(Caller(user), playerId, ct)).ToResult());

        // Everything else acts on the caller's own account only.
        var own = signedIn.MapGroup("").AddEndpointFilter(OwnAccountOnly);
        // Same path as the read above but in the own group: any signed-in player may read, while
        // only the owner may write.
        own.MapPost(ApiRoutes.UserDataTemplate, async (string playerId, UpdateUserDataRequest body, PlayerService s, CancellationToken ct) =>
            Done.Result(await s.UpdateUserDataAsync(playerId, body, ct)));
        own.MapPut(ApiRoutes.DisplayNameTemplate, async (string playerId, DisplayNameRequest body, AccountService s, CancellationToken ct) =>
            Done.Result(await s.SetDisplayNameAsync(playerId, body, ct)));
        own.MapGet(ApiRoutes.StatisticsTemplate, async (string playerId, PlayerService s, CancellationToken ct) =>
            TypedResults.Ok(await s.GetStatisticsAsync(playerId, ct)));
        own.MapGet(ApiRoutes.FriendsTemplate, async (string playerId, PlayerService s, CancellationToken ct) =>
            TypedResults.Ok(await s.GetFriendsAsync(playerId, ct)));
        // The filter looks at playerId alone; friendId names another player and goes to the
        // service unchecked.
        own.MapPut(ApiRoutes.FriendTemplate, async (string playerId, string friendId, PlayerService s, CancellationToken ct) =>
            Done.Result(await s.AddFriendAsync(playerId, friendId, ct)));
        own.MapDelete(ApiRoutes.FriendTemplate, async (string playerId, string friendId, PlayerService s, CancellationToken ct) =>
        {
            // The call gives no result to report, so the answer is 204 whenever it completes.
            await s.RemoveFriendAsync(playerId, friendId, ct);
            return TypedResults.NoContent();
        });
        own.MapPost(ApiRoutes.SocialLinkTemplate, async (string playerId, SocialLinkRequest body, AccountService s, CancellationToken ct) =>
            Done.Result(await s.LinkSocialAsync(playerId, body, ct)));
        // The stamp is taken from the caller's session rather than the body, which ties the room
        // token to that session. A session lacking one is a server error, not a refusal, hence the
        // exception.
        own.MapPost(ApiRoutes.RoomTokenTemplate, (string playerId, RoomTokenRequest body, ClaimsPrincipal user, AccountService s) =>
            s.IssueRoomToken(playerId, TokenService.SessionStampOf(user) ?? throw new InvalidOperationException("A session without a stamp."), body).ToResult());
        // Passing the own group gives the wallet routes the session, limit and ownership rules
        // without repeating them.
        MapWallet(own);
        own.MapGet(ApiRoutes.PlayerMatchesTemplate, async (string playerId, MatchRecordStore s, CancellationToken ct) =>
        {
            // One query serves both parts of the answer, so the ids stand in the same order as the
            // records.
            var matches = await s.ListAsync(playerId, ct);
            return TypedResults.Ok(new PlayerMatchesResponse(matches.Select(m => m.MatchId).ToList(), matches));
        });
    }

    /// <summary>An ended match's record, for anyone who knows its id: no session, limited per address like any call.</summary>
    private static void MapMatches(IEndpointRouteBuilder app)
    {
        // The return type is spelled out because the branches produce different result types,
        // which the compiler could not unify by itself.
        app.MapGet(ApiRoutes.MatchTemplate, async Task<Results<Ok<MatchRecordResponse>, ProblemHttpResult>> (string matchId, MatchRecordStore s, CancellationToken ct) =>
        {
            // Checked before the store is asked, because this id comes from callers without a
            // session.
            if (InputRules.CheckText(matchId, "The match", InputRules.MaxIdLength * 2) is { } bad) return ApiProblem.BadInput(bad).ToResult();
            return await s.GetAsync(matchId, ct) is { } record
                ? TypedResults.Ok(record)
                : new ApiProblem(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "No ended match has this id (a match is recorded once it is over).").ToResult();
        }).AllowAnonymous().RequireRateLimiting(ApiPolicy);
    }

    /// <summary>
    /// Expects a group that already enforces ownership, since the handlers pass the route's
    /// playerId on without comparing it with the session.
    /// </summary>
    private static void MapWallet(RouteGroupBuilder own)
    {
        // The optional max stands last, as C# requires of defaulted parameters; a request without
        // it asks for MaxHistory entries.
        own.MapGet(ApiRoutes.WalletTemplate, async (string playerId, WalletService s, CancellationToken ct, int max = WalletService.MaxHistory) =>
            TypedResults.Ok(await s.HistoryAsync(playerId, max, ct)));
        // Operation paths are appended to the wallet path, whose playerId the ownership filter
        // reads; a template without that parameter would have every call refused.
        var wallet = own.MapGroup(ApiRoutes.WalletTemplate);
        // This and the operations below return an Outcome, so refusals by the wallet service
        // become problem answers through the same ToResult.
        wallet.MapPost(ApiRoutes.WalletOperations.StartingCoins, async (string playerId, WalletRequest body, WalletService s, CancellationToken ct) =>
            (await s.StartingCoinsAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.WheelSpin, async (string playerId, WheelSpinRequest body, WalletService s, CancellationToken ct) =>
            (await s.SpinAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.ShopPurchase, async (string playerId, ShopPurchaseRequest body, WalletService s, CancellationToken ct) =>
            (await s.BuyAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.AdViews, async (string playerId, AdViewRequest body, WalletService s, CancellationToken ct) =>
            (await s.StartViewAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.AdReward, async (string playerId, AdRewardRequest body, WalletService s, CancellationToken ct) =>
            (await s.RewardViewAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.SocialLinkBonus, async (string playerId, WalletRequest body, WalletService s, CancellationToken ct) =>
            (await s.SocialLinkBonusAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.InviteReward, async (string playerId, InviteRewardRequest body, WalletService s, CancellationToken ct) =>
            (await s.InviteRewardAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.ShareReward, async (string playerId, ShareRewardRequest body, WalletService s, CancellationToken ct) =>
            (await s.ShareRewardAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.DevelopmentGrant, async (string playerId, WalletRequest body, WalletService s, CancellationToken ct) =>
            (await s.DevelopmentGrantAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.MatchStake, async (string playerId, MatchStakeRequest body, WalletService s, CancellationToken ct) =>
            (await s.StakeAsync(playerId, body, ct)).ToResult());
        wallet.MapPost(ApiRoutes.WalletOperations.MatchFinish, async (string playerId, MatchFinishRequest body, WalletService s, CancellationToken ct) =>
            (await s.FinishAsync(playerId, body, ct)).ToResult());
    }

    /// <summary>
    /// Kept out of the own group because leaderboards show other players; a session is still
    /// needed.
    /// </summary>
    private static void MapLeaderboards(IEndpointRouteBuilder app)
    {
        var boards = app.MapGroup("").RequireAuthorization().RequireRateLimiting(ApiPolicy);
        // Without query values the first ten entries are asked for: start 0, max 10. Values from
        // the query go to the service as given.
        boards.MapGet(ApiRoutes.LeaderboardTemplate, async (string statisticName, PlayerService s, CancellationToken ct, int start = 0, int max = 10) =>
            (await s.GetLeaderboardAsync(statisticName, start, max, ct)).ToResult());
        // The playerId may be anyone's here, as no ownership filter applies: it only chooses whom
        // the list is centred on.
        boards.MapGet(ApiRoutes.LeaderboardAroundTemplate, async (string statisticName, string playerId, PlayerService s, CancellationToken ct, int max = 10) =>
            (await s.GetLeaderboardAroundAsync(statisticName, playerId, max, ct)).ToResult());
    }

    /// <summary>
    /// Opens a connection and runs a trivial query, so "ok" means that the database answered and
    /// not just that the process is up.
    /// </summary>
    private static async Task<Results<Ok<HealthResponse>, ProblemHttpResult>> HealthAsync(Database db, CancellationToken ct)
    {
        try
        {
            await using var c = await db.OpenAsync(ct);
            await using var command = c.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync(ct);
            return TypedResults.Ok(new HealthResponse("ok"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The exception's text is left out of this anonymous answer. Cancellation is not
            // caught, so a caller who hangs up is not reported as a database failure.
            return new ApiProblem(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServiceUnavailable, "The database does not answer.").ToResult();
        }
    }

    /// <summary>
    /// Meant for routes behind RequireAuthorization, where a missing player id points to a wrong
    /// setup; it therefore throws instead of answering 401.
    /// </summary>
    private static string Caller(ClaimsPrincipal user) =>
        TokenService.PlayerIdOf(user) ?? throw new InvalidOperationException("An authorised request without a player id.");

    /// <summary>
    /// Runs before the handler, which is reached only through next. For example, a session of
    /// player "a" calling a route with playerId "b" gets 403 and the service is not called.
    /// </summary>
    private static async ValueTask<object?> OwnAccountOnly(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var target = http.Request.RouteValues["playerId"] as string;
        // The comparison is exact, including letter case. The null test comes first because a
        // missing route value and a missing session id would otherwise count as equal and let the
        // call through.
        if (target is null || target != TokenService.PlayerIdOf(http.User)) return ApiProblem.NotAllowed().ToResult();
        return await next(context);
    }
}
