using Tivorra.Engine;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

/// <summary>How the builder lays the board out.</summary>
public sealed record BoardOptions
{
    /// <summary>Side of the square board in design units (15 cells).</summary>
    public float BoardSize { get; init; } = 630;
    /// <summary>Where the board's centre stands on the design canvas.</summary>
    public Vec2 Center { get; init; } = new(Screen.DesignWidth / 2, Screen.DesignHeight / 2);
    /// <summary>
    /// For each seat (0 is the local player's, then clockwise) the board corner, and so the colour, it plays.
    /// It must be a turn of the board: seat s plays corner (s - r) mod 4 for one r (see <see cref="BoardBuilder.SeatCornersForTurns"/>).
    /// </summary>
    public IReadOnlyList<int> SeatCorners { get; init; } = BoardBuilder.SeatCornersForTurns(0);
    /// <summary>The local player sits at seat 0 (its dice and pawns are the local ones); false for a board of bots only.</summary>
    public bool LocalPlayerAtSeat0 { get; init; } = true;
    /// <summary>Dresses the created objects; nothing is drawn with the null skin.</summary>
    public IBoardSkin Skin { get; init; } = NullBoardSkin.Instance;
    /// <summary>Length of the dice's rolling animation in seconds.</summary>
    public float RollAnimationSeconds { get; init; } = 0.5f;
    /// <summary>Step sounds per pawn, played in rotation.</summary>
    public int StepSounds { get; init; } = 3;
}

/// <summary>The objects of a built board, by seat and by board corner.</summary>
public sealed class BuiltBoard
{
    public required ScreenObject GameSpecific { get; init; }
    public required LudoGameController Controller { get; init; }
    public required ScreenObject Board { get; init; }
    public required ScreenObject BoardScaler { get; init; }
    public required ScreenObject Picture { get; init; }
    /// <summary>The common track's squares by track index (<see cref="BoardLayout.Track"/>).</summary>
    public required LudoPathObjectController[] Track { get; init; }
    /// <summary>Each corner's five home-column squares, from the track towards the centre.</summary>
    public required LudoPathObjectController[][] HomeColumns { get; init; }
    /// <summary>Each corner's home square.</summary>
    public required LudoPathObjectController[] Homes { get; init; }
    /// <summary>Each seat's four pawn objects.</summary>
    public required ScreenObject[][] Pawns { get; init; }
    /// <summary>Each seat's dice object.</summary>
    public required ScreenObject[] Dice { get; init; }
    /// <summary>Each seat's home-column lock (hidden until the match screen shows it).</summary>
    public required ScreenObject[] HomeLocks { get; init; }
    public required IReadOnlyList<int> SeatCorners { get; init; }
    /// <summary>Quarter turns clockwise by which the board is shown turned.</summary>
    public required int QuarterTurns { get; init; }

    public LudoPawnController Pawn(int seat, int i) => Pawns[seat][i].GetComponent<LudoPawnController>()!;
    public GameDiceController DiceOf(int seat) => Dice[seat].GetComponent<GameDiceController>()!;

    /// <summary>The square at path position <paramref name="position"/> of corner <paramref name="corner"/>.</summary>
    public LudoPathObjectController Square(int corner, int position)
    {
        int t = BoardLayout.TrackIndexOfPathEntry(corner, position);
        return t >= 0 ? Track[t] : t > -6 ? HomeColumns[corner][-t - 1] : Homes[corner];
    }
}

/// <summary>
/// Builds the board's object tree from <see cref="BoardLayout"/>: "GameSpecific" with the board controller,
/// its "Canvas" with the fitting rectangle, the board (picture, 52 track squares, 4 × 5 home-column squares,
/// 4 home squares, home locks, 16 pawns on their yard spots) and the four dice. Only creates and wires objects;
/// the controllers hold the behaviour, and the skin adds the looks.
/// </summary>
public static class BoardBuilder
{
    public const string CanvasName = "Canvas";
    public const string BoardName = "Board";
    public const string ScalerName = "BoardScaler";
    public const string RollStateName = GameDiceController.RollStateName;

    /// <summary>The seat-to-corner mapping of a board turned clockwise by <paramref name="quarterTurns"/>: seat s plays corner (s - r) mod 4.</summary>
    public static int[] SeatCornersForTurns(int quarterTurns)
    {
        int r = Mod4(quarterTurns);
        return new[] { Mod4(0 - r), Mod4(1 - r), Mod4(2 - r), Mod4(3 - r) };
    }

    /// <summary>Quarter turns of a seat-to-corner mapping; throws when the mapping is not a turn of the board.</summary>
    public static int QuarterTurnsOf(IReadOnlyList<int> seatCorners)
    {
        if (seatCorners.Count != 4) throw new ArgumentException("A board has four seats.", nameof(seatCorners));
        int r = Mod4(0 - seatCorners[0]);
        for (int s = 1; s < 4; s++)
            if (Mod4(s - seatCorners[s]) != r) throw new ArgumentException("Seats must keep the corners' clockwise order.", nameof(seatCorners));
        return r;
    }

    public static BuiltBoard Build(ScreenObject parent, BoardOptions? options = null)
    {
        options ??= new BoardOptions();
        var skin = options.Skin;
        int r = QuarterTurnsOf(options.SeatCorners);
        float size = options.BoardSize;
        float cell = size / BoardLayout.Cells;
        Vec2 At(Vec2 cellPoint) => BoardLayout.Rotate(cellPoint, r) * cell;
        Vec2 CellSize(float w, float h) => new(w * cell, h * cell);

        var root = parent.CreateChild(LudoGameController.ObjectName, Vec2.Zero, parent.Size, Vec2.Zero);
        var controller = root.AddComponent<LudoGameController>();
        var canvas = root.CreateChild(CanvasName, Vec2.Zero, parent.Size, Vec2.Zero);
        var scaler = canvas.CreateChild(ScalerName, options.Center, new Vec2(size, size));
        var board = canvas.CreateChild(BoardName, options.Center, new Vec2(size, size));
        var picture = board.CreateChild("BoardPicture", new Vec2(size / 2, size / 2), new Vec2(size, size));
        picture.Rotation = 90 * r;
        skin.DressBoard(picture, r);

        LudoPathObjectController Square(string name, Vec2 cellCentre, BoardSquareKind kind, int corner, int index, int rulesSquare)
        {
            bool safe = BoardGeometry.IsProtected(rulesSquare);
            var o = board.CreateChild(name, At(cellCentre), CellSize(1, 1));
            skin.DressSquare(o, kind, corner, index, safe);
            var square = o.AddComponent<LudoPathObjectController>();
            square.isProtectedPlace = safe;
            square.RulesSquare = rulesSquare;
            return square;
        }

        var track = new LudoPathObjectController[BoardLayout.TrackLength];
        for (int t = 0; t < track.Length; t++)
            track[t] = Square($"Track_{t:00}", BoardLayout.TrackSpot(t), BoardSquareKind.Track, -1, t, t);
        var columns = new LudoPathObjectController[4][];
        var homes = new LudoPathObjectController[4];
        for (int g = 0; g < 4; g++)
        {
            var cells = BoardLayout.HomeColumn(g);
            columns[g] = new LudoPathObjectController[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                columns[g][i] = Square($"HomeColumn_{g}_{i}", new Vec2(cells[i].C + 0.5f, cells[i].R + 0.5f), BoardSquareKind.HomeColumn, g, i, BoardGeometry.HomeColumnSquare(g, i));
            // Every home square is protected, so that a joint reaching home dissolves and both pawns count as home.
            homes[g] = Square($"Home_{g}", BoardLayout.HomeSpot(g), BoardSquareKind.Home, g, 0, BoardGeometry.HomeSquare(g));
        }

        var homeLocks = new ScreenObject[4];
        var pawns = new ScreenObject[4][];
        var dice = new ScreenObject[4];
        var built = new BuiltBoard
        {
            GameSpecific = root, Controller = controller, Board = board, BoardScaler = scaler, Picture = picture,
            Track = track, HomeColumns = columns, Homes = homes, Pawns = pawns, Dice = dice, HomeLocks = homeLocks,
            SeatCorners = options.SeatCorners.ToArray(), QuarterTurns = r,
        };

        for (int seat = 0; seat < 4; seat++)
        {
            int g = options.SeatCorners[seat];
            homeLocks[seat] = HomeLock(board, g, cell, At);
            skin.DressHomeLock(homeLocks[seat], seat, g);
        }

        for (int seat = 0; seat < 4; seat++)
        {
            int g = options.SeatCorners[seat];
            bool local = seat == 0 && options.LocalPlayerAtSeat0;
            dice[seat] = Dice(canvas, root, seat, local, options);
            skin.DressDice(dice[seat].GetComponent<GameDiceController>()!, seat, g);

            var path = new LudoPathObjectController[BoardLayout.PathLength];
            for (int pos = 0; pos < path.Length; pos++) path[pos] = built.Square(g, pos);
            var yard = BoardLayout.YardSpots(g);
            pawns[seat] = new ScreenObject[4];
            for (int i = 0; i < 4; i++)
            {
                var pawn = Pawn(board, $"Pawn_{seat}_{i}", At(yard[i]), CellSize(0.8f, 0.8f), options.StepSounds);
                pawn.path = path;
                pawn.index = i;
                pawn.playerIndex = seat;
                pawn.isMinePawn = local;
                pawn.dice = dice[seat];
                skin.DressPawn(pawn, seat, g);
                pawns[seat][i] = pawn.GameObject;
            }
        }

        controller.dice = dice;
        controller.Pawns1 = pawns[0];
        controller.Pawns2 = pawns[1];
        controller.Pawns3 = pawns[2];
        controller.Pawns4 = pawns[3];
        controller.gameBoard = board;
        controller.gameBoardScaler = scaler;
        return built;
    }

    private static ScreenObject HomeLock(ScreenObject board, int corner, float cell, Func<Vec2, Vec2> at)
    {
        var cells = BoardLayout.HomeColumn(corner);
        var (c0, r0) = cells[0];
        var (c4, r4) = cells[^1];
        var centre = new Vec2((c0 + c4) / 2f + 0.5f, (r0 + r4) / 2f + 0.5f);
        var display = at(centre);
        var end = at(new Vec2(c0 + 0.5f, r0 + 0.5f));
        bool vertical = MathF.Abs(end.X - display.X) < MathF.Abs(end.Y - display.Y);
        var o = board.CreateChild($"HomeLock_{corner}", display, vertical ? new Vec2(cell, 5 * cell) : new Vec2(5 * cell, cell));
        o.SetActive(false);
        return o;
    }

    private static LudoPawnController Pawn(ScreenObject board, string name, Vec2 yardSpot, Vec2 size, int stepSounds)
    {
        var o = board.CreateChild(name, yardSpot, size);
        o.AddComponent<Button>().Interactable = false;
        var top = o.CreateChild("PawnTop", size * 0.5f, size);
        var topMultiple = o.CreateChild("PawnTopMultiple", size * 0.5f, size);
        topMultiple.SetActive(false);
        var highlight = o.CreateChild("Highlight", size * 0.5f, size * 1.3f);
        highlight.SetActive(false);
        highlight.SetAsFirstSibling();
        var pawn = o.AddComponent<LudoPawnController>();
        pawn.pawnTop = top;
        pawn.pawnTopMultiple = topMultiple;
        pawn.highlight = highlight;
        pawn.killedPawnSound = o.AddComponent<AudioSource>();
        pawn.inHomeSound = o.AddComponent<AudioSource>();
        pawn.sound = new AudioSource[Math.Max(0, stepSounds)];
        for (int i = 0; i < pawn.sound.Length; i++) pawn.sound[i] = o.AddComponent<AudioSource>();
        return pawn;
    }

    private static ScreenObject Dice(ScreenObject canvas, ScreenObject controllerObject, int seat, bool local, BoardOptions options)
    {
        float half = options.BoardSize / 2;
        float side = options.BoardSize / BoardLayout.Cells * 1.5f;
        bool left = seat is 0 or 1, bottom = seat is 0 or 3;
        var centre = options.Center + new Vec2(left ? -(half + side) : half + side, bottom ? half - side : -(half - side));
        var size = new Vec2(side, side);
        var o = canvas.CreateChild($"Dice_{seat}", centre, size);
        o.AddComponent<Button>().Interactable = false;
        o.AddComponent<AudioSource>();
        var face = o.CreateChild("DiceValue", size * 0.5f, size);
        face.AddComponent<Image>();
        var anim = o.CreateChild("DiceAnim", size * 0.5f, size);
        var animator = anim.AddComponent<Animator>();
        animator.AddState(RollStateName, options.RollAnimationSeconds, t => anim.Rotation = t >= 1 ? 0 : 720 * t, Ease.CubicOut);
        anim.AddComponent<DiceController2>().mainDice = o;
        anim.SetActive(false);
        var arrow = o.CreateChild("Arrow", new Vec2(size.X * 0.5f, -size.Y * 0.4f), size * 0.6f);
        arrow.SetActive(false);
        var shadow = o.CreateChild("Shadow", size * 0.5f, size);
        var dice = o.AddComponent<GameDiceController>();
        dice.diceValueObject = face;
        dice.diceAnim = anim;
        dice.arrowObject = arrow;
        dice.notInteractable = shadow;
        dice.isMyDice = local;
        dice.LudoController = controllerObject;
        return o;
    }

    private static int Mod4(int x) => ((x % 4) + 4) % 4;
}
