using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The three outfield roles on hand-placed teams. Team 0 defends the goal at −x; its players stand in the other
/// half so that the team's line (at the halfway line until the shape step moves it) leaves their targets alone.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OffBallRoleTests : IDisposable
{
    private const long Far = 250000;

    private readonly ControllerWorld w = new();
    private readonly ScriptedPositioning tp;

    public OffBallRoleTests() => tp = w.Scripted(0);

    public void Dispose() => w.Dispose();

    // Team 0 players of those slots: a centre back, a left back, a centre midfielder, the centre forward.
    private static int IndexOf(RoleGroup g) => g switch { RoleGroup.Defense => 1, RoleGroup.Midfield => 5, _ => 9 };

    /// <summary>
    /// The player of the group's slot at (100000, 0) with the given roles, an opposing ball owner `owner` away
    /// along +y, the opposing chaser beside him (his effort limit then asks nothing of short runs), and his brain
    /// at possession advantage k.
    /// </summary>
    private (MatchPlayer P, TestBrain B) Scene(RoleGroup g, PlayerRole slot, PlayerRole held, long owner = Far, SFix? k = null)
    {
        var p = w.Place(0, IndexOf(g), 100000, 0).Roles(slot, held);
        // The squads' stats are all 0.6, the attacking bias of a back included; these backs have none.
        p.GetPlayerData().SetStat(PlayerStat.SpecialAtkBias, SFix.kZero, true);
        w.D.SetBallOwner(w.Place(1, 6, 100000, owner), null);
        w.D.Team1.SetActivePlayer(w.Place(1, 7, 110000, -20000));
        var b = w.Brain(p);
        b.Advantage = k ?? SFix.kHalf;
        return (p, b);
    }

    [Theory]
    // remaining distance (1/10000 m): the speed; 2.6 per unit, effort-limited, never above 8 m/s
    [InlineData(0L, 0L)]
    [InlineData(10000L, 25999L)]
    [InlineData(30769L, 79999L)]
    [InlineData(30770L, 80000L)]   // 80001 before the clamp
    [InlineData(100000L, 80000L)]
    public void TheSpeedFollowsTheDistanceLeftAndTheHeadingStandsInForNone(long distance, long speed)
    {
        var (p, b) = Scene(RoleGroup.Offense, PlayerRole.CF, PlayerRole.CF);
        w.Body(p).Facing = SRawVector3.SV010;
        tp.Set(p, p.GetPosition() + new SRawVector3(distance, 0L, 0L));
        var r = b.RoleFor(RoleGroup.Offense)!.Decide(b);
        Assert.Equal(speed, r.Speed);
        Assert.Equal(distance == 0 ? SRawVector3.SV010 : SRawVector3.SV100, r.Direction);
    }

    [Fact]
    public void AnOutfieldRunIsPacedByTheBrainsEffortLimit()
    {
        var (p, b) = Scene(RoleGroup.Offense, PlayerRole.CF, PlayerRole.CF);
        // The opposing chaser 50 m away: the effort limit takes a share off.
        w.D.Team1.SetActivePlayer(w.Place(1, 7, -400000, 0));
        tp.Set(p, p.GetPosition() + new SRawVector3(20000L, 0L, 0L));
        var r = b.RoleFor(RoleGroup.Offense)!.Decide(b);
        Assert.True(r.Speed < 51999, $"{r.Speed}");
        Assert.Equal(b.LimitRunSpeed(51999), r.Speed);
    }

    [Theory]
    // slot role, the role of the entry he holds: the group that answers (None: nobody is asked)
    [InlineData(PlayerRole.CB, PlayerRole.ST, RoleGroup.Defense)]
    [InlineData(PlayerRole.LB, PlayerRole.CM, RoleGroup.Defense)]
    [InlineData(PlayerRole.RB, PlayerRole.RB, RoleGroup.Defense)]
    [InlineData(PlayerRole.DM, PlayerRole.CB, RoleGroup.Midfield)]
    [InlineData(PlayerRole.LM, PlayerRole.LWF, RoleGroup.Midfield)]
    [InlineData(PlayerRole.RM, PlayerRole.RM, RoleGroup.Midfield)]
    [InlineData(PlayerRole.CM, PlayerRole.GK, RoleGroup.Midfield)]
    [InlineData(PlayerRole.AM, PlayerRole.ST, RoleGroup.Midfield)]
    [InlineData(PlayerRole.LWF, PlayerRole.LB, RoleGroup.Offense)]
    [InlineData(PlayerRole.RWF, PlayerRole.RWF, RoleGroup.Offense)]
    [InlineData(PlayerRole.CF, PlayerRole.DM, RoleGroup.Offense)]
    [InlineData(PlayerRole.ST, PlayerRole.CB, RoleGroup.Offense)]
    [InlineData(PlayerRole.GK, PlayerRole.ST, RoleGroup.None)]
    [InlineData((PlayerRole)0, PlayerRole.ST, RoleGroup.None)]
    [InlineData(PlayerRole.Count, PlayerRole.CM, RoleGroup.None)]
    public void TheRoleOfTheSlotAnswersNotThatOfTheHeldEntry(PlayerRole slot, PlayerRole held, RoleGroup asked)
    {
        var (p, b) = Scene(RoleGroup.Midfield, slot, held);
        tp.Set(p, p.GetPosition() + new SRawVector3(100000L, 0L, 0L));
        var d = SRawVector3.SV010;
        long s = 0;
        Assert.Equal(asked, b.AskOutfieldRole(b.GetContext()!, ref d, ref s));
        Assert.Equal(asked, b.GetLastRoleGroup());
        // An asked role runs him 10 m ahead; otherwise he stands facing as he was.
        Assert.Equal(asked == RoleGroup.None ? (SRawVector3.SV010, 0L) : (SRawVector3.SV100, 80000L), (d, s));
    }

    // The run the last decision asked of the brain: the second candidate is the run point when there is one.
    private static RunType? RunAsked(TestBrain b, MatchPlayer p)
    {
        var c = b.GetTargetCandidates();
        if (c.Count == 0) return null;
        if (c.Count < 2 || c[1].repel != InfluenceSign.Attract || c[1].weight != (SFix)2) return RunType.None;
        return c[1].position == p.GetCrossRunTarget() ? RunType.CrossRun : RunType.ForwardRun;
    }

    [Theory]
    // group, possession advantage (raw), attacking bias (raw), forward window, cross window: the run asked (null: none asked)
    // A forward: the pull 2 × (k − 0.5 − 0.1) must be above 0.7 for a forward run.
    [InlineData(RoleGroup.Offense, 62258L, 0L, true, false, RunType.None)]
    [InlineData(RoleGroup.Offense, 62258L, 0L, true, true, RunType.CrossRun)]
    [InlineData(RoleGroup.Offense, 62259L, 0L, true, false, RunType.ForwardRun)]
    [InlineData(RoleGroup.Offense, 62259L, 0L, true, true, RunType.ForwardRun)]
    [InlineData(RoleGroup.Offense, 98304L, 0L, false, false, RunType.None)]
    [InlineData(RoleGroup.Offense, 32768L, 0L, false, true, RunType.CrossRun)]
    // A midfielder: exactly 0.9 is not above it.
    [InlineData(RoleGroup.Midfield, 74711L, 0L, true, true, RunType.CrossRun)]
    [InlineData(RoleGroup.Midfield, 74712L, 0L, true, true, RunType.ForwardRun)]
    // A back: no share, no run question at all; a share of exactly 0.9 from his bias alone, then one unit more.
    [InlineData(RoleGroup.Defense, 45875L, 0L, true, true, null)]
    [InlineData(RoleGroup.Defense, 45875L, 58982L, true, true, RunType.CrossRun)]
    [InlineData(RoleGroup.Defense, 45875L, 58983L, true, true, RunType.ForwardRun)]
    [InlineData(RoleGroup.Defense, 45875L, 58983L, false, false, RunType.None)]
    public void TheRunAskedFollowsTheShareAndTheWindows(RoleGroup g, long k, long bias, bool forward, bool cross, RunType? run)
    {
        var slot = g switch { RoleGroup.Defense => PlayerRole.CB, RoleGroup.Midfield => PlayerRole.CM, _ => PlayerRole.CF };
        var (p, b) = Scene(g, slot, slot, k: new SFix(k));
        p.GetPlayerData().SetStat(PlayerStat.SpecialAtkBias, new SFix(bias), true);
        if (forward) p.SetForwardRunUntil(w.D.Time + 5000);
        if (cross) p.SetCrossRunUntil(w.D.Time + 4000);
        p.SetCrossRunTarget(new SRawVector3(300000L, 200000L, 0L));
        b.RoleFor(g)!.Decide(b);
        Assert.Equal(run, RunAsked(b, p));
    }

    [Fact]
    public void AWindowEndingNowIsClosed()
    {
        var (p, b) = Scene(RoleGroup.Offense, PlayerRole.CF, PlayerRole.CF, k: SFix.kOneAndHalf);
        p.SetForwardRunUntil(w.D.Time);
        p.SetCrossRunUntil(w.D.Time);
        b.RoleFor(RoleGroup.Offense)!.Decide(b);
        Assert.Equal(RunType.None, RunAsked(b, p));
    }

    private static readonly SRawVector3 s_slot = new(200000L, 0L, 0L);
    private static readonly SRawVector3 s_held = new(100000L, 100000L, 0L);

    [Theory]
    // group (held role other than the slot's), distance to the ball owner: the slot target's share of the formation
    // point in thousandths (the eased blend; the ends are asserted within a unit until the sine table's ends are
    // confirmed exact)
    [InlineData(RoleGroup.Offense, 150000L, 0)]
    [InlineData(RoleGroup.Offense, 200000L, 904)]
    [InlineData(RoleGroup.Offense, 400000L, 904)]
    [InlineData(RoleGroup.Midfield, 100000L, 0)]
    [InlineData(RoleGroup.Midfield, 200000L, 976)]
    [InlineData(RoleGroup.Defense, 150000L, 0)]
    [InlineData(RoleGroup.Defense, 175000L, 500)]
    [InlineData(RoleGroup.Defense, 200000L, 1000)]
    public void TheFormationPointLeansToTheSlotWithTheDistanceToTheBallOwner(RoleGroup g, long owner, int slotShare)
    {
        var (slot, held) = g switch
        {
            RoleGroup.Defense => (PlayerRole.CB, PlayerRole.DM),
            RoleGroup.Midfield => (PlayerRole.CM, PlayerRole.AM),
            _ => (PlayerRole.CF, PlayerRole.LWF),
        };
        var (p, b) = Scene(g, slot, held, owner);
        tp.Set(p, s_slot, s_held);
        var t = b.RoleFor(g)!.Decide(b).Target;
        // Along x the slot lies 10 m beyond the held target; along y 10 m short of it.
        Assert.InRange(t.x - 100000L, slotShare * 100L - 100, slotShare * 100L + 99);
        Assert.InRange(100000L - t.y, slotShare * 100L - 100, slotShare * 100L + 99);
        if (slotShare == 0) Assert.True(Math.Abs(t.x - s_held.x) <= 1 && Math.Abs(t.y - s_held.y) <= 1, $"{t}");
        if (g == RoleGroup.Midfield && owner >= 200000) Assert.True(t.x < s_slot.x - 2000, $"the slot never counts fully: {t}");
        Assert.Equal(2, tp.Asked);
    }

    [Theory]
    [InlineData(RoleGroup.Offense)]
    [InlineData(RoleGroup.Midfield)]
    [InlineData(RoleGroup.Defense)]
    public void EqualRolesAskTheFormationTargetOnce(RoleGroup g)
    {
        var slot = g switch { RoleGroup.Defense => PlayerRole.LB, RoleGroup.Midfield => PlayerRole.DM, _ => PlayerRole.ST };
        var (p, b) = Scene(g, slot, slot, owner: 160000);
        // Multiples of 65536 come through the two weighted shares of a blend without a truncated unit.
        var a = new SRawVector3(65536L * 4, 65536L, 0L);
        tp.Set(p, a, new SRawVector3(0L, 0L, 0L));
        var t = b.RoleFor(g)!.Decide(b).Target;
        Assert.Equal(1, tp.Asked);
        Assert.Equal(a, t);
    }

    [Theory]
    // possession advantage, attacking bias (both raw): the back's run share (raw)
    [InlineData(45875L, 0L, 0L)]          // 0.7: none
    [InlineData(65536L, 0L, 28087L)]      // 1.0: 0.3 / 0.7
    [InlineData(91750L, 0L, 65536L)]      // 1.4: all of it
    [InlineData(98304L, 0L, 65536L)]      // 1.5: clamped to all of it
    [InlineData(91750L, 19660L, 19660L)]  // 1.4 with a bias of 0.3: 1.3 keeps only 0.3
    [InlineData(32768L, 19660L, 19660L)]  // no possession, the bias alone
    [InlineData(91750L, 65536L, 65536L)]  // 2.0 drops to 1.0 and stays there: reduced once, not capped
    [InlineData(91750L, 98304L, 98304L)]  // 2.5 drops to 1.5
    [InlineData(45875L, -6553L, -6553L)]  // a negative bias makes no run
    public void TheBacksShareIsPossessionPlusHisBiasReducedOnceAboveOne(long k, long bias, long share)
        => Assert.Equal(share, DefaultDefenseRole.AttackShare(new SFix(k), new SFix(bias)).rawValue);

    [Fact]
    public void ABackWithTheWholeShareRunsToTheSupportPoint()
    {
        var (p, b) = Scene(RoleGroup.Defense, PlayerRole.CB, PlayerRole.CB, k: new SFix(91750));
        var a = new SRawVector3(65536L * 4, 65536L, 0L);
        tp.Set(p, a);
        var t = b.RoleFor(RoleGroup.Defense)!.Decide(b).Target;
        var q = b.ComposeOffBallTarget(b.GetContext()!, a, RunType.None);
        Assert.NotEqual(a, q);
        Assert.Equal(q, t);
    }

    [Theory]
    // the teammate's distance from the target (1/10000 m), his slot target's y against the target's: the back's y step
    [InlineData(29999L, -1L, 30000L)]
    [InlineData(30000L, -1L, 0L)]
    [InlineData(29999L, 0L, -30000L)]
    [InlineData(29999L, 1L, -30000L)]
    public void ABackStepsSidewaysFromATeammateCloserThanThreeMetres(long apart, long mateTargetY, long step)
    {
        var (p, b) = Scene(RoleGroup.Defense, PlayerRole.CB, PlayerRole.CB);
        var a = new SRawVector3(65536L * 4, 65536L, 0L);
        tp.Set(p, a);
        var mate = w.Place(0, 2, a.x + apart, a.y);
        tp.Set(mate, new SRawVector3(0L, a.y + mateTargetY, 0L));
        var t = b.RoleFor(RoleGroup.Defense)!.Decide(b).Target;
        Assert.Equal(a + new SRawVector3(0L, step, 0L), t);
    }

    [Theory]
    // basis, attack factor, possession advantage (all ×100), exponent ×10: the marking weight ×10000, within 20
    // (the SFix power is asserted with a tolerance until its golden table is in)
    [InlineData(130, 75, 50, 7, 1228)]    // a held AM forward: 0.05^0.7
    [InlineData(130, 100, 30, 7, 0)]      // a held striker from k = 0.3 on
    [InlineData(150, 50, 50, 17, 3078)]   // a held CM at k = 0.5: 0.5^1.7
    [InlineData(150, 25, 50, 17, 6132)]   // a held DM: 0.75^1.7
    [InlineData(150, 50, 100, 17, 0)]     // a held CM at k = 1.0
    [InlineData(150, 75, 75, 17, 0)]      // a held AM from k = 0.75
    [InlineData(190, 0, 90, 7, 10000)]    // a held CB up to k = 0.9
    [InlineData(190, 0, 150, 7, 5266)]    // and at 1.5: 0.4^0.7
    [InlineData(190, 25, 100, 7, 7398)]   // a held LB at 1.0: 0.65^0.7
    [InlineData(190, 25, 150, 7, 2652)]   // and at 1.5: 0.15^0.7
    public void TheMarkingWeightFallsWithTheAttackFactorAndTheAdvantage(int basis, int f, int k, int exponent, int weight)
    {
        var m = RoleBehaviour.MarkingWeight(new SFix(basis, 100), new SFix(f, 100), new SFix(k, 100), new SFix(exponent, 10));
        Assert.InRange((long)m.rawValue * 10000 / 65536, weight - 20, weight + 20);
        if (weight is 0 or 10000) Assert.Equal(weight == 0 ? 0 : 65536, m.rawValue);
    }

    [Theory]
    // group, held role, possession advantage (×100): whether his man pulls the target
    [InlineData(RoleGroup.Midfield, PlayerRole.CM, 100, false)]
    [InlineData(RoleGroup.Midfield, PlayerRole.CM, 50, true)]
    [InlineData(RoleGroup.Midfield, PlayerRole.AM, 75, false)]
    [InlineData(RoleGroup.Offense, PlayerRole.CF, 30, false)]
    [InlineData(RoleGroup.Offense, PlayerRole.AM, 50, true)]
    [InlineData(RoleGroup.Defense, PlayerRole.CB, 150, true)]
    [InlineData(RoleGroup.Defense, PlayerRole.ST, 90, false)]
    public void HisManPullsTheTargetOnlyWhileTheMarkingWeightIsPositive(RoleGroup g, PlayerRole held, int k, bool pulled)
    {
        var slot = g switch { RoleGroup.Defense => PlayerRole.CB, RoleGroup.Midfield => PlayerRole.CM, _ => PlayerRole.CF };
        var (p, b) = Scene(g, slot, held, owner: 160000, k: new SFix(k, 100));
        tp.Set(p, new SRawVector3(200000L, 50000L, 0L));
        var man = w.Place(1, 8, 150000, -80000);
        var unmarked = b.RoleFor(g)!.Decide(b).Target;
        p.SetMarkTargetId(man.GetActorId());
        var marked = b.RoleFor(g)!.Decide(b).Target;
        Assert.Equal(pulled, marked != unmarked);
    }

    [Theory]
    // group: a target well behind the team's line ends on it, except for a forward's
    [InlineData(RoleGroup.Defense, true)]
    [InlineData(RoleGroup.Midfield, true)]
    [InlineData(RoleGroup.Offense, false)]
    public void DefendersAndMidfieldersStopAtTheirLine(RoleGroup g, bool stopped)
    {
        var slot = g switch { RoleGroup.Defense => PlayerRole.RB, RoleGroup.Midfield => PlayerRole.LM, _ => PlayerRole.RWF };
        var (p, b) = Scene(g, slot, slot, owner: 160000);
        w.D.Team0.GetPositioning()!.SetDefenseLine(150000);
        // 8.4 m deeper than the line at x = 15 m: more than the 2 m the line eases.
        var deep = new SRawVector3(65536L, 65536L, 0L);
        tp.Set(p, deep);
        var t = b.RoleFor(g)!.Decide(b).Target;
        Assert.Equal(stopped ? new SRawVector3(150000L, 65536L, 0L) : deep, t);
    }

    [Theory]
    [InlineData(RoleGroup.Defense)]
    [InlineData(RoleGroup.Midfield)]
    [InlineData(RoleGroup.Offense)]
    public void WithoutABallOwnerTheOutputsStayAsTheyCame(RoleGroup g)
    {
        var slot = g switch { RoleGroup.Defense => PlayerRole.CB, RoleGroup.Midfield => PlayerRole.CM, _ => PlayerRole.CF };
        var (p, b) = Scene(g, slot, slot);
        w.D.SetBallOwner(null, null);
        tp.Set(p, new SRawVector3(300000L, 0L, 0L));
        w.Body(p).Facing = SRawVector3.SV010;
        var r = b.RoleFor(g)!.Decide(b);
        Assert.Equal((SRawVector3.SV010, 0L, p.GetPosition()), r);
    }

    [Theory]
    [InlineData(RoleGroup.Defense, "default defense")]
    [InlineData(RoleGroup.Midfield, "default midfield")]
    [InlineData(RoleGroup.Offense, "default offense")]
    [InlineData(RoleGroup.Goalkeeper, "goalie default")]
    public void AReleasedRoleRefusesToDecideAndNamesItself(RoleGroup g, string name)
    {
        var (_, b) = Scene(RoleGroup.Offense, PlayerRole.CF, PlayerRole.CF);
        var role = b.RoleFor(g)!;
        Assert.Equal(name, role.Name());
        var context = b.GetContext()!;
        b.Release();
        Assert.Null(b.RoleFor(g));
        Assert.Null(role.Player());
        Assert.Equal(name, role.Name());
        var d = SRawVector3.SV100;
        long speed = 0;
        var e = Assert.Throws<InvalidOperationException>(() => role.DecideMove(context, ref d, ref speed));
        Assert.Contains($"\"{name}\"", e.Message);
    }

    [Fact]
    public void RolesNeedABrainBoundToItsPlayer()
    {
        var e = Assert.Throws<ArgumentException>(() => new AIBrain(w.D).CreateRoleBehaviours());
        Assert.Contains("bound to its player", e.Message);
    }

    [Fact]
    public void DecisionsOfAllTwentyTwoAllocateNothing()
    {
        var brains = new List<TestBrain>();
        for (int t = 0; t < 2; t++)
            for (int i = 0; i < 11; i++)
            {
                // The keepers near their goals, so that the shot watch runs to its end.
                long x = i == 0 ? 500000L : 60000L + i * 30000;
                var p = w.Place(t, i, (t == 0 ? -1 : 1) * x, -200000 + i * 40000, t == 0 ? 20000 : -20000, 3000 * (i - 5));
                w.Body(p).Drift = new SRawVector3(t == 0 ? 200L : -200L, 30L * (i - 5), 0L);
                var b = w.Brain(p);
                brains.Add(b);
            }
        w.D.SetBallOwner(w.Player(1, 9), null);
        // A shot at team 0's goal, ending in the net.
        w.PinBall(-470000, 10000, new SRawVector3(-250000L, 0L, 0L));

        void Decide()
        {
            w.D.Step();
            foreach (var b in brains)
            {
                b.Process();
                b.RefreshOpponentCarrier();
                b.RefreshTeamState();
                var d = b.GetAgent()!.GetFacing();
                long s = 0;
                if (b.GetGoalieRole() is { } keeper && RoleBehaviour.SlotRole(b.GetMatchPlayer()!) == PlayerRole.GK)
                {
                    keeper.UpdateShotWatch(w.D.GetSnapshot(0)!);
                    b.AskGoalieRole(b.GetContext()!, ref d, ref s);
                }
                else b.AskOutfieldRole(b.GetContext()!, ref d, ref s);
            }
        }

        for (int n = 0; n < 200; n++) Decide();
        Allocations.None(() => { for (int n = 0; n < 100; n++) Decide(); });
    }

    [Fact]
    public void ADecisionThatAsksNoRoleLeavesNoRoleBehind()
    {
        var (p, b) = Scene(RoleGroup.Midfield, PlayerRole.CM, PlayerRole.CM);
        tp.Set(p, p.GetPosition() + new SRawVector3(100000L, 0L, 0L));
        var list = new CommandList();
        b.FillCommands(list);
        Assert.Equal(RoleGroup.Midfield, b.GetLastRoleGroup());
        // Play stops: the next decision stands him still and a view must not draw the old role's line.
        w.D.IsBallInPlay = false;
        b.FillCommands(new CommandList());
        Assert.Equal(RoleGroup.None, b.GetLastRoleGroup());
    }
}
