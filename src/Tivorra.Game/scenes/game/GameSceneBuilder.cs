using Tivorra.Game.Online;
using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Game.Match;
using Tivorra.Game.Services;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// Builds "GameScene": the board centred and as tall as the screen allows, the four seats' avatar panels with
/// ring clocks and dice at the board's corners next to their yards, the prizes and the table at the sides, and
/// the end-of-match window. It only creates and wires objects; the match screen's controller does the rest.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Side of the board's grid of squares; its framed picture is a little larger.</summary>
    public const float BoardSize = 648;
    public static readonly Vec2 BoardCentre = new(640, 360);
    /// <summary>The dice's side on its plate.</summary>
    public const float DiceSide = 72;

    /// <summary>Seat panel centres: 0 bottom-left (the local player), then clockwise.</summary>
    public static readonly Vec2[] SeatCentres = { new(144, 600 - SeatPanelBuilder.ChatRowHeight / 2), new(144, 120), new(1136, 120), new(1136, 600) };
    /// <summary>The prize card's centre: between the top-left seat and the local seat's taller panel.</summary>
    public static readonly Vec2 PrizeCentre = new(144, 336);

    public static void Build(ScreenObject scene)
    {
        var world = scene.World;
        var gm = GameManager.For(world);
        StandInServices.RegisterMissing(world);
        Backdrop.Create(scene);

        var skin = new WindowBoardSkin { BoardSize = BoardSize };
        var board = BoardBuilder.Build(scene, new BoardOptions
        {
            BoardSize = BoardSize,
            Center = BoardCentre,
            Skin = skin,
            RollAnimationSeconds = skin.RollSeconds,
        });

        var guiObject = scene.CreateChild(GameGUIController.ObjectName, Vec2.Zero, Screen.DesignSize, Vec2.Zero);
        board.Controller.GameGui = guiObject;
        var gui = guiObject.AddComponent<GameGUIController>();
        gui.ludoBoard = board.Picture;
        gui.ScreenShotController = guiObject;
        gui.WinSound = Sound(guiObject, SoundLibrary.Win, 0.9f);
        gui.myTurnSource = Sound(guiObject, SoundLibrary.MyTurn, 0.8f);
        gui.oppoTurnSource = Sound(guiObject, SoundLibrary.Click, 0.3f);

        for (int s = 0; s < 4; s++)
        {
            var panel = SeatPanelBuilder.Build(guiObject, s, SeatCentres[s], guiObject);
            var dice = board.Dice[s];
            dice.SetParent(panel.DiceHolder);
            dice.Position = panel.DiceHolder.Size * 0.5f;
            float scale = DiceSide / Math.Max(1, dice.Size.X);
            dice.Scale = new Vec2(scale, scale);

            gui.Players[s] = panel.Root;
            gui.PlayersTimers[s] = panel.Clock;
            gui.PlayersAvatarsButton[s] = panel.AvatarButton;
            gui.PlayersDices[s] = dice;
            gui.PlayersPawns[s] = new MultiDimensionalGameObject(board.Pawns[s]);
            gui.HomeLockObjects[s] = board.HomeLocks[s];
            gui.diceBackgrounds[s] = panel.DiceBackground;
            gui.playersPawnsColors[s] = new MultiDimensionalGameObject(skin.PawnPictures[s].ToArray());
            gui.playersPawnsMultiple[s] = new MultiDimensionalGameObject(skin.JointPictures[s].ToArray());
        }

        var speed = guiObject.AddComponent<AnimationSpeedApplier>();
        speed.Own = Enumerable.Range(0, 4).Select(i => board.Pawn(0, i)).ToArray();
        speed.Others = Enumerable.Range(1, 3).SelectMany(s => Enumerable.Range(0, 4).Select(i => board.Pawn(s, i))).ToArray();

        TurnHintLine(guiObject, board, gui);
        TurnAnnouncement.Build(guiObject, BoardCentre, gui);

        MatchHudBuilder.BuildPrizes(guiObject, PrizeCentre, gui);
        MatchHudBuilder.BuildTable(scene, guiObject, new Vec2(1136, 360), gui, gm);
        var layout = guiObject.AddComponent<MatchLayout>();
        layout.Board = board.Controller;
        layout.BoardPicture = board.Picture;
        layout.TurnHint = guiObject.Child("TurnHint");
        for (int s = 0; s < 4; s++) layout.Seats[s] = gui.Players[s];
        layout.PrizeCard = guiObject.Child("PrizeCard");
        layout.TableCard = guiObject.Child("TableCard");

        string subtitle = MatchHudBuilder.ModeName(gm.mode)[..1] + MatchHudBuilder.ModeName(gm.mode)[1..].ToLowerInvariant()
            + " · " + MatchSeating.SeatedPlayers(gm) + " players · "
            + MatchHudBuilder.StakeText(gm);
        bool facebook = world.Prefs.GetString(StartScriptController.LoggedTypeKey, "") == "Facebook";
        Economy.ChatWindowMatchHook.Attach(scene, gui, gui.Players[0]!.Child("MainObject")!);
        GameOverWindowBuilder.Build(scene, gui, subtitle, facebook);
        guiObject.AddComponent<MatchPresence>();
        var diceCheck = DiceCheck.For(world);
        diceCheck.Begin(world.TryGet<IRoomService>()?.CurrentRoom, joinedLate: gm.rejoinedMatch is not null);
        gui.MatchOver += _ => diceCheck.MatchOver();
        Tivorra.Game.Scenes.Social.InvitationDialogs.BuildFriendRequest(scene, gui);
        Tivorra.Game.Scenes.Social.PlayerInfoWindow.BuildForMatch(scene, gui);

        // Drawing the pictures of a first match leaves large scratch buffers behind: give them back to the
        // system while the scene loads rather than keep them for the whole match. The chat window's emoji are
        // among them (drawn on first use, when no menu has shown them yet).
        if (StaticGameVariablesController.Find(world) is not { emoji.Length: > 0 }) _ = ArtLibrary.Emoji;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // The hint sits on the frame's lower band, under the local player's arm of the board.
    private static void TurnHintLine(ScreenObject guiObject, BuiltBoard board, GameGUIController gui)
    {
        var size = new Vec2(600, 28);
        var pill = UiKit.Panel(guiObject, "TurnHint", new Vec2(BoardCentre.X, BoardCentre.Y + BoardSize / 2 + 14), size, new Color(20, 8, 30, 215), size.Y / 2);
        pill.BorderColor = Palette.Gold.WithAlpha(0.55f); pill.BorderWidth = 1.5f;
        var text = UiKit.Text(pill.GameObject, "Text", "", size * 0.5f, size - new Vec2(24, 4), 18, Palette.Text, bold: true);
        var hint = guiObject.AddComponent<TurnHint>();
        hint.SeatDice = Enumerable.Range(0, 4).Select(s => board.Dice[s].GetComponent<GameDiceController>()).ToArray();
        hint.SeatPawns = Enumerable.Range(0, 4).Select(s => Enumerable.Range(0, 4).Select(i => board.Pawn(s, i)).ToArray()).ToArray();
        hint.Gui = gui;
        hint.Board = board.Controller;
        hint.Text = text;
        hint.Pill = pill.GameObject;
        pill.GameObject.SetActive(false);
    }

    private static AudioSource Sound(ScreenObject o, Sound clip, float volume)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }
}
