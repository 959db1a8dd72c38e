/*
 * Sends hand-built HTTP requests, which skip whatever the game client would do to them, and checks
 * the status, the error code and the problem body of the answers. InitializeAsync starts a server
 * with a small body limit, signs in a guest and stores Seq as 5000; the tests then use the id and
 * token of that guest. After a malformed write, Read fetches the data again to show that this one
 * value is all there is and has not changed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Tivorra.Protocol;
using Tivorra.Server.Tests.Support;

namespace Tivorra.Server.Tests;

/// <summary>Requests a game client would never send get a clear problem answer and change nothing.</summary>
public sealed class RequestShapeTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _id = "";
    private string _token = "";

    public async Task InitializeAsync()
    {
        // A limit of 4096 bytes lets the oversize case pass it with a text of only 5000
        // characters.
        _server = await TestServer.StartAsync(s => s with { MaxRequestBodyBytes = 4096 });
        var client = _server.NewClient();
        _id = (await client.Guest()).Ok().PlayFabId;
        // The token exists only after the sign-in on the line before. It is kept because the tests
        // send their requests without the client.
        _token = client.SessionToken!;
        (await client.Write(("Seq", "5000"))).Ok();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A row holds a label, the media type, the body and the expected status and code. A body that
    /// cannot be read into the expected shape gives InvalidRequest. One that has the right shape
    /// but a value that is not allowed, such as a null entry or the permission "Everyone", gives
    /// InvalidParams. In the raw strings the backslash stays as written, so the lone surrogate
    /// reaches the server as a JSON escape.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> Cases => new()
    {
        { "unknown field", "application/json", """{"data":{"Seq":"1"},"admin":true}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "wrong type", "application/json", """{"data":{"Seq":1}}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "data is a list", "application/json", """{"data":["Seq","1"]}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "missing field", "application/json", """{"permission":"Public"}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "null data", "application/json", """{"data":null}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "null value", "application/json", """{"data":{"Seq":null}}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "bad permission", "application/json", """{"data":{"Seq":"1"},"permission":"Everyone"}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidParams },
        { "lone surrogate", "application/json", """{"data":{"Chats":"\ud800"}}""", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "not json", "application/json", "Seq=1", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "empty body", "application/json", "", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "form body", "application/x-www-form-urlencoded", "Seq=1", HttpStatusCode.UnsupportedMediaType, ErrorCodes.UnsupportedMediaType },
        { "oversize body", "application/json", "{\"data\":{\"Chats\":\"" + new string('x', 5000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, ErrorCodes.RequestTooLarge },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task A_malformed_write_gets_a_problem_answer_and_changes_nothing(string what, string mediaType, string body,
        HttpStatusCode status, string code)
    {
        // The request carries a valid token, so a refusal can only be about the body or its media
        // type, not about a missing sign-in.
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.UserData(_id))
        {
            Content = new StringContent(body, Encoding.UTF8, mediaType),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        var response = await _server.Http.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = (await response.Content.ReadFromJsonAsync<ProblemResponse>())!;
        // The status is repeated inside the body and must agree with the one of the response.
        Assert.Equal((code, (int)status), (problem.Code, problem.Status));
        // The label is passed as the failure message, so a failing row can be told from the
        // others.
        Assert.False(string.IsNullOrWhiteSpace(problem.Detail), what);
        Assert.DoesNotContain("Tivorra.", problem.Detail); // no type names of the server's insides

        var data = await Read();
        // The keys are checked as well as the value: a write that was refused but partly stored
        // could have added Chats without touching Seq.
        Assert.Equal(["Seq"], data.Keys);
        Assert.Equal("5000", data["Seq"].Value);
    }

    [Theory]
    [InlineData("GET", "/v1/nothing-here", HttpStatusCode.NotFound, ErrorCodes.NotFound)]
    [InlineData("DELETE", ApiRoutes.LoginWithCustomId, HttpStatusCode.MethodNotAllowed, ErrorCodes.InvalidRequest)]
    [InlineData("GET", "/v1/leaderboards/coinsLeaderboard?max=abc", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest)]
    public async Task Unknown_paths_methods_and_bad_query_values_get_problem_answers(string method, string path, HttpStatusCode status, string code)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // With the token sent, the answer concerns the path, the method or the query value. A
        // wrong method gives status 405 but shares the code InvalidRequest with a bad query value.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        var response = await _server.Http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, (await response.Content.ReadFromJsonAsync<ProblemResponse>())!.Code);
    }

    [Fact]
    public async Task Health_answers_when_the_store_answers()
    {
        var health = await _server.Http.GetFromJsonAsync<HealthResponse>(ApiRoutes.Health);
        Assert.Equal("ok", health!.Status);
    }

    /// <summary>
    /// Reads the stored data of the guest over plain HTTP, with the same id and token as the
    /// writes, so it sees what the server kept and nothing a client might remember.
    /// </summary>
    private async Task<Dictionary<string, UserDataEntry>> Read()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.UserData(_id));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        var response = await _server.Http.SendAsync(request);
        return (await response.Content.ReadFromJsonAsync<UserDataResponse>(ProtocolJson.Client))!.Data;
    }
}
