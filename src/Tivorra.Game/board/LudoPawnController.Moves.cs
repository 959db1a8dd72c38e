using System.Collections;
using Tivorra.Engine;
using Tivorra.Game.State;
using Tivorra.Rules;

namespace Tivorra.Game.Board;

public sealed partial class LudoPawnController
{
    /// <summary>Squares at the end of every path that form the colour's home stretch (home square included).</summary>
    public const int HomeStretchLength = 6;

    /// <summary>
    /// May the pawn move by <paramref name="steps"/>? The tests run in order and the first that decides ends
    /// it: the yard (only a 6), joints (even values, half the distance), a target holding exactly a joint,
    /// joints on the way, the exact count home, the common track, and the home lock. Highlights the pawn on yes.
    /// </summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!MayMove(steps)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The test of <see cref="CheckIfCanMove"/> without highlighting.</summary>
    public bool MayMove(int steps) => MayMove(steps, Owner.canEnterHome);

    /// <summary>The test with the owner's home lock taken as open or closed by the caller.</summary>
    internal bool MayMove(int steps, bool homeOpen)
    {
        if (!isOnBoard) return steps == 6;

        int distance = steps;
        if (pawnInJoint is not null)
        {
            if (steps % 2 != 0) return false;
            distance = steps / 2;
        }

        int length = path.Length;
        int target = currentPosition + distance;
        if (target < length)
        {
            var there = path[target].pawns;
            if (there.Count == 2 && there[0].pawnInJoint is not null)
            {
                // Only a joint may land on a lone joint, and only on another player's.
                return pawnInJoint is not null && there[0].playerIndex != playerIndex;
            }
        }

        int lastLooked = Math.Min(target, length - 1);
        for (int i = currentPosition + 1; i <= lastLooked; i++)
        {
            var on = path[i].pawns;
            if (on.Count >= 2 && on[0].pawnInJoint is not null) return false;
        }

        if (currentPosition == length - 1 || target > length - 1) return false;
        return target <= length - 1 - HomeStretchLength || !Gm.needToKillOpponentToEnterHome || homeOpen;
    }

    /// <summary>The local player's move by the board's steps: announced to the other devices, then walked.</summary>
    public void MakeMove()
    {
        var board = ludoController;
        if (board is null) return;
        board.RaiseMoveStarting(this, board.steps);
        BoardMessages.Raise(World, EnumGame.PawnMove, BoardMessages.PawnMove(index, board.CurrentPlayerIndex, board.steps));
        if (pawnInJoint is not null) board.steps /= 2;
        Gm.diceShot = true;
        SetMyTurn(true);
        board.MatchScreen?.PauseTimers();
        board.Unhighlight();
        Walk(board.steps);
        isOnBoard = true;
    }

    /// <summary>A bot's move or a move replayed from another device: walked, not announced.</summary>
    public void MakeMovePC()
    {
        var board = ludoController;
        if (board is null) return;
        board.RaiseMoveStarting(this, board.steps);
        if (pawnInJoint is not null) board.steps /= 2;
        SetMyTurn(false);
        board.MatchScreen?.PauseTimers();
        Walk(board.steps);
        isOnBoard = true;
    }

    private void Walk(int squares)
    {
        if (!isOnBoard)
        {
            Played(MatchEventKind.Entered, 0);
            GoToStartPosition();
            return;
        }
        for (int at = currentPosition + 1; at <= currentPosition + squares; at++) Played(MatchEventKind.Stepped, at, pawnInJoint?.index ?? -1);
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

    private void ArriveOn(LudoPathObjectController square)
    {
        var gm = Gm;
        var board = ludoController!;
        int arrived = 1;
        LudoPawnController? dissolved = null;

        if (square.isProtectedPlace)
        {
            if (pawnInJoint is { } partner)
            {
                // The joint dissolves: two single pawns that arrived together. Nobody is captured here.
                Played(MatchEventKind.JointDissolved, currentPosition, partner.index);
                dissolved = partner;
                partner.pawnInJoint = null;
                pawnInJoint = null;
                partner.ShowJointTop(false);
                ShowJointTop(false);
                arrived = 2;
            }
        }
        else
        {
            var others = _others;
            others.Clear();
            foreach (var p in square.pawns) if (p != this) others.Add(p);
            for (int i = others.Count - 1; i >= 0; i--)
            {
                var other = others[i];
                if (!square.pawns.Contains(other)) continue; // already gone as the partner of a captured pawn
                if (other.playerIndex == playerIndex)
                {
                    // A pawn already in a joint keeps its partner: a pawn belongs to one joint at most.
                    if (canMakeJoint && pawnInJoint is null && other.pawnInJoint is null) FormJoint(other);
                }
                else if (canMakeJoint || CountOwnedBy(square, other.playerIndex) == 1)
                {
                    Capture(other);
                }
            }
            others.Clear();
        }

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);
        bool home = currentPosition == path.Length - 1;
        if (home)
        {
            inHomeSound?.Play();
            Played(MatchEventKind.ReachedHome, currentPosition);
            dissolved?.Played(MatchEventKind.ReachedHome, currentPosition);
        }
        board.RaiseMoveArrived(this);

        var current = gm.currentPlayer;
        bool bot = current?.isBot == true;
        if ((myTurn || bot) && home && current is not null)
        {
            current.finishedPawns += arrived;
            if (current.finishedPawns >= FinishingNumber(gm.mode))
            {
                board.MatchScreen?.FinishedGame();
                return;
            }
            board.nextShotPossible = true;
        }

        if ((myTurn && gm.diceShot) || bot)
        {
            if (board.nextShotPossible)
            {
                if (current is not null) board.RaisePlayed(new MatchEvent(MatchEventKind.ExtraRoll, gm.playerObjects.IndexOf(current)));
                current?.dice?.GetComponent<GameDiceController>()?.EnableShot();
                board.MatchScreen?.restartTimer();
            }
            else StartCoroutine(CheckTurnDelay());
        }
        else board.MatchScreen?.restartTimer();
    }

    /// <summary>Pawns home that finish a player: one in Quick, all four otherwise.</summary>
    public static int FinishingNumber(MyGameMode mode) => ((GameMode)mode).FinishingPawns();

    private static int CountOwnedBy(LudoPathObjectController square, int player)
    {
        int n = 0;
        foreach (var p in square.pawns) if (p.playerIndex == player) n++;
        return n;
    }

    private void FormJoint(LudoPawnController other)
    {
        mainInJoint = true;
        other.mainInJoint = false;
        pawnInJoint = other;
        other.pawnInJoint = this;
        ShowJointTop(true);
        other.ShowJointTop(true);
        Played(MatchEventKind.JointFormed, currentPosition, other.index);
    }

    private void Capture(LudoPawnController victim)
    {
        var board = ludoController!;
        board.nextShotPossible = true;
        var owner = Owner;
        if (Gm.needToKillOpponentToEnterHome && !owner.canEnterHome) board.RaisePlayed(new MatchEvent(MatchEventKind.HomeLockOpened, playerIndex));
        owner.canEnterHome = true;
        owner.homeLockObjects?.SetActive(false);
        victim.Played(MatchEventKind.Captured, victim.currentPosition, playerIndex);
        victim.pawnInJoint?.Played(MatchEventKind.Captured, victim.currentPosition, playerIndex);
        victim.GoToInitPosition(false);
    }

    private void Played(MatchEventKind kind, int position, int other = -1)
        => ludoController?.RaisePlayed(new MatchEvent(kind, playerIndex, index, position, other));

    /// <summary>Waits 1.0 s, then ends the turn.</summary>
    public IEnumerator CheckTurnDelay()
    {
        yield return new WaitForSeconds(1.0f);
        ludoController?.MatchScreen?.SendFinishTurn();
    }
}
