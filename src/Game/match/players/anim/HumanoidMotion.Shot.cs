using Game.Data;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Planning a shot at the contact frame: its speed from the body's motion and the player's leg, its inaccuracy, the
/// aim across the goal mouth, the lift, the curl and the spin, and the deflection of a header. The random draws are
/// the match's, in a fixed order: the aim's, the header duel's and deflection's, then three spins.
/// </summary>
public static partial class HumanoidMotion
{
    private static readonly SFix s_quarterTurnSpread = new(41176);
    private static readonly SFix s_eightTenths = new(8, 10);
    private static readonly SFix s_sevenTenths = new(7, 10), s_legMin = new(7, 10), s_legMax = new(12, 10);
    private static readonly SFix s_forty = (SFix)40, s_fifteen = (SFix)15, s_eighteen = (SFix)18, s_twenty = (SFix)20;
    private static readonly SFix s_powerJoint = new(2, 10), s_powerKnee = new(7, 10);
    private static readonly SFix s_lowExponent = new(13, 10), s_midExponent = new(8, 10);
    private static readonly SFix s_longExponent = new(12, 10), s_shortExponent = new(25, 10);
    private static readonly SFix s_distanceExponent = new(4, 10);
    private static readonly SFix s_curl = new(25, 100);
    private static readonly SFix s_curlSpin = (SFix)(-420);
    private static readonly SFix s_spread = new(35, 10);
    private static readonly SFix s_longRange = new(13, 10);
    private static readonly SFix s_freeKickSpread = new(12, 10);
    private static readonly SFix s_penaltyLow = new(1, 10);
    private static readonly SFix s_pitchFraction = (SFix)70;
    private static readonly SFix s_deflectShare = new(4, 10);

    /// <summary>
    /// The shot's velocity (m/s) and its three spins, for the clip at frame; push offset is the body's knock. The root
    /// track of the clip is borrowed from the pool.
    /// </summary>
    public static SVector3 PlanShot(IMatchContext match, ISimPlayer player, AnimAction action, int frame, MotionGoal goal, SVector3 pushOffset,
        out SFix spinX, out SFix spinY, out SFix spinZ)
    {
        var clip = action.anim!;
        var command = action.startCommand!;
        var kick = command.kick;
        var ball = match.Ball;
        var team = player.GetTeamOf();
        int defend = team.GetSide(), attack = -defend;
        bool heading = clip.name.Contains("header", StringComparison.Ordinal);
        var list = BorrowList();
        try
        {
            var root = match.GetRootPath(clip);
            for (int i = 0; i < root.Count; i++) list.Add(root[i]);
            var bv = NodeGeometry.PlanarVelocityAt(list, frame, 0).GetRotated2D(goal.angle).ToSVector3();
            var bs = bv.GetLength();
            var bd = bs < GameDefines.kIdleDribbleSwitch ? goal.moveDirection.ToSVector3() : bv.GetNormalized(goal.moveDirection.ToSVector3());

            long half = ball.Dimensions.pitchHalfWL;
            var goalPoint = new SRawVector3(half * attack, 0L, 0L);
            long o = (goalPoint - player.GetPosition()).GetLength();

            var u = ShotSpeed(out var af, out var vd, bd, bs, bv, pushOffset, action, player, ball, o);
            var slack = SFix.kOne - kick.power;
            var ia = ShotInaccuracy(af, bs, pushOffset, vd, ref slack, player, heading);

            var w = SFix.Pow(SFix.Clamp((SFix)o / 250000, s_fourTenths, SFix.kOne), s_distanceExponent);
            var hs = SFix.Clamp((SFix)o / half * 18, s_five, s_eighteen);
            var r = PowerCurve(kick.power, w <= s_nineTenths);
            var D = SFix.Max(SFix.Clamp(r * hs, SFix.kOne, hs) * w, SFix.kZero);
            var la = o < 10000 ? SFix.kPiOver2 : SFix.Atan(D / (o / 10000));
            if (ball.PredictL(0).z > 15000)
            {
                la = -la * SFix.kHalf;
                u *= s_eightTenths;
            }

            var F = AimShot(match, player, ia, ref u, action, heading);
            if (match.MatchDefineId is 4 or 5) la *= s_fourTenths;
            if (match.CurrentSetPiece == SetPieceType.FreeKick) la *= s_longRange;
            F.z = 0;
            F = F.GetRotatedXZ(la * defend);
            ApplyHeaderDeflection(ref F, player, heading, ball);

            var k = s_threeTenths + ia * SFix.kDotSeven;
            spinX = -((SFix)kick.desiredDir.y / 10000) * 20 + SMathUtil.RandomFixRange(-10, 10) * k;
            spinY = -((SFix)kick.desiredDir.x / 10000) * 20 + SMathUtil.RandomFixRange(-10, 10) * k;

            var K = goal.facing.GetAngle2D(F) / SFix.kPi;
            if (SFix.Abs(K) > SFix.kHalf) K = (SFix.kOne - SFix.Abs(K)) * SMathUtil.Sign(K);
            var M = K * s_curl;
            if ((command.flags & (1 << 15)) != 0) M = s_curl * SMathUtil.Sign(player.GetPosition().y) * defend;
            // The length goes in raw: every shot above 0.007 m/s takes the whole curl.
            F.Rotate2D(M * (s_fourTenths + s_sixTenths * SMathUtil.InverseLerpFix((SFix)F.GetLength(), SFix.kZero, s_pitchFraction)));
            spinZ = M * s_curlSpin + SMathUtil.RandomFixRange(-20, 20) * SFix.kDotSeven;
            if (match.CurrentSetPiece == SetPieceType.FreeKick)
                spinY = (s_twelve + s_twelve * (SFix.Clamp(Stat(player, PlayerStat.TechKick) - s_fifth, SFix.kZero, SFix.kOne) + s_fifth)) * attack;
            return F.ToSVector3();
        }
        finally
        {
            ReturnList(list);
        }
    }

    private static readonly SFix s_twelve = (SFix)12;

    /// <summary>
    /// The lift a kick's power asks for, in three joined pieces (joints at 0.2 and 0.7); beyond 0.7 the rest of the
    /// power adds little to a short shot (exponent 2.5) and more to a long one (1.2).
    /// </summary>
    public static SFix PowerCurve(SFix power, bool shortShot)
    {
        if (power <= s_powerJoint) return SFix.Pow(power, s_lowExponent);
        var first = SFix.Pow(s_powerJoint, s_lowExponent);
        if (power <= s_powerKnee) return first + SFix.Pow(power - s_powerJoint, s_midExponent);
        return first + SFix.Pow(SFix.kHalf, s_midExponent) + SFix.Pow(power - s_powerKnee, shortShot ? s_shortExponent : s_longExponent);
    }

    /// <summary>
    /// A shot's speed (m/s): the leg's power curve scaled by how well the body faces the kick, moves and stands, capped
    /// by the leg, the clip and a header; angleFactor and velocityFactor feed the inaccuracy.
    /// </summary>
    public static SFix ShotSpeed(out SFix angleFactor, out SFix velocityFactor, SVector3 bodyDirection, SFix bodySpeed, SVector3 bodyVelocity,
        SVector3 pushOffset, AnimAction action, ISimPlayer player, Ball ball, long goalDistance)
    {
        var kick = action.startCommand!.kick;
        var kd = kick.desiredDir.ToSVector3();
        var b = SFix.Min(SFix.Abs(bodyDirection.GetAngle2D(kd.GetRotated2D(-s_quarterTurnSpread))),
            SFix.Abs(bodyDirection.GetAngle2D(kd.GetRotated2D(s_quarterTurnSpread))));
        b = SFix.Clamp(b / SFix.kPi, SFix.kZero, SFix.kOne);
        angleFactor = SMathUtil.EaseBlend(SFix.kOne - b, SFix.kDotEight);
        var d = SFix.Pow(angleFactor, s_midExponent);
        var sf = SFix.Pow(SMathUtil.InverseLerpFix(bodySpeed, SFix.kZero, GameDefines.kSprintVelocity), s_threeTenths);
        var pf = SFix.kOne - SMathUtil.InverseLerpFix(pushOffset.GetLength(), SFix.kZero, s_tenth);
        var e = SFix.Clamp((s_sevenTenths + d * s_threeTenths) * (s_eightTenths + sf * s_fifth) * (SFix.kHalf + pf * SFix.kHalf), SFix.kZero, SFix.kOne);
        var shotPower = Stat(player, PlayerStat.PhyShotPower);
        var leg = SFix.Clamp(SFix.Pow(shotPower, s_distanceExponent), s_legMin, s_legMax) * s_forty
            * (s_sixTenths + SFix.Pow(kick.power, SFix.kDotSeven) * s_fourTenths);
        var cs = action.anim!.props.touchMaxPowerFactor;
        if (cs == SFix.kZero) cs = SFix.kOne;
        var hw = action.anim.name.Contains("header", StringComparison.Ordinal)
            ? s_fourTenths + Stat(player, PlayerStat.TechHeader) / 2
            : SFix.kOne;
        e = SFix.Clamp(e * leg, SFix.kZero, (s_thirty + shotPower * s_fifteen) * (s_tenth + cs * SFix.kDotNine) * hw);
        velocityFactor = SMathUtil.InverseLerpFix((bodyVelocity - ball.GetMovement()).GetLength(), SFix.kZero, s_ten);
        return e * (SFix.kOne + velocityFactor * s_fifth);
    }

    /// <summary>
    /// A shot's inaccuracy in [0, 1]: less when the body faces the kick, runs near a jog, stands unpushed and the
    /// player shoots (or heads) well; slack (one minus the power, eased in place) loosens it.
    /// </summary>
    public static SFix ShotInaccuracy(SFix angleFactor, SFix bodySpeed, SVector3 pushOffset, SFix velocityFactor, ref SFix slack, ISimPlayer player,
        bool heading)
    {
        var x = SFix.Pow(angleFactor, s_midExponent);
        var r = SFix.kOne - SMathUtil.InverseLerpFix(SFix.Abs(bodySpeed - GameDefines.kDribbleVelocity), SFix.kZero, s_four);
        var x2 = SFix.kOne - SMathUtil.InverseLerpFix(pushOffset.GetLength(), SFix.kZero, s_tenth);
        var s = Stat(player, PlayerStat.TechShot);
        if (heading) s = s * s_fourTenths + Stat(player, PlayerStat.TechHeader) * s_sixTenths;
        var a = SFix.kOne - velocityFactor * (SFix.kHalf - s * SFix.kHalf);
        slack = SMathUtil.EaseBlend(slack, SFix.kOne);
        var y = slack <= s_tenth ? s_fifth + slack * s_eightTenths : SFix.kHalf + slack * SFix.kHalf;
        var f = (s_fourTenths + x * s_sixTenths) * (s_sevenTenths + r * s_threeTenths) * (s_threeTenths + x2 * SFix.kDotSeven);
        return SFix.Clamp(SFix.kOne - f * (SFix.kHalf + a * SFix.kHalf) * y, SFix.kZero, SFix.kOne);
    }

    /// <summary>
    /// The shot's horizontal velocity (1/10000 m/s) toward a point on the goal line: within the goal mouth as the
    /// aim asks, between the centre and a post for wild aims (or beyond the post from a free kick); a computer's shot
    /// by the match's difficulty and the keeper's freshness; a penalty by its own rule. speed may be changed.
    /// </summary>
    public static SRawVector3 AimShot(IMatchContext match, ISimPlayer player, SFix inaccuracy, ref SFix speed, AnimAction action, bool heading)
    {
        var kick = action.startCommand!.kick;
        var team = player.GetTeamOf();
        int defend = team.GetSide(), attack = -defend;
        var dims = match.Ball.Dimensions;
        var B = match.Ball.PredictL(0);
        var G = new SRawVector3(dims.pitchHalfWL * 2 * -defend / 2, 0L, 0L);
        var dc = (G - B).GetNormalized(SRawVector3.zero);
        var e = dc.GetAngle2D(kick.inputDir);
        int l = e >= SFix.kZero ? 1 : -1;
        var post = new SRawVector3(dims.pitchHalfWL * attack, l * defend * dims.goalHalfWidthL, 0L);
        var dp = (post - B).GetNormalized(SRawVector3.zero);
        var y = SFix.Clamp(Stat(player, PlayerStat.TechShot), s_fifth, SFix.kOne);
        if (heading) y = y * s_fourTenths + Stat(player, PlayerStat.TechHeader) * s_sixTenths;

        if (match.CurrentSetPiece == SetPieceType.Penalty && match.StateChangeTime == match.Time)
        {
            var px = SFix.Abs(e) * s_eightTenths + SFix.Random(s_penaltyLow, s_threeTenths / y);
            return (dc * (SFix.kOne - px) + dp * px) * speed;
        }

        var ha = SFix.Abs(dc.GetAngle2D(dp));
        var x = s_spread + SFix.Clamp(SFix.kOne - inaccuracy / y, SFix.kZero, SFix.kOne);
        if ((G - B).GetLength() > 150000) x *= s_longRange;
        if (match.MatchDefineId is 4 or 5) x *= 2;
        int sp = l * defend;
        bool freeKick = match.CurrentSetPiece == SetPieceType.FreeKick;
        if (freeKick)
        {
            x = SFix.Random(SFix.kOne, s_freeKickSpread) + s_fourTenths * (SFix.Clamp(y - s_fifth, s_threeTenths, SFix.kOne) + SFix.kHalf);
            speed *= s_sevenTenths + s_tenth * SFix.Clamp(Stat(player, PlayerStat.TechKick) - s_fifth, SFix.kZero, SFix.kOne);
        }
        var L = e / SFix.Max(ha * x, x * s_fifth);
        var d = kick.inputDir;
        long goalWidth = dims.goalWidthL;
        if (SFix.Abs(L) <= SFix.kOne)
            d = (new SRawVector3(G.x, (long)(L * goalWidth / 2 * 8 / 10 * defend), 0L) - B).GetNormalized(SRawVector3.zero);
        else if (freeKick)
            d = (new SRawVector3(G.x, (long)((SFix.Abs(L) * s_fourTenths + SFix.kHalf) * goalWidth * sp), 0L) - B).GetNormalized(SRawVector3.zero);
        else
        {
            var w = SFix.kHalf;
            var keeper = Goalkeeper(team.GetOpponentTeam());
            if (keeper != null)
                w = SMathUtil.InverseLerpFix((SFix.kOne - inaccuracy) * y / Stat(keeper, PlayerStat.KeeperCatch), s_sevenTenths, s_longRange) * SFix.kHalf
                    + SFix.Random(SFix.kZero, s_fifth);
            d = dc * (SFix.kOne - w) + dp * w;
            speed *= s_nineTenths;
        }

        if (!player.IsUserControlled())
        {
            var q = team.IsUserSide() ? SFix.kOne : SFix.Clamp(match.Difficulty + s_fifth, s_threeTenths, SFix.kOne);
            var keeper = Goalkeeper(team.GetOpponentTeam());
            if (keeper != null)
            {
                var data = keeper.GetPlayerData();
                var f = data.FatigueFactorInv / data.FatigueFactorInvMax;
                if (f >= s_nineTenths) q *= SFix.kDotSeven;
                else if (f >= s_sixTenths) q *= SFix.kDotNine;
            }
            var P = SFix.Clamp(q * SFix.Clamp(SFix.kOne - inaccuracy + s_threeTenths, SFix.kHalf, SFix.kOne)
                * SFix.Random(s_nineTenths, s_elevenTenths), s_fifth, SFix.kOne) * sp;
            d = (new SRawVector3(G.x, (long)(P * goalWidth / 2 * 8 / 10 * defend), 0L) - B).GetNormalized(SRawVector3.zero);
        }
        if (SFix.Abs(L) > s_eightTenths && SFix.Abs(L) < s_freeKickSpread && SFix.Random(SFix.kZero, SFix.kOne) < s_fourTenths) d = dp;
        return d * speed;
    }

    /// <summary>The team's first active goalkeeper, or none.</summary>
    private static ISimPlayer? Goalkeeper(ISimTeam team)
    {
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsActive() && players[i].GetFormationEntry().role == PlayerRole.GK) return players[i];
        return null;
    }

    /// <summary>
    /// A header's ball after the header duel: the winner (skew above 0.3) bends it down and away by a random part of
    /// the way it came and halves it; a narrow winner less so; a loser keeps it. A zero velocity stays zero.
    /// </summary>
    public static void ApplyHeaderDeflection(ref SRawVector3 velocity, ISimPlayer player, bool heading, Ball ball)
    {
        if (!heading) return;
        var k = player.ResolveHeaderDuel();
        var n = velocity.GetNormalized();
        long a = velocity.GetLength();
        var g = (-ball.GetMovementL()).GetAngle2D(n);
        var lower = (SFix.Abs(g) - SFix.kPi) / 2;
        if (k > s_threeTenths)
        {
            if (n.z < 0) n.z += SMathUtil.RandomLong(4000, 8000);
            var r = SFix.Random(lower, s_deflectShare);
            n = n.GetRotated2DRaw((long)(g * r)).GetNormalized();
            a = (long)((SFix)a * SFix.kHalf);
        }
        else if (k > SFix.kZero)
        {
            if (n.z < 0) n.z = (long)((SFix)n.z + (SFix)SMathUtil.RandomLong(0, 5000) * k);
            var r = SFix.Random(lower, k);
            n = n.GetRotated2DRaw((long)(g * r)).GetNormalized();
            a = (long)((SFix)a * (SFix.kOne - k));
        }
        velocity = n * a / 10000;
    }
}
