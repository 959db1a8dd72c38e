using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;
using Tivorra.Protocol.Social;
using Tivorra.Server.Api;

namespace Tivorra.Server.Social;

/// <summary>
/// The HTTP face of the local social-network stand-in: its directory, sign-in to a directory account (a signed
/// access token), graph requests for name, picture and friends, invitations and pictures.
/// </summary>
internal static class SocialEndpoints
{
    /// <summary>
    /// Login drops a requested permission outside this set without an error. The comparison is
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> KnownPermissions = ["public_profile", "email", "user_friends"];

    public static void Map(IEndpointRouteBuilder app)
    {
        // Backend sessions are not required on these routes. The graph and invitation handlers
        // identify their user through Caller instead.
        var social = app.MapGroup("").AllowAnonymous();
        // The directory has no passwords: who may pick an account is who may reach these three.
        var local = social.MapGroup("").AddEndpointFilter(SocialStandInAccess.LocalOnly);
        local.MapGet(SocialRoutes.Directory, (HttpRequest http, SocialDirectory d) =>
            TypedResults.Ok(new SocialDirectoryResponse(d.Accounts().Select(a => Info(http, a)).ToList()))).RequireRateLimiting(Endpoints.ApiPolicy);
        local.MapPost(SocialRoutes.Directory, CreateAccount).RequireRateLimiting(Endpoints.RegisterPolicy);
        local.MapPost(SocialRoutes.Login, Login).RequireRateLimiting(Endpoints.SignInPolicy);
        // Mapped on the outer group, so the local-only filter does not apply; the access token
        // decides who is answered.
        social.MapMethods(SocialRoutes.Graph, ["GET", "POST"], GraphAsync).RequireRateLimiting(Endpoints.ApiPolicy);
        social.MapPost(SocialRoutes.AppRequests, SendAppRequestAsync).RequireRateLimiting(Endpoints.ApiPolicy);
        social.MapGet(SocialRoutes.AppRequests, ReceivedAppRequestsAsync).RequireRateLimiting(Endpoints.ApiPolicy);
        // Needs no access token, so the bare URLs handed out by PictureUrl can be loaded directly.
        social.MapGet(SocialRoutes.PictureTemplate, (string userId, SocialDirectory d) =>
            d.Find(userId) is { } a ? Results.File(a.Picture, "image/png") : Results.NotFound()).RequireRateLimiting(Endpoints.ApiPolicy);
    }

    private static IResult CreateAccount(CreateSocialAccountRequest body, HttpRequest http, SocialDirectory d, ILogger<SocialDirectory> logger)
    {
        // Stays null when the text is not valid Base64. Check then refuses it with the same
        // message as a file that is not a PNG.
        byte[]? png = null;
        try { png = Convert.FromBase64String(body.PicturePng); }
        catch (FormatException) { }
        if (SocialDirectory.Check(body.Name, png) is { } bad) return ApiProblem.BadInput(bad).ToResult();
        // Check has passed, so png is not null here. Create answers null when the directory has
        // reached its account limit.
        if (d.Create(body.Name, png!) is not { } account)
            return ApiProblem.Conflict(ErrorCodes.InvalidRequest, "The social directory is full.").ToResult();
        logger.LogInformation("Social stand-in account {UserId} created", account.UserId);
        return TypedResults.Ok(Info(http, account));
    }

    private static IResult Login(SocialStandInLoginRequest body, SocialDirectory d, SocialTokens tokens)
    {
        if (d.Find(body.UserId ?? "") is not { } account) return ApiProblem.AccountNotFound("The social directory has no such account.").ToResult();
        // The response lists what was granted, which can differ from the request: "email",
        // "email", "other" gives "public_profile", "email".
        var granted = (body.Permissions ?? []).Where(KnownPermissions.Contains).Distinct().ToList();
        if (!granted.Contains("public_profile")) granted.Insert(0, "public_profile");
        var token = tokens.Issue(account.UserId, granted);
        return TypedResults.Ok(new SocialTokenResponse(token.Token, account.UserId, granted, token.ExpiresAt));
    }

    private static async Task<IResult> GraphAsync(HttpRequest http, SocialDirectory d, SocialTokens tokens, string? path)
    {
        if (await Caller(http, d, tokens) is not { } me) return GraphError(401, "The access token is not valid or has expired.", 190);
        var (route, fields) = ParsePath(path ?? "");
        switch (route)
        {
            case "me":
                var answer = new JsonObject { ["id"] = me.UserId };
                // Without a field list the answer holds id and name. With
                // "fields=picture.width(200)" it holds id and picture, because the prefix match
                // accepts the size suffix, which is otherwise ignored.
                if (fields.Count == 0 || fields.Any(f => f.StartsWith("name", StringComparison.Ordinal))) answer["name"] = me.Name;
                if (fields.Any(f => f.StartsWith("picture", StringComparison.Ordinal))) answer["picture"] = Picture(http, me);
                return Results.Text(answer.ToJsonString(), "application/json");
            // Both paths return every other account, without paging and regardless of the
            // requested fields. In a directory of four accounts, total_count is 3.
            case "me/friends":
            case "me/invitable_friends":
                var data = new JsonArray(d.FriendsOf(me.UserId)
                    .Select(f => (JsonNode)new JsonObject { ["id"] = f.UserId, ["name"] = f.Name, ["picture"] = Picture(http, f) }).ToArray());
                var list = new JsonObject { ["data"] = data, ["summary"] = new JsonObject { ["total_count"] = data.Count } };
                return Results.Text(list.ToJsonString(), "application/json");
            default:
                return GraphError(404, $"Unknown path '{route}'.", 803);
        }
    }

    private static async Task<IResult> SendAppRequestAsync(AppRequestRequest body, HttpRequest http, SocialDirectory d, SocialTokens tokens)
    {
        if (await Caller(http, d, tokens) is not { } me) return GraphError(401, "The access token is not valid or has expired.", 190);
        // A missing or empty recipient list passes and means all friends, so such a call may reach
        // more than 50 accounts. The limit counts names as sent, before duplicates are removed.
        if (string.IsNullOrWhiteSpace(body.Message) || body.Message.Length > 500 || (body.To ?? []).Count > 50)
            return ApiProblem.BadInput("The invitation needs a message of at most 500 characters and at most 50 recipients.").ToResult();
        // The returned recipients can be fewer than requested: unknown ids, the sender and
        // duplicates are left out.
        var (request, to) = d.SendAppRequest(me.UserId, body.To ?? [], body.Message);
        return TypedResults.Ok(new AppRequestResponse(request, to));
    }

    /// <summary>
    /// Reading does not remove invitations, so a repeated call returns them again.
    /// </summary>
    private static async Task<IResult> ReceivedAppRequestsAsync(HttpRequest http, SocialDirectory d, SocialTokens tokens)
    {
        if (await Caller(http, d, tokens) is not { } me) return GraphError(401, "The access token is not valid or has expired.", 190);
        // Looks names up once for the whole list. A sender no longer found in the directory gets
        // an empty name.
        var names = d.Accounts().ToDictionary(a => a.UserId, a => a.Name);
        return TypedResults.Ok(new ReceivedAppRequestsResponse(d.RequestsFor(me.UserId).Select(r => new ReceivedAppRequest(
            r.Request, r.FromId, names.GetValueOrDefault(r.FromId, ""), r.Message, DateTimeOffset.FromUnixTimeMilliseconds(r.SentAt))).ToList()));
    }

    /// <summary>The route ("me", "me/friends", ...) and the asked fields of a graph path such as "/me?fields=picture.width(200)".</summary>
    internal static (string Route, IReadOnlyList<string> Fields) ParsePath(string path)
    {
        // For example, "/Me/Friends/?fields=id,%20name&limit=5" gives the route "me/friends" and
        // the fields "id" and "name". Unescaping comes before the split, so an encoded comma
        // separates fields too. Parameters other than fields are ignored.
        var q = path.IndexOf('?');
        var route = (q < 0 ? path : path[..q]).Trim().Trim('/').ToLowerInvariant();
        var fields = new List<string>();
        if (q >= 0)
            foreach (var pair in path[(q + 1)..].Split('&'))
                if (pair.StartsWith("fields=", StringComparison.Ordinal))
                    fields.AddRange(Uri.UnescapeDataString(pair["fields=".Length..]).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return (route, fields);
    }

    /// <summary>
    /// Null means either that the token failed verification or that its account is not in the
    /// directory; callers answer 401 for both.
    /// </summary>
    private static async Task<DirectoryAccount?> Caller(HttpRequest http, SocialDirectory d, SocialTokens tokens) =>
        await tokens.VerifyAsync(http.Headers[SocialRoutes.TokenHeader].ToString()) is { } claims ? d.Find(claims.UserId) : null;

    private static SocialAccountInfo Info(HttpRequest http, DirectoryAccount a) => new(a.UserId, a.Name, PictureUrl(http, a));

    /// <summary>
    /// Uses the scheme and host of the current request, so the link points to the address the
    /// client itself used.
    /// </summary>
    private static string PictureUrl(HttpRequest http, DirectoryAccount a) => $"{http.Scheme}://{http.Host}{SocialRoutes.Picture(a.UserId)}";

    private static JsonObject Picture(HttpRequest http, DirectoryAccount a) =>
        new() { ["data"] = new JsonObject { ["url"] = PictureUrl(http, a), ["is_silhouette"] = false } };

    /// <summary>
    /// The type is the same for every failure, so clients have to tell errors apart by status and
    /// code.
    /// </summary>
    private static IResult GraphError(int status, string message, int code) =>
        Results.Text(new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["type"] = "OAuthException", ["code"] = code } }.ToJsonString(),
            "application/json", statusCode: status);
}
