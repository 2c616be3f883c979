/*
 * Drives an SDK manager from scripts and checks both what it answers and which calls it passes on.
 * The constructor hands the kit's manager to the script state, where it stays as the global mgr
 * for each snippet. Most rows compare a returned value or an error text, while the last two tests
 * read the kit's trace, in which outgoing calls are recorded as text lines. Since xUnit builds a
 * new instance per case, snippets start from an untouched manager and may rely on its initial
 * flags.
 */
using Game.Bindings;
using Game.Tests.Sdk;

namespace Game.Tests.Bindings;

/// <summary>The SDK manager from a real script state, over the desktop aggregator and activity (recorded).</summary>
public sealed class SdkManagerBindingTests : IDisposable
{
    private readonly SdkKit _kit = new();
    private readonly LuaFixture _lua = new(ScriptBindings.Register);

    public SdkManagerBindingTests()
    {
        // A live object cannot be written into script source, so a small function takes it as an
        // argument and keeps it in the global mgr.
        _lua.Run("function put(m) mgr = m end");
        _lua.State.Call("put", _kit.Sdk);
    }

    public void Dispose()
    {
        // The script state holds the manager, so it is disposed before the kit that owns that
        // manager.
        _lua.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// Login text is split at colons: 'u1:tok:bob' gives id, token and name, and with just two
    /// parts the id stays nil. Phone text is split at bars, with the second part upper-cased into
    /// the type: 'M1|huawei|d-9' gives HUAWEI. Text with a model alone changes the model and keeps
    /// an earlier type, or gives NONE if there was none. In error texts the manager counts as
    /// argument 1.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // login text: the getters it fills, the flags it moves
        { "mgr:OnSDKLoginCallBack('u1:tok:bob') return mgr:GetUid() .. ' ' .. mgr:GetToken() .. ' ' .. mgr:GetUsername()", "u1 tok bob" },
        { "mgr:OnSDKLoginCallBack('u1:tok:bob') return tostring(mgr.isSDKLogin) .. tostring(mgr.isFirstTimeShowLogin)", "truefalse" },
        { "return tostring(mgr.isSDKLogin) .. tostring(mgr.isFirstTimeShowLogin) .. tostring(mgr:GetUid())", "falsetruenil" },
        { "mgr:OnSDKLoginCallBack('u1:tok') return mgr:GetUid()", null },
        { "mgr:OnSDKLoginCallBack(nil)", "error:" },
        { "mgr:OnSDKLoginCallBack(5)", "error:invalid arguments to method: LuaFramework.GameSDKManager.OnSDKLoginCallBack" },
        { "mgr:OnSDKLoginCallBack()", "error:invalid arguments to method: LuaFramework.GameSDKManager.OnSDKLoginCallBack" },
        { "mgr:OnSDKLoginCallBack('a:b:c', 1)", "error:invalid arguments to method: LuaFramework.GameSDKManager.OnSDKLoginCallBack" },
        // the optional flags
        { "LuaFramework.GameSDKManager.Login()", "error:invalid arguments to method: LuaFramework.GameSDKManager.Login" },
        { "mgr:Login(true, 1)", "error:invalid arguments to method: LuaFramework.GameSDKManager.Login" },
        { "mgr:Login(1)", "error:test:1: bad argument #2 to 'Login' (boolean expected, got number)" },
        { "mgr:SDKReInit(1, 2)", "error:invalid arguments to method: LuaFramework.GameSDKManager.SDKReInit" },
        { "mgr:QuickSDKInited() return mgr.sdkInited", true },
        { "mgr:QuickSDKInited('a', 'b')", "error:invalid arguments to method: LuaFramework.GameSDKManager.QuickSDKInited" },
        { "mgr:OnSDKLogOutCallBack(1, 2)", "error:invalid arguments to method: LuaFramework.GameSDKManager.OnSDKLogOutCallBack" },
        // device description
        { "return mgr.deviceModel .. ' ' .. tostring(mgr.deviceType) .. ' ' .. mgr.PhoneInfo .. '.'", "测试机型 nil ." },
        { "mgr:SendPhoneModel('M1|huawei|d-9') return mgr.deviceModel .. ' ' .. mgr.deviceType .. ' ' .. mgr:GetDeviceID() .. ' ' .. mgr.PhoneInfo", "M1 HUAWEI d-9 M1|huawei|d-9" },
        { "mgr:SendPhoneModel('M1|acme|d-9') mgr:SendPhoneModel('M2') return mgr.deviceModel .. ' ' .. mgr.deviceType", "M2 ACME" },
        { "mgr:SendPhoneModel('M2') return mgr.deviceType", "NONE" },
        { "return mgr:UseHighModel()", true },
        { "mgr:SendPhoneModel('M1|huawei|d') return mgr:UseHighModel()", false },
        { "mgr:SendPhoneModel('M1|honor|d') return mgr:UseHighModel()", true },
        { "mgr:SendPhoneModel(nil)", "error:" },
        // fixed counts, number and table rules
        { "mgr:OnUserGuide('a')", "error:no overload for method takes '2' arguments" },
        { "mgr:OnUserGuide('a', 'b') return 1", 1 },
        { "mgr:OnFirstGameGuidePage('x')", "error:test:1: bad argument #2 to 'OnFirstGameGuidePage'" },
        { "mgr:OnPay(5)", "error:test:1: bad argument #2 to 'OnPay'" },
        { "return mgr:GetChannelType()", 7 },
        { "return mgr:GetIsSwitch()", false },
        // variables
        { "return mgr.showLogout", false },
        { "mgr.showLogout = true", "error:" },
        { "pcall(function() mgr.showLogout = true end) return mgr.showLogout", false },
        { "mgr.packageParam = 'p' local a = mgr.packageParam mgr.packageParam = nil return a .. tostring(mgr.packageParam)", "pnil" },
        { "mgr.isFirstTimeShowLogin = false return mgr.isFirstTimeShowLogin", false },
        { "mgr.isFirstTimeShowLogin = 1", "error:test:1: bad argument #2 to 'isFirstTimeShowLogin' (boolean expected, got number)" },
        { "pcall(function() mgr.deviceModel = 'x' end) return mgr.deviceModel", "测试机型" },
        { "return mgr == mgr and tostring(mgr) ~= nil", true },
        { "return LuaFramework.GameSDKManager.New", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsDriveTheManager(string snippet, object? expected) => _lua.Check(snippet, expected);

    /// <summary>
    /// A lone SDKReInit() passes nothing on, but it counts as a check, so the second of two calls
    /// does ask. Passing true asks at once, and CheckSDKInitState() beforehand has the same effect
    /// as a first call.
    /// </summary>
    [Theory]
    [InlineData("mgr:SDKReInit()", "")]
    [InlineData("mgr:SDKReInit(true)", "SDKReInit()")]
    [InlineData("mgr:CheckSDKInitState() mgr:SDKReInit()", "CheckSDKInitState() SDKReInit()")]
    [InlineData("mgr:SDKReInit() mgr:SDKReInit()", "SDKReInit()")]
    public void ReInitIsAskedOnlyOnceTheStateWasChecked(string snippet, string activityCalls)
    {
        _lua.Run(snippet);
        // The trace also holds lines of other kinds, such as "sdk Login". Keeping those that begin
        // with "activity " and cutting that prefix leaves the bare calls in order.
        Assert.Equal(activityCalls, string.Join(" ", _kit.Trace.Where(t => t.StartsWith("activity ", StringComparison.Ordinal)).Select(t => t["activity ".Length..])));
    }

    [Fact]
    public void LoginWithOrWithoutTheFlagStartsTheSameLogin()
    {
        // Initialisation comes first and its trace is cleared, so that what remains belongs to the
        // login itself.
        _lua.Run("mgr:QuickSDKInited()");
        _kit.Trace.Clear();
        _lua.Run("mgr:Login()");
        // ToList takes a copy. The trace is cleared and refilled next, and a plain reference would
        // end up comparing the list with itself.
        var first = _kit.Trace.ToList();
        _kit.Trace.Clear();
        _lua.Run("mgr:Login(false)");
        // Without this check two empty traces would also be equal, and the test would pass with no
        // login at all.
        Assert.Contains("sdk Login", first);
        Assert.Equal(first, _kit.Trace);
    }
}
