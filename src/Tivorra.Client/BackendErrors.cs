/*
 * Classifies a failed exchange with the server as a BackendError with a code, a message and a
 * transient flag. HttpBackend.RunAsync calls FromResponseAsync when a response came back with a
 * failure status, and FromException when sending or reading threw. No state is kept, and the
 * transient flag of a response comes from its status alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tivorra.Game.Services;
using Tivorra.Protocol;

namespace Tivorra.Client;

/// <summary>Turns failed HTTP exchanges into <see cref="BackendError"/>s: no connection, time-outs, server errors
/// and rate limits are transient; refusals of the request itself are not.</summary>
public static class BackendErrors
{
    public const string Timeout = "Timeout";
    public const string BadAnswer = "BadAnswer";

    public static bool IsTransient(HttpStatusCode status) =>
        (int)status >= 500 || status is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;

    public static async Task<BackendError> FromResponseAsync(HttpResponseMessage response)
    {
        ProblemResponse? problem = null;
        // A body that is not a readable problem document leaves problem null, so code and message
        // fall back to the status: a 404 with an HTML page gives ErrorCodes.NotFound and "The
        // server answered 404 Not Found."
        try { problem = await response.Content.ReadFromJsonAsync<ProblemResponse>(ProtocolJson.Client); }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or InvalidOperationException) { }
        var status = (int)response.StatusCode;
        var code = string.IsNullOrEmpty(problem?.Code) ? DefaultCode(response.StatusCode) : problem.Code;
        var message = problem?.Detail ?? problem?.Title ?? $"The server answered {status} {response.ReasonPhrase}.";
        return new BackendError(code, message, IsTransient(response.StatusCode));
    }

    /// <summary>
    /// The order of the arms matters: closing also cancels the request's linked time-out token, so
    /// it has to be tested before timedOut, or a shutdown would read as a time-out.
    /// </summary>
    public static BackendError FromException(Exception e, bool closing, bool timedOut) => e switch
    {
        _ when closing => BackendError.Connection("The request was abandoned: the client is closing."),
        OperationCanceledException when timedOut => new BackendError(Timeout, "The server did not answer in time.", true),
        HttpRequestException h => BackendError.Connection("Cannot reach the server: " + h.Message),
        JsonException or NotSupportedException => new BackendError(BadAnswer, "The server's answer could not be read.", true),
        _ => BackendError.Connection("The request failed: " + e.Message),
    };

    /// <summary>
    /// Used only when the body names no code: 400 and 409 both end as InvalidRequest, 502 as
    /// ServiceUnavailable.
    /// </summary>
    private static string DefaultCode(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => ErrorCodes.NotAuthenticated,
        HttpStatusCode.Forbidden => ErrorCodes.NotAllowed,
        HttpStatusCode.NotFound => ErrorCodes.NotFound,
        HttpStatusCode.RequestEntityTooLarge => ErrorCodes.RequestTooLarge,
        HttpStatusCode.TooManyRequests => ErrorCodes.TooManyRequests,
        _ when (int)status >= 500 => ErrorCodes.ServiceUnavailable,
        _ => ErrorCodes.InvalidRequest,
    };
}
