using Tivorra.Engine;

namespace Tivorra.Game.Board;

/// <summary>A square of the board: the pawns standing on it in order of arrival, and whether it is protected.</summary>
public sealed class LudoPathObjectController : Component
{
    /// <summary>Pawns standing on the square, in order of arrival.</summary>
    public readonly List<LudoPawnController> pawns = new(4);

    /// <summary>Nobody is captured here, and a joint that lands here dissolves.</summary>
    public bool isProtectedPlace;

    /// <summary>The square's number in the rules' board (<see cref="Tivorra.Rules.BoardGeometry"/>), set by the builder.</summary>
    public int RulesSquare = -1;

    /// <summary>The spot where pawns stand: the square's position in the board.</summary>
    public Vec2 Spot => GameObject.Position;

    protected override void Awake()
    {
        base.Awake();
        // The board picture shows the squares; the marker itself is never drawn.
        var picture = GameObject.GetComponent<Image>();
        if (picture is not null) picture.Enabled = false;
    }

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    /// <summary>Removes the first occurrence of the pawn; nothing when it is not listed.</summary>
    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);
}
