/*
 * Setup starts a headless engine with a loopback chat, logs the SDK manager in, hands it to a
 * script state and prepares one Lua function per benchmark. Each benchmark only invokes its
 * function, which repeats a single read N times. The plain Lua variants show what the call or
 * lookup costs without crossing into C#.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Platform.Chat;
using Game.Bindings;
using Game.Framework.Core;
using Game.Sdk;
using Game.Sdk.Chat;

namespace Bench;

/// <summary>
/// The SDK manager's getters (a text, a number, a boolean) and the chat helper's shared instance read from a script,
/// against plain Lua doing the same, per call from a Lua loop of <see cref="N"/>.
/// </summary>
[MemoryDiagnoser]
public class SdkChatBindingBenchmarks
{
    private const int N = 1000;

    private EngineContext _ctx = null!;
    private LoopbackChatSdk _chat = null!;
    private ScriptState _state = null!;
    private LuaFunction _plainText = null!, _uid = null!, _plainNumber = null!, _channel = null!, _switch = null!, _plainStatic = null!, _instance = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless();
        _chat = LoopbackChatSdk.OverHub(new LoopbackHub());
        ChatSdk.Current = _chat;
        _ = new Node(ManagerName.Game);
        var sdk = AppFacade.Instance.AddManager<GameSDKManager>(ManagerName.SDK);
        _ctx.RunFrames(1);
        sdk.OnSDKLoginCallBack("u1:tok:bob");
        _state = new ScriptState();
        ScriptBindings.Register(_state);
        // Defines put, which stores its argument in the global mgr; the call below must precede
        // the loops that copy mgr into a local.
        _state.DoString("function put(m) mgr = m end YIMHelper.InitYIM('', '', '')");
        _state.Call("put", sdk);
        // The plain object answers with the same kinds of value as the bound getters, a string and
        // a number, through ordinary method calls on a table.
        const string plain = "local o = { uid = 'u1', channel = 7 } function o:GetUid() return self.uid end function o:GetChannelType() return self.channel end ";
        _plainText = Loop(plain, "s = o:GetUid()");
        _uid = Loop("local o = mgr", "s = o:GetUid()");
        _plainNumber = Loop(plain, "s = o:GetChannelType()");
        _channel = Loop("local o = mgr", "s = o:GetChannelType()");
        _switch = Loop("local o = mgr", "s = o:GetIsSwitch()");
        // Y stays empty, so each read of Y.instance misses and calls the __index function, which
        // returns the same table h.
        _plainStatic = Loop("local h = {} local Y = setmetatable({}, { __index = function(t, k) return h end })", "s = Y.instance");
        _instance = Loop("local Y = YIMHelper", "s = Y.instance");
    }

    /// <summary>
    /// The setup text runs once, here; its locals become upvalues of the returned function, so the
    /// timed loop does no global lookup for o or Y.
    /// </summary>
    private LuaFunction Loop(string setup, string body) =>
        (LuaFunction)_state.DoString($"{setup} return function() local s = 0 for i = 1, {N} do {body} end return s end")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in reverse order of creation: the script state first, the engine context last.
        _state.Dispose();
        _chat.Dispose();
        _ctx.Dispose();
    }

    /// <summary>
    /// Ratios for all the benchmarks here are against this text getter; number and static reads
    /// need comparing with their own plain variants.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void PlainLuaTextGetter() => _state.Invoke(_plainText);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetUid() => _state.Invoke(_uid);

    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaNumberGetter() => _state.Invoke(_plainNumber);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetChannelType() => _state.Invoke(_channel);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundGetIsSwitch() => _state.Invoke(_switch);

    /// <summary>A class-wide value read through an __index function, the shape of a bound static read.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void PlainLuaStaticRead() => _state.Invoke(_plainStatic);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundChatInstanceRead() => _state.Invoke(_instance);
}
