using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>
/// Whether a pawn may move on the board, as the rules say, position by position. The mover is pawn 0 of player 0 ("m"); a setup lists
/// "pawns@position" groups separated by ";" (positions on the mover's path, pawns as "player.pawn"), a trailing
/// "j" joins the two pawns of a group (the first is the main pawn), and "captured" opens player 0's home lock.
/// </summary>
public class MoveRuleTests
{
    // The rules themselves are tabled with the rules; these rows show that the board hands them its pawns, joints,
    // square lists and home locks as they stand.
    public static TheoryData<string, MyGameMode, string, int, bool> Cases => new()
    {
        { "a yard pawn leaves on a 6", MyGameMode.Classic, "", 6, true },
        { "a yard pawn stays on a 5", MyGameMode.Classic, "", 5, false },
        { "two before home a 3 overshoots", MyGameMode.Classic, "m@54", 3, false },
        { "a joint refuses a 3", MyGameMode.Master, "m,0.1@10j", 3, false },
        { "a joint moves on a 4", MyGameMode.Master, "m,0.1@10j", 4, true },
        { "a single pawn cannot pass another's joint", MyGameMode.Master, "m@10;2.0,2.1@12j", 4, false },
        { "a joint listed behind a single pawn blocks nobody", MyGameMode.Master, "m@10;0.1@12;0.2,0.3@12j", 3, true },
        { "a joint lands on another player's lone joint", MyGameMode.Master, "m,0.1@10j;2.0,2.1@12j", 4, true },
        { "Quick: no entering the home stretch before a capture", MyGameMode.Quick, "m@48", 3, false },
        { "Quick: entering the home stretch after a capture", MyGameMode.Quick, "m@48;captured", 3, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckIfCanMove_follows_the_rules_in_order(string rule, MyGameMode mode, string setup, int steps, bool expected)
    {
        using var f = new BoardFixture(mode);
        Arrange(f, setup);
        Assert.True(expected == f.Pawn(0, 0).CheckIfCanMove(steps), rule);
    }

    [Fact]
    public void A_movable_pawn_of_the_local_player_is_highlighted_and_tappable_and_a_bots_is_not()
    {
        using (var f = new BoardFixture(MyGameMode.Classic))
        {
            var pawn = f.Pawn(0, 0);
            Assert.True(pawn.CheckIfCanMove(6));
            Assert.True(pawn.highlight!.ActiveSelf);
            Assert.True(pawn.GameObject.GetComponent<Tivorra.Engine.Button>()!.Interactable);
            Assert.False(pawn.CheckIfCanMove(5));
        }
        using (var f = new BoardFixture(MyGameMode.Classic, bots: true))
        {
            var pawn = f.Pawn(0, 0);
            Assert.True(pawn.CheckIfCanMove(6));
            Assert.False(pawn.highlight!.ActiveSelf);
            Assert.False(pawn.GameObject.GetComponent<Tivorra.Engine.Button>()!.Interactable);
        }
    }

    /// <summary>Stands the pawns of a setup text on the board.</summary>
    internal static void Arrange(BoardFixture f, string setup)
    {
        foreach (var group in setup.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (group == "captured") { f.Players[0].canEnterHome = true; continue; }
            var (names, where) = (group[..group.IndexOf('@')], group[(group.IndexOf('@') + 1)..]);
            bool joint = where.EndsWith('j');
            int position = int.Parse(joint ? where[..^1] : where);
            var placed = new List<LudoPawnController>();
            foreach (var name in names.Split(','))
            {
                var (player, pawn) = name == "m" ? (0, 0) : (int.Parse(name[..1]), int.Parse(name[2..]));
                placed.Add(f.Place(player, pawn, player == 0 ? position : f.PositionFor(player, position)));
            }
            if (joint) f.Join(placed[0], placed[1]);
        }
    }
}
