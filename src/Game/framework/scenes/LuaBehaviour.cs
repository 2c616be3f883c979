using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;
using Game.Framework.Core;

namespace Game.Framework.Scenes;

/// <summary>
/// Runs a panel's script table: <see cref="Init"/> hands the table its panel object as "gameObject" and takes the
/// table's "Start", "Update", "LateUpdate" and "OnDestroy", which are then called in the component's lifecycle with
/// the table as their first argument. A function that raises is logged with its traceback; the panel and the other
/// panels go on.
/// </summary>
public class LuaBehaviour : Game.UI.View
{
    /// <summary>Panels whose destruction also releases the engine's unreferenced assets.</summary>
    public static readonly string[] HeavyPanels = ["StoryPanel", "HallClubPlanPanel"];

    public LuaTable? L_table;
    public LuaFunction? L_Start, L_Update, L_LateUpdate, L_OnDestroy;
    public object?[]? args;

    /// <summary>Binds the component to the table; <paramref name="type"/> has no effect. Functions added to the table later are not called.</summary>
    public void Init(LuaTable table, int type, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(table);
        this.args = args;
        table.Set("gameObject", Node);
        ReleaseFunctions();
        L_table?.Dispose();
        // Its own reference: the caller's stays the caller's to release.
        L_table = table.Share();
        L_Start = table.GetFunction("Start");
        L_Update = table.GetFunction("Update");
        L_LateUpdate = table.GetFunction("LateUpdate");
        L_OnDestroy = table.GetFunction("OnDestroy");
    }

    /// <summary>Calls the table's function under the empty key, with no arguments; the values are not used.</summary>
    public void CallFunc(params object?[]? args)
    {
        if (L_table is not { IsAlive: true } table) return;
        using var f = table.GetFunction("");
        if (f == null) return;
        try { f.State.Invoke(f); }
        catch (LuaScriptException e) { Log.Error($"[LuaBehaviour] {Node.Name}.CallFunc: {e.Message}"); }
    }

    protected override void Start()
    {
        if (L_Start != null) Call(L_Start, "Start", withArgs: args != null);
    }

    protected override void Update()
    {
        if (L_Update != null) Call(L_Update, "Update", withArgs: false);
    }

    protected override void LateUpdate()
    {
        if (L_LateUpdate != null) Call(L_LateUpdate, "LateUpdate", withArgs: false);
    }

    protected override void OnDestroy()
    {
        if (L_OnDestroy != null) Call(L_OnDestroy, "OnDestroy", withArgs: false);
        ReleaseFunctions();
        L_table?.Dispose();
        L_table = null;
        Util.ClearMemory();
        if (Array.IndexOf(HeavyPanels, Node.Name) >= 0) ContentStore.Default.UnloadUnusedAssets();
    }

    private void ReleaseFunctions()
    {
        L_Start?.Dispose();
        L_Update?.Dispose();
        L_LateUpdate?.Dispose();
        L_OnDestroy?.Dispose();
        L_Start = L_Update = L_LateUpdate = L_OnDestroy = null;
    }

    private void Call(LuaFunction f, string name, bool withArgs)
    {
        if (!f.IsAlive) return;
        var state = f.State;
        try
        {
            if (L_table is { IsAlive: true } table)
            {
                if (withArgs) state.Invoke(f, table, args);
                else state.Invoke(f, table);
            }
            else if (withArgs) f.Call(null, args);
            else f.Call((object?)null);
        }
        catch (LuaScriptException e)
        {
            Log.Error($"[LuaBehaviour] {Node.Name}.{name}: {e.Message}");
        }
    }
}
