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
/// The manager calls of our start-up scripts that compiled code makes for them: each script function of the road
/// decides and answers what it would hand to a manager (a panel's table, the user's team, the atlas lists); right
/// after it ran, compiled code makes the call with that answer. The managers are bound now (a panel can run on its
/// script alone), but the shipped scripts still go this way; once they make the calls themselves, this class goes.
/// </summary>
public static class ScriptRoad
{
    /// <summary>The element of the login panel's content that logs in offline.</summary>
    public const string PlayButton = "btn_play";
    public const string LoginPanel = "Login";
    public const string MainMenuPanel = "MainMenu";
    public const string MatchPausePanel = "MatchPause";
    public const string MatchEndPanel = "MatchEnd";

    private sealed class Open
    {
        public readonly string Name;
        public readonly List<(string Package, string Bundle)> Packages = [];

        public Open(string name) => Name = name;
    }

    private sealed class State
    {
        public readonly List<Open> Panels = [];
        /// <summary>The SDK manager has reported entering the game since the login panel last opened.</summary>
        public bool EnteredGame;
    }

    private static readonly ContextLocal<State> S = new(() => new State());

    private static AppFacade Facade => AppFacade.Instance;

    /// <summary>The script panels this road opened and has not closed, in opening order.</summary>
    public static IReadOnlyList<string> OpenPanels => [.. S.Value.Panels.Select(p => p.Name)];

    /// <summary>The content ("UI") of a panel this road opened, while it shows; none otherwise.</summary>
    public static UiComponent? Shown(string panel) => Shown(panel, "UI");

    /// <summary>A page of a panel this road opened (a child of its root, "UI" its content), while both show.</summary>
    public static UiComponent? Shown(string panel, string page)
    {
        if (!S.Value.Panels.Exists(p => p.Name == panel)) return null;
        var ui = Facade.GetManager<PanelManager>(ManagerName.Panel)?.Parent?.Find(panel + "Panel")?.GetComponent<UiPanel>()?.Ui;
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

    // ---- panels ----

    /// <summary>
    /// "Game.ShowLoginPanel" answered the login panel's table: the panel opens over the hidden first screen, the
    /// channel's login is asked (the first time), and its "Play" logs in offline: the login, the game server
    /// connection, and the login messages counted as arrived.
    /// </summary>
    public static void ShowLoginPanel(object?[]? answer)
    {
        var ui = OpenPanel(answer, LoginPanel);
        if (ui == null) return;
        S.Value.EnteredGame = false;
        MainManager.Instance?.HideResLoadView();
        MainManager.Instance?.AskSdkLogin();
        if (ui.GetChildByPath("UI." + PlayButton) is not { } play)
        {
            Log.Error($"ScriptRoad: the login panel has no button UI.{PlayButton}");
            return;
        }
        play.OnClick.Add(_ => PlayOffline());
    }

    /// <summary>What the login panel's Play does.</summary>
    public static void PlayOffline()
    {
        if (MainManager.Instance is not { } mm)
        {
            Log.Error("ScriptRoad: no application root to log in with");
            return;
        }
        mm.LoginSuccess(true, "", "");
        mm.ConnectGameServerSuccess(true);
        mm.SetWaitLoginMsg(false);
    }

    /// <summary>"Game.EnterSceneMain" answered the main menu's table: the loading view goes and the menu opens.</summary>
    public static void EnterSceneMain(object?[]? answer)
    {
        CloseLoading();
        if (OpenPanel(answer, MainMenuPanel) != null) ReportEnteringTheGame();
    }

    /// <summary>
    /// The first menus after a login: "Game.RoleInfo" answers the role table of the channel's user, which the SDK
    /// manager reports as entering the game. Without a channel login there is no role to report.
    /// </summary>
    private static void ReportEnteringTheGame()
    {
        var state = S.Value;
        if (state.EnteredGame || MainManager.Instance?.Sdk is not { isSDKLogin: true } sdk) return;
        state.EnteredGame = true;
        if (ScriptEntryPoints.Game.RoleInfo(sdk.uid ?? "", sdk.username ?? "") is not [LuaTable info, ..])
        {
            Log.Error("ScriptRoad: Game.RoleInfo gave no role table; entering the game is not reported to the SDK");
            return;
        }
        using (info)
        {
            try
            {
                sdk.OnEnterGame(info);
            }
            catch (ArgumentException e)
            {
                Log.Error("ScriptRoad: the scripts' role table was refused: " + e.Message);
            }
        }
    }

    public static void LeaveSceneMain() => ClosePanel(MainMenuPanel);

    /// <summary>"Login_Close" closes the login panel; "ChangeLoadingValue" moves the loading view.</summary>
    public static void EventBrocast(string eventName, object? value)
    {
        switch (eventName)
        {
            case "Login_Close":
                ClosePanel(LoginPanel);
                break;
            case "ChangeLoadingValue" when value is float or double:
                LoadingPanelView.Instance?.ChangeProgressValue(Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    public static void ClosePanel(string name)
    {
        var panels = S.Value.Panels;
        int i = panels.FindIndex(p => p.Name == name);
        if (i < 0) return;
        var open = panels[i];
        panels.RemoveAt(i);
        var pm = Facade.GetManager<PanelManager>(ManagerName.Panel);
        if (pm?.Parent != null) pm.ClosePanel(name, name);
        var atlas = Facade.GetManager<AtlasManager>(ManagerName.Atals);
        foreach (var (package, bundle) in open.Packages) atlas?.RemoveAltalsPackage(package, bundle, name, true);
    }

    /// <summary>Every panel this road opened.</summary>
    public static void ClearAllPage()
    {
        foreach (var name in OpenPanels) ClosePanel(name);
    }

    /// <summary>
    /// A panel from a table that carries its name and its packages ({ name = "Login", packages = { "Common", "Login" } }):
    /// the atlas manager holds the packages for the panel, the panel manager makes it with the table. None when the
    /// answer is not such a table, the panel is open, or it cannot be made.
    /// </summary>
    private static UiComponent? OpenPanel(object?[]? answer, string expected)
    {
        if (answer is not [LuaTable table, ..]) return null;
        using (table)
        {
            if (table["name"] is not string name || name != expected)
            {
                Log.Error($"ScriptRoad: the {expected} panel's table has no name \"{expected}\"");
                return null;
            }
            var state = S.Value;
            if (state.Panels.Exists(p => p.Name == name)) return null;
            var pm = Facade.GetManager<PanelManager>(ManagerName.Panel);
            var atlas = Facade.GetManager<AtlasManager>(ManagerName.Atals);
            if (pm?.Parent == null)
            {
                Log.Error($"ScriptRoad: no panel manager with a UI root to open the {name} panel");
                return null;
            }
            var open = new Open(name);
            if (table["packages"] is LuaTable packages)
                using (packages)
                    for (int i = 1; i <= packages.Length; i++)
                    {
                        if (packages[i] is not string package) continue;
                        string? bundle = atlas == null ? null : BundleOf(atlas, package);
                        if (bundle == null)
                        {
                            Log.Error($"ScriptRoad: package {package} of the {name} panel is in none of the scripts' atlas lists");
                            continue;
                        }
                        atlas!.AddPackage(package, bundle, name);
                        open.Packages.Add((package, bundle));
                    }
            state.Panels.Add(open);
            using var created = table.GetFunction("OnCreated");
            pm.CreatePanel(name, name, "Main", table, true, created);
            var node = pm.Parent.Find(name + "Panel");
            if (node?.GetComponent<UiPanel>()?.Ui is not { } ui)
            {
                Log.Error($"ScriptRoad: the {name} panel was not made");
                state.Panels.Remove(open);
                foreach (var (package, bundle) in open.Packages) atlas?.RemoveAltalsPackage(package, bundle, name, true);
                return null;
            }
            return ui;
        }
    }

    /// <summary>The bundle the scripts' atlas lists give a package, or none.</summary>
    private static string? BundleOf(AtlasManager atlas, string package)
    {
        for (var s = SceneAtlas.EnterLoginLoad; s <= SceneAtlas.Stay; s++)
            if (atlas.ListOf(s) is { } list && list.TryGetValue(package, out var bundle)) return bundle;
        return atlas.BattleFinishStay.TryGetValue(package, out var b) ? b : null;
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

    /// <summary>"Game.ShowMatchPause" answered the pause page's table: it opens over the match.</summary>
    public static void ShowMatchPause(object?[]? answer) => OpenPanel(answer, MatchPausePanel);

    /// <summary>"Game.ShowMatchEnd" answered the end page's table: it opens over the match.</summary>
    public static void ShowMatchEnd(object?[]? answer) => OpenPanel(answer, MatchEndPanel);

    /// <summary>Leaving the match scene: its pages go.</summary>
    public static void LeaveSceneBattle()
    {
        ClosePanel(MatchPausePanel);
        ClosePanel(MatchEndPanel);
    }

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
