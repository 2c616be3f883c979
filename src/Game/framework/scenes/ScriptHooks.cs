using Engine.Core;
using Game.Bindings;

namespace Game.Framework.Scenes;

/// <summary>The lifecycle functions a component takes from its script table, each its own reference.</summary>
public struct ScriptHooks
{
    public LuaFunction? Start, Update, LateUpdate, OnDestroy;

    /// <summary>
    /// Hands the table its object as "gameObject", keeps the component's own reference to it in <paramref name="held"/>
    /// (the caller's stays the caller's to release) and takes its four functions, releasing what was held before.
    /// Functions added to the table later are not taken.
    /// </summary>
    public void Bind(Node node, LuaTable table, ref LuaTable? held)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Set("gameObject", node);
        Release();
        held?.Dispose();
        held = table.Share();
        Start = table.GetFunction("Start");
        Update = table.GetFunction("Update");
        LateUpdate = table.GetFunction("LateUpdate");
        OnDestroy = table.GetFunction("OnDestroy");
    }

    public void Release()
    {
        Start?.Dispose();
        Update?.Dispose();
        LateUpdate?.Dispose();
        OnDestroy?.Dispose();
        Start = Update = LateUpdate = OnDestroy = null;
    }
}
