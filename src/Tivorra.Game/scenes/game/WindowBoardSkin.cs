using Tivorra.Engine;
using Tivorra.Game.Art;
using Tivorra.Game.Board;
using Tivorra.Rules;

namespace Tivorra.Game.Scenes.GameScreen;

/// <summary>
/// Dresses the board for the window: the board picture with its frame, tintable pawns standing on their
/// squares with a glowing highlight and a hop, the dice with faces, a tumbling roll, an arrow and a shadow,
/// the home locks, and the sounds. Pawn pictures are kept per seat so the match can tint them.
/// </summary>
public sealed class WindowBoardSkin : IBoardSkin
{
    /// <summary>The pawn pictures' height as a share of a cell: a pawn stays inside its own square, clear of its neighbours'.</summary>
    public const float PawnPictureCells = 1f;

    public float BoardSize { get; init; } = 630;
    public float RollSeconds { get; init; } = TurnPacing.RollSeconds;

    /// <summary>Each seat's single-pawn pictures (tinted with the seat colour by the match).</summary>
    public List<ScreenObject>[] PawnPictures { get; } = Enumerable.Range(0, 4).Select(_ => new List<ScreenObject>()).ToArray();
    /// <summary>Each seat's joint pictures.</summary>
    public List<ScreenObject>[] JointPictures { get; } = Enumerable.Range(0, 4).Select(_ => new List<ScreenObject>()).ToArray();

    private float Cell => BoardSize / BoardLayout.Cells;

    public void DressBoard(ScreenObject picture, int quarterTurns)
    {
        // The picture's frame lies outside the grid of cells: the picture is larger than the board's squares.
        float side = BoardSize / (1 - 2 * ArtLibrary.BoardInset);
        picture.Size = new Vec2(side, side);
        var image = picture.AddComponent<Image>();
        image.Sprite = ArtLibrary.Board();
        image.RaycastTarget = false;
        ColourShapeMarks.AddToBoard(picture);
    }

    public void DressPawn(LudoPawnController pawn, int seat, int corner)
    {
        var o = pawn.GameObject;
        var size = o.Size;
        float h = Cell * PawnPictureCells;
        var centre = new Vec2(size.X / 2, size.Y / 2);

        Picture(pawn.pawnTop, ArtLibrary.PawnTintable, centre, h);
        Picture(pawn.pawnTopMultiple, ArtLibrary.PawnJointTintable, centre, h);
        if (pawn.pawnTop is { } top) { PawnPictures[seat].Add(top); ColourShapeMarks.AddToPawn(top); }
        if (pawn.pawnTopMultiple is { } joint) { JointPictures[seat].Add(joint); ColourShapeMarks.AddToPawn(joint); }

        if (pawn.highlight is { } glow)
        {
            glow.Position = new Vec2(size.X / 2, size.Y / 2);
            // The ring reaches a little past the square, so that a pawn that may move cannot be missed.
            glow.Size = new Vec2(Cell * 1.55f, Cell * 1.55f);
            var ring = glow.AddComponent<Image>();
            ring.Sprite = ArtLibrary.PawnHighlight;
            ring.RaycastTarget = false;
            glow.AddComponent<Pulse>();
        }
        if (o.GetComponent<Button>() is { } button) button.DimWhenDisabled = false;

        foreach (var step in pawn.sound) { step.Clip = SoundLibrary.Step; step.Volume = 0.55f; }
        if (pawn.killedPawnSound is { } captured) captured.Clip = SoundLibrary.Capture;
        if (pawn.inHomeSound is { } home) home.Clip = SoundLibrary.Home;

        var hop = o.AddComponent<PawnHop>();
        hop.Pawn = pawn;
        hop.Pictures = new[] { pawn.pawnTop, pawn.pawnTopMultiple };
        hop.Height = Cell * 0.35f;
    }

    public void DressDice(GameDiceController dice, int seat, int corner)
    {
        var o = dice.GameObject;
        var size = o.Size;
        for (int v = 1; v <= 6; v++) dice.diceValueSprites[v - 1] = ArtLibrary.DiceFace(v);
        if (o.GetComponent<Button>() is { } button) { button.DimWhenDisabled = false; button.Hint = "Roll the dice"; }
        if (o.GetComponent<AudioSource>() is { } sound) sound.Clip = SoundLibrary.DiceRoll;

        if (dice.diceValueObject?.GetComponent<Image>() is { } face)
        {
            face.Sprite = ArtLibrary.DiceFace(6);
            face.PreserveAspect = true;
            face.RaycastTarget = false;
        }

        if (dice.diceAnim is { } anim)
        {
            var frames = ArtLibrary.DiceRollFrames;
            var image = anim.AddComponent<Image>();
            image.Sprite = frames[0];
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var rest = anim.Position;
            // The roll: tumbling frames, a spin that slows down and a small jump.
            anim.GetComponent<Animator>()?.AddState(GameDiceController.RollStateName, RollSeconds, t =>
            {
                image.Sprite = frames[(int)(t * frames.Length * 3) % frames.Length];
                anim.Rotation = t >= 1 ? 0 : 540 * Ease.CubicOut(t);
                float jump = MathF.Sin(MathF.PI * t);
                anim.Scale = new Vec2(1 + 0.18f * jump, 1 + 0.18f * jump);
                anim.Position = rest - new Vec2(0, size.Y * 0.22f * jump);
            });
        }

        if (dice.arrowObject is { } arrow)
        {
            var image = arrow.AddComponent<Image>();
            image.Sprite = ArtLibrary.Arrow;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            arrow.AddComponent<Bob>();
        }

        if (dice.notInteractable is { } shadow)
        {
            var veil = shadow.AddComponent<Panel>();
            veil.Fill = new Color(20, 8, 30, 120);
            veil.CornerRadius = size.X * 0.2f;
            shadow.Size = size * 0.86f;
        }
    }

    public void DressHomeLock(ScreenObject homeLock, int seat, int corner)
    {
        var veil = homeLock.AddComponent<Panel>();
        veil.Fill = new Color(30, 12, 40, 110);
        veil.CornerRadius = Cell * 0.2f;
        var padlock = homeLock.CreateChild("Padlock", homeLock.Size * 0.5f, new Vec2(Cell * 1.15f, Cell * 1.15f)).AddComponent<Image>();
        padlock.Sprite = ArtLibrary.Lock;
        padlock.PreserveAspect = true;
        padlock.RaycastTarget = false;
    }

    private static void Picture(ScreenObject? o, Picture sprite, Vec2 centre, float height)
    {
        if (o is null) return;
        o.Position = centre;
        o.Size = new Vec2(height, height);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }
}
