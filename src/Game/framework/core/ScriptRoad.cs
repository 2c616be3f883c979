using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Data;
using Game.Framework.Resources;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Core;

/// <summary>
/// The manager calls of our start-up scripts that compiled code makes for them: a script function of the road
/// answers what it would hand to a manager (the user's team, the atlas lists, the next match's teams); right after
/// it ran, compiled code makes the call with that answer. The scripts open and close their panels themselves
/// ("ui.Panels", through the panel manager); this class only finds them under the UI root.
/// </summary>
public static class ScriptRoad
{
    /// <summary>The element of the login panel's content that logs in at the chosen server.</summary>
    public const string PlayButton = "btn_play";
    /// <summary>The element of the login panel's content that plays offline.</summary>
    public const string OfflineButton = "btn_offline";
    public const string LoginPanel = "Login";
    public const string MainMenuPanel = "MainMenu";
    public const string MatchPausePanel = "MatchPause";
    public const string MatchEndPanel = "MatchEnd";
    public const string SettingsPanel = "Settings";

    private static AppFacade Facade => AppFacade.Instance;

    /// <summary>The object of a script panel under the UI root ("{name}Panel", run by its table), while it lives.</summary>
    public static Node? PanelNode(string panel)
    {
        var root = Facade.GetManager<PanelManager>(ManagerName.Panel)?.Parent;
        if (root == null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.IsDestroyed && !child.IsPendingDestroy && child.Name == panel + "Panel" && child.GetComponent<LuaBehaviour>() != null) return child;
        }
        return null;
    }

    /// <summary>The script panels under the UI root, in their order there.</summary>
    public static IReadOnlyList<string> OpenPanels
    {
        get
        {
            var names = new List<string>();
            var root = Facade.GetManager<PanelManager>(ManagerName.Panel)?.Parent;
            if (root == null) return names;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var child = root.GetChild(i);
                if (child.IsDestroyed || child.IsPendingDestroy || child.GetComponent<LuaBehaviour>() == null || !child.Name.EndsWith("Panel", StringComparison.Ordinal)) continue;
                names.Add(child.Name[..^"Panel".Length]);
            }
            return names;
        }
    }

    /// <summary>The content ("UI") of a script panel, while it shows; none otherwise.</summary>
    public static UiComponent? Shown(string panel) => Shown(panel, "UI");

    /// <summary>A page of a script panel (a child of its root, "UI" its content), while both show.</summary>
    public static UiComponent? Shown(string panel, string page)
    {
        var ui = PanelNode(panel)?.GetComponent<UiPanel>()?.Ui;
        return ui is { Visible: true } && ui.GetChild(page) is UiComponent { Visible: true } c ? c : null;
    }

    // ---- start-up ----

    /// <summary>After "Main": the atlas lists that "InitAtals" builds go to the root's <c>InitAtals</c>.</summary>
    public static void AfterMain(LuaManager lua)
    {
        var r = lua.CallFunction("InitAtals");
        if (r is not [LuaTable sceneAtlas, LuaTable atlasABName, ..])
        {
            Log.Error("ScriptRoad: InitAtals gave no scene atlas lists; the scenes load no UI packages");
            return;
        }
        using (sceneAtlas)
        using (atlasABName)
        {
            try
            {
                MainManager.Instance?.InitAtals(sceneAtlas, atlasABName);
            }
            catch (ArgumentException e)
            {
                Log.Error("ScriptRoad: the scripts' atlas lists were refused: " + e.Message);
            }
        }
    }

    // ---- the login ----

    /// <summary>The login panel is asked for: the channel's login is asked (the first time).</summary>
    public static void AfterShowLoginPanel() => MainManager.Instance?.AskSdkLogin();

    /// <summary>"ChangeLoadingValue" moves the loading view.</summary>
    public static void EventBrocast(string eventName, object? value)
    {
        if (eventName == "ChangeLoadingValue" && value is float or double)
            LoadingPanelView.Instance?.ChangeProgressValue(Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- the menu's match ----

    /// <summary>
    /// "Game.InitMatchTeamData" answered the next match's teams ({ home = club, away = club, user = true|false }): the
    /// menu's match takes them. Without such an answer no teams are chosen and the match is not built.
    /// </summary>
    public static void InitMatchTeamData(object?[]? answer)
    {
        if (answer is not [LuaTable t, ..])
        {
            Log.Error("ScriptRoad: Game.InitMatchTeamData gave no teams table; no match is set up");
            return;
        }
        using (t)
        {
            if (Number(t["home"]) is not { } home || Number(t["away"]) is not { } away)
            {
                Log.Error("ScriptRoad: Game.InitMatchTeamData's table needs the numbers home and away; no match is set up");
                return;
            }
            List<FormationSlot>? formation = null;
            if (t["formation"] is LuaTable f)
            {
                using (f) formation = FormationOf(f, out var why) ?? Refused(why);
                if (formation == null) return;
            }
            try { Match.MenuMatch.Choose(home, away, ScriptEntryPoints.IsTrue(t["user"]), formation); }
            catch (ArgumentException e) { Log.Error("ScriptRoad: Game.InitMatchTeamData's formation: " + e.Message + "; no match is set up"); }
        }
    }

    private static List<FormationSlot>? Refused(string? why)
    {
        Log.Error("ScriptRoad: Game.InitMatchTeamData's formation: " + why + "; no match is set up");
        return null;
    }

    /// <summary>
    /// The formation slots of a script's list ({ slot, role, line, x, y }, whole numbers and the role and line names),
    /// or null with the entry and field that are wrong.
    /// </summary>
    internal static List<FormationSlot>? FormationOf(LuaTable list, out string? why)
    {
        var slots = new List<FormationSlot>();
        for (int i = 1; i <= list.Length; i++)
        {
            if (list[i] is not LuaTable e)
            {
                why = string.Create(CultureInfo.InvariantCulture, $"entry {i} is not a table");
                return null;
            }
            using (e)
            {
                int? slot = Whole(e["slot"]), x = Whole(e["x"]), y = Whole(e["y"]);
                string? field = slot == null ? "slot" : x == null ? "x" : y == null ? "y" : null;
                if (field != null)
                {
                    why = string.Create(CultureInfo.InvariantCulture, $"entry {i}: {field} '{e[field]}' is not a whole number");
                    return null;
                }
                if (e["role"] is not string role || !Enum.TryParse<PlayerRole>(role, false, out var r) || !Enum.IsDefined(r) || char.IsDigit(role[0]))
                {
                    why = string.Create(CultureInfo.InvariantCulture, $"entry {i}: role '{e["role"]}' is not a player role");
                    return null;
                }
                if (e["line"] is not string line || !Enum.TryParse<PlayerRoleDefine>(line, false, out var l) || !Enum.IsDefined(l) || char.IsDigit(line[0]))
                {
                    why = string.Create(CultureInfo.InvariantCulture, $"entry {i}: line '{e["line"]}' is not a line of the team");
                    return null;
                }
                slots.Add(new FormationSlot(slot!.Value, r, l, x!.Value, y!.Value));
            }
        }
        why = null;
        return slots;
    }

    // A whole number of a script's table; a fraction or another kind of value is none.
    private static int? Whole(object? v) => v switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        int i => i,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => null,
    };

    private static int? Number(object? v) => v switch
    {
        double d => (int)d,
        long l => (int)l,
        int i => i,
        _ => null,
    };

    // ---- the loading view ----

    /// <summary>
    /// "Game.ShowLoadingPanel": the compiled loading view opens anew (one still closing from the last load goes at
    /// once) and its bar is handed to the script that answers "Game.GetLoadProgressBar".
    /// </summary>
    public static void ShowLoadingPanel()
    {
        if (UIManager.Instance is not { } ui) return;
        if (LoadingPanelView.Instance is { closeRequested: true }) ui.Close(PanelId.Loading);
        var view = ui.Creat<LoadingPanelView>(PanelId.Loading);
        if (view == null) return;
        view.Show();
        Game.Framework.Scenes.Util.CallMethod("Loading", "Bind", view.progressBar);
    }

    /// <summary>"Game.CloseLoading": the loading view closes once its bar shows 100.</summary>
    public static void CloseLoading()
    {
        if (LoadingPanelView.Instance != null) Facade.SendMessageCommand(LoadingPanelView.CloseMessage);
    }

    // ---- session ----

    /// <summary>"Network.OnCSGetTeamData" answered the user's team: the root takes it as the server's.</summary>
    public static void OnCSGetTeamData(object?[]? answer)
    {
        if (answer is not [LuaTable team, ..]) return;
        using (team) MainManager.Instance?.DispatchTeamData(team, false);
    }

    /// <summary>"Network.OnReRequestLoginMsg" answered whether the login messages are still awaited.</summary>
    public static void OnReRequestLoginMsg(object?[]? answer)
    {
        if (answer is [bool waiting, ..]) MainManager.Instance?.SetWaitLoginMsg(waiting);
    }

    /// <summary>"Game.ShowVersionUpdateWindow" answered a title and a text: the window's confirm logs in again.</summary>
    public static void ShowVersionUpdateWindow(object?[]? answer)
    {
        if (answer is not [string title, string content, ..]) return;
        UIManager.Instance?.Creat<CmWaitView>(PanelId.CmWait)?.OpenWindow(title, content, () => MainManager.Instance?.ReLogin(), null);
    }
}
