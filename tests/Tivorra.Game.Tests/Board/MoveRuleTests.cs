using Tivorra.Game.Board;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Board;

/// <summary>
/// Whether a pawn may move, position by position. The mover is pawn 0 of player 0 ("m"); a setup lists
/// "pawns@position" groups separated by ";" (positions on the mover's path, pawns as "player.pawn"), a trailing
/// "j" joins the two pawns of a group (the first is the main pawn), and "captured" opens player 0's home lock.
/// </summary>
public class MoveRuleTests
{
    public static TheoryData<string, MyGameMode, string, int, bool> Cases => new()
    {
        { "a yard pawn leaves on a 6", MyGameMode.Classic, "", 6, true },
        { "a yard pawn stays on a 5", MyGameMode.Classic, "", 5, false },
        { "a yard pawn enters a crowded start square", MyGameMode.Classic, "2.0,2.1@0", 6, true },
        { "a yard pawn is not stopped by a joint on its start square", MyGameMode.Master, "2.0,2.1@0j", 6, true },
        { "two before home a 2 brings the pawn home", MyGameMode.Classic, "m@54", 2, true },
        { "two before home a 3 overshoots", MyGameMode.Classic, "m@54", 3, false },
        { "a 6 from the last track square lands home", MyGameMode.Classic, "m@50", 6, true },
        { "a pawn at home never moves", MyGameMode.Classic, "m@56", 1, false },
        { "a joint refuses a 1", MyGameMode.Master, "m,0.1@10j", 1, false },
        { "a joint refuses a 3", MyGameMode.Master, "m,0.1@10j", 3, false },
        { "a joint refuses a 5", MyGameMode.Master, "m,0.1@10j", 5, false },
        { "a joint moves on a 4", MyGameMode.Master, "m,0.1@10j", 4, true },
        { "a joint reaches home by half a 6", MyGameMode.Master, "m,0.1@53j;captured", 6, true },
        { "a joint overshooting home by half a 6", MyGameMode.Master, "m,0.1@54j;captured", 6, false },
        { "a single pawn cannot land on its own joint", MyGameMode.Master, "m@10;0.1,0.2@12j", 2, false },
        { "a single pawn cannot pass its own joint", MyGameMode.Master, "m@10;0.1,0.2@12j", 3, false },
        { "a single pawn may stop short of a joint", MyGameMode.Master, "m@10;0.1,0.2@12j", 1, true },
        { "a single pawn cannot land on another's joint", MyGameMode.Master, "m@10;2.0,2.1@12j", 2, false },
        { "a single pawn cannot pass another's joint", MyGameMode.Master, "m@10;2.0,2.1@12j", 4, false },
        { "two pawns of one colour without a joint block nobody", MyGameMode.Classic, "m@10;2.0,2.1@12", 4, true },
        { "a joint listed behind a single pawn blocks nobody", MyGameMode.Master, "m@10;0.1@12;0.2,0.3@12j", 3, true },
        { "a joint lands on another player's lone joint", MyGameMode.Master, "m,0.1@10j;2.0,2.1@12j", 4, true },
        { "a joint may not land on its owner's other joint", MyGameMode.Master, "m,0.1@10j;0.2,0.3@12j", 4, false },
        { "a joint lands on another's joint even past a blockade", MyGameMode.Master, "m,0.1@10j;3.0,3.1@11j;2.0,2.1@12j", 4, true },
        { "a joint cannot pass another's joint onto an empty square", MyGameMode.Master, "m,0.1@10j;3.0,3.1@11j", 4, false },
        { "Quick: no entering the home stretch before a capture", MyGameMode.Quick, "m@48", 3, false },
        { "Quick: entering the home stretch after a capture", MyGameMode.Quick, "m@48;captured", 3, true },
        { "Quick: the last track square is still open", MyGameMode.Quick, "m@44", 6, true },
        { "Quick: from the last track square nothing opens without a capture", MyGameMode.Quick, "m@50", 1, false },
        { "Master: no entering the home stretch before a capture", MyGameMode.Master, "m@48", 3, false },
        { "Master: a joint is locked out of the home stretch too", MyGameMode.Master, "m,0.1@48j", 6, false },
        { "Master: entering after a capture", MyGameMode.Master, "m@48;captured", 3, true },
        { "Classic has no home lock", MyGameMode.Classic, "m@48", 3, true },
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
