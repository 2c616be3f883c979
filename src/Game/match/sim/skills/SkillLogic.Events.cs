/*
 * Connects a skill's configured events to their sources and turns what those sources raise into
 * skill reactions. SubscribeEvents walks the events array and passes each entry of the asked group
 * to SubscribeEvent, whose switch detaches and, if wanted, attaches one kept delegate per event
 * type. When a source fires, the handler filters by player where the type needs it and hands over
 * to DoEvent; ConstantBuffStep and OnSpecialCollision instead check conditions, run actions and
 * send the out-event themselves. The methods share owner, events with eventCount, activeEnd and
 * the subscribed flag, without which UnsubscribeAll does nothing. Detaching goes through the
 * current owner, so teardown has to run while owner is still the player the listeners were put on.
 */
using System.Numerics;
using Game.Data;

namespace Game.Match.Sim;

// Which happenings a logic listens to, and how each handler turns one into DoEvent. Most come from the
// match's event center; animation begin and end and line collisions from the owner; the constant-buff step
// and the end of the active time from the logic's own callbacks. Each handler is one delegate made on first
// use and kept, so listening again allocates no new handler.
public partial class SkillLogic
{
    /// <summary>
    /// Null until the type first passes through SubscribeEvent: the ??= in the removal line fills
    /// the field, so the add line below it never reads null. This happens on unsubscribing too,
    /// where removing a delegate that was never added has no effect.
    /// </summary>
    private PlayerEventHandler? ballOwnerInDistanceHandler, ballOwnerSwitchHandler, ballOwnerTeamSwitchHandler, goalHandler,
        shotHandler, passHandler, defenseHandler, headerHandler, saveHandler, piercedHandler, ownSkillHandler, otherSkillHandler;
    private PlainEventHandler? clickButtonHandler, atkDefStateHandler, rageInspectHandler, centerKickOffHandler, restrainHandler;
    private TouchBallEventHandler? touchBallHandler;
    private ArgsEventHandler? bodyCollisionHandler, ownBehaviorHandler, otherBehaviorHandler, startStrategyHandler, endStrategyHandler,
        bodyCollisionSpHandler, routineActivatedHandler, rageChangeHandler, skillEndHandler;
    private MatchPlayer.AnimationEventHandler? animationBeginHandler, animationEndHandler;
    private MatchPlayer.LineCollisionHandler? lineCollisionHandler;
    private SkillCallback? constantBuffStep, activeTimeEndStep;

    /// <summary>
    /// Resets the counters of every event that has a pre-event and (un)subscribes those of the asked group
    /// (active or pre-active); an event without a pre-event is reported every time and never listens.
    /// </summary>
    public void SubscribeEvents(bool subscribe, bool activeGroup)
    {
        // The loop is bounded by eventCount, so events is not read while the count is zero; the
        // null-forgiving mark relies on that.
        for (int i = 0; i < eventCount; i++)
        {
            var e = events![i];
            // Tested before the group, so such an event is logged on each call, whichever group
            // was asked for.
            if (e.PreEvent == 0)
            {
                GameLog.LogError(NoPreEventMessage, kind, skillId, e.ID);
                continue;
            }
            // Runs before the group test, so unsubscribing the active group also resets the
            // pre-active events. Use StopActiveGroup when the counters must survive.
            e.ReInit();
            // The third argument is false, so the types that keep listening are put back even when
            // subscribe is false. Two events with the same ID still end up with one attached
            // handler, because the second pass removes it before adding it again.
            if (InActiveGroup(e) == activeGroup) SubscribeEvent((MatchEventType)e.ID, subscribe, false);
        }
    }

    // The active group's listeners come off as in SubscribeEvents (false, true), the events' counters untouched.
    private void StopActiveGroup()
    {
        for (int i = 0; i < eventCount; i++)
        {
            var e = events![i];
            // Events without a pre-event are skipped silently here, as they were never attached.
            // If IsActive() is still true at this point, the line-collision listener goes straight
            // back on, so it matters whether the active time is ended before or after this call.
            if (e.PreEvent != 0 && InActiveGroup(e)) SubscribeEvent((MatchEventType)e.ID, false, false);
        }
    }

    /// <summary>Every event stops listening and is disabled; the always-listening types go too.</summary>
    public void UnsubscribeAll()
    {
        // The first completed teardown clears subscribed, which makes a repeated call return here.
        if (eventCount == 0 || !subscribed) return;
        for (int i = 0; i < eventCount; i++)
        {
            var e = events![i];
            // ConstantBuffStep tests this flag for each event, so a teardown triggered by one of
            // its own actions stops the remaining events of that same pass.
            e.available = false;
            // Teardown is true here because that is the only way the button, attack-defence, rage
            // and own-behaviour handlers come off.
            SubscribeEvent((MatchEventType)e.ID, false, true);
        }
        subscribed = false;
    }

    /// <summary>
    /// Takes this logic's handler of the type off its source, and puts it back when subscribing. The step event,
    /// the attack-defence and rage checks and the own behaviour stay unless it is the teardown; a line collision
    /// stays while the active time runs. Types without a source do nothing.
    /// </summary>
    public void SubscribeEvent(MatchEventType type, bool subscribe, bool teardown)
    {
        // For the types that use this flag, subscribe is ignored. For example, ClickButton with
        // (false, false) is removed and added again, ending with one handler, while (false, true)
        // ends with none.
        bool always = !teardown;
        switch (type)
        {
            case MatchEventType.BallOwnerInDistance:
                // Each case removes before it adds, so asking twice leaves one registration; a
                // second one would run DoEvent twice for a single happening. The removal line must
                // stay first, since it also creates the delegate.
                MatchEventCenter.BallOwnerInDistance -= ballOwnerInDistanceHandler ??= OnBallOwnerInDistance;
                if (subscribe) MatchEventCenter.BallOwnerInDistance += ballOwnerInDistanceHandler;
                break;
            case MatchEventType.ClickButton:
                MatchEventCenter.ClickButton -= clickButtonHandler ??= CheckButtonActive;
                if (always) MatchEventCenter.ClickButton += clickButtonHandler;
                break;
            case MatchEventType.TouchBall:
                MatchEventCenter.TouchBall -= touchBallHandler ??= OnHubTouchBall;
                if (subscribe) MatchEventCenter.TouchBall += touchBallHandler;
                break;
            case MatchEventType.BallOwnerSwitch:
                MatchEventCenter.BallOwnerSwitch -= ballOwnerSwitchHandler ??= OnBallOwnerSwitch;
                if (subscribe) MatchEventCenter.BallOwnerSwitch += ballOwnerSwitchHandler;
                break;
            case MatchEventType.BallOwnerTeamSwitch:
                // The player sent with the event is dropped and DoEvent gets null. Keeping the
                // delegate matters most for lambdas like this one: C# does not promise that two
                // delegates made from the same lambda are equal, so a fresh one might not remove
                // the old one.
                MatchEventCenter.BallOwnerTeamSwitch -= ballOwnerTeamSwitchHandler ??= _ => FireUnowned(MatchEventType.BallOwnerTeamSwitch);
                if (subscribe) MatchEventCenter.BallOwnerTeamSwitch += ballOwnerTeamSwitchHandler;
                break;
            case MatchEventType.GoalEvent:
                MatchEventCenter.GoalEvent -= goalHandler ??= OnGoal;
                if (subscribe) MatchEventCenter.GoalEvent += goalHandler;
                break;
            case MatchEventType.BodyCollision:
                MatchEventCenter.BodyCollision -= bodyCollisionHandler ??= OnBodyCollision;
                if (subscribe) MatchEventCenter.BodyCollision += bodyCollisionHandler;
                break;
            case MatchEventType.OwnBehavior:
                MatchEventCenter.OwnBehavior -= ownBehaviorHandler ??= OnOwnBehavior;
                if (always) MatchEventCenter.OwnBehavior += ownBehaviorHandler;
                break;
            case MatchEventType.OtherBehavior:
                MatchEventCenter.OtherBehavior -= otherBehaviorHandler ??= OnOtherBehavior;
                if (subscribe) MatchEventCenter.OtherBehavior += otherBehaviorHandler;
                break;
            case MatchEventType.AtkDefState:
                MatchEventCenter.AtkDefState -= atkDefStateHandler ??= OnAtkDefState;
                if (always) MatchEventCenter.AtkDefState += atkDefStateHandler;
                break;
            case MatchEventType.ConstantBuff:
                RemoveOnStep(constantBuffStep ??= ConstantBuffStep);
                if (subscribe) AddOnStep(constantBuffStep);
                break;
            case MatchEventType.ShotSccess:
                MatchEventCenter.ShotSccess -= shotHandler ??= OnShotSuccess;
                if (subscribe) MatchEventCenter.ShotSccess += shotHandler;
                break;
            case MatchEventType.RageInspect:
                MatchEventCenter.RageInspect -= rageInspectHandler ??= () => FireUnowned(MatchEventType.RageInspect);
                if (always) MatchEventCenter.RageInspect += rageInspectHandler;
                break;
            case MatchEventType.PasssSccess:
                MatchEventCenter.PasssSccess -= passHandler ??= OnPassSuccess;
                if (subscribe) MatchEventCenter.PasssSccess += passHandler;
                break;
            case MatchEventType.DefenseSccess:
                MatchEventCenter.DefenseSccess -= defenseHandler ??= OnDefenseSuccess;
                if (subscribe) MatchEventCenter.DefenseSccess += defenseHandler;
                break;
            case MatchEventType.HeaderSccess:
                MatchEventCenter.HeaderSccess -= headerHandler ??= OnHeaderSuccess;
                if (subscribe) MatchEventCenter.HeaderSccess += headerHandler;
                break;
            case MatchEventType.SaveSccess:
                MatchEventCenter.SaveSccess -= saveHandler ??= OnSaveSuccess;
                if (subscribe) MatchEventCenter.SaveSccess += saveHandler;
                break;
            // Without an owner no case matches and nothing is attached or detached. The same holds
            // for the other two listeners placed on the owner.
            case MatchEventType.AnimationBegin when owner != null:
                owner.RemoveAnimationBeginListener(animationBeginHandler ??= OnAnimationBegin);
                if (subscribe) owner.AddAnimationBeginListener(animationBeginHandler);
                break;
            case MatchEventType.AnimationEnd when owner != null:
                owner.RemoveAnimationEndListener(animationEndHandler ??= OnAnimationEnd);
                if (subscribe) owner.AddAnimationEndListener(animationEndHandler);
                break;
            case MatchEventType.ActiveTimeEnd:
                // The lambda reads owner when the active time ends, not when it is subscribed.
                RemoveOnActiveEnd(activeTimeEndStep ??= () => DoEvent(MatchEventType.ActiveTimeEnd, owner, AnimModifyKind.None, ActionType.None, false, NoArgs));
                if (subscribe) AddOnActiveEnd(activeTimeEndStep);
                break;
            case MatchEventType.LineCollision when owner != null:
                owner.RemoveLineCollisionListener(lineCollisionHandler ??= OnLineCollision);
                // IsActive() is asked whatever the other arguments are, so even a teardown leaves
                // this listener on the owner while the active time is running.
                if (subscribe || IsActive()) owner.AddLineCollisionListener(lineCollisionHandler);
                break;
            case MatchEventType.PiercedEvent:
                MatchEventCenter.PiercedEvent -= piercedHandler ??= p => DoEvent(MatchEventType.PiercedEvent, p, AnimModifyKind.None, ActionType.None, false, NoArgs);
                if (subscribe) MatchEventCenter.PiercedEvent += piercedHandler;
                break;
            case MatchEventType.StartStrategy:
                MatchEventCenter.StartStrategy -= startStrategyHandler ??= OnStartStrategy;
                if (subscribe) MatchEventCenter.StartStrategy += startStrategyHandler;
                break;
            case MatchEventType.CenterKickOff:
                MatchEventCenter.CenterKickOff -= centerKickOffHandler ??= () => FireUnowned(MatchEventType.CenterKickOff);
                if (subscribe) MatchEventCenter.CenterKickOff += centerKickOffHandler;
                break;
            case MatchEventType.EndStrategy:
                MatchEventCenter.EndStrategy -= endStrategyHandler ??= OnEndStrategy;
                if (subscribe) MatchEventCenter.EndStrategy += endStrategyHandler;
                break;
            case MatchEventType.BodyCollisionSP:
                MatchEventCenter.BodyCollisionSP -= bodyCollisionSpHandler ??= OnSpecialCollision;
                if (subscribe) MatchEventCenter.BodyCollisionSP += bodyCollisionSpHandler;
                break;
            case MatchEventType.RoutineActivated:
                MatchEventCenter.RoutineActivated -= routineActivatedHandler ??= a => FireWithArgs(MatchEventType.RoutineActivated, a);
                if (subscribe) MatchEventCenter.RoutineActivated += routineActivatedHandler;
                break;
            case MatchEventType.RageChange:
                MatchEventCenter.RageChange -= rageChangeHandler ??= a => FireWithArgs(MatchEventType.RageChange, a);
                if (subscribe) MatchEventCenter.RageChange += rageChangeHandler;
                break;
            case MatchEventType.Restrain:
                MatchEventCenter.Restrain -= restrainHandler ??= () => FireUnowned(MatchEventType.Restrain);
                if (subscribe) MatchEventCenter.Restrain += restrainHandler;
                break;
            case MatchEventType.OwnSkill:
                MatchEventCenter.OwnSkill -= ownSkillHandler ??= p =>
                {
                    // The player only serves as the filter: DoEvent is told null, not the owner.
                    if (ReferenceEquals(p, owner)) FireUnowned(MatchEventType.OwnSkill);
                };
                if (subscribe) MatchEventCenter.OwnSkill += ownSkillHandler;
                break;
            case MatchEventType.OtherSkill:
                MatchEventCenter.OtherSkill -= otherSkillHandler ??= p =>
                {
                    // The complement of the OwnSkill test, so a given player passes exactly one of
                    // the two filters.
                    if (!ReferenceEquals(p, owner)) FireUnowned(MatchEventType.OtherSkill);
                };
                if (subscribe) MatchEventCenter.OtherSkill += otherSkillHandler;
                break;
            case MatchEventType.SkillEnd:
                MatchEventCenter.SkillEnd -= skillEndHandler ??= a => FireWithArgs(MatchEventType.SkillEnd, a);
                if (subscribe) MatchEventCenter.SkillEnd += skillEndHandler;
                break;
        }
    }

    private void FireUnowned(MatchEventType type) => DoEvent(type, null, AnimModifyKind.None, ActionType.None, false, NoArgs);

    private void FireWithArgs(MatchEventType type, object?[] args) => DoEvent(type, null, AnimModifyKind.None, ActionType.None, false, args);

    private void FireWith(MatchEventType type, MatchPlayer? player) => DoEvent(type, player, AnimModifyKind.None, ActionType.None, false, NoArgs);

    /// <summary>The single set flag f of a touch as the animation kind log2(f) + 1; none for no flag.</summary>
    public static AnimModifyKind ToAnimModifyKind(SpecialMoveFlags flags)
        => flags == SpecialMoveFlags.None ? AnimModifyKind.None : (AnimModifyKind)(BitOperations.Log2((uint)flags) + 1);

    // ---- handlers ----

    /// <summary>The step event: the user's own player, no skill lock, the button gate, enough stamina; then the button fires.</summary>
    public virtual void CheckButtonActive()
    {
        var o = owner;
        if (o == null || !o.IsUserControlled()) return;
        // The lock ends at its own time: with a lock until 500, a step at 499 returns and one at
        // 500 goes on.
        if (GetMatchTime() < o.GetSkillLockUntil()) return;
        if (!IsButtonAvailable()) return;
        // Stamina equal to the limit is refused as well. This test comes last so that the head bar
        // shows low stamina only when the player, the lock and the button would all have let the
        // skill through.
        if (o.GetStaminaPercent() <= o.GetStaminaQuarterMaxEx())
        {
            o.GetHeadBar()?.OnLowStamina();
            return;
        }
        if (IsTraceOn()) Trace("CheckButtonActive()");
        FireWith(MatchEventType.ClickButton, o);
    }

    public virtual void OnBallOwnerInDistance(MatchPlayer? player) => FireWith(MatchEventType.BallOwnerInDistance, player);

    /// <summary>
    /// Example: a flag of value 4 has log2 2 and becomes kind 3. Log2 rounds down, so with several
    /// flags set the highest decides: 6 also gives 3.
    /// </summary>
    private void OnHubTouchBall(MatchPlayer? player, SpecialMoveFlags moves) => OnTouchBall(player, ToAnimModifyKind(moves));

    public virtual void OnTouchBall(MatchPlayer? player, AnimModifyKind animModify)
        => DoEvent(MatchEventType.TouchBall, player, animModify, ActionType.None, false, NoArgs);

    public virtual void OnBallOwnerSwitch(MatchPlayer? player) => FireUnowned(MatchEventType.BallOwnerSwitch);

    public virtual void OnGoal(MatchPlayer? player) => FireWith(MatchEventType.GoalEvent, player);

    private void OnBodyCollision(object?[] args)
    {
        if (args.Length < 1 || owner == null || !ReferenceEquals(args[0], owner)) return;
        // One array is reused for every collision, so anything that needs the other party after
        // DoEvent returns has to copy it out. Writing null when there is no second argument keeps
        // the previous collision's entry from showing up again.
        collisionArgs[0] = args.Length > 1 ? args[1] : null;
        DoEvent(MatchEventType.BodyCollision, owner, AnimModifyKind.None, ActionType.None, false, collisionArgs);
    }

    public virtual void OnOwnBehavior(object?[] args)
    {
        // The null test on owner is needed because ReferenceEquals(null, null) is true: without
        // it, an ownerless logic would accept an event whose first argument is null.
        if (args.Length < 1 || owner == null || !ReferenceEquals(args[0], owner)) return;
        // ActionOf gives None when the second argument is missing, null or of another type. A
        // plain number is cast without checking that the enum defines it.
        DoEvent(MatchEventType.OwnBehavior, owner, AnimModifyKind.None, ActionOf(args), false, NoArgs);
    }

    public virtual void OnOtherBehavior(object?[] args)
    {
        if (args.Length < 1 || ReferenceEquals(args[0], owner)) return;
        // A first argument that is not a player still fires the event, with a null player.
        DoEvent(MatchEventType.OtherBehavior, args[0] as MatchPlayer, AnimModifyKind.None, ActionOf(args), false, NoArgs);
    }

    // A behaviour event's action type, sent as the enum or as its number.
    private static ActionType ActionOf(object?[] args) => args.Length < 2 ? ActionType.None : args[1] switch
    {
        ActionType t => t,
        int n => (ActionType)n,
        _ => ActionType.None,
    };

    public virtual void OnAtkDefState() => FireWith(MatchEventType.AtkDefState, owner);

    public virtual void OnShotSuccess(MatchPlayer? player)
    {
        if (ReferenceEquals(player, owner)) FireWith(MatchEventType.ShotSccess, player);
    }

    public virtual void OnPassSuccess(MatchPlayer? player)
    {
        if (ReferenceEquals(player, owner)) FireWith(MatchEventType.PasssSccess, player);
    }

    public virtual void OnDefenseSuccess(MatchPlayer? player)
    {
        if (ReferenceEquals(player, owner)) FireWith(MatchEventType.DefenseSccess, player);
    }

    /// <summary>
    /// Unlike the shot, pass, defence and save handlers, this one does not compare the player with
    /// the owner, so any player's header reaches DoEvent.
    /// </summary>
    public virtual void OnHeaderSuccess(MatchPlayer? player) => FireWith(MatchEventType.HeaderSccess, player);

    public virtual void OnSaveSuccess(MatchPlayer? player)
    {
        if (ReferenceEquals(player, owner)) FireWith(MatchEventType.SaveSccess, player);
    }

    /// <summary>
    /// No owner test is needed, because the listener is attached to the owner itself; the callback
    /// brings only the animation kind.
    /// </summary>
    public virtual void OnAnimationBegin(AnimModifyKind animModify)
        => DoEvent(MatchEventType.AnimationBegin, owner, animModify, ActionType.None, false, NoArgs);

    public virtual void OnAnimationEnd(AnimModifyKind animModify)
        => DoEvent(MatchEventType.AnimationEnd, owner, animModify, ActionType.None, false, NoArgs);

    public virtual void OnLineCollision(MatchPlayer? player) => FireWith(MatchEventType.LineCollision, player);

    /// <summary>A strategy start: the arguments are not passed on.</summary>
    public virtual void OnStartStrategy(object?[] args) => FireUnowned(MatchEventType.StartStrategy);

    /// <summary>The own side's strategy ends: the active time ends here, without the skill-end event.</summary>
    public virtual void OnEndStrategy(object?[] args)
    {
        // A zero activeEnd means no active time is running, so there is nothing to end and no
        // event is fired.
        if (args.Length < 1 || team == null || activeEnd == 0) return;
        // Only a boxed int passes; a side sent as an enum value would fail the pattern and be
        // ignored.
        if (args[0] is not int side || side != team.GetTeamIndex()) return;
        // Cleared before firing, so actions run by the event already see the active time as over,
        // and a nested strategy end returns at the check above.
        activeEnd = 0;
        FireUnowned(MatchEventType.EndStrategy);
    }

    /// <summary>
    /// SubscribeEvent has no case for this type, so it is reached by a direct call and not through
    /// a listener.
    /// </summary>
    public virtual void OnPerfectActive(MatchPlayer? player, AnimModifyKind animModify)
        => DoEvent(MatchEventType.PerfectActive, player, animModify, ActionType.None, false, NoArgs);

    /// <summary>Every step while listening: each constant-buff event that holds runs without being counted or limited.</summary>
    private void ConstantBuffStep()
    {
        for (int i = 0; i < eventCount; i++)
        {
            var e = events![i];
            if (e.ID != (int)MatchEventType.ConstantBuff || !e.available) continue;
            if (!CheckConditions(e, owner, AnimModifyKind.None, ActionType.None, NoArgs)) continue;
            ulong now = GetMatchTime();
            // Zero stands for not yet run. With runs at 100, 120 and 140, lastStartTime stays 100
            // while lastTime ends at 140. Both are set before the actions, which therefore find
            // this run's times.
            if (e.lastStartTime == 0) e.lastStartTime = now;
            e.lastTime = now;
            // The actions get no player, although the conditions and the out-event are given the
            // owner.
            DoActions(e, null, NoArgs);
            DoOutEvent(e, owner, AnimModifyKind.None);
        }
    }

    /// <summary>A special collision of the owner with another player: its one event, not counted.</summary>
    private void OnSpecialCollision(object?[] args)
    {
        // The type pattern also rejects null, so other can be used below without a further test.
        if (args.Length < 2 || args[1] is not MatchPlayer other || owner == null || !ReferenceEquals(args[0], owner)) return;
        var e = FindEvent(MatchEventType.BodyCollisionSP);
        if (e == null)
        {
            GameLog.LogError(NoSpecialCollisionMessage);
            return;
        }
        // The conditions see the full collision arguments but no player; the actions below get the
        // other player and no arguments.
        if (!CheckConditions(e, null, AnimModifyKind.None, ActionType.None, args)) return;
        // This one skill is dropped when either party is a goalkeeper, even though its conditions
        // held; other skills go on to their actions.
        if (kind == SkillKind.Technich && skillId == 998 && (IsGoalkeeper(owner) || IsGoalkeeper(other))) return;
        DoActions(e, other, NoArgs);
        DoOutEvent(e, owner, AnimModifyKind.None);
    }

    /// <summary>
    /// A player without a formation entry gives null here, which does not equal GK, so he counts as
    /// an outfield player.
    /// </summary>
    private static bool IsGoalkeeper(MatchPlayer p) => p.GetTeamFormationEntry()?.role == PlayerRole.GK;
}
