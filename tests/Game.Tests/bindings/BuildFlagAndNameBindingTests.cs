/*
 * Checks two script tables made up of named constants: LuaDefine, whose build flags are functions
 * to be called, and NotiConst, whose message names are read-only texts. The flag rows are
 * generated from two lists, and the same lists give the expected registration order, so their
 * order matters. The NotiConst rows come from reflection over the compiled class, so a constant
 * added there is tested against the script table without a new row here. A few fixed rows pin
 * individual texts that reflection alone would accept whatever they were.
 */
using System.Reflection;
using Game.Bindings;
using Game.Framework.Core;

namespace Game.Tests.Bindings;

/// <summary>LuaFramework.LuaDefine (build flags as functions) and NotiConst (the message names as read-only texts).</summary>
public sealed class BuildFlagAndNameBindingTests : IDisposable
{
    private readonly LuaFixture _f = new(ScriptBindings.Register);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// In registration order: the member test below compares this list with the binding one by one,
    /// so a new flag must go in at its registered place.
    /// </summary>
    private static readonly string[] Flags =
    [
        "ENGINE_ANDROID", "ENGINE_IOS", "ENGINE_EDITOR", "ENGINE_STANDALONE", "QUICK_SDK", "QUICK_SDK_IOS", "ZEPK_SDK", "WOLB_SDK",
        "TELLVAR_SDK", "CORVEND_SDK", "TEST", "OFC", "GUID_LOGIN", "CHOSE_SERVER", "NONE_CHOSE_SERVER", "ANDROID_FLIGHT_TEST",
        "IOS_FLIGHT_TEST", "POP_AGREEMENT", "OPPO",
    ];

    // The second names of six flags, each with the flag it answers for.
    private static readonly (string Name, string Same)[] SecondNames =
    [
        ("KESTO_ANDROID", "ENGINE_ANDROID"), ("KESTO_IOS", "ENGINE_IOS"), ("KESTO_EDITOR", "ENGINE_EDITOR"),
        ("KESTO_STANDALONE", "ENGINE_STANDALONE"), ("MARLO_SDK", "ZEPK_SDK"), ("PENDRA_SDK", "WOLB_SDK"),
    ];

    /// <summary>
    /// Builds a row per flag and a row per second name, then the rows for wrong argument counts and
    /// for flags used without a call. D.TEST without parentheses is a function, which Lua counts as
    /// true, so a condition on it is taken although D.TEST() returns false.
    /// </summary>
    public static TheoryData<string, object?> BuildFlags()
    {
        var rows = new TheoryData<string, object?>();
        // each flag twice: the build's value both times
        foreach (var flag in Flags)
            rows.Add($"local a, b = D.{flag}(), D.{flag}() assert(a == b) return a", flag is "ENGINE_ANDROID" or "QUICK_SDK");
        // ENGINE_ANDROID is the one flag with a second name that is on in this build, so
        // KESTO_ANDROID expects true and the other five expect false. QUICK_SDK is on too but has
        // no entry in this list.
        foreach (var (name, same) in SecondNames)
            rows.Add($"local a, b = D.{name}(), D.{same}() assert(a == b) return a", same == "ENGINE_ANDROID");
        rows.Add("D.ENGINE_ANDROID(true)", "error:no overload for method takes '1' arguments");
        rows.Add("D.TEST(1)", "error:no overload for method takes '1' arguments");
        rows.Add("return type(D.TEST)", "function");
        rows.Add("if D.TEST then return 'taken' end", "taken");
        rows.Add("return tostring(D.New())", "LuaFramework.LuaDefine");
        rows.Add("D.New(1)", "error:invalid arguments to ctor method: LuaFramework.LuaDefine.New");
        return rows;
    }

    [Theory, MemberData(nameof(BuildFlags))]
    public void LuaDefineFlags(string snippet, object? expected) => _f.Check("local D = LuaFramework.LuaDefine " + snippet, expected);

    /// <summary>
    /// The expected list is put together from the same two arrays that feed the rows, followed by
    /// New and __tostring.
    /// </summary>
    [Fact]
    public void LuaDefineRegistersItsFlagsThenNew()
    {
        Assert.True(_f.State.Classes.TryGet(typeof(LuaDefine), out var info));
        Assert.Equal([.. Flags, .. SecondNames.Select(n => n.Name), "New", "__tostring"], info.Members);
    }

    /// <summary>Every text constant of the compiled table, as the class declares them.</summary>
    public static TheoryData<string, string> CompiledNames()
    {
        var rows = new TheoryData<string, string>();
        // Reflection promises no order for GetFields. Metadata tokens rise in the order of
        // declaration, so sorting by them gives a list that can be compared with the registration
        // order.
        foreach (var f in typeof(NotiConst).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken))
            rows.Add(f.Name, (string)f.GetRawConstantValue()!);
        return rows;
    }

    [Theory, MemberData(nameof(CompiledNames))]
    public void EachNotificationNameReadsAsTheCompiledText(string name, string text)
    {
        // The name is pasted into the script as an identifier, so it must also be a valid Lua
        // name. Reading it twice shows that the first read does not change the second.
        _f.Check($"local a, b = NotiConst.{name}, NotiConst.{name} assert(a == b) return a", text);
        _f.Check($"NotiConst.{name} = 'x'", $"error:test:1: variable '{name}' of NotiConst is read-only");
        // The pcall swallows the refusal, so the read after it shows that the refused write left
        // the old text in place.
        _f.Check($"pcall(function() NotiConst.{name} = 'x' end) return NotiConst.{name}", text);
    }

    /// <summary>
    /// Texts written out by hand, mostly where they differ from what the constant's name suggests,
    /// such as PlayerEffectEvent for Effect_Event. The last row shows that an unknown name reads as
    /// nil and raises no error, so a misspelt name in a script goes unreported.
    /// </summary>
    public static TheoryData<string, object?> Names() => new()
    {
        { "return NotiConst.START_UP", "StartUp" },
        { "return NotiConst.UPDATE_DOWNLOAD_Speed", "UpdateDownloadSpeed" },
        { "return NotiConst.Un_Zip", "Un_Zip" },
        { "return NotiConst.Effect_Event", "PlayerEffectEvent" },
        { "return NotiConst.GET_UPDATE_RESINFO .. ' ' .. NotiConst.Add_SkillUI_Player", "GetUpdateResInfo AddSkillUIPlayer" },
        { "return tostring(NotiConst.New())", "NotiConst" },
        { "NotiConst.New(1)", "error:invalid arguments to ctor method: NotiConst.New" },
        { "return NotiConst.NO_SUCH_NAME", null },
    };

    [Theory, MemberData(nameof(Names))]
    public void NotiConstMembers(string snippet, object? expected) => _f.Check(snippet, expected);

    [Fact]
    public void NotiConstRegistersNewTheTextAndTheSixtyFourNamesInOrder()
    {
        var names = CompiledNames().Select(row => (string)row[0]).ToArray();
        var texts = CompiledNames().Select(row => (string)row[1]).ToArray();
        // Without a fixed count, a constant removed from both the class and the binding would go
        // unnoticed, since the two lists would still agree.
        Assert.Equal(64, names.Length);
        Assert.Equal(texts.Length, texts.Distinct().Count()); // listeners compare texts exactly: no two may share one
        Assert.True(_f.State.Classes.TryGet(typeof(NotiConst), out var info));
        Assert.Equal(["New", "__tostring", .. names], info.Members);
        // The first two names and the last one are spelled out so that the sort by token is itself
        // checked against known positions.
        Assert.Equal(["START_UP", "DISPATCH_MESSAGE"], names[..2]);
        Assert.Equal("Effect_Event", names[^1]);
    }
}
