using System.Globalization;
using Engine.Maths;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

// The player's skills and techniques, the action effects they leave, and the timed modifiers skills set on him:
// button locks, a skill lock, the chosen animation, the pressure time and the trip value.
public partial class MatchPlayer
{
    /// <summary>The sprint slot's default skill, built when no own button skill sits on the sprint button.</summary>
    public const int DefaultSprintSkill = 995;
    /// <summary>The shot slot's default skill, built when no own button skill sits on the shot button.</summary>
    public const int DefaultShotSkill = 996;
    /// <summary>The techniques every player carries, in this order.</summary>
    public static readonly int[] DefaultTechniques = [999, 998, 997];

    private int pressureTimeMs;
    private SFix tripValue;

    /// <summary>
    /// The skill lists from the player record: the own skill and sub-skills, the default skills on the sprint and shot
    /// slots they leave free, the default techniques, then the record's techniques (open slots in order, the initial
    /// and restrain techniques, the formation entry's), or the test techniques in test skill mode; then the slot
    /// numbers, the special properties and the team tactic's buff. Built again, the previous lists are released first.
    /// A scripted player (<see cref="IMatchContext.ScriptedPlayers"/>) gets no skill or technique, only the last two.
    /// </summary>
    partial void BuildSkills()
    {
        ReleaseSkillLogics();
        var data = playerData!;
        int id = GetSkillId();
        skillLogics ??= [];
        if (match!.ScriptedPlayers)
        {
            // No skill, default or own, and no technique: the script alone decides what he does with the ball.
            buffHost ??= new PlayerEffectHolder(this, match);
            actionEffects = [];
            techLogics = [];
            LoadSpecialProperties();
            AddTeamTacticBuff();
            return;
        }
        if (id != 0)
        {
            skillLogics.Add(new PlayerSkillLogic(id, this));
            var subs = data.SubSkillID;
            if (subs != null)
                for (int i = 0; i < subs.Length; i++)
                    if (subs[i] != 0) skillLogics.Add(new PlayerSkillLogic(subs[i], this));
        }
        bool noShot = true, noSprint = true;
        for (int i = 0; i < skillLogics.Count; i++)
        {
            var s = skillLogics[i];
            if (s.TriggerType != 2) continue;
            if (s.GetControlButton() == ControlButton.Shot_Offense) noShot = false;
            else if (s.GetControlButton() == ControlButton.Sprint_Offense) noSprint = false;
        }
        if (noSprint) skillLogics.Add(new PlayerSkillLogic(DefaultSprintSkill, this));
        if (noShot) skillLogics.Add(new PlayerSkillLogic(DefaultShotSkill, this));

        buffHost ??= new PlayerEffectHolder(this, match!);
        actionEffects = [];
        techLogics = [];
        for (int i = 0; i < DefaultTechniques.Length; i++) techLogics.Add(new PlayerTechLogic(DefaultTechniques[i], this));
        if (testSkillMode && testTechIds.Count > 0)
        {
            bool everyone = testTechNumbers.Count == 1 && testTechNumbers[0] == -1;
            for (int i = 0; i < testTechIds.Count; i++)
                if (everyone || (i < testTechNumbers.Count && testTechNumbers[i] == Number)) techLogics.Add(new PlayerTechLogic(testTechIds[i], this));
            if (GetTeamFormationEntry()?.role == PlayerRole.GK)
                for (int i = 0; i < testKeeperTechIds.Count; i++) techLogics.Add(new PlayerTechLogic(testKeeperTechIds[i], this));
        }
        else
        {
            var slots = data.TechSlotInfos;
            if (slots != null)
                for (int i = 0; i < slots.Length; i++)
                    if (slots[i] is { Lock: false, TechInfo: { } info }) techLogics.Add(new PlayerTechLogic(info.ID, this));
            if (data.InitTechID != 0) techLogics.Add(new PlayerTechLogic(data.InitTechID, this));
            if (data.RestrainTechID != 0) techLogics.Add(new PlayerTechLogic(data.RestrainTechID, this));
            var added = GetTeamFormationEntry()?.addTechIDs;
            if (added != null)
                for (int i = 0; i < added.Count; i++) techLogics.Add(new PlayerTechLogic(added[i], this));
        }

        for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].SetSlotIndex(1);
        techCount = techLogics.Count;
        for (int i = 0; i < techCount; i++) techLogics[i].SetSlotIndex(i + 2);
        LoadSpecialProperties();
        AddTeamTacticBuff();
    }

    // The team tactic's buff on the player, named after the tactic. A tactic without a buff (0) adds nothing; a team
    // whose tactic is not in the tables has had that reported when its tactics were read.
    private void AddTeamTacticBuff()
    {
        var tactic = match!.ConfigTable?.GetTeamTacticByID(Team.GetTeamData().TacticsType, null);
        if (tactic == null || tactic.BuffID == 0) return;
        buffHost!.AddBuff(tactic.BuffID, SkillKind.None, this, tactic.ID, tactic.ID.ToString(CultureInfo.InvariantCulture), SFix.kZero);
    }

    // A second build must not leave the first build's logics listening.
    private void ReleaseSkillLogics()
    {
        if (skillLogics != null)
        {
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].Release();
            skillLogics.Clear();
        }
        if (techLogics != null)
            for (int i = 0; i < techLogics.Count; i++) techLogics[i].Release();
        techLogics = null;
        techCount = 0;
    }

    /// <summary>The input of the user's brain the player is lent (its override brain); none while the computer plays him.</summary>
    public InputController? GetHumanInput() => overrideBrain?.GetInputController();

    /// <summary>Replaces the player's effect holder (a holder of another make, or none).</summary>
    public void SetBuffHost(PlayerEffectHolder? holder) => buffHost = holder;

    /// <summary>
    /// False while the main skill or one of the first techCount techniques locks the button (a lock lasts through its
    /// end time); the sub-skills' locks do not count.
    /// </summary>
    public override bool IsButtonAllowed(ActionButton button)
    {
        ulong now = match!.TotalPlayedTime;
        if (skillLogics is { Count: > 0 } && skillLogics[0].IsButtonLocked(button, now)) return false;
        if (techLogics != null)
            for (int i = 0; i < techCount; i++)
                if (techLogics[i].IsButtonLocked(button, now)) return false;
        return true;
    }

    /// <summary>The action effect for a kind of touch now: the lowest priority below 100 among the enabled ones in their window.</summary>
    public override ActionRecord? FindActionEffect(ActionKind kind)
        => actionEffects == null ? null : ActionRecord.Find(actionEffects, kind, match!.TotalPlayedTime);

    /// <summary>The same search over every kind.</summary>
    public ActionRecord? FindTopActionEffect()
        => actionEffects == null ? null : ActionRecord.FindTop(actionEffects, match!.TotalPlayedTime, false);

    /// <summary>The same search over the flagged effects.</summary>
    public ActionRecord? FindFlaggedActionEffect()
        => actionEffects == null ? null : ActionRecord.FindTop(actionEffects, match!.TotalPlayedTime, true);

    public void AddActionEffect(ActionRecord effect) => (actionEffects ??= []).Add(effect);

    /// <summary>The main skill's button while it is active, else none.</summary>
    public ButtonFunction GetSkillButton()
    {
        if (skillLogics is { Count: > 0 } && skillLogics[0].IsActive()) return skillLogics[0].GetButton();
        return ButtonFunction.e_ButtonFunction_Size;
    }

    /// <summary>The main skill's colour; orange without a main skill.</summary>
    public Color GetSkillColor()
        => skillLogics is { Count: > 0 } && skillLogics[0].SkillId != 0 ? skillLogics[0].SkillColor : ColorConst.Orange;

    /// <summary>No technique is shown as the active one.</summary>
    public PlayerTechLogic? GetActiveTechnique() => null;

    /// <summary>Fires every technique with that id that is ready.</summary>
    public void ActivateTech(int techId)
    {
        var list = techLogics;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].SkillId == techId && list[i].IsReady()) list[i].Activate();
    }

    /// <summary>
    /// A skill's forced press of a button. It forces nothing: the HUD's forced times change only with the snapshots,
    /// as the game has always done.
    /// </summary>
    public void ForcePressButton(int button, int duration) { }

    /// <summary>The pressure time a skill set (ms); nothing reads it yet.</summary>
    public int GetPressureTime() => pressureTimeMs;

    public void SetPressureTime(int ms) => pressureTimeMs = ms;

    /// <summary>The trip value a skill set: positive makes tripping him likelier, negative (super armour) less likely.</summary>
    public SFix GetTripValue() => tripValue;

    public void SetTripValue(SFix value) => tripValue = value;
}
