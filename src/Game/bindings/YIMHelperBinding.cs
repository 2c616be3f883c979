using Game.Sdk.Chat;

namespace Game.Bindings;

/// <summary>
/// The chat helper as the global <c>YIMHelper</c>: start-up, login, rooms and text messages, and the history
/// deletion by message ID. Default arguments follow the helper's own signatures.
/// </summary>
public static class YIMHelperBinding
{
    public static void Register(ScriptState s) => s.Class<YIMHelper>(Profile.P19)
        .Method("InitYIM",
            Form.S((string? key, string? secret, string? cache, int level, int zone) => YIMHelper.InitYIM(key!, secret!, cache!, level, zone)),
            Form.S((string? key, string? secret, string? cache, int level) => YIMHelper.InitYIM(key!, secret!, cache!, level)),
            Form.S((string? key, string? secret, string? cache) => YIMHelper.InitYIM(key!, secret!, cache!)))
        .Method("LoginYIM",
            Form.S((string? user, string? token, LuaFunction? callback) => YIMHelper.LoginYIM(user!, token!, callback)),
            Form.S((string? user, string? token) => YIMHelper.LoginYIM(user!, token!)),
            Form.S((string? user) => YIMHelper.LoginYIM(user!)))
        .Method("LogoutYIM", Form.S(() => YIMHelper.LogoutYIM()))
        .Method("JoinChatRoom",
            Form.S((string? room) => YIMHelper.JoinChatRoom(room!)),
            Form.S(() => YIMHelper.JoinChatRoom()))
        .Method("LeaveChatRoom",
            Form.S((string? room) => YIMHelper.LeaveChatRoom(room!)),
            Form.S(() => YIMHelper.LeaveChatRoom()))
        .Method("SendChatMassage",
            Form.S((string? to, string? text, string? attach, int level, LuaFunction? func) => YIMHelper.SendChatMassage(to!, text!, attach!, level, func)),
            Form.S((string? to, string? text, string? attach, int level) => YIMHelper.SendChatMassage(to!, text!, attach!, level)),
            Form.S((string? to, string? text, string? attach) => YIMHelper.SendChatMassage(to!, text!, attach!)),
            Form.S((string? to, string? text) => YIMHelper.SendChatMassage(to!, text!)),
            Form.S((string? to) => YIMHelper.SendChatMassage(to!)))
        .Method("SendPrivateChatMassage",
            Form.S((string? to, string? text, string? attach) => YIMHelper.SendPrivateChatMassage(to!, text!, attach!)),
            Form.S((string? to, string? text) => YIMHelper.SendPrivateChatMassage(to!, text!)),
            Form.S((string? to) => YIMHelper.SendPrivateChatMassage(to!)))
        .Method("DeleteHistoryMessageByID", Form.S((ulong id) => YIMHelper.DeleteHistoryMessageByID(id)))
        .Var("appKey", h => h.appKey, (h, v) => h.appKey = v!)
        .Var("secretKey", h => h.secretKey, (h, v) => h.secretKey = v!)
        .Var("serverZone", h => h.serverZone, (h, v) => h.serverZone = v)
        .Var("cachePath", h => h.cachePath, (h, v) => h.cachePath = v!)
        .Var("logLevel", h => h.logLevel, (h, v) => h.logLevel = v)
        .StaticVar("instance", () => YIMHelper.instance)
        .End();

    /// <summary>The result codes the deletions give back, by name.</summary>
    public static void RegisterEnumerations(ScriptState s) => s.Enum<ErrorCode>(Profile.P19);
}
