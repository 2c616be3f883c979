using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The effect correction of a started contact clip: the displacement, spread over the clip, that carries its
/// expected contact onto the ball, limited by how fast the body may be pushed and how much time the clip leaves.
/// </summary>
public partial class Humanoid
{
    private const long ShortBallPath = 5000;
    private static readonly SFix s_maxCorrectionRate = new(16, 10);
    private static readonly SFix s_correctionShortfall = new(6, 100);
    private static readonly SFix s_maxCorrectedSpeed = (SFix)10;

    /// <summary>False only while the player is both his team's active player and the match's ball owner.</summary>
    public bool IsNotSoleBallOwner()
        => !(ReferenceEquals(team.GetFocusPlayer(), matchPlayer) && ReferenceEquals(sim.BallOwner, matchPlayer));

    /// <summary>
    /// The displacement (1/10000 m) that brings the current clip's end onto the ball the player sees at the end of
    /// the clip (or his reach time, if later), stopping 6 cm short; zero whenever play, the clip or the timing leaves
    /// no room for it. Only the sole ball owner is corrected.
    /// </summary>
    public SRawVector3 ContactCorrection()
    {
        var a0 = currentAnim;
        var anim = a0.anim;
        if (!kEffectCorrection || anim == null || a0.positions == null || IsNotSoleBallOwner()) return SRawVector3.zero;
        if (HoldsBallAtBone(anim) || a0.IsSpecialChain()) return SRawVector3.zero;
        if (a0.command == ActionType.Trip && anim.props.tripType != 1) return SRawVector3.zero;
        if (!sim.IsClockRunning || sim.IsStopped || sim.BallHolder != null) return SRawVector3.zero;
        var snap = snapshot ??= sim.GetSnapshot(0);
        if (snap == null) return SRawVector3.zero;

        long rt = Math.Max(matchPlayer.GetTimeToBall(), matchPlayer.GetEffectiveTimeToBall());
        var y = DurationScale();
        long a = (long)((SFix)(anim.GetFrameCount() * 10) * y);
        long b = Math.Max((long)((SFix)a + y * 80), rt);

        var v = PathEndVelocity(a0.positions);
        CalculatePredictedSituation(out var o, out var heading);
        var p = snap.GetBallPosition((uint)Math.Clamp(b, 0, uint.MaxValue), matchPlayer);
        var reach = HumanoidMotion.ReachVector((SFix)v.GetLength() / 10000, anim.GetEndTurnFix(), (SFix)p.z / 10000).GetRotated2D(heading);
        var q = o + SRawVector3.FromSVector3(reach);

        SRawVector3 d;
        if (matchPlayer.HasBall()) d = p.Get2D() - q;
        else
        {
            var p0 = snap.GetBallPosition(0, matchPlayer).Get2D();
            var p1 = p.Get2D();
            segment.SetPoint(0, p0);
            segment.SetPoint(1, p1);
            if (segment.GetLength() < ShortBallPath) return SRawVector3.zero;
            var t = segment.GetProjectionParam(q);
            d = p0 + (p1 - p0) * t - q;
        }

        bool moving = AnimationLibrary.MoveModeOfSpeedFix(anim.GetEndSpeedFix()) != Gait.Idle;
        var f = anim.GetEndSpeedFix() / 10;
        var maxRate = moving && f < s_maxCorrectionRate ? f : s_maxCorrectionRate;
        long threshold = moving ? 130 : 2000;
        if (threshold < b - a - 80) return SRawVector3.zero;

        var w = v + d * 1000 / a;
        var ws = (SFix)w.GetLength() / 10000;
        if (ws > (SFix)v.GetLength() / 10000 && ws > s_maxCorrectedSpeed) return SRawVector3.zero;

        d.NormalizeMax((long)(maxRate * ((SFix)anim.EffectiveFrameCount() * SFix.kDot01) * 10000));
        return d.GetNormalized(SRawVector3.zero) * SFix.Max(SFix.kZero, (SFix)d.GetLength() / 10000 - s_correctionShortfall);
    }

    /// <summary>The clip keeps the ball at a bone (the playback's hold test): a retained state in or out.</summary>
    private static bool HoldsBallAtBone(AnimClip anim)
        => anim.props.incomingRetainState.Length != 0 || anim.props.outgoingRetainState.Length != 0;
}
