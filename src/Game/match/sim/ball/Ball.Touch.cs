/*
 * Decides who may touch the ball next and applies a touch to its movement, spin and prediction.
 * Touch sets the new velocity, recomputes the predicted path, then clears the power and skills
 * left on the ball. CanTouchBall works through four gates in order: the timed reservation, the
 * touch level, the skill lists and, on request, the power contest. The last two change state, and
 * a refusal there makes a new reservation through SetSpecialTouchLevel, which the first gate then
 * reads. End times are match time in ms, taken from Now, which is 0 without a match.
 */
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// Touches, spin and the rules of who may touch the ball next.
public sealed partial class Ball
{
    private const string ShieldEffect = "Fx_body_shield_through";
    private const string DrainScreenEffect = "Fx_body_skill21_2scr";
    private const ulong DrainEffectMs = 2000;
    /// <summary>
    /// How long the ball stays reserved for the opponent whose skill or power has just refused a
    /// player.
    /// </summary>
    private const ulong ReserveMs = 500;

    // The skill lists live once per ball; "none" is a null field, so a restore never allocates.
    private readonly List<IBallPlayer> skillPlayersStore = new(4);
    private readonly List<int> skillIdsStore = new(4);
    private readonly List<IBallSkillAction> skillActionsStore = new(4);

    internal bool isFK;

    public short TouchLevel { get; private set; }
    public ulong TouchLevelEndtime { get; private set; }
    public IBallPlayer? SetTouchLevelPlayer { get; private set; }
    /// <summary>
    /// -1 means no team, so the teammate bonus in CanTouchBall matches no real team index.
    /// </summary>
    public int SetTouchLevelTeamId { get; private set; } = -1;
    /// <summary>
    /// Setting this to null from outside ends a reservation at once, whatever time is left.
    /// </summary>
    public IBallPlayer? ThroughKeepPlayer { get; set; }
    public ulong ThroughKeepTime { get; private set; }

    /// <summary>Match time up to which the match skips its contact checks (set by the animation side).</summary>
    public ulong CollisionNeg { get; set; }

    public SFix ModelPower { get; private set; }
    public IBallPlayer? ModelSourcePlayer { get; private set; }
    public ulong ModelPowerEndTime { get; private set; }
    public short ModelEffectType { get; private set; }

    public List<IBallPlayer>? AddSkillPlayers { get; private set; }
    public List<int>? AddSkillIDs { get; private set; }
    public List<IBallSkillAction>? AddSkillEventActions { get; private set; }

    public bool IsFK
    {
        get => isFK;
        set => isFK = value;
    }

    public ActionType GetBallTouchType() => touchType;

    /// <summary>The player plays the ball with velocity v, from the position the world sees.</summary>
    public void Touch(SRawVector3 v, ActionType type, IBallPlayer player)
    {
        touchType = type;
        // A shot keeps isFK as it was; any other kind of touch clears it.
        if (type == ActionType.Shot) match?.ShotStruck();
        else isFK = false;

        if (match != null)
        {
            // Both teams are told while the ball still has its old position and movement. If
            // someone other than the toucher holds possession, the latch of that holder's team is
            // set to false.
            match.TellTeamOfTouch(0, type, player);
            match.TellTeamOfTouch(1, type, player);
            var holder = match.PossessionBallPlayer;
            if (holder != null && !ReferenceEquals(holder, player)) match.ShotLatch(holder.TeamIndex, false);
        }

        // position runs one 10 ms step ahead of what the world sees, so it is drawn back first;
        // otherwise the kick would start further along the old path. Both fields must be set
        // before the pass that reads them.
        position = PredictL(0);
        movement = v;
        CalculatePrediction(true);

        if (match != null)
        {
            match.ResetTeamTouch(0);
            match.ResetTeamTouch(1);
        }
        ResetModelPower();
        ClearAddSkill();
    }

    /// <summary>The touch without its bookkeeping.</summary>
    public void SetMomentum(SRawVector3 v)
    {
        position = PredictL(0);
        movement = v;
        CalculatePrediction(true);
    }

    /// <summary>Pins the ball at p at rest; the next <see cref="Process"/> makes its ordinary pass.</summary>
    public void SetPosition(SRawVector3 p)
    {
        // No prediction pass is made here, unlike SetMomentum, and spin is left alone.
        position = p;
        movement = SRawVector3.zero;
        ResetHistory(p);
    }

    /// <summary>Sets the spin from three angular speeds (rad/s), blended from the current spin by t.</summary>
    public void SetRotation(SFix ax, SFix ay, SFix az, SFix t, bool recompute)
    {
        var rx = FixQuaternion.one;
        rx.SetAngleAxis(StepAngle(ax), kAxisMinusX);
        var ry = FixQuaternion.one;
        ry.SetAngleAxis(StepAngle(ay), kAxisY);
        var rz = FixQuaternion.one;
        rz.SetAngleAxis(StepAngle(az), kAxisZ);
        // The three turns are combined into one rotation per step, the form in which spin is
        // stored. Without recompute, the stored prediction still reflects the old spin until
        // another pass runs.
        var target = rx * ry * rz;
        spin = spin.Slerp(t, target);
        if (recompute) CalculatePrediction(true);
    }

    /// <summary>
    /// Takes the angular speeds in 1/10000 rad/s: 50000 becomes 5 rad/s, which is 0.05 rad per
    /// step.
    /// </summary>
    public void SetRotation(SRawVector3 angles, SFix t) => SetRotation(M(angles.x), M(angles.y), M(angles.z), t, false);

    /// <summary>
    /// Dividing by 100 turns rad/s into radians per 10 ms step. The clamp at about 0.49 pi (1.54
    /// rad) takes effect above roughly 154 rad/s and keeps each turn below a quarter circle.
    /// </summary>
    private static SFix StepAngle(SFix speed) => SFix.Clamp(speed / 100, kSpinStepMin, kSpinStepMax);

    /// <summary>A developer aid: kick from where the world sees the ball, with two full passes.</summary>
    public void DebugTouch(SRawVector3 v)
    {
        position = PredictL(0);
        movement = v;
        CalculatePrediction(true);
        CalculatePrediction(true);
        if (match != null)
        {
            match.ResetTeamTouchState(0);
            match.ResetTeamTouchState(1);
        }
    }

    /// <summary>
    /// Level 0 switches the level gate off. CanTouchBall compares the level alone and does not read
    /// the end time.
    /// </summary>
    public void SetBallTouchState(short level, IBallPlayer? player, ulong duration)
    {
        TouchLevel = level;
        SetTouchLevelPlayer = player;
        TouchLevelEndtime = Now + duration;
        SetTouchLevelTeamId = player?.TeamIndex ?? -1;
        view?.SetAfterImage(level > 0, 0.08f);
    }

    /// <summary>Reserves the ball for player (its team and goalkeepers may touch) for duration ms.</summary>
    public void SetSpecialTouchLevel(IBallPlayer? player, ulong duration)
    {
        ThroughKeepPlayer = player;
        // The gate uses a strict comparison: reserved at 12000 for 500 ms, the ball is refused to
        // opposing outfield players up to 12499 and free at 12500.
        ThroughKeepTime = Now + duration;
    }

    public void AddModelPower(IBallPlayer? player, SFix power, short effectType, ulong duration)
    {
        ModelPower = power;
        ModelSourcePlayer = player;
        ModelPowerEndTime = Now + duration;
        ModelEffectType = effectType;
    }

    public void ResetModelPower()
    {
        ModelPower = SFix.kZero;
        ModelSourcePlayer = null;
        ModelPowerEndTime = 0;
        ModelEffectType = 0;
    }

    public void TryResetModelPower(IBallPlayer? player)
    {
        // Only the player who put the power on the ball can take it off this way, so a later
        // source's power survives.
        if (ReferenceEquals(player, ModelSourcePlayer)) ResetModelPower();
    }

    public void AddSkill(int skillId, IBallPlayer player, IBallSkillAction action)
    {
        // Testing one list is enough because the three are opened and dropped together.
        if (AddSkillEventActions == null) OpenSkillLists();
        AddSkillPlayers!.Add(player);
        AddSkillIDs!.Add(skillId);
        AddSkillEventActions!.Add(action);
    }

    private void OpenSkillLists()
    {
        // ClearAddSkill only drops the references, so old entries are still in the stores and must
        // be emptied before reuse.
        skillPlayersStore.Clear();
        skillIdsStore.Clear();
        skillActionsStore.Clear();
        AddSkillPlayers = skillPlayersStore;
        AddSkillIDs = skillIdsStore;
        AddSkillEventActions = skillActionsStore;
    }

    public void ClearAddSkill()
    {
        AddSkillPlayers = null;
        AddSkillIDs = null;
        AddSkillEventActions = null;
    }

    /// <summary>
    /// Whether player may touch the ball now. A query with effects: the skill lists are consumed by the
    /// first outfield player tested, and with checkPower the power on the ball is tested and cleared.
    /// </summary>
    public bool CanTouchBall(int teamId, IBallPlayer player, ActionType action, bool checkPower)
    {
        // A refusal here or at the level gate returns before the skill and power tests, so both
        // stay on the ball for the next player.
        if (Now < ThroughKeepTime && ThroughKeepPlayer != null
            && player.TeamIndex != ThroughKeepPlayer.TeamIndex && !player.IsGoalkeeper)
            return false;

        if (TouchLevel > 0)
        {
            // Teammates of the setter and goalkeepers gain one level, but never two. With
            // TouchLevel 2 and a player level of 1, a teammate reaches 2 and passes, while an
            // opposing outfield player stays at 1 and is refused.
            int b = player.GetTouchLevel(TouchLevel, SetTouchLevelPlayer);
            if (!ReferenceEquals(player, SetTouchLevelPlayer))
            {
                if (teamId == SetTouchLevelTeamId) b++;
                else if (player.IsGoalkeeper) b++;
            }
            if (b < TouchLevel) return false;
        }

        bool ok = SkillDrainTest(player);
        if (!checkPower) return ok;
        // The power is left untested and uncleared when the skill test has already refused.
        return ok && PowerTest(player);
    }

    private bool SkillDrainTest(IBallPlayer player)
    {
        // Goalkeepers pass without using up the lists.
        if (AddSkillEventActions == null || AddSkillPlayers == null || AddSkillIDs == null || player.IsGoalkeeper) return true;
        var y = Dimensions.FatigueWeakValue;
        IBallPlayer? src = null;
        for (int i = 0; i < AddSkillPlayers.Count; i++)
        {
            var owner = AddSkillPlayers[i];
            // Skills from the player's own team do nothing to him, yet they are dropped with the
            // rest afterwards. src ends as the last opposing owner in the list, and that player
            // gets the reservation.
            if (owner.TeamIndex == player.TeamIndex) continue;
            src = owner;
            var action = AddSkillEventActions[i];
            var damage = match?.SkillDamage(AddSkillIDs[i], action, src, player) ?? SFix.kZero;
            // Parameter 1 is a percentage: 30 gives 0.3. The highest of these and the default weak
            // value becomes the threshold.
            var th = (SFix)action.GetParameter(1) / 100;
            player.ShowDrain(damage, src);
            if (th > y) y = th;
        }

        // With a threshold of 0.3 and a maximum of 1, a factor of 0.25 is refused and 0.35 passes.
        // The check follows the loop, so damage has been worked out and shown for all opposing
        // skills even if the player passes.
        if (src != null && player.FatigueFactorInv <= player.FatigueFactorInvMax * y)
        {
            // Relies on team indices being 0 and 1.
            int opponents = 1 - player.TeamIndex;
            player.PlayEffect(ShieldEffect, DrainEffectMs, opponents, false);
            player.PlayEffect(DrainScreenEffect, DrainEffectMs, opponents, true);
            SetSpecialTouchLevel(src, ReserveMs);
            ClearAddSkill();
            return false;
        }
        ClearAddSkill();
        return true;
    }

    private bool PowerTest(IBallPlayer player)
    {
        var src = ModelSourcePlayer;
        // These early passes, and the one for the source's own team, leave the power on the ball
        // for a later opponent.
        if (ModelPower == SFix.kZero || player.IsGoalkeeper || src == null) return true;
        if (player.TeamIndex == src.TeamIndex) return true;
        // Without a match the source cannot win, so the player passes.
        bool wins = match?.PowerContest(src, ModelPower, player) ?? false;
        // The contest uses up the power whoever wins: the source's store is emptied here and the
        // ball's share is reset on both paths below.
        src.ClearStoredPower();
        if (wins)
        {
            SetSpecialTouchLevel(src, ReserveMs);
            if (ModelEffectType == 2) src.SetThroughKeepTime(Now + ReserveMs);
            ResetModelPower();
            return false;
        }
        ResetModelPower();
        return true;
    }
}
