/*
 * Checks the base behaviour of SDK, the component that links the game to a publisher's platform
 * code. A recording subclass overrides its callbacks and notes which were reached. The first test
 * follows creation: the bridge picks up the current platform activity, reports to it that the game
 * opened, and passes phone information on to the subclass. The second follows the root node that
 * carries the bridge, from its first creation through a scene change to its destruction and
 * replacement.
 */
using Engine.Core;
using Engine.Platform;
using Game.Framework.Core;
namespace Game.Tests.Framework.Core;

public class SdkTests
{
    /// <summary>A publisher bridge that only records what reaches it.</summary>
    private sealed class RecordingSdk : SDK
    {
        /// <summary>
        /// Holds the callbacks in the order they were reached. Most entries are the bare method
        /// name, so a comparison proves that a call happened but not what it carried.
        /// </summary>
        public readonly List<string> Calls = [];
        /// <summary>
        /// Opens the inherited jo to the test, which needs to compare it with the activity set
        /// beforehand.
        /// </summary>
        public IPlatformActivity? Activity => jo;
        /// <summary>
        /// The one callback that records its argument, because the test checks that the text passes
        /// through SetPhoneInfo unchanged.
        /// </summary>
        public override void InitPhoneInfo(string msg) => Calls.Add("InitPhoneInfo:" + msg);
        public override void Init() => Calls.Add("Init");
        public override void ReInit() => Calls.Add("ReInit");
        public override void InitSuccess(string msg) => Calls.Add("InitSuccess");
        public override void InitFailed(string msg) => Calls.Add("InitFailed");
        /// <summary>
        /// Records the request and nothing more: neither LoginSuccess nor LoginFailed follows, so a
        /// test that needs an outcome has to call it itself. Logging out, paying and exiting behave
        /// the same way.
        /// </summary>
        public override void Login() => Calls.Add("Login");
        public override void LoginSuccess(string msg) => Calls.Add("LoginSuccess");
        public override void LoginFailed(string msg) => Calls.Add("LoginFailed");
        public override void LogOut() => Calls.Add("LogOut");
        public override void LogOutSuccess() => Calls.Add("LogOutSuccess");
        public override void LogOutFailed(string msg) => Calls.Add("LogOutFailed");
        public override void SwitchSuccess(string msg) => Calls.Add("SwitchSuccess");
        public override void SwitchFailed(string msg) => Calls.Add("SwitchFailed");
        /// <summary>
        /// The order and role are not read, so a test may pass objects with nothing filled in.
        /// </summary>
        public override void Pay(OrderInfo orderInfo, GameRoleInfo roleInfo) => Calls.Add("Pay");
        public override void PaySuccess(string msg) => Calls.Add("PaySuccess");
        public override void PayFailed(string msg) => Calls.Add("PayFailed");
        public override void PayCancle(string msg) => Calls.Add("PayCancle");
        public override void EnterGame(GameRoleInfo roleInfo) => Calls.Add("EnterGame");
        public override void CreateRole(GameRoleInfo roleInfo) => Calls.Add("CreateRole");
        public override void RoleLevelUp(GameRoleInfo roleInfo) => Calls.Add("RoleLevelUp");
        public override void OnUserGuide(string guideid, string node) => Calls.Add("OnUserGuide");
        public override void OnAwardButtonClick(string taskid, string state) => Calls.Add("OnAwardButtonClick");
        public override void OnIntoGame() => Calls.Add("OnIntoGame");
        public override void OnRecordServerState(string state) => Calls.Add("OnRecordServerState");
        public override void OnAfterSDKLoginPage() => Calls.Add("OnAfterSDKLoginPage");
        public override void OnGameFirstPage() => Calls.Add("OnGameFirstPage");
        public override void OnFirstGameStart() => Calls.Add("OnFirstGameStart");
        public override void OnFirstGameGuidePage(int id) => Calls.Add("OnFirstGameGuidePage");
        public override void OnFirstGamePhaseFinish(int id) => Calls.Add("OnFirstGamePhaseFinish");
        public override void OnUpdateGame(string actionId, string state) => Calls.Add("OnUpdateGame");
        public override void OnLevelAchieved(int chapter, int stage) => Calls.Add("OnLevelAchieved");
        public override void OnChapterPass(int chapter) => Calls.Add("OnChapterPass");
        public override void OnPurchase(int amount, int type, string reason, bool isFirstPay) => Calls.Add("OnPurchase");
        public override void OnDayLogin(int days) => Calls.Add("OnDayLogin");
        public override void OnDrawCard(int type, int times) => Calls.Add("OnDrawCard");
        public override void OnDrawCoach(int times) => Calls.Add("OnDrawCoach");
        public override void OnCardBreakthrough(int level, int quality) => Calls.Add("OnCardBreakthrough");
        public override void OnCardTrain(int level, int quality) => Calls.Add("OnCardTrain");
        public override void OnCardDevelopment(int level, int quality) => Calls.Add("OnCardDevelopment");
        public override void OnCardTalent(int level, int quality) => Calls.Add("OnCardTalent");
        public override void OnCoachPiece(int quality) => Calls.Add("OnCoachPiece");
        public override void OnDeviceID(string id) => Calls.Add("OnDeviceID");
        public override void OnVersion(string version) => Calls.Add("OnVersion");
        public override void OnLvReached(int level) => Calls.Add("OnLvReached");
        public override void OnTriggerPackBuy(int level) => Calls.Add("OnTriggerPackBuy");
        public override void OnMatchPlayed(int type) => Calls.Add("OnMatchPlayed");
        /// <summary>
        /// The list may be null, which is harmless here because only the call is noted.
        /// </summary>
        public override void OnGetPIDPrice(List<string>? pids) => Calls.Add("OnGetPIDPrice");
        public override void GetPIDPriceSuccess(string msg) => Calls.Add("GetPIDPriceSuccess");
        public override void Exit() => Calls.Add("Exit");
        public override void ExitSuccess() => Calls.Add("ExitSuccess");
        /// <summary>
        /// The two channel queries return fixed values and add nothing to Calls, so reading them
        /// does not disturb a comparison of the whole list.
        /// </summary>
        public override int GetChannelType() => 1;
        public override string GetChannelName() => "";
        public override void OpenAppStore() => Calls.Add("OpenAppStore");
    }

    [Fact]
    public void ABridgeTakesTheActivityOnCreationAndTellsItTheGameOpened()
    {
        using var fx = new FrameworkFixture();
        var activity = new DesktopActivity();
        // Has to come before AddComponent, since the bridge takes the current activity while it is
        // being created and the test runs no frame afterwards.
        PlatformActivity.Current = activity;
        var sdk = SDK.CreatRoot().AddComponent<RecordingSdk>();
        Assert.Same(activity, sdk.Activity);
        // Exactly one call may have reached the activity by now; a second notice on creation would
        // fail here as well as a missing one.
        Assert.Equal("OnOpenGame", Assert.Single(activity.Calls).Method);
        sdk.SetPhoneInfo("model|os");
        // Comparing the whole list also shows that creating the bridge did not call Init or any
        // other recorded callback by itself.
        Assert.Equal(["InitPhoneInfo:model|os"], sdk.Calls);
    }

    [Fact]
    public void TheSdkRootIsMadeOnceAndOutlivesTheScene()
    {
        using var fx = new FrameworkFixture();
        // Reading go does not create the root, only CreatRoot does; a new fixture therefore starts
        // with null.
        Assert.Null(SDK.go);
        var root = SDK.CreatRoot();
        Assert.Equal("SDKRoot", root.Name);
        Assert.Same(root, SDK.CreatRoot());
        Assert.Same(root, SDK.go);
        // The scene has an empty builder, so whatever is alive after the load must have survived
        // from before it.
        Engine.Core.Scenes.Register("Empty", _ => { });
        Engine.Core.Scenes.LoadScene("Empty");
        // The load needs frames to take effect; checking straight after LoadScene would prove
        // nothing about survival.
        fx.Ctx.RunFrames(2);
        Assert.True(root.Alive());
        Assert.Same(Engine.Core.Scenes.PersistentScene, root.Scene);
        EngineObject.Destroy(root);
        // Destroy is completed by running a frame. From then on go reads null instead of giving
        // the dead node, and that lets CreatRoot build a new one.
        fx.Ctx.RunFrames(1);
        Assert.Null(SDK.go);
        Assert.NotSame(root, SDK.CreatRoot());
    }
}
