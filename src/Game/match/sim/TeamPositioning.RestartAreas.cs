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
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        long h = side * hw;
        var f = SFix.Clamp((SFix)(-side * b.x) / hw, -SFix.kOne, SFix.kOne) / 2 + SFix.kHalf;
        long xFrom, xTo, attractX, attractY;
        SFix weightX, weightY;
        if (awarded)
        {
            xFrom = Mul(h, s_sevenTenths - s_sevenTenths * f);
            xTo = Mul(h, -s_oneTenth - s_sevenTenths * f);
            attractX = b.x - side * 100000L;
            weightX = SFix.kHalf + f * 2 / 10;
            attractY = b.y * 4 / 10;
            weightY = s_sixTenths + f * 2 / 10;
        }
        else
        {
            xFrom = Mul(h, SFix.kOne - s_sevenTenths * f);
            xTo = Mul(h, SFix.kHalf - s_eightTenths * f);
            attractX = b.x + side * 200000L;
            weightX = s_sixTenths - s_fourTenths * f;
            attractY = b.y / 5;
            weightY = s_eightTenths - s_fourTenths * f;
        }
        xFrom = SMathUtil.Clamp(xFrom, -hw, hw);
        xTo = SMathUtil.Clamp(xTo, -hw, hw);
        attractX = SMathUtil.Clamp(attractX, -hw, hw);
        long yFrom = -hh * 7 / 10, yTo = hh * 7 / 10;
        // The awarded team is moved from within 8.8 m to 8.5 m.
        long reach = awarded ? 87999 : 91499;
        var radius = awarded ? s_attackersRadius : s_defendersRadius;
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var at = DecisionUtil.GetFormationTarget(p, xFrom, xTo, yFrom, yTo, attractX, weightX, attractY, weightY,
                b, SFix.kDotFour, SFix.kZero, SFix.kZero, false);
            if ((at - b).GetLength() <= reach) at = b + (at - b).GetNormalized() * radius;
            p.PlaceAt(at, b);
        }
        if (!awarded) BuildWall(b);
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
        long h = team.GetSide() * GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        var focus = new SRawVector3((int)Mul(b.x, SFix.kDotNine), (int)Mul(b.y, SFix.kDotFive), 0);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var role = Slot(p).role;
            long xFrom, xTo, attractX, attractY, yFrom, yTo;
            SFix weightY, depthWeight;
            if (awarded)
            {
                xFrom = -Mul(h, role is PlayerRole.LB or PlayerRole.RB ? SFix.kDotSix : SFix.kDotOne);
                xTo = -Mul(h, s_cornerDeep);
                attractX = Mul(xTo, s_cornerPull);
                attractY = Mul(-b.y, SFix.kDotOne);
                weightY = s_sevenTenths;
                long across = Mul(hh, role is PlayerRole.CB or PlayerRole.LB or PlayerRole.RB ? SFix.kDotSeven : SFix.kDotTwo);
                yFrom = -across;
                yTo = across;
                depthWeight = s_fiveTenths;
            }
            else
            {
                xFrom = Mul(h, s_cornerBack);
                xTo = Mul(h, role == PlayerRole.CF ? SFix.kDotThree : SFix.kDotFive);
                attractX = Mul(xFrom, s_cornerBackPull);
                attractY = Mul(b.y, SFix.kDotTwo);
                weightY = s_nineTenths;
                if (role is PlayerRole.LWF or PlayerRole.RWF or PlayerRole.LM or PlayerRole.RM)
                {
                    // The wide players' band follows the ball's side.
                    yFrom = (long)(-((SFix)hh * SFix.kDotFour) + (SFix)b.y * SFix.kDotOne);
                    yTo = (long)((SFix)hh * SFix.kDotFour + (SFix)b.y * SFix.kDotOne);
                }
                else
                {
                    long across = Mul(hh, SFix.kDotFour);
                    yFrom = -across;
                    yTo = across;
                }
                depthWeight = s_sevenTenths;
            }
            p.PlaceAt(DecisionUtil.GetFormationTarget(p, xFrom, xTo, yFrom, yTo, attractX, s_eightTenths, attractY, weightY,
                focus, s_sixTenths, s_eightTenths, depthWeight, false), b);
        }
    }

    /// <summary>Bands along the touch line around the ball (kept off the last tenth of the pitch), shifted back where they would overrun a goal line.</summary>
    private void ThrowInLayout(bool awarded, SRawVector3 b)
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

        long xFrom, xTo, attractX, attractY;
        SFix weightX, weightY;
        if (awarded)
        {
            xFrom = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotSix), -j, j);
            xTo = SMathUtil.Clamp((long)(fx0 - (SFix)h * SFix.kDotFour), -j, j);
            attractX = SMathUtil.Clamp(x0 - side * 40000L, -j, j);
            weightX = SFix.kDotSix;
            attractY = b.y * 92 / 100;
            weightY = SFix.kDotSeven;
            if (rearOver > 0) xFrom += rearOver * side * 5 / 10;
            if (frontOver > 0) xTo += frontOver * -side * 6 / 10;
        }
        else
        {
            xFrom = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotFive), -j, j);
            xTo = SMathUtil.Clamp((long)(fx0 - (SFix)h * SFix.kDotThree), -j, j);
            attractX = SMathUtil.Clamp((long)(fx0 + (SFix)h * SFix.kDotThree), -j, j);
            weightX = SFix.kDotFive;
            attractY = Mul(b.y, SFix.kDotNine);
            weightY = SFix.kDotSix;
            if (rearOver > 0)
            {
                var lift = (SFix)h * SFix.kDotTwo;
                xFrom = (long)((SFix)xFrom + (SFix)(rearOver * side) + lift);
                xTo = (long)((SFix)xTo + lift);
                attractX = (long)((SFix)attractX + lift);
            }
            if (frontOver > 0)
            {
                xTo += frontOver * -side * 5 / 10;
                attractY = Mul(b.y, SFix.kDotTwo);
            }
        }
        long yFrom = b.y * 25 / 100 - hh * 60 / 100;
        long yTo = b.y * 25 / 100 + hh * 60 / 100;
        var focus = new SRawVector3(x0, b.y, 0L);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            p.PlaceAt(DecisionUtil.GetFormationTarget(p, xFrom, xTo, yFrom, yTo, attractX, weightX, attractY, weightY,
                focus, SFix.kDotSix, SFix.kZero, SFix.kZero, false), b);
        }
    }

    /// <summary>Everybody outside the penalty area, 9.65 m or more from the mark, and 5 m further out sideways when far from the goal.</summary>
    private void PenaltyLayout(bool awarded, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        long xFrom = SMathUtil.Clamp(b.x + side * (awarded ? 550000L : 110000L), -hw, hw);
        long xTo = SMathUtil.Clamp(b.x - side * (awarded ? 100000L : 450000L), -hw, hw);
        var weightX = awarded ? s_sixTenths : SFix.kOne;
        long yFrom = -hh * 7 / 10, yTo = hh * 7 / 10;
        int end = b.x < 0 ? -1 : 1;
        long areaEdge = hw - (long)(s_penaltyAreaDepth * 10000);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var at = DecisionUtil.GetFormationTarget(p, xFrom, xTo, yFrom, yTo, b.x, weightX, 0, SFix.kOne,
                SRawVector3.zero, SFix.kZero, SFix.kZero, SFix.kZero, false);
            if (end * at.x > hw - 160000) at.x = areaEdge * end;
            if ((at - b).GetLength() <= 96499) at = b + (at - b).GetNormalized() * s_penaltyRadius;
            if (end * at.x < hw - 200000) at.y = at.y < 1 ? at.y - 50000 : at.y + 50000;
            p.PlaceAt(at, b);
        }
    }
}
