/*
 * Checks how a pass request becomes a receiver, a target point and a launch. ChoosePassReceiver
 * picks a teammate and an aim, ComputeLeadOffset and ComputeThroughPassLead move the aim ahead of
 * him, and GetPass joins these with the stick, the power and the assist weights. The early tests
 * take the steps one at a time; the later ones call GetPass and often compare it with those steps
 * run by hand. Lengths are in 1/10000 m. Team 1's cases mirror x but keep y, and tests that rely
 * on the snapshot capture it after placing the players.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class PassResolutionTests
{
    /// <summary>
    /// Unit direction along +x. Since 10000 is also one metre, Forward * 20 is a point 20 m out.
    /// </summary>
    private static readonly SRawVector3 Forward = new(10000L, 0L, 0L);

    private static SRawVector3 V(long x, long y) => new(x, y, 0L);

    /// <summary>
    /// Compares x and y separately and ignores height, because a target may carry the height of the
    /// ball.
    /// </summary>
    private static bool Near(SRawVector3 a, SRawVector3 b, long tolerance) => Math.Abs(a.x - b.x) <= tolerance && Math.Abs(a.y - b.y) <= tolerance;

    // A passer (id 1) at the centre spot with the ball at his feet; team 0 attacks +x, team 1 attacks −x.
    private static (FakeMatch Match, FakeTeam Team, FakePlayer Passer) Fixture(int teamIndex = 0)
    {
        // The players' ids start at 1 for team 0 and at 21 for team 1. No snapshot is captured
        // here, since the tests still add players; those that need one capture it afterwards.
        var m = new FakeMatch();
        var team = m.Teams[teamIndex];
        var passer = team.Add(teamIndex * 20 + 1, PlayerRole.CM, 0, 0);
        return (m, team, passer);
    }

    /// <summary>
    /// The passer belongs to the team and is therefore in the list as well; the choice itself has
    /// to pass him over. The order of the list decides between equal scores.
    /// </summary>
    private static List<ISimPlayer> Mates(FakeTeam team)
    {
        var list = new List<ISimPlayer>();
        team.AppendActivePlayers(list);
        return list;
    }

    // Mates as "id:x,y" in metres; the stick points along +x (mirrored for team 1), the manual target 20 m out.
    public static TheoryData<string, SpecialMoveFlags, ActionType, bool, string[], int> UserChoices => new()
    {
        { "within 18° of the stick the nearest to the manual target wins", SpecialMoveFlags.None, ActionType.ShortPass, true,
            ["2:30,3", "3:20,5", "4:10,-10"], 3 },
        { "wide angles weigh heavily: the one far along the stick beats the one beside", SpecialMoveFlags.None, ActionType.ShortPass, true,
            ["2:0,20", "3:-10,0", "4:60,0"], 4 },
        { "equal scores: the earlier in team order", SpecialMoveFlags.None, ActionType.ShortPass, true, ["2:20,3", "3:20,-3"], 2 },
        { "diagonal ball from the left half-line: the far right corner's man", SpecialMoveFlags.DiagonalHighPass, ActionType.HighPass, true,
            ["2:30,-25", "3:30,25"], 3 },
        { "counter-attack ball: the man nearest the attacked goal's centre", SpecialMoveFlags.HighPassCounterAttack, ActionType.HighPass, true,
            ["2:-20,0", "3:40,10", "4:35,0"], 3 },
        { "another special through the stick: distance counts double", SpecialMoveFlags.KnockOn, ActionType.ThroughPass, true,
            ["2:40,0", "3:22,6"], 3 },
    };

    /// <summary>
    /// In the first row the target is at 20,0. Mate 3 at 20,5 is 14° off the stick and 5 m from the
    /// target, mate 2 at 30,3 is 10.4 m away, and mate 4 is 45° off, so 3 wins. For the
    /// counter-attack ball the goal's centre is at 53,0: 40,10 is 16.4 m from it and 35,0 is 18 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(UserChoices))]
    public void AUsersPassGoesToTheBestPlacedTeammate(string why, SpecialMoveFlags special, ActionType action, bool user, string[] mates, int expected)
    {
        // Each row runs for both teams. Only x changes sign, so the same man must win in the
        // mirrored picture, and a choice tied to +x would fail for team 1.
        foreach (int side in new[] { 0, 1 })
        {
            var (_, team, passer) = Fixture(side);
            int sign = side == 0 ? 1 : -1;
            foreach (var spec in mates)
            {
                var f = spec.Split(':', ',');
                team.Add(side * 20 + int.Parse(f[0]), PlayerRole.CM, sign * long.Parse(f[1]) * 10000, long.Parse(f[2]) * 10000);
            }
            var aim = SRawVector3.zero;
            var chosen = DecisionUtil.ChoosePassReceiver(Mates(team), passer, action, special, SRawVector3.zero, ref aim, Forward * sign * 20, Forward * sign, null, user);
            Assert.True(chosen != null && chosen.GetActorId() == side * 20 + expected, $"{why} (team {side}): {chosen?.GetActorId()}");
            // The mates stand still and none is named in advance, so the aim is the chosen man's
            // bare position without a lead.
            Assert.Equal(chosen!.GetPosition(), aim);
        }
    }

    [Fact]
    public void TheDiagonalBallGoesToTheOtherWingFromTheRightHalfToo()
    {
        var (_, team, passer) = Fixture();
        team.Add(2, PlayerRole.LM, 300000, -250000);
        team.Add(3, PlayerRole.RM, 300000, 250000);
        var aim = SRawVector3.zero;
        // The base is 5 m on the +y side while the passer himself stands in the middle, and the
        // stick's target is the +y wing. The man on the −y wing must still win, so the base's side
        // decides and not the stick.
        var chosen = DecisionUtil.ChoosePassReceiver(Mates(team), passer, ActionType.HighPass, SpecialMoveFlags.DiagonalHighPass, V(0, 50000), ref aim, V(0, 250000), Forward, null, true);
        Assert.Equal(2, chosen?.GetActorId());
    }

    [Fact]
    public void WithoutATeammateNobodyIsChosenAndTheAimStaysAtTheBase()
    {
        var (_, team, passer) = Fixture();
        // A value that is neither zero nor the base shows that the aim is really written when
        // nobody is found.
        var aim = V(1, 1);
        Assert.Null(DecisionUtil.ChoosePassReceiver(Mates(team), passer, ActionType.ShortPass, SpecialMoveFlags.None, V(5000, 0), ref aim, V(200000, 0), Forward, null, true));
        Assert.Equal(V(5000, 0), aim);
    }

    // A named receiver 20 m from the passer, running across (+y) unless said otherwise; frames left in his animation.
    public static TheoryData<string, long, long, long, int, long, long, long> NamedLeads => new()
    {
        { "running 3.5 m/s: led by half the flight and reaction time", 200000, 35000, 35000, 0, 200000, 13999, 3 },
        { "sprinting: led by the flight time at no more than 6 m/s", 200000, 80000, 80000, 0, 200000, 41999, 3 },
        { "below 1.8 m/s his own way: taken as 1.8 m/s and led by the reaction time", 200000, 10000, 0, 0, 200000, 1799, 3 },
        { "standing with his body turned: 0.1 m along his facing", 200000, 0, 0, 0, 200000, 999, 3 },
        { "tied up for 60 frames and a long flight: pulled back to 0.7 / 0.9", 300000, 0, 0, 60, 233413, 777, 6 },
        { "tied up for 60 frames and a short flight: not pulled back", 60000, 0, 0, 60, 60000, 999, 2 },
    };

    /// <summary>
    /// The expected leads fit a flight of 0.7 s over 20 m and a reaction time of 0.1 s. At 3.5 m/s
    /// the lead is 3.5 × (0.7 + 0.1) / 2 = 1.4 m; a sprint at 8 m/s is cut to 6 m/s and gives 6 ×
    /// 0.7 = 4.2 m; the slow run gives 1.8 × 0.1 = 0.18 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedLeads))]
    public void ANamedReceiverIsLedByHisRunAndReactionTime(string why, long x, long run, long gait, int framesLeft, long ax, long ay, long tolerance)
    {
        var (_, team, passer) = Fixture();
        var r = team.Add(2, PlayerRole.ST, x, 0);
        r.EndVelocity = V(0, run);
        r.GaitSpeed = gait;
        r.Facing = V(0, 10000);
        // A standing receiver has his body along +x but faces +y, so the small lead shows which of
        // the two directions is followed. A running one has both along +y.
        r.BodyDirection = run == 0 ? Forward : V(0, 10000);
        r.ActionFrameCount = 80;
        // The animation lasts 80 frames, so framesLeft of 0 means it has ended and 60 means he is
        // busy for most of it.
        r.ActionFrame = 80 - framesLeft;
        var aim = SRawVector3.zero;
        // The manual target and the stick point along +y, away from the receiver. With a named
        // receiver they must have no influence on the aim.
        var chosen = DecisionUtil.ChoosePassReceiver(Mates(team), passer, ActionType.ShortPass, SpecialMoveFlags.None, SRawVector3.zero, ref aim, V(0, 50000), V(0, 10000), r, false);
        Assert.Same(r, chosen);
        Assert.True(Near(aim, V(ax, ay), tolerance), $"{why}: {aim}");
    }

    /// <summary>
    /// Up to 1.8 m/s the lead is speed × reaction time, so 18000 gives 3600. Above that it is half
    /// the sum of both times, so 18001 × 0.35 gives 6300. From 5 m/s on it is the flight time
    /// alone, so 50000 gives 25000. Zero and negative speeds fall back to 0.1 m. There is no upper
    /// limit here: 8 m/s still counts in full.
    /// </summary>
    [Theory]
    [InlineData(0, 999)]
    [InlineData(-100, 999)]
    [InlineData(10000, 1999)]
    [InlineData(18000, 3599)]
    [InlineData(18001, 6300)]
    [InlineData(49999, 17499)]
    [InlineData(50000, 25000)]
    [InlineData(80000, 40000)]
    public void TheLeadDependsOnHowFastTheReceiverRuns(long speed, long lead)
    {
        // flight 0.5 s, reaction 0.2 s
        var offset = DecisionUtil.ComputeLeadOffset(speed, Forward, SFix.kHalf, SFix.kDotTwo);
        // One unit of tolerance covers the truncation of the fixed-point products.
        Assert.True(Math.Abs(offset.x - lead) <= 1 && offset.y == 0, $"{speed}: {offset}");
    }

    /// <summary>
    /// The lead of this ball is a fixed 15 m along x, signed by the attacking direction. Without a
    /// receiver it is zero, not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 150000)]
    [InlineData(1, -150000)]
    public void ADiagonalHighPassIsLedFifteenMetresTowardTheAttackedGoal(int side, long lead)
    {
        var (_, team, passer) = Fixture(side);
        var r = team.Add(side * 20 + 2, PlayerRole.RM, 0, 250000);
        Assert.Equal(V(lead, 0), DecisionUtil.ComputeThroughPassLead(passer, r, r.Position, ActionType.HighPass));
        Assert.Equal(SRawVector3.zero, DecisionUtil.ComputeThroughPassLead(passer, null, r.Position, ActionType.HighPass));
    }

    // Passer 10 m behind the halfway line with the ball; receiver 20 m beyond it unless placed otherwise.
    private static (FakeMatch, FakeTeam, FakePlayer, FakePlayer) ThroughFixture(int side, long receiverX, params long[][] opponents)
    {
        // Opponents and receiver are given as if the team attacked +x; the sign turns them round
        // for team 1, so a case keeps its meaning on either side.
        int sign = side == 0 ? 1 : -1;
        var m = new FakeMatch(new SVector3((SFix)(-10 * sign), SFix.kZero, SFix.kZero));
        var team = m.Teams[side];
        var passer = team.Add(side * 20 + 1, PlayerRole.CM, -100000 * sign, 0);
        var receiver = team.Add(side * 20 + 2, PlayerRole.ST, receiverX * sign, 0);
        var other = m.Teams[1 - side];
        for (int i = 0; i < opponents.Length; i++) other.Add(40 + i, PlayerRole.CB, opponents[i][0] * sign, opponents[i][1]);
        // Captured after the opponents are placed, because the lead is cut according to the
        // opponents in the snapshot.
        m.Capture();
        return (m, team, passer, receiver);
    }

    [Fact]
    public void AChipIntoOpenSpaceIsLedEightMetres()
    {
        var (m, _, passer, r) = ThroughFixture(0, 200000);
        Assert.Equal(V(80000, 0), DecisionUtil.ComputeThroughPassLead(passer, r, r.Position, ActionType.ChipPass));
        // The lead has to be worked out on a snapshot requested with a delay of 10, which the fake
        // match records.
        Assert.Equal(10, m.LastSnapshotDelay);
    }

    /// <summary>
    /// The defender stands 5 m beyond halfway, on the ball's way from −10 m to the receiver, so
    /// shortening the lead cannot free the pass. What remains is 2 m, or 40 % of the way to the
    /// goal line at 53 m where that is less: from 52 m one metre is left, hence 4000.
    /// </summary>
    [Theory]
    [InlineData(0, 200000, 20000)] // far from goal: 2 m
    [InlineData(1, 200000, -20000)]
    [InlineData(0, 520000, 4000)] // 1 m from the goal line: 40 % of it
    public void WhenEveryLeadIsCutTheMinimumLeadStands(int side, long receiverX, long lead)
    {
        // a defender stands on the line between the ball and the receiver
        var (_, _, passer, r) = ThroughFixture(side, receiverX, [50000, 0]);
        Assert.Equal(V(lead, 0), DecisionUtil.ComputeThroughPassLead(passer, r, r.Position, ActionType.ThroughPass));
    }

    [Fact]
    public void ADefenderAheadOfTheReceiverShortensTheLeadToWhatStaysSafe()
    {
        // First the lead without opponents, then the same pass with a defender 14 m ahead of the
        // receiver and 3 m to the side. The guarded lead must lie between the 2 m minimum and the
        // open one.
        var (_, _, passer, r) = ThroughFixture(0, 200000);
        long open = DecisionUtil.ComputeThroughPassLead(passer, r, r.Position, ActionType.ThroughPass).x;
        var (m2, _, passer2, r2) = ThroughFixture(0, 200000, [340000, 30000]);
        var lead = DecisionUtil.ComputeThroughPassLead(passer2, r2, r2.Position, ActionType.ThroughPass);
        Assert.True(open > 20000 && lead.x >= 20000 && lead.x < open, $"open {open}, guarded {lead.x}");
        var opponents = new List<PlayerSketch>();
        m2.Snapshot!.CollectSketches(1, -1, opponents);
        // A lead above the minimum must have passed the safety limit of 0.3, so it is checked
        // again with the same evaluation. At the minimum no such promise holds, and the check is
        // left out.
        if (lead.x > 20000)
            Assert.True(DecisionUtil.EvaluatePassSafety(passer2, r2.Position, r2.Position + lead, ActionType.ThroughPass, opponents, (SFix)3) > SFix.kDotThree);
    }

    // ---- the whole resolution ----

    [Fact]
    public void AnAiPassDependsOnlyOnTheAutomaticAim()
    {
        var (_, team, passer) = Fixture();
        var r = team.Add(2, PlayerRole.ST, 200000, 0);
        r.EndVelocity = V(0, 35000);
        r.GaitSpeed = 35000;
        r.BodyDirection = r.Facing = V(0, 10000);
        var aim = SRawVector3.zero;
        // Yields the expected aim from the choice alone, with no stick and no manual target,
        // before the full resolution is run.
        DecisionUtil.ChoosePassReceiver(Mates(team), passer, ActionType.ShortPass, SpecialMoveFlags.None, SRawVector3.zero, ref aim, SRawVector3.zero, SRawVector3.zero, r, false);

        SRawVector3? first = null;
        // No stick, then sideways at half power, then backwards at double power: with both
        // automatic weights at one, the three must give the same target.
        foreach (var (input, power) in new[] { (SRawVector3.zero, SFix.kZero), (V(0, -10000), SFix.kHalf), (V(-10000, 0), SFix.kTwo) })
        {
            ISimPlayer? receiver = null;
            var speed = SFix.kZero;
            var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.ShortPass, input, power, SFix.kOne, SFix.kOne, out var direction, ref speed, ref receiver, false, r);
            Assert.Same(r, receiver);
            // the ball lies 0.16 m up, so only the ground point is the aim (the unit direction costs a few units over 20 m)
            Assert.True(Near(target, aim, 25), $"{target} vs {aim}");
            first ??= target;
            Assert.Equal(first, target);
            var expectSpeed = SFix.kZero;
            // The launch is computed again from the target that came back. Direction and speed may
            // differ by a few raw units, since GetPass starts from the ball and not from exact
            // zero.
            DecisionUtil.ComputeKickLaunch(ActionType.ShortPass, SpecialMoveFlags.None, target - SRawVector3.zero, out var expectDirection, ref expectSpeed);
            Assert.True(Math.Abs(direction.x - expectDirection.x) <= 2 && Math.Abs(direction.y - expectDirection.y) <= 2, $"{direction}");
            Assert.True(SFix.Abs(speed - expectSpeed) < new SFix(200), $"{speed} vs {expectSpeed}");
        }
        // A short pass is not announced to the team; only the passes played ahead of a receiver
        // are.
        Assert.Equal(0, team.ForwardPassNotices);
    }

    /// <summary>
    /// With a reach of 50 m, power 32768 (0.5) gives 25 m. Power 3276 (0.05) would give 2.5 m and
    /// is raised to 5 m, and 196608 (3) would give 150 m and is cut to 100 m.
    /// </summary>
    [Theory]
    [InlineData("power × 50 m for a high ball", 32768, 250000)]
    [InlineData("never shorter than 5 m", 3276, 50000)]
    [InlineData("never longer than 100 m", 196608, 1000000)]
    public void AUserPassWithoutAssistanceGoesAlongTheStick(string why, long power, long length)
    {
        var (_, team, passer) = Fixture();
        passer.UserDriven = true;
        // This teammate is well off the stick's direction. With no automatic weights requested for
        // the high ball, he must not bend it.
        team.Add(2, PlayerRole.ST, 200000, 30000);
        var kick = new KickParams { inputDir = V(0, 10000), power = new SFix(power) };
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.HighPass, kick, true);
        Assert.True(Near(target, V(0, length), 2), $"{why}: {target}");
        Assert.True(kick.desiredDir.y > 0 && Math.Abs(kick.desiredDir.x) <= 1 && kick.desiredDir.z > 0, kick.desiredDir.ToString());
    }

    /// <summary>
    /// The pass starts from the contact point instead of the passer: half power is 25 m along +y,
    /// so y is −2000 + 250000 = 248000, and x stays at 3000.
    /// </summary>
    [Fact]
    public void APendingContactMovesTheBaseToItsGroundPoint()
    {
        var (_, team, passer) = Fixture();
        passer.UserDriven = true;
        passer.Contact = true;
        passer.ContactPoint = new SRawVector3(3000L, -2000L, 4000L);
        team.Add(2, PlayerRole.ST, 200000, 30000);
        var kick = new KickParams { inputDir = V(0, 10000), power = SFix.kHalf };
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.HighPass, kick, true);
        Assert.True(Near(target, V(3000, 248000), 2), target.ToString());
    }

    [Fact]
    public void AUsersShortPassTakesTheReceiversDirectionAndTheSticksLength()
    {
        var (_, team, passer) = Fixture();
        passer.UserDriven = true;
        var r = team.Add(2, PlayerRole.ST, 100000, 100000);
        var kick = new KickParams { inputDir = Forward, power = SFix.kHalf };
        // The receiver is 14.1 m away at 45° to the stick. Half power gives 15 m, and 150000 / √2
        // = 106066 on each axis, so the ball takes his bearing but not his distance.
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.ShortPass, kick, true);
        Assert.Same(r, kick.receiver);
        // 15 m toward the receiver: the direction is fully automatic, the length the stick's
        Assert.True(Near(target, V(106066, 106066), 40), target.ToString());
    }

    /// <summary>
    /// All three rows ask for half of 50 m with the ball at 1.5 m. Only an outfield player with the
    /// ball in play loses half of it, which leaves 12.5 m; changing either condition restores 25 m.
    /// </summary>
    [Theory]
    [InlineData("a keeper's reach is never halved", true, true, 250000)]
    [InlineData("nor with the ball out of play", false, false, 250000)]
    [InlineData("an outfield player's is, with the ball 1.5 m up in play", true, false, 125000)]
    public void AHighBallInPlayHalvesTheReach(string why, bool inPlay, bool keeper, long length)
    {
        var m = new FakeMatch(new SVector3(SFix.kZero, SFix.kZero, new SFix(3, 2)));
        m.IsBallInPlay = inPlay;
        var passer = m.Home.Add(1, keeper ? PlayerRole.GK : PlayerRole.CM, 0, 0);
        passer.UserDriven = true;
        m.Home.Add(2, PlayerRole.ST, 200000, 30000);
        var kick = new KickParams { inputDir = V(0, 10000), power = SFix.kHalf };
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.HighPass, kick, true);
        Assert.True(Near(target, V(0, length), 2), $"{why}: {target}");
    }

    /// <summary>
    /// The wing man at 30 m plus a lead of 15 m gives 45 m along x.
    /// </summary>
    [Theory]
    [InlineData(0, 450000, 250000)]
    [InlineData(1, -450000, 250000)]
    public void ADiagonalHighPassGoesToTheFarWingLedFifteenMetres(int side, long x, long y)
    {
        var (_, team, passer) = Fixture(side);
        int sign = side == 0 ? 1 : -1;
        passer.UserDriven = true;
        team.Add(side * 20 + 2, PlayerRole.LM, 300000 * sign, -250000);
        var wing = team.Add(side * 20 + 3, PlayerRole.RM, 300000 * sign, 250000);
        // The stick points at the other wing and the requested weights are only 0.3. The special
        // move raises both to full, so neither may show in the target.
        var kick = new KickParams { inputDir = V(0, -10000), power = SFix.kHalf, autoDirection = SFix.kDotThree, autoPower = SFix.kDotThree };
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.DiagonalHighPass, ActionType.HighPass, kick, true);
        Assert.Same(wing, kick.receiver);
        Assert.True(Near(target, V(x, y), 60), target.ToString());
        Assert.Same(wing, team.ForwardPassTarget);
    }

    [Fact]
    public void AThroughPassToTheChosenReceiverIsLedAndHisTeamTold()
    {
        var (m, team, passer) = Fixture();
        var r = team.Add(2, PlayerRole.ST, 200000, 100000);
        m.Away.Add(40, PlayerRole.CB, 380000, 60000);
        // The defender has just been added, and the lead computed below must already take him into
        // account.
        m.Capture();
        var aim = SRawVector3.zero;
        // Runs the steps in the order the resolution needs: first the aim at the receiver, then
        // the lead measured from that aim. GetPass must then arrive at their sum.
        DecisionUtil.ChoosePassReceiver(Mates(team), passer, ActionType.ThroughPass, SpecialMoveFlags.None, SRawVector3.zero, ref aim, SRawVector3.zero, SRawVector3.zero, r, false);
        var lead = DecisionUtil.ComputeThroughPassLead(passer, r, aim, ActionType.ThroughPass);
        var kick = new KickParams { autoDirection = SFix.kOne, autoPower = SFix.kOne, intendedReceiver = r };
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.ThroughPass, kick, false);
        Assert.Same(r, kick.receiver);
        Assert.Same(r, team.ForwardPassTarget);
        // Rules out a lead of zero, with which the comparison below would also hold for a pass
        // straight to his feet.
        Assert.True(lead.x >= 20000, lead.ToString());
        // the automatic aim in full: ahead of the receiver by the lead
        Assert.True(Near(target, aim + lead, 60), $"{target} vs {aim + lead}");
    }

    /// <summary>
    /// With nobody else to choose, the passer becomes his own receiver, whatever the kick. Inactive
    /// teammates count as absent, so both kinds of empty team must end the same way.
    /// </summary>
    [Theory]
    [InlineData(false, ActionType.ShortPass, SpecialMoveFlags.None)]
    [InlineData(true, ActionType.ShortPass, SpecialMoveFlags.None)]
    [InlineData(false, ActionType.ThroughPass, SpecialMoveFlags.None)]
    [InlineData(true, ActionType.ChipPass, SpecialMoveFlags.None)]
    [InlineData(false, ActionType.HighPass, SpecialMoveFlags.DiagonalHighPass)]
    public void ATeamOfOnePassesToItself(bool teammatesOff, ActionType action, SpecialMoveFlags special)
    {
        var (m, team, passer) = Fixture();
        if (teammatesOff)
        {
            team.Add(2, PlayerRole.ST, 200000, 0).Active = false;
            team.Add(3, PlayerRole.CB, -200000, 0).Active = false;
        }
        // An opponent left in the request as receiver must be replaced, not kept as the result.
        var stale = m.Away.Add(30, PlayerRole.ST, 100000, 0);
        m.Capture();
        passer.UserDriven = true;
        var kick = new KickParams { inputDir = Forward, power = SFix.kHalf, autoDirection = SFix.kOne, autoPower = SFix.kOne, receiver = stale };
        var target = DecisionUtil.GetPass(passer, special, action, kick, true);
        Assert.Same(passer, kick.receiver);
        // The passer's own position gives no useful distance, yet the direction must still have
        // almost full unit length and the target must stay within 100 m.
        Assert.True(kick.desiredDir.GetLength() > 9990, kick.desiredDir.ToString());
        Assert.True(target.GetLength() <= 1000000, target.ToString());
    }

    [Fact]
    public void WithoutAReceiverTheLeadIsNoneAndNothingIsTold()
    {
        var (m, team, passer) = Fixture();
        m.CurrentSetPiece = SetPieceType.Corner;
        // A teammate is available, so the missing receiver comes from the skipped choice and not
        // from an empty team.
        team.Add(2, PlayerRole.ST, 200000, 0);
        passer.UserDriven = true;
        // a user's corner skips the choice: the receiver stays as it was (none)
        ISimPlayer? receiver = null;
        var speed = SFix.kZero;
        DecisionUtil.GetPass(passer, SpecialMoveFlags.DiagonalHighPass, ActionType.HighPass, Forward, SFix.kHalf, SFix.kHalf, SFix.kHalf, out _, ref speed, ref receiver, true, null);
        Assert.Null(receiver);
        // The diagonal ball announces its receiver elsewhere, but with none there is nobody to
        // name and the team must hear nothing.
        Assert.Equal(0, team.ForwardPassNotices);
    }

    /// <summary>
    /// Stick and power are zero and both weights are one, so the target comes from the automatic
    /// aim alone: the goal line at 53 m on the attacked side, y 0. The teammate must be ignored,
    /// since a chip shot has no receiver.
    /// </summary>
    [Fact]
    public void AChipAtGoalAimsAtTheAttackedGoalsCentreAndChoosesNobody()
    {
        foreach (int side in new[] { 0, 1 })
        {
            var (_, team, passer) = Fixture(side);
            team.Add(side * 20 + 2, PlayerRole.ST, 0, 100000);
            ISimPlayer? receiver = null;
            var speed = SFix.kZero;
            var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.ChipShot, SRawVector3.zero, SFix.kZero, SFix.kOne, SFix.kOne, out var direction, ref speed, ref receiver, false, null);
            Assert.Null(receiver);
            Assert.True(Near(target, V(side == 0 ? 530000 : -530000, 0), 60), target.ToString());
            Assert.True(direction.z > 0 && Math.Sign(direction.x) == (side == 0 ? 1 : -1), direction.ToString());
        }
    }

    /// <summary>
    /// Ball, passer and teammate share one point, and stick, power, weights and facing are zero, so
    /// each vector that could give a direction has length 0. The pass must still choose a receiver
    /// and stay under 6 m.
    /// </summary>
    [Fact]
    public void ZeroInputsFallBackInsteadOfDividingByZero()
    {
        var (m, team, passer) = Fixture();
        m.PlaceBall(0, 0);
        passer.UserDriven = true;
        passer.Facing = SRawVector3.zero;
        team.Add(2, PlayerRole.ST, 0, 0);
        ISimPlayer? receiver = null;
        var speed = SFix.kZero;
        var target = DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.HighPass, SRawVector3.zero, SFix.kZero, SFix.kZero, SFix.kZero, out var direction, ref speed, ref receiver, true, null);
        Assert.NotNull(receiver);
        Assert.True(target.GetLength() < 60000, target.ToString());
        // Either a clean zero or a proper unit vector is accepted; a length in between would mean
        // that a zero vector was scaled badly.
        Assert.True(direction.GetLength() is 0 or > 9990, direction.ToString());
    }
}
