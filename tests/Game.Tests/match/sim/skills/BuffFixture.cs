using Config;
using Engine;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Game.Tests.Match.Flow;
using Tools.ConfigTables;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The authored configuration with buff rows for the stacking, timing and error cases beside the shipped 5001, 5002
/// and 5101, a property whose stat slot does not exist, and a skill and a technique naming effects of their own.
/// </summary>
internal static class BuffRows
{
    public const int BrokenProperty = 190;
    public const int EffectSkill = 9501;
    public const int EffectTech = 9601;

    /// <summary>Five buffs of three properties each, white and green, flat and by percentage.</summary>
    public static readonly int[] FiveOfThree = [9301, 9302, 9303, 9304, 9305];

    private static readonly Lazy<Table> s_table = new(Build);

    public static Table Table => s_table.Value;

    public static PlayerBuffDefine Row(int id, int group = 0, int groupStack = 1, int priority = 1, int[]? props = null, int[]? values = null,
        int stack = 1, int type = 1, int matchTime = 0, int[]? transform = null, int[]? turns = null, string effect = "")
        => new()
        {
            ID = id,
            BuffName = "Buff_" + id,
            BuffStack = stack,
            BuffTpye = type,
            BuffGroupID = group == 0 ? id : group,
            BuffGroupStack = groupStack,
            BuffGroupPriority = priority,
            BuffPropID = [.. props ?? [6]],
            BuffPropVal = [.. values ?? [1000]],
            PropTransform = [.. transform ?? [0]],
            BuffPropTime = [3000, 0, 0],
            BuffPropTurn = [.. turns ?? [0]],
            MatchTime = matchTime,
            EffectPrefab = effect,
        };

    // One property per row, for the table of white, green and fine green amounts.
    public static readonly (int BuffId, int PropertyId, int Value)[] SingleProperties =
    [
        (9101, 6, 2000), (9102, 106, 250), (9103, 301, 1000), (9104, 201, 250), (9105, 227, 250), (9106, 328, 1000),
    ];

    private static Table Build()
    {
        var t = ConfigContentTests.BuildRealTable();
        t.PlayerBuff.AddRange(
        [
            Row(9001, stack: 2),
            Row(9002, group: 11, priority: 1), Row(9003, group: 11, priority: 2), Row(9004, group: 11, priority: 1),
            Row(9011, group: 12, groupStack: 2, priority: 1), Row(9012, group: 12, groupStack: 2, priority: 2),
            Row(9013, group: 12, groupStack: 2, priority: 2), Row(9014, group: 12, groupStack: 2, priority: 0),
            Row(9015, group: 12, groupStack: 2, priority: 2),
            Row(9016, group: 13, groupStack: 0), Row(9017, group: 13, groupStack: 0),
            Row(9018, group: 14, groupStack: 2), Row(9019, group: 14, groupStack: 2), Row(9020, group: 14, groupStack: 1),
            Row(9021, matchTime: 45), Row(9022, matchTime: 90),
            Row(9030, props: [-1], values: [50]), Row(9031, props: [-2], values: []),
            Row(9032, props: [6, 8], values: [1000]), Row(9033, props: [6, 999], values: [1000, 1000]),
            Row(9034, props: [BrokenProperty], values: [100]),
            Row(9040, props: [], values: [], transform: [], turns: []),
            Row(9050, props: [0], values: [], transform: [3, 0, 2, 106]), Row(9051, transform: [1, 2]),
            Row(9052, props: [0], values: [], transform: [1, 35, 100, 106]), Row(9053, props: [0], values: [], transform: [2, 35, 100, 106]),
            Row(9060, turns: [2, 3]), Row(9061, turns: [2]),
            Row(9070, type: 2), Row(9071, type: 2),
            Row(9201), Row(9202), Row(9203), Row(9204), Row(9205),
            Row(9301, props: [1, 6, 8], values: [1000, 1000, 1000]), Row(9302, props: [2, 7, 21], values: [1000, 1000, 1000]),
            Row(9303, props: [101, 106, 108], values: [10, 10, 10]), Row(9304, props: [3, 22, 23], values: [-500, -500, -500]),
            Row(9305, props: [201, 301, 4], values: [100, 100, 100]),
            Row(9502, effect: "Fx_test_skill_buff"), Row(9602, effect: "Fx_test_tech_buff"),
        ]);
        foreach (var (buffId, propertyId, value) in SingleProperties) t.PlayerBuff.Add(Row(buffId, props: [propertyId], values: [value]));
        t.PropertyList.Add(new PropertyListDefine { ID = BrokenProperty, PropertyName = "Broken", PropertyNum = 99, PropertyType = 1 });
        t.PlayerSkillList.Add(new PlayerSkillListDefine { ID = EffectSkill, Name = "Skill_Test", Type = [0, 1], RageRequire = [0, 0, 0], ShowUI = "Tip_test", Effect = ["Fx_test_skill", "", "0", "Fx_test_skill2"], BuffID = [0, 9502] });
        t.PlayerTechList.Add(new PlayerTechListDefine { ID = EffectTech, Name = "Tech_Test", Type = [0, 0], Effect = ["Fx_test_tech"], BuffID = [9602, 5001] });
        return ConfigTestFiles.Read(TableWriter.Write(t));
    }
}

/// <summary>
/// A headless game with the buff rows loaded, two teams on a driver in open play at 1 s of played time in the first
/// half, and the home centre forward as the buffs' target.
/// </summary>
internal sealed class BuffWorld : IDisposable
{
    public readonly EngineContext Context = EngineContext.CreateHeadless();
    public readonly TeamStepDriver Driver;
    private readonly ulong secondHalfTime = GameDefines.kSecondHalfTime;

    public BuffWorld()
    {
        ConfigMgr.Instance.ReadBinDone(BuffRows.Table);
        Driver = TestTeams.Driver(bodies: _ => new TestBody());
        Driver.Period = MatchPhase.FirstHalf;
        At(1000);
    }

    public MatchPlayer Target => Driver.Team0.GetPlayerAt(9);

    public MatchPlayer Opponent => Driver.Team1.GetPlayerAt(9);

    public PlayerBuffSet Set => Target.GetBuffSet()!;

    public PlayerData Data => Target.GetPlayerData();

    /// <summary>Sets both clocks to t ms of play.</summary>
    public void At(ulong t)
    {
        Driver.Time = t;
        Driver.TotalPlayedTime = t;
    }

    public void Add(int buffId, MatchPlayer? source = null, int skillId = 7, SFix value = default)
        => Set.AddBuff(buffId, source ?? Target, skillId, "test", value);

    public void AddAt(ulong t, int buffId)
    {
        At(t);
        Add(buffId);
    }

    /// <summary>The active buff ids in map order.</summary>
    public int[] Ids()
    {
        var ids = new int[Set.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = Set.GetAt(i).buffId;
        return ids;
    }

    /// <summary>Gives the side n attack rounds in the match's statistics (2 s of possession each, closed by the other side).</summary>
    public void GiveAttackRounds(int side, int n)
    {
        var data = Driver.GetMatchData()!;
        var stats = new FakeStatsMatch(data);
        for (int r = 0; r < n; r++)
        {
            for (int i = 0; i < 200; i++) data.AddPossessionTime_10ms(side, stats);
            data.AddPossessionTime_10ms(1 - side, stats);
        }
    }

    public void Dispose()
    {
        GameDefines.kSecondHalfTime = secondHalfTime;
        Context.Dispose();
    }
}
