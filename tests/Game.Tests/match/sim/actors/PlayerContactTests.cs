/*
 * Checks the rules for two players meeting, along with the running and field values a player
 * keeps. A test builds a PhaseFixture, places the players and sets their bodies by hand, then
 * calls one rule directly. Several rules draw from the shared random generator, so tests compare
 * its state with a replay by AfterDraws to prove how many draws were made. Kick-off placement
 * resets contact records and effects, so tests that depend on those run the match a little before
 * setting them. Positions are in 1/10000 m and times in milliseconds.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>Two players meeting: header duels, body contacts and injuries, touch levels and pierce power, field values.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PlayerContactTests
{
    private static readonly SFix OneTenth = SFix.kDotOne;

    // The state of the shared generator after n draws of SFix.Random from state s.
    private static uint AfterDraws(uint s, int n, SFix hi)
    {
        // The current state is put back at the end, so that asking for the expected state does not
        // disturb the sequence under test.
        uint now = SMathUtil.Random().GetState();
        SMathUtil.SetRandomSeed(s);
        for (int i = 0; i < n; i++) SFix.Random(SFix.kZero, hi);
        uint r = SMathUtil.Random().GetState();
        SMathUtil.SetRandomSeed(now);
        return r;
    }

    private static void Head(MatchPlayer p, int frame)
    {
        // Clip name and command frame are both needed: the clip makes the player count as heading,
        // and the frame tells how long ago he started, a lower one meaning later.
        Body(p).CurrentClipName = "header_jump";
        Body(p).CommandFrame = frame;
    }

    [Fact]
    public void TheHeaderAdvantageIsOneAgainstAnOpponentOverTwoMetresAwayOrNotHeadingWhenThatCounts()
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 9);
        var other = f.P(1, 9);
        Place(me, M(10, 0), M(20, 0));
        // 20001 units from the player at 100000, which is just over the two metres. At 11 m below
        // he is one metre away and counts.
        Place(other, new SRawVector3(120001L, 0L, 0L), M(0, 0));
        Assert.Equal(SFix.kOne, me.ComputeHeaderAdvantage(false, false));
        Place(other, M(11, 0), M(0, 0));
        Assert.NotEqual(SFix.kOne, me.ComputeHeaderAdvantage(false, false));
        // With the first argument true an opponent who is not heading is left out, so the
        // advantage is one again despite the short distance.
        Assert.Equal(SFix.kOne, me.ComputeHeaderAdvantage(true, false));
    }

    [Theory]
    // Who heads and with which command frames: the last term against the case where neither heads (+0.1).
    [InlineData(true, true, 3, 5, -2)]
    [InlineData(true, true, 5, 3, 0)]
    [InlineData(true, false, 3, 5, 0)]
    [InlineData(false, true, 3, 5, 0)]
    public void TheHeaderAdvantageLosesATenthOnlyWhenBothHeadAndThePlayerStartedLater(bool meHeading, bool otherHeading, int myFrame, int otherFrame, int tenths)
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 9);
        var other = f.P(1, 9);
        Place(me, M(10, 0), M(20, 0));
        Place(other, M(11, 0), M(0, 0));
        // The baseline is taken with the same positions and nobody heading, so any difference
        // afterwards comes from the heading term alone.
        var neither = me.ComputeHeaderAdvantage(false, false);
        if (meHeading) Head(me, myFrame);
        if (otherHeading) Head(other, otherFrame);
        // The frames are set on both bodies even when one does not head, to show that a later
        // start alone costs nothing.
        Body(me).CommandFrame = myFrame;
        Body(other).CommandFrame = otherFrame;
        // In the first case both head and frame 3 is behind frame 5, so the term goes from +0.1 to
        // -0.1, two tenths below the baseline. In the other cases it stays at +0.1.
        Assert.Equal(neither + OneTenth * tenths, me.ComputeHeaderAdvantage(false, false));
    }

    [Fact]
    public void AHeaderDuelIsDecidedOnceForBothWithOneDraw()
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 9);
        var other = f.P(1, 9);
        Place(me, M(10, 0), M(20, 0));
        Place(other, M(11, 0), M(0, 0));
        // Minus one means that there is no duel, here because neither player is heading yet. It is
        // also the value that marks a duel as undecided.
        Assert.Equal(-SFix.kOne, me.ComputeHeaderDuelValue());
        Head(me, 2);
        Head(other, 2);
        uint before = SMathUtil.Random().GetState();
        var v = me.ComputeHeaderDuelValue();
        Assert.Equal(AfterDraws(before, 1, SFix.kOne), SMathUtil.Random().GetState());
        Assert.True(v >= SFix.kZero && v <= SFix.kOne);
        uint after = SMathUtil.Random().GetState();
        // The first call stores the result for both players. Asking again, from either side, reads
        // the stored value without a draw, and the two shares add up to one.
        Assert.Equal(v, me.ComputeHeaderDuelValue());
        Assert.Equal(SFix.kOne - v, other.ComputeHeaderDuelValue());
        Assert.Equal(after, SMathUtil.Random().GetState());
        Assert.Equal(SFix.kOne, me.GetHeaderDuelValue() + other.GetHeaderDuelValue());
    }

    [Theory]
    // Height of my contact point against the opponent's (1/10000 m): a lower header that would win goes to 0.6.
    [InlineData(-2001, true)]
    [InlineData(-2000, false)]
    public void AHeaderMetWellBelowTheOpponentsCannotWinTheDuel(long below, bool forced)
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 9);
        var other = f.P(1, 9);
        Place(me, M(10, 0), M(20, 0));
        Place(other, M(11, 0), M(0, 0));
        // Draws until one would give this player the duel (below 0.5): the same seed then decides it.
        uint seed = SMathUtil.Random().GetState();
        Head(me, 2);
        Head(other, 2);
        // Looks for a seed whose draw gives a value below one half. Both stored values must go
        // back to minus one before each try, or the call would return the last result instead of
        // drawing.
        for (int i = 0; i < 50; i++)
        {
            SMathUtil.SetRandomSeed(seed);
            me.SetHeaderDuelValue(-SFix.kOne);
            other.SetHeaderDuelValue(-SFix.kOne);
            if (me.ComputeHeaderDuelValue() < SFix.kHalf) break;
            // Moves to another seed with a linear congruential step; the overflow is meant to
            // wrap.
            seed = unchecked(seed * 1664525 + 1013904223);
        }
        // Repeats the found draw from a clean start, now with the contact heights set. Only the
        // heights can then change the outcome.
        SMathUtil.SetRandomSeed(seed);
        me.SetHeaderDuelValue(-SFix.kOne);
        other.SetHeaderDuelValue(-SFix.kOne);
        // A contact at 17999 against 20000 is 2001 units lower and forces 0.6. At 18000 the gap is
        // exactly 0.2 m and the drawn value stands.
        Body(me).CommandContactPoint = new SRawVector3(0L, 0L, 20000 + below);
        Body(other).CommandContactPoint = new SRawVector3(0L, 0L, 20000L);
        var v = me.ComputeHeaderDuelValue();
        Assert.Equal(forced, v == SFix.kDotSix);
        if (!forced) Assert.True(v < SFix.kHalf);
    }

    [Fact]
    public void ABodyContactTripsAlwaysButCountsOnlyAHardOneWithANewOpponentOrAfter2000ms()
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 5);
        var a = f.P(1, 5);
        var b = f.P(1, 6);
        // With this stat at one the contacts below are counted and drawn for, yet leave no injury,
        // as the last assertion shows.
        me.GetPlayerData().SetStat(PlayerStat.PhyInvaliding, SFix.kOne, true);
        // After the kick-off placement, which resets every player's contact record.
        f.Run(100);
        uint s0 = SMathUtil.Random().GetState();
        // Neither a contact of strength 1 nor one with a team-mate counts, and neither may use a
        // draw, because an extra one would shift all later random results.
        Assert.Equal(0, me.OnBodyContact(SRawVector3.SV100, 1, a));
        Assert.Equal(0, me.OnBodyContact(SRawVector3.SV100, 2, f.P(0, 6)));
        Assert.Equal(s0, SMathUtil.Random().GetState());
        Assert.Equal(1, me.OnBodyContact(SRawVector3.SV100, 2, a));
        Assert.Equal(AfterDraws(s0, 1, SFix.kOne), SMathUtil.Random().GetState());
        // Exactly 2000 ms after the counted contact the same opponent is still ignored; the limit
        // has to be passed. A different opponent counts at once.
        f.Run(2000);
        uint s1 = SMathUtil.Random().GetState();
        Assert.Equal(0, me.OnBodyContact(SRawVector3.SV100, 2, a));
        Assert.Equal(s1, SMathUtil.Random().GetState());
        Assert.Equal(1, me.OnBodyContact(SRawVector3.SV100, 2, b));
        // The wait now runs from the contact with b, and 2010 ms is past the limit.
        f.Run(2010);
        Assert.Equal(1, me.OnBodyContact(SRawVector3.SV100, 2, b));
        // Two draws since s1, one for each counted contact with b. The run in between must not
        // draw, or the count would be off.
        Assert.Equal(AfterDraws(s1, 2, SFix.kOne), SMathUtil.Random().GetState());
        Assert.Equal(0, me.GetPlayerData().InjuryState);
    }

    [Fact]
    public void AnOpponentSpendsHisHurtEffectsOnTheContactAndAnInjuryIsReported()
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 5);
        var other = f.P(1, 5);
        // After the kick-off placement, which resets every player's effects.
        f.Run(100);
        me.GetPlayerData().SetStat(PlayerStat.PhyInvaliding, SFix.kZero, true);
        var dash = new ActionRecord { technique = Technique.dash };
        static ActionRecord Hurt() => new() { technique = Technique.hurt };
        // Four hurt effects with a dash in the middle, so the test shows that only the hurt ones
        // are taken and the other stays.
        other.SetActionEffects([Hurt(), Hurt(), dash, Hurt(), Hurt()]);
        Body(other).Play(ActionType.Sliding, 3, -1, 0, SRawVector3.zero);
        ulong t = f.D.Time;
        uint s0 = SMathUtil.Random().GetState();
        int r = me.ResolveInjury(other);
        // p = 0.04 + 0.03 + 4 × 0.3 is above any draw: injured, and a second draw decides how badly.
        Assert.Equal(AfterDraws(AfterDraws(s0, 1, SFix.kOne), 1, (SFix)10), SMathUtil.Random().GetState());
        Assert.InRange(r, 1, 2);
        Assert.Equal([dash], other.GetActionEffects()!);
        Assert.Equal((1, t + 500), (me.GetPlayerData().InjuryState, me.GetInjuryLeaveTime()));
        Assert.Equal([$"{t} online 2 106 0 {t} 1", $"{t} message PlayerEvent [MinorInjury {me.GetLastName()} {f.D.PlayedTime}]"], f.LogFrom(t));
        // The effects were used up by the contact, so a second look adds nothing.
        Assert.Equal(SFix.kZero, other.ConsumeHurtEffects());
        // An injured player's next injury is always serious.
        other.SetActionEffects([Hurt(), Hurt(), Hurt(), Hurt()]);
        Assert.Equal(2, me.ResolveInjury(other));
    }

    [Fact]
    public void AGoalkeeperIgnoresPiercePowerAndImmunityAndAnOutfieldPlayerIsRefusedByAnImmuneHolder()
    {
        using var f = new PhaseFixture();
        var holder = f.P(1, 9);
        var keeper = f.P(0, 0);
        var outfield = f.P(0, 5);
        // The holder is immune and the keeper has pierce power of his own. If either mattered to a
        // keeper, he would be refused or a contest would be counted.
        holder.SetPierceImmunity(500);
        keeper.SetPiercePower(SFix.kOne, 1000);
        int contests = 0;
        f.D.PowerContests = (_, _, _) => { contests++; return true; };
        keeper.SetTouchLevel(2, 1000);
        // The keeper simply gets his own level back, 2 against the required 1.
        Assert.Equal(2, keeper.ResolveTouchLevel(1, holder));
        // Immunity refuses an outfield player with -1 even at a required level of 0, and before
        // any contest is held.
        Assert.Equal(-1, outfield.ResolveTouchLevel(0, holder));
        Assert.Equal(0, contests);
    }

    [Fact]
    public void APierceThatBeatsTheHolderKeepsTheBallHisAndMakesHimImmuneFor500ms()
    {
        using var f = new PhaseFixture();
        f.Run(100);
        var holder = f.P(1, 9);
        var me = f.P(0, 5);
        var pierced = new List<MatchPlayer?>();
        MatchEventCenter.PiercedEvent += pierced.Add;
        var contests = new List<(IBallPlayer, SFix, IBallPlayer)>();
        // Replaces the contest with a fixed answer and records its arguments. True means that the
        // holder keeps the ball, which gives the player -1.
        f.D.PowerContests = (s, p, t) => { contests.Add((s, p, t)); return true; };
        var power = new SFix(3, 2);
        me.SetPiercePower(power, 5000);
        // The holder gets power as well, so that its clearing by the contest can be seen.
        holder.SetPiercePower(SFix.kOne, 5000);
        Assert.Equal(-1, me.ResolveTouchLevel(1, holder));
        Assert.Equal([(holder, power, me)], contests);
        Assert.Equal(f.D.Time + 500, holder.GetPierceImmuneUntil());
        Assert.Equal(SFix.kZero, holder.GetPiercePower());
        Assert.Equal([me], pierced);
        Assert.Same(holder, f.D.Ball.ThroughKeepPlayer);
        // Immune: refused without a contest.
        f.Run(400);
        // 400 ms into the 500 ms of immunity. The next run makes it 600 ms, so a contest is held
        // again.
        Assert.Equal(-1, me.ResolveTouchLevel(1, holder));
        Assert.Single(contests);
        f.Run(200);
        f.D.PowerContests = (s, p, t) => { contests.Add((s, p, t)); return false; };
        // Given again to show that the holder's power is also spent in a contest he loses.
        holder.SetPiercePower(SFix.kOne, 5000);
        // The player never had a touch level, so passing the contest gives 0. The pierce event is
        // raised for this outcome too.
        Assert.Equal(0, me.ResolveTouchLevel(1, holder));
        Assert.Equal(2, contests.Count);
        Assert.Equal(SFix.kZero, holder.GetPiercePower());
        Assert.Equal([me, me], pierced);
    }

    [Theory]
    // The pierce power of the player at the ball (stamina points), as skill damage in the holder's power contest: whether it is refused.
    [InlineData(97, true)]
    [InlineData(10, false)]
    public void ThePowerContestTakesThePowerAsDamageSoAPierceCanSucceed(int power, bool refused)
    {
        // With the configuration loaded the real contest decides here, not a stub.
        using var f = new PhaseFixture(withConfig: true);
        SkillUtil.InitConfigParam();
        try
        {
            f.Run(100);
            var holder = f.P(1, 9);
            var me = f.P(0, 5);
            me.SetPiercePower((SFix)power, 5000);
            var before = me.GetStamina();
            Assert.Equal(refused ? -1 : 0, me.ResolveTouchLevel(1, holder));
            // The player pays stamina whichever way the contest ends, while the holder becomes
            // immune only if the player was refused.
            Assert.True(me.GetStamina() < before);
            Assert.Equal(refused, holder.GetPierceImmuneUntil() != 0);
        }
        finally
        {
            // The parameters are static, so they are reset even after a failed assertion to keep
            // them out of later tests.
            SkillUtil.ResetConstParam();
        }
    }

    [Theory]
    // My level, the required level, the holder's team: the level returned, a pierce event.
    [InlineData(2, 1, 1, 2, false)]
    [InlineData(0, 1, 1, 0, true)]
    [InlineData(0, 1, 0, 0, false)]
    public void ATouchLevelBelowTheHoldersIsAPierceEventAgainstAnOpponent(short mine, short required, int holderTeam, short result, bool eventRaised)
    {
        using var f = new PhaseFixture();
        var me = f.P(0, 5);
        var holder = f.P(holderTeam, 9);
        int events = 0;
        MatchEventCenter.PiercedEvent += _ => events++;
        // Nobody has pierce power here, so the levels alone decide. A level below the required one
        // is still returned as it is, not as -1.
        me.SetTouchLevel(mine, 1000);
        Assert.Equal(result, me.ResolveTouchLevel(required, holder));
        Assert.Equal(eventRaised ? 1 : 0, events);
    }

    [Fact]
    public void TheRecentRunningIsTheMeanOfTheNewestSampleDistances()
    {
        using var f = new PhaseFixture();
        var p = f.P(0, 9);
        Assert.Equal(0L, p.GetAverageSampleDistance(3));
        // One sample a second while play runs: 3 m, then 4 m, then 5 m apart.
        f.KickOff();
        var atWhistle = p.GetPosition();
        int[] xs = [0, 3, 7, 12];
        // The next whole second strictly after now: from 1500 this gives 2000, and from 2000 it
        // gives 3000.
        ulong start = (f.D.Time / 1000 + 1) * 1000;
        for (int i = 0; i < xs.Length; i++)
        {
            f.RunTo(start + (ulong)(1000 * i));
            // RunTo stops before the sample of that second is taken, so a placement made now is
            // what gets sampled. The last one needs the short run after the loop.
            Place(p, M(xs[i], 0), M(50, 0));
        }
        f.Run(10);
        // Steps of 3, 4 and 5 m make 120000 over three. The newest two, 4 and 5 m, make 90000 over
        // two.
        Assert.Equal(120000L / 3, p.GetAverageSampleDistance(3));
        Assert.Equal(90000L / 2, p.GetAverageSampleDistance(2));
        // The first sample was taken where he stood at the whistle.
        long first = (M(0, 0) - atWhistle).GetLength();
        // Fewer than ten distances exist, but the sum is still divided by the ten asked for, so
        // missing samples count as standing still.
        Assert.Equal((120000L + first) / 10, p.GetAverageSampleDistance(10));
        // A count of zero gives 0 and must not end in a division by zero.
        Assert.Equal(0L, p.GetAverageSampleDistance(0));
    }

    [Fact]
    public void TheRecentRunningAskedBetweenSamplesFollowsEachNewSampleAndARestart()
    {
        using var f = new PhaseFixture();
        var p = f.P(0, 9);
        f.KickOff();
        // He stands x metres along at the sample taken at the given time.
        void SampleAt(ulong at, int x)
        {
            f.RunTo(at);
            Place(p, M(x, 0), M(50, 0));
        }
        ulong start = (f.D.Time / 1000 + 1) * 1000;
        SampleAt(start, 0);
        SampleAt(start + 1000, 3);
        f.Run(10);
        Assert.Equal(30000L, p.GetAverageSampleDistance(1));
        // A mean asked again in the same second is the same; the next sample moves it.
        Assert.Equal(30000L, p.GetAverageSampleDistance(1));
        SampleAt(start + 2000, 10);
        f.Run(10);
        // From 3 m to 10 m is 70000. Over two samples the mean is (30000 + 70000) / 2 = 50000.
        Assert.Equal(70000L, p.GetAverageSampleDistance(1));
        Assert.Equal(50000L, p.GetAverageSampleDistance(2));
        // A restart forgets the samples; the first ones after it are measured afresh.
        p.ResetAt(M(50, 0));
        Assert.Equal(0L, p.GetAverageSampleDistance(1));
        ulong next = (f.D.Time / 1000 + 1) * 1000;
        SampleAt(next, 20);
        SampleAt(next + 1000, 22);
        f.Run(10);
        // Only the 2 m between the two new samples count; the positions from before the restart
        // play no part.
        Assert.Equal(20000L, p.GetAverageSampleDistance(1));
    }

    [Theory]
    [InlineData(-45, 0, true)]
    [InlineData(-45, 20, true)]
    [InlineData(-45, 21, false)]
    [InlineData(-36, 0, false)]
    [InlineData(45, 0, false)]
    public void APlayerIsInHisOwnBoxInFrontOfTheGoalHisTeamDefends(int x, int y, bool inBox)
    {
        using var f = new PhaseFixture();
        var p = f.P(0, 2);
        // Team 0 defends the goal at -x, so 45 m on the other side is the opponents' box.
        // Sideways, 20 m still counts as inside and 21 m does not.
        Place(p, M(x, y), M(0, 0));
        Assert.Equal(inBox, p.IsInOwnPenaltyBox());
    }

    [Fact]
    public void TheGoalValueIsOneSixMetresInFrontOfTheAttackedGoalAndFallsAway()
    {
        using var f = new PhaseFixture();
        f.KickOff();
        var near = f.P(0, 9);
        var far = f.P(0, 8);
        // Placed after the kick-off, which moves the players itself. The attacked goal is near x =
        // 53, so 47 is six metres in front of it.
        Place(near, M(47, 0), M(53, 0));
        Place(far, M(-20, 0), M(53, 0));
        // The field evaluation is refreshed while the match runs, so it has to run on after the
        // placement before the values are read.
        f.Run(200);
        Assert.Equal(SFix.kOne, near.GetFieldEvaluation().goalValue);
        var g = far.GetFieldEvaluation().goalValue;
        Assert.True(g > new SFix(1, 100) && g < new SFix(30, 100), g.ToString());
    }
}
