/*
 * Drives one team through pauses, stamina recovery, the routine effect and a keeper's goal bonus,
 * inside a small simulated match. A test builds its own PhaseFixture, calls the team directly,
 * then reads the result from the fixture's log or from the team's and players' data. Log lines
 * begin with the match time, so the pause test notes the time before it acts and counts from
 * there.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.PhaseFixture;

namespace Game.Tests.Match.Sim;

/// <summary>A team's pause requests, its half-time recovery, its keepers' kick-off stamina and the routine effect.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class TeamPauseTests
{
    /// <summary>
    /// The grant at time t names t + 40 as the moment of effect. The test stores that time itself,
    /// in the place of the scripts, before it runs the match on.
    /// </summary>
    [Fact]
    public void AnOfflinePauseIsGrantedAtOnceShownWhenItTakesEffectAndASecondRequestIsRefused()
    {
        using var f = new PhaseFixture(onlineEvents: false);
        f.KickOff();
        var team = f.D.Team0;
        ulong t = f.D.Time;
        team.RequestPause(false);
        Assert.Equal([$"{t} message MatchPauseApplySuc [0, {t + 40}, 1]"], f.LogFrom(t));
        // The scripts accept it for the time given.
        team.GetTeamData().SetPauseApplyData(t + 40, 1);
        f.Run(50);
        // Reading from t + 10 leaves out the grant line logged at t, so the announcement must
        // stand alone.
        Assert.Equal([$"{t + 40} message MatchPauseInfoShow [0, 1]"], f.LogFrom(t + 10));
        Assert.Equal(0UL, team.GetTeamData().PauseApplyEffectTimems);
        team.RequestPause(false);
        // The refusal shows as a last argument of 2 where the announcement had 1, and no second
        // grant is logged.
        Assert.Single(f.Lines($"{f.D.Time} message MatchPauseInfoShow [0, 2]"));
        Assert.Single(f.Lines("MatchPauseApplySuc"));
        // The pause is applied at the next mask of a stoppage.
        f.PlaceBall(M(0, 40));
        f.Run(1000);
        Assert.Single(f.Lines("message MatchPause 3"));
        Assert.Empty(f.Lines("ShowMatchMask"));
    }

    [Fact]
    public void AnOnlinePauseIsAskedOfTheServer()
    {
        using var f = new PhaseFixture();
        f.D.Team1.RequestPause(true);
        Assert.Equal(["0 script Network.MatchPauseRequest"], f.Log);
    }

    /// <summary>
    /// Half of the missing half comes back: 0.5 + 0.5 * 0.5 = 0.75. The healing stat of 5 would
    /// carry the other player past his maximum, so he must stop exactly there.
    /// </summary>
    [Fact]
    public void HalfTimeRecoveryGivesBackAShareOfWhatIsMissingAndNeverMore()
    {
        using var f = new PhaseFixture();
        var tired = f.P(0, 5).GetPlayerData();
        var healed = f.P(0, 6).GetPlayerData();
        tired.FatigueFactorInv = SFix.kHalf;
        healed.FatigueFactorInv = SFix.kHalf;
        healed.SetGreenStat(PlayerGreenStat.HealEXValue, (SFix)5, false);
        f.D.Team0.RecoverStamina(SFix.kHalf);
        Assert.Equal(SFix.kHalf + SFix.kOneFourth, tired.FatigueFactorInv);
        Assert.Equal(healed.FatigueFactorInvMax, healed.FatigueFactorInv);
    }

    /// <summary>
    /// The player's healing stat of 1 is added to the energy of 20, which gives 21 and a penalty of
    /// -21/100. A null player still arms the effect, while zero energy clears it even with a player
    /// given.
    /// </summary>
    [Fact]
    public void ARoutineEffectAimsAtTheOpposingKeeperAndEnergyZeroClearsIt()
    {
        using var f = new PhaseFixture();
        var team = f.D.Team0;
        var player = f.P(0, 9);
        player.GetPlayerData().SetGreenStat(PlayerGreenStat.HealEXValue, SFix.kOne, false);
        team.ArmRoutineEffect((SFix)20, player);
        Assert.Equal(((SFix)21, true, f.P(1, 0)), (team.GetRoutineEffect(), team.IsRoutineArmed(), team.GetRoutineKeeper()));
        Assert.Equal(-(SFix)21 / 100, team.GetStaminaPenalty());
        team.ArmRoutineEffect((SFix)20, null);
        Assert.True(team.IsRoutineArmed());
        team.ArmRoutineEffect(SFix.kZero, player);
        Assert.Equal((SFix.kZero, SFix.kZero, false, (MatchPlayer?)null), (team.GetRoutineEnergy(), team.GetRoutineEffect(), team.IsRoutineArmed(), team.GetRoutineKeeper()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtAKickOffAfterAGoalTheConcedingKeeperCollectsCapacityStamina(bool withConfig)
    {
        using var f = new PhaseFixture(withConfig: withConfig);
        var keeper = f.P(0, 0);
        var errors = new List<string>();
        void Capture(string message, string trace, Engine.Logging.LogType type)
        {
            // The handler may run on another thread, hence the lock, and the filter keeps
            // unrelated errors out of the count.
            if (type == Engine.Logging.LogType.Error && message.Contains("ApplyGoalKeeperCapacity", StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }
        Engine.Logging.Log.MessageReceivedThreaded += Capture;
        try
        {
            f.D.Team0.ApplyGoalKeeperCapacity();
        }
        finally
        {
            // The event outlives the test, so the handler must come off even when the call throws.
            Engine.Logging.Log.MessageReceivedThreaded -= Capture;
        }
        var d = keeper.GetPlayerData();
        // Capacity factor 2000 and score factor 100 (ten-thousandths) in the constants.
        var expected = withConfig ? d.FatigueFactorInvMaxEx * new SFix(2000, 10000) + new SFix(100, 10000) * (d.Power - 70) : SFix.kZero;
        Assert.Equal(expected, keeper.GetPendingStamina());
        Assert.Equal(SFix.kZero, f.P(0, 1).GetPendingStamina());
        Assert.Equal(withConfig ? 0 : 1, errors.Count);
    }
}
