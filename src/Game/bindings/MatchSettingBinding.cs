/*
 * Exposes MatchSetting to the Lua scripts as a list of named entries: lambdas for functions and
 * variables, plain values for constants. Register opens one class builder, hands it in turn to
 * Functions, PreferenceKeys, Constants and Variables, which only add entries, and then closes it
 * itself. RegisterEnumerations is a second entry point for the types that travel through those
 * members; neither calls the other, so a caller needs both. No state is kept here, since reads and
 * writes land on the MatchSetting object or its static members. The few checks made here guard
 * assigned values and throw before the member is changed.
 */
using Engine.Rendering;
using Game.Match.Sim;

namespace Game.Bindings;

/// <summary>
/// The match settings, in the global module: the scripts reach the shared object through <c>Instance</c> and
/// prepare every match through it. Each name forwards to the member of the same name.
/// </summary>
public static class MatchSettingBinding
{
    /// <summary>The enumerations its members take and give, and the integer vector of <c>CentrePoint</c>.</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        // The second form of SetMatchTag takes a value of this type. Constants also lists tags as
        // plain numbers under MatchTag_ names, and that list is written by hand: a tag added to
        // the enumeration gets no number constant for the scripts until a line is added there too.
        s.Enum<MatchTag>(Profile.P18);
        // SetMatchRule takes this type, and so does the setter of the MatchRule variable. Unlike
        // the tag, a rule has no separate form that takes a number.
        s.Enum<MatchRule>(Profile.P18);
        // SetMatchEndType takes this type, while the MatchEndType variable has only a getter.
        // PanelManager.OpenSpecWindow declares its matchEndType as an int, so the two bindings do
        // not take an end type in the same shape.
        s.Enum<MatchEndType>(Profile.P18);
        // The components are long integers, so fractions have no place in this vector. Called
        // without arguments the constructor gives (0, 0, 0); with three, such as 5, 0, 7, it sets
        // x, y and z in that order. The field setters take the value by ref because it is a
        // struct: without ref, the assignment would change a copy and be lost. CentrePoint itself
        // is registered with a getter only, so scripts cannot assign a new vector to it.
        s.Value<SRawVector3>(Profile.P18)
            .Ctor(Form.S(() => default(SRawVector3)), Form.S((long x, long y, long z) => new SRawVector3(x, y, z)))
            .Text()
            .Field("x", v => v.x, (ref SRawVector3 v, long x) => v.x = x)
            .Field("y", v => v.y, (ref SRawVector3 v, long y) => v.y = y)
            .Field("z", v => v.z, (ref SRawVector3 v, long z) => v.z = z)
            .End();
    }

    /// <summary>
    /// Builds the script class in one pass. The helpers share the one builder and return nothing,
    /// so whatever they add has to be on it before End is reached. A new group of members belongs
    /// in a helper of its own, called between the opening and the closing of the builder.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // The type argument fixes what the lambdas in the helpers receive: each instance form gets
        // a MatchSetting as its first parameter, so a member renamed or retyped in C# shows up as
        // a compile error here and not as a failed script call.
        var c = s.Class<MatchSetting>(Profile.P18);
        // Adds the callable members, the constructor and the text conversion. The constructor
        // makes a separate MatchSetting, which is not the object that the Instance variable
        // returns.
        Functions(c);
        // These script names do not match their C# members: the scripts see the prefix
        // PlayerPrefs_ where the class has PrefKey_. The value is taken from the C# constant, so a
        // key changed there changes for the scripts as well, with no second copy to keep in step.
        PreferenceKeys(c);
        // Adds numbers only. They are handed over as values while registering, not as getters, so
        // a script reading one does not call back into C#.
        Constants(c);
        // Adds the readable and writable members. Unlike the constants, these are getters and
        // setters that run on each access, so a script sees the value of that moment.
        Variables(c);
        // Closes the class. None of the helpers does this, although each ends its own chain of
        // calls, because a later helper still has entries to add to the same builder.
        c.End();
    }

    /// <summary>
    /// Form.I marks a call on an object, with the object as first parameter; Form.S marks one
    /// without, which is why SetShadowProjection and the constructor use it. The number in Tested
    /// is an argument position counted with the object as 1, so Tested(2) looks at the first value
    /// the script passes. SetMatchTag needs that because both its forms have the same number of
    /// arguments. The ! marks only quiet the compiler: a null table, string or array goes on to the
    /// member as null and is not stopped here. Script names are text, so renaming a C# member
    /// leaves them as they are.
    /// </summary>
    private static void Functions(ClassBuilder<MatchSetting> c) => c
        .Method("Init", Form.I((MatchSetting m) => m.Init()))
        .Method("SetMatchSetting", Form.I((MatchSetting m) => m.SetMatchSetting()))
        .Method("SetOnlineSync", Form.I((MatchSetting m, bool on) => m.SetOnlineSync(on)))
        // A number first (truncated), then a tag value; the object is taken only once a form is chosen.
        .Method("SetMatchTag",
            Form.I((MatchSetting m, int tag) => m.SetMatchTag(tag)).Tested(2),
            Form.I((MatchSetting m, MatchTag tag) => m.SetMatchTag(tag)).Tested(2))
        .Method("SetCallback", Form.I((MatchSetting m, LuaFunction? f) => m.SetCallback(f)))
        .Method("SetMatchDefine", Form.I((MatchSetting m, int id) => m.SetMatchDefine(id)))
        .Method("InitMatchBG", Form.I((MatchSetting m, LuaTable? t) => m.InitMatchBG(t!)))
        .Method("InitTeamBuffID", Form.I((MatchSetting m, LuaTable? a, LuaTable? b) => m.InitTeamBuffID(a!, b!)))
        .Method("InitTacticRoutineGroupAddParam", Form.I((MatchSetting m, LuaTable? t) => m.InitTacticRoutineGroupAddParam(t!)))
        .Method("IsFirstMatch", Form.I((MatchSetting m) => m.IsFirstMatch()))
        .Method("IsChampionShip", Form.I((MatchSetting m) => m.IsChampionShip()))
        .Method("IsQualify", Form.I((MatchSetting m) => m.IsQualify()))
        .Method("IsChallenge", Form.I((MatchSetting m) => m.IsChallenge()))
        .Method("IsGamble", Form.I((MatchSetting m) => m.IsGamble()))
        .Method("IsRolePlay", Form.I((MatchSetting m) => m.IsRolePlay()))
        .Method("IsTraining", Form.I((MatchSetting m) => m.IsTraining()))
        .Method("IsOnline", Form.I((MatchSetting m) => m.IsOnline()))
        .Method("IsPractice", Form.I((MatchSetting m) => m.IsPractice()))
        .Method("IsFriendMatch", Form.I((MatchSetting m) => m.IsFriendMatch()))
        .Method("IfHaveMatchTask", Form.I((MatchSetting m) => m.IfHaveMatchTask()))
        .Method("IfSendGoalEventToServer", Form.I((MatchSetting m) => m.IfSendGoalEventToServer()))
        .Method("IsSkipShowFinish", Form.I((MatchSetting m) => m.IsSkipShowFinish()))
        .Method("IsShowFinishOnRolePlayEnd", Form.I((MatchSetting m) => m.IsShowFinishOnRolePlayEnd()))
        .Method("IsOnlineSync", Form.I((MatchSetting m) => m.IsOnlineSync()))
        .Method("GetMatchTag", Form.I((MatchSetting m) => m.GetMatchTag()))
        .Method("IsMatchTagNormal", Form.I((MatchSetting m) => m.IsMatchTagNormal()))
        .Method("IsPreGameing", Form.I((MatchSetting m) => m.IsPreGameing()))
        .Method("IsGameing", Form.I((MatchSetting m) => m.IsGameing()))
        .Method("IsStatistics", Form.I((MatchSetting m) => m.IsStatistics()))
        .Method("IsCursorMode", Form.I((MatchSetting m) => m.IsCursorMode()))
        .Method("SetMatchRule", Form.I((MatchSetting m, MatchRule r) => m.SetMatchRule(r)))
        .Method("SetCameraMoveType", Form.I((MatchSetting m, int v) => m.SetCameraMoveType(v)))
        .Method("SetTechUIShowType", Form.I((MatchSetting m, int v) => m.SetTechUIShowType(v)))
        .Method("SetAutoMode", Form.I((MatchSetting m, bool v) => m.SetAutoMode(v)))
        .Method("SetJoystickType", Form.I((MatchSetting m, int v) => m.SetJoystickType(v)))
        .Method("SetJoystickRadiusType", Form.I((MatchSetting m, int v) => m.SetJoystickRadiusType(v)))
        .Method("SetCursorMode", Form.I((MatchSetting m, bool v) => m.SetCursorMode(v)))
        .Method("SetCursorModeEx", Form.I((MatchSetting m, bool v) => m.SetCursorModeEx(v)))
        .Method("SetRadarMode", Form.I((MatchSetting m, bool v) => m.SetRadarMode(v)))
        .Method("SetQualitySettings", Form.I((MatchSetting m, int v) => m.SetQualitySettings(v)))
        .Method("SetFrameRate", Form.I((MatchSetting m, int v) => m.SetFrameRate(v)))
        .Method("SetAntiAliasing", Form.I((MatchSetting m, int v) => m.SetAntiAliasing(v)))
        .Method("SetBgMusic", Form.I((MatchSetting m, bool v) => m.SetBgMusic(v)))
        .Method("SetMusic", Form.I((MatchSetting m, bool v) => m.SetMusic(v)))
        .Method("SetMatchDifficulty", Form.I((MatchSetting m, int v) => m.SetMatchDifficulty(v)))
        .Method("SetMatchEndType", Form.I((MatchSetting m, MatchEndType t) => m.SetMatchEndType(t)))
        .Method("SetTeamShirtID", Form.I((MatchSetting m, int side, int id) => m.SetTeamShirtID(side, id)))
        .Method("GetTeamShirtID", Form.I((MatchSetting m, int side) => m.GetTeamShirtID(side)))
        .Method("ClearTeamBuff", Form.I((MatchSetting m) => m.ClearTeamBuff()))
        .Method("GetMatchPlayerNum", Form.I((MatchSetting m) => m.GetMatchPlayerNum()))
        .Method("SetGuidPlayerSetting", Form.I((MatchSetting m, bool v) => m.SetGuidPlayerSetting(v)))
        .Method("SetDamageNumShow", Form.I((MatchSetting m, bool v) => m.SetDamageNumShow(v)))
        .Method("SetTacticLineShow", Form.I((MatchSetting m, bool v) => m.SetTacticLineShow(v)))
        .Method("SetCheckGameController", Form.I((MatchSetting m, bool v) => m.SetCheckGameController(v)))
        .Method("SetReplaySkip", Form.I((MatchSetting m, bool v) => m.SetReplaySkip(v)))
        .Method("SetTutorialCounts", Form.I((MatchSetting m, int[]? counts) => m.SetTutorialCounts(counts!)))
        .Method("GetTutorialCounts", Form.I((MatchSetting m) => m.GetTutorialCounts()))
        .Method("ChampionShipDayFinishShowed", Form.I((MatchSetting m) => m.ChampionShipDayFinishShowed()))
        .Method("SetShadows", Form.I((MatchSetting m, int v) => m.SetShadows(v)))
        .Method("SetShadowProjection", Form.S((int v) => MatchSetting.SetShadowProjection(v)))
        .Method("SetDefaultServerID", Form.I((MatchSetting m, string? v) => m.SetDefaultServerID(v!)))
        .Method("GetDefaultServerID", Form.I((MatchSetting m) => m.GetDefaultServerID()))
        .Method("SetLoginUID", Form.I((MatchSetting m, string? v) => m.SetLoginUID(v!)))
        .Method("GetLoginUID", Form.I((MatchSetting m) => m.GetLoginUID()))
        .Method("SetAgreenmentState", Form.I((MatchSetting m, bool v) => m.SetAgreenmentState(v)))
        .Method("GetAgreenmentState", Form.I((MatchSetting m) => m.GetAgreenmentState()))
        .Method("SetAttackPosition", Form.I((MatchSetting m, string? v) => m.SetAttackPosition(v!)))
        .Method("SetDefencePosition", Form.I((MatchSetting m, string? v) => m.SetDefencePosition(v!)))
        .Method("GetAttackPosition", Form.I((MatchSetting m) => m.GetAttackPosition()))
        .Method("GetDefencePosition", Form.I((MatchSetting m) => m.GetDefencePosition()))
        .Method("AddAgreementCount", Form.I((MatchSetting m) => m.AddAgreementCount()))
        .Method("GetAgreementCount", Form.I((MatchSetting m) => m.GetAgreementCount()))
        .Method("GetMatchTypeFromLua", Form.I((MatchSetting m, string? name) => m.GetMatchTypeFromLua(name!)))
        .Method("SkipReplay", Form.I((MatchSetting m) => m.SkipReplay()))
        .Method("SetUseShirtCombine", Form.I((MatchSetting m, bool v) => m.SetUseShirtCombine(v)))
        .Method("CheckCameraPostProcess", Form.I((MatchSetting m, Camera? camera) => m.CheckCameraPostProcess(camera)))
        .Ctor(Form.S(() => new MatchSetting()))
        .Text();

    /// <summary>The keys the scripts read and write themselves, exactly as they are stored.</summary>
    private static void PreferenceKeys(ClassBuilder<MatchSetting> c) => c
        .ConstString("PlayerPrefs_BgMusic", MatchSetting.PrefKey_BgMusic)
        .ConstString("PlayerPrefs_Music", MatchSetting.PrefKey_Music)
        .ConstString("PlayerPrefs_AgreeAgreement", MatchSetting.PrefKey_AgreeAgreement)
        .ConstString("PlayerPrefs_AgreePermission", MatchSetting.PrefKey_AgreePermission)
        .ConstString("PlayerPrefs_PlayVideo", MatchSetting.PrefKey_PlayVideo)
        .ConstString("PlayerPrefs_TutorialCount", MatchSetting.PrefKey_TutorialCount)
        .ConstString("PlayerPrefs_EmojiShield", MatchSetting.PrefKey_EmojiShield)
        .ConstString("PlayerPrefs_EmojiGuide", MatchSetting.PrefKey_EmojiGuide)
        .ConstString("PlayerPrefs_AttackPosition", MatchSetting.PrefKey_AttackPosition)
        .ConstString("PlayerPrefs_DefencePosition", MatchSetting.PrefKey_DefencePosition)
        .ConstString("PlayerPrefs_ReplaySkipSetting", MatchSetting.PrefKey_ReplaySkipSetting);

    /// <summary>
    /// Two hand-written groups. The MatchDefine_ numbers come from constants of MatchSetting, and
    /// the MatchTag_ numbers are members of the MatchTag enumeration cast to long. The cast gives
    /// the scripts a plain number, so SetMatchTag(MatchTag_Stats) goes to the form that takes an
    /// int, whereas the enumeration value MatchTag.Stats goes to the other form; both name the same
    /// tag. As each value is read from its C# source, only the names have to be kept in step by
    /// hand.
    /// </summary>
    private static void Constants(ClassBuilder<MatchSetting> c) => c
        .Const("MatchDefine_None", (long)MatchSetting.MatchDefine_None)
        .Const("MatchDefine_ChampionShip", (long)MatchSetting.MatchDefine_ChampionShip)
        .Const("MatchDefine_Practice", (long)MatchSetting.MatchDefine_Practice)
        .Const("MatchDefine_RolePlay", (long)MatchSetting.MatchDefine_RolePlay)
        .Const("MatchDefine_RP3V3", (long)MatchSetting.MatchDefine_RP3V3)
        .Const("MatchDefine_RP5V5", (long)MatchSetting.MatchDefine_RP5V5)
        .Const("MatchDefine_RP7V7", (long)MatchSetting.MatchDefine_RP7V7)
        .Const("MatchDefine_Tutorial", (long)MatchSetting.MatchDefine_Tutorial)
        .Const("MatchDefine_RPTeam", (long)MatchSetting.MatchDefine_RPTeam)
        .Const("MatchDefine_Challenge", (long)MatchSetting.MatchDefine_Challenge)
        .Const("MatchDefine_RP2V2", (long)MatchSetting.MatchDefine_RP2V2)
        .Const("MatchDefine_RP", (long)MatchSetting.MatchDefine_RP)
        .Const("MatchDefine_RPL", (long)MatchSetting.MatchDefine_RPL)
        .Const("MatchDefine_Training", (long)MatchSetting.MatchDefine_Training)
        .Const("MatchDefine_Qualify", (long)MatchSetting.MatchDefine_Qualify)
        .Const("MatchDefine_Friend", (long)MatchSetting.MatchDefine_Friend)
        .Const("MatchDefine_QualifyWithRecord", (long)MatchSetting.MatchDefine_QualifyWithRecord)
        .Const("MatchDefine_ChampionShipPlayOff", (long)MatchSetting.MatchDefine_ChampionShipPlayOff)
        .Const("MatchDefine_Honor", (long)MatchSetting.MatchDefine_Honor)
        .Const("MatchDefine_Match_Gamble", (long)MatchSetting.MatchDefine_Match_Gamble)
        .Const("MatchDefine_Elite", (long)MatchSetting.MatchDefine_Elite)
        .Const("MatchDefine_Union_PVE", (long)MatchSetting.MatchDefine_Union_PVE)
        .Const("MatchDefine_Union_PVP", (long)MatchSetting.MatchDefine_Union_PVP)
        .Const("MatchTag_Normal", (long)MatchTag.Normal)
        .Const("MatchTag_PreGameing", (long)MatchTag.PreGameing)
        .Const("MatchTag_Gameing", (long)MatchTag.Gameing)
        .Const("MatchTag_Stats", (long)MatchTag.Stats)
        .Const("MatchTag_Result", (long)MatchTag.Result)
        .Const("MatchTag_QuiteBattle", (long)MatchTag.QuiteBattle);

    /// <summary>
    /// An entry with one lambda is read-only for the scripts; a second lambda makes it writable.
    /// Many read-only entries have a function for changing them, such as AutoMode with SetAutoMode,
    /// so adding a setter here would open a way around that function. MatchRule can be changed by
    /// both: the variable assigns the member, the function calls SetMatchRule. The setters of
    /// matchTypeValue and CallLuaMethodName throw on null before they assign, so the old value
    /// stays. Names are matched as text and must keep their spelling: UesShirtCombine is read, but
    /// SetUseShirtCombine sets it.
    /// </summary>
    private static void Variables(ClassBuilder<MatchSetting> c) => c
        .Var("NamePos", m => m.NamePos, (m, v) => m.NamePos = v)
        .Var("OppoNamePos", m => m.OppoNamePos, (m, v) => m.OppoNamePos = v)
        .Var("TagPos", m => m.TagPos, (m, v) => m.TagPos = v)
        .Var("BarPos", m => m.BarPos, (m, v) => m.BarPos = v)
        .Var("OppoBarPos", m => m.OppoBarPos, (m, v) => m.OppoBarPos = v)
        .StaticVar("JoyStickInputRadius", () => MatchSetting.JoyStickInputRadius,
            v => MatchSetting.JoyStickInputRadius = Radii(v, "JoyStickInputRadius"))
        .StaticVar("JoyStickDragRadius", () => MatchSetting.JoyStickDragRadius,
            v => MatchSetting.JoyStickDragRadius = Radii(v, "JoyStickDragRadius"))
        .Var("matchTypeValue", m => m.matchTypeValue,
            (m, v) => m.matchTypeValue = v ?? throw new ArgumentNullException(nameof(v), "matchTypeValue: the answer cache cannot be nil"))
        .Var("team0StartScore", m => m.team0StartScore, (m, v) => m.team0StartScore = v)
        .Var("team1StartScore", m => m.team1StartScore, (m, v) => m.team1StartScore = v)
        .Var("CallLuaMethodName", m => m.CallLuaMethodName,
            (m, v) => m.CallLuaMethodName = v ?? throw new ArgumentNullException(nameof(v), "CallLuaMethodName: the question names cannot be nil"))
        .StaticVar("Instance", () => MatchSetting.Instance)
        .Var("MatchTypeName", m => m.MatchTypeName)
        .Var("MatchTag", m => m.MatchTag)
        .Var("MatchEndType", m => m.MatchEndType)
        .Var("MatchBG", m => m.MatchBG)
        .Var("Callback", m => m.Callback)
        .Var("MatchDifficulty", m => m.MatchDifficulty)
        .Var("RecorderEnable", m => m.RecorderEnable)
        .Var("RecorderProcess", m => m.RecorderProcess)
        .Var("TutorialEnable", m => m.TutorialEnable)
        .Var("GuidePlayerSetting", m => m.GuidePlayerSetting)
        .Var("CanSkipReplay", m => m.CanSkipReplay)
        .Var("QuickPause", m => m.QuickPause)
        .Var("UesShirtCombine", m => m.UesShirtCombine)
        .Var("MatchDefineID", m => m.MatchDefineID)
        .Var("CentrePoint", m => m.CentrePoint)
        .Var("PenaltyPoint", m => m.PenaltyPoint)
        .Var("GroundType", m => m.GroundType)
        .Var("IsShowReferee", m => m.IsShowReferee)
        .Var("PitchWidth", m => m.PitchWidth)
        .Var("PitchHeight", m => m.PitchHeight)
        .Var("GoalWidth", m => m.GoalWidth)
        .Var("GoalHeight", m => m.GoalHeight)
        .Var("GoalDepth", m => m.GoalDepth)
        .Var("PenaltyAreaWidth", m => m.PenaltyAreaWidth)
        .Var("PenaltyAreaHeight", m => m.PenaltyAreaHeight)
        .Var("CriticalWidth", m => m.CriticalWidth)
        .Var("TimeType", m => m.TimeType)
        .Var("MatchTime", m => m.MatchTime)
        .Var("MatchTimeNormal", m => m.MatchTimeNormal)
        .Var("DelayingTriggerSec", m => m.DelayingTriggerSec)
        .Var("MatchShowTime", m => m.MatchShowTime)
        .Var("ScoreUI", m => m.ScoreUI)
        .Var("EndUI", m => m.EndUI)
        .Var("ShowPlayerInfo", m => m.ShowPlayerInfo)
        .Var("SkillRule", m => m.SkillRule)
        .Var("MatchPlayer1", m => m.MatchPlayer1)
        .Var("MatchPlayer2", m => m.MatchPlayer2)
        .Var("IsTimeEclipse", m => m.IsTimeEclipse, (m, v) => m.IsTimeEclipse = v)
        .Var("CameraMoveType", m => m.CameraMoveType)
        .Var("AutoMode", m => m.AutoMode)
        .Var("JoystickType", m => m.JoystickType)
        .Var("JoystickRadiusType", m => m.JoystickRadiusType)
        .Var("CursorMode", m => m.CursorMode)
        .Var("CursorModeEx", m => m.CursorModeEx)
        .Var("RadarMode", m => m.RadarMode)
        .Var("QualitySettings", m => m.QualitySettings)
        .Var("BgMusicMode", m => m.BgMusicMode)
        .Var("MusicMode", m => m.MusicMode)
        .Var("IsStrategyEnabled", m => m.IsStrategyEnabled)
        .Var("TechUIShowType", m => m.TechUIShowType)
        .Var("DamageNumShowMode", m => m.DamageNumShowMode)
        .Var("TacticLineShowMode", m => m.TacticLineShowMode)
        .Var("CheckGameController", m => m.CheckGameController)
        .Var("TeamBuffID", m => m.TeamBuffID)
        .Var("TacticRoutineGroupAddParam", m => m.TacticRoutineGroupAddParam)
        .Var("ReplaySkipSetting", m => m.ReplaySkipSetting)
        .Var("MatchRule", m => m.MatchRule, (m, v) => m.MatchRule = v)
        .Var("IsSkillEnabled", m => m.IsSkillEnabled);

    /// <summary>
    /// The joystick indexes these by its radius option (0 to 2) whenever it applies its settings, so an array it
    /// cannot index is refused here and the old one kept.
    /// </summary>
    private static float[] Radii(float[]? v, string name)
    {
        // The null test comes first so that Length is never read from a null array, here or in the
        // message. The highest option is 2, so three entries are the least that can be indexed: an
        // array of 2 is refused with "got 2", null with "got nil", and one of 3 or more passes.
        // The name parameter tells the script author which of the two radius variables was being
        // assigned. The count is written with the invariant culture, so the message does not vary
        // with the machine's language.
        if (v == null || v.Length < 3)
            throw new ArgumentException($"{name}: needs three radii, one per joystick radius option (got {(v == null ? "nil" : v.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))})");
        // Hands back the array it was given, not a copy, and the setter in Variables stores that
        // same array in the static member. Only the length has been tested; the radii themselves
        // are passed on as they came. Because the result is assigned after this returns, a throw
        // above leaves the static member untouched.
        return v;
    }
}
