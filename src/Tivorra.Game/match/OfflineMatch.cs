using Tivorra.Game.Online;
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>What a practice match is started with: the rule variant and the seats.</summary>
public sealed record OfflineMatchRequest(MyGameMode Mode, int Players, bool Autoplay = false);

/// <summary>How a match ended for the local player, as the command line reports it.</summary>
public record OfflineMatchResult(
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("stake")] int Stake,
    [property: JsonPropertyName("places")] IReadOnlyList<string> Places,
    [property: JsonPropertyName("place")] int Place,
    [property: JsonPropertyName("prize")] int Prize,
    [property: JsonPropertyName("coinsBefore")] int CoinsBefore,
    [property: JsonPropertyName("coinsAfter")] int CoinsAfter,
    [property: JsonPropertyName("turns")] int Turns)
{
    /// <summary>The result as one line of JSON, with the fields of the result's own kind.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GetType());
}

/// <summary>
/// A practice match against bots seated on this device, straight away: the player is signed in first (a guest on
/// the backend alone, without the server's rooms), the table is set and the match scene loaded, as Play offline
/// does when the server's rooms cannot be reached. No coins are played. The run reports when the match is over and
/// the profile writes are stored. The command line's table against the computer is the server's (a scripted run).
/// </summary>
public static class OfflineMatch
{
    /// <summary>The exit code of a scripted run refused because the player cannot pay the stake.</summary>
    public const int CannotPayExitCode = 3;
    /// <summary>Signs in, prepares the table and plays; the returned run tells when it is over.</summary>
    public static OfflineMatchRun Start(World world, OfflineMatchRequest request)
    {
        using var _ = world.Enter();
        // One run per world: a finished one gives way to the next.
        world.Scenes.PersistentRoot.Child(RunObjectName)?.Destroy();
        var o = world.Scenes.PersistentRoot.CreateChild(RunObjectName);
        var run = o.AddComponent<OfflineMatchRun>();
        run.Request = request;
        if (request.Autoplay) Autoplay.Attach(world);
        return run;
    }

    /// <summary>
    /// Plays a whole practice match without a window on virtual time. Writes the result as the last line of
    /// <paramref name="output"/> and returns 0; a refused start writes the refusal to <paramref name="error"/>
    /// and returns 1, as does a match that does not end within <paramref name="maxVirtualSeconds"/>.
    /// </summary>
    public static int RunHeadless(World world, OfflineMatchRequest request, TextWriter output, TextWriter error,
        HeadlessHost? host = null, double maxVirtualSeconds = 6 * 3600, Func<bool>? waitingOnServer = null)
    {
        host ??= new HeadlessHost(world, 1f / 60f);
        var run = Start(world, request);
        double start = host.VirtualSeconds;
        while (!run.Done)
        {
            if (host.VirtualSeconds - start > maxVirtualSeconds)
            {
                error.WriteLine($"The offline match did not end within {maxVirtualSeconds:0} virtual seconds.");
                return 1;
            }
            // Virtual time stands still while an answer from the server is on its way.
            if (waitingOnServer?.Invoke() == true) { Thread.Sleep(1); host.Step(0); continue; }
            host.JumpToNextStep(MaxHeadlessFrame);
        }
        // The profile writes must be stored before the process ends.
        var writesDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((GameManager.For(world).gameStartUserDataUpdateCounter > 0 || waitingOnServer?.Invoke() == true) && DateTime.UtcNow < writesDeadline)
        {
            Thread.Sleep(1);
            host.Step(0);
        }
        if (run.Refusal is { } refusal)
        {
            error.WriteLine(refusal);
            return 1;
        }
        output.WriteLine(run.Result!.ToJson());
        return 0;
    }

    /// <summary>The longest headless frame: clocks and pauses stay fine-grained when the next timed step is far.</summary>
    public const double MaxHeadlessFrame = 0.25;

    /// <summary>The result of the world's offline run once its match is over, or null.</summary>
    public static OfflineMatchResult? ResultOf(World world) => world.Scenes.PersistentRoot.Child(RunObjectName)?.GetComponent<OfflineMatchRun>()?.Result;

    private const string RunObjectName = "OfflineMatchRun";

    /// <summary>The JSON line of the world's finished offline match, or null.</summary>
    public static string? ResultJson(World world) => ResultOf(world)?.ToJson();

    /// <summary>The local player's result of the match <paramref name="gui"/> shows, once it is over.</summary>
    internal static OfflineMatchResult ResultFrom(GameGUIController gui, MyGameMode mode, int players, int stake, int coinsAfter) => new(
        mode.ToString(), players, stake,
        gui.playersFinished.Select(p => p.id).ToArray(), gui.MyPlace, gui.MyPrize, gui.CoinsBeforeStake, coinsAfter, gui.Turns);
}

/// <summary>Drives one practice match: sign-in, the table, the match, the stored result.</summary>
public sealed class OfflineMatchRun : Behaviour
{
    public OfflineMatchRequest Request = new(MyGameMode.Classic, 2);

    /// <summary>The match is over (or was refused) and every profile write is stored.</summary>
    public bool Done { get; private set; }
    /// <summary>Why the match did not start, when it did not.</summary>
    public string? Refusal { get; private set; }
    public OfflineMatchResult? Result { get; private set; }
    /// <summary>Raised once, when <see cref="Done"/> becomes true.</summary>
    public event Action<OfflineMatchRun>? Completed;

    public override void Start() => StartCoroutine(Run());

    // Timed looks rather than frame-by-frame waits, so that a headless run may jump from one timed step to the next.
    private static readonly WaitForSeconds Poll = new(0.1f);

    private IEnumerator Run()
    {
        bool signedIn = false;
        string? failure = null;
        OfflineSignIn.Run(World, () => signedIn = true, e => failure = e);
        while (!signedIn && failure is null) yield return Poll;
        if (failure is not null)
        {
            Finish(refusal: "Sign-in failed: " + failure);
            yield break;
        }

        var refusal = OfflinePlay.PreparePractice(World, Request.Mode, Request.Players);
        if (refusal is not null)
        {
            Finish(refusal);
            yield break;
        }

        GameGUIController? gui = null;
        while ((gui = GameGUIController.Find(World)) is null) yield return Poll;
        bool over = false;
        gui!.MatchOver += _ => over = true;
        while (!over) yield return Poll;
        var queue = ProfileWriteQueue.For(World);
        while (queue.Pending > 0) yield return Poll;
        Result = OfflineMatch.ResultFrom(gui, Request.Mode, Request.Players, 0, GameManager.For(World).myPlayerData.GetCoins());
        // With the autoplay the run ends when the player has left the match, as a player would.
        if (Request.Autoplay)
            while (!gui.Left && !gui.Destroyed) yield return Poll;
        Finish(null);
    }

    private void Finish(string? refusal)
    {
        Refusal = refusal;
        Done = true;
        Completed?.Invoke(this);
    }
}
