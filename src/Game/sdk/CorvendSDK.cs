/*
 * Translates between the game's SDK calls and a platform activity reached through the inherited
 * jo. Outgoing calls all pass through Activity, and Event, Data and Numbered shape the analytics
 * ones before they get there. Incoming results are JSON texts that ReadJson flattens into a string
 * dictionary, from which Get fills LastUser and LastPay. The callbacks only log, store those
 * records, ask for another initialisation or close the payment wait, so nothing here waits for an
 * answer after a request. Overrides with empty bodies accept their event and send nothing.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Game.Data;
using Game.Framework.Core;
using Game.UI;

namespace Game.Sdk;

/// <summary>
/// The second publisher's bridge: SDK actions become calls of the activity, its results come back as JSON texts,
/// and game events become analytics events with fixed names ("SDKLogEvent": name, parameter, value; "SDKMData":
/// key, key, value). Nothing in the game creates it: it serves builds published through this publisher.
/// </summary>
public sealed class CorvendSDK : SDK
{
    /// <summary>
    /// Sent with Close_Wait when a payment fails or is cancelled, to say which wait is to be
    /// closed.
    /// </summary>
    public const string WaitPayFlag = "waitPay";

    /// <summary>
    /// Gates Debug only; the direct Log.Error calls in this class are written whatever its value.
    /// </summary>
    public bool logEnabled = true;

    /// <summary>The records last parsed from the activity's results (nothing in this build goes further with them).</summary>
    public UserInfo? LastUser { get; private set; }
    /// <summary>
    /// Null until a payment result has been read. An unreadable result leaves the previous record
    /// in place, whereas LastUser is overwritten with null in that case.
    /// </summary>
    public PayResult? LastPay { get; private set; }

    private void Debug(string caption, string text)
    {
        if (logEnabled) Log.Info("CorvendSDK ==>>> " + caption + " " + text);
    }

    /// <summary>
    /// When jo is null the call is dropped without a log or an exception, so a caller cannot tell
    /// that nothing was sent.
    /// </summary>
    private void Activity(string method, params object?[] args) => jo?.Call(method, args);

    private void Event(string name, string parameter, string value) => Activity("SDKLogEvent", name, parameter, value);

    /// <summary>
    /// The key goes out twice because SDKMData takes it in both of its first two positions.
    /// </summary>
    private void Data(string key, string value) => Activity("SDKMData", key, key, value);

    /// <summary>
    /// The invariant culture keeps the text the same on every device, including the sign of a
    /// negative number.
    /// </summary>
    private static string D(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One JSON object whose values are all read as text (a number's or object's own JSON text); null and a logged error when it is not one.</summary>
    public static Dictionary<string, string>? ReadJson(string json, string what)
    {
        try
        {
            // A null text is parsed as an empty one. The lambda makes parse failures arrive as
            // FormatException, the only type caught below. The document is disposed on return,
            // which is harmless to the result because the dictionary holds strings of its own.
            using var doc = JsonText.Parse(json ?? "", default, why => new FormatException(why));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"CorvendSDK {what}: the result is not a JSON object");
                return null;
            }
            // Names are case-sensitive, and a repeated name keeps its last value because the
            // indexer overwrites. For example {"a":1,"b":null,"c":true} gives "1", "" and "true".
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            return d;
        }
        catch (FormatException e)
        {
            Log.Error($"CorvendSDK {what}: bad JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A missing key reads as "", the same as a JSON null, so the records cannot tell the two
    /// apart.
    /// </summary>
    private static string Get(Dictionary<string, string> d, string key) => d.TryGetValue(key, out var v) ? v : "";

    /// <summary>
    /// Yields null only when ReadJson does; an object lacking some of the keys still gives a
    /// record, with "" in those fields.
    /// </summary>
    private static UserInfo? User(string json, string what) => ReadJson(json, what) is { } d
        ? new UserInfo { uid = Get(d, "userId"), token = Get(d, "userToken"), userName = Get(d, "userName"), playerID = Get(d, "playerId"), errMsg = Get(d, "msg") }
        : null;

    // ---- set-up ----
    public override void InitPhoneInfo(string msg) { }
    public override void Init() => Activity("DoInit");
    public override void ReInit() => Activity("SDKReInit");
    public override void InitSuccess(string msg) => Debug("onInitSuccess", msg);

    /// <summary>
    /// A failure asks for initialisation again at once; no count or delay limits the retries here.
    /// </summary>
    public override void InitFailed(string msg)
    {
        Debug("onInitFailed", msg);
        Activity("SDKReInit");
    }

    // ---- account: the login JSON holds the token, so only the user ID is logged ----
    public override void Login() => Activity("DoLogin");

    /// <summary>
    /// An unreadable result sets LastUser to null, dropping any earlier user, and the logged ID is
    /// then empty.
    /// </summary>
    public override void LoginSuccess(string msg)
    {
        LastUser = User(msg, nameof(LoginSuccess));
        Debug("onSDKLoginSuccess", LastUser?.uid ?? "");
    }

    public override void LoginFailed(string msg) => Log.Error("onLoginFailed " + msg);
    public override void LogOut() => Activity("DoLogOut");
    public override void LogOutSuccess() => Debug("LoginOutSuccess", "");
    public override void LogOutFailed(string msg) => Debug("LoginOutFailed", msg);

    public override void SwitchSuccess(string msg)
    {
        LastUser = User(msg, nameof(SwitchSuccess));
        Debug("SwitchSuccess", LastUser?.uid ?? "");
    }

    public override void SwitchFailed(string msg) => Debug("SwitchFailed", msg);

    // ---- payment ----
    public override void Pay(OrderInfo orderInfo, GameRoleInfo roleInfo) => Activity("DoPay", orderInfo.goodsID, orderInfo.cpOrderID);

    public override void PaySuccess(string msg)
    {
        Log.Error("onSDKPaySuccess " + msg);
        if (ReadJson(msg, nameof(PaySuccess)) is { } d)
            LastPay = new PayResult { cpOrderId = Get(d, "cpOrderId"), orderId = Get(d, "orderId"), extraParam = Get(d, "extraParam") };
    }

    public override void PayFailed(string msg)
    {
        Log.Error("PayFailed " + msg);
        AppFacade.Instance.SendMessageCommand(NotiConst.Close_Wait, WaitPayFlag);
    }

    public override void PayCancle(string msg)
    {
        Debug("PayCancle", msg);
        AppFacade.Instance.SendMessageCommand(NotiConst.Close_Wait, WaitPayFlag);
    }

    // ---- role ----
    private void Role(GameRoleInfo r) => Activity("setRoleInfo", r.gameRoleLevel, r.gameRoleID, r.gameRoleName, r.serverName, r.serverID);
    /// <summary>
    /// Entering, creating and levelling up all send the same setRoleInfo call, so the activity is
    /// not told which of them happened.
    /// </summary>
    public override void EnterGame(GameRoleInfo roleInfo) => Role(roleInfo);
    public override void CreateRole(GameRoleInfo roleInfo) => Role(roleInfo);
    public override void RoleLevelUp(GameRoleInfo roleInfo) => Role(roleInfo);

    // ---- analytics events ----
    public override void OnUserGuide(string guideid, string node) => Event("af_tutorial_completion", "af_tutorial_id|af_content", guideid + "|" + node);
    public override void OnAwardButtonClick(string taskid, string state) { }
    public override void OnIntoGame() { }
    public override void OnRecordServerState(string state) { }
    public override void OnAfterSDKLoginPage() { }
    public override void OnGameFirstPage() { }
    public override void OnFirstGameStart() => Event("firstGame_start", "firstGame_start", "true");
    public override void OnFirstGameGuidePage(int id) => Data("firstGameGuidePage", D(id));
    public override void OnFirstGamePhaseFinish(int id) => Data("firstGamePhaseFinish", D(id));
    public override void OnUpdateGame(string actionId, string state) { }

    public override void OnLevelAchieved(int chapter, int stage)
    {
        // Chapter and stage are packed into one number: (1, 2) gives 12. A stage above 9 carries
        // into the tens, so (2, 101) gives 121.
        Event("af_level_achieved", "af_level", D(chapter * 10 + stage));
        string? clear = (chapter, stage) switch
        {
            (1, 2) => "prologue_stage1_clear",
            (1, 3) => "prologue_stage2_clear",
            (2, 101) => "prologue_stage3_clear",
            _ => null,
        };
        // Sent in addition to af_level_achieved, and only for the three pairs above.
        if (clear != null) Event(clear, clear, "true");
    }

    /// <summary>Events that fire for a few numbers only; the name is the parameter name too.</summary>
    private void Numbered(int n, string? name)
    {
        // A null name means the number has no event, so callers map unlisted values to null.
        if (name != null) Event(name, name, D(n));
    }

    /// <summary>
    /// The value sent is the raw chapter, not the number in the name: chapter 3 sends chapter1_pass
    /// with "3".
    /// </summary>
    public override void OnChapterPass(int chapter) => Numbered(chapter, chapter switch { 3 => "chapter1_pass", 4 => "chapter2_pass", 5 => "chapter3_pass", _ => null });
    public override void OnPurchase(int amount, int type, string reason, bool isFirstPay) { }
    /// <summary>
    /// The name is one day ahead of the argument: 1 sends day2_login with the value "1".
    /// </summary>
    public override void OnDayLogin(int days) => Numbered(days, days switch { 1 => "day2_login", 6 => "day7_login", _ => null });
    /// <summary>
    /// Type 1 picks drawPlayer_N; any other type falls to drawPlayer_S.
    /// </summary>
    public override void OnDrawCard(int type, int times) => Event(type == 1 ? "drawPlayer_N" : "drawPlayer_S", "drawTime", D(times));
    public override void OnDrawCoach(int times) => Event("drawCoach", "drawTime", D(times));
    /// <summary>
    /// The two values are joined in the order the parameter name lists them: level 5 and quality 3
    /// send "5|3". The three card events below follow the same pattern.
    /// </summary>
    public override void OnCardBreakthrough(int level, int quality) => Event("card_breakthrough", "breakthrough_level|quality", D(level) + "|" + D(quality));
    public override void OnCardTrain(int level, int quality) => Event("card_train", "train_level|quality", D(level) + "|" + D(quality));
    public override void OnCardDevelopment(int level, int quality) => Event("card_development", "development_level|quality", D(level) + "|" + D(quality));
    public override void OnCardTalent(int level, int quality) => Event("card_talent", "talent_level|quality", D(level) + "|" + D(quality));
    public override void OnCoachPiece(int quality) => Event("coachPiece", "quality", D(quality));
    public override void OnDeviceID(string id) => Data("udid", id);
    public override void OnVersion(string version) => Data("!specs_version", version);

    /// <summary>
    /// Matches exact levels only: 7 sends lv7_reached, while 8 sends nothing.
    /// </summary>
    public override void OnLvReached(int level) => Numbered(level, level switch
    {
        4 => "lv4_reached", 7 => "lv7_reached", 10 => "lv10_reached", 15 => "lv15_reached", 20 => "lv20_reached", _ => null,
    });

    public override void OnTriggerPackBuy(int level) => Numbered(level, level switch
    {
        4 => "lv4_triggerPack_buy", 7 => "lv7_triggerPack_buy", 10 => "lv10_triggerPack_buy", _ => null,
    });

    public override void OnMatchPlayed(int type) => Numbered(type, type switch
    {
        1 => "arena_matchPlayed", 2 => "tnmt_timedPlayed", 3 => "tnmt_dailyPlayed", _ => null,
    });

    // ---- products ----
    public override void OnGetPIDPrice(List<string>? pids)
    {
        // A null or empty list is logged, and the request still goes out with an empty text.
        // Otherwise the IDs are joined, so "a" and "b" become "a|b".
        if (pids == null || pids.Count == 0) Log.Error("OnGetPIDPrice  pids null");
        Activity("GetPIDPrice", string.Join('|', pids ?? []));
    }

    /// <summary>
    /// The dictionary is discarded, so the only effect is the error ReadJson logs for an unreadable
    /// result.
    /// </summary>
    public override void GetPIDPriceSuccess(string msg) => ReadJson(msg, nameof(GetPIDPriceSuccess));

    // ---- exit and channel ----
    public override void Exit() =>
        CmWaitView.Instance?.OpenWindow(LTLocalization.GetText("Tips"), LTLocalization.GetText("LoginTips"), LTLocalization.GetText("Confirm"), ExitSuccess, "", null);

    /// <summary>
    /// Exit hands this to the wait window as its callback.
    /// </summary>
    public override void ExitSuccess() { }
    public override int GetChannelType() => 1;
    public override string GetChannelName() => "";
    public override void OpenAppStore() { }
}
