using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// Playing a contact clip: starting it from a search's choice, advancing its time (sped up toward the contact tick
/// when it is timed), the root corrections that carry the touch onto the ball, and the step's pose record.
/// </summary>
public partial class Humanoid
{
    private static readonly SFix s_quarter = (SFix)4;
    private static readonly SFix s_rateRamp = (SFix)5;
    private static readonly SFix s_headerSpread = new(1, 10);
    private static readonly SFix s_effectBase = new(9, 10);

    /// <summary>The search's root path of its last result (what <see cref="StartAnim"/> copies).</summary>
    public IReadOnlyList<SRawVector3> ContactPath => candidatePath;

    /// <summary>
    /// The contact for cmd, when one of the candidates meets the ball, started at once from where the body stands:
    /// the search in the body's heading, the start, and the clip's placement and pose record. −1 leaves the body as it was.
    /// </summary>
    public int StartContact(List<int> candidates, PlayerCommand cmd, SRawVector3 look, bool kickSeen, bool miss, out ContactChoice choice)
    {
        int index = FindContact(candidates, cmd, look, kickSeen, miss, out choice);
        if (index < 0) return -1;
        StartAnim(cmd, index, choice, AnimSwitchReason.Switch);
        basePosition = motion.position;
        baseHeading = selectionHeading;
        CalculatePredictedSituation(out predictedEndPosition, out predictedEndHeading);
        output.anim = currentAnim.anim;
        output.crossFade = kNewAnimMark;
        output.blendTime = SFix.kDotEight;
        return index;
    }

    /// <summary>The search as a selection of this step makes it: in the body's heading now, into the candidate path.</summary>
    public int FindContact(List<int> candidates, PlayerCommand cmd, SRawVector3 look, bool kickSeen, bool miss, out ContactChoice choice)
    {
        ThrowIfCleared();
        selectionHeading = motion.angle;
        return FindContactAnim(candidates, cmd, look, candidatePath, out choice, kickSeen, miss);
    }

    /// <summary>
    /// Starts the clip at index for cmd as a search chose it: its frame, timing, contact, yaw blend, correction
    /// targets and the candidate path; the effect correction is asked last, of the started clip.
    /// </summary>
    public void StartAnim(PlayerCommand cmd, int index, in ContactChoice choice, AnimSwitchReason reason)
    {
        previousAction = currentAnim.command;
        var a = currentAnim;
        var anim = ClipAt(index);
        a.anim = anim;
        a.syncToTouch = choice.timed;
        a.playRate = player.GetAnimRate();
        a.startMatchTime = sim.Time;
        a.touchMatchTime = choice.contactTick;
        a.id = index;
        a.command = cmd.actionType;
        a.frame = choice.startFrame;
        a.time = (SFix)(choice.startFrame * 10);
        a.startFrame = choice.startFrame;
        a.touchFrame = choice.contactFrame;
        a.startReason = reason;
        a.planValue = choice.fit;
        a.touchPosition = choice.contactPoint;

        var twist = SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, motion.facingOffsetAngle - anim.GetStartHeadingFix()) * kYawBlendScale;
        var m = cmd.actionType == ActionType.Movement ? kMaxYawBlend : kMaxYawBlend * SFix.kHalf;
        a.turnCorrection.start = SFix.Clamp(twist, -m, m);
        a.turnCorrection.end = choice.endYaw;
        a.turnOffset = SFix.kZero;

        a.touchError = choice.shift;
        a.jumpHeight = anim.name.Contains("header", StringComparison.Ordinal) ? Math.Max(choice.shift.z, 0) : 0;
        a.rootCorrection = choice.target;
        a.rootCorrectionApplied = a.auxCorrection = a.auxCorrectionApplied = SRawVector3.zero;
        a.pathCorrection = a.pathCorrectionApplied = SRawVector3.zero;

        a.startVelocity = motion.velocity;
        a.endVelocity = PathEndVelocity(candidatePath);
        a.positions!.Clear();
        a.positions.AddRange(candidatePath);
        a.pushOffset = SRawVector3.zero;
        a.startCommand!.Clone(cmd);

        a.pathCorrection = ContactCorrection();
        a.pathCorrectionApplied = SRawVector3.zero;
        restartPoseBlends = true;
    }

    /// <summary>
    /// One step of the clip's time: a timed clip runs up to a quarter fast toward its contact tick (its rate reported
    /// up to the cap), then on at the player's rate; at the contact tick the rate is the player's. The frame is the
    /// one nearest the time.
    /// </summary>
    public void AdvancePlayback()
    {
        var a = currentAnim;
        ulong now = sim.Time;
        bool atTouch = a.touchMatchTime != 0 && a.touchMatchTime == now;
        // The player's rate (a pure reading of his stats) is asked only where it is used: a timed clip or the contact
        // tick. Most steps run on at the rate the clip already has.
        var rate = a.syncToTouch || atTouch ? player.GetAnimRate() : SFix.kZero;
        if (a.syncToTouch)
        {
            var elapsed = (SFix)(long)(now - a.startMatchTime);
            var span = (SFix)(long)(a.touchMatchTime - a.startMatchTime);
            elapsed = (SFix.kOne + elapsed / span / s_quarter) * elapsed;
            a.time = (SFix)(a.startFrame * 10) + elapsed * rate;
            if (a.time >= (SFix)(a.touchFrame * 10) || a.touchMatchTime == now)
            {
                a.playRate = rate;
                a.syncToTouch = false;
            }
            else
            {
                var r = (SFix.kOne + s_rateRamp * ((a.time - (SFix)(a.startFrame * 10)) / (a.touchFrame - a.startFrame))) * rate;
                a.playRate = SFix.Min(r, GameDefines.kAnimMaxPlaySpeed * rate);
            }
        }
        if (atTouch) a.playRate = rate;
        else if (!a.syncToTouch) a.time += a.playRate * 10;
        a.frame = (int)((a.time + (SFix)5) / 10);
    }

    /// <summary>
    /// Advances the corrections: the contact correction grows linearly to its target at the contact frame, the effect
    /// correction of a clip without a contact is spread over the clip (fastest in its middle), and the yaw blend fades
    /// the start twist out and the end yaw in.
    /// </summary>
    public void UpdateRootOffsets()
    {
        var a = currentAnim;
        var anim = ClipOrEmpty();
        int c = a.touchFrame, f = a.frame, s = a.startFrame, n = anim.GetFrameCount();
        var t = a.time;
        if (c == -1 || c < f) motion.touchCorrectionVelocity = SRawVector3.zero;
        else a.rootCorrectionApplied = a.rootCorrection / (SFix)((c - s + 1) * 10) * (t - (SFix)(s * 10));

        var pc = a.pathCorrection;
        // Most clips have no effect correction: spread over the clip, nothing stays nothing.
        if (c != -1 || anim.EffectiveFrameCount() < f || (pc.x == 0 && pc.y == 0 && pc.z == 0)) motion.pathCorrectionVelocity = SRawVector3.zero;
        else
        {
            var u = t / (SFix)(n * 10) - SFix.kHalf;
            var w = (SFix.Cos(u * SFix.kPiTimes2) + SFix.kOne) * s_headerSpread + s_effectBase;
            motion.pathCorrectionVelocity = a.pathCorrection / (SFix)(n * 10) * w * 1000;
            a.pathCorrectionApplied += motion.pathCorrectionVelocity / 100;
        }

        var span = SFix.Min((SFix)16, (SFix)n) * 10;
        var fadeOut = SFix.Min(SFix.kOne, t / span);
        var fadeIn = fadeOut;
        if (c != -1)
        {
            var r = SFix.Min(SFix.kOne, t / (SFix.Min((SFix)16, (SFix)(c + 1)) * 10));
            if (kBlendByContactTime) fadeOut = r;
            else if (c < f)
            {
                fadeIn = (t - (SFix)(c * 10)) / (SFix)((anim.EffectiveFrameCount() - c) * 10);
                fadeOut = r;
            }
            else
            {
                fadeOut = r;
                fadeIn = SFix.kZero;
            }
        }
        a.turnOffset = a.turnCorrection.start * (SFix.kOne - fadeOut) + a.turnCorrection.end * fadeIn;
    }

    /// <summary>
    /// The step's pose record: the root between the path's keys at the clip time, moved by the corrections, turned by
    /// the heading and yaw blend, raised for a header up to its jump at the contact; without a path at this frame, the
    /// base position with the corrections.
    /// </summary>
    public void WritePoseOutput()
    {
        var a = currentAnim;
        int f = a.frame, s = a.startFrame, c = a.touchFrame;
        var positions = a.positions!;
        output.anim = a.anim;
        output.startFrame = s;
        output.time = (float)a.time;
        output.playRate = (float)a.playRate;
        var offsets = a.rootCorrectionApplied + a.auxCorrectionApplied + a.pathCorrectionApplied;
        if (f - s < positions.Count && f - s >= 0)
        {
            int k = (int)(a.time / 10);
            int i = Math.Clamp(k - s, 0, positions.Count - 1);
            var p0 = basePosition + positions[i];
            var p1 = i == positions.Count - 1 ? p0 : basePosition + positions[i + 1];
            var root = p0 + (p1 - p0) * (a.time - (SFix)(k * 10)) / 10 + offsets;
            // The height apart and the position stored whole: a vector read right after a part of it was written waits on the store.
            long z = root.z;
            if (c > 0)
            {
                long jump = a.jumpHeight, count = positions.Count;
                z = output.time / 10f > c ? SFix.DivRaw(jump * (count + s - f), count + s - c + 1) : SFix.DivRaw(jump * f, c);
            }
            output.position = new SRawVector3(root.x, root.y, z);
            output.rotation = baseHeading + a.turnOffset;
            output.hasRootPosition = true;
        }
        else
        {
            output.position = basePosition + offsets;
            output.rotation = baseHeading;
            output.hasRootPosition = false;
        }
        output.boneOverrides = nodeOverrides;
    }
}
