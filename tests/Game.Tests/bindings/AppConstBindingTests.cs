/*
 * Checks what a Lua script sees of the LuaFramework.AppConst table: values and their number types,
 * refused writes, argument errors and the order of its names. The table-driven test puts a local A
 * for the table in front of each row's snippet and hands it to LuaFixture.Check with the value or
 * error text to match. Rows change settings and read them back, so they count on starting values
 * such as 256 for ShirtSize_Match and true for DebugMode. Two separate tests cover GetVersion,
 * which depends on a registered manager, and the member list recorded for the type.
 */
using Game.Bindings;
using Game.Framework.Core;
using Game.Tests.Framework.Core;

namespace Game.Tests.Bindings;

/// <summary>LuaFramework.AppConst: constants as numbers, the switches, the screen measures, the version.</summary>
public sealed class AppConstBindingTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the framework fixture is up before the Lua
    /// fixture registers its bindings. Dispose takes the two down the other way round; keep both
    /// orders in step.
    /// </summary>
    private readonly FrameworkFixture _fx = new();
    /// <summary>
    /// xunit builds a new instance of the class for each row, so every snippet gets a Lua fixture
    /// of its own and no script global passes from one row to the next.
    /// </summary>
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose()
    {
        _f.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The fractions are there to be lost: 1280.9 and 720.9 must read back as 1280 and 720. 1.2 and
    /// 0.9 have no exact binary form, so the rows expect them widened from float, as (double)1.2f,
    /// while 1.5 is exact and can be written plainly. The trailing space lets a row append its own
    /// statement.
    /// </summary>
    private const string Screen = "A.SetScreenParam(true, 1280.9, 720.9, 1.2, 0.9, 1.5) ";

    /// <summary>
    /// A plain expected value is what the snippet returns; a text starting with "error:" is the
    /// failure it must end in. In an assignment the table counts as argument #1, so a bad value is
    /// reported as #2, while in A.SetScreenParam(...), called with a dot, the first value is #1.
    /// Rows that wrap a bad call in pcall look at what it left behind: the four measures add up to
    /// 0 because neither refused call stored one. -2.5 becomes -2, so an integer setting cuts the
    /// fraction off towards zero and does not round down.
    /// </summary>
    public static TheoryData<string, object?> Members() => new()
    {
        // constants: numbers, the switches among them too, so a condition on one takes the true branch
        { "return A.UpdateMode", 0 },
        { "return math.type(A.UpdateMode)", "integer" },
        { "if A.UpdateMode then return 'taken' end return 'skipped'", "taken" },
        { "return A.ExampleMode .. A.LuaByteMode .. A.LuaBundleMode .. A.IsFlightTest", "0000" },
        { "return A.TimerInterval .. ' ' .. A.GameFrameRate .. ' ' .. A.DesignResolutionX .. 'x' .. A.DesignResolutionY", "1 30 1280x720" },
        // switches before and after the start-up configuration, which a script call applies again
        { "return tostring(A.DebugMode) .. tostring(A.IsEditModel) .. tostring(A.IsPhone)", "truetruefalse" },
        { "A.InitConfig() A.DebugMode = true A.InitConfig() return tostring(A.DebugMode) .. tostring(A.IsEditModel) .. tostring(A.IsPhone)", "falsefalsetrue" },
        { "A.InitConfig(1)", "error:no overload for method takes '1' arguments" },
        { "A.PracticeOn = true A.Is_QUICK_SDK_Module = true A.IsScreenTouchBottom = true "
            + "return tostring(A.PracticeOn and A.Is_QUICK_SDK_Module and A.IsScreenTouchBottom)", "true" },
        { "A.PracticeOn = 1", "error:test:1: bad argument #2 to 'PracticeOn' (boolean expected, got number)" },
        { "pcall(function() A.DebugMode = 'false' end) return A.DebugMode", true },
        // the screen measures: integers truncated, floats narrowed; a wrong call stores nothing
        { Screen + "return A.screenWidth .. 'x' .. A.screenHeight", "1280x720" },
        { Screen + "return A.screenScale", (double)1.2f },
        { Screen + "return A.NotchScreenScaleX + A.FullScreenScale", (double)0.9f + 1.5 },
        { Screen + "return A.IsNotchInScreen", true },
        { "A.SetScreenParam(true, 1280, 720, 1.2, 0.9)", "error:no overload for method takes '5' arguments" },
        { "A.SetScreenParam(1, 1280, 720, 1.2, 0.9, 1.5)", "error:test:1: bad argument #1 to 'SetScreenParam' (boolean expected, got number)" },
        { "A.SetScreenParam(true, 1280, 'wide', 1.2, 0.9, 1.5)", "error:test:1: bad argument #3 to 'SetScreenParam' (number expected, got string)" },
        { "pcall(A.SetScreenParam, true, 1280, 720, 1.2, 0.9) pcall(A.SetScreenParam, 1, 1280, 720, 1.2, 0.9, 1.5) "
            + "return A.screenWidth + A.screenHeight + A.screenScale + A.FullScreenScale", 0 },
        { "return tostring(A.IsNotchInScreen) .. A.screenFullWidth .. A.ScreenToDesignScale", "false00" },
        { "A.SetFullScreenParam(2400.7, 1080, 1.25) return A.screenFullWidth .. 'x' .. A.screenFullHeight .. ' ' .. A.ScreenToDesignScale", "2400x1080 1.25" },
        { "A.screenWidth = 5", "error:test:1: variable 'screenWidth' of LuaFramework.AppConst is read-only" },
        // writable settings, by the conversion of their type
        { "A.ShirtSize_Match = 300.7 return A.ShirtSize_Match", 300 },
        { "A.NumberSize_Match = -2.5 return A.NumberSize_Match", -2 },
        { "A.NumberSize_Match = '12' return A.NumberSize_Match", 12 },
        { "A.ShirtSize_Match = 'big'", "error:test:1: bad argument #2 to 'ShirtSize_Match' (number expected, got string)" },
        { "pcall(function() A.ShirtSize_Match = {} end) return A.ShirtSize_Match", 256 },
        { "A.UserId = 1234 return A.UserId", "1234" },
        { "A.GCVideoName = 'Intro.mp4' A.TestIP = '10.1.1.1' return A.GCVideoName .. ' ' .. A.TestIP", "Intro.mp4 10.1.1.1" },
        // the agreement addresses: the field's own array as an array object, replaced whole
        { "return A.UserAgreementUrl.Length", 2 },
        { "return A.UserAgreementUrl[0]:sub(-35)", "UserAgreement/UserAgreementVDNR.txt" },
        { "A.UserAgreementUrl = { 'a', 'b', 'c' } return A.UserAgreementUrl.Length .. A.UserAgreementUrl[2]", "3c" },
        { "A.UserAgreementUrl = { 'a', 7 } return A.UserAgreementUrl[1]", "7" },
        { "local u = A.UserAgreementUrl A.UserAgreementUrl = u return rawequal(u, A.UserAgreementUrl)", true },
        { "A.UserAgreementUrl = nil return A.UserAgreementUrl", null },
        { "A.UserAgreementUrl = 5", "error:test:1: bad argument #2 to 'UserAgreementUrl' (String[] expected, got number)" },
        // fixed and computed texts
        { "return A.AppName .. '|' .. A.LuaTempDir .. '|' .. A.AppPrefix .. '|' .. A.ExtName .. '|' .. A.AssetDir .. '|' .. A.zipFileName",
            "Scripts/LuaFramework|Lua/|Scripts/LuaFrameworkQTRV_|.unity3d|StreamingAssets|AssetZip.zip" },
        { "return A.PlayerPrefs_UserPassWord", "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_UserPassWord" },
        { "return A.PlayerPrefs_AITeamID .. ' ' .. A.PlayerPrefs_DeviceID", "Scripts/LuaFrameworkQTRV_AI_TeamID Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_DeviceID" },
        { "return A.APKNameFormat .. ' ' .. A.LoginServerPort", "Rezudu{0}.apk 13000" },
        { "return A.zipFilePW", AppSettings.DefaultArchivePassword },
        { "A.zipFilePW = 'x'", "error:test:1: variable 'zipFilePW' of LuaFramework.AppConst is read-only" },
        { "local a, b = A.FrameworkRoot, A.FrameworkRoot return a == b and a:sub(-21)", "/Scripts/LuaFramework" },
        { "A.AppName = 'x'", "error:test:1: variable 'AppName' of LuaFramework.AppConst is read-only" },
        // functions and the object with no members of its own
        { "return A.NeedLoadServerList()", true },
        { "A.NeedLoadServerList(1)", "error:no overload for method takes '1' arguments" },
        { "return tostring(A.New())", "LuaFramework.AppConst" },
        { "A.New(1)", "error:invalid arguments to ctor method: LuaFramework.AppConst.New" },
    };

    /// <summary>
    /// The local is put on the same line as the snippet, which is why script errors in the rows are
    /// reported at test:1.
    /// </summary>
    [Theory, MemberData(nameof(Members))]
    public void AppConstMembers(string snippet, object? expected) => _f.Check("local A = LuaFramework.AppConst " + snippet, expected);

    /// <summary>
    /// Stands in for the manager behind GetVersion. It offers its text through IVersionText, and
    /// the test changes that text while the manager stays registered.
    /// </summary>
    private sealed class VersionManager : Manager, IVersionText
    {
        /// <summary>
        /// Null until the test sets it, which gives the case of a manager that is present but has
        /// no version yet.
        /// </summary>
        public string? Version;
        public string? GetVersion() => Version;
    }

    /// <summary>
    /// Runs one and the same call in three situations: no manager, a manager without a text, a
    /// manager with one. Since the answer changes each time, the binding has to look up the manager
    /// and read its text on every call and may not keep either.
    /// </summary>
    [Fact]
    public void GetVersionNeedsAVersionManagerAndGivesItsText()
    {
        const string call = "return LuaFramework.AppConst.GetVersion()";
        // This has to come before AddManager, and it also needs a facade on which no earlier test
        // has left a version manager.
        _f.Check(call, "error:GetVersion: no manager is registered under \"VersionManager\"");
        var manager = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        // A null text reaches the script as nil and is not an error, unlike the missing manager
        // above.
        _f.Check(call, null);
        manager.Version = "1.0.17";
        _f.Check(call, "1.0.17");
    }

    /// <summary>
    /// Pins the order as well as the names, because Assert.Equal compares two sequences position by
    /// position. A member added to the binding must be entered here at the place where it is
    /// registered.
    /// </summary>
    [Fact]
    public void ItsNamesComeInTheirRegistrationOrder()
    {
        // Functions come first, then New and __tostring, then the fields and properties.
        string[] expected =
        [
            "InitConfig", "SetScreenParam", "SetFullScreenParam", "GetVersion", "NeedLoadServerList", "New", "__tostring",
            "DebugMode", "PracticeOn", "IsEditModel", "Is_QUICK_SDK_Module", "ExampleMode", "TimerInterval", "GameFrameRate",
            "AppName", "LuaTempDir", "AppPrefix", "ExtName", "AssetDir", "zipFileName", "zipFilePW", "GCVideoName",
            "ShirtSize_Match", "NumberSize_Match", "UserAgreementUrl", "UpdateMode", "LuaByteMode", "LuaBundleMode", "IsFlightTest",
            "WebUrl", "APKNameFormat", "UserId", "IsScreenTouchBottom", "TestIP", "ShangHaiIP", "BeiJingIP",
            "PlayerPrefs_AITeamID", "PlayerPrefs_Graphics", "PlayerPrefs_FrameRate", "PlayerPrefs_DeviceID", "PlayerPrefs_Logined",
            "PlayerPrefs_UserName", "PlayerPrefs_UserPassWord", "DesignResolutionX", "DesignResolutionY",
            "LoginServerIP", "LoginServerPort", "ServerTimeoutMs", "FrameworkRoot", "IsNotchInScreen", "screenWidth", "screenHeight", "screenFullWidth",
            "screenFullHeight", "screenScale", "NotchScreenScaleX", "FullScreenScale", "ScreenToDesignScale", "IsPhone",
        ];
        // The class is looked up by its compiled type, while the name checked next is the one
        // scripts use.
        Assert.True(_f.State.Classes.TryGet(typeof(AppConst), out var info));
        Assert.Equal("LuaFramework.AppConst", info.FullName);
        Assert.Equal(expected, info.Members);
    }
}
