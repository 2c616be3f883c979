using Config;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The target searches. Each appends to the caller's list and never clears it. Radii of the selectors are
// whole metres; the sector searches take their radius as it stands (metres below 1000, position units from
// there). Distances are compared squared, in position units.
public static partial class SkillUtil
{
    // Scratch lists of the searches and FindTeammate: emptied or overwritten before every use, never handed out.
    private static readonly List<MatchPlayer> candidates = [];
    private static readonly List<MatchPlayer> goalSideCandidates = [];
    private static readonly List<MatchPlayer> crossCandidates = [];
    private static readonly int[] areaParams = new int[AreaParamCount];
    private static readonly FatigueRatioComparer s_freshFirst = new(1);
    private static readonly FatigueRatioComparer s_tiredFirst = new(-1);

    /// <summary>Orders players by stamina share: direction +1 puts the freshest first, −1 the most tired.</summary>
    public sealed class FatigueRatioComparer(int direction) : IComparer<MatchPlayer>
    {
        public int direction = direction;

        public int Compare(MatchPlayer? a, MatchPlayer? b)
        {
            var ra = Ratio(a);
            var rb = Ratio(b);
            if (ra < rb) return direction;
            if (ra == rb) return 0;
            return -direction;
        }

        private static SFix Ratio(MatchPlayer? p) => p == null ? SFix.kZero : p.GetStamina() / p.GetStaminaMax();
    }

    /// <summary>The caster himself, or the teammates or opponents the selector picks.</summary>
    public static void SearchTargets(MatchPlayer caster, List<MatchPlayer> targets, SkillTargetKind targetKind, int selector, int[] area)
    {
        switch (targetKind)
        {
            case SkillTargetKind.own:
                targets.Add(caster);
                break;
            case SkillTargetKind.teamMate:
                GetTeammateTargets(caster, targets, selector, area);
                break;
            case SkillTargetKind.Opponent:
                GetOpponentTargets(caster, targets, selector, area);
                break;
        }
    }

    /// <summary>The players a buff of the skill goes to: its target kind and selector, its zone as the area.</summary>
    public static void GetEffectedPlayers(MatchPlayer caster, List<MatchPlayer> targets, int buffId, int skillId)
    {
        var buff = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId);
        if (buff == null)
        {
            GameLog.Log("GetEffectedPlayers  PlayerBuff 表不包含id{0}。 来自技能 ID = {1}", buffId, skillId);
            return;
        }
        if (buff.TargetType.Count == 0 || buff.TargetVal.Count == 0)
        {
            GameLog.LogError("buff {0} (skill {1}): {2} is empty, the buff goes to nobody", buffId, skillId,
                buff.TargetType.Count == 0 ? "TargetType" : "TargetVal");
            return;
        }
        CopyAreaParams(areaParams, buff.TargetBuffZone, 0);
        SearchTargets(caster, targets, (SkillTargetKind)buff.TargetType[0], buff.TargetVal[0], areaParams);
    }

    /// <summary>The targets of a stamina action ([style, kind, selector, area…]) and one formula value per target.</summary>
    public static void GetChangeFatigueInfo(int skillId, MatchPlayer caster, List<MatchPlayer> targets, SkillEvent? e, SkillActionDef action, List<SFix> values)
    {
        var v = action.actionValues;
        if (v == null || v.Length < 3)
        {
            GameLog.LogError("skill {0} action {1}: ActionValue needs a style, a target kind and a selector", skillId, action.name);
            return;
        }
        CopyAreaParams(areaParams, v, 3);
        SearchTargets(caster, targets, (SkillTargetKind)v[1], v[2], areaParams);
        if (targets.Count == 0)
        {
            GameLog.Log("SkillUtil GetChangeFatigueInfo 没有找到目标球员");
            return;
        }
        for (int i = 0; i < targets.Count; i++) values.Add(GetValueByFunctype(skillId, action, caster, targets[i]));
    }

    /// <summary>The caster's teammates the selector (1 to 17) picks.</summary>
    public static void GetTeammateTargets(MatchPlayer caster, List<MatchPlayer> targets, int selector, int[] area)
    {
        if (selector is < 1 or > 17) return;
        var own = caster.GetTeam();
        switch (selector)
        {
            case 1:
                var mate = own.GetTeammateOnBall(caster) ?? caster.GetModel()?.CommandReceiver;
                if (mate != null) targets.Add(mate);
                break;
            case 2:
                CollectInRadius(targets, own, caster.GetPosition(), area[0] * 10000L);
                break;
            case 3:
                own.CollectActivePlayers(targets);
                break;
            case 4:
                CollectByRoles(targets, own, area);
                break;
            case 5:
                own.CollectPlayersByRoleDefine(targets, Game.Data.PlayerRoleDefine.Mid);
                break;
            case 6:
                own.CollectPlayersByRoleDefine(targets, Game.Data.PlayerRoleDefine.Back);
                break;
            case 7:
                if (own.GetTeammateOnBall(caster) is { } onBall) CollectInRadius(targets, own, onBall.GetPosition(), area[0] * 10000L);
                break;
            case 8:
                CollectInLane(targets, own, GetRoadIndex(caster, null));
                break;
            case 9:
                if (own.GetGoalkeeper() is { } keeper) targets.Add(keeper);
                break;
            case 10:
                if (DecisionUtil.FindNearestPlayer(own, caster.GetPosition(), false, caster) is MatchPlayer nearest) targets.Add(nearest);
                else GameLog.Log("没有找到最近的队友");
                break;
            case 11:
                candidates.Clear();
                own.CollectActivePlayers(candidates);
                RemoveDatabaseId(candidates, caster.GetPlayerData().DatabaseID);
                targets.AddRange(candidates);
                break;
            case 12:
                candidates.Clear();
                own.CollectActivePlayers(candidates);
                RemoveDatabaseId(candidates, caster.GetPlayerData().DatabaseID);
                RectangleSearch(caster, targets, area);
                break;
            case 13:
                if (own.GetTeammateOnBall(caster) is { } laneMate) CollectInLane(targets, own, GetRoadIndex(laneMate, null));
                else GameLog.Log("没有找到接球者");
                break;
            case 14:
                if (own.GetLastToucher() is { } toucher) targets.Add(toucher);
                break;
            case 15:
            case 16:
                own.CollectPlayersByLeague(targets, area[0]);
                break;
            case 17:
                CollectFreshest(targets, own, caster, area);
                break;
        }
    }

    /// <summary>The caster's opponents the selector (1 to 17) picks.</summary>
    public static void GetOpponentTargets(MatchPlayer caster, List<MatchPlayer> targets, int selector, int[] area)
    {
        if (selector is < 1 or > 17) return;
        var own = caster.GetTeam();
        var other = own.GetOpponent();
        switch (selector)
        {
            case 1:
                if (GetOpponentBallHolder(other) is { } holder) targets.Add(holder);
                else GameLog.Log("没有找到对方持球者");
                break;
            case 2:
                CollectInRadius(targets, other, caster.GetPosition(), area[0] * 10000L);
                break;
            case 3:
                other.CollectActivePlayers(targets);
                break;
            case 4:
                CollectByRoles(targets, other, area);
                break;
            case 5:
                other.CollectPlayersByRoleDefine(targets, Game.Data.PlayerRoleDefine.Mid);
                break;
            case 6:
                other.CollectPlayersByRoleDefine(targets, Game.Data.PlayerRoleDefine.Back);
                break;
            case 7:
                if (own.GetTeammateOnBall(caster) is { } onBall) CollectInRadius(targets, other, onBall.GetPosition(), area[0] * 10000L);
                break;
            case 8:
                CollectInLane(targets, other, GetRoadIndex(caster, null));
                break;
            case 9:
                if (other.GetGoalkeeper() is { } keeper) targets.Add(keeper);
                else GameLog.Log("没有找到对方守门员");
                break;
            case 10:
                if (DecisionUtil.FindNearestPlayer(other, caster.GetPosition(), false, null) is MatchPlayer nearest) targets.Add(nearest);
                break;
            case 11:
                GetPlayersAround(caster, targets, 3, area);
                break;
            case 12:
                candidates.Clear();
                other.CollectActivePlayers(candidates);
                RectangleSearch(caster, targets, area);
                break;
            case 13:
                if (own.GetTeammateOnBall(caster) is { } laneMate) CollectInLane(targets, other, GetRoadIndex(laneMate, null));
                else GameLog.Log("没有找到接球者");
                break;
            case 14:
                if (other.GetLastToucher() is { } toucher) targets.Add(toucher);
                break;
            case 15:
            case 16:
                other.CollectPlayersByLeague(targets, area[0]);
                break;
            case 17:
                CollectFreshest(targets, other, caster, area);
                break;
        }
    }

    /// <summary>The match's ball owner when he is the team's active player, else none.</summary>
    public static MatchPlayer? GetOpponentBallHolder(MatchTeam team)
    {
        var h = team.GetMatch().BallOwner as MatchPlayer;
        return h != null && ReferenceEquals(h, team.GetActivePlayer()) ? h : null;
    }

    // Every active player of the team within radius of point (below 1000: metres; 0: everyone), in team order.
    private static void CollectInRadius(List<MatchPlayer> list, MatchTeam team, SRawVector3 point, long radius)
        => DecisionUtil.CollectPlayersInRadius(list, team, point, radius);

    private static void CollectByRoles(List<MatchPlayer> list, MatchTeam team, int[] roles)
    {
        for (int i = 0; i < roles.Length; i++)
            if (roles[i] != 0) team.CollectPlayersByRole(list, (PlayerRole)roles[i]);
    }

    private static void CollectInLane(List<MatchPlayer> list, MatchTeam team, int lane)
    {
        candidates.Clear();
        team.CollectActivePlayers(candidates);
        for (int i = 0; i < candidates.Count; i++)
            if (GetRoadIndex(candidates[i], null) == lane) list.Add(candidates[i]);
    }

    private static void RemoveDatabaseId(List<MatchPlayer> list, int databaseId)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].GetPlayerData().DatabaseID == databaseId) list.RemoveAt(i);
    }

    // [radius m, count, order]: the players around the caster by stamina share (order 1 the freshest first), the first count.
    private static void CollectFreshest(List<MatchPlayer> list, MatchTeam team, MatchPlayer caster, int[] area)
    {
        candidates.Clear();
        CollectInRadius(candidates, team, caster.GetPosition(), area[0] * 10000L);
        InsertionSort(candidates, area[2] == 1 ? s_freshFirst : s_tiredFirst);
        for (int i = 0; i < candidates.Count && i < area[1]; i++) list.Add(candidates[i]);
    }

    // A stable insertion sort: the simulation's one sort, the same order on every machine and runtime.
    private static void InsertionSort(List<MatchPlayer> list, IComparer<MatchPlayer> comparer)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// The players of a side in one half: target type 3 the opponents, 2 the own team, 1 the caster; then half 1
    /// keeps those in the half the caster's team attacks, any other half those in its own half. Players on the
    /// halfway line are removed, as are entries already in the list that fail the test.
    /// </summary>
    public static void GetPlayerInArea(MatchPlayer caster, List<MatchPlayer> targets, int half, int targetType)
    {
        var own = caster.GetTeam();
        switch (targetType)
        {
            case 3:
                own.GetOpponent().CollectActivePlayers(targets);
                break;
            case 2:
                own.CollectActivePlayers(targets);
                break;
            case 1:
                targets.Add(caster);
                break;
            default:
                GameLog.LogError("SkillUtil GetPlayerInArea No targetType {0}", targetType);
                break;
        }
        if (targets.Count == 0) return;
        long s = own.GetSide();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            long x = targets[i].GetPosition().x;
            long v = half == 1 ? -s * x : s * x;
            if (v < 1) targets.RemoveAt(i);
        }
    }

    /// <summary>
    /// The players around the caster: [mode, radius, angle]. Target type 4 the opponents' ball owner, 3 the
    /// opponents within the radius, 2 the own team's; then, unless the angle is 360, only those within the sector
    /// of that many degrees around the caster's facing (behind him with mode 1).
    /// </summary>
    public static void GetPlayersAround(MatchPlayer caster, List<MatchPlayer> targets, int targetType, int[] area)
        => AroundOrSector(caster, targets, targetType, area[1], area[2], area[0] == 1);

    /// <summary>The same with [radius, angle] and the sector always in front: the dribbler's and the guide display's query.</summary>
    public static void GetPlayersInSector(MatchPlayer caster, List<MatchPlayer> targets, int targetType, int[] area)
        => AroundOrSector(caster, targets, targetType, area[0], area[1], false);

    /// <summary>
    /// The opponents (mode 3), teammates (mode 2) or the opposing ball owner (mode 4) within {radius, angle} ahead
    /// of the player: the sector search around his facing.
    /// </summary>
    public static void CollectOpponentsAhead(MatchPlayer player, List<MatchPlayer> list, int mode, int[] radiusAndAngle)
        => GetPlayersInSector(player, list, mode, radiusAndAngle);

    private static readonly SFix s_degreesPerRadian = (SFix)180 / SFix.kPi;

    private static void AroundOrSector(MatchPlayer caster, List<MatchPlayer> targets, int targetType, int radius, int angle, bool behind)
    {
        var own = caster.GetTeam();
        switch (targetType)
        {
            case 4:
                if (own.GetMatch().BallOwner is MatchPlayer owner && owner.GetTeamIndex() != own.GetTeamIndex()) targets.Add(owner);
                break;
            case 3:
                CollectInRadius(targets, own.GetOpponent(), caster.GetPosition(), radius);
                break;
            case 2:
                CollectInRadius(targets, own, caster.GetPosition(), radius);
                break;
        }
        if (angle == 360 || targets.Count == 0) return;
        var facing = caster.GetFacing();
        var at = caster.GetPosition();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var d = targets[i].GetPosition() - at;
            if (behind) d = -d;
            var a = d.GetAngle2D(facing);
            if (SFix.Abs(a * s_degreesPerRadian * 2) > (SFix)angle) targets.RemoveAt(i);
        }
    }

    /// <summary>The lane of the player across the pitch: −1, 0 or 1 by the lane lines, times the reference team's attack direction.</summary>
    public static int GetRoadIndex(MatchPlayer player, MatchPlayer? reference)
    {
        long d = GameDefines.pitchHalfHL - player.GetPosition().y;
        var lines = GameDefines.LMRRoadLine;
        int lane = d < lines[0] ? -1 : d > lines[1] ? 1 : 0;
        return reference == null ? lane : lane * reference.GetTeam().GetAttackDirection();
    }

    /// <summary>
    /// The entry nearest to the point. Zero stands for "no best yet", so an entry exactly at the point is
    /// replaced by the next one. The list must not be empty.
    /// </summary>
    public static MatchPlayer GetNearestInList(List<MatchPlayer> players, SRawVector3 point)
    {
        int best = 0;
        long bestDistance = 0;
        for (int i = 0; i < players.Count; i++)
        {
            long d = (players[i].GetPosition() - point).GetLengthSquare();
            if (bestDistance == 0 || d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return players[best];
    }

    /// <summary>
    /// The teammate of the find-teammate action. Mode 1: the one nearest to a metre goal-side of where the
    /// opponents' nearest player will be in 0.24 s. Mode 2: a covering teammate within 20 m, goal-side of the
    /// ball and preferably across it from the caster. Other modes: none.
    /// </summary>
    public static MatchPlayer? FindTeammate(MatchPlayer caster, int mode)
    {
        var own = caster.GetTeam();
        if (mode == 1)
        {
            var o = own.GetOpponent().GetNearestPlayer();
            if (o == null) return null;
            var v = o.GetVelocity();
            var point = o.GetPosition() + new SRawVector3(v.x * 24 / 100, v.y * 24 / 100, v.z * 24 / 100) + new SRawVector3(own.GetSide() * 10000L, 0, 0);
            return NearestCoveringPlayer(own, point);
        }
        if (mode != 2) return null;
        candidates.Clear();
        goalSideCandidates.Clear();
        crossCandidates.Clear();
        CollectInRadius(candidates, own, caster.GetPosition(), 20);
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (ReferenceEquals(candidates[i], caster) || candidates[i].GetTeamFormationEntry()?.role == PlayerRole.GK) candidates.RemoveAt(i);
        if (candidates.Count == 0) return NearestCoveringPlayer(own, caster.GetPosition());
        var m = own.GetMatch();
        var r = m.BallOwner is MatchPlayer holder ? holder.GetPosition() : m.Ball.PredictL(0);
        long s = own.GetSide();
        for (int i = 0; i < candidates.Count; i++)
            if (s * candidates[i].GetPosition().x > s * r.x) goalSideCandidates.Add(candidates[i]);
        if (goalSideCandidates.Count == 0) return GetNearestInList(candidates, r);
        long casterY = caster.GetPosition().y;
        for (int i = 0; i < goalSideCandidates.Count; i++)
            if ((r.y - casterY) * (r.y - goalSideCandidates[i].GetPosition().y) < 0) crossCandidates.Add(goalSideCandidates[i]);
        if (crossCandidates.Count == 0) return GetNearestInList(goalSideCandidates, r);
        return crossCandidates.Count == 1 ? crossCandidates[0] : GetNearestInList(crossCandidates, r);
    }

    // The active player of the team nearest to the point (first on ties), neither the keeper nor one a control slot drives.
    private static MatchPlayer? NearestCoveringPlayer(MatchTeam team, SRawVector3 point)
    {
        var keeper = team.GetGoalkeeper();
        MatchPlayer? best = null;
        long bestDistance = long.MaxValue;
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsOnPitch() || ReferenceEquals(p, keeper) || team.IsControlledBySlot(p.GetActorId())) continue;
            long d = (p.GetPosition() - point).GetLengthSquare();
            if (d >= bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>Empties the three scratch lists (the match's teardown).</summary>
    public static void ClearTempLists()
    {
        candidates.Clear();
        goalSideCandidates.Clear();
        crossCandidates.Clear();
    }

    // ---- the rectangle ----

    // [start type, end type, width cm, length cm] over the candidates: the bounding box first, then the rectangle itself.
    private static void RectangleSearch(MatchPlayer caster, List<MatchPlayer> targets, int[] area)
    {
        var start = SRawVector3.zero;
        var end = SRawVector3.zero;
        GetRectPointsByAreaParam(caster, area, ref start, ref end);
        var halfWidth = (SFix)(area[2] * 10000L / 200);
        FilterByRectBounds(candidates, start, end, halfWidth);
        for (int i = 0; i < candidates.Count; i++)
            if (IsPointInRect(candidates[i].GetPosition(), start, end, halfWidth)) targets.Add(candidates[i]);
    }

    /// <summary>
    /// The rectangle's two ends: start type 1 is the caster; the end is toward the attacked goal line (1), the
    /// opposing keeper (2), the teammate on the ball (3), the opposing ball owner (6), or along the start's own
    /// direction lengthened (4) or shortened (5) by the length; never longer than the length in cm.
    /// </summary>
    public static void GetRectPointsByAreaParam(MatchPlayer caster, int[] area, ref SRawVector3 start, ref SRawVector3 end)
    {
        var own = caster.GetTeam();
        long length = area[3] * 100L;
        if (area[0] == 1) start = caster.GetPosition();
        else GameLog.LogError("SkillUtil GetRectPointsByAreaParam 起点类型{0}缺少逻辑", area[0]);
        var t = SRawVector3.zero;
        switch (area[1])
        {
            case 1:
                var c = GameDefines.goalLineCenterPos;
                int dir = own.GetAttackDirection();
                t = new SRawVector3(c.x * dir, c.y * dir, c.z * dir);
                break;
            case 2:
                if (own.GetOpponent().GetGoalkeeper() is { } keeper) t = keeper.GetPosition();
                else GameLog.Log("没有找到对方队伍门将 Error");
                break;
            case 3:
                if (own.GetTeammateOnBall(caster) is { } mate) t = mate.GetPosition();
                else GameLog.Log("没有找到接球者 Error");
                break;
            case 4:
                end = start.GetLengthened(length);
                return;
            case 5:
                end = start.GetLengthened(-length);
                return;
            case 6:
                if (own.GetMatch().BallOwner is MatchPlayer owner && owner.GetTeamIndex() != own.GetTeamIndex()) t = owner.GetPosition();
                else GameLog.Log("没有找到对方持球者");
                break;
            default:
                GameLog.LogError("SkillUtil GetRectPointsByAreaParam 终点类型{0}缺少逻辑", area[1]);
                break;
        }
        var d = t - start;
        long g = d.GetLength();
        end = g < length ? t : start + d * new SFix(SFix.DivRaw(length << 16, g));
    }

    /// <summary>Removes, from the last to the first, the players outside the box around start and end grown by the half width (the edge stays).</summary>
    public static void FilterByRectBounds(List<MatchPlayer> players, SRawVector3 start, SRawVector3 end, SFix halfWidth)
    {
        long w = (long)halfWidth;
        long minX = Math.Min(start.x, end.x) - w, maxX = Math.Max(start.x, end.x) + w;
        long minY = Math.Min(start.y, end.y) - w, maxY = Math.Max(start.y, end.y) + w;
        for (int i = players.Count - 1; i >= 0; i--)
        {
            var p = players[i].GetPosition();
            if (p.y > maxY || p.x > maxX || p.x < minX || p.y < minY) players.RemoveAt(i);
        }
    }

    /// <summary>
    /// The point lies inside the rectangle of half width around the segment start–end: on the inner side of all
    /// four edges by at least one truncated unit. A rectangle without length holds nothing.
    /// </summary>
    public static bool IsPointInRect(SRawVector3 point, SRawVector3 start, SRawVector3 end, SFix halfWidth)
    {
        var theta = (end - start).GetAngle2D() + SFix.kDotFive * SFix.kPi;
        var cx = halfWidth * SFix.Cos(theta);
        var cy = halfWidth * SFix.Sin(theta);
        // The corners are the fixed-point sums, each truncated to whole units.
        var c1 = Corner(start, -cx, -cy);
        var c2 = Corner(start, cx, cy);
        var c3 = Corner(end, cx, cy);
        var c4 = Corner(end, -cx, -cy);
        return Inside(point, c1, c2) && Inside(point, c2, c3) && Inside(point, c3, c4) && Inside(point, c4, c1);
    }

    private static SRawVector3 Corner(SRawVector3 p, SFix dx, SFix dy) => new((long)((SFix)p.x + dx), (long)((SFix)p.y + dy), 0);

    private static bool Inside(SRawVector3 point, SRawVector3 a, SRawVector3 b) => (point - a).Cross(b - a).z >= 1;
}
