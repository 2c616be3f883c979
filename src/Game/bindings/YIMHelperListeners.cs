/*
 * Turns a list of method names into script functions by reflection, so that no lambda has to be
 * written for each notification. Register looks up each name on YIMHelper once and builds a Form
 * holding one argument reader per parameter; a script call then runs those readers and invokes the
 * method.
 */
using System.Reflection;
using Engine.Platform.Chat;
using Game.Sdk.Chat;

namespace Game.Bindings;

/// <summary>
/// The chat helper's notification methods as instance functions of <c>YIMHelper</c>, one row each: the helper at
/// position 1, then each parameter of the method of that name taken by its own kind, in order. The methods do
/// nothing, so a script's call only checks its arguments.
/// </summary>
internal static class YIMHelperListeners
{
    /// <summary>
    /// Each entry must match exactly one public instance method of YIMHelper: a missing one throws
    /// in Listener, and an overloaded one makes the reflection lookup ambiguous.
    /// </summary>
    public static readonly string[] Names =
    [
        "OnLogin", "OnLogout", "OnKickOff", "OnSendMessageStatus", "OnRecvMessage", "OnStartSendAudioMessage", "OnSendAudioMessageStatus",
        "OnQueryHistoryMessage", "OnQueryRoomHistoryMessageFromServer", "OnStopAudioSpeechStatus", "OnRecvNewMessage", "OnAccusationResultNotify",
        "OnGetForbiddenSpeakInfo", "OnGetRecognizeSpeechText", "OnBlockUser", "OnUnBlockAllUser", "OnGetBlockUsers", "OnRecordVolumeChange",
        "OnJoinRoom", "OnLeaveRoom", "OnLeaveAllRooms", "OnUserJoinChatRoom", "OnUserLeaveChatRoom", "OnGetRoomMemberCount", "OnPlayCompletion",
        "OnGetMicrophoneStatus", "OnGetContact", "OnGetUserInfo", "OnQueryUserStatus", "OnUpdateLocation", "OnGetNearbyObjects", "OnGetDistance",
        "OnStartReconnect", "OnRecvReconnectResult",
    ];

    public static void Register(ClassBuilder<YIMHelper> c)
    {
        foreach (string name in Names) c.Method(name, Listener(name));
    }

    /// <summary>The notifications' own enumerations, by name.</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        s.Enum<AccusationResult>(Profile.P19);
        s.Enum<ReconnectResult>(Profile.P19);
        s.Enum<MicrophoneStatus>(Profile.P19);
        s.Enum<UserStatus>(Profile.P19);
    }

    private static Form Listener(string name)
    {
        var method = typeof(YIMHelper).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"YIMHelper has no notification method {name}");
        var takers = method.GetParameters().Select(p => Taker(p.ParameterType)).ToArray();
        // The count includes the helper, so a method with two parameters expects three arguments.
        return Form.Raw(1 + takers.Length, instance: true, results: 0, (in Call c) =>
        {
            var helper = Kinds.For<YIMHelper?>().Take(c, 1);
            var args = new object?[takers.Length];
            // Script positions start at 1 and the helper holds the first, so args[0] comes from
            // position 2.
            for (int i = 0; i < takers.Length; i++) args[i] = takers[i](c, i + 2);
            // Checked after the arguments are read, so a wrong argument is reported before a nil
            // helper.
            if (helper == null) throw new NullReferenceException($"YIMHelper.{name}: called on nil (use the colon form on a helper)");
            method.Invoke(helper, args);
            return 0;
        });
    }

    private static readonly MethodInfo TakeMethod = typeof(YIMHelperListeners).GetMethod(nameof(Take), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<Call, int, object?> Taker(Type t) => TakeMethod.MakeGenericMethod(t).CreateDelegate<Func<Call, int, object?>>();

    /// <summary>
    /// Takes Call by value because the delegate type built in Taker does, and returns object so
    /// that readers of every type fit one array.
    /// </summary>
    private static object? Take<T>(Call c, int pos) => Kinds.For<T>().Take(c, pos);
}
