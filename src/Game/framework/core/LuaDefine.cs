namespace Game.Framework.Core;

/// <summary>
/// How the application was built, for the scripts: an Android build through the SDK aggregator. An instance
/// (the scripts' <c>New</c>) holds nothing.
/// </summary>
public sealed class LuaDefine
{
    public static bool KESTO_ANDROID() => true;
    public static bool KESTO_IOS() => false;
    public static bool KESTO_EDITOR() => false;
    public static bool KESTO_STANDALONE() => false;
    public static bool QUICK_SDK() => true;
    public static bool QUICK_SDK_IOS() => false;
    public static bool MARLO_SDK() => false;
    public static bool PENDRA_SDK() => false;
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
}
