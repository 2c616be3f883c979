/*
 * Pins down how a player's raw stats become the values the match uses: fatigue bands, difficulty,
 * keeper bonuses, reaction delay, top speed, stamina changes, formation roles and cool-downs. Most
 * tests set stamina, difficulty or time on a shared two-team driver, ask the player for a value
 * and compare it with the same fixed-point arithmetic written out. Fatigue settings are static, so
 * the constructor sets them to a known state and Dispose puts the time bias back. Expected values
 * are exact, including the truncation of each fixed-point product, so the order of multiplication
 * in them matters.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Utilities;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Membership in this collection keeps these tests from running in parallel with its other classes,
/// which matters because the fatigue settings changed here are static.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerStatsTests : IDisposable
{
    private readonly DataWorld world = new();
    /// <summary>
    /// Filled by the factory given to the driver, so a test can set the motion of the very body a
    /// player uses.
    /// </summary>
    private readonly Dictionary<PitchActor, TestBody> bodies = [];
    private readonly TeamStepDriver d;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the bias found before the
    /// constructor overwrites it, ready for Dispose.
    /// </summary>
    private readonly SFix timeBias = GameDefines.FatigueTimeBias;

    public PlayerStatsTests()
    {
        GameDefines.InitFatigueFactor();
        // The match length's share of the drain: neutral here, whatever an earlier test left.
        GameDefines.FatigueTimeBias = SFix.kOne;
        d = TestTeams.Driver(a => bodies[a] = new TestBody());
    }

    public void Dispose()
    {
        GameDefines.FatigueTimeBias = timeBias;
        // Stamina batches produce strategy messages; emptying the static pool keeps them from
        // reaching the next test.
        MatchPools.StrategyMessages.Clear();
        world.Dispose();
    }

    /// <summary>
    /// The stat value the squads of the test driver start with. Expectations are this times a
    /// factor, so they depend on that default wherever a test sets no stat itself.
    /// </summary>
    private static readonly SFix Six = SFix.kDotSix;

    [Theory]
    // stamina share (raw), the factor on a stat of 0.6 (raw): the bands end at their thresholds
    [InlineData(32769, 65536)]   // just above 0.5: fresh
    [InlineData(32768, 55705)]   // 0.5: 0.85
    [InlineData(16385, 55705)]
    [InlineData(16384, 32768)]   // 0.25: 0.5
    [InlineData(3277, 32768)]
    [InlineData(3276, 13107)]    // 0.05 (raw 3276): 0.2
    [InlineData(655, 13107)]
    public void FatigueBandsStartAtTheirThresholds(long stamina, long factor)
    {
        var p = d.Team0.GetPlayerAt(5);
        // One argument to SFix is the raw value, where 65536 is one; two arguments are a ratio,
        // and a cast takes a whole number. Raw 32769 is therefore just over a half, and falls in
        // the fresh band.
        p.GetPlayerData().FatigueFactorInv = new SFix(stamina);
        Assert.Equal(Six * new SFix(factor), p.GetStat(PlayerStat.TechShortPass));
        Assert.Equal(Six * new SFix(factor), p.GetStat(PlayerStat.PhyVelocity));
        // Raw asks and stats above 32 are the record's own.
        Assert.Equal(Six, p.GetStat(PlayerStat.TechShortPass, SFix.kZero, true));
        Assert.Equal(Six, p.GetStat(PlayerStat.MentalVision));
    }

    [Fact]
    public void AStaminaBonusAsksForTheStatAfterTheChange()
    {
        var p = d.Team0.GetPlayerAt(5);
        p.GetPlayerData().FatigueFactorInv = SFix.kOneFourth;
        Assert.Equal(Six * SFix.kHalf, p.GetStat(PlayerStat.TechShortPass));
        // The bonus is added before the band is chosen: 0.25 + 0.25 = 0.5, which still belongs to
        // the 0.85 band (raw 55705), not to the fresh one above it.
        Assert.Equal(Six * new SFix(55705), p.GetStat(PlayerStat.TechShortPass, SFix.kOneFourth, false));
    }

    [Theory]
    // team, player, difficulty (percent), stat, the factor (raw)
    [InlineData(1, 5, 100, PlayerStat.TechShortPass, 65535)]  // 0.6 + 0.4 × 1 (constants truncated)
    [InlineData(1, 5, 0, PlayerStat.TechShortPass, 39321)]    // 0.6
    [InlineData(1, 5, 0, PlayerStat.TechBallControl, 52428)]  // kept at 0.8
    [InlineData(1, 5, 0, PlayerStat.PhyVelocity, 52428)]
    [InlineData(0, 0, 0, PlayerStat.TechShortPass, 91750)]    // a user's keeper with fresh legs: 1.4 on every stat to 32
    [InlineData(0, 0, 0, PlayerStat.KeeperSave, 91750)]
    [InlineData(1, 0, 0, PlayerStat.KeeperSave, 39321)]       // the computer's keeper at difficulty 0: 0.6 × 1
    public void DifficultyAndTheKeepersFreshLegsScaleTheStats(int team, int index, int difficulty, PlayerStat stat, long factor)
    {
        // Difficulty weighs on the computer's side only: at 0 its short pass drops to 0.6, while
        // the user's keeper keeps his full 1.4.
        d.Difficulty = new SFix(difficulty, 100);
        var p = d.Team(team).GetPlayerAt(index);
        Assert.Equal(Six * new SFix(factor), p.GetStat(stat));
    }

    [Theory]
    // team (0 the user's), player (0 the keeper), difficulty (percent), stamina share (raw): every band, both keepers
    [InlineData(0, 5, 50, 65536)]
    [InlineData(1, 5, 30, 32768)]
    [InlineData(1, 5, 100, 16384)]
    [InlineData(0, 0, 0, 65536)]
    [InlineData(1, 0, 70, 40000)]
    [InlineData(1, 0, 20, 3276)]
    [InlineData(0, 0, 90, 20000)]
    public void ThreeStatsTogetherAreTheStatsOneByOne(int team, int index, int difficulty, long stamina)
    {
        d.Difficulty = new SFix(difficulty, 100);
        var p = d.Team(team).GetPlayerAt(index);
        p.GetPlayerData().FatigueFactorInv = new SFix(stamina);
        // The sets mix stats that are scaled differently: the second joins the keeper's save with
        // two stats held at 0.8 on low difficulty, the third starts with vision, which fatigue
        // leaves alone.
        PlayerStat[][] asks =
        [
            [PlayerStat.TechMarking, PlayerStat.PhyAgility, PlayerStat.PhyReaction],
            [PlayerStat.KeeperSave, PlayerStat.TechBallControl, PlayerStat.PhyVelocity],
            [PlayerStat.MentalVision, PlayerStat.TechShortPass, PlayerStat.PhyReaction],
        ];
        foreach (var ask in asks)
        {
            p.GetStats(ask[0], ask[1], ask[2], out var a, out var b, out var c);
            Assert.Equal((p.GetStat(ask[0]), p.GetStat(ask[1]), p.GetStat(ask[2])), (a, b, c));
        }
    }

    [Theory]
    // team, player (0 the keeper), stamina (raw), what moves between two asks: the kept delay must follow each part it was made from
    [InlineData(1, 5, 30000, "band")]
    [InlineData(1, 5, 30000, "withinBand")]
    [InlineData(1, 5, 30000, "difficulty")]
    [InlineData(1, 5, 30000, "stat")]
    [InlineData(1, 5, 30000, "injury")]
    [InlineData(1, 5, 30000, "bandFactor")]
    [InlineData(0, 0, 40000, "freshLegs")]
    [InlineData(1, 0, 40000, "stat")]
    public void TheKeptReactionDelayFollowsItsStats(int team, int index, long stamina, string change)
    {
        d.Difficulty = SFix.kHalf;
        var p = d.Team(team).GetPlayerAt(index);
        var data = p.GetPlayerData();
        bool keeper = index == 0;
        data.FatigueFactorInv = new SFix(stamina);
        // A match add-on, which an injury weakens.
        data.SetStat(PlayerStat.PhyReaction, new SFix(2, 10), false);
        var first = keeper ? PlayerStat.KeeperSave : PlayerStat.TechMarking;
        // Works the delay out anew from the current stats, as the yardstick for the kept one. A
        // keeper's delay rests on his save and reaction stats, so zero is passed in place of
        // agility.
        int Fresh()
        {
            p.GetStats(first, PlayerStat.PhyAgility, PlayerStat.PhyReaction, out var a, out var b, out var c);
            return AgentController.ReactionDelayMs(keeper, a, keeper ? SFix.kZero : b, c);
        }
        // This first ask also makes the player store a delay; without it the ask after the change
        // would have nothing stale to give back.
        Assert.Equal(Fresh(), p.GetStatReactionDelayMs(keeper));
        // The band is static, so it is kept here and restored in the finally block for the cases
        // that replace it.
        var band1 = GameDefines.FatigueBias.Band1;
        try
        {
            // From raw 30000 (about 0.46), 10000 (0.15) falls into the next band while 25000
            // (0.38) stays in the same one. The keeper of the user's side goes from 40000 (0.61)
            // to 20000 (0.31), across the half where legs stop being fresh.
            switch (change)
            {
                case "band": data.FatigueFactorInv = new SFix(10000); break;
                case "withinBand": data.FatigueFactorInv = new SFix(25000); break;
                case "difficulty": d.Difficulty = SFix.kOne; break;
                case "stat": data.SetStat(first, new SFix(9, 10), true); break;
                case "injury": data.InjuryState = 1; break;
                case "bandFactor": GameDefines.FatigueBias.Band1 = new FatigueBiasBand(band1.Threshold, band1.TechFactor / 2, band1.PhyFactor / 2); break;
                case "freshLegs": data.FatigueFactorInv = new SFix(20000); break;
            }
            Assert.Equal(Fresh(), p.GetStatReactionDelayMs(keeper));
        }
        finally
        {
            GameDefines.FatigueBias.Band1 = band1;
        }
    }

    [Fact]
    public void TheComputersKeeperGainsWithDifficulty()
    {
        d.Difficulty = SFix.kHalf;
        var keeper = d.Team1.GetPlayerAt(0);
        // At half difficulty the general factor is 0.6 + 0.4 × 0.5 = 0.8 and the keeper's own gain
        // 1 + 0.4 × 0.5 = 1.2, together 0.96. The two are multiplied first and then applied to the
        // stat, since another order could truncate differently.
        var a = SFix.kDotSix + SFix.kDotFour * SFix.kHalf;
        var expected = Six * (a * (SFix.kOne + SFix.kDotFour * SFix.kHalf));
        Assert.Equal(expected, keeper.GetStat(PlayerStat.KeeperSave));
    }

    [Theory]
    // velocity (raw), top speed in 1/10000 m/s
    [InlineData(26214, 63999)]   // 0.4 or less: factor 0.8 (raw 52428 × 80000, truncated)
    [InlineData(0, 63999)]
    [InlineData(65536, 87999)]   // 1.0: 0.8 + 0.6 × 0.5
    [InlineData(91750, 103999)]  // 1.4 and beyond: 1.3
    [InlineData(131072, 103999)]
    public void TheTopSpeedFollowsVelocity(long velocity, long units)
    {
        // Between the limits the factor grows by half of what velocity exceeds 0.4. At 1.0 that is
        // 0.8 + 0.3 = 1.1, and 1.1 × 80000 = 88000 comes out one unit lower through truncation.
        var p = d.Team0.GetPlayerAt(5);
        p.GetPlayerData().SetStat(PlayerStat.PhyVelocity, new SFix(velocity), true);
        Assert.Equal(units, p.GetMaxSpeedUnits());
    }

    [Fact]
    public void SprintingWithTheBallInReachCostsSpeedByDribbling()
    {
        var p = d.Team0.GetPlayerAt(5);
        var full = p.GetSpeedFactor();
        // 60000 units are 6 m/s, the lowest speed that counts as sprinting. The cost needs both
        // this speed and the ball in reach, so the factor is still full here.
        bodies[p].CommandMotion = new SRawVector3(60000L, 0L, 0L);
        Assert.Equal(full, p.GetSpeedFactor());
        p.SetReachState(10, 10, true, true);
        // With dribbling at 0.6 the share kept is 0.8 + 0.6 × 0.12 = 0.872.
        Assert.Equal(full * (SFix.kDotEight + Six * new SFix(12, 100)), p.GetSpeedFactor());
        bodies[p].CommandMotion = new SRawVector3(59999L, 0L, 0L);
        Assert.Equal(full, p.GetSpeedFactor());
    }

    [Fact]
    public void StaminaChangesStayInsideTheirLimits()
    {
        var p = d.Team0.GetPlayerAt(5);
        p.GetPlayerData().FatigueFactorInv = SFix.kHalf;
        // The return value is the change that took effect, not the one asked for: from 0.5, adding
        // 2 stops at 1 and returns 0.5.
        Assert.Equal(SFix.kHalf, p.ChangeStamina(SFix.kTwo));
        Assert.Equal(SFix.kOne, p.GetStamina());
        // The floor is 0.01, so taking 5 from a full 1 returns -0.99.
        Assert.Equal(new SFix(1, 100) - SFix.kOne, p.ChangeStamina(-(SFix)5));
        Assert.Equal(new SFix(1, 100), p.GetStamina());
    }

    [Fact]
    public void GainsWithinThirtyMillisecondsAreAppliedTogetherAndALateOneStartsANewBatch()
    {
        var p = d.Team0.GetPlayerAt(5);
        var data = p.GetPlayerData();
        data.FatigueFactorInv = SFix.kHalf;
        // Outside open play the step neither drains nor recovers: only the batches change the stamina.
        d.IsBallInPlay = false;
        d.Time = 1000;
        // Pending gains are in percent points. The first one fixes the due time 30 ms ahead, at
        // 1030; the second, at 1020, joins the batch without moving it.
        p.AddPendingStamina((SFix)20);
        d.Time = 1020;
        p.AddPendingStamina((SFix)20);
        Assert.Equal(1030UL, p.GetStaminaApplyTime());
        d.Time = 1030;
        // Stepping this one player directly at the due time applies the batch: 20 + 20 points add
        // 0.4 to the stamina.
        p.Step(0, p.GetActorId());
        Assert.Equal(SFix.kHalf + new SFix(40, 100), data.FatigueFactorInv);
        var (name, body) = d.LastMessage;
        Assert.Equal("StrategyEvent", name);
        var m = Assert.IsType<StrategyMessage>(body);
        // 0.5 + 0.4 is 0.89999 in fixed point: 89 percent.
        Assert.Equal((StrategyMessageKind.ResumeFatigue, 50, 89, 2, 0), (m.kind, m.staminaBeforePercent, m.staminaAfterPercent, m.displayValue, m.teamIndex));
        Assert.Equal(data.LastName, m.lastName);

        // A gain later in the same step opens its own batch instead of joining the applied one.
        Assert.Equal(0UL, p.GetStaminaApplyTime());
        // A due time of 0 means no batch is open, so this gain at 1030 opens one due at 1060.
        p.AddPendingStamina((SFix)5);
        Assert.Equal((1060UL, (SFix)5), (p.GetStaminaApplyTime(), p.GetPendingStamina()));
        d.Time = 1060;
        p.Step(0, p.GetActorId());
        Assert.Equal(SFix.kHalf + new SFix(40, 100) + new SFix(5, 100), data.FatigueFactorInv);
    }

    [Fact]
    public void OutfieldPlayersTireRunningInOpenPlayAndKeepersDoNot()
    {
        var outfield = d.Team0.GetPlayerAt(5);
        var keeper = d.Team0.GetPlayerAt(0);
        // Both bodies get the same drift, so the role alone explains why one tires and the other
        // stays at exactly one.
        bodies[outfield].Drift = new SRawVector3(800L, 0L, 0L);
        bodies[keeper].Drift = new SRawVector3(800L, 0L, 0L);
        var before = outfield.GetStamina();
        for (int i = 0; i < 200; i++) d.Step();
        Assert.True(outfield.GetStamina() < before);
        Assert.Equal(SFix.kOne, keeper.GetStamina());

        var stopped = outfield.GetStamina();
        // With the ball out of play the stamina must neither fall nor recover, hence the exact
        // comparison after 50 steps.
        d.IsBallInPlay = false;
        for (int i = 0; i < 50; i++) d.Step();
        Assert.Equal(stopped, outfield.GetStamina());
    }

    [Fact]
    public void PropertiesReadStatsOrGreenStatsAndAnUnknownIdIsLoggedAsZero()
    {
        var p = d.Team0.GetPlayerAt(5);
        // The ID decides which record is read: those below the green start ID go to the ordinary
        // stats, the rest to the green ones. PropertyNum is then the index within that set.
        var white = DataWorld.Table.PropertyList.First(r => r.ID < GameDefines.KGreenPropStartID);
        Assert.Equal(p.GetPlayerData().GetStat((PlayerStat)white.PropertyNum, false), p.GetPropertyValue(white.ID, false));
        var green = DataWorld.Table.PropertyList.First(r => r.ID >= GameDefines.KGreenPropStartID);
        Assert.Equal(p.GetPlayerData().GetGreenStat((PlayerGreenStat)green.PropertyNum, true), p.GetPropertyValue(green.ID, true));
        using var log = new LogCapture();
        // An ID missing from the table gives zero instead of throwing, and the log line is the
        // only sign of it.
        Assert.Equal(SFix.kZero, p.GetPropertyValue(99999, false));
        Assert.True(log.Has("PropertyList 不包含 ID 99999"));
    }

    [Fact]
    public void SmallSidedScenesPutTeamZerosFourOnFixedRolesInTheSharedScratchEntry()
    {
        d.IsScene5v5 = true;
        var team = d.Team0;
        var midfield = team.GetFormationEntry(5)!;
        // Check this entry before asking for another: the next call for team 0 overwrites the same
        // object, as the comparison with number 2 below shows.
        Assert.Equal((PlayerRole.DM, new SVector3(new SFix(-9830), new SFix(42598), SFix.kZero)), (midfield.role, midfield.position));
        var back = team.GetFormationEntry(2)!;
        Assert.Same(midfield, back);
        Assert.Equal((PlayerRole.CB, new SFix(-64225)), (back.role, back.position.x));
        Assert.Equal(PlayerRole.CF, team.GetFormationEntry(8)!.role);
        Assert.Equal(PlayerRole.AM, team.GetFormationEntry(7)!.role);

        d.IsScene5v5 = false;
        d.IsScene3v3 = true;
        // Three a side has its own positions: number 5 now stands at y = 0, where five a side had
        // raw 42598.
        Assert.Equal(SFix.kZero, team.GetFormationEntry(5)!.position.y);
        // Team 1's numbers are 11 to 21: a copy of its own entry, nothing overridden.
        var away = d.Team1.GetFormationEntry(16)!;
        // Number 16 is index 5 of the second side, 16 - 11.
        Assert.Equal(d.Team1.GetTeamData().GetFormationEntry(5)!.role, away.role);
        Assert.NotSame(d.Team1.GetTeamData().GetFormationEntry(5), away);

        d.IsScene3v3 = false;
        // In a full-size match the team's own entry is handed out, not a copy, so writing to it
        // would change the team data.
        Assert.Same(d.Team1.GetTeamData().GetFormationEntry(5), d.Team1.GetFormationEntry(16));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheRoleAloneIsTheRoleOfTheEntryLookUp(bool fiveASide, bool threeASide)
    {
        d.IsScene5v5 = fiveASide;
        d.IsScene3v3 = threeASide;
        // Each team is also asked for the other side's numbers. Where the entry look-up gives
        // null, as it may for -1, 22 or 23, the role look-up must give null too.
        foreach (var team in new[] { d.Team0, d.Team1 })
        {
            // Every number of both sides, and numbers nobody wears.
            for (int number = -1; number <= 23; number++)
                Assert.Equal(team.GetFormationEntry(number)?.role, team.GetFormationRole(number));
            foreach (ISimPlayer p in team.GetPlayers())
                Assert.Equal(p.GetFormationEntry().role, p.GetFormationRole());
        }
    }

    [Fact]
    public void CoolDownsRunFromTheLastActionOrControl()
    {
        var p = d.Team0.GetPlayerAt(5);
        d.Time = 1000;
        // This one touch at 1000 starts both cool-downs, which is why the checks below find time
        // left with the flag either way.
        p.OnBallTouched(new Game.Match.Players.Anim.AnimAction { command = ActionType.Trap }, TouchKind.IntentionalNonkicked);
        Assert.Equal(SFix.kZero, p.GetCooldownLeft(0, false, 0));
        Assert.Equal(SFix.kOne, p.GetCooldownLeft(400, true, 0));
        // At 1200, 200 of the 400 ms remain, so half is left; at 1400 nothing is.
        Assert.Equal(SFix.kHalf, p.GetCooldownLeft(400, false, 1200));
        Assert.Equal(SFix.kZero, p.GetCooldownLeft(400, true, 1400));
        // The same share as a whole number: 100 of 400 ms left is 2500 of 10000. A negative length
        // counts as no cool-down.
        Assert.Equal(2500L, p.GetCooldownLeftPerTenThousand(400, 1300));
        Assert.Equal(0L, p.GetCooldownLeftPerTenThousand(-1, 1300));
        d.Time = 1100;
        // Passing 0 as the time means the match's current time: at 1100, 300 of 400 ms remain,
        // 0.75 or raw 49152.
        Assert.Equal(new SFix(49152), p.GetCooldownLeft(400, false, 0));
    }
}
