/*
 * Gives failed requests an ApiProblem answer along two paths. Exceptions reach
 * ProblemExceptionHandler, which explains a BadHttpRequestException to the client and, for the
 * rest, logs the details and answers a bare 500 unless the client has gone. Error statuses set
 * without an exception reach StatusCodeProblems, which picks the problem from the status already
 * on the response. Each path builds its own 413 and 415 answers with the same wording, so a change
 * to one belongs in the other too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tivorra.Protocol;

namespace Tivorra.Server.Api;

/// <summary>Turns exceptions into problem answers: unreadable requests into 4xx with the reason, anything else
/// into a 500 that tells nothing of the server's insides (the log has the details).</summary>
internal sealed class ProblemExceptionHandler(ILogger<ProblemExceptionHandler> logger) : IExceptionHandler
{
    /// <summary>
    /// Returning true tells the middleware that the exception is dealt with; both exits do so, even
    /// the one that writes nothing.
    /// </summary>
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        var problem = exception switch
        {
            BadHttpRequestException bad => FromBadRequest(bad),
            OperationCanceledException when context.RequestAborted.IsCancellationRequested => null,
            _ => null,
        };
        if (problem is null)
        {
            // Comes before the logging, so that a client that hung up leaves no error entry. The
            // token decides here, not the exception's type: an OperationCanceledException while
            // the client still waits is logged and answered with 500.
            if (context.RequestAborted.IsCancellationRequested) return true;
            logger.LogError(exception, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            problem = new ApiProblem(StatusCodes.Status500InternalServerError, ErrorCodes.InternalError,
                "The server failed to handle the request; try again later.");
        }
        await problem.WriteAsync(context);
        return true;
    }

    private static ApiProblem FromBadRequest(BadHttpRequestException e) => e.StatusCode switch
    {
        StatusCodes.Status413PayloadTooLarge => new ApiProblem(e.StatusCode, ErrorCodes.RequestTooLarge, "The request body is too large."),
        StatusCodes.Status415UnsupportedMediaType => new ApiProblem(e.StatusCode, ErrorCodes.UnsupportedMediaType,
            "The request body must be JSON (Content-Type: application/json)."),
        _ => ApiProblem.InvalidRequest(Describe(e)),
    };

    private static string Describe(BadHttpRequestException e)
    {
        // The JSON error can sit below other exceptions, so the chain is walked inwards and the
        // first JsonException decides the answer.
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is JsonException json)
            {
                // The root path "$" tells the client nothing and is dropped; a path such as $.data
                // becomes " at $.data".
                var where = string.IsNullOrEmpty(json.Path) || json.Path == "$" ? "" : $" at {json.Path}";
                var missing = Regex.Match(json.Message, "missing required properties including: '([^']+)'");
                // The order counts: the loose test for "null" comes last, because the more
                // specific messages may quote names that contain that word. From "including:
                // 'email', 'code'" only the first name, email, is reported; a missing-field
                // message in another form gets the general wording.
                var what = json.Message.Contains("could not be mapped", StringComparison.Ordinal) ? "an unknown field"
                    : missing.Success ? $"the required field '{missing.Groups[1].Value}' is missing"
                    : json.Message.Contains("missing required", StringComparison.OrdinalIgnoreCase) ? "a required field is missing"
                    : json.Message.Contains("null", StringComparison.OrdinalIgnoreCase) ? "a field is null"
                    : "a value of the wrong type or malformed JSON";
                return $"The request body is not valid for this operation: {what}{where}.";
            }
        }
        if (e.Message.Contains("was not provided", StringComparison.Ordinal) || e.Message.Contains("body", StringComparison.OrdinalIgnoreCase))
            return "The request body is missing or not valid JSON for this operation.";
        return "The request is not valid: " + e.Message;
    }
}

/// <summary>Gives bare error statuses (unknown path, wrong method) the problem shape too.</summary>
internal static class StatusCodeProblems
{
    public static Task WriteAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        // The status stays as it was set. Those without an arm of their own differ only in the
        // error code: 503 gets InternalError, 409 gets InvalidRequest.
        var problem = http.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => new ApiProblem(404, ErrorCodes.NotFound, "There is no such path in this API."),
            StatusCodes.Status405MethodNotAllowed => new ApiProblem(405, ErrorCodes.InvalidRequest, "This path does not take this HTTP method."),
            StatusCodes.Status401Unauthorized => ApiProblem.NotAuthenticated(),
            StatusCodes.Status413PayloadTooLarge => new ApiProblem(413, ErrorCodes.RequestTooLarge, "The request body is too large."),
            StatusCodes.Status415UnsupportedMediaType => new ApiProblem(415, ErrorCodes.UnsupportedMediaType,
                "The request body must be JSON (Content-Type: application/json)."),
            StatusCodes.Status403Forbidden => ApiProblem.NotAllowed(),
            var status => new ApiProblem(status, status >= 500 ? ErrorCodes.InternalError : ErrorCodes.InvalidRequest, "The request failed."),
        };
        return problem.WriteAsync(http);
    }
}
