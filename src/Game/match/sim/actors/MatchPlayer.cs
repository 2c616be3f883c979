using System.Globalization;
using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// A footballer of a running match. Its team creates it off the pitch, the match start-up puts it on the
/// pitch (<see cref="CreateModel"/>), and from then on its team steps it every 10 ms. It adds to the actor
/// its team, its own copy of its formation entry, the ball-race values, skills and techniques, action
/// effects, stamina, discipline and the timed modifiers skills set, and a ring of snapshots.
/// </summary>
public sealed partial class MatchPlayer : PitchActor
{
    public delegate void AnimationEventHandler(AnimModifyKind kind);

    public delegate void LineCollisionHandler(MatchPlayer other);

    /// <summary>The stamina drain's pivot: clamp(1.2 − stamina stat, 0, 1) + 0.5.</summary>
    public static readonly SFix staminaDrainPivot = new(12, 10);

    private const string MissingFormationEntry = "没有找到 FormationEntry  ID  = ";

    public bool debugTrace;
    public bool testSkillMode;
    public int testSkillId = 9007;
    public List<int> testTechNumbers = [-1];
    public List<int> testTechIds = [];
    public List<int> testKeeperTechIds = [];
    private MatchTeam? team;
    private int markTargetId = -1;
    private CollisionRecord? collision;
    private readonly FormationEntry formationEntry = new();
    private bool ballInReach;
    private bool firstToBall;
    private bool soleInReach;
    private int reachHoldTime;
    private ulong lastInReachTime;
    private uint timeToBall = 1000;
    private uint earliestTime = 1000;
    private uint previousTimeToBall = 1000;
    private uint reachTime = 1000;
    private bool bodyHitPending;
    private readonly FieldEvaluation fieldEvaluation = new();
    private bool showName;
    private bool showRoleName;
    private string displayName = "...";
    private string roleLabel = "debug";
    private int reactionDelay;
    private ulong sendOffTime;
    private ulong injuryLeaveTime;
    private readonly SRawVector3 crossLineAxis = new(0L, -10000L, 0L);
    private int effectTickCounter = 3;
    private List<PlayerTechLogic>? techLogics;
    private int techCount;
    private short touchLevel;
    private ulong touchLevelUntil;
    private ulong pierceImmuneUntil;
    private ulong staminaApplyTime;
    private SFix pendingStamina;
    private int zoneId;
    private ulong skillLockUntil;
    private ulong forceSprintOffenseUntil;
    private ulong forceSprintDefenseUntil;
    private ulong forcePressureUntil;
    private bool tripAnimation;
    private SFix piercePower;
    private ulong piercePowerUntil;
    private bool brainFlag;
    private PlayerHeadBar? headBar;
    private List<PlayerSkillLogic>? skillLogics;
    private PlayerEffectHolder? buffHost;
    private List<string>? formationEffects;
    private List<ActionRecord>? actionEffects;
    private SFix headerDuelValue = -SFix.kOne;
    private bool exactContact;
    private uint rngState;
    private bool passTarget;
    private SFix contestBonus;
    private readonly List<MatchPlayer> nearPlayers = [];
    private ReuseRing<PlayerSnapshot>? snapshots;
    private readonly List<ulong> committedSteps = [];
    private int chosenPassTarget;
    private ShotAimMode chosenShotAim;
    private int chosenShotParam;
    private AnimModifyKind chosenAnim;
    private ulong chosenAnimUntil;
    private readonly SFix[] specialProperties = new SFix[(int)SpecialPropertyKind.Num];
    // The skills' listeners, changed in place as skills start and end (the snapshots copy them).
    private readonly HandlerList onAnimationBegin = new(ListenerRoom);
    private readonly HandlerList onAnimationEnd = new(ListenerRoom);
    private readonly HandlerList onLineCollision = new(ListenerRoom);

    /// <summary>An off-pitch player with the given number; the library is handed over later with the model.</summary>
    public MatchPlayer(int number, MatchTeam team, PlayerData playerData, AnimationLibrary? library)
        : base(number, team.GetMatch(), playerData)
    {
        snapshots = new ReuseRing<PlayerSnapshot>();
        this.team = team;
        ballInReach = firstToBall = soleInReach = false;
        reachHoldTime = 0;
        reactionDelay = 0;
        markTargetId = -1;
        timeToBall = earliestTime = previousTimeToBall = reachTime = 1000;
        displayName = "...";
        bodyHitPending = false;
        roleLabel = "debug";
        fieldEvaluation.Reset();
        sendOffTime = 0;
        effectTickCounter = 3;
        collision = new CollisionRecord();
        headerDuelValue = -SFix.kOne;
        collision.Reset();
    }

    private MatchTeam Team => team!;

    private int Number => actorId;

    // ---- lifecycle ----

    /// <summary>Puts the player on the pitch: body, brain, place, formation bonus, effect holder, skills. True when a new model was made.</summary>
    // The team finds its players by number through an index that must hear of every new number.
    public override void SetActorId(int id)
    {
        base.SetActorId(id);
        team?.ForgetNumbers();
    }

    public override bool CreateModel(AnimationLibrary? library)
    {
        onPitch = true;
        bool created = EnsureModel(library);
        defaultBrain = match!.CreateBrain(this);
        showName = showRoleName = DebugOptions.Instance.showLabels;

        var entry = Team.GetFormationEntry(Number);
        if (entry != null)
        {
            var p = new SRawVector3(entry.position) * 25;
            int side = Team.GetSide();
            p.x *= -side;
            p.y *= -side;
            p.z = 0;
            model!.PlaceAt(p, SRawVector3.zero);
            SetFormationEntry(entry);
        }

        var own = Team.GetTeamData().GetFormationEntry(Number >= 11 ? Number - 11 : Number);
        if (own != null)
        {
            playerData!.ActiveAddFormationValue(own);
            if (own.addFxName != null)
            {
                formationEffects ??= [];
                formationEffects.AddRange(own.addFxName);
            }
        }
        else
        {
            Log.Exception(new InvalidOperationException(MissingFormationEntry + Number.ToString(CultureInfo.InvariantCulture)));
        }

        buffHost ??= new PlayerEffectHolder(this, match);
        BuildSkills();
        playerData!.SetActiveMatchTimeStamp(match.PlayedTime);
        if (headBar == null) CreateHeadBar();
        return created;
    }

    private bool EnsureModel(AnimationLibrary? library)
    {
        bool created;
        bool keeper = Team.GetFormationEntry(Number)?.role == PlayerRole.GK;
        if (model != null)
        {
            created = model.RebuildForKeeper(keeper);
        }
        else
        {
            model = match!.CreateBody(this, library, Team.GetTeamIndex(), 0);
            created = true;
        }
        model.SetVisible(true);
        if (created)
        {
            var role = Team.GetFormationEntry(Number)?.role ?? default(PlayerRole);
            model.SetName(ModelName(Team.GetSide(), Number, role));
            model.CombineMeshes(playerData!.DatabaseID == Team.GetTeamData().LeaderDatabaseID);
        }
        return created;
    }

    /// <summary>The shown model's name: side × (−1 − number), "_", the role's name (−4_CB for number 3, side 1, CB).</summary>
    public static string ModelName(int side, int number, PlayerRole role)
        => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", side * (-1 - number), GameDefines.GetRoleNameFromRole(role));

    /// <summary>The base hand-over, then a 300 ms lock on a new brain unless the team attacks or a live set piece runs.</summary>
    public override void SetOverrideBrain(AgentController? brain)
    {
        base.SetOverrideBrain(brain);
        if (brain != null && !Team.IsAttacking() && !(match!.IsBallInPlay && match.IsSetPieceInProgress))
            brainLockUntil = Now + 300;
    }

    /// <summary>The restart: actor bookkeeping, reach values, records, formation copy, skills, head bar and buffs.</summary>
    public override void ResetAt(SRawVector3 lookAt)
    {
        base.ResetAt(lookAt);
        ballInReach = firstToBall = soleInReach = false;
        reachHoldTime = 0;
        reactionDelay = 0;
        timeToBall = earliestTime = previousTimeToBall = reachTime = 1000;
        markTargetId = -1;
        bodyHitPending = false;
        fieldEvaluation.Reset();
        collision?.Reset();
        if (onPitch)
        {
            var entry = Team.GetFormationEntry(Number);
            if (entry != null) SetFormationEntry(entry);
        }
        headerDuelValue = -SFix.kOne;
        pendingOffset = SRawVector3.zero;
        pendingOffsetTime = 0;
        effectTickCounter = 3;
        zoneId = 0;
        actionEffects?.Clear();
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].ResetSituation();
        if (techLogics != null)
            for (int i = 0; i < techCount; i++) techLogics[i].ResetSituation();
        headBar?.Restart();
        staminaApplyTime = 0;
        pendingStamina = SFix.kZero;
        ClearPiercePower();
        passTarget = false;
        buffHost?.ResetSituation();
    }

    /// <summary>The reset when the match is set to a clock time: the record's match state and full stamina.</summary>
    public void ResetState()
    {
        var d = playerData!;
        d.Reset();
        d.FatigueFactorInv = d.FatigueFactorInvMax;
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].ResetState();
        buffHost?.ResetForRecording();
        headBar?.ResetPopupTimers();
        if (techLogics != null)
            for (int i = 0; i < techCount; i++) techLogics[i].ResetState();
        touchLevel = 0;
        touchLevelUntil = 0;
        ClearPiercePower();
    }

    /// <summary>One 10 ms step of a player on the pitch.</summary>
    public override void Step(int teamIndex, int number)
    {
        if (!onPitch) return;
        var m = match!;
        ulong now = m.Time;
        if (staminaApplyTime != 0 && staminaApplyTime == now) ApplyPendingStamina();
        if (m.SnapshotRecording && snapshots!.Count() > 0) snapshots.Peek(false).rngState = SMathUtil.Random().GetState();

        if ((now >= brainLockUntil || Team.IsAttacking()) && pendingBrain != null)
        {
            base.SetOverrideBrain(pendingBrain);
            pendingBrain = null;
        }
        debugText.Clear();
        reactionDelay = Math.Max(reactionDelay - 10, 0);
        pendingOffsetTime -= 10;
        if (pendingOffsetTime < 1 || ReferenceEquals(this, Team.GetTeammateOnBall(null)))
        {
            pendingOffsetTime = 0;
            pendingOffset = SRawVector3.zero;
        }

        if (overrideBrain == null) defaultBrain?.SetInputController(BrainInput(teamIndex));
        GetActiveBrain()?.Process();

        if (m.IsBallInPlay)
        {
            if (now % 1000 == 0)
            {
                positionHistory.Add(GetPosition());
                positionHistoryChanges++;
            }
            if (ballInReach)
            {
                reachHoldTime += 10;
                lastInReachTime = now;
            }
            else if (lastInReachTime + 500 < now)
            {
                reachHoldTime = 0;
            }
            if ((now + (ulong)(long)number * 10) % 100 == 0) UpdateFieldEvaluation();
        }

        var before = GetPosition();
        if (m.IsBallInPlay && !m.IsSetPieceInProgress)
        {
            if (skillLogics != null)
                for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].Process();
            if (techLogics != null)
                for (int i = 0; i < techCount; i++) techLogics[i].Process();
            int was = effectTickCounter;
            effectTickCounter--;
            if (was <= 1)
            {
                effectTickCounter = 3;
                if (!m.RerunningControlled) buffHost?.Process();
            }
        }
        ClampRoleDeadlines(now);
        model?.Step(teamIndex, number);
        var after = GetPosition();
        zoneId = PitchAreaMgr.FindArea(after);
        DrainStamina(before, after);

        if (playerData!.RedCards > 0 && now >= sendOffTime) SendOff();
        if (onPitch && playerData!.InjuryState == 2 && now >= injuryLeaveTime)
        {
            Team.RequestPause(true);
            LeavePitch();
        }
        if (touchLevel > 0 && touchLevelUntil < now) touchLevel = 0;
        if (pierceImmuneUntil != 0 && pierceImmuneUntil < now) pierceImmuneUntil = 0;
        if (piercePower > SFix.kZero && piercePowerUntil < now) ClearPiercePower();
    }

    /// <summary>
    /// The input the AI brain reads: only the active outfield player has one; with two local sides the
    /// side's own controller unless a human plays it, else the recorder's or the local one while the team has slots.
    /// </summary>
    private InputController? BrainInput(int teamIndex)
    {
        if (!ReferenceEquals(this, Team.GetActivePlayer()) || formationEntry.role == PlayerRole.GK) return null;
        var m = match!;
        if (m.IsTwoHumanSides) return Team.IsManualControl() ? null : m.Controllers[teamIndex + 1];
        if (Team.GetSlotCount() >= 1) return m.IsRecorderPlaying ? m.Controllers[1] : m.Controllers[0];
        return null;
    }

    /// <summary>While the team attacks a skill role ends now; otherwise the run roles do.</summary>
    private void ClampRoleDeadlines(ulong now)
    {
        if (Team.IsAttacking())
        {
            if (targetRoleUntil > now) targetRoleUntil = now;
        }
        else
        {
            if (forwardRunUntil > now) forwardRunUntil = now;
            if (crossRunUntil > now) crossRunUntil = now;
        }
    }

    /// <summary>Takes the player off the pitch for good (red card, injury, substitution).</summary>
    public override void LeavePitch()
    {
        onPitch = false;
        base.LeavePitch();
        if (Team.IsControlledBySlot(Number)) Team.OnPlayerLeftPitch(this);
        playerData!.CalculatePlayerMinutes(match!.PlayedTime);
        ReleaseSkills();
        headBar?.Teardown();
    }

    public void Destroy()
    {
        team = null;
        collision = null;
        ReleaseSkills();
        headBar?.Teardown();
        headBar = null;
        snapshots = null;
        Release();
    }

    private void ReleaseSkills()
    {
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].Release();
        skillLogics = null;
        if (techLogics != null)
            for (int i = 0; i < techLogics.Count; i++) techLogics[i]?.Release();
        techCount = 0;
        techLogics = null;
        buffHost?.Release();
        buffHost = null;
        ClearActionEffects();
    }

    /// <summary>Resets each action effect and empties the list.</summary>
    public void ClearActionEffects()
    {
        if (actionEffects == null) return;
        for (int i = 0; i < actionEffects.Count; i++) actionEffects[i].Reset();
        actionEffects.Clear();
    }

    // Parts of a player built elsewhere: the skills and techniques with their effect holder, the head bar,
    // the field evaluation and the send-off. Until they exist the player has no skills and no head bar.
    partial void BuildSkills();
    partial void CreateHeadBar();
    partial void UpdateFieldEvaluation();
    partial void SendOff();

    // ---- small operations ----

    public MatchTeam GetTeam() => Team;

    public TeamData GetTeamData() => Team.GetTeamData();

    public int GetTeamIndex() => Team.GetTeamIndex();

    /// <summary>The player's own copy of its formation entry.</summary>
    public FormationEntry GetFormationEntry() => formationEntry;

    /// <summary>The team's entry for this player's number (may be the team's shared scratch entry).</summary>
    public FormationEntry? GetTeamFormationEntry() => Team.GetFormationEntry(Number);

    public void SetFormationEntry(FormationEntry entry) => formationEntry.Clone(entry);

    public PlayerHeadBar? GetHeadBar() => headBar;

    public void SetHeadBar(PlayerHeadBar? bar) => headBar = bar;

    public List<PlayerSkillLogic>? GetSkillLogics() => skillLogics;

    public void SetSkillLogics(List<PlayerSkillLogic>? list) => skillLogics = list;

    public List<PlayerTechLogic>? GetTechLogics() => techLogics;

    /// <summary>Replaces the technique list; all of it counts.</summary>
    public void SetTechLogics(List<PlayerTechLogic>? list)
    {
        techLogics = list;
        techCount = list?.Count ?? 0;
    }

    public int GetTechCount() => techCount;

    public PlayerEffectHolder? GetBuffHost() => buffHost;

    /// <summary>The player's buff set; none before the player first comes on and after he leaves the pitch.</summary>
    public PlayerBuffSet? GetBuffSet() => buffHost?.Buffs;

    public List<ActionRecord>? GetActionEffects() => actionEffects;

    public void SetActionEffects(List<ActionRecord>? list) => actionEffects = list;

    public FieldEvaluation GetFieldEvaluation() => fieldEvaluation;

    public CollisionRecord? GetCollision() => collision;

    public int GetMarkTargetId() => markTargetId;

    public void SetMarkTargetId(int id) => markTargetId = id;

    public int GetCommandFrame() => model?.CommandFrame ?? 0;

    public int GetCommandContactFrame() => model?.CommandContactFrame ?? -1;

    public bool HasCommandContact() => GetCommandContactFrame() != -1;

    /// <summary>The current command touches the ball and has not done so yet.</summary>
    public bool IsCommandContactPending() => model != null && model.CommandContactFrame != -1 && Now < model.CommandEndTime;

    public SRawVector3 GetCommandContactPoint() => model?.CommandContactPoint ?? SRawVector3.zero;

    public void PlayIdle() => model?.PlayIdle();

    /// <summary>The body's offset, kept for the default brain's reaction time.</summary>
    public new void SetPendingOffset(SRawVector3 offset)
    {
        pendingOffset = offset;
        pendingOffsetTime = defaultBrain?.GetReactionDelayMs() ?? 0;
    }

    public bool GetBodyHitPending() => bodyHitPending;
    public void SetBodyHitPending() => bodyHitPending = true;
    public void ClearBodyHitPending() => bodyHitPending = false;
    public bool GetExactContact() => exactContact;
    public void SetExactContact(bool on) => exactContact = on;
    public bool GetTripAnimation() => tripAnimation;
    public void SetTripAnimation(bool on) => tripAnimation = on;
    public bool GetPassTarget() => passTarget;
    public void SetPassTarget(bool on) => passTarget = on;
    public SFix GetContestBonus() => contestBonus;
    public void SetContestBonus(SFix value) => contestBonus = value;
    public bool GetBrainFlag() => brainFlag;
    public void SetBrainFlag(bool on) => brainFlag = on;
    public ulong GetSendOffTime() => sendOffTime;
    public void SetSendOffTime(ulong t) => sendOffTime = t;
    public ulong GetInjuryLeaveTime() => injuryLeaveTime;
    public void SetInjuryLeaveTime(ulong t) => injuryLeaveTime = t;
    public int GetZoneId() => zoneId;
    public short GetTouchLevelValue() => touchLevel;
    public ulong GetSkillLockUntil() => skillLockUntil;
    public ulong GetForceSprintOffenseUntil() => forceSprintOffenseUntil;
    public ulong GetForceSprintDefenseUntil() => forceSprintDefenseUntil;
    public ulong GetForcePressureUntil() => forcePressureUntil;
    public SFix GetHeaderDuelValue() => headerDuelValue;
    public SRawVector3 GetCrossLineAxis() => crossLineAxis;
    public IReadOnlyList<string>? GetFormationEffects() => formationEffects;
    public List<MatchPlayer> GetNearPlayers() => nearPlayers;

    /// <summary>Distance to the nearest opponent on the pitch, 1/10000 m (0 when the opponents have nobody on the pitch).</summary>
    public long GetNearestOpponentDistance()
    {
        var p = GetPosition();
        var nearest = DecisionUtil.FindNearestPlayer(Team.GetOpponent(), p, false, null);
        return nearest == null ? 0 : (nearest.GetPosition() - p).GetLength();
    }

    /// <summary>A control slot took this player; nothing to do.</summary>
    public void OnTargetChanged() { }

    public string GetLastName() => playerData!.LastName;

    /// <summary><see cref="piercePower"/> and its end become 0.</summary>
    public void ClearPiercePower()
    {
        piercePowerUntil = 0;
        piercePower = SFix.kZero;
    }

    // ---- skills the team collects ----

    /// <summary>The test skill in test skill mode, else the record's.</summary>
    public int GetSkillId() => testSkillMode ? testSkillId : playerData!.SkillID;

    /// <summary>The test list itself in test skill mode; otherwise a new list of the record's technique ids in slot order.</summary>
    public List<int> GetTechIds()
    {
        if (testSkillMode) return testTechIds;
        var ids = new List<int>();
        var slots = playerData!.TechSlotInfos;
        if (slots == null) return ids;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i]?.TechInfo is { } info) ids.Add(info.ID);
        return ids;
    }

    /// <summary>The offset the buffs put on the player's formation slot; zero without buffs.</summary>
    public SVector3 GetFormationOffset() => buffHost?.GetFormationOffset() ?? SVector3.zero;

    // ---- listeners ----

    /// <summary>The listeners of each kind a player has room for from the start.</summary>
    internal const int ListenerRoom = 8;

    public void AddAnimationBeginListener(AnimationEventHandler? handler) => onAnimationBegin.Add(handler);
    public void RemoveAnimationBeginListener(AnimationEventHandler? handler) => onAnimationBegin.Remove(handler);
    public void AddAnimationEndListener(AnimationEventHandler? handler) => onAnimationEnd.Add(handler);
    public void RemoveAnimationEndListener(AnimationEventHandler? handler) => onAnimationEnd.Remove(handler);
    public void AddLineCollisionListener(LineCollisionHandler? handler) => onLineCollision.Add(handler);
    public void RemoveLineCollisionListener(LineCollisionHandler? handler) => onLineCollision.Remove(handler);

    public void ClearListeners()
    {
        onAnimationBegin.Clear();
        onAnimationEnd.Clear();
        onLineCollision.Clear();
    }

    /// <summary>The three listener lists become copies of these.</summary>
    internal void CopyListenersFrom(HandlerList begin, HandlerList end, HandlerList line)
    {
        onAnimationBegin.CopyFrom(begin);
        onAnimationEnd.CopyFrom(end);
        onLineCollision.CopyFrom(line);
    }

    /// <summary>Copies the three listener lists into these.</summary>
    internal void CopyListenersTo(HandlerList begin, HandlerList end, HandlerList line)
    {
        begin.CopyFrom(onAnimationBegin);
        end.CopyFrom(onAnimationEnd);
        line.CopyFrom(onLineCollision);
    }

    // Each raise runs the list as it stood when it began, as a multicast delegate would.
    public void RaiseAnimationBegin(AnimModifyKind kind) => RaiseAnimation(onAnimationBegin, kind);
    public void RaiseAnimationEnd(AnimModifyKind kind) => RaiseAnimation(onAnimationEnd, kind);

    public void RaiseLineCollision(MatchPlayer other) => onLineCollision.Raise(other, static (d, o) => ((LineCollisionHandler)d)(o));

    private static void RaiseAnimation(HandlerList list, AnimModifyKind kind) => list.Raise(kind, static (d, k) => ((AnimationEventHandler)d)(k));
}
