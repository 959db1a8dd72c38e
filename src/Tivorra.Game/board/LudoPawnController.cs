using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

/// <summary>
/// One pawn: its owner, its path over the board's squares, where it stands, its joint partner in Master mode,
/// and the rules of moving it (see the partial files for moves and the bot's rating).
/// </summary>
public sealed partial class LudoPawnController : Behaviour
{
    /// <summary>Played when the pawn is sent back to its yard.</summary>
    public AudioSource? killedPawnSound;
    /// <summary>Played when the pawn arrives on its home square.</summary>
    public AudioSource? inHomeSound;
    /// <summary>Top picture of a single pawn.</summary>
    public ScreenObject? pawnTop;
    /// <summary>Top picture shown instead of <see cref="pawnTop"/> while the pawn is in a joint.</summary>
    public ScreenObject? pawnTopMultiple;
    /// <summary>The owner's dice object.</summary>
    public ScreenObject? dice;
    private GameDiceController? diceController;
    /// <summary>The partner while the pawn is in a joint.</summary>
    public LudoPawnController? pawnInJoint;
    /// <summary>This pawn is the main pawn of its joint (the one whose arrival formed it).</summary>
    public bool mainInJoint;
    /// <summary>Highlight ring shown while the pawn may be tapped.</summary>
    public ScreenObject? highlight;
    /// <summary>False while the pawn is in its yard.</summary>
    public bool isOnBoard;
    private LudoGameController? ludoController;
    /// <summary>The squares the pawn walks: start square first, the last six its home stretch, home last.</summary>
    public LudoPathObjectController[] path = Array.Empty<LudoPathObjectController>();
    /// <summary>Index into <see cref="path"/>; -1 in the yard. While walking it is already the destination.</summary>
    public int currentPosition = -1;
    /// <summary>Seconds of one step from square to square, and the spacing between steps.</summary>
    public float singlePathSpeed = TurnPacing.HopSeconds;
    /// <summary>Seconds of the walk from the yard to the start square and back.</summary>
    public float MoveToStartPositionSpeed = TurnPacing.EnterSeconds;
    /// <summary>Seconds from the end of a turn's last move to handing the turn on.</summary>
    public float handOverSeconds = TurnPacing.HandOverSeconds;
    /// <summary>The pawn's own screen object.</summary>
    public ScreenObject? rect;
    /// <summary>The pawn's normal scale (as created).</summary>
    public Vec2 initScale = Vec2.One;
    public bool isMinePawn;
    /// <summary>Position (0..3) in its owner's pawn array; names the pawn in board messages.</summary>
    public int index;
    /// <summary>Set when the local player moves the pawn, cleared when it moves unannounced.</summary>
    public bool myTurn;
    /// <summary>Index of the owner in the match's player list.</summary>
    public int playerIndex;
    /// <summary>Step sounds, played in rotation.</summary>
    public AudioSource[] sound = Array.Empty<AudioSource>();
    /// <summary>The pawn's yard spot: its position as laid out when it was created.</summary>
    public Vec2 initPosition;
    /// <summary>Joints are possible (Master mode).</summary>
    public bool canMakeJoint;
    /// <summary>Rotation counter into <see cref="sound"/>.</summary>
    public int currentAudioSource;

    private Button? _button;
    private GameManager? _gm;
    private bool _walking;
    private readonly List<Coroutine> _walk = new(6);
    private readonly List<Tween> _hops = new(6);
    private readonly List<LudoPawnController> _scratch = new(4);
    // What the rules said this pawn's next arrival does, kept from the start of the walk.
    private readonly List<Rules.MatchEvent> _arrival = new(8);

    /// <summary>The board controller found on "GameSpecific" when the pawn was created.</summary>
    public LudoGameController? Board => ludoController;
    /// <summary>The owner's dice controller, taken from <see cref="dice"/> when the pawn was created.</summary>
    public GameDiceController? DiceController => diceController;
    /// <summary>True from the start of a walk until its last step has arrived.</summary>
    public bool IsWalking => _walking;

    private GameManager Gm => _gm ??= GameManager.Instance;
    private PlayerObject Owner => Gm.playerObjects[playerIndex];

    public override void Start()
    {
        _gm = GameManager.Instance;
        diceController = dice?.GetComponent<GameDiceController>();
        ludoController = World.Find(LudoGameController.ObjectName)?.GetComponent<LudoGameController>();
        rect = GameObject;
        initScale = GameObject.Scale;
        initPosition = GameObject.Position;
        _button = GameObject.GetComponent<Button>();
        if (_button is not null)
        {
            _button.Interactable = false;
            _button.AddListener(MakeMove);
        }
        canMakeJoint = _gm.mode == MyGameMode.Master;
    }

    public void setPlayerIndex(int i) => playerIndex = i;

    /// <summary>Offers the pawn for a tap; a bot's pawns are never tappable nor highlighted.</summary>
    public void Highlight(bool active)
    {
        bool show = active && Gm.currentPlayer?.isBot != true;
        if (_button is not null) _button.Interactable = show;
        highlight?.SetActive(show);
    }

    /// <summary>
    /// Arranges the pawns listed on path[position] side by side: other players' pawns first (latest arrival
    /// leftmost), the local player's last and on top, spread over 20 board units and shrunk as they crowd.
    /// </summary>
    public void RepositionPawns(int count, int position)
    {
        if (count < 1) return;
        var square = path[position];
        var order = _scratch;
        order.Clear();
        int mine = Gm.myPlayerIndex;
        foreach (var p in square.pawns)
        {
            if (p.playerIndex == mine) order.Add(p);
            else order.Insert(0, p);
        }
        float w = 20f / count;
        float s = (21 - count) / 20f; // 1.05 - 0.05 n, exactly 1 for a pawn alone
        var spot = square.Spot;
        for (int k = 0; k < order.Count; k++)
        {
            var pawn = order[k];
            pawn.GameObject.Position = new Vec2(spot.X - 10f + w * (k + 0.5f), spot.Y);
            pawn.GameObject.Scale = pawn.initScale * s;
            pawn.GameObject.SetAsLastSibling();
        }
        order.Clear();
    }

    /// <summary>Sets the pawn's position in the board; called on every frame of a step.</summary>
    public void UpdatePosition(Vec2 position) => GameObject.Position = position;

    public void resetScale() => GameObject.Scale = initScale;

    private void ShowJointTop(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }
}
