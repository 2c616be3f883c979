using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>The score of a pass or cross from the passer's skills and motion, and the cone test of the decisions.</summary>
public static partial class HumanoidMotion
{
    private const long BoxBandNear = 400000, BoxBandFar = 530000, BoxBandHalfWidth = 100000;
    private static readonly SFix s_skillLow = new(4, 10), s_skillHigh = new(12, 10);
    private static readonly SFix s_curveWeight = new(16, 100);
    private static readonly SFix s_threeQuarterPi = new(SFix.kPiRaw * 3 / 4);
    private static readonly SFix s_quarterPi = new(SFix.kPiRaw / 4);

    /// <summary>
    /// A pass's score (may be negative): skill at crossing, curving and (from a dead ball) kicking, less for a kick
    /// across the run or off a jog's pace and, on a pressing task, under pressure. Nothing without both players, and
    /// nothing in open play without a pressing task; from a corner or free kick only to a receiver in the box's band.
    /// </summary>
    public static SFix PassQualityBonus(IMatchContext match, ISimPlayer? passer, ISimPlayer? receiver, AnimAction action, SRawVector3 moveDirection,
        SFix speed, SRawVector3 kickDirection)
    {
        if (passer == null || receiver == null) return SFix.kZero;
        bool dead = !match.IsBallInPlay;
        var y = SFix.kZero;
        if (passer.GetActiveTaskKind() == 1)
        {
            var a = SMathUtil.EaseBlend(SMathUtil.InverseLerpFix(action.anim!.GetEndSpeedFix(), GameDefines.kIdleVelocity, GameDefines.kSprintVelocity),
                SFix.kDotSeven);
            var calm = Stat(passer, PlayerStat.MentalCalmness) * s_pressCalm + Stat(passer, PlayerStat.PhyBalance) * s_pressBalance;
            var press = SFix.kOne - SMathUtil.InverseLerpFix(OpponentMetres(passer), SFix.kHalf, s_shieldFar);
            y = -(press * (SFix.kOne - calm) * a) * s_fourTenths;
        }
        else
        {
            var p = receiver.GetPosition();
            long ahead = -p.x * passer.GetTeamOf().GetSide();
            bool inBand = ahead >= BoxBandNear && ahead <= BoxBandFar && p.y >= -BoxBandHalfWidth && p.y <= BoxBandHalfWidth;
            if (!(dead && match.CurrentSetPiece is SetPieceType.Corner or SetPieceType.FreeKick && inBand)) return SFix.kZero;
        }
        var x = -SMathUtil.InverseLerpFix(SFix.Abs(moveDirection.GetAngle2D(kickDirection)), s_quarterPi, s_threeQuarterPi) * s_tenth;
        var x2 = -SMathUtil.InverseLerpFix(SFix.Abs(speed - GameDefines.kDribbleVelocity), SFix.kZero, s_four) * s_tenth;
        var b = SMathUtil.InverseLerpFix(Stat(passer, PlayerStat.TechCrossing), s_skillLow, s_skillHigh) * s_fifth;
        var c = SMathUtil.InverseLerpFix(Stat(passer, PlayerStat.TechCurve), s_skillLow, s_skillHigh) * s_curveWeight;
        var k = dead ? SMathUtil.InverseLerpFix(Stat(passer, PlayerStat.TechKick), s_skillLow, s_skillHigh) * s_fifth : SFix.kZero;
        return x + x2 + y + b + c + k;
    }

    /// <summary>The point lies wide of the cone that opens from the origin toward −sign along x (0.8 of the way ahead, less half a metre).</summary>
    public static bool IsWideOfCone(int sign, SVector3 origin, SVector3 point)
    {
        var f = SFix.Max((point.x - origin.x) * -sign, SFix.kZero) - SFix.kHalf;
        return SFix.Abs(point.y - origin.y) > f * SFix.kDotEight;
    }
}
