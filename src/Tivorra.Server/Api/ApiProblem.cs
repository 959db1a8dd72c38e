/*
 * Carries the result of an operation from the services to HTTP. Services return an ApiProblem or
 * an Outcome without touching the response, and endpoints turn it into a typed result at the end:
 * 200 with the value, 204 for success without one, or a problem answer. Middleware can write the
 * same problem straight to the response.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Tivorra.Protocol;

namespace Tivorra.Server.Api;

/// <summary>An error answer: HTTP status, stable code (<see cref="ErrorCodes"/>) and a message a player or an
/// operator can act on.</summary>
internal sealed record ApiProblem(int Status, string Code, string Detail)
{
    /// <summary>
    /// The stable code travels as the extension member "code", which clients can test without
    /// reading the title or detail.
    /// </summary>
    public ProblemHttpResult ToResult() => TypedResults.Problem(
        detail: Detail, statusCode: Status, title: TitleOf(Code), extensions: new Dictionary<string, object?> { ["code"] = Code });

    /// <summary>Writes the problem directly, for middleware that runs outside an endpoint.</summary>
    public Task WriteAsync(HttpContext context) => ToResult().ExecuteAsync(context);

    public static ApiProblem BadInput(string detail) => new(StatusCodes.Status400BadRequest, ErrorCodes.InvalidParams, detail);
    public static ApiProblem InvalidRequest(string detail) => new(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, detail);
    public static ApiProblem NotAuthenticated(string detail = "Sign in first: this call needs a valid session token.") =>
        new(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, detail);
    public static ApiProblem NotAllowed(string detail = "You can only do this for your own account.") =>
        new(StatusCodes.Status403Forbidden, ErrorCodes.NotAllowed, detail);
    public static ApiProblem AccountNotFound(string detail = "No account has this player id.") =>
        new(StatusCodes.Status404NotFound, ErrorCodes.AccountNotFound, detail);
    /// <summary>
    /// Takes the code from the caller, since several different conflicts share status 409.
    /// </summary>
    public static ApiProblem Conflict(string code, string detail) => new(StatusCodes.Status409Conflict, code, detail);

    /// <summary>
    /// A code without an entry becomes its own title, so a new code works before it is added here.
    /// </summary>
    private static string TitleOf(string code) => code switch
    {
        ErrorCodes.InvalidRequest => "Invalid request",
        ErrorCodes.NotAuthenticated => "Not signed in",
        ErrorCodes.NotAllowed => "Not allowed",
        ErrorCodes.TooManyRequests => "Too many requests",
        ErrorCodes.RequestTooLarge => "Request too large",
        ErrorCodes.UnsupportedMediaType => "Unsupported media type",
        ErrorCodes.InternalError => "Server error",
        ErrorCodes.ServiceUnavailable => "Service unavailable",
        _ => code,
    };
}

/// <summary>The answer of an operation: a value or a problem.</summary>
internal readonly struct Outcome<T>
{
    /// <summary>
    /// Private, so that results are made through the conversions below, which set either the value
    /// or the problem.
    /// </summary>
    private Outcome(T? value, ApiProblem? problem) { Value = value; Problem = problem; }
    public T? Value { get; }
    public ApiProblem? Problem { get; }

    /// <summary>
    /// These conversions let a method return a plain value or a problem directly.
    /// </summary>
    public static implicit operator Outcome<T>(T value) => new(value, null);
    public static implicit operator Outcome<T>(ApiProblem problem) => new(default, problem);

    /// <summary>
    /// The problem decides: the value is read only when there is none.
    /// </summary>
    public Results<Ok<T>, ProblemHttpResult> ToResult() =>
        Problem is { } p ? p.ToResult() : TypedResults.Ok(Value!);
}

/// <summary>The answer of an operation that returns nothing but success.</summary>
internal static class Done
{
    /// <summary>
    /// Null means success and gives 204 without a body.
    /// </summary>
    public static Results<NoContent, ProblemHttpResult> Result(ApiProblem? problem) =>
        problem is { } p ? p.ToResult() : TypedResults.NoContent();
}
