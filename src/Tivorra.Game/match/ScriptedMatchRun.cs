using Tivorra.Game.Online;
using System.Collections;
using System.Text.Json.Serialization;
using Tivorra.Engine;
using Tivorra.Game.Scenes;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Match;

/// <summary>A table of a scripted run: the rule variant, the game type, the stake and, for a private room, the players to wait for.</summary>
public sealed record OnlineTable(MyGameMode Mode, MyGameType Type, int Stake, int Players = 2);

/// <summary>What a scripted online run does once signed in: a public table, a new private room, joining one by code,
/// or the player alone against the computer at a table of the server's.</summary>
public sealed record ScriptedMatchRequest
{
    public OnlineTable? Quick { get; init; }
    public OnlineTable? AgainstComputer { get; init; }
    public OnlineTable? CreatePrivate { get; init; }
    public string? JoinPrivate { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The sign-in is a guest's (otherwise the one the data folder remembers).</summary>
    public bool Guest { get; init; }
}

/// <summary>How an online match ended for the local player: the offline result's fields plus the room and the opponents,
/// and for a match whose dice the server drew, its record's id and whether every roll checked.</summary>
public sealed record OnlineMatchResult : OfflineMatchResult
{
    public OnlineMatchResult(OfflineMatchResult match, string room, IReadOnlyList<string> opponents) : base(match)
    {
        Room = room;
        Opponents = opponents;
    }

    // After the offline fields in the printed line.
    [JsonPropertyName("room"), JsonPropertyOrder(1)] public string Room { get; init; }
    [JsonPropertyName("opponents"), JsonPropertyOrder(1)] public IReadOnlyList<string> Opponents { get; init; }
    [JsonPropertyName("matchId"), JsonPropertyOrder(2), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MatchId { get; init; }
    [JsonPropertyName("diceVerified"), JsonPropertyOrder(2), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? DiceVerified { get; init; }
}

/// <summary>
/// Plays one online match from the command line: waits for the sign-in chain to reach the menu, sets the table,
/// matches (or creates or joins a private room, printing a new room's code), lets the autoplay play, and prints
/// the result as one line of JSON. A refused sign-in, a server that cannot be reached and a stake above the
/// player's coins end the run with a message and their own exit code.
/// </summary>
public sealed class ScriptedMatchRun : Behaviour
{
    public const string ObjectName = "ScriptedMatchRun";
    public const int Finished = 0, Failure = 1, CannotPay = OfflineMatch.CannotPayExitCode, SignInRefused = 4, NoServer = 5;
    /// <summary>How long a code is looked for in the lobby's list before the join gives up.</summary>
    public const float CodeLookupSeconds = 10f;

    public ScriptedMatchRequest Request = new();
    public TextWriter Output = TextWriter.Null;
    public TextWriter Error = TextWriter.Null;

    private PlayFabManager? _manager;
    private string? _refusal;

    /// <summary>Set when the run is over; the process exits with it.</summary>
    public int? ExitCode { get; private set; }
    public OnlineMatchResult? Result { get; private set; }
    /// <summary>The private room's code, once the room exists (a run that created it).</summary>
    public string? RoomCode { get; private set; }

    public static ScriptedMatchRun Start(World world, ScriptedMatchRequest request, TextWriter output, TextWriter error)
    {
        using var _ = world.Enter();
        var run = world.Scenes.PersistentRoot.CreateChild(ObjectName).AddComponent<ScriptedMatchRun>();
        run.Request = request;
        run.Output = output;
        run.Error = error;
        world.Set(run);
        if (request.Autoplay) Autoplay.Attach(world);
        return run;
    }

    public override void Start() => StartCoroutine(Run());

    private static readonly WaitForSeconds Poll = new(0.1f);

    private GameManager Gm => GameManager.For(World);

    private IEnumerator Run()
    {
        // 1. The sign-in chain, up to the menu, or straight back into a match whose seat the server held.
        double waited = 0;
        while (!InMenu())
        {
            if (Resumed()) break;
            Watch();
            if (ExitCode is not null) yield break;
            if (!Request.Guest && !World.Prefs.HasKey(PlayFabManager.LoggedTypeNewKey) && waited > 1)
            {
                End(SignInRefused, "No sign-in is remembered in this data folder; use --guest.");
                yield break;
            }
            waited += 0.1;
            yield return Poll;
        }

        // 2. The table.
        var gm = Gm;
        var manager = _manager!;
        if (Resumed()) { }
        else if (Request.Quick is { } quick)
        {
            if (!SetTable(quick)) yield break;
            manager.StartRandomGame();
        }
        else if (Request.AgainstComputer is { } alone)
        {
            if (!SetTable(alone)) yield break;
            manager.StartTableAgainstComputer();
        }
        else if (Request.CreatePrivate is { } table)
        {
            if (!SetTable(table with { Type = MyGameType.Private })) yield break;
            gm.JoinedByID = false;
            OpenMatching();
            manager.CreatePrivateRoom();
        }
        else if (Request.JoinPrivate is { } code)
        {
            gm.offlineMode = false;
            double since = World.Time.Now;
            while (true)
            {
                var answer = manager.JoinPrivateRoomByCode(code);
                if (answer == JoinByCodeResult.Joining) break;
                if (answer == JoinByCodeResult.NotEnoughCoins)
                {
                    End(CannotPay, $"{OfflinePlay.NotEnoughCoinsText} The room's stake is {gm.payoutCoins}, the player has {gm.myPlayerData.GetCoins()}.");
                    yield break;
                }
                if (World.Time.Now - since > CodeLookupSeconds)
                {
                    End(Failure, $"No private room with the code {code} is open.");
                    yield break;
                }
                Watch();
                if (ExitCode is not null) yield break;
                yield return Poll;
            }
        }
        else
        {
            End(Finished, null);
            yield break;
        }

        // 3. The room fills and the match scene loads.
        GameGUIController? gui;
        while ((gui = GameGUIController.Find(World)) is null)
        {
            Watch();
            if (ExitCode is not null) yield break;
            if (manager.LastJoinFailure is { } failure)
            {
                End(Failure, "The room could not be joined: " + failure);
                yield break;
            }
            if (Request.CreatePrivate is { } table)
            {
                if (RoomCode is null && gm.privateRoomID is { } id && manager.RoomService?.CurrentRoom?.Name == id)
                {
                    RoomCode = id;
                    Output.WriteLine(id);
                    Output.Flush();
                }
                if (RoomCode is not null && gm.currentPlayersCount >= table.Players) manager.Matching.StartGamePrivate();
            }
            yield return Poll;
        }

        // 4. The match. A player back on its seat after a drop plays on in a new match screen.
        var room = manager.RoomService?.CurrentRoom?.Name ?? "";
        while ((gui = GameGUIController.Find(World)) is not { FinishWindowActive: true })
        {
            if (Disconnected()) yield break;
            yield return Poll;
        }
        var queue = ProfileWriteQueue.For(World);
        while (queue.Pending > 0 || gui.AwaitingPrize)
        {
            if (Disconnected()) yield break;
            yield return Poll;
        }
        var me = gui.myId;
        Result = new OnlineMatchResult(
            OfflineMatch.ResultFrom(gui, gm.mode, gui.playerObjects.Count, gm.payoutCoins, gm.myPlayerData.GetCoins()),
            room, gui.playerObjects.Where(p => p.id != me).Select(p => p.id).ToArray());
        if (Request.Autoplay)
            while (!gui.Left && !gui.Destroyed) yield return Poll;
        var dice = DiceCheck.For(World);
        while (dice.Verdict == DiceVerdict.Checking) yield return Poll;
        if (dice.Verdict != DiceVerdict.NotRefereed) Result = Result with { MatchId = dice.MatchId, DiceVerified = dice.Verdict == DiceVerdict.Verified };
        Output.WriteLine(Result.ToJson());
        Output.Flush();
        End(Finished, null);
    }

    /// <summary>The player went back into the match of its held seat.</summary>
    private bool Resumed()
    {
        InMenu();
        return _manager is not null && GameGUIController.Find(World) is not null && World.Scenes.Current == GameScenes.GameScene;
    }

    private bool InMenu()
    {
        var manager = PlayFabManager.Find(World);
        if (manager is not null && !ReferenceEquals(manager, _manager))
        {
            _manager = manager;
            manager.SignInRefused += text => _refusal = text;
        }
        return manager is { isInLobby: true } && World.Scenes.Current == GameScenes.MenuScene && Gm.myPlayerData.data is not null;
    }

    /// <summary>Ends the run when the sign-in was refused or the server cannot be reached.</summary>
    private void Watch()
    {
        if (ConnectionLostController.Find(World) is { IsShowing: true, Reconnecting: false } dialog)
        {
            bool refused = _manager?.LastSignInError is { Transient: false };
            End(refused ? SignInRefused : NoServer, (refused ? "The sign-in was refused: " : "Cannot reach the Tivorra server: ") + dialog.Reason);
            return;
        }
        if (_refusal is not null && _manager?.SignedIn != true) End(SignInRefused, "The sign-in was refused: " + _refusal);
        Disconnected();
    }

    private bool Disconnected()
    {
        if (_manager is { Destroyed: true } && ExitCode is null)
        {
            End(NoServer, "The connection to the Tivorra server was lost.");
            return true;
        }
        return ExitCode is not null;
    }

    private bool SetTable(OnlineTable table)
    {
        var gm = Gm;
        gm.offlineMode = false;
        gm.type = table.Type;
        gm.mode = table.Mode;
        gm.payoutCoins = table.Stake;
        gm.requiredPlayers = table.Type == MyGameType.TwoPlayer ? 2 : 4;
        int coins = gm.myPlayerData.GetCoins();
        if (coins >= table.Stake) return true;
        End(CannotPay, $"{OfflinePlay.NotEnoughCoinsText} The stake is {table.Stake}, the player has {coins}.");
        return false;
    }

    private void OpenMatching()
    {
        Gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        if (_manager is { } m && !m.Matching.IsOpen) m.Matching.reset();
    }

    private void End(int code, string? message)
    {
        if (ExitCode is not null) return;
        if (message is not null)
        {
            Error.WriteLine(message);
            Error.Flush();
        }
        ExitCode = code;
        World.Platform.Quit();
    }
}
