using Game.Framework.Scenes;
using Game.UI;

namespace Game.Bindings;

/// <summary>
/// The script panel component as <c>LuaFramework.LuaBehaviour</c>: <c>Init</c> binds it to a table (or, short form,
/// sets the view's panel type), <c>CallFunc</c> calls the table's function under the empty key, and the table and the
/// argument list read and write as the component's own fields.
/// </summary>
public static class LuaBehaviourBinding
{
    public static void Register(ScriptState s) => s.Class<LuaBehaviour>(Profile.P18)
        .Method("Init",
            Form.I((LuaBehaviour b, PanelType panelType) => b.Init(panelType)).Tested(1, 2),
            Form.IVarArgs((LuaBehaviour b, LuaTable? table, int type, object?[]? rest) => Init(b, table, type, rest)).Tested(1, 3))
        .Method("CallFunc", Form.IVarArgs((LuaBehaviour b, object?[]? rest) => b.CallFunc(rest)))
        .EngineEq()
        .Text()
        .Var("L_table", b => b.L_table, SetTable)
        .Var("args", b => b.args, (b, v) => b.args = v)
        .End();

    private static void Init(LuaBehaviour b, LuaTable? table, int type, object?[]? rest)
    {
        // The component takes its own reference to the table.
        using (table)
        {
            ArgumentNullException.ThrowIfNull(b);
            b.Init(table ?? throw new ArgumentNullException(nameof(table), "LuaBehaviour.Init: no table to bind"), type, rest);
        }
    }

    /// <summary>Only the field changes: the functions taken by Init stay, and the new table gets no "gameObject".</summary>
    private static void SetTable(LuaBehaviour b, LuaTable? table)
    {
        var old = b.L_table;
        b.L_table = table;
        if (!ReferenceEquals(old, table)) old?.Dispose();
    }
}
