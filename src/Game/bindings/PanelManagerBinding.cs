/*
 * Lets the scripts create, adapt and close panels and drive the waits, blocks and windows of the
 * PanelManager. Register maps each script call to the manager, and two helpers stand in between
 * where the arguments need care. CreatePanel releases the script references once the manager has
 * returned, and Flag refuses a missing flag before the manager is called.
 */
using Engine.Core;
using Engine.UI;
using Game.Framework.Scenes;

namespace Game.Bindings;

/// <summary>
/// The panel manager as <c>LuaFramework.PanelManager</c>: script panels made, adapted and closed, and the view
/// manager's waits, blocks and windows. A flag given as a number is its decimal text (a numeric string stays the
/// string it is).
/// </summary>
public static class PanelManagerBinding
{
    /// <summary>
    /// Optional arguments are written as separate forms, the longest first. The shorter CreatePanel
    /// forms fill in a null callback and update type 0 themselves, while CreatePanelAsyncEntry and
    /// onCreatPanel leave the missing values to the manager's own signatures. Flags need Tested
    /// because a text form and a number form have the same argument count: ShowWait("5") takes the
    /// text form and ShowWait(5) the number form. ShowBlock tests position 3 as well, so its state
    /// must fit too. ShowWait with a message id exists only with a number as flag.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<PanelManager>(Profile.P18)
        .Method("CreatePanelAsyncEntry",
            Form.I((PanelManager m, string? package, string? bundle, LuaTable? table, bool fit, LuaFunction? func, int updateType) =>
                m.CreatePanelAsyncEntry(package!, bundle!, table, fit, func, updateType)),
            Form.I((PanelManager m, string? package, string? bundle, LuaTable? table, bool fit, LuaFunction? func) =>
                m.CreatePanelAsyncEntry(package!, bundle!, table, fit, func)),
            Form.I((PanelManager m, string? package, string? bundle, LuaTable? table, bool fit) => m.CreatePanelAsyncEntry(package!, bundle!, table, fit)))
        .Method("CreatePanel",
            Form.I((PanelManager m, string? package, string? panel, string? component, LuaTable? table, bool fit, LuaFunction? func, int updateType) =>
                CreatePanel(m, package, panel, component, table, fit, func, updateType)),
            Form.I((PanelManager m, string? package, string? panel, string? component, LuaTable? table, bool fit, LuaFunction? func) =>
                CreatePanel(m, package, panel, component, table, fit, func, 0)),
            Form.I((PanelManager m, string? package, string? panel, string? component, LuaTable? table, bool fit) =>
                CreatePanel(m, package, panel, component, table, fit, null, 0)))
        .Method("CreateView", Form.I((PanelManager m, string? package, string? bundle, string? panel, bool fit) => m.CreateView(package!, bundle!, panel!, fit)))
        .Method("GetScaleCoefficient", Form.I((PanelManager m) => m.GetScaleCoefficient()))
        .Method("ScreenAdaption", Form.I((PanelManager m, UiComponent? component) => m.ScreenAdaption(component!)))
        .Method("RemovePackage", Form.I((PanelManager m, string? name) => m.RemovePackage(name!)))
        .Method("ClosePanel", Form.I((PanelManager m, string? package, string? panel) => m.ClosePanel(package!, panel!)))
        .Method("OpenNoticeView", Form.I((PanelManager m) => m.OpenNoticeView()))
        .Method("onCreatPanel",
            Form.I((PanelManager m, string? package, bool fit, string? panel, string? component) => m.onCreatPanel(package!, fit, panel!, component!)),
            Form.I((PanelManager m, string? package, bool fit, string? panel) => m.onCreatPanel(package!, fit, panel!)),
            Form.I((PanelManager m, string? package, bool fit) => m.onCreatPanel(package!, fit)),
            Form.I((PanelManager m, string? package) => m.onCreatPanel(package!)))
        .Method("ShowWait",
            Form.I((PanelManager m, int flag, int msgID) => m.ShowWait(flag, msgID)),
            Form.I((PanelManager m, string? flag) => m.ShowWait(Flag(flag, "ShowWait"))).Tested(2),
            Form.I((PanelManager m, int flag) => m.ShowWait(flag)).Tested(2))
        .Method("CloseWait",
            Form.I((PanelManager m, string? flag) => m.CloseWait(Flag(flag, "CloseWait"))).Tested(2),
            Form.I((PanelManager m, int flag) => m.CloseWait(flag)).Tested(2))
        .Method("ShowBlock",
            Form.I((PanelManager m, string? flag, int state) => m.ShowBlock(Flag(flag, "ShowBlock"), state)).Tested(2, 3),
            Form.I((PanelManager m, int flag, int state) => m.ShowBlock(flag, state)).Tested(2, 3))
        .Method("CloseBlock",
            Form.I((PanelManager m, string? flag) => m.CloseBlock(Flag(flag, "CloseBlock"))).Tested(2),
            Form.I((PanelManager m, int flag) => m.CloseBlock(flag)).Tested(2))
        .Method("IsBlock", Form.I((PanelManager m) => m.IsBlock()))
        .Method("OpenWindow", Form.I((PanelManager m, string? title, string? content, LuaFunction? func) => m.OpenWindow(title!, content!, func)))
        .Method("OpenSpecWindow", Form.I((PanelManager m, int matchEndType, LuaFunction? func) => m.OpenSpecWindow(matchEndType, func)))
        .Method("SetClickEffect", Form.I((PanelManager m, bool isShow) => m.SetClickEffect(isShow)))
        .Method("CloseCSharpPanel", Form.I((PanelManager m, int panel) => m.CloseCSharpPanel(panel)))
        .EngineEq()
        .Text()
        .End();

    /// <summary>
    /// All three script forms of CreatePanel end here, so the release is written once. The using
    /// blocks dispose the callback first and then the table, also when the manager throws, and a
    /// null in either place is skipped, as with the form that has no callback. This holds only
    /// while the manager has finished with the callback when it returns; if it kept the callback
    /// for later, it would hold a disposed function. CreatePanelAsyncEntry does not pass through
    /// here, and this class does not dispose its table or callback.
    /// </summary>
    private static void CreatePanel(PanelManager m, string? package, string? panel, string? component, LuaTable? table, bool fit, LuaFunction? func, int updateType)
    {
        // The panel keeps its own reference to the table; the callback is called before the call returns.
        using (table)
        using (func)
            m.CreatePanel(package!, panel!, component!, table, fit, func, updateType);
    }

    /// <summary>
    /// Used by the text forms of the wait and block calls. Only null is refused; an empty string is
    /// passed on as a flag. The member name goes into the message so that a script author can see
    /// which call failed: a null given to CloseWait reads "PanelManager.CloseWait: no flag".
    /// </summary>
    private static string Flag(string? flag, string member) =>
        flag ?? throw new ArgumentNullException(nameof(flag), $"PanelManager.{member}: no flag");
}
