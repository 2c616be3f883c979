/*
 * Checks the numbers that steer a team's positioning: the attack bias from score and time, the
 * tactic values from table rows, team sliders and role offsets, and the snapshot that saves and
 * restores this state. Table and slider values are given in 1/10000 and compared as raw
 * fixed-point numbers, where 65536 is 1 and fractions are cut off. Changes made to score or
 * sliders after the rig is built are followed by UpdateTacticValues, which works them into the
 * values read back. Tests that need altered tables pass them to the rig's constructor, because
 * role rows and missing rows are dealt with during set-up.
 */
using System.Text;
using Config;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Maths;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public class PositioningTacticTests
{
    /// <summary>
    /// Count is a member of the enum but no parameter, so it is left out of every loop over the
    /// parameters.
    /// </summary>
    private static readonly TeamTacticParam[] AllParams = Enum.GetValues<TeamTacticParam>().Where(p => p != TeamTacticParam.Count).ToArray();

    /// <summary>
    /// The rows fit 0.5 ± 0.25 × urgency × time weight, with the weight going from 0.5 to 1. Four
    /// goals behind at kick-off gives 32768 + 16384 × 0.5 = 40960; halfway the weight is 0.75 and
    /// gives 45056; at the end it is 49152, and later time adds nothing. Four goals ahead mirrors
    /// this to 24576. While the recorder is playing or recording, the bias stays at 32768 whatever
    /// the score.
    /// </summary>
    [Theory]
    // own goals, other goals, played time in quarters of the end of extra time, recorder: the attack bias (raw). A
    // difference of 1 to 3 goals leaves the urgency neutral, 4 to 7 make it full; the urgency counts half at
    // kick-off and fully from the end of extra time.
    [InlineData(0, 0, 0, RecorderState.None, 32768)]
    [InlineData(0, 3, 0, RecorderState.None, 32768)]
    [InlineData(3, 0, 0, RecorderState.None, 32768)]
    [InlineData(0, 4, 0, RecorderState.None, 40960)]
    [InlineData(0, 7, 0, RecorderState.None, 40960)]
    [InlineData(0, 9, 0, RecorderState.None, 40960)]
    [InlineData(4, 0, 0, RecorderState.None, 24576)]
    [InlineData(0, 4, 2, RecorderState.None, 45056)]
    [InlineData(0, 4, 4, RecorderState.None, 49152)]
    [InlineData(0, 4, 10, RecorderState.None, 49152)]
    [InlineData(0, 4, 0, RecorderState.Playing, 32768)]
    [InlineData(5, 0, 4, RecorderState.Recording, 32768)]
    public void TheAttackBiasFollowsTheScoreAsTheMatchGoesOn(int own, int other, int quarters, RecorderState recorder, long expected)
    {
        var rig = new PositioningRig();
        var data = rig.D.GetMatchData()!;
        data.SetGoalCount(0, own);
        data.SetGoalCount(1, other);
        // Multiplies before dividing, so whole-number division does not lose the quarters; 10
        // quarters is 2.5 times the end of extra time and tests the cap.
        rig.D.PlayedTime = GameDefines.kSecondExtraTime * (ulong)quarters / 4;
        rig.D.RecorderState = recorder;
        var pos = rig.Of(0);
        pos.UpdateTacticValues();
        Assert.Equal(expected, pos.GetAttackBias().rawValue);
    }

    /// <summary>
    /// For OffenseOwnHalfFactor the base 0.35 is 22937 raw and the factor 0.2 is 13107. A slider of
    /// 5000 is neutral, 10000 gives 22937 + 13107 = 36044, and 0 gives 9830. Sliders outside 0 to
    /// 10000 are accepted, and the result is what gets clamped: 30000 ends at 65536 and -20000 at
    /// 0.
    /// </summary>
    [Theory]
    // parameter, slider (1/10000): the effective value (raw) = clamp(base + (slider − 0.5) × 2 × factor, 0, 1)
    [InlineData(TeamTacticParam.OffenseOwnHalfFactor, 5000, 22937)]
    [InlineData(TeamTacticParam.OffenseOwnHalfFactor, 10000, 36044)]
    [InlineData(TeamTacticParam.OffenseOwnHalfFactor, 0, 9830)]
    [InlineData(TeamTacticParam.OffenseWidthFactor, 10000, 62258)]
    [InlineData(TeamTacticParam.OffenseWidthFactor, 30000, 65536)]
    [InlineData(TeamTacticParam.DefenseMicroFocusStrength, -20000, 0)]
    public void ASliderMovesItsValueByTheFactorWithinZeroAndOne(TeamTacticParam param, int slider, long expected)
    {
        var rig = new PositioningRig();
        rig.D.Team0.GetTeamData().GetTactics().Params.Set(TeamPositioning.GetTacticParamName(param), new SFix(slider, 10000));
        var pos = rig.Of(0);
        pos.UpdateTacticValues();
        Assert.Equal(expected, pos.GetTacticValue(PlayerRole.CM, param).rawValue);
        // The other team's sliders are its own.
        Assert.Equal(TestTeams.Tables.GetTeamTacticValueByValueName(param.ToString())!.BaseValue * 65536L / 10000, rig.Of(1).GetTacticValue(PlayerRole.CM, param).rawValue);
    }

    [Fact]
    public void SlidersWithNamesThatAreNoParameterChangeNothing()
    {
        var rig = new PositioningRig();
        var sliders = rig.D.Team0.GetTeamData().GetTactics().Params;
        sliders.Set("NotATacticParameter", SFix.kOne);
        // Unlike the name above, this one matches an enum member, so a lookup by enum name alone
        // would let it through.
        sliders.Set("Count", SFix.kOne);
        var pos = rig.Of(0);
        pos.UpdateTacticValues();
        foreach (var p in AllParams)
            Assert.Equal(rig.Of(1).GetTacticValue(PlayerRole.ST, p), pos.GetTacticValue(PlayerRole.ST, p));
    }

    /// <summary>
    /// The shifts are fixed amounts: 0.2 is 13107 raw, so a centre back goes from 32768 to 45875,
    /// and from 60000 he would reach 73107 and is held at 65536. A defensive midfielder loses 4915,
    /// which takes 3000 down to 0. The clamp comes only with an adjustment: the keeper has none for
    /// this key, and his 70000 passes through unchanged.
    /// </summary>
    [Theory]
    // value (raw), key, role: the adjusted value (raw), kept within 0..1
    [InlineData(32768, "position_offense_width_factor", PlayerRole.CB, 45875)]
    [InlineData(60000, "position_offense_width_factor", PlayerRole.CB, 65536)]
    [InlineData(32768, "position_offense_width_factor", PlayerRole.LB, 45875)]
    [InlineData(32768, "position_offense_width_factor", PlayerRole.CM, 32768)]
    [InlineData(32768, "position_defense_ownhalf_factor", PlayerRole.CM, 29492)]
    [InlineData(32768, "position_offense_ownhalf_factor", PlayerRole.RM, 26215)]
    [InlineData(32768, "position_defense_depth_factor", PlayerRole.ST, 40960)]
    [InlineData(32768, "position_defense_ownhalf_factor", PlayerRole.LWF, 36044)]
    [InlineData(32768, "position_offense_ownhalf_factor", PlayerRole.RWF, 39321)]
    [InlineData(32768, "position_defense_ownhalf_factor", PlayerRole.DM, 27853)]
    [InlineData(3000, "position_defense_ownhalf_factor", PlayerRole.DM, 0)]
    [InlineData(32768, "position_offense_ownhalf_factor", PlayerRole.LB, 26215)]
    [InlineData(32768, "position_defense_depth_factor", PlayerRole.GK, 32768)]
    [InlineData(70000, "position_defense_depth_factor", PlayerRole.GK, 70000)]
    [InlineData(32768, "position_unknown_factor", PlayerRole.AM, 32768)]
    public void TheRoleAdjustmentsMoveAFactorByKey(long value, string key, PlayerRole role, long expected)
        => Assert.Equal(expected, TeamPositioning.AdjustFactorForRole(new SFix(value), key, role).rawValue);

    [Fact]
    public void RoleRowsAddTheirOffsetsAndBadRowsAreSkippedWithTheirId()
    {
        // Fills a row with count equal values, except for specialValue at index special. The
        // default of -1 matches no index, and a count other than 16 makes a row of the wrong
        // length.
        static TeamTacticRoleValueDefine Row(int id, int tactic, int role, int count, int value, int special = -1, int specialValue = 0)
        {
            var r = new TeamTacticRoleValueDefine { ID = id, TacticID = tactic, RoleID = role };
            for (int i = 0; i < count; i++) r.TacticValue.Add(i == special ? specialValue : value);
            return r;
        }
        var tables = PositioningTables.With(t =>
        {
            // The demo squads play tactic type 0.
            t.TeamTacticRoleValue.Add(Row(1, 0, (int)PlayerRole.CB, 16, 1000, (int)TeamTacticParam.OffenseOwnHalfFactor, 8000));
            // Rows 2 and 3 are each bad in one way: a role number that is not accepted, and 15
            // values where 16 are needed. Row 4 is well formed but belongs to another tactic type,
            // so it is passed over without a message.
            t.TeamTacticRoleValue.Add(Row(2, 0, 14, 16, 1000));
            t.TeamTacticRoleValue.Add(Row(3, 0, (int)PlayerRole.DM, 15, 1000));
            t.TeamTacticRoleValue.Add(Row(4, 9, (int)PlayerRole.DM, 16, 5000));
        });
        // Capturing starts before the rig is built, since the messages about bad rows are written
        // during set-up.
        using var log = new LogCapture();
        var rig = new PositioningRig(tables);
        var pos = rig.Of(0);

        // Offsets are added unclamped: 0.35 + 0.8 lies above 1.
        Assert.Equal(22937 + 52428, pos.GetTacticValue(PlayerRole.CB, TeamTacticParam.OffenseOwnHalfFactor).rawValue);
        // Base 0.4 and offset 0.1 are cut to raw values separately, so the sum is 32767 and not
        // 32768.
        Assert.Equal(26214 + 6553, pos.GetTacticValue(PlayerRole.CB, TeamTacticParam.DefenseDepthFactor).rawValue);
        // The midfielder has no row of his own, so equality shows that neither the short row nor
        // the one for another tactic reached the defensive midfielder, not even in part.
        foreach (var p in AllParams)
            Assert.Equal(pos.GetTacticValue(PlayerRole.CM, p), pos.GetTacticValue(PlayerRole.DM, p));
        Assert.True(log.Has("TeamTacticRoleValue row 2"));
        Assert.True(log.Has("TeamTacticRoleValue row 3"));
        Assert.False(log.Has("TeamTacticRoleValue row 4"));
        Assert.False(log.Has("TeamTacticRoleValue row 1"));
    }

    [Theory]
    [InlineData("DefenseDepthFactor")]
    [InlineData("DribbleCenterMagnet")]
    [InlineData("DefenseMicroFocusStrength")]
    public void AMissingParameterRowStopsTheMatchSetUpNamingTheParameter(string missing)
    {
        var tables = PositioningTables.With(t => t.TeamTacticValue.RemoveAll(r => r.ValueName == missing));
        // Building the rig is enough to raise the error; no step has to run.
        var e = Assert.Throws<InvalidDataException>(() => new PositioningRig(tables));
        Assert.Contains("ValueName " + missing, e.Message);
        Assert.Contains("cannot start", e.Message);
    }

    [Fact]
    public void APositioningAnswersAfterTheOtherTeamIsDestroyed()
    {
        var rig = new PositioningRig();
        var pos = rig.Of(1);
        // ToArray reads the values now. A lazy query would run only after Destroy and compare the
        // later values with themselves.
        var before = AllParams.Select(p => pos.GetTacticValue(PlayerRole.LM, p)).ToArray();
        rig.D.Team0.Destroy();
        Assert.Equal(before, AllParams.Select(p => pos.GetTacticValue(PlayerRole.LM, p)));
        // Guards against both lists being equal merely because everything reads zero.
        Assert.NotEqual(SFix.kZero, pos.GetTacticValue(PlayerRole.LM, TeamTacticParam.OffenseWidthFactor));
        // A team set up after that finds the names too.
        var again = new PositioningRig();
        Assert.Equal(before, AllParams.Select(p => again.Of(1).GetTacticValue(PlayerRole.LM, p)));
    }

    [Fact]
    public void RestoringAndSavingAgainGivesTheSameRecord()
    {
        var rig = new PositioningRig();
        rig.BallAt(300000, 80000);
        // Lets the match run so that the record holds state built up in play and not just starting
        // values.
        for (int i = 0; i < 120; i++) rig.D.Step();
        var pos = rig.Of(1);
        pos.TakeSnap();
        string saved = Describe(pos.PeekSnap(false));

        // From here to the restore, score, set piece, defensive line and 60 more steps move the
        // state away from the saved one, so a field that is not restored can show up as a
        // difference.
        rig.D.GetMatchData()!.SetGoalCount(0, 6);
        pos.UpdateTacticValues();
        rig.D.ArrangeSetPiece(SetPieceType.FreeKick, 1);
        pos.SetDefenseLine(-123456);
        for (int i = 0; i < 60; i++) rig.D.Step();

        pos.RestoreSnap(false);
        pos.TakeSnap();
        Assert.Equal(saved, Describe(pos.PeekSnap(false)));
        // Restoring does not use up the record: the first one is still there beside the one just
        // taken.
        Assert.Equal(2, pos.GetSnapshotCount());
        pos.DiscardSnap(true);
        pos.ResetSnap();
        Assert.Equal(0, pos.GetSnapshotCount());
    }

    /// <summary>
    /// Turns a record into text so that it can be compared by value after the live state has moved
    /// on. Fixed-point numbers go in raw, so the smallest difference counts, and lists keep their
    /// order. A missing player adds nothing, which keeps him apart from id 0. A field added to the
    /// snapshot must be added here too, or the round trip will not check it.
    /// </summary>
    private static string Describe(PositioningSnapshot s)
    {
        var b = new StringBuilder();
        b.Append(s.setPieceTaker?.GetActorId()).Append(' ').Append(s.setPieceKind).Append(' ').Append(s.attackBias.rawValue)
            .Append(' ').Append(s.defenseLineX).Append(' ').Append(s.inducedRunsLeft).Append(' ').Append(s.inducedRunRefillMs)
            .Append(' ').Append(s.inducedRunCooldownMs).Append(' ').Append(s.pressUntil).Append(' ').Append(s.presser?.GetActorId())
            .Append(' ').Append(s.supportTime).Append(' ').Append(s.supportPlayer?.GetActorId()).Append(' ').Append(s.smoothedBallRace.rawValue)
            .Append(' ').Append(s.threatFocus);
        foreach (var p in AllParams) b.Append(' ').Append(s.tacticValues.Get(p.ToString()).rawValue);
        foreach (var t in s.threats) b.Append(" t").Append(t.player.GetActorId()).Append(':').Append(t.score.rawValue);
        foreach (var r in s.crossRunners) b.Append(" c").Append(r.GetActorId());
        return b.ToString();
    }
}
