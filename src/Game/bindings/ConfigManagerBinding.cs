using Game.Framework.Resources;

namespace Game.Bindings;

/// <summary>
/// The configuration manager as <c>LuaFramework.ConfigManager</c>, with the one function scripts use to reach the
/// loaded registry: <c>GetTable</c> (nil before the first load and after a clear).
/// </summary>
public static class ConfigManagerBinding
{
    public static void Register(ScriptState s) => s.Class<ConfigManager>(Profile.P18)
        .Method("GetTable", Form.I((ConfigManager m) => m.GetTable()))
        .EngineEq()
        .Text()
        .End();
}
