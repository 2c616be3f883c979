using Engine.Logging;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace App;

/// <summary>
/// "--demo luapanel": over the stadium, the script view/LuaPanel.lua (from the script bundles) registers its packages
/// through the atlas manager, has the panel manager build its panel, presses its button at frame 30 (the click sound
/// plays and the label counts) and closes the panel at frame 240; every step goes through the script bindings.
/// </summary>
public static class LuaPanelDemo
{
    public const int PressAt = 30;
    public const int CloseAt = 240;

    public static void Build()
    {
        if (BundlesDemo.StadiumOverPackedContent() is null) return;
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        var sound = facade.AddManager<SoundManager>(ManagerName.Sound);
        var panels = facade.AddManager<PanelManager>(ManagerName.Panel);
        // The atlas manager publishes itself to the scripts when it starts: open the panel on the next frame.
        facade.GetManager<Manager>(ManagerName.Atals)!.Node.AddComponent<LuaPanelDemoStarter>().Setup(lua, panels, sound);
    }
}

/// <summary>Hands the managers to the script once the frame loop runs.</summary>
public sealed class LuaPanelDemoStarter : Engine.Core.Component
{
    private LuaManager _lua = null!;
    private PanelManager _panels = null!;
    private SoundManager _sound = null!;

    public void Setup(LuaManager lua, PanelManager panels, SoundManager sound) => (_lua, _panels, _sound) = (lua, panels, sound);

    protected override void Start()
    {
        var state = _lua.lua;
        if (state?.DoString("return (require('view.LuaPanel'))", "=luapanel") is not [LuaTable module])
        {
            Log.Error("the Lua panel's script did not load: build the content (dotnet build) first");
            return;
        }
        using (module)
        using (var open = module.GetFunction("Open"))
        {
            try { open?.Call(_panels, _sound, LuaPanelDemo.PressAt, LuaPanelDemo.CloseAt); }
            catch (LuaScriptException e) { Log.Error("the Lua panel did not open: " + e.Message); }
        }
        Destroy(this);
    }
}
