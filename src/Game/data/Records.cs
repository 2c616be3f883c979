using Game.Maths;

namespace Game.Data;

/// <summary>The line of a formation slot.</summary>
public enum PlayerRoleDefine
{
    None = 0,
    GK = 1,
    Back = 2,
    Mid = 3,
    Front = 4,
}

/// <summary>One slot of a team's formation: where it stands, its role and the bonuses it gives its player.</summary>
public sealed class FormationEntry
{
    public PlayerRole role;
    public SVector3 databasePosition;
    public SVector3 position;
    public int roleId;
    public PlayerRoleDefine roleDefine;
    public int skillID;
    public List<int>? addPropID;
    public List<int>? addPropValue;
    public List<string>? addFxName;
    public List<int>? addTechIDs;

    public FormationEntry() { }

    public FormationEntry(FormationEntry other) => Clone(other);

    /// <summary>
    /// Copies the source into this entry. The property and technique lists are copied when the source has
    /// them (else this entry keeps its own), into this entry's own lists when it has them, so a copy made
    /// every step allocates nothing; the effect names are shared with the source.
    /// </summary>
    public void Clone(FormationEntry other)
    {
        role = other.role;
        roleId = other.roleId;
        roleDefine = other.roleDefine;
        databasePosition = other.databasePosition;
        position = other.position;
        skillID = other.skillID;
        if (other.addPropID != null) addPropID = CopyInto(addPropID, other.addPropID);
        if (other.addPropValue != null) addPropValue = CopyInto(addPropValue, other.addPropValue);
        if (other.addTechIDs != null) addTechIDs = CopyInto(addTechIDs, other.addTechIDs);
        addFxName = other.addFxName;
    }

    private static List<int> CopyInto(List<int>? own, List<int> source)
    {
        if (own == null) return [.. source];
        if (ReferenceEquals(own, source)) return own;
        own.Clear();
        own.AddRange(source);
        return own;
    }

    public void InitFxName() => addFxName ??= [];

    public void InitProp()
    {
        if (addPropID != null) return;
        addPropID = [];
        addPropValue = [];
    }

    public void InitTechID() => addTechIDs ??= [];
}

public sealed class TechInfo
{
    public int ID;
    public int TechType;
    public int TrainingType;
    public int UnlockLevel;
    public int Equip;

    /// <summary>Techniques keep the order they were added in: every comparison says "before".</summary>
    public int CompareTo(TechInfo? other) => -1;
}

public sealed class TechSlotInfo
{
    public int SlotType;
    public int UnlockLevel;
    public bool Lock;
    public TechInfo? TechInfo;
}

/// <summary>State of one coach tactic routine of a team, filled by the scripts.</summary>
public sealed class CoachTacticRoutineInfo
{
    public int[] PlayerIDs = [];
    public bool isActived;
    public bool IsPerfectActived;
    public int AddPropID;
    public int SkillAddPropID;
    public bool[]? SkillActived;
    public SFix[]? AddPerkValue;
    public int[]? SkillAddPerkPower;
    public SFix[]? AddGreenPropValue;
    public int[]? SkillAddGreenPropPower;

    public CoachTacticRoutineInfo() => ReInit();

    public void ReInit()
    {
        PlayerIDs = new int[2];
        isActived = false;
        IsPerfectActived = false;
        AddPropID = 0;
        SkillAddPropID = 0;
        SkillActived = new bool[4];
        AddPerkValue = new SFix[4];
        SkillAddPerkPower = new int[4];
        AddGreenPropValue = new SFix[4];
        SkillAddGreenPropPower = new int[4];
    }

    public int[] InitPlayerIDsArray(int count) => PlayerIDs = new int[count];

    public int GetAddPerkValue(int index) => At(AddPerkValue, index);

    public int GetAddGreenPropValue(int index) => At(AddGreenPropValue, index);

    private static int At(SFix[]? values, int index) =>
        values == null || index < 0 || index >= values.Length ? 0 : (int)values[index];

    /// <summary>Summed with the fraction dropped after every addition, as the perk display counts.</summary>
    public int GetTotalAddPerkValue() => Total(AddPerkValue);

    public int GetTotalAddGreenPropValue() => Total(AddGreenPropValue);

    private static int Total(SFix[]? values)
    {
        if (values == null) return 0;
        int t = 0;
        foreach (var v in values) t = (int)((SFix)t + v);
        return t;
    }

    public int GetTotalSkillAddPerkValue() => SkillAddPerkPower?.Sum() ?? 0;

    public int GetTotalSkillAddGreenPropValue() => SkillAddGreenPropPower?.Sum() ?? 0;
}

/// <summary>One step of the tutorial guide, built by cut-scene and dialogue clips or by the scripts; a new one is all 0, false and none.</summary>
public sealed class GuideDataInfo
{
    public int GuideType { get; set; }
    public int BtnIndex { get; set; }
    public bool TransparentMask { get; set; }
    public bool Block { get; set; }
    public string? Desc { get; set; }
    public int NeedFinger { get; set; }
    public int StoryId { get; set; }
    public string? DragId { get; set; }
    public string? EndId { get; set; }
    public bool NoClick { get; set; }
    public string? Role { get; set; }
    public string? RoleName { get; set; }
    public string? TalkText { get; set; }
    public int Direction { get; set; }
    public bool HideOnEnd { get; set; }
    public bool VoiceIcon { get; set; }
    public string? Image { get; set; }
    public System.Numerics.Vector2 Skew { get; set; }
}
