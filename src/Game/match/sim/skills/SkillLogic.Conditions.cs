using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The conditions of an event: every one must hold, tested in file order. They read the match and, for a few
// area and rage tests, fill scratchPlayers. A broken parameter list fails its condition; content faults are
// reported once per condition (or once per logic for the codes a definition may not use), not every step.
public partial class SkillLogic
{
    private HashSet<string>? reportedFaults;

    /// <summary>True when every condition of the event holds (an event without conditions always holds).</summary>
    public bool CheckConditions(SkillEvent? e, MatchPlayer? player, AnimModifyKind animModify, ActionType touch, object?[]? args)
    {
        if (e == null) return false;
        var list = e.conditions;
        if (list == null || list.Count == 0) return true;
        args ??= NoArgs;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool passed = CheckCondition(e, c, player, animModify, touch, args);
            TraceSink?.ConditionChecked(this, e, c, passed);
            if (!passed) return false;
        }
        return true;
    }

    private bool CheckCondition(SkillEvent e, SkillCondition c, MatchPlayer? player, AnimModifyKind animModify, ActionType touch, object?[] args)
    {
        var p = c.@params;
        int n = p?.Length ?? 0;
        ulong now = GetMatchTime();
        switch (c.ID)
        {
            case SkillConditionType.IsRageEnough:
                return n == 2 ? CheckRage(c) : ParamError(c, "{0} IsRageEnough Param Error!");
            case SkillConditionType.IsReady:
                return IsReady();
            case SkillConditionType.InArea:
                return CheckInArea(player, c);
            case SkillConditionType.IsActive:
                return IsActive();
            case SkillConditionType.AtkDefState:
                return CheckAtkDefState(p);
            case SkillConditionType.OwnBehavior:
            case SkillConditionType.OtherBehavior:
                return MatchBehaviour(player, touch, p);
            case SkillConditionType.InDistance:
                return n == 2 ? CheckInDistance(p!) : ParamError(c, "skill {0} condition inDistance Param Error!");
            case SkillConditionType.IsBallOwner:
                return CheckIsBallOwner(p);
            case SkillConditionType.PitchArea:
                return CheckPitchArea(p);
            case SkillConditionType.PassTargetIsArea:
                return CheckPassTargetArea(c);
            case SkillConditionType.BeforeActiveTime:
                return n > 0 && unchecked((long)(now - activeStart)) <= p![0];
            case SkillConditionType.AfterActiveTime:
                return n > 0 && unchecked((long)(now - activeStart)) >= p![0];
            case SkillConditionType.EventDoCount:
                return e.count < e.maxCount;
            case SkillConditionType.TouchBallRole:
                return CheckTouchRole(p, player);
            case SkillConditionType.AnimModifyID:
                return n > 0 && SkillUtil.GetAnimModifyFlag(p![0]) == SkillUtil.FlagOf(animModify);
            case SkillConditionType.PlayerInFront:
                return CheckPlayerInFront(e, c);
            case SkillConditionType.MoveDirection:
                return CheckMoveDirection(c);
            case SkillConditionType.ActiveStartTiming:
                return n > 0 && unchecked((long)(e.lastTime - e.lastStartTime)) < e.startDelay
                    && (e.lastTime == 0 || (now >= e.lastTime && unchecked((long)(now - e.lastTime)) >= p![0]));
            case SkillConditionType.IsGoal:
                return CheckIsGoal(c);
            case SkillConditionType.PlayerInArea:
                return CheckPlayerInArea(c);
            case SkillConditionType.TriggerProbability:
                return n == 3 ? DrawTrigger(p!) : ParamError(c, "{0} TriggerProbability Param Error!");
            case SkillConditionType.HeaderPosition:
                GameLog.Log("TODO HeaderPosition");
                return true;
            case SkillConditionType.SilentCheck:
                GameLog.Log("TODO SilentCheck");
                return true;
            case SkillConditionType.PlayerInRectangle:
                return CheckPlayerInRectangle(c);
            case SkillConditionType.PlayerInBuff:
                if (n != 3) return ParamError(c, "{0} PlayerInBuff Param Error!");
                return player != null && player.GetBuffHost()?.HasBuff(p![0]) == true && CheckTouchRole(p.AsSpan(1, 2), player);
            case SkillConditionType.SpeciaScene:
                GameLog.Log("TODO SpeciaScene");
                return true;
            case SkillConditionType.EventFrameCount:
                return n == 1 ? p![0] == eventFrameCount : ParamError(c, "{0} EventFrameCount param error!");
            case SkillConditionType.Controler:
                return n == 1 ? CheckController(p![0]) : ParamError(c, "{0} Controler param error!");
            case SkillConditionType.StartStrategy:
                if (n != 3) ParamError(c, "{0} StartStrategy param error!");
                return false;
            case SkillConditionType.StrategyLevel:
                if (n != 4) ParamError(c, "{0} StrategyLevel param error!");
                return false;
            case SkillConditionType.GoalTeam:
                return n == 1 ? CheckGoalTeam(p![0]) : ParamError(c, "{0} GoalTeam param error!");
            case SkillConditionType.PlayerPosition:
                return CheckPlayerPosition(p);
            case SkillConditionType.BallDistance:
                return n == 2 ? CheckBallDistance(p!) : ParamError(c, "{0} StrategyState param error!");
            case SkillConditionType.BallSpeed:
                if (ballSpeedThreshold == SFix.kZero) ballSpeedThreshold = (SFix)fatigueDamageMinSpeed;
                return ball != null && (SFix)ball.GetMovementL().GetLength() >= ballSpeedThreshold;
            case SkillConditionType.MatchTime:
                return n > 0 && now >= unchecked((ulong)(long)p![0] * GameDefines.kSecondHalfTime / 5400);
            case SkillConditionType.HalfTime:
                return n > 0 && match != null && p![0] == (int)match.Period;
            case SkillConditionType.IsBuff:
                return n > 0 && owner?.GetBuffHost()?.HasBuff(p![0]) == true;
            case SkillConditionType.GetPlayerInFrontOrBehind:
                return CheckPlayerInFrontOrBehind(e, c);
            case SkillConditionType.CheckRoutineType:
                return n >= 3 && CheckRoutineType(p!, args);
            case SkillConditionType.IsRoutineComboPlayer:
                return n > 0 && IsRoutineComboPlayer(p!, args);
            case SkillConditionType.IsRoutineFinishPlayer:
                return IsRoutineFinishPlayer(args);
            case SkillConditionType.CheckRoutineBehavior:
                return n > 0 && CheckRoutineBehavior(p![0], args);
            case SkillConditionType.CheckFatigue:
                return n >= 3 && CheckFatigue(p!, args);
            case SkillConditionType.CheckEquipedRoutine:
                return n >= 4 && CheckEquipedRoutine(p!);
            case SkillConditionType.CheckRageChange:
                return n >= 4 && CheckRageChange(p!, args);
            case SkillConditionType.Score:
                return n == 1 ? CheckScore(p![0]) : ParamError(c, "{0} Score param error!");
            case SkillConditionType.IsTeamGoal:
                return team != null && team.GetTeamData().LastGoalTime >= activeStart;
            case SkillConditionType.RestrainTouchBall:
                return CheckRestrain(match?.PreviousBallOwner, p);
            case SkillConditionType.RestrainCollision:
                return args.Length > 0 && args[0] is MatchPlayer hit && CheckRestrain(hit, p);
            case SkillConditionType.RestrainArea:
                return n >= 2 && CheckRestrainArea(p!);
            case SkillConditionType.SkillID:
                return n >= 3 && CheckSkillId(p!, args);
            default:
                // None and ButtonActive, and any type the game does not know, hold.
                return true;
        }
    }

    // A broken parameter list: the condition fails, and the first failure of this condition is reported.
    private bool ParamError(SkillCondition c, string format)
    {
        if (!c.paramErrorReported)
        {
            c.paramErrorReported = true;
            GameLog.LogError(format, skillId);
        }
        return false;
    }

    /// <summary>A fault of the definition's content, reported the first time this logic meets it.</summary>
    protected void ReportFault(string format, object? a0 = null, object? a1 = null)
    {
        reportedFaults ??= [];
        if (!reportedFaults.Add(format)) return;
        GameLog.LogError(format, a0, a1);
    }

    // ---- the virtual tests the kinds may change ----

    /// <summary>Enough stamina above the weak level, and the stamina percent inside the rage window.</summary>
    public virtual bool CheckRage(SkillCondition c)
    {
        var w = rageWindow;
        if (owner == null) return false;
        if (w == null || w.Count < 3)
        {
            ReportFault("skill {0}: RageRequire needs three numbers; the rage condition fails", skillId);
            return false;
        }
        var d = owner.GetPlayerData();
        var s = d.FatigueFactorInv;
        var m = d.FatigueFactorInvMax;
        if (s <= m * GameDefines.FatigueWeakValue) return false;
        var pct = s * 100;
        var low = w[1] * m;
        var high = w[2] * m;
        return (SFix)w[0] <= pct && pct >= low && pct <= high;
    }

    /// <summary>
    /// The player's pitch zone is one of the condition's areas: as written for a side defending the goal at −x,
    /// mirrored (N − id + 1) for the other. Zone numbers run 1 to 63; the masks are made on first use.
    /// </summary>
    public virtual bool CheckInArea(MatchPlayer? q, SkillCondition? c)
    {
        if (q == null || c == null) return false;
        var p = c.@params;
        if (p == null || p.Length == 0 || p[0] == 0) return false;
        var masks = c.zoneMasks ??= BuildAreaMasks(c);
        if (IsTraceOn()) Trace("player{0} areaid={1}  areaFlag0={2} areaFlag1={3}", q.GetLastName(), q.GetZoneId(), (long)masks[0], (long)masks[1]);
        var mask = team!.GetSide() == -1 ? masks[0] : masks[1];
        return SkillEventReader.HasZone(mask, q.GetZoneId());
    }

    /// <summary>The condition's areas as written and mirrored across the pitch (the zone table's count N − id + 1).</summary>
    public static ZoneMask[] BuildAreaMasks(SkillCondition c)
    {
        int zones = PitchAreaMgr.AreaCount > 0 ? PitchAreaMgr.AreaCount : 52;
        long written = 0, mirrored = 0;
        var p = c.@params;
        if (p != null)
        {
            for (int i = 0; i < p.Length; i++)
            {
                written |= 1L << unchecked((p[i] - 1) & 63);
                mirrored |= 1L << unchecked((zones - p[i]) & 63);
            }
        }
        return [(ZoneMask)written, (ZoneMask)mirrored];
    }

    /// <summary>
    /// The codes are tried in order; the first that matches passes. The clip is the name of the player's
    /// current action clip; code 16 (pressure) has no test and fails the whole check.
    /// </summary>
    public virtual bool MatchBehaviour(MatchPlayer? q, ActionType touch, int[]? codes)
    {
        if (codes == null || codes.Length == 0) return false;
        string clip = q?.GetModel()?.CurrentClipName ?? "";
        bool onBall = q != null && ReferenceEquals(match?.BallOwner, q);
        for (int i = 0; i < codes.Length; i++)
        {
            bool hit;
            switch (codes[i])
            {
                case 0: hit = true; break;
                case 1: hit = touch == ActionType.ShortPass; break;
                case 2: hit = touch == ActionType.HighPass; break;
                case 3: hit = touch == ActionType.CrossPass; break;
                case 4: hit = touch != ActionType.Shot && Has(clip, "head"); break;
                case 5: hit = touch == ActionType.ThroughPass; break;
                case 7: hit = touch == ActionType.Shot && !Has(clip, "head"); break;
                case 8: hit = touch == ActionType.Shot && Has(clip, "head"); break;
                case 11: hit = touch is ActionType.Movement or ActionType.BallControl && onBall; break;
                case 12: hit = onBall && Has(clip, "sprint"); break;
                case 13: hit = touch == ActionType.Movement && !onBall; break;
                case 14: hit = !onBall && Has(clip, "sprint"); break;
                case 15: hit = Has(clip, "sprint"); break;
                case 16:
                    ReportFault("球员 {0} 技能或技巧 {1} 缺少施压逻辑！！", owner?.GetLastName(), skillId);
                    return false;
                case 17: hit = touch == ActionType.Sliding; break;
                case 19: hit = touch == ActionType.Deflect; break;
                case 28: hit = touch == ActionType.SkillActive; break;
                default: hit = false; break;
            }
            if (hit) return true;
        }
        return false;
    }

    private static bool Has(string clip, string part) => clip.Contains(part, StringComparison.Ordinal);

    /// <summary>Exactly n players in front (a sector of the owner's facing): n = 0 asks for nobody.</summary>
    public virtual bool CheckPlayerInFront(SkillEvent e, SkillCondition c)
    {
        var p = c.@params;
        if (p is not { Length: 4 }) return ParamError(c, "{0} CheckPlayerInFront Error!!!!!!");
        if (owner == null) return false;
        scratchPlayers.Clear();
        SkillUtil.ClearAreaParams(searchParams);
        searchParams[0] = p[0];
        searchParams[1] = p[1];
        SkillUtil.GetPlayersInSector(owner, scratchPlayers, p[2], searchParams);
        return FoundEnough(p[3], true);
    }

    public virtual bool CheckPlayerInFrontOrBehind(SkillEvent e, SkillCondition c)
    {
        var p = c.@params;
        if (p is not { Length: 5 }) return ParamError(c, "{0} CheckPlayerInFront Error!!!!!!");
        if (owner == null) return false;
        scratchPlayers.Clear();
        SkillUtil.ClearAreaParams(searchParams);
        searchParams[0] = p[0];
        searchParams[1] = p[1];
        searchParams[2] = p[2];
        SkillUtil.GetPlayersAround(owner, scratchPlayers, p[3], searchParams);
        return FoundEnough(p[4], true);
    }

    // n = 0 asks that nobody was found; otherwise at least n. The front tests treat n = 0 with nobody found as
    // "at least 0" (pass), which is the same answer.
    private bool FoundEnough(int n, bool frontRule)
    {
        int found = scratchPlayers.Count;
        if (n == 0) return found == 0;
        return frontRule ? found >= n : n > 0 && found >= n;
    }

    public virtual bool CheckRoutineType(int[] p, object?[] args)
    {
        if (args.Length < 2 || args[0] is not int side || args[1] is not int code || team == null) return false;
        int own = team.GetTeamIndex();
        if (p[0] == 0 && side != own) return false;
        if (p[0] == 1 && side == own) return false;
        if (p[1] != 0 && p[1] != unchecked((uint)code) / 100) return false;
        return p[2] == 0 || p[2] == unchecked((uint)code) % 100;
    }

    public virtual bool CheckEquipedRoutine(int[] p)
    {
        var runner = team?.GetRunner();
        if (runner == null) return false;
        for (int i = 0; i < runner.EquippedRoutineCount; i++)
        {
            runner.GetEquippedRoutine(i, out int code, out var steps);
            uint u = unchecked((uint)code);
            if (p[0] != 0 && p[0] != u / 100) continue;
            if (p[1] != 0 && p[1] != u % 100) continue;
            if (steps == null || steps.Count <= 1) continue;
            if ((p[2] == 0 || steps[0] == p[2]) && (p[3] == 0 || steps[1] == p[3])) return true;
        }
        return false;
    }

    /// <summary>The routine players' database ids (args[3]) end with the owner's.</summary>
    public virtual bool IsRoutineFinishPlayer(object?[] args)
    {
        if (owner == null || args.Length < 4 || args[3] is not IReadOnlyList<int> ids || ids.Count == 0) return false;
        return ids[^1] == owner.GetPlayerData().DatabaseID;
    }

    public virtual bool CheckRoutineBehavior(int behaviour, object?[] args)
        => args.Length > 5 && args[5] is int b && b == behaviour;

    /// <summary>The owner's database id is among the routine's players (less the last when p[0] is 0).</summary>
    public virtual bool IsRoutineComboPlayer(int[] p, object?[] args)
    {
        if (owner == null || args.Length < 4 || args[3] is not IReadOnlyList<int> ids) return false;
        int n = p[0] == 0 ? ids.Count - 1 : ids.Count;
        int id = owner.GetPlayerData().DatabaseID;
        for (int i = 0; i < n; i++)
            if (ids[i] == id) return true;
        return false;
    }

    /// <summary>The stamina share of the owner (or of the actor args[0] when p[0] ≠ 0) against p[2] %.</summary>
    public virtual bool CheckFatigue(int[] p, object?[] args)
    {
        var q = p[0] != 0 ? (args.Length > 0 ? args[0] as PitchActor : null) : owner;
        if (q == null) return false;
        var t = new SFix(p[2], 100);
        var r = q.GetStamina() / q.GetStaminaMax();
        return p[1] switch
        {
            0 => r == t,
            1 => r > t,
            _ => r < t,
        };
    }

    /// <summary>
    /// Reads a rage change [source, targets, values]: the changes in the asked direction whose share of the
    /// target's maximum meets p[3] %. For the owner's own skills (p[0] = 0) every matching target is collected;
    /// otherwise only the owner's own entry counts.
    /// </summary>
    public virtual bool CheckRageChange(int[] p, object?[] args)
    {
        if (args.Length < 3 || args[1] is not IReadOnlyList<MatchPlayer> targets || args[2] is not IReadOnlyList<SFix> values) return false;
        var source = args[0] as MatchPlayer;
        bool fromOwner = ReferenceEquals(source, owner);
        if (p[0] == 0 && !fromOwner) return false;
        if (p[0] == 1 && fromOwner) return false;
        var t = new SFix(p[3], 100);
        int sign = p[1] != 0 ? -1 : 1;
        int mode = p[2];
        scratchPlayers.Clear();
        bool any = false;
        for (int i = 0; i < targets.Count && i < values.Count; i++)
        {
            var target = targets[i];
            if (p[0] != 0 && !ReferenceEquals(target, owner)) continue;
            var v = values[i] * sign;
            if (v <= SFix.kZero) continue;
            var r = v / target.GetPlayerData().FatigueFactorInvMaxEx;
            bool hit = mode switch
            {
                0 => r == t,
                1 => r > t,
                2 => r < t,
                _ => false,
            };
            if (p[0] == 0)
            {
                if (!hit) continue;
                scratchPlayers.Add(target);
                any = true;
                continue;
            }
            if (!hit) return false;
            scratchPlayers.Add(target);
            return true;
        }
        return any;
    }

    /// <summary>The ball owner other than the owner is within p[1] m (p[0] = 1) or beyond it (p[0] = 2).</summary>
    public virtual bool CheckInDistance(int[] p)
    {
        if (owner == null || match?.BallOwner is not MatchPlayer o || ReferenceEquals(o, owner)) return false;
        var reach = (SFix)p[1];
        bool within = owner.GetPositionVector().GetDistanceSquare(o.GetPositionVector()) <= reach * reach;
        return (p[0] == 1 && within) || (p[0] == 2 && !within);
    }

    // ---- the plain tests ----

    public bool CheckIsBallOwner(int[]? p)
    {
        if (p == null || p.Length == 0 || owner == null || ball == null) return false;
        bool near = owner.GetPositionVector().GetDistance(ball.Predict(0)) <= ballReachDistance;
        bool isOwner = ReferenceEquals(match?.BallOwner, owner);
        return p[0] switch
        {
            1 => isOwner && near,
            2 => !isOwner && near,
            _ => false,
        };
    }

    /// <summary>Fails for no list; with two entries the smoothed ball race × 10000 against p[1], else p[0] = 1 or 2 passes.</summary>
    public bool CheckAtkDefState(int[]? p)
    {
        if (p == null || p.Length == 0 || team == null) return false;
        if (p.Length != 2) return p[0] is 1 or 2;
        var v = team.GetSmoothedBallRace() * 10000;
        return p[0] switch
        {
            1 => (SFix)p[1] <= v,
            2 => (SFix)p[1] >= v,
            _ => false,
        };
    }

    /// <summary>p[0] = 1: the owner is in the half it attacks; 2: in its own half.</summary>
    public bool CheckPitchArea(int[]? p)
    {
        if (p == null || p.Length == 0 || owner == null || team == null) return false;
        long x = owner.GetPosition().x * team.GetSide();
        return p[0] switch
        {
            1 => x < 0,
            2 => x > 0,
            _ => false,
        };
    }

    public bool CheckPassTargetArea(SkillCondition c)
    {
        var receiver = team?.GetTeammateOnBall(owner);
        if (receiver == null)
        {
            GameLog.Log("没有找到接球者");
            return false;
        }
        return CheckInArea(receiver, c);
    }

    /// <summary>Pairs (kind, code): 1 the owner, 2 a teammate by code, 3 an opponent by code; the first passing pair passes.</summary>
    public bool CheckTouchRole(int[]? p, MatchPlayer? q) => p != null && CheckTouchRole(p.AsSpan(), q);

    private bool CheckTouchRole(ReadOnlySpan<int> p, MatchPlayer? q)
    {
        for (int i = 0; i < p.Length - 1; i += 2)
        {
            bool hit = p[i] switch
            {
                1 => q != null && ReferenceEquals(q, owner),
                2 => TouchTargetIsTeammate(p[i + 1], q),
                3 => TouchTargetIsOpponent(p[i + 1], q),
                _ => false,
            };
            if (hit) return true;
        }
        return false;
    }

    public bool TouchTargetIsTeammate(int code, MatchPlayer? q)
    {
        if (q == null || owner == null || q.GetTeamIndex() != owner.GetTeamIndex()) return false;
        switch (code)
        {
            case 1:
            case 11:
                return !ReferenceEquals(q, owner);
            case 3:
                return true;
            case 2:
            case >= 4 and <= 8:
            case 13:
                ReportFault("缺少触球目标是队友的逻辑");
                return false;
            default:
                return false;
        }
    }

    public bool TouchTargetIsOpponent(int code, MatchPlayer? q)
    {
        if (q == null || team == null || q.GetTeamIndex() == team.GetTeamIndex() || code is < 1 or > 9) return false;
        switch (code)
        {
            case 1:
                return ReferenceEquals(match?.BallOwner, q);
            case 3:
                return true;
            case 9:
                return IsGoalkeeper(q);
            case 2:
            case >= 4 and <= 8:
                ReportFault("缺少触球目标是对手的逻辑");
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// The owner's run against the touch line (p[1]: 1 away from it, 2 toward it) and the angle of his position
    /// to the goal line direction of his half, between p[2] and p[3] degrees.
    /// </summary>
    public bool CheckMoveDirection(SkillCondition c)
    {
        var p = c.@params;
        if (p is not { Length: 4 }) return ParamError(c, "{0} CheckMoveDirection Param Error!");
        if (owner == null) return false;
        var q = owner.GetPosition();
        var f = owner.GetFacing();
        long across = unchecked(q.y * f.y);
        if ((across > 0 && p[1] == 1) || (across < 0 && p[1] == 2)) return false;
        var r = q.x < 1 ? SRawVector3.SVm100 : SRawVector3.SV100;
        var a = SFix.Abs(q.GetAngle2D(r) * 180 / SFix.kPi);
        if (a > (SFix)180) a -= (SFix)180;
        return (SFix)p[2] < a && a < (SFix)p[3];
    }

    /// <summary>p[0] = 0: the owner scored no goal since the activation; 1: he did.</summary>
    public bool CheckIsGoal(SkillCondition c)
    {
        var p = c.@params;
        if (p == null || p.Length == 0) return ParamError(c, "{0} CheckIsGoal Param Error!");
        if (owner == null) return false;
        ulong goal = owner.GetPlayerData().LastGoalTime;
        return p[0] switch
        {
            0 => goal < activeStart,
            1 => activeStart < goal,
            _ => false,
        };
    }

    /// <summary>[half, target type, n]: n = 0 asks that nobody is in that half, otherwise at least n.</summary>
    public bool CheckPlayerInArea(SkillCondition c)
    {
        var p = c.@params;
        if (p is not { Length: 3 }) return ParamError(c, "{0} CheckPlayerInArea Param Error!");
        if (owner == null) return false;
        scratchPlayers.Clear();
        SkillUtil.GetPlayerInArea(owner, scratchPlayers, p[0], p[1]);
        return FoundEnough(p[2], false);
    }

    /// <summary>[start type, end type, width cm, length cm, target kind, n]: the rectangle search, counted as the area test.</summary>
    public bool CheckPlayerInRectangle(SkillCondition c)
    {
        var p = c.@params;
        if (p is not { Length: 6 }) return ParamError(c, "{0} CheckPlayerInRectangle Param Error!");
        if (owner == null) return false;
        scratchPlayers.Clear();
        Array.Clear(rectParams);
        Array.Copy(p, rectParams, 4);
        SkillUtil.SearchTargets(owner, scratchPlayers, (SkillTargetKind)p[4], rectSelector, rectParams);
        return FoundEnough(p[5], false);
    }

    /// <summary>
    /// The player has a skill that is active now and carries one of the restrain ids; opponents of the
    /// logic's side only.
    /// </summary>
    public bool CheckRestrain(MatchPlayer? q, ReadOnlySpan<int> ids)
    {
        if (q == null || team == null || q.GetTeamIndex() == team.GetTeamIndex()) return false;
        var skills = q.GetSkillLogics();
        if (skills == null || skills.Count == 0) return false;
        var s = skills[0];
        if (!s.IsActive()) return false;
        int id = s.GetRestrainId();
        for (int i = 0; i < ids.Length; i++)
            if (ids[i] == id) return true;
        return false;
    }

    private bool CheckRestrain(MatchPlayer? q, int[]? ids) => ids != null && CheckRestrain(q, ids.AsSpan());

    private bool CheckRestrainArea(int[] p)
    {
        if (owner == null) return false;
        var opponents = owner.GetTeam().GetOpponent();
        scratchPlayers.Clear();
        opponents.CollectActivePlayers(scratchPlayers);
        Array.Clear(routineParams);
        for (int i = 1; i < p.Length && i <= routineParams.Length; i++) routineParams[i - 1] = p[i];
        long reach = p[0] * 10000L;
        var at = owner.GetPosition();
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var q = scratchPlayers[i];
            if ((q.GetPosition() - at).GetLengthSquare() <= reach * reach && CheckRestrain(q, routineParams.AsSpan())) return true;
        }
        return false;
    }

    private bool CheckSkillId(int[] p, object?[] args)
    {
        if (args.Length != 2 || args[1] is not int id || args[0] is not MatchPlayer q) return false;
        if (p[2] != 0 && id != p[2]) return false;
        return CheckTouchRole(p, q);
    }

    private bool CheckController(int code)
    {
        var o = GetOwner();
        if (o == null || team == null) return false;
        bool user = team.IsControlledBySlot(o.GetActorId());
        return code switch
        {
            0 => user,
            1 => !user,
            _ => true,
        };
    }

    private bool CheckGoalTeam(int code)
    {
        int g = match?.LastScoringSide ?? -1;
        if (g == -1 || team == null) return false;
        return code switch
        {
            1 => g == team.GetTeamIndex(),
            2 => g != team.GetTeamIndex(),
            _ => true,
        };
    }

    private bool CheckPlayerPosition(int[]? p)
    {
        if (owner == null) return false;
        var d = owner.GetPlayerData();
        if (d.AdaptValue == unadaptedRoleValue) return false;
        if (p == null) return true;
        return Array.IndexOf(p, d.Currole) >= 0;
    }

    private bool CheckBallDistance(int[] p)
    {
        if (owner == null || ball == null) return false;
        long d = (owner.GetPosition() - ball.PredictL(0)).Get2D().GetLength();
        long limit = p[1] * 10000L;
        return p[0] switch
        {
            1 => d <= limit,
            2 => d >= limit,
            _ => true,
        };
    }

    private bool CheckScore(int code)
    {
        if (team == null || opponentTeam == null) return false;
        var data = match!.GetMatchData();
        int s = data?.GetGoalCount(team.GetTeamIndex()) ?? team.GetGoals();
        int t = data?.GetGoalCount(opponentTeam.GetTeamIndex()) ?? opponentTeam.GetGoals();
        return code switch
        {
            0 => s == t,
            1 => s > t,
            2 => s < t,
            _ => true,
        };
    }

    /// <summary>
    /// p[0] % chance, raised or lowered by the arctangent of the owner's property p[1] around 0.9, weighted by
    /// p[2] %; one draw from the match's generator in [0, 1], failing when it lies above the chance.
    /// </summary>
    private bool DrawTrigger(int[] p)
    {
        var chance = new SFix(p[0], 100);
        if (p[1] != 0 && owner != null)
        {
            var v = SkillUtil.PropertyValue(owner, p[1]);
            int k = (int)(v * 100 - (SFix)90);
            chance += SFix.Atan(new SFix(k, 50)) * p[2] / 100;
        }
        var r = SMathUtil.RandomFixRange(0, 1);
        return r <= chance;
    }
}
