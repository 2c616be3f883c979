using Game.Bindings;


namespace Game.Framework.Core;

/// <summary>
/// The calls compiled code makes into the scripts, by module and function name, with what the callers rely on
/// of their results. Without a script host, or without the function, each call does nothing and gives nothing.
/// </summary>
public static class ScriptEntryPoints
{
    public const string MainFile = "Main.lua";
    public const string MainFunction = "Main";

    /// <summary>
    /// The module "Game". Where a function's answer is meant for a manager the scripts cannot reach yet, the call
    /// hands it on through <see cref="ScriptRoad"/>. The scripts open and close their panels themselves.
    /// </summary>
    public static class Game
    {
        public const string Module = "Game";

        public static void ShowLoginPanel()
        {
            Invoke(Module, "ShowLoginPanel");
            ScriptRoad.AfterShowLoginPanel();
        }

        public static void ShowLoadingPanel()
        {
            Invoke(Module, "ShowLoadingPanel");
            ScriptRoad.ShowLoadingPanel();
        }

        /// <summary>The loading panel's progress bar; asked each frame until one is returned.</summary>
        public static object? GetLoadProgressBar() => First(Invoke(Module, "GetLoadProgressBar"));

        public static void EventBrocast(string eventName)
        {
            Invoke(Module, "EventBrocast", eventName);
            ScriptRoad.EventBrocast(eventName, null);
        }

        public static void EventBrocast(string eventName, object? value)
        {
            Invoke(Module, "EventBrocast", eventName, value);
            ScriptRoad.EventBrocast(eventName, value);
        }

        /// <summary>Negative: undecided (ask again); 0: no story; positive: load the story bundles. Null: no answer.</summary>
        public static int? CanLoadStoryAsset() => AsInt(First(Invoke(Module, "CanLoadStoryAsset")));

        /// <summary>The story bundle names of the script's table (its list part), or none.</summary>
        public static string[] GetStoryAssetList()
        {
            if (First(Invoke(Module, "GetStoryAssetList")) is not LuaTable t) return [];
            using (t)
            {
                var names = new string[t.Length];
                for (int i = 0; i < names.Length; i++) names[i] = t[i + 1]?.ToString() ?? "";
                return names;
            }
        }

        public static void EnterSceneMainPre() => Invoke(Module, "EnterSceneMainPre");
        public static void EnterSceneMain()
        {
            Invoke(Module, "EnterSceneMain");
            ScriptRoad.CloseLoading();
        }
        public static void OpenStoryPanel() => Invoke(Module, "OpenStoryPanel");
        public static void SceneMainReconnect() => Invoke(Module, "SceneMainReconnect");

        public static void LeaveSceneMain() => Invoke(Module, "LeaveSceneMain");

        /// <summary>The next match's teams: the scripts' answer goes to the menu's match.</summary>
        public static void InitMatchTeamData() => ScriptRoad.InitMatchTeamData(Invoke(Module, "InitMatchTeamData"));

        public static void EnterSceneBattle() => Invoke(Module, "EnterSceneBattle");

        public static void LeaveSceneBattle() => Invoke(Module, "LeaveSceneBattle");

        /// <summary>The match is paused: the pause page's table.</summary>
        public static void ShowMatchPause() => Invoke(Module, "ShowMatchPause");

        /// <summary>The final whistle: the end page's table for the result given.</summary>
        public static void ShowMatchEnd(string home, string away, int homeGoals, int awayGoals, string scorers, int homePossession, int homeShots, int awayShots) =>
            Invoke(Module, "ShowMatchEnd", home, away, homeGoals, awayGoals, scorers, homePossession, homeShots, awayShots);

        public static void CloseLoading()
        {
            Invoke(Module, "CloseLoading");
            ScriptRoad.CloseLoading();
        }

        public static void ClosePanel(string name) => Invoke(Module, "ClosePanel", name);

        public static void ReloadModule() => Invoke(Module, "ReloadModule");

        public static void ClearAllPage() => Invoke(Module, "ClearAllPage");

        /// <summary>The role table of the channel's user, for the SDK manager's reports.</summary>
        public static object?[]? RoleInfo(string userId, string nickname) => Invoke(Module, "RoleInfo", userId, nickname);

        public static void ShowVersionUpdateWindow() => ScriptRoad.ShowVersionUpdateWindow(Invoke(Module, "ShowVersionUpdateWindow"));
        public static void CalcTeamExpChange(LuaTable team) => Invoke(Module, "CalcTeamExpChange", team);

        public static void Call(string function, params object?[] args) => Invoke(Module, function, args);
    }

    public static class Network
    {
        public const string Module = "Network";

        public static void Start() => Invoke(Module, "Start");
        public static void Unload() => Invoke(Module, "Unload");
        public static void OnSocket(int messageId, object? buffer) => Invoke(Module, "OnSocket", messageId, buffer);
        public static void OnCSSyncTime() => Invoke(Module, "OnCSSyncTime");
        public static void OnCSGetTeamData() => ScriptRoad.OnCSGetTeamData(Invoke(Module, "OnCSGetTeamData"));
        public static void OnReRequestLoginMsg() => ScriptRoad.OnReRequestLoginMsg(Invoke(Module, "OnReRequestLoginMsg"));

        public static void CSMatchLoading(int side, int stage, int elapsedMs, bool sendFlag) =>
            Invoke(Module, "CSMatchLoading", side, stage, elapsedMs, false, sendFlag);

        public static void MatchEventNotify(params object?[] args) => Invoke(Module, "MatchEventNotify", args);
    }

    public static class MatchModule
    {
        public const string Module = "MatchModule";

        public static void InitMatch() => Invoke(Module, "InitMatch", 0);

        /// <summary>A match-type predicate ("IsOnline", "IsFirstMatch"...), read as a truth value.</summary>
        public static bool Is(string flagName) => IsTrue(First(Invoke(Module, flagName)));
    }

    public static class Event
    {
        public const string Module = "Event";

        public static void Brocast(string eventName) => Invoke(Module, "Brocast", eventName);
    }

    private static object?[]? Invoke(string module, string function, params object?[] args) =>
        global::Game.Framework.Scenes.Util.CallMethod(module, function, args);

    private static object? First(object?[]? results) => results is { Length: > 0 } ? results[0] : null;

    /// <summary>The scripts' truth: nil and false are false, a number is true when not 0, anything else true.</summary>
    public static bool IsTrue(object? value) => value switch
    {
        null => false,
        bool b => b,
        double d => d != 0,
        _ => true,
    };

    private static int? AsInt(object? value) => value is double d ? (int)d : null;
}
