using Game.Maths;

namespace Game.Match.Flow;

/// <summary>
/// The pacing of a match's steps: the accumulator grows by the step scale × 10 per pass of the driver's step loop
/// and a step is due while it is above the logic clock; a timed speed change scales the steps until its end, past
/// which no step is due until it is cleared. It decides only how many steps a frame runs, never what a step does.
/// </summary>
public sealed class StepPacer
{
    /// <summary>The accumulator (ms).</summary>
    public SFix DisplayTime { get; private set; }

    public SFix StepScale { get; private set; }

    /// <summary>End of a timed speed change, 0 when none.</summary>
    public ulong HoldUntil { get; private set; }

    public bool AutoResume { get; private set; }

    /// <summary>30 / the frame rate: one step per pass at 30 frames per second.</summary>
    public void ResetStepScale(int frameRate) => StepScale = new SFix(30, frameRate);

    /// <summary>A timed speed change until the logic time, unless one still lasts; false when refused.</summary>
    public bool SetSlowMotion(ulong untilTime, SFix factor, bool autoResume, ulong now, int frameRate)
    {
        if (HoldUntil != 0 && HoldUntil >= now) return false;
        HoldUntil = untilTime;
        StepScale = new SFix(30, frameRate) * factor;
        AutoResume = autoResume;
        return true;
    }

    /// <summary>Ends a timed speed change: the normal speed again.</summary>
    public void ClearHold(int frameRate)
    {
        HoldUntil = 0;
        AutoResume = false;
        ResetStepScale(frameRate);
    }

    /// <summary>One pass: true while replaying; false past a hold's end; else the accumulator grows unless it is already ahead.</summary>
    public bool StepDue(ulong now, bool replaying)
    {
        if (replaying) return true;
        if (HoldUntil != 0 && HoldUntil < now) return false;
        if (IsAhead(now)) return true;
        DisplayTime += StepScale * 10;
        return IsAhead(now);
    }

    /// <summary>The logic clock was set forward: the accumulator starts there instead of catching up 10 ms a pass.</summary>
    public void CatchUp(ulong now)
    {
        if (DisplayTime < (SFix)(long)now) DisplayTime = (SFix)(long)now;
    }

    /// <summary>The accumulator is above the logic clock: a step is due.</summary>
    public bool IsAhead(ulong now) => DisplayTime > (SFix)(long)now;
}
