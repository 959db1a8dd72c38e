/*
 * Assembles one screen for two uses: playing back a stored match, or following a running one when
 * GameManager.watchRoom is set. Build lays out the board, seats and cards with placeholder texts,
 * then starts Load or Watch. Both turn an incoming record into a RecordedMatch, hand it to the
 * ReplayViewer and then call Shown to fill the texts. The buttons act on the viewer alone, and
 * ReplayControlsLook reads its state back every frame. SpectatorFeedLink ties the live feed to the
 * viewer object's lifetime. Replay and Watch must set the GameManager fields before loading the
 * scene, because Build reads them.
 */
using System.Globalization;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// Builds "ReplayScene": the match screen's board and seat panels, a card at the right with the replay's controls
/// (play and pause, a turn back and forth, ×1 ×2 ×4, a turn to jump to, leave), a card at the left with the table,
/// the date and what the checks of the record found, and a warning band over the board when the record does not
/// agree with the rules or its dice. The record named by <see cref="GameManager.replayMatchId"/> is loaded from the server.
/// </summary>
public static class ReplaySceneBuilder
{
    public const string LoadingText = "Loading the match…";
    public const string NotFoundText = "This match could not be loaded";
    public const string AgreesText = "Every move checks with the rules";
    public const string LeaveText = "Leave";
    public const string WatchingText = "Watching";
    public const string WatchingBannerName = "WatchingBanner";
    public const string WatchingNote = "You see the match a few turns late, so that watching cannot help a player.";
    public const string CannotWatchText = "This match cannot be watched";
    public const string DiceLaterText = "Dice checked at the end";
    /// <summary>
    /// With a card 248 wide and 286 high, the controls span x 1012 to 1260 and y 217 to 503.
    /// </summary>
    public static readonly Vec2 ControlsCentre = new(1136, 360);
    public static readonly Vec2 InfoCentre = new(144, 331);
    /// <summary>
    /// Both cards must keep the same width: the texts on the info card are placed and sized from
    /// CardSize.X, not InfoSize.X.
    /// </summary>
    private static readonly Vec2 CardSize = new(248, 286), InfoSize = new(248, 218);

    public static void Build(ScreenObject scene)
    {
        var world = scene.World;
        var gm = GameManager.For(world);
        // Read once here and used for the whole build; when it is set, replayMatchId is ignored.
        string? watched = gm.watchRoom;
        // Runs before Load or Watch asks the world for its service.
        StandInServices.RegisterMissing(world);
        Backdrop.Create(scene);

        // Kept in a variable because the roll time and the pawn pictures tinted below are taken
        // from this same skin.
        var skin = new WindowBoardSkin { BoardSize = GameSceneBuilder.BoardSize };
        var board = BoardBuilder.Build(scene, new BoardOptions
        {
            BoardSize = GameSceneBuilder.BoardSize,
            Center = GameSceneBuilder.BoardCentre,
            Skin = skin,
            RollAnimationSeconds = skin.RollSeconds,
            LocalPlayerAtSeat0 = false,
        });
        var viewerObject = scene.CreateChild(ReplayViewer.ObjectName, Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        // The board and the four seat panels all get this one object as their GUI, the same one
        // that carries the ReplayViewer.
        board.Controller.GameGui = viewerObject;
        var viewer = viewerObject.AddComponent<ReplayViewer>();
        viewer.Board = board.Controller;
        for (int s = 0; s < 4; s++)
        {
            var panel = SeatPanelBuilder.Build(viewerObject, s, GameSceneBuilder.SeatCentres[s], viewerObject);
            // Only seat 0's panel is built with a "YOU" tag; it is hidden since no seat here
            // belongs to the person looking on. The null checks cover the other three seats.
            panel.Root.Child("MainObject")?.Child("YouTag")?.SetActive(false);
            var dice = board.Dice[s];
            // The dice moves into the panel first, so that the position set next counts from the
            // holder and centres it there.
            dice.SetParent(panel.DiceHolder);
            dice.Position = panel.DiceHolder.Size * 0.5f;
            // Scales the dice to DiceSide whatever width the board gave it; the floor of 1 keeps a
            // zero width from dividing by zero.
            float scale = GameSceneBuilder.DiceSide / Math.Max(1, dice.Size.X);
            dice.Scale = new Vec2(scale, scale);
            var colour = MatchSeating.SeatColour(s, 0);
            // SeatAccent copies this tint to the panel's border and glow each frame, so plate,
            // frame and pawns share one colour.
            panel.DiceBackground.Tint = colour;
            foreach (var o in skin.PawnPictures[s].Concat(skin.JointPictures[s]))
                if (o.GetComponent<Image>() is { } image) image.Tint = colour;
            viewer.SeatDice[s] = dice;
            viewer.SeatPawns[s] = board.Pawns[s];
            viewer.SeatLocks[s] = board.HomeLocks[s];
            viewer.SeatPanels[s] = panel.Avatar;
        }

        var info = Card(viewerObject, "ReplayInfo", InfoCentre, InfoSize);
        var title = UiKit.Text(info, "Title", "Replay", new Vec2(CardSize.X / 2, 26), new Vec2(CardSize.X - 28, 32), Theme.BodySize + 4, Theme.Gold, bold: true);
        // Shows the loading text until Shown replaces it with the match's details or a failure
        // writes its reason here.
        var table = UiKit.Text(info, "Table", LoadingText, new Vec2(CardSize.X / 2, 64), new Vec2(CardSize.X - 28, 44), Theme.CaptionSize, Theme.Text, bold: true);
        table.Wrap = true;
        var date = UiKit.Text(info, "Date", "", new Vec2(CardSize.X / 2, 98), new Vec2(CardSize.X - 28, 26), Theme.CaptionSize, Theme.TextDim);
        var diceLine = UiKit.Text(info, "Dice", "", new Vec2(CardSize.X / 2, 132), new Vec2(CardSize.X - 28, 28), Theme.BodySize, Palette.Success, bold: true);
        var rules = UiKit.Text(info, "Rules", "", new Vec2(CardSize.X / 2, 180), new Vec2(CardSize.X - 28, 60), Theme.CaptionSize, Theme.TextDim);
        rules.Wrap = true;

        if (watched is not null)
        {
            var banner = UiKit.Panel(viewerObject, WatchingBannerName, new Vec2(GameSceneBuilder.BoardCentre.X, 24), new Vec2(300, 40), Palette.Gold.WithAlpha((byte)240), 20);
            banner.BorderColor = Color.White.WithAlpha(0.7f); banner.BorderWidth = 2;
            banner.ShadowSize = 10; banner.ShadowOffset = new Vec2(0, 4); banner.ShadowColor = Palette.Shadow;
            UiKit.Text(banner.GameObject, "Text", WatchingText, new Vec2(150, 20), new Vec2(280, 32), Theme.BodySize + 2, Palette.Ink, bold: true);
        }
        // The banner covers y 4 to 44. A warning centred at 60 starts at 32 and would overlap it,
        // so while watching it sits at 84 and starts at 56.
        var warning = UiKit.Panel(viewerObject, "ReplayWarning", new Vec2(GameSceneBuilder.BoardCentre.X, watched is null ? 60 : 84), new Vec2(620, 56), Palette.Danger.WithAlpha((byte)235), 16);
        warning.BorderColor = Color.White.WithAlpha(0.6f); warning.BorderWidth = 2;
        var warningText = UiKit.Text(warning.GameObject, "Text", "", new Vec2(310, 28), new Vec2(596, 50), Theme.CaptionSize, Color.White, bold: true);
        warningText.Wrap = true;
        warning.GameObject.SetActive(false);

        var controls = Card(viewerObject, "ReplayControls", ControlsCentre, CardSize);
        float inner = CardSize.X - 28;
        var turn = UiKit.Text(controls, "Turn", "", new Vec2(CardSize.X / 2, 24), new Vec2(inner, 30), Theme.BodySize, Theme.Text, bold: true);
        // The zero pivot places the bar and its fill by their top left corner, so the fill grows
        // to the right as ReplayControlsLook widens it from 0.
        var bar = UiKit.Panel(controls, "Progress", new Vec2(14, 42), new Vec2(inner, 10), new Color(255, 255, 255, 30), 5, pivot: Vec2.Zero);
        var fill = UiKit.Panel(bar.GameObject, "Fill", Vec2.Zero, new Vec2(0, 10), Palette.Gold, 5, pivot: Vec2.Zero);
        // A spectator gets no play button and an empty speed array, which ReplayControlsLook then
        // leaves alone.
        var (play, speeds) = watched is null ? ReplayButtons(world, controls, viewer, inner) : WatchButtons(world, controls, inner);

        var look = viewerObject.AddComponent<ReplayControlsLook>();
        look.Viewer = viewer;
        look.Turn = turn;
        look.Fill = fill.GameObject;
        look.BarWidth = bar.GameObject.Size.X;
        look.Play = play?.Label;
        look.Speeds = speeds;

        // Runs once for a replay but on every update while watching, so each text and the
        // warning's visibility is set afresh, and a warning that no longer applies disappears.
        void Shown(RecordedMatch m)
        {
            title.Text = m.Running ? WatchingText : m.Abandoned ? "Replay · abandoned" : "Replay";
            // Keeps the first letter of the mode's name and lowers the rest. The name must not be
            // empty, or taking its first letter throws.
            table.Text = MatchHudBuilder.ModeName(m.Mode)[..1] + MatchHudBuilder.ModeName(m.Mode)[1..].ToLowerInvariant()
                + " · " + m.Players.ToString(CultureInfo.InvariantCulture) + " players · Stake " + StaticStrings.CoinsLabel(m.Stake);
            date.Text = m.Record.EndedAt.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
            (diceLine.Text, diceLine.Color) = m.Dice is null ? (DiceLaterText, Theme.TextDim)
                : m.Dice.Verified ? (RecordedMatch.DiceVerifiedText, Palette.Success) : (RecordedMatch.DiceFailedText, Palette.Danger);
            // Agreement is tested first, so the bots' message appears only for an incomplete
            // record that does not agree; both other messages are drawn in red.
            rules.Text = m.Replay.Agrees ? AgreesText : m.Replay.Incomplete ? "The bots' moves are not in this record" : "The record does not agree with the rules";
            rules.Color = m.Replay.Agrees ? Theme.TextDim : Palette.Danger;
            warningText.Text = m.Warning ?? "";
            warning.GameObject.SetActive(m.Warning is not null);
        }
        if (watched is not null) Watch(world, watched, viewer, Shown, why => table.Text = why);
        else Load(world, gm.replayMatchId, viewer, Shown, why => table.Text = why);
    }


    private static (UiButton? Play, UiButton[] Speeds) ReplayButtons(World world, ScreenObject controls, ReplayViewer viewer, float inner)
    {
        // With inner at 220, two buttons in a row are 106 wide and three are 68, with gaps of 8.
        // The speed buttons then span 14 to 82, 90 to 158 and 166 to 234.
        float w2 = (inner - 8) / 2, w3 = (inner - 16) / 3;
        var play = UiKit.Button(controls, "PlayPause", "Play", new Vec2(CardSize.X / 2, 84), new Vec2(inner, 44), ButtonStyle.Primary, fontSize: 20).OnClick(viewer.PlayPause);
        UiKit.Button(controls, "StepBack", "Back", new Vec2(14 + w2 / 2, 134), new Vec2(w2, 42), ButtonStyle.Secondary, fontSize: 18).OnClick(viewer.StepBack);
        UiKit.Button(controls, "StepForward", "Next", new Vec2(CardSize.X - 14 - w2 / 2, 134), new Vec2(w2, 42), ButtonStyle.Secondary, fontSize: 18).OnClick(viewer.StepForward);
        // Same order as ReplayViewer.Speeds: ReplayControlsLook matches button and speed by index.
        var speeds = new UiButton[ReplayViewer.Speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            // A copy for each pass, so every click handler keeps its own speed; capturing i would
            // give them all its final value.
            int speed = ReplayViewer.Speeds[i];
            speeds[i] = UiKit.Button(controls, "Speed" + speed.ToString(CultureInfo.InvariantCulture), "×" + speed.ToString(CultureInfo.InvariantCulture),
                new Vec2(14 + w3 / 2 + i * (w3 + 8), 182), new Vec2(w3, 40), ButtonStyle.Secondary, fontSize: 18).OnClick(() => viewer.SetSpeed(speed));
        }
        var jump = UiKit.Input(controls, "JumpTurn", "Turn", new Vec2(14 + w2 / 2, 230), new Vec2(w2, 40), maxLength: 5);
        UiKit.Button(controls, "Jump", "Go to turn", new Vec2(CardSize.X - 14 - w2 / 2, 230), new Vec2(w2, 40), ButtonStyle.Secondary, fontSize: 16).OnClick(() =>
        {
            // Accepts digits only, so empty text, signs and spaces do nothing. Turns are shown
            // from 1 but counted from 0: typing 5 jumps to 4.
            if (int.TryParse(jump.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) viewer.JumpTo(n - 1);
        });
        UiKit.Button(controls, "Leave", LeaveText, new Vec2(CardSize.X / 2, 268), new Vec2(inner, 28), ButtonStyle.Link, fontSize: 18).OnClick(() => Leave(world));
        return (play, speeds);

    }

    /// <summary>A spectator cannot steer the match: its card shows how far the match is and the way out.</summary>
    private static (UiButton? Play, UiButton[] Speeds) WatchButtons(World world, ScreenObject controls, float inner)
    {
        UiKit.Text(controls, "Delay", WatchingNote, new Vec2(CardSize.X / 2, 110), new Vec2(inner, 70), Theme.CaptionSize, Theme.TextDim).Wrap = true;
        UiKit.Button(controls, "Leave", LeaveText, new Vec2(CardSize.X / 2, 230), new Vec2(inner, 52), ButtonStyle.Primary, "close").OnClick(() => Leave(world));
        return (null, []);
    }

    private static ScreenObject Card(ScreenObject parent, string name, Vec2 centre, Vec2 size)
    {
        var card = UiKit.Panel(parent, name, centre, size, Palette.PanelLight.WithAlpha((byte)230), 22, Palette.Panel.WithAlpha((byte)240));
        card.BorderColor = Palette.PanelBorder; card.BorderWidth = 2;
        card.ShadowSize = 16; card.ShadowOffset = new Vec2(0, 6); card.ShadowColor = Palette.Shadow;
        return card.GameObject;
    }

    private static void Load(World world, string? matchId, ReplayViewer viewer, Action<RecordedMatch> shown, Action<string> failed)
    {
        // Without an id or a history service the failure is reported at once, before Build
        // returns; otherwise the answer comes through the callbacks.
        if (matchId is null || world.TryGet<IMatchHistory>() is not { } history)
        {
            failed(NotFoundText);
            return;
        }
        history.GetMatch(matchId, record =>
        {
            // The answer may come after the player has left, when the viewer and the labels are
            // gone.
            if (viewer.GameObject.Destroyed) return;
            if (RecordedMatch.From(record) is not { } match)
            {
                failed(NotFoundText);
                return;
            }
            viewer.Show(match, play: true);
            shown(match);
        }, error =>
        {
            // The log keeps the server's reason, while the player sees only the general text.
            Debug.Log("Replay of " + matchId + ": " + error.ErrorMessage);
            if (!viewer.GameObject.Destroyed) failed(NotFoundText);
        });
    }

    /// <summary>Watches the room's match: the first update sets the board to where the match stands (as late as the
    /// spectator may see it), every later one plays on from there.</summary>
    private static void Watch(World world, string room, ReplayViewer viewer, Action<RecordedMatch> shown, Action<string> failed)
    {
        if (world.TryGet<IMatchWatching>() is not { } watching)
        {
            failed(CannotWatchText);
            return;
        }
        // Linked before WatchRoom is called, so that an update or refusal raised straight away
        // still finds its handler.
        viewer.GameObject.AddComponent<SpectatorFeedLink>().Link(watching, record =>
        {
            // An update that gives no match is dropped, and the board keeps the last one shown.
            if (RecordedMatch.From(record) is not { } match) return;
            // Must be read before Show hands the viewer a match, or the first update could not be
            // told from later ones.
            bool first = viewer.Match is null;
            viewer.Show(match, play: true);
            // The count is one past the last turn's index, so this skips the moves already made
            // instead of playing them from the start.
            if (first) viewer.JumpTo(match.Replay.TurnCount);
            shown(match);
        }, error =>
        {
            Debug.Log("Watching " + room + " refused: " + error.Message);
            failed(CannotWatchText);
        });
        watching.WatchRoom(room);
    }

    /// <summary>Opens the replay of a recorded match.</summary>
    public static void Replay(World world, string matchId)
    {
        var gm = GameManager.For(world);
        // Build prefers a room over a match id, so one left set would open the spectator view
        // instead.
        gm.watchRoom = null;
        gm.replayMatchId = matchId;
        world.Scenes.LoadScene(GameScenes.ReplayScene);
    }

    /// <summary>Opens a running match, watched as a spectator.</summary>
    public static void Watch(World world, string room)
    {
        GameManager.For(world).watchRoom = room;
        world.Scenes.LoadScene(GameScenes.ReplayScene);
    }

    /// <summary>Back to the menu for a signed-in player, to the start screen otherwise.</summary>
    private static void Leave(World world)
    {
        GameManager.For(world).watchRoom = null;
        // With no backend registered the player counts as not signed in. The menu also has to be a
        // registered scene, or the start screen opens.
        bool signedIn = world.TryGet<IBackend>()?.PlayerId is not null;
        world.Scenes.LoadScene(signedIn && world.Scenes.IsRegistered(GameScenes.MenuScene) ? GameScenes.MenuScene : GameScenes.LoginSplash);
    }
}

/// <summary>Keeps the replay's controls in step with the viewer: the turn shown, the progress, play or pause, the speed chosen.</summary>
public sealed class ReplayControlsLook : Behaviour
{
    public ReplayViewer? Viewer;
    public Label? Turn;
    public Label? Play;
    public ScreenObject? Fill;
    public float BarWidth;
    public UiButton[] Speeds = [];

    public override void Update()
    {
        if (Viewer is not { } v) return;
        int count = v.TurnCount;
        // A running match shows no total, and its turn is held to the last one known: at turn 12
        // of 12 it reads "Turn 12", and with no turns yet "Turn 1".
        if (Turn is not null)
            Turn.Text = v.Match is null ? "Turn –"
                : v.Match.Running ? $"Turn {(Math.Min(v.Turn, Math.Max(0, count - 1)) + 1).ToString(CultureInfo.InvariantCulture)}"
                : v.AtEnd ? $"End · {count} turns" : $"Turn {(v.Turn + 1).ToString(CultureInfo.InvariantCulture)} / {count.ToString(CultureInfo.InvariantCulture)}";
        // Turn 5 of 20 on a bar 220 wide gives 55. No turns gives an empty bar without dividing by
        // zero, and the end always fills it.
        if (Fill is not null) Fill.Size = new Vec2(count == 0 ? 0 : BarWidth * Math.Min(1f, (v.AtEnd ? count : v.Turn) / (float)count), Fill.Size.Y);
        // At the end the button reads "Play" even if the viewer still counts as playing.
        if (Play is not null) Play.Text = v.Playing && !v.AtEnd ? "Pause" : "Play";
        for (int i = 0; i < Speeds.Length; i++)
            if (Speeds[i].Face is { } face)
            {
                bool chosen = ReplayViewer.Speeds[i] == v.Speed;
                face.BorderColor = chosen ? Palette.Gold : Color.Clear;
                face.BorderWidth = chosen ? 3 : 0;
            }
    }
}

/// <summary>The replay scene's link to the spectator feed while it watches a match: it passes the updates on and stops
/// watching when the scene goes.</summary>
public sealed class SpectatorFeedLink : Behaviour
{
    private IMatchWatching? _watching;
    private Action<MatchReplayRecord>? _updated;
    private Action<RoomError>? _refused;

    /// <summary>
    /// Call it once per component: a second call would add the handlers again, and OnDestroy takes
    /// each off only once.
    /// </summary>
    public void Link(IMatchWatching watching, Action<MatchReplayRecord> updated, Action<RoomError> refused)
    {
        _watching = watching;
        _updated = updated;
        _refused = refused;
        watching.MatchWatched += OnUpdate;
        watching.WatchRefused += OnRefused;
    }

    /// <summary>
    /// Guards against an event that arrives when the object is destroyed but its handlers are not
    /// yet removed.
    /// </summary>
    private void OnUpdate(MatchReplayRecord record) { if (!GameObject.Destroyed) _updated?.Invoke(record); }
    private void OnRefused(RoomError error) { if (!GameObject.Destroyed) _refused?.Invoke(error); }

    protected override void OnDestroy()
    {
        if (_watching is { } w)
        {
            // The handlers come off before StopWatching, so nothing it raises can reach a scene
            // being torn down. The service is reached through the world and would otherwise keep
            // calling this object.
            w.MatchWatched -= OnUpdate;
            w.WatchRefused -= OnRefused;
            w.StopWatching();
        }
        _watching = null;
        base.OnDestroy();
    }
}
