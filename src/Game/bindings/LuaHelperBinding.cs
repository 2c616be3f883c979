/*
 * Exposes static helper calls as a script library, and beside it registers the card drag manager
 * class and two engine enumerations. The three registering methods share no state here; each works
 * only on the ScriptState it is given. Most library entries forward straight to LuaHelper, while a
 * few read a static property such as MatchSetting.Instance directly. Those reads sit inside
 * lambdas, so they run on each script call and give the instance current at that moment, not the
 * one present at registration.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Timelines;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Match.Sim;
using Game.UI;

namespace Game.Bindings;

/// <summary>
/// The scripts' way to everything without a handle of its own: the registered managers (nil while absent, each
/// as its own class), the match setting, the toolkit's single objects, loading and cloning, framework commands,
/// received data handed to a script function, and drawing on UI graphs. <c>LuaFramework.LuaHelper</c>.
/// </summary>
public static class LuaHelperBinding
{
    /// <summary>
    /// GetType and ResourcesLoad reject a null string here, with a message naming the function,
    /// before LuaHelper is entered. Elsewhere the ! only satisfies the compiler: a null argument
    /// travels on to LuaHelper unchanged. SendMessageCommand has three forms. Two take a second
    /// argument, a table or an int, and both carry Tested(2) because the argument count alone
    /// cannot tell them apart; a call with a name and 5 belongs to the int form. The third takes
    /// just the name, so it needs no such mark.
    /// </summary>
    public static void Register(ScriptState s) => s.Library("LuaHelper", Profile.P18)
        .Method("GetType", Form.S((string? classname) => LuaHelper.GetType(classname ?? throw new ArgumentNullException(nameof(classname), "GetType: no class name"))))
        .Method("GetMainManager", Form.S(LuaHelper.GetMainManager))
        .Method("GetPanelManager", Form.S(LuaHelper.GetPanelManager))
        .Method("GetAtalsManager", Form.S(LuaHelper.GetAtalsManager))
        .Method("GetResManager", Form.S(LuaHelper.GetResManager))
        .Method("GetNetManager", Form.S(LuaHelper.GetNetManager))
        .Method("GetSoundManager", Form.S(LuaHelper.GetSoundManager))
        .Method("GetObjectPoolManager", Form.S(LuaHelper.GetObjectPoolManager))
        .Method("GetConfigManager", Form.S(LuaHelper.GetConfigManager))
        .Method("GetGuideManager", Form.S(LuaHelper.GetGuideManager))
        .Method("GetGameSDKManager", Form.S(LuaHelper.GetGameSDKManager))
        .Method("GetPlayerModelManager", Form.S(LuaHelper.GetPlayerModelManager))
        .Method("GetMatchDataManager", Form.S(LuaHelper.GetMatchDataManager))
        .Method("GetLevelManager", Form.S(LuaHelper.GetLevelManager))
        .Method("GetMatchSetting", Form.S(() => MatchSetting.Instance))
        .Method("GetMainCamera", Form.S(() => Engine.Rendering.Camera.Main))
        .Method("GetGRootInst", Form.S(LuaHelper.GetGRootInst))
        .Method("GetDragDropManagerInst", Form.S(LuaHelper.GetDragDropManagerInst))
        .Method("GetCardDragDropManagerInst", Form.S(() => CardDragDropManager.inst))
        .Method("ResourcesLoad", Form.S((string? path) => LuaHelper.ResourcesLoad(path ?? throw new ArgumentNullException(nameof(path), "ResourcesLoad: no path"))))
        .Method("Instantiate", Form.S((EngineObject? original) => LuaHelper.InstantiateSceneObject(original)))
        .Method("SendMessageCommand",
            Form.S((string? noticonst, LuaTable? body) => LuaHelper.SendMessageCommand(noticonst!, body)).Tested(2),
            Form.S((string? noticonst, int prop) => LuaHelper.SendMessageCommand(noticonst!, prop)).Tested(2),
            Form.S((string? noticonst) => LuaHelper.SendMessageCommand(noticonst!)))
        .Method("OnCallLuaFunc", Form.S((byte[]? data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data!, func)))
        .Method("OnJsonCallFunc", Form.S((string? data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data!, func)))
        .Method("DrawRadarChart", Form.S((UiComponent? parent, float size, LuaTable? table, Color colorStart, Color colorEnd) =>
            LuaHelper.DrawRadarChart(parent!, size, table!, colorStart, colorEnd)))
        .Method("DrawRegularPolygon", Form.S((UiShape? shape, int sides, float lineSize, Color centerColor, Color lineColor, Color fillColor, float rotation, LuaTable? table) =>
            LuaHelper.DrawRegularPolygon(shape!, sides, lineSize, centerColor, lineColor, fillColor, rotation, table!)))
        .Method("DrawLine", Form.S((UiShape? graph, Vector3 point1, Vector3 point2, float width) => LuaHelper.DrawLine(graph!, point1, point2, width)))
        .Method("ChangePlayerShowHead", Form.S((Director? playableDirector, Node? go) => LuaHelper.ChangePlayerShowHead(playableDirector!, go)))
        .End();

    /// <summary>The card drag manager the helper hands out; its members as the toolkit's drag of a card needs them.</summary>
    public static void RegisterCardDrag(ScriptState s) => s.Class<CardDragDropManager>(Profile.P18)
        .Method("StartDrag", Form.I((CardDragDropManager m, UiObject? source, object? sourceData, int touchPointID) => m.StartDrag(source, sourceData, touchPointID)))
        .Method("Cancel", Form.I((CardDragDropManager m) => m.Cancel()))
        .Text()
        .StaticVar("inst", () => CardDragDropManager.inst)
        .Var("dragAgent", m => m.dragAgent)
        .Var("dragging", m => m.dragging)
        .End();

    /// <summary>The engine's enumerations script members take by name: log severity and the by-name message option.</summary>
    public static void RegisterEngineEnumerations(ScriptState s)
    {
        // MainManager.HandleLog, bound in MainManagerBinding, takes a LogType as its last
        // argument; this registration gives scripts the values to pass there. Both are registered
        // with Profile.P19.
        s.Enum<LogType>(Profile.P19);
        // Registered with a different profile from LogType, so the two calls cannot be folded into
        // one loop over a shared profile.
        s.Enum<MessageOptions>(Profile.P18);
    }
}
