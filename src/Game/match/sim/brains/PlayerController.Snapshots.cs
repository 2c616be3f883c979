using Game.Maths;

namespace Game.Match.Sim;

/// <summary>What a player controller saves for a rollback: the wanted movement and the per-decision state.</summary>
public sealed class ControllerSnapshot
{
    public SRawVector3 moveDirection;
    public SFix moveSpeed;
    public MatchPlayer? opponentCarrier;
    public SFix ownTimeToBall;
    public ulong switchTime;
    public uint switchBlendMs;
    public bool ballInReach;
    public bool ballUncontested;
    public bool teamInReach;
    public bool teamUncontested;
    public bool opponentInReach;
    public bool opponentUncontested;
    public bool ballWon;
    public bool teamInPossession;
    public SFix timeToBallRatio;
    public SFix teamAdvantage;
    public SFix possessionAdvantage;
    public int ownTimeToBallMs;
    public int opponentTimeToBallMs;
    public bool isActivePlayer;
}

// The controller in the match's rollback cycle. The perceived match and the teams are not saved: the next
// Process takes the view again and the teams do not change.
public partial class PlayerController
{
    public int GetSnapshotCount() => snapshots?.Count() ?? 0;

    public virtual void TakeSnap()
    {
        if (snapshots == null) return;
        var s = snapshots.Push();
        s.moveDirection = moveDirection;
        s.moveSpeed = moveSpeed;
        s.opponentCarrier = opponentCarrier;
        s.ownTimeToBall = ownTimeToBall;
        s.switchTime = switchTime;
        s.switchBlendMs = switchBlendMs;
        s.ballInReach = ballInReach;
        s.ballUncontested = ballUncontested;
        s.teamInReach = teamInReach;
        s.teamUncontested = teamUncontested;
        s.opponentInReach = opponentInReach;
        s.opponentUncontested = opponentUncontested;
        s.ballWon = ballWon;
        s.teamInPossession = teamInPossession;
        s.timeToBallRatio = timeToBallRatio;
        s.teamAdvantage = teamAdvantage;
        s.possessionAdvantage = possessionAdvantage;
        s.ownTimeToBallMs = ownTimeToBallMs;
        s.opponentTimeToBallMs = opponentTimeToBallMs;
        s.isActivePlayer = isActivePlayer;
    }

    /// <summary>Copies the oldest (true) or newest kept record back; with none kept nothing changes.</summary>
    public virtual void RestoreSnap(bool oldest)
    {
        // An empty ring would hand out a stale or blank record.
        if (snapshots == null || snapshots.Count() == 0) return;
        var s = snapshots.Peek(oldest);
        moveDirection = s.moveDirection;
        moveSpeed = s.moveSpeed;
        opponentCarrier = s.opponentCarrier;
        ownTimeToBall = s.ownTimeToBall;
        switchTime = s.switchTime;
        switchBlendMs = s.switchBlendMs;
        ballInReach = s.ballInReach;
        ballUncontested = s.ballUncontested;
        teamInReach = s.teamInReach;
        teamUncontested = s.teamUncontested;
        opponentInReach = s.opponentInReach;
        opponentUncontested = s.opponentUncontested;
        ballWon = s.ballWon;
        teamInPossession = s.teamInPossession;
        timeToBallRatio = s.timeToBallRatio;
        teamAdvantage = s.teamAdvantage;
        possessionAdvantage = s.possessionAdvantage;
        ownTimeToBallMs = s.ownTimeToBallMs;
        opponentTimeToBallMs = s.opponentTimeToBallMs;
        isActivePlayer = s.isActivePlayer;
    }

    public virtual void DiscardSnap(bool oldest) => snapshots?.Drop(oldest);

    public virtual void ResetSnap() => snapshots?.Clear();
}
