using Engine.Core;
using Engine.Platform;

namespace Game.Framework.Core;

/// <summary>An order handed to the publisher's payment.</summary>
public sealed class OrderInfo
{
    public string goodsID = "";
    public string goodsName = "";
    public string goodsDesc = "";
    public string quantifier = "";
    public string cpOrderID = "";
    public string callbackUrl = "";
    public string extrasParams = "";
    public double price;
    public double amount;
    public int count;
}

/// <summary>The player's role as the publisher's SDK records it.</summary>
public sealed class GameRoleInfo
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string profession = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}

/// <summary>What quits the game through the platform (the SDK manager); without one the application quits itself.</summary>
public interface IExitGame
{
    void ExitGame();
}

/// <summary>
/// The publisher SDK component: one operation per SDK action and game event, implemented by each publisher's
/// bridge over the platform activity. On creation it takes the current activity and tells it the game opened.
/// </summary>
public abstract class SDK : Component
{
    public const string RootName = "SDKRoot";

    private sealed class RootHolder
    {
        public Node? Root;
    }

    private static readonly ContextLocal<RootHolder> Roots = new(() => new RootHolder());

    /// <summary>The platform activity, taken on creation.</summary>
    protected IPlatformActivity? jo;

    /// <summary>The shared root of the SDK components, or none before <see cref="CreatRoot"/>.</summary>
    public static Node? go => Roots.Value.Root.OrNone();

    /// <summary>The "SDKRoot" object, made on first use and kept across scene changes.</summary>
    public static Node CreatRoot()
    {
        var holder = Roots.Value;
        if (holder.Root.Alive()) return holder.Root;
        var root = new Node(RootName);
        Engine.Core.Scenes.KeepAcrossScenes(root);
        holder.Root = root;
        return root;
    }

    protected override void OnCreate()
    {
        jo = PlatformActivity.Current;
        jo.Call("OnOpenGame");
    }

    /// <summary>The platform side's hand-over of the phone information.</summary>
    public void SetPhoneInfo(string info) => InitPhoneInfo(info);

    // ---- set-up ----
    public abstract void InitPhoneInfo(string msg);
    public abstract void Init();
    public abstract void ReInit();
    public abstract void InitSuccess(string msg);
    public abstract void InitFailed(string msg);

    // ---- account ----
    public abstract void Login();
    public abstract void LoginSuccess(string msg);
    public abstract void LoginFailed(string msg);
    public abstract void LogOut();
    public abstract void LogOutSuccess();
    public abstract void LogOutFailed(string msg);
    public abstract void SwitchSuccess(string msg);
    public abstract void SwitchFailed(string msg);

    // ---- payment ----
    public abstract void Pay(OrderInfo orderInfo, GameRoleInfo roleInfo);
    public abstract void PaySuccess(string msg);
    public abstract void PayFailed(string msg);
    public abstract void PayCancle(string msg);

    // ---- role ----
    public abstract void EnterGame(GameRoleInfo roleInfo);
    public abstract void CreateRole(GameRoleInfo roleInfo);
    public abstract void RoleLevelUp(GameRoleInfo roleInfo);

    // ---- analytics events ----
    public abstract void OnUserGuide(string guideid, string node);
    public abstract void OnAwardButtonClick(string taskid, string state);
    public abstract void OnIntoGame();
    public abstract void OnRecordServerState(string state);
    public abstract void OnAfterSDKLoginPage();
    public abstract void OnGameFirstPage();
    public abstract void OnFirstGameStart();
    public abstract void OnFirstGameGuidePage(int id);
    public abstract void OnFirstGamePhaseFinish(int id);
    public abstract void OnUpdateGame(string actionId, string state);
    public abstract void OnLevelAchieved(int chapter, int stage);
    public abstract void OnChapterPass(int chapter);
    public abstract void OnPurchase(int amount, int type, string reason, bool isFirstPay);
    public abstract void OnDayLogin(int days);
    public abstract void OnDrawCard(int type, int times);
    public abstract void OnDrawCoach(int times);
    public abstract void OnCardBreakthrough(int level, int quality);
    public abstract void OnCardTrain(int level, int quality);
    public abstract void OnCardDevelopment(int level, int quality);
    public abstract void OnCardTalent(int level, int quality);
    public abstract void OnCoachPiece(int quality);
    public abstract void OnDeviceID(string id);
    public abstract void OnVersion(string version);
    public abstract void OnLvReached(int level);
    public abstract void OnTriggerPackBuy(int level);
    public abstract void OnMatchPlayed(int type);

    // ---- products ----
    public abstract void OnGetPIDPrice(List<string>? pids);
    public abstract void GetPIDPriceSuccess(string msg);

    // ---- exit and channel ----
    public abstract void Exit();
    public abstract void ExitSuccess();
    public abstract int GetChannelType();
    public abstract string GetChannelName();
    public abstract void OpenAppStore();
}
