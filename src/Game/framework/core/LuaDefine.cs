namespace Game.Framework.Core;

/// <summary>
/// How the application was built, for the scripts: an Android build through the SDK aggregator. An instance
/// (the scripts' <c>New</c>) holds nothing. Six flags answer under two names each (the engine, editor, desktop and
/// the two publisher editions): older scripts ask for one, newer ones for the other, and both give the same value.
/// </summary>
public sealed class LuaDefine
{
    public static bool ENGINE_ANDROID() => true;
    public static bool ENGINE_IOS() => false;
    public static bool ENGINE_EDITOR() => false;
    public static bool ENGINE_STANDALONE() => false;
    public static bool QUICK_SDK() => true;
    public static bool QUICK_SDK_IOS() => false;
    public static bool ZEPK_SDK() => false;
    public static bool WOLB_SDK() => false;
    public static bool TELLVAR_SDK() => false;
    public static bool CORVEND_SDK() => false;
    public static bool TEST() => false;
    public static bool OFC() => false;
    public static bool GUID_LOGIN() => false;
    public static bool CHOSE_SERVER() => false;
    public static bool NONE_CHOSE_SERVER() => false;
    public static bool ANDROID_FLIGHT_TEST() => false;
    public static bool IOS_FLIGHT_TEST() => false;
    public static bool POP_AGREEMENT() => false;
    public static bool OPPO() => false;

    // The same six flags under their other names.
    public static bool KESTO_ANDROID() => ENGINE_ANDROID();
    public static bool KESTO_IOS() => ENGINE_IOS();
    public static bool KESTO_EDITOR() => ENGINE_EDITOR();
    public static bool KESTO_STANDALONE() => ENGINE_STANDALONE();
    public static bool MARLO_SDK() => ZEPK_SDK();
    public static bool PENDRA_SDK() => WOLB_SDK();
}
