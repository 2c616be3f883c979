using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The restart layouts that map the slots into a rectangle chosen for the restart and pull them toward it:
// free kicks (bands sliding with the ball, the circles around it, the defending wall), corners, throw-ins
// and penalties.
public partial class TeamPositioning
{
    private static readonly SFix s_sixTenths = new(6, 10);
    private static readonly SFix s_sevenTenths = new(7, 10);
    private static readonly SFix s_eightTenths = new(8, 10);
    private static readonly SFix s_fourTenths = new(4, 10);
    private static readonly SFix s_oneTenth = new(1, 10);
    private static readonly SFix s_fiveTenths = new(5, 10);
    private static readonly SFix s_nineTenths = new(9, 10);
    private static readonly SFix s_attackersRadius = new(850, 100);
    private static readonly SFix s_defendersRadius = new(915, 100);
    private static readonly SFix s_penaltyRadius = new(965, 100);
    private static readonly SFix s_penaltyAreaDepth = new(165, 10);
    private static readonly SFix s_cornerDeep = new(93, 100);
    private static readonly SFix s_cornerPull = new(90, 100);
    private static readonly SFix s_cornerBack = new(95, 100);
    private static readonly SFix s_cornerBackPull = new(92, 100);

    /// <summary>
    /// Bands that slide with the ball (the awarded team's up the pitch, the other's toward its goal); the
    /// awarded team's players at 8.5 m or more from the ball, the others' at 9.15 m or more; then the wall.
    /// </summary>
    private void FreeKickLayout(bool awarded, SRawVector3 b)
    {
        var area = FreeKickArea(awarded, b);
        // The awarded team is moved from within 8.8 m to 8.5 m.
        long reach = awarded ? 87999 : 91499;
        var radius = awarded ? s_attackersRadius : s_defendersRadius;
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var at = Solve(p, area);
            if ((at - b).GetLength() <= reach) at = b + (at - b).GetNormalized() * radius;
            p.PlaceAt(at, b);
        }
        if (!awarded) BuildWall(b);
    }

    internal SlotArea FreeKickArea(bool awarded, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        long h = side * hw;
        var f = SFix.Clamp((SFix)(-side * b.x) / hw, -SFix.kOne, SFix.kOne) / 2 + SFix.kHalf;
        var a = new SlotArea { yFrom = -hh * 7 / 10, yTo = hh * 7 / 10, focus = b, focusWeight = SFix.kDotFour };
        if (awarded)
        {
            a.xFrom = Mul(h, s_sevenTenths - s_sevenTenths * f);
            a.xTo = Mul(h, -s_oneTenth - s_sevenTenths * f);
            a.attractX = b.x - side * 100000L;
            a.weightX = SFix.kHalf + f * 2 / 10;
            a.attractY = b.y * 4 / 10;
            a.weightY = s_sixTenths + f * 2 / 10;
        }
        else
        {
            a.xFrom = Mul(h, SFix.kOne - s_sevenTenths * f);
            a.xTo = Mul(h, SFix.kHalf - s_eightTenths * f);
            a.attractX = b.x + side * 200000L;
            a.weightX = s_sixTenths - s_fourTenths * f;
            a.attractY = b.y / 5;
            a.weightY = s_eightTenths - s_fourTenths * f;
        }
        a.xFrom = SMathUtil.Clamp(a.xFrom, -hw, hw);
        a.xTo = SMathUtil.Clamp(a.xTo, -hw, hw);
        a.attractX = SMathUtil.Clamp(a.attractX, -hw, hw);
        return a;
    }

    /// <summary>
    /// Within 40 m of the own goal: the 3 to 5 players nearest the ball fan out 9.15 m from it on the line to
    /// the goal (3 within 16 m of the goal line or beyond 28 m, 5 within 22 m, else 4). A goalkeeper among
    /// them keeps his place.
    /// </summary>
    private void BuildWall(SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL;
        var goal = new SRawVector3(team.GetSide() * hw, 0L, 0L);
        long dist = (b - goal).GetLength();
        if (dist > 399999) return;
        int n = Math.Abs(b.x) > hw - 160000 || dist > 280000 ? 3 : dist < 220001 ? 5 : 4;
        restartPlayers.Clear();
        DecisionUtil.CollectNearestPlayers(team, b, false, restartPlayers, n, 0, PlayerRole.Count);
        var toGoal = goal - b;
        toGoal.Normalize();
        int s = SMathUtil.Sign(b.y);
        for (int i = 0; i < restartPlayers.Count; i++)
        {
            var p = (MatchPlayer)restartPlayers[i];
            if (Slot(p).role == PlayerRole.GK) continue;
            long k = (1 - i + s) * 10000L;
            var v = toGoal + new SRawVector3(0L, k * 7 / 100, 0L);
            v.Normalize();
            p.PlaceAt(b + v * s_defendersRadius, b);
            match.Ball.IsFK = true;
        }
        restartPlayers.Clear();
    }

    /// <summary>Rectangles by role: the attackers toward the goal line and away from the ball's side, the defenders deep.</summary>
    private void CornerLayout(bool awarded, SRawVector3 b)
    {
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            p.PlaceAt(Solve(p, CornerArea(awarded, b, Slot(p).role)), b);
        }
    }

    internal SlotArea CornerArea(bool awarded, SRawVector3 b, PlayerRole role)
    {
        long h = team.GetSide() * GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        var a = new SlotArea
        {
            weightX = s_eightTenths,
            focus = new SRawVector3((int)Mul(b.x, SFix.kDotNine), (int)Mul(b.y, SFix.kDotFive), 0),
            focusWeight = s_sixTenths,
            depthTarget = s_eightTenths,
        };
        if (awarded)
        {
            a.xFrom = -Mul(h, role is PlayerRole.LB or PlayerRole.RB ? SFix.kDotSix : SFix.kDotOne);
            a.xTo = -Mul(h, s_cornerDeep);
            a.attractX = Mul(a.xTo, s_cornerPull);
            a.attractY = Mul(-b.y, SFix.kDotOne);
            a.weightY = s_sevenTenths;
            long across = Mul(hh, role is PlayerRole.CB or PlayerRole.LB or PlayerRole.RB ? SFix.kDotSeven : SFix.kDotTwo);
            a.yFrom = -across;
            a.yTo = across;
            a.depthWeight = s_fiveTenths;
            return a;
        }
        a.xFrom = Mul(h, s_cornerBack);
        a.xTo = Mul(h, role == PlayerRole.CF ? SFix.kDotThree : SFix.kDotFive);
        a.attractX = Mul(a.xFrom, s_cornerBackPull);
        a.attractY = Mul(b.y, SFix.kDotTwo);
        a.weightY = s_nineTenths;
        if (role is PlayerRole.LWF or PlayerRole.RWF or PlayerRole.LM or PlayerRole.RM)
        {
            // The wide players' band follows the ball's side.
            a.yFrom = (long)(-((SFix)hh * SFix.kDotFour) + (SFix)b.y * SFix.kDotOne);
            a.yTo = (long)((SFix)hh * SFix.kDotFour + (SFix)b.y * SFix.kDotOne);
        }
        else
        {
            long across = Mul(hh, SFix.kDotFour);
            a.yFrom = -across;
            a.yTo = across;
        }
        a.depthWeight = s_sevenTenths;
        return a;
    }

    /// <summary>Bands along the touch line around the ball (kept off the last tenth of the pitch), shifted back where they would overrun a goal line.</summary>
    private void ThrowInLayout(bool awarded, SRawVector3 b)
    {
        var area = ThrowInArea(awarded, b);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            p.PlaceAt(Solve(p, area), b);
        }
    }

    internal SlotArea ThrowInArea(bool awarded, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        long h = side * hw;
        long j = Mul(hw, SFix.kDotNine);
        var limit = (SFix)hw * SFix.kDotEight;
        var bx = (SFix)b.x;
        long x0 = bx > limit ? (long)limit : bx < -limit ? (long)-limit : b.x;
        var fx0 = (SFix)x0;
        long rear = (int)(long)(fx0 - (SFix)h * SFix.kDotFour);
        long front = (int)(long)(fx0 + (SFix)h * SFix.kDotSix);
        long rearOver = Math.Abs(rear) - j, frontOver = Math.Abs(front) - j;
        var a = new SlotArea
        {
            yFrom = b.y * 25 / 100 - hh * 60 / 100,
            yTo = b.y * 25 / 100 + hh * 60 / 100,
            focus = new SRawVector3(x0, b.y, 0L),
            focusWeight = SFix.kDotSix,
        };
        if (awarded)
        {
            a.xFrom = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotSix), -j, j);
            a.xTo = SMathUtil.Clamp((long)(fx0 - (SFix)h * SFix.kDotFour), -j, j);
            a.attractX = SMathUtil.Clamp(x0 - side * 40000L, -j, j);
            a.weightX = SFix.kDotSix;
            a.attractY = b.y * 92 / 100;
            a.weightY = SFix.kDotSeven;
            if (rearOver > 0) a.xFrom += rearOver * side * 5 / 10;
            if (frontOver > 0) a.xTo += frontOver * -side * 6 / 10;
            return a;
        }
        a.xFrom = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotFive), -j, j);
        a.xTo = SMathUtil.Clamp((long)(fx0 - (SFix)h * SFix.kDotThree), -j, j);
        a.attractX = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotThree), -j, j);
        a.weightX = SFix.kDotFive;
        a.attractY = Mul(b.y, SFix.kDotNine);
        a.weightY = SFix.kDotSix;
        if (rearOver > 0)
        {
            var lift = (SFix)h * SFix.kDotTwo;
            a.xFrom = (long)((SFix)a.xFrom + (SFix)(rearOver * side) + lift);
            a.xTo = (long)((SFix)a.xTo + lift);
            a.attractX = (long)((SFix)a.attractX + lift);
        }
        if (frontOver > 0)
        {
            a.xTo += frontOver * -side * 5 / 10;
            a.attractY = Mul(b.y, SFix.kDotTwo);
        }
        return a;
    }

    /// <summary>Everybody outside the penalty area, 9.65 m or more from the mark, and 5 m further out sideways when far from the goal.</summary>
    private void PenaltyLayout(bool awarded, SRawVector3 b)
    {
        var area = PenaltyArea(awarded, b);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            p.PlaceAt(KeepOffPenalty(Solve(p, area), b), b);
        }
    }

    internal SlotArea PenaltyArea(bool awarded, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        return new SlotArea
        {
            xFrom = SMathUtil.Clamp(b.x + side * (awarded ? 550000L : 110000L), -hw, hw),
            xTo = SMathUtil.Clamp(b.x - side * (awarded ? 100000L : 450000L), -hw, hw),
            attractX = b.x,
            weightX = awarded ? s_sixTenths : SFix.kOne,
            weightY = SFix.kOne,
            yFrom = -hh * 7 / 10,
            yTo = hh * 7 / 10,
        };
    }

    /// <summary>
    /// A solved penalty spot moved out of the penalty area's depth (to 16.5 m from the goal line), out of
    /// the 9.65 m ring around the mark, and 5 m further out sideways when more than 20 m from the goal line.
    /// </summary>
    internal static SRawVector3 KeepOffPenalty(SRawVector3 at, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL;
        int end = b.x < 0 ? -1 : 1;
        if (end * at.x > hw - 160000) at.x = (hw - (long)(s_penaltyAreaDepth * 10000)) * end;
        if ((at - b).GetLength() <= 96499) at = b + (at - b).GetNormalized() * s_penaltyRadius;
        if (end * at.x < hw - 200000) at.y = at.y < 1 ? at.y - 50000 : at.y + 50000;
        return at;
    }

    private static SRawVector3 Solve(MatchPlayer p, in SlotArea a) => DecisionUtil.GetFormationTarget(p, a.xFrom, a.xTo, a.yFrom, a.yTo,
        a.attractX, a.weightX, a.attractY, a.weightY, a.focus, a.focusWeight, a.depthTarget, a.depthWeight, false);
}

/// <summary>
/// The arguments of a restart layout's slot solve: the rectangle, the pulls along each axis, the near
/// attractor and the shift along the block. A weight of 0 switches its pull off.
/// </summary>
internal struct SlotArea
{
    public long xFrom, xTo, yFrom, yTo;
    public long attractX, attractY;
    public SFix weightX, weightY;
    public SRawVector3 focus;
    public SFix focusWeight, depthTarget, depthWeight;
}
