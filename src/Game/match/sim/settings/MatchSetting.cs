/*
 * Turns a match definition id into the pitch sizes, times, rules and switches a match runs with,
 * and answers the mode questions through the scripts. Init must run first: it clears the per-match
 * values, sets the menu tag and then loads the stored options. SetMatchDefine then loads one
 * definition, after which InitMatchBG, InitTeamBuffID and InitTacticRoutineGroupAddParam lay
 * script data over it, and AskModes collects the answers for the match. The answers are cached in
 * matchTypeValue under a lock, and each SetMatchDefine call empties that cache. SetMatchDefine(0)
 * ends the cycle but leaves sizes, times and rules as they were.
 */
using System.Globalization;
using System.Numerics;
using Config;
using Engine.Logging;
using Engine.Storage;
using Game.Bindings;
using Game.Framework.Core;
using Game.Maths;
using Game.Match.Flow;

namespace Game.Match.Sim;

/// <summary>
/// The tag also decides whether SetFrameRate acts: it takes effect under Normal and returns early
/// under the others, None included.
/// </summary>
public enum MatchTag
{
    None = 0,
    Normal = 1,
    PreGameing = 2,
    Gameing = 3,
    Stats = 4,
    Result = 5,
    QuiteBattle = 6,
}

/// <summary>
/// None is -1, so a field of this type that was never set reads as Pause (0), not None.
/// </summary>
public enum MatchEndType
{
    None = -1,
    Pause = 0,
    MatchEnd = 1,
    MatchForceEnd = 2,
    MatchOppoForceEnd = 3,
    MatchLoseEnd = 4,
    MatchOppoLoseEnd = 5,
}

/// <summary>
/// Each rule is a single bit, so rules combine with |: ThrowIn, Corner, Offside and Penalty
/// together give 0xF. A new rule needs a bit that is still free, the next being 0x1000.
/// </summary>
[Flags]
public enum MatchRule
{
    None = 0x0,
    ThrowIn = 0x1,
    Corner = 0x2,
    Offside = 0x4,
    Penalty = 0x8,
    HalfCourt = 0x10,
    FoulCard = 0x20,
    Hurt = 0x40,
    Stamina = 0x80,
    Tired = 0x100,
    Overtime = 0x200,
    ShootOut = 0x400,
    PauseRule = 0x800,
}

/// <summary>
/// What kind of match is being prepared or played: the values of its match definition, the answers of
/// the scripts to the mode questions, the application's match tag, per-match data from the scripts, and
/// (in the other part of the class) the user's stored match options.
/// </summary>
public sealed partial class MatchSetting
{
    /// <summary>
    /// SetMatchDefine treats 0 as "clear" and never looks it up; other ids are looked up in the
    /// configuration table.
    /// </summary>
    public const int MatchDefine_None = 0, MatchDefine_ChampionShip = 1, MatchDefine_Practice = 2, MatchDefine_RolePlay = 3,
        MatchDefine_RP3V3 = 4, MatchDefine_RP5V5 = 5, MatchDefine_RP7V7 = 6, MatchDefine_Tutorial = 7, MatchDefine_RPTeam = 8,
        MatchDefine_Challenge = 9, MatchDefine_RP2V2 = 10, MatchDefine_RP = 11, MatchDefine_RPL = 12, MatchDefine_Training = 13,
        MatchDefine_Qualify = 14, MatchDefine_Friend = 15, MatchDefine_QualifyWithRecord = 16, MatchDefine_ChampionShipPlayOff = 17,
        MatchDefine_Honor = 18, MatchDefine_Match_Gamble = 19, MatchDefine_Elite = 20, MatchDefine_Union_PVE = 21, MatchDefine_Union_PVP = 22;

    public const string MatchNotContainKey = "MatchDefine not contain key : ";
    public const string ScriptModule = "MatchModule";

    // One per running game (engine context), like the configuration it reads.
    private static readonly ContextLocal<MatchSetting> Single = new(() => new MatchSetting());

    public static MatchSetting Instance => Single.Value;

    public Vector3 NamePos { get; set; } = new(0f, 2.9f, 0f);
    public Vector3 OppoNamePos { get; set; } = new(0f, 2.4f, 0f);
    public Vector3 TagPos { get; set; } = new(0f, 2.18f, 0f);
    public Vector3 BarPos { get; set; } = new(0f, 2.55f, 0f);
    public Vector3 OppoBarPos { get; set; } = new(0f, 2.05f, 0f);

    /// <summary>
    /// Static, so unlike the other settings these radii are shared by all instances and engine
    /// contexts.
    /// </summary>
    public static float[] JoyStickInputRadius { get; set; } = [0.5f, 0.3f, 0.16f];
    public static float[] JoyStickDragRadius { get; set; } = [1.8f, 2.8f, 4.0f];

    /// <summary>
    /// These four rules hold until a definition loads, which replaces the whole set.
    /// </summary>
    private MatchRule matchRule = MatchRule.ThrowIn | MatchRule.Corner | MatchRule.Offside | MatchRule.Penalty;
    /// <summary>
    /// Indexed by side, 0 or 1. SetMatchDefine does not reset it, so an id stays until
    /// SetTeamShirtID overwrites it.
    /// </summary>
    private readonly int[] teamShirtIDs = new int[2];
    /// <summary>
    /// Cleared by SetMatchDefine(0) but untouched when a definition loads, so it carries over from
    /// one definition to the next if no clear comes between.
    /// </summary>
    private bool isOnlineSync;
    /// <summary>
    /// Cached answers by question name. The dictionary is also its own lock object, so assigning a
    /// new one changes what later readers lock on as well as dropping the answers.
    /// </summary>
    public Dictionary<string, bool> matchTypeValue { get; set; } = new(StringComparer.Ordinal);
    public string? MatchTypeName { get; private set; }
    private MatchTag matchTag;
    private MatchEndType matchEndType;
    public MatchBackground? MatchBG { get; private set; }
    public LuaFunction? Callback { get; private set; }
    public bool RecorderEnable { get; private set; }
    public string RecorderProcess { get; private set; } = "";
    public bool TutorialEnable { get; private set; }
    public bool GuidePlayerSetting { get; private set; }
    public bool CanSkipReplay { get; private set; }
    public bool QuickPause { get; private set; }
    public bool UesShirtCombine { get; private set; }
    public int MatchDefineID { get; private set; }
    public SRawVector3 CentrePoint => default;
    /// <summary>
    /// In 1/10000 m, from the first entry of the definition's list. An empty list keeps the
    /// previous value, which is 0 before any load.
    /// </summary>
    public long PenaltyPoint { get; private set; }
    public int GroundType { get; private set; }
    public bool IsShowReferee { get; private set; }
    /// <summary>
    /// This and the other pitch, goal and area lengths are whole numbers of 1/10000 m: a field
    /// width of 100 is held as 1000000.
    /// </summary>
    public long PitchWidth { get; private set; }
    public long PitchHeight { get; private set; }
    public long GoalWidth { get; private set; }
    public long GoalHeight { get; private set; }
    public long GoalDepth { get; private set; }
    public long PenaltyAreaWidth { get; private set; }
    public long PenaltyAreaHeight { get; private set; }
    public long CriticalWidth { get; private set; }
    public int TimeType { get; private set; }
    public int MatchTime { get; private set; }
    public int MatchTimeNormal { get; private set; }
    public int[] DelayingTriggerSec { get; private set; } = [];
    public int MatchShowTime { get; private set; }
    public int ScoreUI { get; private set; }
    public int EndUI { get; private set; }
    public bool ShowPlayerInfo { get; private set; }
    public bool SkillRule { get; private set; }
    public int[] MatchPlayer1 { get; private set; } = [];
    public int[] MatchPlayer2 { get; private set; } = [];
    public int team0StartScore { get; set; }
    public int team1StartScore { get; set; }
    public bool IsTimeEclipse { get; set; }
    public bool IsStrategyEnabled { get; private set; } = true;
    public int[][]? TeamBuffID { get; private set; }
    public Dictionary<int, SFix[]>? TacticRoutineGroupAddParam { get; private set; }

    /// <summary>
    /// Names of functions in the script module, and at the same time the cache keys. The IsXxx and
    /// IfXxx methods pass the same strings, so a name changed here alone would be cached under a
    /// key they never read.
    /// </summary>
    public string[] CallLuaMethodName { get; set; } =
    [
        "IsTraining", "IsSkipShowFinish", "IsShowFinishOnRolePlayEnd", "IsRolePlay", "IsQualify", "IsOnline", "IsPractice",
        "IsGamble", "IsFriendMatch", "IsFirstMatch", "IsChampionShip", "IsChallenge", "IfSendGoalEventToServer", "IfHaveMatchTask",
    ];

    /// <summary>The recording define of the main manager: 1 or more plays that definition's times.</summary>
    public int RecordDefineOverride { get; set; }

    /// <summary>The main manager's tutorial-debug switch: with a recording define it replaces the requested definition.</summary>
    public bool TutorialDebug { get; set; }

    /// <summary>The script host that answers the mode questions; by default the registered script manager.</summary>
    public IScriptHost? ScriptHost
    {
        // The registered manager is looked up on every read and not kept, so one registered later
        // is still found. A host that was set explicitly wins until it is set back to null.
        get => scriptHost ?? AppFacade.Instance.GetManager<IScriptHost>(ManagerName.Lua);
        set => scriptHost = value;
    }

    private IScriptHost? scriptHost;

    /// <summary>
    /// Loads nothing. Until Init runs the tag is None and the options hold their type defaults, not
    /// the stored values.
    /// </summary>
    public MatchSetting() { }

    public override string ToString() => "MatchSetting";

    public void Init()
    {
        // The order matters: InitOptions reaches SetFrameRate, which returns early unless the tag
        // is already Normal, so setting the tag later would lose the stored frame rate.
        SetMatchDefine(0);
        matchTag = MatchTag.Normal;
        // Not kept in the preferences, so it has to be turned on at each start; IsCursorMode needs
        // both this and the stored CursorMode.
        CursorModeEx = true;
        UesShirtCombine = true;
        InitOptions();
    }

    /// <summary>Loads the match definition the scripts chose; 0 clears the per-match values only.</summary>
    public void SetMatchDefine(int id)
    {
        // Done before any early return, so a clear and an unknown id also drop the old match's
        // answers.
        lock (matchTypeValue) matchTypeValue.Clear();
        // Tested before the overrides are read, so 0 clears even while a recording define and
        // TutorialDebug are set.
        if (id == 0)
        {
            MatchDefineID = 0;
            isOnlineSync = false;
            MatchBG = null;
            Callback = null;
            IsStrategyEnabled = true;
            TeamBuffID = null;
            TacticRoutineGroupAddParam = null;
            // The define's own flags go with it: officials and the scripted recorder belong to that match only.
            IsShowReferee = false;
            RecorderEnable = false;
            TutorialEnable = false;
            return;
        }
        int r = RecordDefineOverride;
        int d = id;
        if (r >= 1 && TutorialDebug) d = r;
        // Set before the lookup: after an unknown id this holds the new id while sizes, times and
        // rules are still those of the previous definition.
        MatchDefineID = d;
        var table = ConfigMgr.Instance.Table;
        var def = table?.GetMatchDefineByID(d);
        if (def == null)
        {
            Log.Error(MatchNotContainKey + d.ToString(CultureInfo.InvariantCulture));
            return;
        }
        IsStrategyEnabled = def.TeamStrategy;
        MatchTypeName = def.Name;
        GroundType = def.GroundType;
        IsShowReferee = def.Referee;
        RecorderProcess = def.RecorderProcess;
        RecorderEnable = !string.IsNullOrEmpty(def.RecorderProcess);
        TutorialEnable = def.IsTutorial;
        CanSkipReplay = def.SkipReplay;
        QuickPause = def.QuickPause;
        TimeType = def.TimeType;
        ScoreUI = def.ScoreUI;
        EndUI = def.EndUI;
        ShowPlayerInfo = def.ShowPlayerInfo;
        SkillRule = def.SkillRule;
        // Copied into a new array, so the setting does not share the list held by the
        // configuration record.
        MatchPlayer1 = [.. def.Player_1P];
        MatchPlayer2 = [.. def.Player_2P];

        // On overflow the product wraps instead of throwing, whatever the project's overflow
        // setting.
        PitchWidth = unchecked(def.FieldWidth * 10000);
        PitchHeight = unchecked(def.FieldHeight * 10000);
        PenaltyAreaWidth = unchecked(def.PenaltyAreaWidth * 10000);
        PenaltyAreaHeight = unchecked(def.PenaltyAreaHeight * 10000);
        if (def.PenaltyPoint.Count > 0) PenaltyPoint = unchecked(def.PenaltyPoint[0] * 10000);
        else Log.Error($"MatchDefine {d}: PenaltyPoint is empty; the penalty mark keeps {PenaltyPoint}");
        CriticalWidth = unchecked(def.CriticalWidth * 10000);
        GoalWidth = FloatLength(def.GoalWidth);
        GoalHeight = FloatLength(def.GoalHeight);
        GoalDepth = FloatLength(def.GoalDepth);

        var times = def;
        if (r >= 1)
        {
            // With override 5, requested id 3 and TutorialDebug off, the pitch, rules and players
            // come from 3 and the times from 5. With TutorialDebug on, d is already 5 and both
            // come from it. The table cannot be null here, since def was read from it.
            times = table!.GetMatchDefineByID(r);
            if (times == null)
            {
                // The override names no record: play with the times of the requested one.
                Log.Error(MatchNotContainKey + r.ToString(CultureInfo.InvariantCulture));
                times = def;
            }
        }
        // Replaces the value taken from def above: the strategy switch follows the same record as
        // the times.
        IsStrategyEnabled = times.TeamStrategy;
        MatchTime = times.MatchTime;
        MatchTimeNormal = times.MatchTimeNormal;
        MatchShowTime = times.MatchShowtime;
        DelayingTriggerSec = [.. times.DelayingTrigger];

        var rule = MatchRule.None;
        // ThrowIn and PauseRule are compared with 1, the others are plain switches; a value other
        // than 1 leaves the rule off.
        if (def.ThrowIn == 1) rule |= MatchRule.ThrowIn;
        if (def.Corner) rule |= MatchRule.Corner;
        if (def.Offside) rule |= MatchRule.Offside;
        if (def.Penalty) rule |= MatchRule.Penalty;
        if (def.HalfCourt) rule |= MatchRule.HalfCourt;
        if (def.FoulCard) rule |= MatchRule.FoulCard;
        if (def.Hurt) rule |= MatchRule.Hurt;
        if (def.Stamina) rule |= MatchRule.Stamina;
        if (def.Tired) rule |= MatchRule.Tired;
        if (def.Overtime) rule |= MatchRule.Overtime;
        if (def.Shoot_out) rule |= MatchRule.ShootOut;
        if (def.PauseRule == 1) rule |= MatchRule.PauseRule;
        // Written to the field because the MatchRule property and SetMatchRule only add bits;
        // through them the previous match's rules would stay on.
        matchRule = rule;
    }

    /// <summary>A length in metres given as a float, in 1/10000 m: through fixed point, truncating twice.</summary>
    private static long FloatLength(float metres) => (long)((SFix)metres * 10000);

    // ------------------------------------------------------------------ mode questions

    /// <summary>
    /// The scripts' answer to a mode question, cached until the next match definition. With no script host
    /// the answer is false and not kept; a script that returns nothing answers false.
    /// </summary>
    public bool GetMatchTypeFromLua(string question)
    {
        // The match's team thread reads kept answers while the main thread may keep new ones.
        lock (matchTypeValue)
        {
            if (matchTypeValue.TryGetValue(question, out bool cached)) return cached;
        }
        var host = ScriptHost;
        // A script manager whose Lua state is missing counts as no host. Returning before the
        // cache is written means the question is asked again once scripts are available.
        if (host == null || host is LuaManager { lua: null }) return false;
        // Called outside the lock, so a slow script does not block readers and a script may itself
        // ask a mode question. Two callers that both miss will both ask, and the later answer is
        // kept.
        var results = host.CallFunction(ScriptModule + "." + question);
        bool answer = results is { Length: > 0 } && Truth(results[0]);
        // The answer is read first, because the results may be script objects that are unusable
        // once released.
        if (results != null) foreach (var o in results) (o as IDisposable)?.Dispose();
        lock (matchTypeValue) matchTypeValue[question] = answer;
        return answer;
    }

    /// <summary>
    /// Differs from Lua's own truth rule, where 0 counts as true: here a double 0 is false. Other
    /// non-null values, such as an empty string, are true.
    /// </summary>
    private static bool Truth(object? v) => v switch
    {
        null => false,
        bool b => b,
        double d => d != 0,
        _ => true,
    };

    /// <summary>
    /// Asks the scripts every mode question (on the main thread: the script state belongs to it) and gives the
    /// answers as a match keeps them, so that its step, on the team thread, never asks.
    /// </summary>
    public MatchModes AskModes()
    {
        // Fills the cache, so the calls below normally read kept answers. With no script host
        // nothing is kept and every mode comes out false.
        foreach (var name in CallLuaMethodName) GetMatchTypeFromLua(name);
        // The arguments are matched by position and are all bool, so the compiler would not notice
        // two swapped ones; keep the order of the MatchModes parameters.
        return new MatchModes(IsTraining(), IsSkipShowFinish(), IsShowFinishOnRolePlayEnd(), IsRolePlay(), IsQualify(), IsOnline(),
            IsPractice(), IsGamble(), IsFriendMatch(), IsFirstMatch(), IsChampionShip(), IsChallenge(), IfSendGoalEventToServer(),
            IfHaveMatchTask());
    }

    public bool IsTraining() => GetMatchTypeFromLua("IsTraining");
    public bool IsSkipShowFinish() => GetMatchTypeFromLua("IsSkipShowFinish");
    public bool IsShowFinishOnRolePlayEnd() => GetMatchTypeFromLua("IsShowFinishOnRolePlayEnd");
    public bool IsRolePlay() => GetMatchTypeFromLua("IsRolePlay");
    public bool IsQualify() => GetMatchTypeFromLua("IsQualify");
    public bool IsOnline() => GetMatchTypeFromLua("IsOnline");
    public bool IsPractice() => GetMatchTypeFromLua("IsPractice");
    public bool IsGamble() => GetMatchTypeFromLua("IsGamble");
    public bool IsFriendMatch() => GetMatchTypeFromLua("IsFriendMatch");
    public bool IsFirstMatch() => GetMatchTypeFromLua("IsFirstMatch");
    public bool IsChampionShip() => GetMatchTypeFromLua("IsChampionShip");
    public bool IsChallenge() => GetMatchTypeFromLua("IsChallenge");
    public bool IfSendGoalEventToServer() => GetMatchTypeFromLua("IfSendGoalEventToServer");
    public bool IfHaveMatchTask() => GetMatchTypeFromLua("IfHaveMatchTask");

    // ------------------------------------------------------------------ tags, rules, per-match data

    public void SetOnlineSync(bool on) => isOnlineSync = on;
    public bool IsOnlineSync() => isOnlineSync;

    public void SetMatchTag(MatchTag tag) => matchTag = tag;
    /// <summary>
    /// Cast without a range check, so a number that names no tag is stored as it is and GetMatchTag
    /// returns it unchanged.
    /// </summary>
    public void SetMatchTag(int tag) => matchTag = (MatchTag)tag;
    public int GetMatchTag() => (int)matchTag;
    public MatchTag MatchTag => matchTag;
    public bool IsMatchTagNormal() => matchTag == MatchTag.Normal;
    public bool IsPreGameing() => matchTag == MatchTag.PreGameing;
    public bool IsGameing() => matchTag == MatchTag.Gameing;
    public bool IsStatistics() => matchTag == MatchTag.Stats;

    public void SetMatchEndType(MatchEndType t) => matchEndType = t;
    public MatchEndType MatchEndType => matchEndType;

    /// <summary>Adds rules; none is ever removed.</summary>
    public MatchRule SetMatchRule(MatchRule rules) => matchRule |= rules;

    public MatchRule MatchRule
    {
        get => matchRule;
        // Assignment adds too: with ThrowIn set, assigning Corner leaves both, and assigning None
        // changes nothing. Only loading a definition can turn a rule off.
        set => matchRule |= value;
    }

    /// <summary>
    /// Only turns the flag on, and neither Init nor SetMatchDefine resets it; turning it off takes
    /// an assignment to IsTimeEclipse.
    /// </summary>
    public void SetMatchSetting() => IsTimeEclipse = true;

    public void SetCallback(LuaFunction? f) => Callback = f;

    public void InitMatchBG(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var v = table["TeamStrategy"];
        // Overrides the definition's strategy switch, so this must run after SetMatchDefine or the
        // load would overwrite it. A table without the key turns strategy off.
        IsStrategyEnabled = v is bool b ? b : v != null && Truth(v);
        (v as IDisposable)?.Dispose();
        MatchBG = new MatchBackground(table);
    }

    /// <summary>Replaces both sides' team buff lists.</summary>
    public void InitTeamBuffID(LuaTable side0, LuaTable side1)
    {
        ArgumentNullException.ThrowIfNull(side0);
        ArgumentNullException.ThrowIfNull(side1);
        TeamBuffID ??= [[], []];
        TeamBuffID[0] = IntValues(side0, "InitTeamBuffID");
        TeamBuffID[1] = IntValues(side1, "InitTeamBuffID");
    }

    private static int[] IntValues(LuaTable t, string what)
    {
        var numbers = t.ToNumberArray();
        var result = new int[numbers.Length];
        for (int i = 0; i < numbers.Length; i++) result[i] = ToInt32(numbers[i], what);
        return result;
    }

    /// <summary>
    /// Rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, and throws instead of
    /// wrapping when the result does not fit.
    /// </summary>
    private static int ToInt32(double d, string what)
    {
        double r = Math.Round(d, MidpointRounding.ToEven);
        // NaN needs its own test because both range comparisons are false for it; infinities are
        // caught by the range.
        if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue) throw new OverflowException($"{what}: {d.ToString(CultureInfo.InvariantCulture)} is not a 32-bit integer");
        return (int)r;
    }

    /// <summary>Adds the parameters of one tactic routine group (id, a percentage and two whole numbers); the first entry per group stays.</summary>
    public void InitTacticRoutineGroupAddParam(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var values = table.ToNumberArray();
        // Anything but exactly four numbers is ignored without an error.
        if (values.Length != 4) return;
        TacticRoutineGroupAddParam ??= [];
        int key = ToInt32(values[0], "InitTacticRoutineGroupAddParam");
        // Checked before the other three are converted, so a repeated group returns quietly even
        // if its remaining values are out of range.
        if (TacticRoutineGroupAddParam.ContainsKey(key)) return;
        int v1 = ToInt32(values[1], "InitTacticRoutineGroupAddParam");
        int v2 = ToInt32(values[2], "InitTacticRoutineGroupAddParam");
        int v3 = ToInt32(values[3], "InitTacticRoutineGroupAddParam");
        // The percentage becomes a fraction, 25 giving 0.25, while the two whole numbers are kept
        // unscaled.
        TacticRoutineGroupAddParam[key] = [new SFix(v1, 100), (SFix)v2, (SFix)v3];
    }

    /// <summary>
    /// Drops the same two values as SetMatchDefine(0) but leaves the loaded definition and its
    /// cached answers in place.
    /// </summary>
    public void ClearTeamBuff()
    {
        TeamBuffID = null;
        TacticRoutineGroupAddParam = null;
    }

    public void SetTeamShirtID(int side, int shirtID)
    {
        if (side is not (0 or 1)) throw new IndexOutOfRangeException($"SetTeamShirtID: side {side} is not 0 or 1");
        teamShirtIDs[side] = shirtID;
    }

    public int GetTeamShirtID(int side) =>
        side is 0 or 1 ? teamShirtIDs[side] : throw new IndexOutOfRangeException($"GetTeamShirtID: side {side} is not 0 or 1");

    /// <summary>
    /// Counts the first side's list only; 0 before a definition is loaded.
    /// </summary>
    public int GetMatchPlayerNum() => MatchPlayer1.Length;

    /// <summary>
    /// Needs both the definition's permission and the user's stored option.
    /// </summary>
    public bool SkipReplay() => CanSkipReplay && ReplaySkipSetting;

    public bool IsSkillEnabled => true;

    public void SetGuidPlayerSetting(bool on) => GuidePlayerSetting = on;

    public void SetUseShirtCombine(bool on) => UesShirtCombine = on;
}
