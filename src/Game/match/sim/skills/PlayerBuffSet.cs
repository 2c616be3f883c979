using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The buffs of a player as a snapshot holds them: copies drawn from the buff record pool.</summary>
public sealed class BuffSetSnapshot
{
    public readonly List<BuffStateRecord> records = [];
}

/// <summary>
/// A player's active buffs: one record per buff id, grouped by the buff rows' group ids. It decides how a new buff
/// stacks with those present, puts the active buffs onto the player's stat add-ons every time it is processed, lets
/// them lapse, and keeps copies of them in the match's snapshots. Its clock is the in-play clock and its phase the
/// match's. Both maps keep insertion order, removals leaving the others in place: the order of the add-ons and of
/// the removals depends on it.
/// </summary>
public sealed class PlayerBuffSet : EffectHost
{
    public const string MissingBuffOfSkill = "PlayerBuff 表不包含id{0}。 来自技能 ID = {1}";
    public const string MissingProperty = "表 PropertyList 不包含id{0}";
    public const string BadTransform = "buff {0} prop_transform Error ";
    public const string PropertyCountMismatch = "buff 【{0}】 属性id数量跟属性数量不匹配";
    public const string GroupHoldsSeveral = "BuffGroup {0} 的BuffGroupStack 为1, 但是包含多个Buff";
    public const string MissingMember = "数据错误, buffID {0} 在数据列表里不存在";
    public const string StatOutOfRange = "buff {0}: property {1} names stat {2}, outside the player's {3} stats";

    // Green stats whose flat amounts are kept in ten-thousandths, not hundredths.
    private const int FirstFineGreenStat = 27;
    private const int LastFineGreenStat = 29;

    private readonly MatchPlayer player;
    private readonly IMatchContext match;
    // Room for the buffs a player holds at once from the start: a set that grew in a step would allocate there.
    private readonly OrderedDictionary<int, BuffStateRecord> buffs = new(EffectRequests.Room);
    private readonly OrderedDictionary<int, List<int>> groups = new(EffectRequests.Room);
    private readonly List<int> expired = new(EffectRequests.Room);
    private readonly List<int> collected = new(EffectRequests.Room);
    // Group lists given back when the groups are emptied, so a restore builds them without allocating.
    private readonly Stack<List<int>> spareGroupLists = new();
    private readonly ReuseRing<BuffSetSnapshot> snapshots = new();
    private int type1Count;
    private int type2Count;

    public PlayerBuffSet(MatchPlayer player, IMatchContext match)
    {
        this.player = player;
        this.match = match;
        RemoveOfType2 = RemoveBuff;
    }

    /// <summary>
    /// How <see cref="RemoveAllOfType2"/> takes a buff away: the player's effect holder sets its own removal, which
    /// also ends the buff's shown effect.
    /// </summary>
    public Action<int> RemoveOfType2 { get; set; }

    /// <summary>Buffs of type 1 counted in the last <see cref="Process"/> (a number on the head bar).</summary>
    public int Type1Count => type1Count;

    /// <summary>Buffs of type 2 counted in the last <see cref="Process"/>.</summary>
    public int Type2Count => type2Count;

    public int Count => buffs.Count;

    /// <summary>The i-th active buff in the order they were added.</summary>
    public BuffStateRecord GetAt(int i) => buffs.GetAt(i).Value;

    public BuffStateRecord? Find(int buffId) => buffs.TryGetValue(buffId, out var r) ? r : null;

    /// <summary>The group's buff ids in the order they were added; none when the group was never used since the last reset.</summary>
    public IReadOnlyList<int>? GroupMembers(int groupId) => groups.TryGetValue(groupId, out var list) ? list : null;

    /// <summary>The saved states held (for leak checks).</summary>
    public int SnapCount => snapshots.Count();

    public override MatchPhase CurrentPhase() => match.Period;

    /// <summary>The in-play clock: it stands while the ball is out of play.</summary>
    public override ulong CurrentTime() => match.TotalPlayedTime;

    public bool HasBuff(int buffId) => buffs.ContainsKey(buffId);

    public void RemoveBuff(int buffId) => Remove(buffId);

    /// <summary>
    /// Adds the buff from source (its skill id and name), or stacks it with the same buff or a member of its group.
    /// value is handed to a property transform that scales by it.
    /// </summary>
    public void AddBuff(int buffId, MatchPlayer source, int skillId, string name, SFix value)
    {
        var row = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null);
        if (row == null)
        {
            GameLog.LogError(MissingBuffOfSkill, buffId, skillId);
            return;
        }

        if (buffs.TryGetValue(buffId, out var active))
        {
            // A buff that may stack restarts and stacks up to its limit; one that may not is left running.
            if (row.BuffStack != 0)
            {
                SetUpDuration(active, buffId, player);
                if (active.stackCount < row.BuffStack) active.stackCount++;
            }
            return;
        }

        if (!groups.TryGetValue(row.BuffGroupID, out var members))
        {
            AddNew(buffId, source, skillId, name, value);
            return;
        }
        if (row.BuffGroupStack == 0) return;
        if (row.BuffGroupStack == 1)
        {
            if (members.Count > 1)
            {
                GameLog.LogError(GroupHoldsSeveral, row.BuffGroupID);
                return;
            }
            if (members.Count == 0)
            {
                AddNew(buffId, source, skillId, name, value);
                return;
            }
            if (!buffs.TryGetValue(members[0], out var present))
            {
                GameLog.LogError(MissingMember, members[0]);
                return;
            }
            if (present.groupPriority < row.BuffGroupPriority)
            {
                Remove(present.buffId);
                AddNew(buffId, source, skillId, name, value);
            }
            return;
        }
        if (row.BuffGroupStack < 2) return;
        if (members.Count < row.BuffGroupStack)
        {
            AddNew(buffId, source, skillId, name, value);
            return;
        }

        // The group is full: the weakest member (lowest priority, earliest start among equals) makes way for a
        // buff at least as strong. A member started at clock 0 reads as no candidate and is passed over.
        BuffStateRecord? weakest = null;
        for (int i = 0; i < members.Count; i++)
        {
            if (!buffs.TryGetValue(members[i], out var m))
            {
                GameLog.LogError(MissingMember, members[i]);
                return;
            }
            if (weakest == null || weakest.startTime == 0 || m.groupPriority < weakest.groupPriority
                || (m.groupPriority == weakest.groupPriority && m.startTime < weakest.startTime))
                weakest = m;
        }
        if (weakest != null && row.BuffGroupPriority >= weakest.groupPriority)
        {
            Remove(weakest.buffId);
            AddNew(buffId, source, skillId, name, value);
        }
    }

    // A row with a data error adds nothing: the record goes back to the pool and the set stays as it was.
    private void AddNew(int buffId, MatchPlayer source, int skillId, string name, SFix value)
    {
        var record = Create(buffId, source, skillId, name, value);
        if (record == null) return;
        if (!SetUpDuration(record, buffId, player))
        {
            record.Reset();
            return;
        }
        buffs[buffId] = record;
        GroupList(record.buffGroupId).Add(buffId);
    }

    // A pool record filled from the buff's row and its properties; none (the record back in the pool) on a data
    // error: a missing buff or property row, a malformed transform, property list or stat slot.
    private BuffStateRecord? Create(int buffId, MatchPlayer source, int skillId, string name, SFix value)
    {
        var r = MatchPools.BuffStates.Get();
        r.buffId = buffId;
        r.stackCount = 1;
        r.sourcePlayerId = source.GetPlayerData().DatabaseID;
        r.sourcePlayerName = source.GetPlayerData().LastName;
        r.effectId = skillId;
        r.effectName = name;
        r.sourceTeam = source.GetTeamIndex();
        r.keyText.Append(CultureInfo.InvariantCulture, $"{buffId}{r.sourcePlayerId}{r.sourceTeam}");

        var table = ConfigMgr.Instance.Table;
        var row = table?.GetPlayerBuffByID(buffId, null);
        if (table == null || row == null)
        {
            GameLog.LogError(MissingBuffOfSkill, buffId, skillId);
            r.Reset();
            return null;
        }
        r.buffStack = row.BuffStack;
        r.buffType = row.BuffTpye;
        r.buffGroupId = row.BuffGroupID;
        r.buffGroupStack = row.BuffGroupStack;
        r.groupStackLeft = row.BuffGroupStack;
        r.groupPriority = row.BuffGroupPriority;

        var transform = row.PropTransform;
        if (transform.Count > 0 && transform[0] != 0)
        {
            if (transform.Count != 4)
            {
                GameLog.LogError(BadTransform, buffId);
                r.Reset();
                return null;
            }
            if (!AddTransformed(r, table, source, value, transform))
            {
                r.Reset();
                return null;
            }
        }

        var ids = row.BuffPropID;
        var amounts = row.BuffPropVal;
        int p0 = ids.Count > 0 ? ids[0] : 0;
        bool valid = true;
        if (p0 < 0)
        {
            if (amounts.Count == 0)
            {
                GameLog.LogError(PropertyCountMismatch, buffId);
                valid = false;
            }
            else
            {
                // Every grouped white stat of that kind gets the one amount.
                int kind = -p0;
                var all = table.PropertyList;
                for (int i = 0; i < all.Count && valid; i++)
                {
                    var d = all[i];
                    if (d.StatType != 0 && d.PropertyType == kind && d.ID <= 200) valid = Append(r, d, amounts[0]);
                }
            }
        }
        else if (p0 > 0)
        {
            if (ids.Count != amounts.Count)
            {
                GameLog.LogError(PropertyCountMismatch, buffId);
                valid = false;
            }
            for (int i = 0; i < ids.Count && valid; i++)
            {
                var d = table.GetPropertyListByID(ids[i], null);
                if (d == null)
                {
                    GameLog.LogError(MissingProperty, ids[i]);
                    valid = false;
                }
                else
                {
                    valid = Append(r, d, amounts[i]);
                }
            }
        }
        if (valid) return r;
        r.Reset();
        return null;
    }

    // (mode, stat, factor, property): a value scaled by factor, from the handed value / 100 (mode 3), the source's
    // stat (mode 1) or the target's (others). False on a missing property or a stat outside the player's stats.
    private bool AddTransformed(BuffStateRecord r, Table table, MatchPlayer source, SFix value, List<int> t)
    {
        int mode = t[0], stat = t[1], factor = t[2], propertyId = t[3];
        SFix x;
        if (mode == 3)
        {
            x = value / 100;
        }
        else if (stat < 0 || stat >= PlayerData.PlayerStatNum)
        {
            GameLog.LogError(StatOutOfRange, r.buffId, propertyId, stat, "white");
            return false;
        }
        else
        {
            x = (mode == 1 ? source : player).GetStat((PlayerStat)stat);
        }
        var d = table.GetPropertyListByID(propertyId, null);
        if (d == null)
        {
            GameLog.LogError(MissingProperty, propertyId);
            return false;
        }
        return Append(r, d, (int)(x * factor));
    }

    // False for a property whose stat slot lies outside the player's stats (the step would fail on it).
    private static bool Append(BuffStateRecord r, PropertyListDefine d, int amount)
    {
        bool green = d.ID >= GameDefines.KGreenPropStartID;
        int limit = green ? PlayerData.PlayerGreenStatNum : PlayerData.PlayerStatNum;
        if (d.PropertyNum < 0 || d.PropertyNum >= limit)
        {
            GameLog.LogError(StatOutOfRange, r.buffId, d.ID, d.PropertyNum, green ? "green" : "white");
            return false;
        }
        r.propertyIds.Add(d.ID);
        r.propertyNums.Add(d.PropertyNum);
        r.propertyValues.Add(amount);
        r.propertyTypes.Add(d.PropertyType);
        return true;
    }

    private List<int> GroupList(int groupId)
    {
        if (groups.TryGetValue(groupId, out var list)) return list;
        list = spareGroupLists.Count > 0 ? spareGroupLists.Pop() : new List<int>(EffectRequests.Room);
        groups.Add(groupId, list);
        return list;
    }

    private void ClearGroups()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var list = groups.GetAt(i).Value;
            list.Clear();
            spareGroupLists.Push(list);
        }
        groups.Clear();
    }

    private void Remove(int buffId)
    {
        if (!buffs.TryGetValue(buffId, out var r)) return;
        int groupId = r.buffGroupId;
        r.Reset();
        buffs.Remove(buffId);
        if (groups.TryGetValue(groupId, out var list)) list.Remove(buffId);
    }

    /// <summary>Takes away every buff of type 2 (debuffs), in the order they were added, through <see cref="RemoveOfType2"/>.</summary>
    public void RemoveAllOfType2()
    {
        collected.Clear();
        for (int i = 0; i < buffs.Count; i++)
        {
            var r = buffs.GetAt(i).Value;
            if (r.buffType == 2) collected.Add(r.buffId);
        }
        for (int i = 0; i < collected.Count; i++) RemoveOfType2(collected[i]);
    }

    /// <summary>
    /// Clears the player's stat add-ons and puts every active buff back on them; buffs whose time, phase or attack
    /// rounds have run out are taken away afterwards. A buff added at the current clock acts from the next call.
    /// </summary>
    public void Process()
    {
        var data = player.GetPlayerData();
        data.ClearAddStat();
        expired.Clear();
        type1Count = 0;
        type2Count = 0;
        ulong now = CurrentTime();
        for (int i = 0; i < buffs.Count; i++)
        {
            var r = buffs.GetAt(i).Value;
            // Counted before the tests, so a buff lapsing now still shows.
            if (r.buffType == 1) type1Count++;
            else if (r.buffType == 2) type2Count++;
            if (r.startTime >= now) continue;
            if (r.duration != 0 && now >= r.endTime)
            {
                expired.Add(r.buffId);
                continue;
            }
            if (r.phase != MatchPhase.PreMatch && r.phase != match.Period)
            {
                expired.Add(r.buffId);
                continue;
            }
            if (r.condition[0] > 0 && MatchEffects.RemainingAttackRounds(r.condition, r.conditionParams, player.GetTeamIndex(), match) < 1)
            {
                expired.Add(r.buffId);
                continue;
            }
            Apply(data, r);
        }
        for (int i = 0; i < expired.Count; i++) Remove(expired[i]);
    }

    private static void Apply(PlayerData data, BuffStateRecord r)
    {
        for (int j = 0; j < r.propertyIds.Count; j++)
        {
            bool green = r.propertyIds[j] >= GameDefines.KGreenPropStartID;
            int stat = r.propertyNums[j];
            int amount = r.propertyValues[j];
            SFix a;
            if (r.propertyTypes[j] != 1)
            {
                var b = green ? data.GetGreenStat((PlayerGreenStat)stat, true) : data.GetStat((PlayerStat)stat, true);
                a = b * new SFix(amount, 10000);
            }
            else
            {
                a = new SFix(amount, green && stat is >= FirstFineGreenStat and <= LastFineGreenStat ? 10000 : 100);
            }
            a = r.stackCount * a;
            if (green)
            {
                var s = (PlayerGreenStat)stat;
                data.SetGreenStat(s, data.GetGreenAddStat(s) + a, false);
            }
            else
            {
                var s = (PlayerStat)stat;
                data.SetStat(s, data.GetWhiteAddStat(s) + a, false);
            }
        }
    }

    /// <summary>Takes every buff away (back to the pool) and forgets the groups.</summary>
    public void ResetForRecording()
    {
        for (int i = 0; i < buffs.Count; i++) buffs.GetAt(i).Value.Reset();
        buffs.Clear();
        ClearGroups();
    }

    // ---- snapshots ----

    public void TakeSnap()
    {
        var s = snapshots.Push();
        var saved = s.records;
        for (int i = 0; i < saved.Count; i++) saved[i].Reset();
        saved.Clear();
        for (int i = 0; i < buffs.Count; i++)
        {
            var copy = MatchPools.BuffStates.Get();
            copy.Copy(buffs.GetAt(i).Value);
            saved.Add(copy);
        }
    }

    /// <summary>The buffs of the oldest or newest saved state, in fresh pool records; nothing when no state is saved.</summary>
    public void RestoreSnap(bool oldest)
    {
        // An empty ring would hand back a stale or blank entry and wipe the buffs.
        if (snapshots.Count() == 0) return;
        var saved = snapshots.Peek(oldest).records;
        for (int i = 0; i < buffs.Count; i++) buffs.GetAt(i).Value.Reset();
        buffs.Clear();
        ClearGroups();
        for (int i = 0; i < saved.Count; i++)
        {
            var r = MatchPools.BuffStates.Get();
            r.Copy(saved[i]);
            buffs[r.buffId] = r;
            GroupList(r.buffGroupId).Add(r.buffId);
        }
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public void ResetSnap() => snapshots.Clear();
}
