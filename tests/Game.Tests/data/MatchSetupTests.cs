/*
 * Follows match preparation in the order the code depends on. Script tables become two TeamData
 * records, MatchSetting takes a match definition, and GameDefines then derives clock, pitch and
 * fatigue values from that selection. Those derived values are statics, so the class joins a
 * shared xUnit collection, whose test classes do not run in parallel with one another. Later tests
 * cover a forced early end, recomputation after another definition, the ball's dimensions and the
 * errors raised when a definition or constant is absent.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Data;

/// <summary>The road to kick-off: two teams from the scripts' tables, a match definition, then clock, pitch and fatigue.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchSetupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test, so each starts with its own DataWorld, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TwoTeamsFromScriptTablesAndAFriendlyDefinitionGiveTheMatchValues()
    {
        using var homeTable = _w.Eval("return team(1, 'Home', 101, 1)");
        using var awayTable = _w.Eval("return team(2, 'Away', 201, 2)");
        var home = new TeamData(homeTable);
        var away = new TeamData(awayTable);

        foreach (var (t, first) in new[] { (home, 101), (away, 201) })
        {
            Assert.Equal(11, t.GetPlayerNum());
            Assert.Equal(first, t.GetPlayerData(0).DatabaseID);
            // The coach is found by ID and not by index: 100 for team 1, 200 for team 2.
            Assert.Equal(t.DatabaseID * 100, t.GetCoachData(t.DatabaseID * 100)!.DatabaseID);
            Assert.Equal(4, t.GetCoachData(t.DatabaseID * 100)!.SPTactic);
            Assert.Equal(16, t.GetTactics().Params.Count);
            Assert.Equal([1, 2, 3, 4], t.GetRoleDefineIds(PlayerRoleDefine.Back));
            Assert.Equal(PlayerRole.ST, t.GetFormationEntry(10)!.role);
            // The arrays have fixed lengths of six and five. Entries the script leaves out stay
            // zero, and longer lists abort the construction.
            Assert.Equal(new short[] { 1, 2, 3, 0, 0, 0 }, t.perks);
            Assert.Equal(new[] { 5, 0, 0, 0, 0 }, t.onlineCoach);
            Assert.Equal("LR", t.Wings);
            Assert.Equal(8800, t.TeamPowerServerInGame);
            Assert.Equal([first, first + 1], t.CoachTacticRoutine[3].PlayerIDs);
            Assert.True(t.CoachTacticRoutine[3].isActived);
        }
        Assert.Equal("Home", home.Name);
        Assert.Equal((11, "shirt_c01_home"), (home.ShirtID, home.Shirt));
        Assert.Equal(200 / 255f, home.ShirtColor.R);
        Assert.Equal(21, away.ShirtIDPool![0]);
        Assert.Equal("ui://CrestAtlasAl/crest_02", away.GetTeamLogo());

        var p = home.GetPlayerData(3);
        // Index 3 is the fourth player, so with a first ID of 101 the name is P104 and the shirt
        // number 4.
        Assert.Equal(("P104", "3", "4"), (p.LastName, p.HeadMesh, p.Number));
        Assert.Equal((SFix)180, p.Height);
        Assert.Equal(0.8f, p.Skincolor.G);
        Assert.Equal([3, 8], p.RoleList);
        Assert.Equal([7, 9], p.SubSkillID);
        Assert.Equal(SFix.kZero, p.GetStat(PlayerStat.None, true));
        Assert.Equal((SFix)41, p.GetStat(PlayerStat.TechShortPass, true));
        Assert.Equal((SFix)50, p.GetGreenStat(PlayerGreenStat.Capacity, true));
        Assert.Equal(SFix.kOne, p.GetTeamBuffStat(PlayerGreenStat.None));
        Assert.Equal((SFix)50, p.FatigueFactorInv);
        Assert.Equal(5000, p.GetMaxStamina());

        // the slot's bonus: property 205 is a flat green Dribble amount of 300 / 100
        p.ActiveAddFormationValue(home.GetFormationEntry(3)!);
        // The add-on shows even when the base value is asked for: 50 plus 3 gives 53.
        Assert.Equal((SFix)53, p.GetGreenStat(PlayerGreenStat.Dribble, true));

        var s = _w.Settings;
        s.Init();
        s.SetMatchDefine(MatchSetting.MatchDefine_Friend);
        // These longs count ten-thousandths of a metre, so 106 m is 1060000. The goal is 73199 and
        // not 73200 because 7.32 is first cut to 16 fractional bits (raw 479723) and the scaled
        // result is cut again.
        Assert.Equal((1060000L, 660000L, 73199L, 24399L), (s.PitchWidth, s.PitchHeight, s.GoalWidth, s.GoalHeight));
        Assert.Equal(110000L, s.PenaltyPoint);
        Assert.Equal(11, s.GetMatchPlayerNum());

        // All three calls need the definition chosen above; run earlier, they would work from
        // whatever was selected before.
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();

        // The speed is shown seconds per real second: 90 minutes are 5400 seconds, and 5400 / 600
        // = 9.
        Assert.Equal((800, 600, 200, 9), (GameDefines.kMatchTotalTimeSec, GameDefines.kMatchTimeSec, GameDefines.kExtraTimeSec, GameDefines.kMatchTimeSpeed));
        // The phase ends are cumulative milliseconds: two halves of 300 s, then two extra periods
        // of 100 s.
        Assert.Equal((300000UL, 600000UL, 700000UL, 800000UL), (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime));
        Assert.Equal([15000, 30000], GameDefines.DelayingTriggerms);
        // With 800 s in total the power's base is 800 * 0.01 * 0.25 = 2, so the bias is about
        // 6.06.
        Assert.Equal(SFix.Pow((SFix)800 * SFix.kDot01 * SFix.kOneFourth, SFix.kDotSix) * 4, GameDefines.FatigueTimeBias);
        Assert.Equal((SFix)53, GameDefines.pitchHalfW);
        Assert.Equal(530000L, GameDefines.pitchHalfWL);
        // The mark lies 110000 units in front of the goal line: 530000 - 110000 = 420000.
        Assert.Equal(new SRawVector3(420000, 0, 0), GameDefines.penaltyMarkPos);
        Assert.Equal(new SRawVector3(530000, 0, 0), GameDefines.goalLineCenterPos);
        // Integer halving drops the remainder: 73199 / 2 = 36599.
        Assert.Equal(36599L, GameDefines.goalHalfWidthL);
        // The one-argument constructor takes the raw value, where 65536 is one; 163840 is
        // therefore 2.5.
        Assert.Equal(new SFix(163840), GameDefines.FatigueRecovery);
        Assert.Equal(SFix.kHalf, GameDefines.FatigueSprintBias);
        Assert.Equal(new SFix(20, 100), GameDefines.FatigueHasPossessionBias);
        Assert.Equal(new SFix(13), GameDefines.FatigueFV.Move);
        Assert.Equal(new SFix(55705), GameDefines.FatigueBias.Band1.TechFactor);

        // a player on from the kick-off of the second half to the final whistle plays 45 shown minutes
        p.SetActiveMatchTimeStamp(GameDefines.kFirstHalfTime - 1);
        p.CalculatePlayerMinutes(GameDefines.kSecondHalfTime - 1);
        Assert.Equal(2700u, p.Minutes);
    }

    [Fact]
    public void AForcedEndOfFortyFiveMinutesEndsTheMatchAtHalfTime()
    {
        var s = _w.Settings;
        s.SetMatchDefine(MatchSetting.MatchDefine_RolePlay);
        using var bg = _w.Eval("return { EndTime = 45, TeamStrategy = true }");
        s.InitMatchBG(bg);
        GameDefines.CalculateMatchTime();
        // 45 shown minutes are 2700 shown seconds, which take 300 real seconds at speed 9.
        Assert.Equal(300000UL, GameDefines.kForceEndTime);
    }

    [Fact]
    public void TheSameSetupComputesTheSameValuesTwice()
    {
        long[] Run()
        {
            _w.Settings.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
            GameDefines.CalculateMatchTime();
            GameDefines.SetPitchSize();
            GameDefines.InitFatigueFactor();
            return [GameDefines.FatigueTimeBias.rawValue, GameDefines.pitchHalfH.rawValue, GameDefines.boxHalfH.rawValue,
                GameDefines.goalHalfWidth.rawValue, (long)GameDefines.kSecondExtraTime, GameDefines.kMatchTimeSpeed];
        }
        var first = Run();
        // Switching to the friendly overwrites the clock statics, so the second run can only match
        // by computing them again.
        _w.Settings.SetMatchDefine(MatchSetting.MatchDefine_Friend);
        GameDefines.CalculateMatchTime();
        Assert.Equal(first, Run());
        Assert.Equal(30, GameDefines.kMatchTimeSpeed);
        Assert.Equal((SFix)13, GameDefines.pitchHalfH);
    }

    [Fact]
    public void TheStandardPitchGivesTheBallItsDefaultDimensions()
    {
        _w.Settings.SetMatchDefine(MatchSetting.MatchDefine_ChampionShip);
        GameDefines.SetPitchSize();
        var d = GameDefines.CurrentBallDimensions();
        Assert.Equal((BallDimensions.Default.pitchHalfWL, BallDimensions.Default.pitchHalfHL), (d.pitchHalfWL, d.pitchHalfHL));
        // the definitions give whole metres for the box and 7.32 m goals through fixed point
        Assert.Equal((160000L, 36599L, 24399L), (d.boxWidthL, d.goalHalfWidthL, d.goalHeightL));
    }

    [Fact]
    public void PreparationFailsClearlyWithoutDefinitionOrConstants()
    {
        var fresh = new MatchSetting();
        Assert.Empty(fresh.DelayingTriggerSec);
        // Definition 0 leaves no delaying triggers, and CalculateMatchTime reports that by name
        // instead of going on with an empty list.
        _w.Settings.SetMatchDefine(0);
        using (var ctx = Engine.EngineContext.CreateHeadless())
        {
            var e = Assert.Throws<IndexOutOfRangeException>(GameDefines.CalculateMatchTime);
            Assert.Contains("DelayingTrigger", e.Message, StringComparison.Ordinal);
            // An empty table replaces the configuration, so the first constant looked up fails and
            // the exception carries its key.
            Config.ConfigMgr.Instance.ReadBinDone(new Config.Table());
            Assert.Contains("\"FatigueRecovery\"", Assert.Throws<KeyNotFoundException>(GameDefines.InitFatigueFactor).Message, StringComparison.Ordinal);
        }
    }
}
