using System.Globalization;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The state of one active buff of a player, kept by the player's buff set: the buff row's ids and stacking, and the
/// properties it changes as four parallel lists (entry i of each describes one property).
/// </summary>
public sealed class BuffStateRecord : EffectRecord
{
    public int buffId;
    public int buffStack;
    public int buffType;
    public int buffGroupId;
    public int buffGroupStack;
    /// <summary>Starts equal to <see cref="buffGroupStack"/>.</summary>
    public int groupStackLeft;
    /// <summary>The row's group priority, by which the buff set finds the weakest member of a group.</summary>
    public int groupPriority;
    /// <summary>1 when created.</summary>
    public int stackCount;
    public readonly List<int> propertyIds = [];
    public readonly List<int> propertyNums = [];
    public readonly List<int> propertyValues = [];
    public readonly List<int> propertyTypes = [];

    public override void Reset()
    {
        buffId = 0;
        buffStack = 0;
        buffType = 0;
        buffGroupId = 0;
        buffGroupStack = 0;
        groupStackLeft = 0;
        groupPriority = 0;
        stackCount = 0;
        propertyIds.Clear();
        propertyNums.Clear();
        propertyValues.Clear();
        propertyTypes.Clear();
        base.Reset();
    }

    /// <summary>The effect part, the ids and counts, then each list made equal to other's in place.</summary>
    public void Copy(BuffStateRecord other)
    {
        base.Copy(other);
        buffId = other.buffId;
        buffStack = other.buffStack;
        buffType = other.buffType;
        buffGroupId = other.buffGroupId;
        buffGroupStack = other.buffGroupStack;
        groupStackLeft = other.groupStackLeft;
        groupPriority = other.groupPriority;
        stackCount = other.stackCount;
        CopyList(propertyIds, other.propertyIds);
        CopyList(propertyNums, other.propertyNums);
        CopyList(propertyValues, other.propertyValues);
        CopyList(propertyTypes, other.propertyTypes);
    }

    // Overwrites in place, then trims or grows, so a list at its largest size takes copies without allocating.
    private static void CopyList(List<int> target, List<int> source)
    {
        int common = Math.Min(target.Count, source.Count);
        for (int i = 0; i < common; i++) target[i] = source[i];
        if (target.Count > source.Count) target.RemoveRange(source.Count, target.Count - source.Count);
        for (int i = common; i < source.Count; i++) target.Add(source[i]);
    }
}

/// <summary>What changed about an effect, as the replay records it.</summary>
public enum EffectEventType
{
    Add = 1,
    Stop = 2,
    Delete = 3,
    ReActive = 4,
}

/// <summary>
/// One reported change of a player's effect, posted by the buff presenter and kept by the match for replays. The
/// object a replay rebuilt for the event (<see cref="transform"/>) goes back to its effect pool on Reset.
/// </summary>
public sealed class EffectReplayEvent : IsDirtyClass
{
    /// <summary>Gives an effect object back to the scene-object pool of its name; without one a held object is only dropped.</summary>
    public static Action<string, object>? ReturnToPool = MatchEffects.ReturnToPool;

    public int playerId;
    public int teamIndex;
    /// <summary>The decimal player id followed directly by the team index.</summary>
    public string playerKey = "";
    /// <summary>Carried along and copied; the replay does not read it.</summary>
    public bool flag;
    /// <summary>The effect's resource name.</summary>
    public string name = "";
    /// <summary>Kept by Reset.</summary>
    public EffectEventType eventType;
    public bool followHeading;
    public int scaleMode;
    /// <summary>Kept by Reset.</summary>
    public int scaleValue;
    /// <summary>The object the replay rebuilt for this event (the presentation's node), or none.</summary>
    public object? transform;
    /// <summary>Kept by Reset.</summary>
    public EffectAnchor anchor;

    /// <summary>
    /// Fills the event for a player (database id and team index) from an effect record. The record's scale mode and
    /// value are its two counters.
    /// </summary>
    public void Fill(int playerDatabaseId, int playerTeamIndex, VisualEffectRecord record, EffectEventType type)
    {
        playerId = playerDatabaseId;
        teamIndex = playerTeamIndex;
        playerKey = playerDatabaseId.ToString(CultureInfo.InvariantCulture) + playerTeamIndex.ToString(CultureInfo.InvariantCulture);
        eventType = type;
        name = record.resourceName;
        followHeading = record.followHeading;
        scaleMode = record.counter1;
        scaleValue = record.counter2;
        anchor = record.anchor;
    }

    public override void Reset()
    {
        base.Reset();
        if (transform != null)
        {
            ReturnToPool?.Invoke(name, transform);
            transform = null;
        }
        playerId = 0;
        teamIndex = 0;
        playerKey = "";
        flag = false;
        name = "";
        followHeading = false;
        scaleMode = 0;
    }

    /// <summary>Every field but the rebuilt object: the replay keeps its own copies.</summary>
    public void Copy(EffectReplayEvent other)
    {
        playerId = other.playerId;
        teamIndex = other.teamIndex;
        playerKey = other.playerKey;
        flag = other.flag;
        name = other.name;
        eventType = other.eventType;
        followHeading = other.followHeading;
        scaleMode = other.scaleMode;
        scaleValue = other.scaleValue;
        anchor = other.anchor;
    }
}

/// <summary>What a key step of a tactic routine was.</summary>
public enum KeyStepKind
{
    None = 0,
    Pass = 1,
    Dribble = 2,
    Shot = 3,
}

/// <summary>
/// One key action of a player in a team tactic routine: who, where, when, what, and the pass target when there is
/// one. The routine keeps the pending one and a queue of them, and copies both into its snapshots.
/// </summary>
public sealed class KeyStepInfo : IsDirtyClass
{
    public string playerName = "";
    public string headIcon = "";
    /// <summary>Database id of the player.</summary>
    public int playerId;
    /// <summary>Pitch area index of the player.</summary>
    public int area;
    /// <summary>Database id of the pass target; 0 when none.</summary>
    public int targetId;
    public int targetArea;
    /// <summary>Role id of the target's formation entry.</summary>
    public int targetRoleId;
    /// <summary>0 when the step shows no skill.</summary>
    public int skillId;
    public SRawVector3 position;
    public ulong time;
    public ActionType action;
    public KeyStepKind kind;
    public SFix energy;
    /// <summary>Match index of the player.</summary>
    public int playerIndex;
    /// <summary>Match index of the target.</summary>
    public int partnerIndex;
    /// <summary>Marker of a refreshed action; only set while it is 0.</summary>
    public int refreshKind;
    /// <summary>The action's weight; a repeated action of the same player keeps the larger value.</summary>
    public SFix value;

    public override void Reset()
    {
        playerName = "";
        headIcon = "";
        playerId = 0;
        area = 0;
        targetId = 0;
        targetArea = 0;
        targetRoleId = 0;
        skillId = 0;
        position = SRawVector3.zero;
        time = 0;
        action = ActionType.None;
        kind = KeyStepKind.None;
        energy = SFix.kZero;
        playerIndex = 0;
        partnerIndex = 0;
        refreshKind = 0;
        value = SFix.kZero;
        base.Reset();
    }

    public void Copy(KeyStepInfo other)
    {
        playerName = other.playerName;
        headIcon = other.headIcon;
        playerId = other.playerId;
        area = other.area;
        targetId = other.targetId;
        targetArea = other.targetArea;
        targetRoleId = other.targetRoleId;
        skillId = other.skillId;
        position = other.position;
        time = other.time;
        action = other.action;
        kind = other.kind;
        energy = other.energy;
        playerIndex = other.playerIndex;
        partnerIndex = other.partnerIndex;
        refreshKind = other.refreshKind;
        value = other.value;
    }
}

/// <summary>A tip object shown over the user's player for a while, added by the skill system through the head bars.</summary>
public sealed class SkillTipRecord : IsDirtyClass
{
    public const string TipFolder = "SkillUI";

    /// <summary>Not used.</summary>
    public int kind;
    /// <summary>Object scale in tenths; 10 leaves the scale alone, any other v scales to (v/10, 1, v/10).</summary>
    public int scaleTenths;
    public string resourcePath = "";
    /// <summary>Not used.</summary>
    public int count;
    /// <summary>Not used.</summary>
    public string text = "";
    public ulong endTime;
    public ulong startTime;
    /// <summary>The shown object (the presentation's node), none until shown. The head bars give it back to its pool before the reset.</summary>
    public object? tipObject;

    /// <summary>A tip of the named object for durationMs from now; names outside the tip folder get its prefix.</summary>
    public void Fill(string name, int scale, ulong durationMs, ulong now)
    {
        resourcePath = name.Contains(TipFolder, StringComparison.Ordinal) ? name : TipFolder + "/" + name;
        scaleTenths = scale;
        startTime = now;
        endTime = unchecked(now + durationMs);
    }

    public override void Reset()
    {
        kind = 0;
        scaleTenths = 0;
        resourcePath = "";
        count = 0;
        text = "";
        endTime = 0;
        startTime = 0;
        tipObject = null;
        base.Reset();
    }
}
