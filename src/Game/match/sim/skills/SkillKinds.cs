using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// What the three kinds share: reading a configuration row into the base fields, the cooldown scaling of the
// computer's side and the button table of the two player kinds.
public partial class SkillLogic
{
    public const string TypeFieldError = "技能 {0} Type 字段 错误";
    public const string MissingSkillRow = "PlayerSkillList 不包含id {0}";
    public const string MissingTechRow = "PlayerTechList 不包含id {0}";
    public const string MissingStrategyRow = "TeamStrategySkill 不包含id {0}";

    // The localisation key of the shown name; resolved on the first text that shows it (most logics never show one).
    private string? displayNameKey;

    /// <summary>The configuration the logic reads its row from: the match's, else the loaded one; none in a match without tables.</summary>
    protected Table? ConfigTable => match?.ConfigTable ?? ConfigMgr.Instance.Table;

    /// <summary>The shown name: the localised text of the row's name for the player kinds, the name as written for strategies.</summary>
    public string ShownName()
    {
        if (displayNameKey != null)
        {
            displayName = match?.GetText(displayNameKey) ?? displayNameKey;
            displayNameKey = null;
        }
        return displayName;
    }

    /// <summary>
    /// The base fields of a row: names, colours, trigger, the two bindings of Type, the rage window, energy factors,
    /// cooldowns (InitCD × 1000 in 64 bits, CD × 1000 in 32, as the tables mean them) and the active time, the first
    /// cooldown running from now. A Type without exactly two entries leaves the logic inert and is reported.
    /// </summary>
    protected bool ApplyRow(string name, bool localised, string icon, string colourName, int trigger, List<int> type,
        List<int> rage, List<int> energy, int initCd, int cd, int activeTime)
    {
        if (type.Count != 2)
        {
            GameLog.LogError(TypeFieldError, skillId);
            return false;
        }
        if (localised) displayNameKey = name;
        else displayName = name;
        iconName = icon;
        triggerType = trigger;
        color2 = colourName;
        color = ColorConst.GetColor(colourName);
        ballAction = type[0];
        touchType = (ActionType)type[1];
        rageWindow = rage;
        tacticEnergyFactors = energy;
        initialCooldownMs = unchecked((ulong)((long)initCd * 1000));
        cooldownMs = unchecked(cd * 1000);
        activeTimeMs = activeTime;
        return true;
    }

    /// <summary>The first cooldown runs from the match time at construction.</summary>
    protected void StartFirstCooldown() => cooldownEnd = unchecked(initialCooldownMs + GetMatchTime());

    /// <summary>
    /// The side the local user does not play, offline, gets its cooldown scaled by clamp(2 − difficulty, 0.5, 2):
    /// a harder match cools the computer's skills faster. The first cooldown is never scaled. Online both sides are
    /// played by people: asked of the match itself, not of the game's settings, so a game and a straight run of its
    /// inputs (which never set the game's online flag) cool alike.
    /// </summary>
    protected void ScaleCooldown()
    {
        if (owner == null || match == null || match.IsOnline) return;
        if (owner.GetTeamIndex() != match.OpponentSide) return;
        var factor = SFix.Clamp((SFix)2 - match.Difficulty, SFix.kDotFive, (SFix)2);
        cooldownMs = (int)((SFix)cooldownMs * factor);
    }

    /// <summary>
    /// The button of a player kind's button type: the input button, the HUD control it takes over and its label.
    /// Types 5 and 6 leave the input button unset, so their logic is never triggered by a button of its own.
    /// </summary>
    public static void ApplyButtonType(int buttonType, ref ButtonFunction button, ref ControlButton control, ref string? label)
    {
        switch (buttonType)
        {
            case 1: button = ButtonFunction.e_ButtonFunction_Sprint; control = ControlButton.Sprint_Offense; label = "加速"; break;
            case 2: button = ButtonFunction.e_ButtonFunction_ShortPass; control = ControlButton.Pass_Offense; label = "传球"; break;
            case 3: button = ButtonFunction.e_ButtonFunction_Shot; control = ControlButton.Shot_Offense; label = "射门"; break;
            case 4: button = ButtonFunction.e_ButtonFunction_LongPass; control = ControlButton.Through_Offense; label = "直塞"; break;
            case 5: label = "解围"; break;
            case 6: control = ControlButton.Sprint_Defense; label = "加速"; break;
            case 7: button = ButtonFunction.e_ButtonFunction_Pressure; control = ControlButton.Pressure_Defense; label = "抢断"; break;
            case 8: button = ButtonFunction.e_ButtonFunction_Switch; control = ControlButton.Switch_Defense; label = "切换"; break;
            case 9: button = ButtonFunction.e_ButtonFunction_Sliding; control = ControlButton.Sliding_Defense; label = "铲球"; break;
        }
    }

    /// <summary>
    /// The input of the owner's user brain while no restart is being taken; none for a player the computer plays.
    /// </summary>
    protected Game.Match.Presentation.InputController? ButtonInput()
    {
        if (match == null || match.IsRestartPending) return null;
        return owner?.GetHumanInput();
    }

    /// <summary>The button gate shared by both player kinds after the skill button: the own button, pressed on its trigger.</summary>
    protected bool OwnButtonPressed(Game.Match.Presentation.InputController input, ButtonFunction button, Engine.Controls.SwipeDirection swipe, string traceText)
    {
        if (button == ButtonFunction.e_ButtonFunction_Size)
        {
            if (IsTraceOn()) Trace("球员{0} 技巧{1} 没有按键需要判断", owner?.GetLastName(), skillId);
            return false;
        }
        if (!input.GetButton(button)) return false;
        if (!((input.Swipe == swipe && triggerType == 2) || triggerType == 1)) return false;
        if (IsTraceOn()) Trace(traceText, button);
        return true;
    }
}

/// <summary>
/// A player's skill (the main skill first in the player's list): configured from its skill-list row, bound to an
/// on-screen button (pressed on its trigger: at once, or with an upward swipe), and, when it starts, feeding the
/// team's tactic routines and the team's count of skill uses.
/// </summary>
public partial class PlayerSkillLogic : SkillLogic
{
    private static readonly object s_skillActive = ActionType.SkillActive;

    protected ButtonFunction button = ButtonFunction.e_ButtonFunction_Size;
    protected int skillType;
    protected ControlButton controlButton = ControlButton.Sprint_Offense;
    protected string? buttonLabel;
    /// <summary>The restrain id of the skill's configuration, which opponents' restrain conditions compare.</summary>
    protected int restrainId;
    protected int useCount;
    private readonly object?[] behaviourArgs = new object?[2];

    public PlayerSkillLogic(int skillId, MatchPlayer owner) : base(skillId, owner, SkillKind.Skill)
    {
        if (skillId == 0) return;
        var table = ConfigTable;
        if (table == null) return;
        var row = table.GetPlayerSkillListByID(skillId, null);
        if (row == null)
        {
            GameLog.LogError(MissingSkillRow, skillId);
            return;
        }
        if (!ApplyRow(row.Name, true, row.Icon, row.Color, row.Trigger_type, row.Type, row.RageRequire, row.TacticEnergyFactor,
                row.InitCD, row.CD, row.ActiveTime))
            return;
        restrainId = row.RestrainID;
        ScaleCooldown();
        StartFirstCooldown();
        skillType = row.SkillType;
        LoadEvents(skillId);
        SetButtonType(row.ButtonType);
    }

    public int GetRestrainId() => restrainId;

    public ButtonFunction GetButton() => button;

    public ControlButton GetControlButton() => controlButton;

    public string? GetButtonLabel() => buttonLabel;

    /// <summary>The row's SkillType, which is also the skill's side on the head bar's slider: 1 offence, 2 defence.</summary>
    public int GetSkillType() => skillType;

    public int GetUseCount() => useCount;

    public override void SetButtonType(int buttonType) => ApplyButtonType(buttonType, ref button, ref controlButton, ref buttonLabel);

    // The use count goes back with the team's count of skill uses, so that a re-run counts a use once.
    public override void TakeSnap()
    {
        base.TakeSnap();
        snapshots!.Peek(false).useCount = useCount;
    }

    public override void RestoreSnap(bool oldest)
    {
        base.RestoreSnap(oldest);
        useCount = snapshots!.Peek(oldest).useCount;
    }

    /// <summary>
    /// The button gate: the skill button for a skill on either sprint button, else its own button pressed on its
    /// trigger (with an upward swipe for trigger type 2); never while a restart is taken or for a computer's player.
    /// </summary>
    public override bool IsButtonAvailable()
    {
        var input = ButtonInput();
        if (input == null) return false;
        if (input.GetButton(ButtonFunction.e_ButtonFunction_Skill)
            && (button == ButtonFunction.e_ButtonFunction_Sprint || controlButton == ControlButton.Sprint_Defense))
            return true;
        return OwnButtonPressed(input, button, Engine.Controls.SwipeDirection.Up, "按键上滑了 {0}");
    }

    /// <summary>
    /// The base activation; only when it started: the owner's behaviour and the two skill events, the energy for
    /// the team's routines, the use counts.
    /// </summary>
    public override bool OnActive()
    {
        if (!base.OnActive()) return false;
        var o = owner;
        if (o == null) return true;
        var center = MatchEventCenter.Instance;
        behaviourArgs[0] = o;
        behaviourArgs[1] = s_skillActive;
        center.DispatchEvent(MatchEventType.OwnBehavior, behaviourArgs);
        center.DispatchPlayer(MatchEventType.OwnSkill, o);
        center.DispatchPlayer(MatchEventType.OtherSkill, o);
        var energy = SkillUtil.GetStrategyEnergy(o, tacticEnergyFactors);
        team?.GetRunner()?.OnSkillKeyStep(o, skillId, touchType, (KeyStepKind)ballAction, energy);
        useCount++;
        team?.GetTeamData().AddUseSkillTimes();
        return true;
    }
}

/// <summary>
/// A player's technique: configured from its technique-list row, bound to a button like a skill but pressed with a
/// downward swipe for trigger type 2; its activation is the base one.
/// </summary>
public partial class PlayerTechLogic : SkillLogic
{
    protected int quality;
    protected ButtonFunction button = ButtonFunction.e_ButtonFunction_Size;
    protected ControlButton controlButton = ControlButton.Sprint_Offense;
    protected string? buttonLabel;
    protected int useCount;

    public PlayerTechLogic(int skillId, MatchPlayer owner) : base(skillId, owner, SkillKind.Technich)
    {
        var table = ConfigTable;
        if (table == null) return;
        var row = table.GetPlayerTechListByID(skillId, null);
        if (row == null)
        {
            GameLog.LogError(MissingTechRow, skillId);
            return;
        }
        quality = row.Quality;
        if (!ApplyRow(row.Name, true, row.Icon, row.Color, row.TriggerType, row.Type, row.RageRequire, row.TacticEnergyFactor,
                row.InitCD, row.CD, row.ActiveTime))
            return;
        ScaleCooldown();
        StartFirstCooldown();
        LoadEvents(skillId);
        SetButtonType(row.ButtonType);
    }

    public int GetQuality() => quality;

    public ButtonFunction GetButton() => button;

    public ControlButton GetControlButton() => controlButton;

    public string? GetButtonLabel() => buttonLabel;

    public override void SetButtonType(int buttonType) => ApplyButtonType(buttonType, ref button, ref controlButton, ref buttonLabel);

    /// <summary>The own button pressed on its trigger (with a downward swipe for trigger type 2); never during a restart or for a computer's player.</summary>
    public override bool IsButtonAvailable()
    {
        var input = ButtonInput();
        return input != null && OwnButtonPressed(input, button, Engine.Controls.SwipeDirection.Down, "按键下滑了 {0}");
    }

    /// <summary>Fires the technique (the owner's activation of a technique by id).</summary>
    public void Activate() => OnActive();

    /// <summary>How often the technique started.</summary>
    public int GetUseCount() => useCount;

    /// <summary>The base activation, counted when it started.</summary>
    public override bool OnActive()
    {
        if (!base.OnActive()) return false;
        useCount++;
        return true;
    }

    // The count goes back with a rewind, so that a re-run counts a start once.
    public override void TakeSnap()
    {
        base.TakeSnap();
        snapshots!.Peek(false).useCount = useCount;
    }

    public override void RestoreSnap(bool oldest)
    {
        base.RestoreSnap(oldest);
        useCount = snapshots!.Peek(oldest).useCount;
    }
}

/// <summary>
/// A team strategy: configured from its strategy row, without a button; the side's tactic routines fire it for a
/// player with the routine's power. Its owner is the last player it was fired for.
/// </summary>
public sealed class TeamStrategyLogic : SkillLogic, ITeamStrategySkill
{
    public const string NoOwnerMessage = "找不到当前控制的球员";
    public const string NoActiveEventOfStrategy = "{0} 不包含激活事件";

    public TeamStrategyLogic(int skillId, MatchTeam team) : base(skillId, team, SkillKind.TeamStrategy)
    {
        if (skillId == 0 || !MatchSetting.Instance.IsStrategyEnabled) return;
        var table = ConfigTable;
        if (table == null) return;
        var row = table.GetTeamStrategySkillByID(skillId, null);
        if (row == null)
        {
            GameLog.LogError(MissingStrategyRow, skillId);
            return;
        }
        if (!ApplyRow(row.Name, false, row.Icon, row.Color, row.Trigger_type, row.Type, row.RageRequire, row.TacticEnergyFactor,
                row.InitCD, row.CD, row.ActiveTime))
            return;
        StartFirstCooldown();
        LoadEvents(skillId);
    }

    /// <summary>Fires the strategy for player with the routine's power.</summary>
    public bool ActivateFor(MatchPlayer player, SFix power)
    {
        owner = player;
        routinePower = power;
        return OnActive();
    }

    public void SetReadyTime(ulong time) => cooldownEnd = time;

    /// <summary>The player the strategy was last fired for (its actions' owner).</summary>
    public MatchPlayer? ActivatedFor => owner;

    /// <summary>Ready and its Active event's conditions hold: the owner's action is interrupted and the Active event runs.</summary>
    public override bool OnActive()
    {
        if (!IsReady()) return false;
        var e = FindEvent(MatchEventType.Active);
        if (e == null)
        {
            ReportFault(NoActiveEventOfStrategy, skillId);
            return false;
        }
        if (!CheckConditions(e, null, AnimModifyKind.None, ActionType.None, NoArgs)) return false;
        if (owner != null) owner.SetActionInterrupted(true);
        else Engine.Logging.Log.Error(NoOwnerMessage);
        StartActive();
        DoActions(e, null, null);
        DoOutEvent(e, owner, AnimModifyKind.None);
        SubscribeEvents(true, true);
        return true;
    }

    /// <summary>The player steered through the side's control slot, else the side's nearest player.</summary>
    public override MatchPlayer? GetOwner() => team == null ? null : team.GetSlotPlayer() ?? team.GetNearestPlayer();

    bool ITeamStrategySkill.Trigger(MatchPlayer player, SFix power) => ActivateFor(player, power);

    void ITeamStrategySkill.ResetForRecording() => ResetState();

    void ITeamStrategySkill.Dispose() => Release();
}
