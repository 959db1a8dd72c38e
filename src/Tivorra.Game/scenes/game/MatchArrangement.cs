using Tivorra.Engine;
using Tivorra.Game.Board;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// The pieces of one part of the match screen in its two arrangements: as built (for a canvas of the design's
/// shape or wider) and tall (a canvas that leaves room for a larger board: the seat panels' dice under the avatar,
/// and the side columns narrower). Switching moves and resizes each piece by the difference between the two, so a
/// move made by other code (the leave button under the TIP button) is kept.
/// </summary>
public sealed class TwoArrangements : Component
{
    private readonly List<(ScreenObject Piece, Vec2 Move, Vec2 Grow)> _pieces = new();

    /// <summary>The tall arrangement is the one applied.</summary>
    public bool Tall { get; private set; }

    /// <summary>Records where <paramref name="piece"/> goes in the tall arrangement (its place and size as built are the other one).</summary>
    public TwoArrangements Add(ScreenObject? piece, Vec2 tallPosition, Vec2? tallSize = null)
    {
        if (piece is not null) _pieces.Add((piece, tallPosition - piece.Position, (tallSize ?? piece.Size) - piece.Size));
        return this;
    }

    /// <summary>Records a button's tall place and width: its label takes the width's difference.</summary>
    public TwoArrangements AddButton(ScreenObject? button, Vec2 tallPosition, float tallWidth)
    {
        if (button is null) return this;
        Add(button, tallPosition, button.Size with { X = tallWidth });
        if (button.Child("Label") is { } label) Add(label, label.Position, label.Size with { X = label.Size.X + tallWidth - button.Size.X });
        return this;
    }

    public void Arrange(bool tall)
    {
        if (tall == Tall) return;
        float way = tall ? 1 : -1;
        foreach (var (piece, move, grow) in _pieces)
        {
            piece.Position += move * way;
            piece.Size += grow * way;
        }
        Tall = tall;
    }
}

/// <summary>
/// Lays the match screen out for the canvas it is shown on, and again whenever the canvas changes. A canvas of the
/// design's shape or wider keeps the screen as built: the board as tall as the design, the seat panels, the prize
/// card and the table card in the side columns. A canvas tall enough (4:3, 5:4) gets the tall arrangement: the side
/// columns narrow, the seat panels in the canvas' corners with their dice under the avatar, the cards between them,
/// and the board as large as the room between the columns and the canvas' height allow.
/// </summary>
public sealed class MatchLayout : Behaviour
{
    /// <summary>The narrow side columns' width, and the margin round them.</summary>
    public const float ColumnWidth = 184, Margin = 12;
    /// <summary>The canvas height (in design units) from which the tall arrangement is used: the columns' pieces fit it.</summary>
    public const float TallFrom = 900;

    public LudoGameController? Board;
    public ScreenObject? BoardPicture;
    public ScreenObject? TurnHint;
    public readonly ScreenObject?[] Seats = new ScreenObject?[4];
    public ScreenObject? PrizeCard, TableCard;

    private Vec2 _canvas;
    private Vec2 _hintBuilt;

    /// <summary>The board's scale in the current arrangement.</summary>
    public float BoardScale { get; private set; } = 1;

    public override void Start()
    {
        _hintBuilt = TurnHint?.Position ?? Vec2.Zero;
        Apply();
    }

    public override void Update()
    {
        if (World.Scenes.Canvas != _canvas) Apply();
    }

    /// <summary>Whether a canvas gets the tall arrangement.</summary>
    public static bool IsTall(Vec2 canvas) => canvas.Y >= TallFrom;

    private void Apply()
    {
        _canvas = World.Scenes.Canvas;
        bool tall = IsTall(_canvas);
        foreach (var o in Seats.Append(PrizeCard).Append(TableCard)) o?.GetComponent<TwoArrangements>()?.Arrange(tall);
        // The screen is laid out at the design's size, centred in the canvas: the canvas' own top and bottom.
        float grown = Math.Max(0, _canvas.Y - Screen.DesignHeight), top = -grown / 2, bottom = Screen.DesignHeight + grown / 2;
        float scale = 1;
        if (tall && BoardPicture is { Size.X: > 0 } picture)
        {
            float side = Math.Min(bottom - top - 2 * Margin, Screen.DesignWidth - 2 * (ColumnWidth + 2 * Margin));
            scale = Math.Max(1, side / picture.Size.X);
            float left = Margin + ColumnWidth / 2, right = Screen.DesignWidth - left;
            Place(Seats[1], left, top + Margin, true);
            Place(Seats[2], right, top + Margin, true);
            Place(Seats[0], left, bottom - Margin, false);
            Place(Seats[3], right, bottom - Margin, false);
            Between(PrizeCard, left, Seats[1], Seats[0]);
            Between(TableCard, right, Seats[2], Seats[3]);
        }
        else Restore();
        BoardScale = scale;
        // The board is fitted to its scaler's width, as when the match screen opens.
        if (Board?.gameBoardScaler is { } scaler)
        {
            scaler.Size = new Vec2(GameSceneBuilder.BoardSize * scale, GameSceneBuilder.BoardSize * scale);
            Board.FitBoard();
        }
        if (TurnHint is not null)
        {
            var centre = GameSceneBuilder.BoardCentre;
            TurnHint.Position = centre + (_hintBuilt - centre) * scale;
        }
    }

    private readonly Dictionary<ScreenObject, Vec2> _built = new();

    private void Remember(ScreenObject o)
    {
        if (!_built.ContainsKey(o)) _built[o] = o.Position;
    }

    private void Restore()
    {
        foreach (var (o, at) in _built) o.Position = at;
    }

    /// <summary>Puts a seat panel in a corner: its top edge at <paramref name="edge"/>, or its bottom edge there.</summary>
    private void Place(ScreenObject? panel, float x, float edge, bool fromTop)
    {
        if (panel is null) return;
        Remember(panel);
        panel.Position = new Vec2(x, fromTop ? edge + panel.Size.Y / 2 : edge - panel.Size.Y / 2);
    }

    /// <summary>Centres a card in the room between the panel above it and the panel below it.</summary>
    private void Between(ScreenObject? card, float x, ScreenObject? above, ScreenObject? below)
    {
        if (card is null || above is null || below is null) return;
        Remember(card);
        float from = above.Position.Y + above.Size.Y / 2, to = below.Position.Y - below.Size.Y / 2;
        card.Position = new Vec2(x, (from + to) / 2);
    }
}
