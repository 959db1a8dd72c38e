using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    /// <summary>May the pawn move by <paramref name="steps"/>, as the rules say? Highlights the pawn on yes.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!MayMove(steps)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The test of <see cref="CheckIfCanMove"/> without highlighting.</summary>
    public bool MayMove(int steps) => ludoController?.Allows(this, steps) == true;

    /// <summary>The local player's move by the board's steps: played on the rules, announced to the other devices, then walked.</summary>
    public void MakeMove()
    {
        var board = ludoController;
        if (board is null) return;
        if (board.PlayMove(this, board.steps) is not { } events)
        {
            Debug.Log($"Pawn {index} of player {playerIndex} may not move by {board.steps}");
            return;
        }
        board.RaiseMoveStarting(this, board.steps);
        BoardMessages.Raise(World, EnumGame.PawnMove, BoardMessages.PawnMove(index, board.CurrentPlayerIndex, board.steps));
        if (pawnInJoint is not null) board.steps /= 2;
        Gm.diceShot = true;
        SetMyTurn(true);
        board.MatchScreen?.PauseTimers();
        board.Unhighlight();
        Walk(events);
        isOnBoard = true;
    }

    /// <summary>A bot's move or a move replayed from another device: played on the rules and walked, not announced.</summary>
    public void MakeMovePC()
    {
        var board = ludoController;
        if (board is null) return;
        if (board.PlayMove(this, board.steps) is not { } events)
        {
            Debug.Log($"Pawn {index} of player {playerIndex} may not move by {board.steps}");
            return;
        }
        board.RaiseMoveStarting(this, board.steps);
        if (pawnInJoint is not null) board.steps /= 2;
        SetMyTurn(false);
        board.MatchScreen?.PauseTimers();
        Walk(events);
        isOnBoard = true;
    }

    /// <summary>
    /// Walks what the rules played: out of the yard, or square by square (a joint's partner sets out first); what
    /// the arrival does is kept for the pawn that processes it (a joint's main pawn).
    /// </summary>
    private void Walk(MatchEvents events)
    {
        var arriving = pawnInJoint is { } partner && !mainInJoint ? partner : this;
        arriving._arrival.Clear();
        int squares = 0;
        bool enters = false;
        foreach (var e in events.AsSpan())
        {
            switch (e.Kind)
            {
                case MatchEventKind.Rolled:
                    continue;
                case MatchEventKind.Entered:
                    enters = true;
                    break;
                case MatchEventKind.Stepped:
                    squares++;
                    break;
                default:
                    arriving._arrival.Add(e);
                    continue;
            }
            ludoController?.RaisePlayed(e);
        }
        if (enters)
        {
            GoToStartPosition();
            return;
        }
        pawnInJoint?.MoveBySteps(squares);
        MoveBySteps(squares);
    }

    // Both pawns of a moved joint carry the move's owner, whichever of the two processes the arrival.
    private void SetMyTurn(bool value)
    {
        myTurn = value;
        if (pawnInJoint is not null) pawnInJoint.myTurn = value;
    }

    /// <summary>Walks <paramref name="n"/> squares forward: one hop of <see cref="singlePathSpeed"/> per square.</summary>
    public void MoveBySteps(int n)
    {
        if (n < 1 || currentPosition < 0 || currentPosition + n > path.Length - 1)
        {
            Debug.Log($"Pawn {index} of player {playerIndex} cannot walk {n} squares from {currentPosition}");
            return;
        }
        StopWalk();
        var square = path[currentPosition];
        square.RemovePawn(this);
        RepositionPawns(square.pawns.Count, currentPosition);
        GameObject.SetAsLastSibling();
        int start = currentPosition;
        currentPosition = start + n;
        _walking = true;
        for (int i = 0; i < n; i++)
            StartStep(i, path[start + i].Spot, path[start + i + 1].Spot, singlePathSpeed, i == n - 1, true);
    }

    /// <summary>Walks from the yard onto the start square.</summary>
    public void GoToStartPosition()
    {
        StopWalk();
        GameObject.SetAsLastSibling();
        currentPosition = 0;
        _walking = true;
        StartStep(0, initPosition, path[0].Spot, MoveToStartPositionSpeed, true, true);
    }

    /// <summary>Walks back to the yard (captured, or its owner left); a joint partner goes back with it.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        StopWalk();
        killedPawnSound?.Play();
        if (currentPosition >= 0 && currentPosition < path.Length) path[currentPosition].RemovePawn(this);
        GameObject.SetAsLastSibling();
        isOnBoard = false;
        currentPosition = -1;
        ShowJointTop(false);
        _walking = true;
        StartStep(0, GameObject.Position, initPosition, MoveToStartPositionSpeed, true, false);
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.GoToInitPosition(false);
            pawnInJoint = null;
        }
    }

    /// <summary>Takes the pawn off its square and puts it back in its yard at once: no walk, no sound, out of any joint.</summary>
    public void TakeOffBoard()
    {
        StopWalk();
        _walking = false;
        _arrival.Clear();
        if (currentPosition >= 0 && currentPosition < path.Length) path[currentPosition].RemovePawn(this);
        currentPosition = -1;
        isOnBoard = false;
        pawnInJoint = null;
        mainInJoint = false;
        ShowJointTop(false);
        resetScale();
        GameObject.Position = initPosition;
    }

    private void StartStep(int delay, Vec2 from, Vec2 to, float time, bool last, bool playSound)
        => _walk.Add(StartCoroutine(MoveDelayed(delay, from, to, time, last, playSound)));

    // A walk that is replaced (a pawn sent home while it walks) must not go on moving the pawn.
    private void StopWalk()
    {
        foreach (var c in _walk) c.Stop();
        foreach (var t in _hops) t.Kill();
        _walk.Clear();
        _hops.Clear();
    }

    /// <summary>
    /// One hop of a walk: grow the pawn at once, wait <paramref name="delay"/> hops, play a step sound,
    /// move linearly over <paramref name="time"/> seconds and, after the last hop, process the arrival.
    /// </summary>
    private IEnumerator MoveDelayed(int delay, Vec2 from, Vec2 to, float time, bool last, bool playSound)
    {
        GameObject.Scale = initScale * 1.2f;
        if (delay > 0) yield return new WaitForSeconds(singlePathSpeed * delay);
        if (playSound) PlayStepSound();
        var hop = Tween.Move(GameObject, from, to, time, Ease.Linear, this);
        if (last) hop.OnComplete(MoveFinished);
        _hops.Add(hop);
    }

    private void PlayStepSound()
    {
        if (sound.Length > 0) sound[currentAudioSource % sound.Length]?.Play();
        currentAudioSource++;
    }

    /// <summary>Arrival: runs when the last hop of a walk has ended.</summary>
    private void MoveFinished()
    {
        _walking = false;
        resetScale();
        if (currentPosition < 0) return;
        var square = path[currentPosition];
        square.AddPawn(this);
        if (pawnInJoint is { } partner)
        {
            // A joint arrives once, when both of its pawns are listed on the square; its main pawn processes it.
            if (partner._walking) return;
            (mainInJoint ? this : partner).ArriveOn(square);
            return;
        }
        ArriveOn(square);
    }

    /// <summary>
    /// Shows what the rules said the arrival does: a joint dissolving or forming, captured pawns walking back to their
    /// yards, a home lock opening, the home sound; then, where this device runs the move's turn, the pawns home are
    /// counted and the turn goes on: the player's finish, another roll, or the hand-over a second later.
    /// </summary>
    private void ArriveOn(LudoPathObjectController square)
    {
        var gm = Gm;
        var board = ludoController!;
        int home = 0;
        bool finished = false, extra = false;
        foreach (var e in _arrival)
        {
            switch (e.Kind)
            {
                case MatchEventKind.JointDissolved:
                    if (pawnInJoint is { } partner)
                    {
                        partner.pawnInJoint = null;
                        pawnInJoint = null;
                        partner.ShowJointTop(false);
                        ShowJointTop(false);
                    }
                    break;
                case MatchEventKind.JointFormed:
                    if (PawnOf(e.Player, e.Other) is { } other) FormJoint(other);
                    break;
                case MatchEventKind.Captured:
                    Owner.canEnterHome = true;
                    Owner.homeLockObjects?.SetActive(false);
                    // A joint's partner has gone back with it already.
                    if (PawnOf(e.Player, e.Pawn) is { } victim && (victim.isOnBoard || victim.currentPosition >= 0)) victim.GoToInitPosition(false);
                    break;
                case MatchEventKind.HomeLockOpened:
                    board.OpenHomeLock(e, stuck: false);
                    continue;
                case MatchEventKind.ReachedHome:
                    home++;
                    break;
                case MatchEventKind.ExtraRoll:
                    extra = true;
                    continue;
                case MatchEventKind.Finished:
                    finished |= e.Player == playerIndex;
                    continue;
                default:
                    continue;
            }
            board.RaisePlayed(e);
        }
        _arrival.Clear();

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);
        if (home > 0) inHomeSound?.Play();
        board.RaiseMoveArrived(this);

        var current = gm.currentPlayer;
        // A bot this device plays goes on here; one the server plays goes on with the server's next event.
        bool bot = current?.isBot == true && board.PlaysBots;
        if ((myTurn || bot) && home > 0 && current is not null)
        {
            current.finishedPawns += home;
            if (finished)
            {
                board.MatchScreen?.FinishedGame();
                return;
            }
        }
        board.nextShotPossible = extra;

        if ((myTurn && gm.diceShot) || bot)
        {
            if (extra)
            {
                if (current is not null) board.RaisePlayed(new MatchEvent(MatchEventKind.ExtraRoll, gm.playerObjects.IndexOf(current)));
                current?.dice?.GetComponent<GameDiceController>()?.EnableShot();
                board.MatchScreen?.restartTimer();
            }
            else StartCoroutine(CheckTurnDelay());
        }
        else board.MatchScreen?.restartTimer();
    }

    /// <summary>Puts the pawn straight onto <c>path[position]</c>, without a walk or a sound: a saved board laid out again.</summary>
    internal void PlaceAt(int position)
    {
        StopWalk();
        _walking = false;
        currentPosition = position;
        isOnBoard = true;
        path[position].AddPawn(this);
        GameObject.Position = path[position].Spot;
        resetScale();
    }

    /// <summary>Makes this pawn and <paramref name="other"/> one joint, this one its main pawn (a saved board laid out again).</summary>
    internal void JoinWith(LudoPawnController other) => FormJoint(other);

    private LudoPawnController? PawnOf(int player, int pawn)
    {
        var players = Gm.playerObjects;
        return player >= 0 && player < players.Count && pawn >= 0 && pawn < players[player].pawns.Length
            ? players[player].pawns[pawn]?.GetComponent<LudoPawnController>() : null;
    }

    private void FormJoint(LudoPawnController other)
    {
        mainInJoint = true;
        other.mainInJoint = false;
        pawnInJoint = other;
        other.pawnInJoint = this;
        ShowJointTop(true);
        other.ShowJointTop(true);
    }

    /// <summary>Waits <see cref="handOverSeconds"/> (1.0 s at normal speed), then ends the turn.</summary>
    public IEnumerator CheckTurnDelay()
    {
        yield return new WaitForSeconds(handOverSeconds);
        ludoController?.MatchScreen?.SendFinishTurn();
    }
}
