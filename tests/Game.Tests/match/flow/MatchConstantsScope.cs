using Game.Data;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>
/// The class-wide match constants a match sets (clock, pitch, fatigue, and the goal lines and areas that follow the pitch) and its definition, put back as they were when
/// the scope ends, so the next test in the collection finds them unchanged. Fields holding objects keep their object;
/// its fields are put back.
/// </summary>
public sealed class MatchConstantsScope : IDisposable
{
    private const System.Reflection.BindingFlags Statics = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
    private const System.Reflection.BindingFlags Members = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;

    private readonly List<Action> restore = [.. typeof(GameDefines).GetFields(Statics).Where(f => !f.IsLiteral).Select(Keep)];
    private readonly int defineBefore = MatchSetting.Instance.MatchDefineID;

    private static Action Keep(System.Reflection.FieldInfo f)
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

    public void Dispose()
    {
        foreach (var back in restore) back();
        // What follows the pitch's size is built again for the pitch put back: the goal lines and the playfield areas.
        SimTables.ResetGoalGeometry();
        PitchAreaMgr.Rescale();
        SkillUtil.ClearMatchConstants();
        if (MatchSetting.Instance.MatchDefineID == defineBefore) return;
        var configBefore = Config.ConfigMgr.Instance.Table;
        Config.ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        MatchSetting.Instance.SetMatchDefine(defineBefore);
        if (configBefore != null) Config.ConfigMgr.Instance.ReadBinDone(configBefore);
        else Config.ConfigMgr.Instance.Clear();
    }
}
