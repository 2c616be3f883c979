using System.Reflection;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests;

/// <summary>
/// The class-wide match constants a match or a demo sets (the clock, pitch and fatigue of <see cref="GameDefines"/>,
/// the skills' match constants, the match definition): kept when made, put back on Dispose, so that the next test
/// in the serial collection finds them as they were. Fields holding objects keep their object; its fields are put back.
/// </summary>
public sealed class KeptMatchConstants : IDisposable
{
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private readonly List<Action> restore = KeepAll();
    private readonly int defineBefore = MatchSetting.Instance.MatchDefineID;

    // The constants as the program starts, kept when the test assembly loads, before any test has run.
    private static readonly List<Action> AtStart = KeepAll();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void KeepStartValues() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(KeptMatchConstants).TypeHandle);

    private static List<Action> KeepAll() => [.. typeof(GameDefines).GetFields(Statics).Where(f => !f.IsLiteral).Select(Keep)];

    /// <summary>
    /// The class-wide match constants as the program starts (the default pitch, clock and fatigue), whatever the tests
    /// before left: for a test that reads them without playing a match of its own.
    /// </summary>
    public static void PutStartValuesBack()
    {
        foreach (var back in AtStart) back();
        SimTables.ResetGoalGeometry();
        PitchAreaMgr.Rescale();
        SkillUtil.ClearMatchConstants();
    }

    private static Action Keep(FieldInfo f)
    {
        var value = f.GetValue(null);
        switch (value)
        {
            case Array a:
                var copy = (Array)a.Clone();
                return () => Array.Copy(copy, a, a.Length);
            case null or string or ValueType:
                return f.IsInitOnly ? () => { } : () => f.SetValue(null, value);
            default:
                var fields = value.GetType().GetFields(Members).Select(m => (m, m.GetValue(value))).ToArray();
                return () =>
                {
                    foreach (var (m, v) in fields) m.SetValue(value, v);
                    if (!f.IsInitOnly) f.SetValue(null, value);
                };
        }
    }

    /// <summary>What another match leaves behind in the loaded configuration: the 7-a-side pitch and clock, no fatigue costs.</summary>
    public static void LeaveAnotherMatch()
    {
        MatchSetting.Instance.SetMatchDefine(6);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        foreach (var cost in new[] { GameDefines.FatigueFV, GameDefines.FatigueFP })
            cost.Move = cost.Pass = cost.Shot = cost.Deflect = cost.Slide = SFix.kZero;
    }

    public void Dispose()
    {
        foreach (var back in restore) back();
        // What follows the pitch's size is built again for the pitch put back: the goal lines and the playfield areas.
        SimTables.ResetGoalGeometry();
        PitchAreaMgr.Rescale();
        SkillUtil.ClearMatchConstants();
        if (MatchSetting.Instance.MatchDefineID == defineBefore) return;
        var configBefore = Config.ConfigMgr.Instance.Table;
        Config.ConfigMgr.Instance.ReadBinDone(Data.DataWorld.Table);
        MatchSetting.Instance.SetMatchDefine(defineBefore);
        if (configBefore != null) Config.ConfigMgr.Instance.ReadBinDone(configBefore);
        else Config.ConfigMgr.Instance.Clear();
    }
}
