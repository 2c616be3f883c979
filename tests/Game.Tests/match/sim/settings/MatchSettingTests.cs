/*
 * Checks the match settings in two groups: the values a match definition brings, with the script
 * answers cached for it, and the options kept in the preferences. Choosing a definition comes
 * first in most definition cases, because it loads geometry, times and rules and drops the cached
 * answers. The option cases call the setters or Init and then compare the setting, the stored key
 * and the engine statics it reaches. Those statics are process-wide, so both classes sit in one
 * xUnit collection, whose tests do not run in parallel with each other.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>Match definitions, the cached mode questions and the per-match data of the match settings.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchSettingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each case gets its own data world and
    /// disposes it afterwards.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private MatchSetting S => _w.Settings;

    [Fact]
    public void DefinitionZeroResetsOnlyThePerMatchValues()
    {
        // Online sync, background and team buffs are all set first, so the reset by definition
        // zero further down has something to undo.
        S.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
        S.SetOnlineSync(true);
        using var bg = _w.Eval("return { TeamStrategy = false }");
        S.InitMatchBG(bg);
        using (var a = _w.Eval("return { 1, 2 }"))
        using (var b = _w.Eval("return { 3 }"))
            S.InitTeamBuffID(a, b);
        S.SetMatchDefine(0);
        Assert.Equal((0, false, true), (S.MatchDefineID, S.IsOnlineSync(), S.IsStrategyEnabled));
        Assert.Null(S.MatchBG);
        Assert.Null(S.TeamBuffID);
        // Definition zero loads no geometry of its own: the pitch width, time and type name are
        // still those of the 5v5 definition.
        Assert.Equal((420000L, 180, "MatchName_RP5V5"), (S.PitchWidth, S.MatchTime, S.MatchTypeName));
    }

    [Fact]
    public void LengthsAreInTenThousandthsAndFloatGoalSizesTruncateThroughFixedPoint()
    {
        S.SetMatchDefine(MatchSetting.MatchDefine_ChampionShip);
        Assert.Equal((1060000L, 660000L, 160000L, 400000L, 250000L), (S.PitchWidth, S.PitchHeight, S.PenaltyAreaWidth, S.PenaltyAreaHeight, S.CriticalWidth));
        // Goal sizes lose a little on the way through 1/65536 steps: 7.32 becomes 479723 steps,
        // and 479723 * 10000 / 65536 truncates to 73199 instead of 73200. Rounding here would
        // change the expected numbers.
        Assert.Equal((73199L, 24399L, 21999L), (S.GoalWidth, S.GoalHeight, S.GoalDepth));
        Assert.Equal(MatchRule.ThrowIn | MatchRule.Corner | MatchRule.Offside | MatchRule.Penalty | MatchRule.FoulCard | MatchRule.Stamina | MatchRule.Tired, S.MatchRule);
        Assert.Equal([15, 30], S.DelayingTriggerSec);
        // Two reads must give the same object, so callers may hold on to it.
        Assert.Same(S.MatchPlayer1, S.MatchPlayer1);
    }

    [Fact]
    public void RulesAreOnlyEverAdded()
    {
        S.SetMatchDefine(MatchSetting.MatchDefine_ChampionShip);
        var before = S.MatchRule;
        // The setter combines flags instead of replacing them, which is why the rules loaded from
        // the definition survive this assignment.
        S.MatchRule = MatchRule.Overtime;
        Assert.Equal(before | MatchRule.Overtime, S.MatchRule);
        Assert.Equal(before | MatchRule.Overtime | MatchRule.ShootOut, S.SetMatchRule(MatchRule.ShootOut));
        // Assigning None adds no flag and therefore clears nothing.
        S.MatchRule = MatchRule.None;
        Assert.Equal(before | MatchRule.Overtime | MatchRule.ShootOut, S.MatchRule);
    }

    [Fact]
    public void AQuestionIsAskedOncePerDefinitionAlsoWhenTheNextHasNoRecord()
    {
        // The script counts how often each question reaches it; a question not yet asked has no
        // counter, and "or 0" turns that nil into a number.
        double Asked(string q) => (double)(_w.Lua.DoString($"return MatchModule.asked.{q} or 0")[0]!);
        S.SetMatchDefine(MatchSetting.MatchDefine_Friend);
        Assert.True(S.IsOnline());
        Assert.True(S.IsOnline());
        Assert.Equal(1, Asked("IsOnline"));
        // The script's answer is flipped so that an answer left in the cache from the first
        // definition would show up as true below.
        _w.Lua.DoString("MatchModule.answer = false");
        using var log = new LogCapture();
        S.SetMatchDefine(999);
        Assert.True(log.Has("MatchDefine not contain key : 999"));
        Assert.Equal(999, S.MatchDefineID);
        // The cache is emptied even though 999 has no record, so the next question goes to the
        // script again and the counter reaches 2.
        Assert.Empty(S.matchTypeValue);
        // The expected width works out as 420000 / 42 = 10000 per unit, times 106, which is
        // 1060000: an unknown id does not zero the geometry.
        Assert.Equal(420000L / 42 * 106, S.PitchWidth);
        Assert.False(S.IsOnline());
        Assert.Equal(2, Asked("IsOnline"));
    }

    [Fact]
    public void AnswersWithoutValueAreFalseAndKeptWithoutHostFalseAndNotKept()
    {
        S.SetMatchDefine(MatchSetting.MatchDefine_Friend);
        Assert.False(S.IsSkipShowFinish());
        Assert.False(S.IsGamble());
        // The false is stored under the question's name, so a script that gives no value is not
        // asked again for this definition.
        Assert.True(S.matchTypeValue.ContainsKey("IsSkipShowFinish"));
        Assert.True(S.matchTypeValue.ContainsKey("IsGamble"));

        S.ScriptHost = null;
        // Choosing the definition again empties the cache, so the check below sees only what the
        // question without a host left behind.
        S.SetMatchDefine(MatchSetting.MatchDefine_Friend);
        Assert.False(S.IsTraining());
        Assert.Empty(S.matchTypeValue);
        // Because the hostless false was not stored, the same question reaches the script as soon
        // as a host is back, without a new definition.
        S.ScriptHost = _w.Host;
        Assert.True(S.IsTraining());
    }

    [Theory]
    [InlineData(false, 13, 1, 1060000L, 150)]   // the override's times on the requested geometry
    [InlineData(true, 13, 13, 1060000L, 150)]   // tutorial debug plays the override itself
    [InlineData(false, 999, 5, 420000L, 180)]   // an override without record keeps the requested times
    public void TheRecordingOverrideGivesItsTimes(bool tutorialDebug, int record, int expectedId, long width, int time)
    {
        S.RecordDefineOverride = record;
        S.TutorialDebug = tutorialDebug;
        using var log = new LogCapture();
        // The rows expecting 5 request 5 and the others request 1. In the tutorial row the request
        // for 1 therefore ends as definition 13, while in the first row the id stays 1 and only
        // the match time comes from 13.
        S.SetMatchDefine(expectedId == 5 ? 5 : 1);
        Assert.Equal((expectedId, width, time), (S.MatchDefineID, S.PitchWidth, S.MatchTime));
        Assert.Equal(record == 999, log.Has("MatchDefine not contain key : 999"));
    }

    [Fact]
    public void ABackgroundWithoutTeamStrategyTurnsStrategiesOff()
    {
        S.SetMatchDefine(0);
        Assert.True(S.IsStrategyEnabled);
        // The table has no TeamStrategy, and the missing value counts as false. Of StartTime, the
        // third number becomes the start situation (2) and the last two the start position (12,
        // 33).
        using var bg = _w.Eval("return { ID = 4, EndTime = 30, StartTime = { 10, 1, 2, 5, 12, 33 }, InitScore = { 1, 0 } }");
        S.InitMatchBG(bg);
        Assert.False(S.IsStrategyEnabled);
        Assert.Equal((4, 30, 2, (12, 33)), (S.MatchBG!.ID, S.MatchBG.EndTime, S.MatchBG.StartSituation, S.MatchBG.StartPosition!.Value));
        Assert.Equal([1, 0], S.MatchBG.InitScore);
    }

    [Fact]
    public void TacticRoutineGroupsTakeFourValuesAndKeepTheirFirstEntry()
    {
        // Three values are one too few, so the call stores nothing and the map is not even
        // created.
        using (var bad = _w.Eval("return { 1, 2, 3 }")) S.InitTacticRoutineGroupAddParam(bad);
        Assert.Null(S.TacticRoutineGroupAddParam);
        using (var t = _w.Eval("return { 7, 50, 3, 4 }")) S.InitTacticRoutineGroupAddParam(t);
        // The first value is the key. Group 7 exists already, so 90, 9 and 9 are ignored.
        using (var again = _w.Eval("return { 7, 90, 9, 9 }")) S.InitTacticRoutineGroupAddParam(again);
        // The second value is a percentage: 50 becomes 0.5, or 32768 raw. The other two are whole
        // numbers shifted into fixed point.
        Assert.Equal([32768L, 3L << 16, 4L << 16], S.TacticRoutineGroupAddParam![7].Select(v => v.rawValue));
        // Clearing the team buffs drops the routine groups as well.
        S.ClearTeamBuff();
        Assert.Null(S.TacticRoutineGroupAddParam);
    }

    [Fact]
    public void TeamBuffsAndShirtsOfTheTwoSides()
    {
        // The second side's text cannot be converted and throws, but the first side has been
        // stored by then, with 2.5 truncated to 2.
        using (var a = _w.Eval("return { 1, 2.5 }"))
        using (var b = _w.Eval("return { 'x' }"))
            Assert.Throws<InvalidCastException>(() => S.InitTeamBuffID(a, b));
        Assert.Equal([1, 2], S.TeamBuffID![0]);
        S.SetTeamShirtID(1, 22);
        Assert.Equal(22, S.GetTeamShirtID(1));
        // The sides are 0 and 1; an index outside them throws instead of being ignored.
        Assert.Throws<IndexOutOfRangeException>(() => S.SetTeamShirtID(2, 5));
        Assert.Throws<IndexOutOfRangeException>(() => S.GetTeamShirtID(-1));
    }

    [Fact]
    public void TagsAndTheirQuestions()
    {
        Assert.Equal(MatchTag.None, S.MatchTag);
        // The tag can be given as a number or as the enum, and 3 is the value for which IsGameing
        // answers true.
        S.SetMatchTag(3);
        Assert.True(S.IsGameing());
        S.SetMatchTag(MatchTag.Stats);
        Assert.Equal((4, true, false), (S.GetMatchTag(), S.IsStatistics(), S.IsPreGameing()));
        S.SetMatchEndType(MatchEndType.MatchForceEnd);
        Assert.Equal(MatchEndType.MatchForceEnd, S.MatchEndType);
        S.SetMatchSetting();
        Assert.True(S.IsTimeEclipse);
        Assert.Equal(default, S.CentrePoint);
    }
}

/// <summary>The stored match options: first run, later runs, the engine settings they reach, and the account values.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchOptionsTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private MatchSetting S => _w.Settings;

    /// <summary>Answers "Game.SetDefaultGraphics" as the scripts may: by choosing a quality, or not.</summary>
    private sealed class GraphicsHost(MatchSetting s, int? quality) : IScriptHost
    {
        /// <summary>
        /// Each entry is the function name followed by its arguments, in call order.
        /// </summary>
        public List<object?[]> Calls = [];

        public object?[]? CallFunction(string funcName, params object?[] args)
        {
            Calls.Add([funcName, .. args]);
            // The choice is made from inside the call, so the settings must accept a quality while
            // Init is still running. With a null quality the script leaves the matter open.
            if (funcName == "Game.SetDefaultGraphics" && quality is { } q) s.SetQualitySettings(q);
            return [];
        }

        public void LuaGC() { }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void TheFirstRunStoresTheDefaults(int? scriptQuality)
    {
        var host = new GraphicsHost(S, scriptQuality);
        S.ScriptHost = host;
        // The device model is set before Init because Init hands it to the script as the argument.
        S.DeviceModel = "desk-1";
        S.Init();
        var p = _w.Prefs;
        Assert.Equal(1, p.GetInt(MatchSetting.KeyInited));
        foreach (var key in new[] { MatchSetting.KeyCameraMoveType, MatchSetting.KeyAutoMode, MatchSetting.KeyJoystickType,
            MatchSetting.KeyJoystickRadiusType, MatchSetting.KeyCursorMode, MatchSetting.KeyRadarMode, MatchSetting.PrefKey_BgMusic,
            MatchSetting.PrefKey_Music, MatchSetting.KeyMatchDifficulty, MatchSetting.KeyDamageNumShowMode,
            MatchSetting.KeyTacticLineShowMode, MatchSetting.KeyCheckGameController, MatchSetting.PrefKey_ReplaySkipSetting })
            Assert.True(p.HasKey(key), key);
        // No default quality is stored when the script makes no choice; the key exists only in the
        // case where the host calls the setter.
        Assert.Equal(scriptQuality != null, p.HasKey(MatchSetting.KeyQualitySettings));
        // This key is not written on a first run; a later run does store it.
        Assert.False(p.HasKey(MatchSetting.KeyTechUIShowType));
        // The trailing space belongs to the key. Trimming it would lose the option in preferences
        // already stored.
        Assert.True(p.HasKey("Scripts/LuaFrameworkQTRV_DamageNumShowMode "));
        // Single also proves that the first run calls the script only once.
        Assert.Equal(["Game.SetDefaultGraphics", "desk-1"], host.Calls.Single());
        Assert.Equal((1, true, 2, MatchTag.Normal), (S.CameraMoveType, S.AutoMode, S.MatchDifficulty, S.MatchTag));
        Assert.True(S.IsCursorMode());
        S.SetCursorModeEx(false);
        Assert.False(S.IsCursorMode());
    }

    [Fact]
    public void ALaterRunReadsTheStoredOptionsBackAndTheOlderGraphicsKeyWins()
    {
        var p = _w.Prefs;
        // This mark makes Init take the path of a later run, which reads the keys below instead of
        // storing defaults over them.
        p.SetInt(MatchSetting.KeyInited, 1);
        p.SetInt(MatchSetting.KeyCameraMoveType, 3);
        p.SetInt(MatchSetting.KeyAutoMode, 0);
        p.SetInt(MatchSetting.KeyMatchDifficulty, 4);
        // Both graphics keys are present and disagree. The 2 under the older key wins and is then
        // written over the 0 under the newer one.
        p.SetInt(MatchSetting.KeyGraphics, 2);
        p.SetInt(MatchSetting.KeyQualitySettings, 0);
        p.SetInt(MatchSetting.PrefKey_Music, 0);
        p.SetInt(MatchSetting.PrefKey_BgMusic, 1);
        p.SetInt(MatchSetting.KeyDamageNumShowMode, 2);
        p.SetInt(MatchSetting.PrefKey_ReplaySkipSetting, 1);
        p.SetInt(MatchSetting.KeyFrameRate, 45);
        // A later run must get through Init without a script host.
        S.ScriptHost = null;
        S.Init();
        Assert.Equal((3, false, 4), (S.CameraMoveType, S.AutoMode, S.MatchDifficulty));
        Assert.Equal(2, S.QualitySettings);
        Assert.Equal(2, p.GetInt(MatchSetting.KeyQualitySettings));
        // Quality 2 is the lowest of the three stored levels here: engine level 1, no
        // anti-aliasing and no shadows.
        Assert.Equal((1, 0, 0), (GraphicsSettings.QualityLevel, GraphicsSettings.AntiAliasing, GraphicsSettings.ShadowQuality));
        Assert.Equal((false, 0f), (S.MusicMode, UiRoot.SoundVolume));
        Assert.True(S.BgMusicMode);
        // The stored 2 stands for off, so this option cannot be read as a plain "not zero" switch.
        Assert.False(S.DamageNumShowMode);
        Assert.True(S.ReplaySkipSetting);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.True(p.HasKey(MatchSetting.KeyTechUIShowType));
    }

    /// <summary>
    /// Engine levels run against the option: 0 gives 3, 1 gives 2 and 2 gives 1. A 5 is limited to
    /// 2 before it is stored, whereas -1 is stored unchanged and gives level 4 with the same
    /// anti-aliasing and shadows as 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 0, 0)]
    [InlineData(0, 0, 3, 8, 2)]
    [InlineData(1, 1, 2, 4, 1)]
    [InlineData(-1, -1, 4, 8, 2)]
    public void QualityLevelsReachTheEngine(int q, int stored, int level, int aa, int shadows)
    {
        S.SetQualitySettings(q);
        Assert.Equal(stored, _w.Prefs.GetInt(MatchSetting.KeyQualitySettings));
        Assert.Equal((level, aa, shadows), (GraphicsSettings.QualityLevel, GraphicsSettings.AntiAliasing, GraphicsSettings.ShadowQuality));
    }

    [Fact]
    public void TheFrameRateChangesOnlyInTheMenus()
    {
        Time.TargetFrameRate = 30;
        S.SetMatchTag(MatchTag.Gameing);
        // During play the call is dropped entirely: neither the engine nor the stored option takes
        // the 60, so it is not applied later either.
        S.SetFrameRate(60);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(_w.Prefs.HasKey(MatchSetting.KeyFrameRate));
        S.SetMatchTag(MatchTag.Normal);
        S.SetFrameRate(60);
        Assert.Equal((60, 60), (Time.TargetFrameRate, _w.Prefs.GetInt(MatchSetting.KeyFrameRate)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    public void DifficultyIsAtLeastOne(int set, int stored)
    {
        // Values below 1 are raised before they are stored, so the setting and the preference
        // agree.
        S.SetMatchDifficulty(set);
        Assert.Equal((stored, stored), (S.MatchDifficulty, _w.Prefs.GetInt(MatchSetting.KeyMatchDifficulty)));
    }

    [Fact]
    public void TheDayFinishShowsOncePerDate()
    {
        var day = new DateTime(2026, 3, 14);
        // The lambda reads the local variable on each call, so assigning a new day below moves the
        // clock of the settings.
        S.Today = () => day;
        Assert.True(S.ChampionShipDayFinishShowed());
        Assert.False(S.ChampionShipDayFinishShowed());
        // The same day number in another month must count as a new date.
        day = new DateTime(2026, 4, 14);
        Assert.True(S.ChampionShipDayFinishShowed());
        // A bare day number does not match the current date, because the stored form is year *
        // 10000 + month * 100 + day. The finish shows once more and the key is rewritten in the
        // full form.
        _w.Prefs.SetInt(MatchSetting.KeyChampionShipDayFinish, 14);
        Assert.True(S.ChampionShipDayFinishShowed());
        Assert.Equal(20260414, _w.Prefs.GetInt(MatchSetting.KeyChampionShipDayFinish));
    }

    [Fact]
    public void TutorialCountsAreJoinedByBars()
    {
        // Nothing stored reads as null, not as an empty list.
        Assert.Null(S.GetTutorialCounts());
        S.SetTutorialCounts([3, 0, 12]);
        Assert.Equal("3|0|12", _w.Prefs.GetString(MatchSetting.PrefKey_TutorialCount));
        Assert.Equal([3, 0, 12], S.GetTutorialCounts()!);
        // One unreadable part fails the whole read, and the message quotes that part so the bad
        // entry can be found.
        _w.Prefs.SetString(MatchSetting.PrefKey_TutorialCount, "3|x");
        Assert.Contains("\"x\"", Assert.Throws<FormatException>(() => S.GetTutorialCounts()).Message);
        Assert.Throws<ArgumentNullException>(() => S.SetTutorialCounts(null!));
    }

    [Fact]
    public void AccountValuesAndTheirDefaults()
    {
        Assert.Equal(("0", AppSettings.DefaultLoginUidValue, "1|2|3", "1|2|3"), (S.GetDefaultServerID(), S.GetLoginUID(), S.GetAttackPosition(), S.GetDefencePosition()));
        S.SetLoginUID("u-1");
        S.AddAgreementCount();
        S.AddAgreementCount();
        Assert.Equal(("u-1", 2), (S.GetLoginUID(), S.GetAgreementCount()));
        Assert.False(S.GetAgreenmentState());
        // The full key texts are pinned because stored options are found only under exactly these
        // strings.
        Assert.Equal("Scripts/LuaFrameworkQTRV_EmojiGuide", MatchSetting.PrefKey_EmojiGuide);
        Assert.Equal("Scripts/LuaFrameworkQTRV_BackSound", MatchSetting.PrefKey_BgMusic);
    }

    [Fact]
    public void ConsentIsSavedAtOnce()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            S.Prefs = Preferences.Open(path);
            S.SetAgreenmentState(true);
            // A second Preferences opened on the same path sees only what is on disk, so this
            // fails if the setter leaves the value in memory until a later save.
            Assert.Equal(1, Preferences.Open(path).GetInt(MatchSetting.KeyAgreementState));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void SettersTellTheCameraTheJoystickAndTheSound()
    {
        var seen = new List<string>();
        S.CameraMoveTypeChanged += v => seen.Add("camera " + v);
        S.JoystickSettingsChanged += () => seen.Add("joystick");
        S.BgMusicChanged += on => seen.Add("music " + on);
        S.SetCameraMoveType(2);
        S.SetJoystickRadiusType(0);
        S.SetBgMusic(false);
        // Switching the sound raises no event; its effect is the engine volume, which becomes 0.
        // Only the background music has a listener in the expected list.
        S.SetMusic(false);
        Assert.Equal(["camera 2", "joystick", "music False"], seen);
        Assert.Equal((0, 0, 0f), (_w.Prefs.GetInt(MatchSetting.PrefKey_BgMusic), _w.Prefs.GetInt(MatchSetting.PrefKey_Music), UiRoot.SoundVolume));
        S.SetReplaySkip(true);
        // The stored wish alone does not skip a replay: SkipReplay still answers false with the
        // option on.
        Assert.False(S.SkipReplay());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void PostProcessingFollowsTheQuality(int quality, bool on)
    {
        var node = new Node("camera");
        var camera = node.AddComponent<Camera>();
        var layer = node.AddComponent<PostProcessLayer>();
        S.SetQualitySettings(quality);
        S.CheckCameraPostProcess(camera);
        // A null camera must be accepted without an exception, and it leaves the layer as the call
        // before set it.
        S.CheckCameraPostProcess(null);
        Assert.Equal(on, layer.Enabled);
    }
}
