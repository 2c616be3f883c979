/*
 * Pairs each build flag's name with a delegate in a static table, which Register walks to give the
 * script class one function per row. Adding a flag therefore means adding a row, with no change to
 * Register. Names come from nameof, so renaming a LuaDefine method also renames the function
 * scripts call.
 */
using Game.Framework.Core;

namespace Game.Bindings;

/// <summary>
/// The build flags as <c>LuaFramework.LuaDefine</c>: each a static function of no arguments, fixed for the build;
/// six of them also under their second names.
/// </summary>
public static class LuaDefineBinding
{
    // The flags in their order, then the second names of six of them.
    private static readonly (string Name, Func<bool> Flag)[] Flags =
    [
        (nameof(LuaDefine.ENGINE_ANDROID), LuaDefine.ENGINE_ANDROID),
        (nameof(LuaDefine.ENGINE_IOS), LuaDefine.ENGINE_IOS),
        (nameof(LuaDefine.ENGINE_EDITOR), LuaDefine.ENGINE_EDITOR),
        (nameof(LuaDefine.ENGINE_STANDALONE), LuaDefine.ENGINE_STANDALONE),
        (nameof(LuaDefine.QUICK_SDK), LuaDefine.QUICK_SDK),
        (nameof(LuaDefine.QUICK_SDK_IOS), LuaDefine.QUICK_SDK_IOS),
        (nameof(LuaDefine.ZEPK_SDK), LuaDefine.ZEPK_SDK),
        (nameof(LuaDefine.WOLB_SDK), LuaDefine.WOLB_SDK),
        (nameof(LuaDefine.TELLVAR_SDK), LuaDefine.TELLVAR_SDK),
        (nameof(LuaDefine.CORVEND_SDK), LuaDefine.CORVEND_SDK),
        (nameof(LuaDefine.TEST), LuaDefine.TEST),
        (nameof(LuaDefine.OFC), LuaDefine.OFC),
        (nameof(LuaDefine.GUID_LOGIN), LuaDefine.GUID_LOGIN),
        (nameof(LuaDefine.CHOSE_SERVER), LuaDefine.CHOSE_SERVER),
        (nameof(LuaDefine.NONE_CHOSE_SERVER), LuaDefine.NONE_CHOSE_SERVER),
        (nameof(LuaDefine.ANDROID_FLIGHT_TEST), LuaDefine.ANDROID_FLIGHT_TEST),
        (nameof(LuaDefine.IOS_FLIGHT_TEST), LuaDefine.IOS_FLIGHT_TEST),
        (nameof(LuaDefine.POP_AGREEMENT), LuaDefine.POP_AGREEMENT),
        (nameof(LuaDefine.OPPO), LuaDefine.OPPO),
        (nameof(LuaDefine.KESTO_ANDROID), LuaDefine.KESTO_ANDROID),
        (nameof(LuaDefine.KESTO_IOS), LuaDefine.KESTO_IOS),
        (nameof(LuaDefine.KESTO_EDITOR), LuaDefine.KESTO_EDITOR),
        (nameof(LuaDefine.KESTO_STANDALONE), LuaDefine.KESTO_STANDALONE),
        (nameof(LuaDefine.MARLO_SDK), LuaDefine.MARLO_SDK),
        (nameof(LuaDefine.PENDRA_SDK), LuaDefine.PENDRA_SDK),
    ];

    /// <summary>
    /// Flags is filled by the static initialiser before this method can read it, so no setup call
    /// is needed first.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // The builder is kept in a local because the loop adds functions to it one statement at a
        // time.
        var c = s.Class<LuaDefine>(Profile.P18);
        // Passes the delegate, not its result, so no flag is evaluated while registering. The
        // first row, for example, registers "ENGINE_ANDROID" with LuaDefine.ENGINE_ANDROID. The
        // return value is dropped, so the loop relies on Method changing the builder itself.
        foreach (var (name, flag) in Flags) c.Method(name, Form.S(flag));
        // End closes the chain, so it stays after the loop that adds the flags.
        c.Ctor(Form.S(() => new LuaDefine())).Text().End();
    }
}
