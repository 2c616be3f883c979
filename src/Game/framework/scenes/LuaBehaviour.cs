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
    private ScriptHooks hooks;
    public object?[]? args;

    /// <summary>Binds the component to the table; <paramref name="type"/> has no effect. Functions added to the table later are not called.</summary>
    public void Init(LuaTable table, int type, object?[]? args)
    {
        hooks.Bind(Node, table, ref L_table);
        this.args = args;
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
        if (hooks.Start != null) Call(hooks.Start, "Start", withArgs: args != null);
    }

    protected override void Update()
    {
        if (hooks.Update != null) Call(hooks.Update, "Update", withArgs: false);
    }

    protected override void LateUpdate()
    {
        if (hooks.LateUpdate != null) Call(hooks.LateUpdate, "LateUpdate", withArgs: false);
    }

    protected override void OnDestroy()
    {
        if (hooks.OnDestroy != null) Call(hooks.OnDestroy, "OnDestroy", withArgs: false);
        hooks.Release();
        L_table?.Dispose();
        L_table = null;
        Util.ClearMemory();
        if (Array.IndexOf(HeavyPanels, Node.Name) >= 0) ContentStore.Default.UnloadUnusedAssets();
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
