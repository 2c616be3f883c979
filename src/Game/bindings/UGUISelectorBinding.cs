using Game.UI.Widgets;

namespace Game.Bindings;

/// <summary>
/// The value selectors as <c>UGUISelector</c> (global module): every selector, the group included, answers through
/// its base. A number written to <c>index</c> is taken toward zero.
/// </summary>
public static class UGUISelectorBinding
{
    public static void Register(ScriptState s) => s.Class<UGUISelector>(Profile.P18)
        .Method("Toggle", Form.I((UGUISelector u, bool on) => u.Toggle(on)))
        .Method("NextValue", Form.I((UGUISelector u) => u.NextValue()))
        .EngineEq()
        .Text()
        .Var("index", u => u.index, (u, v) => u.index = v)
        .Var("Count", u => u.Count)
        .End();
}
