using Engine.Threading;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>
/// A stand-in for the running match that plays no football: each step folds the input of the controllers
/// attached to the two sides into a running FNV-1a hash, so two runs fed the same input agree exactly. It
/// keeps the real pacing (accumulator, step scale, timed speed changes), real snapshots, the script-call
/// queue and a main-thread action, which is what the match driver is proved against.
/// </summary>
public class DemoMatch : IMatchFlow
{
    public const ulong FnvOffset = 14695981039346656037UL;
    public const ulong FnvPrime = 1099511628211UL;
    public const string ScriptModule = "DemoMatch";
    public const string TickFunction = "OnTick";
    /// <summary>A script call and a main-thread action every this many ms of match time.</summary>
    public const ulong TickMs = 300;

    private sealed class Snap
    {
        public ulong time, hash;
        public SFix displayTime;
    }

    private readonly IReadOnlyList<InputController> controllers;
    private readonly InputController?[] sides = new InputController?[2];
    private readonly ReuseRing<Snap> snaps = new();
    private readonly Action tickAction;
    private long time;
    private readonly Game.Match.Flow.StepPacer pacer = new();
    private ulong hash;
    private ulong shownHash, shownTime;
    private int stepsOnMainThread, stepsElsewhere, ticksRun;
    private volatile bool stepping;

    public DemoMatch(IReadOnlyList<InputController> controllers, int localSide, uint seed)
    {
        if ((uint)localSide > 1u) throw new ArgumentOutOfRangeException(nameof(localSide), localSide, "the side is 0 or 1");
        this.controllers = controllers;
        LocalSide = localSide;
        hash = FnvOffset;
        Fold(seed);
        ResetStepScale();
        tickAction = RunTick;
    }

    public int LocalSide { get; }
    public ulong Time => (ulong)Volatile.Read(ref time);
    public SFix DisplayTime => pacer.DisplayTime;
    public SFix StepScale => pacer.StepScale;
    public ulong HoldUntil => pacer.HoldUntil;
    public bool AutoResume => pacer.AutoResume;
    public bool Predicting { get; set; }
    /// <summary>Open play; tests set it false for a dead ball.</summary>
    public bool InPlay { get; set; } = true;
    public bool Replaying { get; set; }
    public bool Finished { get; private set; }
    public bool KickedOff => true;
    public bool IsSetPieceInProgress => false;
    public bool IsOnlineSync { get; private set; }
    public void SetOnlineSync(bool on) => IsOnlineSync = on;
    public ulong PlayedTime => Time;

    /// <summary>Online: every 100 ms of match time the low byte of the hash, once its step is final.</summary>
    public Queue<byte> checksumQueue { get; } = new();
    private readonly List<(ulong Step, byte Value)> heldChecks = [];
    public bool InputEnabled { get; set; } = true;
    public ButtonFunction AutoPressButton { get; set; } = ButtonFunction.e_ButtonFunction_Size;
    public InputController? SetPieceTakerController => null;
    public ScriptCallQueue notifications { get; } = new();

    /// <summary>The match ends at this match time (0: never).</summary>
    public ulong LengthMs { get; set; }

    /// <summary>The running hash of every step's input.</summary>
    public ulong Hash => hash;

    /// <summary>The hash and time the last presentation pass copied, which <see cref="Put"/> shows.</summary>
    public ulong ShownHash => shownHash;
    public ulong ShownTime => shownTime;

    public int Steps => stepsOnMainThread + stepsElsewhere;
    public int StepsOnMainThread => stepsOnMainThread;
    public int StepsElsewhere => stepsElsewhere;
    public int PreSteps { get; private set; }
    public int Puts { get; private set; }
    public int TicksRun => ticksRun;
    public int SnapCount => snaps.Count();
    public bool Destroyed { get; private set; }
    public bool DestroyedDuringStep { get; private set; }

    /// <summary>The controller attached to a side, null when the computer plays it.</summary>
    public InputController? SideController(int side) => sides[side];

    public void ResetStepScale() => pacer.ResetStepScale(Launch.TargetFrameRate);

    /// <summary>A timed speed change: until the match time, steps scaled by the factor.</summary>
    public void SetSlowMotion(ulong untilTime, SFix factor, bool autoResume) => pacer.SetSlowMotion(untilTime, factor, autoResume, Time, Launch.TargetFrameRate);

    public void ClearHold() => pacer.ClearHold(Launch.TargetFrameRate);

    public bool StepDue() => pacer.StepDue(Time, Replaying);

    // No step runs past the end, whichever thread sees the end first.
    private bool Due => !Replaying && pacer.IsAhead(Time) && (LengthMs == 0 || Time < LengthMs);

    public void PreStep()
    {
        if (!Due) return;
        PreSteps++;
        OnPreStep(Time);
    }

    /// <summary>Runs in the first half of each step (tests hook in here).</summary>
    protected virtual void OnPreStep(ulong now) { }

    public void Process()
    {
        if (!Due) return;
        stepping = true;
        try
        {
            ulong now = Time;
            Fold(now);
            for (int side = 0; side < 2; side++)
            {
                var c = sides[side];
                if (c == null) continue;
                int buttons = 0;
                for (int i = 0; i < InputController.ButtonCount; i++)
                    if (c.GetButton(i)) buttons |= 1 << i;
                Fold((ulong)side);
                Fold((ulong)(uint)buttons);
                Fold((ulong)c.Direction.x.rawValue);
                Fold((ulong)c.Direction.y.rawValue);
                Fold((ulong)c.Swipe);
                Fold(c.ManualControl ? 1UL : 0UL);
            }
            OnStep(now);
            if (MainThread.IsCurrent) stepsOnMainThread++;
            else stepsElsewhere++;
            Volatile.Write(ref time, (long)(now + 10));
            if (IsOnlineSync && (now + 10) % 100 == 0)
            {
                if (snaps.Count() == 0) checksumQueue.Enqueue((byte)hash);
                else heldChecks.Add((now, (byte)hash));
            }
            if ((now + 10) % TickMs == 0)
            {
                // Engine and script work of a step is only ever queued for the main thread.
                notifications.Post(ScriptModule, TickFunction, null);
                Launch.Instance?.QueueFuntionsInMainThread(tickAction);
            }
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Runs inside each step before it counts and the clock moves on (tests hook in here); a throw leaves the step undone.</summary>
    protected virtual void OnStep(ulong now) { }

    /// <summary>The queued main-thread work of a tick (tests check where it runs).</summary>
    protected virtual void RunTick()
    {
        MainThread.AssertCurrent();
        ticksRun++;
    }

    public void TakeSnap()
    {
        var s = snaps.Push();
        s.time = Time;
        s.hash = hash;
        s.displayTime = pacer.DisplayTime;
    }

    public void RestoreSnap(bool oldest) => RestoreSnap(oldest, true);

    public void RestoreSnap(bool oldest, bool keepBallHistory)
    {
        if (snaps.Count() == 0) throw new InvalidOperationException("no match snapshot to restore");
        var s = snaps.Peek(oldest);
        Volatile.Write(ref time, (long)s.time);
        hash = s.hash;
        int keep = heldChecks.Count;
        while (keep > 0 && heldChecks[keep - 1].Step >= s.time) keep--;
        heldChecks.RemoveRange(keep, heldChecks.Count - keep);
        Restores++;
    }

    public void DiscardSnap(bool oldest)
    {
        snaps.Drop(oldest);
        ReleaseChecks();
    }

    public void ResetSnap()
    {
        snaps.Clear();
        ReleaseChecks();
    }

    /// <summary>Restores of a snapshot so far (a rollback or a correction ran).</summary>
    public int Restores { get; private set; }

    public bool UpdateSnap(int n) => true;

    /// <summary>Nothing to correct in place: every mismatch is a full rollback, as in the real match.</summary>
    public bool ResimulateControlled(IReadOnlySet<int> sides) => false;

    public void FixBallHistory() { }

    public void AttachControllers()
    {
        sides[0] = sides[1] = null;
        if (controllers.Count == 0) return;
        if (!IsOnlineSync) sides[LocalSide] = controllers[0];
        else
        {
            sides[0] = controllers[1];
            sides[1] = controllers[2];
        }
    }

    // A check value is final once no kept snapshot is older than its step.
    private void ReleaseChecks()
    {
        ulong below = snaps.Count() == 0 ? ulong.MaxValue : snaps.Peek(true).time;
        int n = 0;
        while (n < heldChecks.Count && heldChecks[n].Step < below) checksumQueue.Enqueue(heldChecks[n++].Value);
        heldChecks.RemoveRange(0, n);
    }

    public void AttachController(int teamIndex, int controllerIndex) => sides[CheckSide(teamIndex)] = controllers[controllerIndex];

    public void ReleaseControl(int teamIndex) => sides[CheckSide(teamIndex)] = null;

    public void ReplaceLocalController(InputController controller)
    {
        if (sides[LocalSide] != null) sides[LocalSide] = controller;
    }

    public ButtonFunction GetAutoPressButton() => AutoPressButton;

    public bool IsForcedButton(InputController controller, ButtonFunction button) => false;

    public void PreparePutBuffers() => shownTime = Time;

    public void FetchPutBuffers() => shownHash = hash;

    public void MainThreadUpdate() => notifications.Flush();

    public void Put() => Puts++;

    public void CheckMatchEnd()
    {
        if (Finished || LengthMs == 0 || Time < LengthMs) return;
        Finished = true;
        var driver = Launch.Instance;
        if (driver != null) driver.gameStart = false;
    }

    public void Destroy()
    {
        DestroyedDuringStep |= stepping;
        Destroyed = true;
        snaps.Clear();
        sides[0] = sides[1] = null;
    }

    protected void Fold(ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= FnvPrime;
        }
    }

    private static int CheckSide(int side) =>
        (uint)side <= 1u ? side : throw new ArgumentOutOfRangeException(nameof(side), side, "the side is 0 or 1");
}
