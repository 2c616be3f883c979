using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Where one player should stand now: the team's block (a rectangle of the pitch sized by the tactic values
// and placed by the ball, the attack phase and the territory), the player's slot mapped into it, and the
// two limits that keep a point from lying deeper than the defensive line.
public partial class TeamPositioning
{
    private static readonly SFix s_threeTenths = SFix.kDotThree;
    private static readonly SFix s_smallSidedDepth = new(80, 100);
    private static readonly SFix s_blockCentreShare = new(95, 100);
    private static readonly SFix s_widthCentreShare = SFix.kDotNine;
    private static readonly SFix s_powAttack = new(8, 10);
    private static readonly SFix s_powDefence = new(6, 10);

    /// <summary>
    /// The target position of the player: from his assigned formation entry (the copy slot reassignment
    /// writes) when useAssignedEntry is set, else from his slot's entry. Always inside the pitch.
    /// </summary>
    public virtual SRawVector3 GetTargetPosition(MatchPlayer player, bool useAssignedEntry)
    {
        var slotEntry = player.GetTeamFormationEntry();
        var slotRole = slotEntry?.role ?? player.GetFormationEntry().role;
        var role = useAssignedEntry ? player.GetFormationEntry().role : slotRole;
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        int attackSign = -side;
        var ball = match.Ball;

        // Without a player on the ball the ball's own ground point stands for him.
        var p0 = match.BallOwner?.GetPosition() ?? Flat(ball.PredictL(0));
        var c = SFix.kOne - SMathUtil.InverseLerpToFix((p0 - player.GetPosition()).GetLength(), 20000, 300000);

        long bx, by;
        if (ball.TryPeekGroundPoint(out var landing))
        {
            bx = landing.x;
            by = landing.y;
        }
        else if (ball.GetMovementL().z > 30000 || ball.PredictL(0).z >= 50001)
        {
            var later = ball.PredictL(3000);
            bx = later.x;
            by = later.y;
        }
        else
        {
            var (windowX, windowY) = AveragingWindows(c);
            bx = ball.GetAveragePosition(windowX).x;
            by = ball.GetAveragePosition(windowY).y;
        }
        if (match.HoldingPlayer != null) bx = (long)((SFix)bx * SFix.kDotEight);

        var focus = p0;
        GetFocus(ref focus, out var w, bx, player);
        var u = SFix.kOne - w;

        var ownHalfO = GetTacticValue(role, TeamTacticParam.OffenseOwnHalfFactor);
        var ownHalfD = GetTacticValue(role, TeamTacticParam.DefenseOwnHalfFactor);
        var sideO = GetTacticValue(role, TeamTacticParam.OffenseSideFocusStrength);
        var sideD = GetTacticValue(role, TeamTacticParam.DefenseSideFocusStrength);
        var depthO = GetTacticValue(role, TeamTacticParam.OffenseDepthFactor);
        var depthD = GetTacticValue(role, TeamTacticParam.DefenseDepthFactor);
        var widthO = GetTacticValue(role, TeamTacticParam.OffenseWidthFactor);
        var widthD = GetTacticValue(role, TeamTacticParam.DefenseWidthFactor);
        var midFocO = GetTacticValue(role, TeamTacticParam.OffenseMidfieldFocus);
        var midFocD = GetTacticValue(role, TeamTacticParam.DefenseMidfieldFocus);
        var midStrO = GetTacticValue(role, TeamTacticParam.OffenseMidfieldFocusStrength);
        var midStrD = GetTacticValue(role, TeamTacticParam.DefenseMidfieldFocusStrength);
        var microO = GetTacticValue(role, TeamTacticParam.OffenseMicroFocusStrength);
        var microD = GetTacticValue(role, TeamTacticParam.DefenseMicroFocusStrength);

        // The computer's sides play looser against weaker opponents.
        var k = match.Difficulty;
        if (k > SFix.kZero && k < SFix.kDotEight && !team.IsUserTeam())
        {
            microD = SFix.Clamp(microD, SFix.kZero, SFix.kDotSix * k);
            midStrD = SFix.Clamp(midStrD, SFix.kZero, SFix.kDotSix * k);
            depthD = SFix.Clamp(depthD, SFix.kDotNine - SFix.kHalf * k, SFix.kOne);
            widthD = SFix.Clamp(widthD, SFix.kDotNine - SFix.kHalf * k, SFix.kOne);
        }
        if (match.MatchType is MatchSetting.MatchDefine_RP3V3 or MatchSetting.MatchDefine_RP5V5)
        {
            depthScale = s_smallSidedDepth;
            microO = microD = SFix.kHalf;
        }

        var strength = sideO * w + sideD * u;
        var territory = match.TerritoryAverage;
        long anchorX = (long)(SFix.kDotTwo * (w * 2 - SFix.kOne) * attackSign * hw + (SFix.kOne - SFix.kDotTwo) * -territory * hw);
        long shift = (long)((SFix)(side * hw) * ((ownHalfO * 2 - SFix.kOne) * w + (ownHalfD * 2 - SFix.kOne) * u));
        long h = SMathUtil.Clamp((long)((SFix)bx * (SFix.kOne - strength) + (SFix)anchorX * strength + (SFix)shift), -hw, hw);
        long kk = SMathUtil.Clamp(by, -hh, hh);

        // A full back on the ball's side joins the attack.
        if (w > SFix.kDotSeven && slotRole is PlayerRole.LB or PlayerRole.RB
            && SMathUtil.Sign(player.GetPositionVector().y) == SMathUtil.Sign(by))
            h += attackSign * 200000L;

        var depth = depthScale * (depthO * w + depthD * u);
        var width = widthScale * (widthO * w + widthD * u);
        long rx = (long)((SFix)h * ((SFix.kOne - depth) * s_blockCentreShare + (SFix.kOne - s_blockCentreShare)));
        var wyRaw = (SFix)(long)((SFix)kk * ((SFix.kOne - width) * s_widthCentreShare / 10 + (SFix.kOne - s_widthCentreShare)));
        var wyBound = s_threeTenths * hh;
        long wy = (long)SFix.Clamp(wyRaw, -wyBound, wyBound);

        var halfDepth = depth * hw;
        var halfWidth = width * hh;
        long rearX = (long)((SFix)rx - halfDepth * attackSign);
        long frontX = (long)((SFix)rx + halfDepth * attackSign);
        long lowY = (long)((SFix)wy - halfWidth);
        long highY = (long)((SFix)wy + halfWidth);

        var lateral = SFix.kHalf * w + SFix.kDotTwo * u;
        GetMicroFocus(ref focus, out var micro, w, microO, microD, bx, rearX);
        GetMidfieldFocus(out var midFocus, out var midStrength, midFocO, midStrO, midFocD, midStrD, w, bx);

        var pos = DecisionUtil.GetFormationTarget(player, rearX, frontX, lowY, highY, 0, SFix.kZero, by, lateral,
            focus, micro, midFocus, midStrength, useAssignedEntry);
        return new SRawVector3(SMathUtil.Clamp(pos.x, -hw, hw), SMathUtil.Clamp(pos.y, -hh, hh), pos.z);
    }

    /// <summary>
    /// The ms over which the ball's position is averaged along and across the pitch, by the closeness c
    /// to the player on the ball: 1050 and 2000 at c = 1, 3500 and 4000 at c = 0.
    /// </summary>
    internal static (uint Along, uint Across) AveragingWindows(SFix closeness)
        => ((uint)((SFix)3500 * (SFix.kOne - closeness * 7 / 10)), (uint)((SFix)4000 * (SFix.kOne - closeness * 5 / 10)));

    /// <summary>The focus point and the attack phase w of the player (1 when his team attacks, 0 when it defends).</summary>
    public void GetFocus(ref SRawVector3 focus, out SFix weight, long ballX, MatchPlayer player)
    {
        var role = player.GetFormationEntry().role;
        var raceOver = smoothedBallRace - SFix.kHalf;
        var x = role is PlayerRole.CB or PlayerRole.DM
            ? SMathUtil.InverseLerpFix(raceOver, SFix.kDotSix, SFix.kOne)
            : SMathUtil.InverseLerpFix(raceOver, SFix.kDotThree, SFix.kDotSeven);
        var b = SMathUtil.InverseLerpFix(BallUpThePitch(ballX), -SFix.kDotSeven, SFix.kDotSeven);
        var r = (SFix.kOne - SFix.Abs(x * 2 - SFix.kOne)) * SFix.kDotFour;
        var w0 = x * (SFix.kOne - r) + b * r;
        weight = SFix.Clamp(w0 + (attackBias - SFix.kHalf) * SFix.kDotThree, SFix.kZero, SFix.kOne);

        var ball = match.Ball;
        if (ball.TryPeekGroundPoint(out var landing))
        {
            focus = landing;
            return;
        }
        var far = Flat(ball.GetAveragePosition(3000));
        var near = Flat(ball.GetAveragePosition(2000));
        focus = far * weight + (near / 2 + focus / 2) * (SFix.kOne - weight);
    }

    /// <summary>The near point the player is drawn to and how strongly, by attack phase and how far up the ball is.</summary>
    public void GetMicroFocus(ref SRawVector3 focus, out SFix microStrength, SFix w, SFix offenseMicro, SFix defenseMicro, long ballX, long rearX)
    {
        long hw = GameDefines.pitchHalfWL;
        int side = team.GetSide();
        var p1 = new SRawVector3(SMathUtil.Clamp(focus.x + side * 20000L, -hw, side * rearX), focus.y * 9 / 10, 0L);
        var p2 = new SRawVector3(SMathUtil.Clamp(focus.x - side * 10000L, -hw, hw), focus.y * 9 / 10, 0L);
        focus = p2 * w + p1 * (SFix.kOne - w);
        var m = offenseMicro * w + defenseMicro * (SFix.kOne - w);
        var h = SMathUtil.InverseLerpFix(BallUpThePitch(ballX), -SFix.kDotSeven, SFix.kDotSeven) * SFix.kDotSeven + SFix.kDotThree;
        var g = SFix.Pow(h, s_powAttack) * w + SFix.Pow(SFix.kOne - h, s_powDefence) * (SFix.kOne - w);
        microStrength = m * (SFix.kDotTwo + SFix.kDotEight * g);
    }

    /// <summary>Where along the block the slot shifts (0 own end, 1 far end) and how strongly.</summary>
    public void GetMidfieldFocus(out SFix midfieldFocus, out SFix midfieldStrength, SFix offenseMidFocus, SFix offenseMidStrength,
        SFix defenseMidFocus, SFix defenseMidStrength, SFix w, long ballX)
    {
        var u = SFix.kOne - w;
        var a = (offenseMidFocus * w + (SFix.kOne - defenseMidFocus) * u) * SFix.kDotSeven;
        midfieldFocus = a + SMathUtil.InverseLerpFix(BallUpThePitch(ballX), -SFix.kDotEight, SFix.kDotEight) * SFix.kDotThree;
        midfieldStrength = offenseMidStrength * w + defenseMidStrength * u;
    }

    // How far up the pitch the ball is for this team, as a share of the half length (−1 own goal line, +1 the opponents').
    private SFix BallUpThePitch(long ballX) => (SFix)ballX / GameDefines.pitchHalfWL * -team.GetSide();

    /// <summary>Stops a point at the defensive line (a band of 57 units behind the line start).</summary>
    public void ClampToLine(ref SRawVector3 point) => LimitToLine(ref point, 57, 4);

    /// <summary>Eases a point within 2 m of the defensive line toward it and puts one more than 2 m behind on it.</summary>
    public void EaseToLine(ref SRawVector3 point) => LimitToLine(ref point, 20000, 2);

    private void LimitToLine(ref SRawVector3 point, long band, int divisor)
    {
        int side = team.GetSide();
        long u = point.x * side;
        long start = defenseLineX * side - band;
        if (u <= start) return;
        var f = SFix.Clamp((SFix)(u - start) / ((SFix)band * divisor), SFix.kZero, SFix.kOne);
        point.x = (long)((SFix)start + (SFix)band * f) * side;
    }

    private static SRawVector3 Flat(SRawVector3 v) => new(v.x, v.y, 0L);
}
