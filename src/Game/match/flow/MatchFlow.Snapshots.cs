using System.Globalization;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>The match's own part of a whole-match snapshot: clocks, flags, possession, trackers, generator and sequence.</summary>
public sealed class MatchFlowSnapshot
{
    public ulong time, playedTime, totalPlayedTime, stateChangeTime, restartTime, counter, matchEndTimems;
    public MatchPhase period;
    public bool ballInPlay, setPieceInProgress, goalScored, kickedOff, predictionAllowed, inputEnabled, matchEndLatched, hasEnded;
    public SetPieceType setPieceKind;
    public int lastScoringSide, previousOwnerNumber, controlSide, possessionSide, attackingTeam;
    public MatchPlayer? ballOwner, previousOwner, holder, retainStateHolder, previousToucher, touchingPlayer, holdTracked;
    public (MatchPlayer? Player, SetPieceType Kind) incident;
    public readonly int[] lastTouchTeamByKind = new int[4];
    public readonly ulong[] touching = new ulong[64];
    public readonly SFix[] territory = new SFix[MatchFlow.TerritoryWindow];
    public readonly SFix[] contestBonus = new SFix[2];
    public readonly int[] restarts = new int[(int)SetPieceType.Recording + 1];
    public int territoryCount, territoryNext;
    public SFix territorySum;
    public uint randomState;
    public long captures;
    public long sequence;
    public bool hasShot;
    public PendingShot? shot;
    public int matchEndBody;
}

// Snapshots of the whole match for online prediction, rollback and re-simulation; script calls and check
// values of steps that may still be rolled back are held until they are final.
public sealed partial class MatchFlow
{
    private readonly ReuseRing<MatchFlowSnapshot> snapshots = new();
    private readonly List<HeldCall> heldCalls = [];
    private readonly List<(long Seq, byte Value)> heldChecks = [];
    private long sequence;
    private bool inStep;
    private bool noSnapshotWarned;

    private struct HeldCall
    {
        public long seq;
        public string module, function;
        public object?[]? arguments;
    }

    /// <summary>Check values of final steps, oldest first, for the synchronisation to send.</summary>
    public Queue<byte> checksumQueue { get; } = new();

    /// <summary><see cref="Time"/> of the oldest kept snapshot, advanced by each oldest drop; 0 with none kept.</summary>
    public ulong OldestSnapTime { get; private set; }

    /// <summary>The played clock of the oldest kept snapshot; with none kept, everything so far is confirmed.</summary>
    public ulong ConfirmedClockMs => snapshots.Count() == 0 ? TotalPlayedTime + 1 : snapshots.Peek(true).totalPlayedTime;

    public int SnapshotCount => snapshots.Count();

    /// <summary>The next number of the held-call sequence.</summary>
    public long Sequence => sequence;

    /// <summary>Pushes one record in every participant, in the fixed order: match, event center, ball, phases, statistics, team 0, team 1.</summary>
    public void TakeSnap()
    {
        SnapshotRecording = true;
        if (snapshots.Count() == 0) OldestSnapTime = Time;
        var s = snapshots.Push();
        s.time = Time;
        s.playedTime = PlayedTime;
        s.totalPlayedTime = TotalPlayedTime;
        s.stateChangeTime = StateChangeTime;
        s.restartTime = RestartTime;
        s.counter = Counter.GetValue();
        s.period = Period;
        s.ballInPlay = IsBallInPlay;
        s.setPieceInProgress = IsSetPieceInProgress;
        s.setPieceKind = CurrentSetPieceKind;
        s.goalScored = IsGoalScored;
        s.kickedOff = KickedOff;
        s.lastScoringSide = LastScoringSide;
        s.predictionAllowed = PredictionAllowed;
        s.inputEnabled = InputEnabled;
        s.ballOwner = ballOwner;
        s.previousOwner = PreviousBallOwner;
        s.previousOwnerNumber = PreviousBallOwnerNumber;
        s.holder = HoldingPlayer;
        s.retainStateHolder = RetainStateHolder;
        s.controlSide = ControlSide;
        s.possessionSide = PossessionSide;
        s.previousToucher = PreviousToucher;
        s.touchingPlayer = TouchingPlayer;
        s.holdTracked = holdTracked;
        s.incident = Incident;
        s.attackingTeam = attackingTeam;
        lastTouchTeamByKind.AsSpan().CopyTo(s.lastTouchTeamByKind);
        touching.AsSpan().CopyTo(s.touching);
        territory.AsSpan().CopyTo(s.territory);
        ContestBonus.AsSpan().CopyTo(s.contestBonus);
        restarts.AsSpan().CopyTo(s.restarts);
        s.territoryCount = territoryCount;
        s.territoryNext = territoryNext;
        s.territorySum = territorySum;
        s.randomState = SMathUtil.Random().GetState();
        s.captures = history.Captures;
        s.sequence = sequence;
        s.matchEndTimems = MatchData.matchEndTimems;
        s.matchEndLatched = matchEndLatched;
        s.hasEnded = hasEnded;
        s.matchEndBody = matchEndBody;
        s.hasShot = PendingShot != null;
        if (PendingShot != null)
        {
            s.shot ??= new PendingShot();
            s.shot.Clone(PendingShot);
            s.shot.IsDirty = PendingShot.IsDirty;
        }
        MatchEventCenter.Instance.TakeSnap();
        Ball.TakeSnap();
        Phases.TakeSnap();
        MatchData.TakeSnap();
        teams[0].TakeSnap();
        teams[1].TakeSnap();
    }

    /// <summary>
    /// Copies back the oldest or newest record of every participant, keeping it; drops the situation captures,
    /// held calls and check values made after it. With none kept: nothing, and a warning once a match.
    /// keepBallHistory concerns the replay recording only, which this match does not keep.
    /// </summary>
    public void RestoreSnap(bool oldest, bool keepBallHistory = true)
    {
        if (!HasSnapshot(nameof(RestoreSnap))) return;
        var s = snapshots.Peek(oldest);
        Time = s.time;
        PlayedTime = s.playedTime;
        TotalPlayedTime = s.totalPlayedTime;
        StateChangeTime = s.stateChangeTime;
        RestartTime = s.restartTime;
        Counter.Set(s.counter);
        Period = s.period;
        IsBallInPlay = s.ballInPlay;
        IsSetPieceInProgress = s.setPieceInProgress;
        CurrentSetPieceKind = s.setPieceKind;
        IsGoalScored = s.goalScored;
        KickedOff = s.kickedOff;
        LastScoringSide = s.lastScoringSide;
        PredictionAllowed = s.predictionAllowed;
        InputEnabled = s.inputEnabled;
        ballOwner = s.ballOwner;
        PreviousBallOwner = s.previousOwner;
        PreviousBallOwnerNumber = s.previousOwnerNumber;
        HoldingPlayer = s.holder;
        RetainStateHolder = s.retainStateHolder;
        ControlSide = s.controlSide;
        PossessionSide = s.possessionSide;
        PreviousToucher = s.previousToucher;
        TouchingPlayer = s.touchingPlayer;
        holdTracked = s.holdTracked;
        Incident = s.incident;
        attackingTeam = s.attackingTeam;
        s.lastTouchTeamByKind.AsSpan().CopyTo(lastTouchTeamByKind);
        s.touching.AsSpan().CopyTo(touching);
        s.territory.AsSpan().CopyTo(territory);
        s.contestBonus.AsSpan().CopyTo(ContestBonus);
        s.restarts.AsSpan().CopyTo(restarts);
        territoryCount = s.territoryCount;
        territoryNext = s.territoryNext;
        territorySum = s.territorySum;
        SMathUtil.SetRandomSeed(s.randomState);
        history.RewindTo(s.captures);
        MatchData.matchEndTimems = s.matchEndTimems;
        matchEndLatched = s.matchEndLatched;
        hasEnded = s.hasEnded;
        matchEndBody = s.matchEndBody;
        if (!s.hasShot) PendingShot?.Reset();
        else
        {
            PendingShot ??= new PendingShot();
            PendingShot.Clone(s.shot!);
            PendingShot.IsDirty = s.shot!.IsDirty;
        }
        DropHeldFrom(s.sequence);
        sequence = s.sequence;
        MatchEventCenter.Instance.RestoreSnap(oldest, keepBallHistory);
        Ball.RestoreSnap(oldest);
        Phases.RestoreSnap(oldest);
        MatchData.RestoreSnap(oldest);
        teams[0].RestoreSnap(oldest);
        teams[1].RestoreSnap(oldest);
    }

    /// <summary>Drops the oldest or newest record of every participant; what became final is released in order.</summary>
    public void DiscardSnap(bool oldest)
    {
        if (!HasSnapshot(nameof(DiscardSnap))) return;
        snapshots.Drop(oldest);
        MatchEventCenter.Instance.DiscardSnap(oldest);
        Ball.DiscardSnap(oldest);
        Phases.DiscardSnap(oldest);
        MatchData.DiscardSnap(oldest);
        teams[0].DiscardSnap(oldest);
        teams[1].DiscardSnap(oldest);
        if (snapshots.Count() == 0) OldestSnapTime = 0;
        else if (oldest) OldestSnapTime += 10;
        ReleaseFinal();
    }

    /// <summary>Every participant forgets its records (kept for reuse); every held call and check value is released.</summary>
    public void ResetSnap()
    {
        snapshots.Clear();
        MatchEventCenter.Instance.ResetSnap();
        Ball.ResetSnap();
        Phases.ResetSnap();
        MatchData.ResetSnap();
        teams[0].ResetSnap();
        teams[1].ResetSnap();
        OldestSnapTime = 0;
        ReleaseFinal();
    }

    /// <summary>Rewrites the controlled players' input state of snapshot n (0 = oldest) on both teams; false at the first slot that differs.</summary>
    public bool UpdateSnap(int n)
    {
        int count = snapshots.Count();
        if (n < 0 || n >= count)
            throw new ArgumentOutOfRangeException(nameof(n), n, string.Format(CultureInfo.InvariantCulture,
                "UpdateSnap: snapshot {0} is not kept ({1} kept)", n, count));
        return teams[0].CheckSlotInputs(n) && teams[1].CheckSlotInputs(n);
    }

    /// <summary>
    /// A correction in place of the given sides' controlled players cannot be carried into the later records,
    /// so every mismatch is a full rollback: false.
    /// </summary>
    public bool ResimulateControlled(IReadOnlySet<int> sides)
    {
        RerunningControlled = true;
        RerunningControlled = false;
        return false;
    }

    /// <summary>Nothing to mend: the ball's history is restored with its record.</summary>
    public void FixBallHistory() { }

    private bool HasSnapshot(string operation)
    {
        if (snapshots.Count() > 0) return true;
        if (!noSnapshotWarned) Engine.Logging.Log.Warning("match: " + operation + " with no snapshot kept; nothing done");
        noSnapshotWarned = true;
        return false;
    }

    // ---- held script calls and check values ----

    // A call of a step that may still be rolled back waits for its step to be final.
    private void PostCall(string module, string function, object?[]? arguments)
    {
        if (!inStep || snapshots.Count() == 0)
        {
            if (inStep) sequence++;
            notifications.Post(module, function, arguments);
            return;
        }
        heldCalls.Add(new HeldCall { seq = sequence++, module = module, function = function, arguments = arguments });
    }

    private void PostCheckValue(int value)
    {
        byte b = unchecked((byte)value);
        if (snapshots.Count() == 0)
        {
            sequence++;
            checksumQueue.Enqueue(b);
            return;
        }
        heldChecks.Add((sequence++, b));
    }

    private long FinalBelow => snapshots.Count() == 0 ? long.MaxValue : snapshots.Peek(true).sequence;

    private void ReleaseFinal()
    {
        long below = FinalBelow;
        int n = 0;
        while (n < heldCalls.Count && heldCalls[n].seq < below)
        {
            var c = heldCalls[n++];
            notifications.Post(c.module, c.function, c.arguments);
        }
        heldCalls.RemoveRange(0, n);
        n = 0;
        while (n < heldChecks.Count && heldChecks[n].Seq < below) checksumQueue.Enqueue(heldChecks[n++].Value);
        heldChecks.RemoveRange(0, n);
    }

    private void DropHeldFrom(long seq)
    {
        int i = heldCalls.Count;
        while (i > 0 && heldCalls[i - 1].seq >= seq) i--;
        heldCalls.RemoveRange(i, heldCalls.Count - i);
        i = heldChecks.Count;
        while (i > 0 && heldChecks[i - 1].Seq >= seq) i--;
        heldChecks.RemoveRange(i, heldChecks.Count - i);
    }

    /// <summary>Calls of steps that may still be rolled back.</summary>
    public int HeldCallCount => heldCalls.Count;
}
