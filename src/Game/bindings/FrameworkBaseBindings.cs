using System.Collections;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.UI;

namespace Game.Bindings;

/// <summary>
/// The framework's component bases as scripts see them: <c>LuaFramework.Base</c> (with the component's routine
/// runner, to which scripts hand the iterators the managers return), <c>LuaFramework.Manager</c> and
/// <c>LuaFramework.View</c>; and the enumerations the manager bindings take by name.
/// </summary>
public static class FrameworkBaseBindings
{
    public static void Register(ScriptState s)
    {
        s.Class<Base>(Profile.P18)
            .Method("StartRoutine", Form.I((Base b, IEnumerator? routine) =>
                b.StartRoutine(routine ?? throw new ArgumentNullException(nameof(routine), "StartRoutine: no iterator to run"))))
            .Method("StopRoutine", Form.I((Base b, Routine? routine) => b.StopRoutine(routine!)))
            .EngineEq()
            .Text()
            .End();
        s.Class<Manager>(Profile.P18).EngineEq().Text().End();
        s.Class<View>(Profile.P18)
            .EngineEq()
            .Text()
            .Var("PanleType", v => v.PanleType)
            .End();
    }

    public static void RegisterEnumerations(ScriptState s)
    {
        s.Enum<SceneAtlas>(Profile.P16);
        s.Enum<PanelType>(Profile.P18);
    }
}
