/*
 * Checks the dice of a finished match from the command line. RunAsync fetches the match record
 * over HTTP, has FairDice recompute the rolls from the seeds in it, and prints the verdict.
 * Without a server address it first starts one in-process over the player's data folder and talks
 * to it through the same HTTP route, so both cases share one path. That embedded server lives only
 * as long as the check.
 */
using System.CommandLine;
using System.Net;
using System.Net.Http.Json;
using Tivorra.Protocol;
using Tivorra.Rules.Fairness;
using Tivorra.Server;

namespace Tivorra;

/// <summary>
/// `tivorra verify MATCH_ID [--server URL]`: reads an ended match's record from the server (by default the one this
/// player's game runs in-process, over its data folder) and recomputes every roll from the revealed seed and the
/// players' seeds. Exit 0 when every roll checks, 1 when one does not or the record cannot be read.
/// </summary>
public static class VerifyCommand
{
    public const int Verified = 0, NotVerified = 1;

    public static Command Create()
    {
        var match = new Argument<string>("MATCH_ID") { Description = "The match's id, as the game-over line or the match list gives it" };
        var server = new Option<Uri?>("--server") { Description = "The server that refereed the match (default: the game's own server)", HelpName = "URL", CustomParser = CommandLine.ServerAddress };
        var dataDir = new Option<string>("--data-dir") { Description = "The player's data folder, for the game's own server", HelpName = "DIR", DefaultValueFactory = _ => DataFolders.Default };
        var command = new Command("verify", "Check every dice roll of an ended match against its published seeds.") { match, server, dataDir };
        // MATCH_ID is required and --data-dir has a default, so neither is null here. A null
        // --server is meaningful: it selects the in-process server.
        command.SetAction(async (parse, ct) =>
            await RunAsync(parse.GetValue(match)!, parse.GetValue(server), parse.GetValue(dataDir)!, Console.Out, Console.Error, ct));
        return command;
    }

    public static async Task<int> RunAsync(string matchId, Uri? server, string dataDir, TextWriter output, TextWriter error, CancellationToken ct)
    {
        // Declared outside the try so that the finally block can stop it on every way out.
        RunningServer? embedded = null;
        try
        {
            if (server is null)
            {
                // Port 0 lets the system pick a free port, so this cannot collide with a port
                // already in use. The data folder is the "server" subfolder: --data-dir
                // /home/p/saves gives /home/p/saves/server.
                embedded = await ServerHost.StartAsync(new ServerSettings
                {
                    Urls = "http://127.0.0.1:0",
                    DataDir = Path.Combine(Path.GetFullPath(dataDir), "server"),
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                });
                // The chosen port is known only after the start, so the address is read back from
                // the running server; later messages name it too.
                server = embedded.BaseAddress;
            }
            using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
            using var answer = await http.GetAsync(ApiRoutes.Match(matchId), ct);
            // Must come before EnsureSuccessStatusCode, which would turn a 404 into an exception
            // and report an unknown id as a failed read.
            if (answer.StatusCode == HttpStatusCode.NotFound)
            {
                error.WriteLine($"{server} has no ended match with the id {matchId}.");
                return NotVerified;
            }
            answer.EnsureSuccessStatusCode();
            var record = (await answer.Content.ReadFromJsonAsync<MatchRecordResponse>(ProtocolJson.Client, ct))!;
            var check = FairDice.Verify(record.ServerSeed, record.Commitment, record.ClientSeeds, record.Rolls.Select(r => (r.N, r.Value)));
            // Rolls with a negative N are the granted sixes; numbers -1, 0 and 1 give a count of
            // 1. The count only shapes the success message and has no part in the verdict.
            int granted = record.Rolls.Count(r => r.N < 0);
            if (!check.Verified)
            {
                output.WriteLine($"Match {record.MatchId}: the dice do NOT check out: {check.Problem}");
                return NotVerified;
            }
            output.WriteLine($"Match {record.MatchId} ({record.Table}, {record.State}): {check.Rolls} rolls recomputed from the seed committed to as "
                + $"{record.Commitment} and {record.ClientSeeds.Count} player seed(s){(granted > 0 ? $", and {granted} six(es) won with the video" : "")}: dice verified.");
            return Verified;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or IOException)
        {
            // TaskCanceledException stands for both the 30-second HTTP timeout and a cancelled
            // token, so an interrupted check also returns NotVerified. Exception types outside the
            // filter pass through to the caller, after the finally block.
            error.WriteLine($"The match's record could not be read from {server}: {e.Message}");
            return NotVerified;
        }
        finally
        {
            if (embedded is not null) await embedded.StopAsync();
        }
    }
}
