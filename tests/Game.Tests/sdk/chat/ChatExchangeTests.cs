using Engine.Platform.Chat;
using Game.Sdk.Chat;

namespace Game.Tests.Sdk.Chat;

/// <summary>Two games chatting through the relay: the same exchange in process and over TCP on 127.0.0.1.</summary>
[Collection(ChatCollection.Name)]
public class ChatExchangeTests
{
    private const uint Time = 1000;

    [Theory]
    [InlineData("hub")]
    [InlineData("tcp")]
    public void TwoPlayersExchangeTextVoiceAndHistoryAndBlocking(string transport)
    {
        ChatRelay? relay = null;
        LoopbackHub? hub = null;
        Func<LoopbackChatSdk> make;
        if (transport == "tcp")
        {
            relay = new ChatRelay(0, () => Time);
            int port = relay.Port;
            make = () => LoopbackChatSdk.OverTcp(port);
        }
        else
        {
            hub = new LoopbackHub(() => Time);
            make = () => LoopbackChatSdk.OverHub(hub);
        }
        using var a = new ChatClientKit(make);
        using var b = new ChatClientKit(make);
        try
        {
            Exchange(a, b);
        }
        finally
        {
            relay?.Dispose();
        }
    }

    private static void Exchange(ChatClientKit a, ChatClientKit b)
    {
        a.On(() => { YIMHelper.InitYIM("", "", ""); YIMHelper.LoginYIM("alice", "t-a"); });
        b.On(() => { YIMHelper.InitYIM("", "", ""); YIMHelper.LoginYIM("bob", "t-b"); });
        ChatClientKit.Until(() => a.Sdk.IsLoggedIn && b.Sdk.IsLoggedIn, a, b);

        // Accepted requests answer "" (their outcome arrives later).
        Assert.Equal("", a.On(() => YIMHelper.JoinChatRoom()));
        Assert.Equal("", b.On(() => YIMHelper.JoinChatRoom("1001")));
        // Both joins' room histories are answered before anything is said in the room: over TCP the two links reach
        // the relay in no fixed order, and a history fetched after alice's first text would hold it.
        ChatClientKit.Until(() => Issued(a, "QueryRoomHistory") == 1 && Issued(b, "QueryRoomHistory") == 1
            && a.On(() => a.Sdk.PendingReplies) == 0 && b.On(() => b.Sdk.PendingReplies) == 0, a, b);

        Assert.Equal("", a.On(() => YIMHelper.SendChatMassage("1001", "hello", "from-a")));
        ChatClientKit.Until(() => b.Calls().Count == 1 && a.Calls().Count == 1, a, b);

        Assert.Equal("", b.On(() => YIMHelper.SendPrivateChatMassage("alice", "hi alice", "from-b")));
        ChatClientKit.Until(() => a.Calls().Count == 2 && b.Calls().Count == 2, a, b);

        // Voice: a recording held for 1.5 s goes to the room; bob downloads it by the ID his script got, and plays it.
        Assert.Equal("Success", a.On(() => YIMHelper.StarRecordAudio("1001", "voice-a", false)));
        a.Hold(1.5);
        a.On(YIMHelper.StopRecordAndSendAudio);
        ChatClientKit.Until(() => b.Calls().Count == 3, a, b);
        string id = b.Calls()[2].Split('|')[5];
        string path = b.On(() => YIMHelper.GetAudioPath(id));
        b.On(() => YIMHelper.DownloadFile(id));
        ChatClientKit.Until(() => File.Exists(path), a, b);
        Assert.True(Engine.Audio.AudioClip.TryCreate(File.ReadAllBytes(path), ".wav", "v", out var clip, out string error), error);
        Assert.InRange(clip!.Length, 1.45f, 1.55f);
        b.On(() => YIMHelper.PlayAudio(id, 0.8f));
        Assert.Equal(1, b.Audio.VoicesStarted);

        // Blocked, alice's room and private texts never reach bob; after unblocking they do again.
        Assert.Equal("Success", b.On(() => YIMHelper.BlockUser("alice", true)));
        Sync(b, a);
        a.On(() => YIMHelper.SendChatMassage("1001", "blocked room"));
        a.On(() => YIMHelper.SendPrivateChatMassage("bob", "blocked private"));
        ChatClientKit.Until(() => a.Calls().Count == 4, a, b);
        Assert.Equal("Success", b.On(() => YIMHelper.BlockUser("alice", false)));
        Sync(b, a);
        a.On(() => YIMHelper.SendChatMassage("1001", "unblocked", "x"));
        ChatClientKit.Until(() => b.Calls().Count == 4 && a.Calls().Count == 5, a, b);

        // Local private history, then the room's history from the relay after rejoining.
        a.On(() => YIMHelper.QueryHistoryMessage("bob"));
        ChatClientKit.Until(() => a.Calls().Count == 7, a, b);
        b.On(() => YIMHelper.LeaveChatRoom());
        Assert.Equal("", b.On(() => YIMHelper.JoinChatRoom()));
        ChatClientKit.Until(() => b.Calls().Count == 8, a, b);

        Assert.Equal(
        [
            "room|hello|from-a|0",
            "private|hi alice|from-b|1000|false|bob",
            "room|blocked room|customStr|0",
            "private|blocked private||0",
            "room|unblocked|x|0",
            // both directions of the private chat with bob, from the local store
            "private|hi alice|from-b|1000",
            "private|blocked private||1000",
        ], a.Calls());
        Assert.Equal(
        [
            "room|hello|from-a|1000|false|alice",
            "private|hi alice|from-b|0",
            $"room||voice-a|1000|true|{id}|alice",
            "room|unblocked|x|1000|false|alice",
            // the last 50 room messages, history form (no sender)
            "room|hello|from-a|1000|false",
            $"room||voice-a|1000|true|{id}",
            "room|blocked room|customStr|1000|false",
            "room|unblocked|x|1000|false",
        ], b.Calls());
        IReadOnlyList<string>? contacts = null;
        a.On(() => a.Sdk.GetRecentContacts((_, list) => contacts = list));
        ChatClientKit.Until(() => contacts != null, a, b);
        Assert.Equal(["bob"], contacts);
    }

    private static int Issued(ChatClientKit g, string method) => g.Sdk.Calls.Count(c => c.Method == method);

    // A round trip after a request on the same link: the relay handles one link's frames in order.
    private static void Sync(ChatClientKit g, ChatClientKit other)
    {
        bool back = false;
        g.On(() => g.Sdk.GetRecentContacts((_, _) => back = true));
        ChatClientKit.Until(() => back, g, other);
    }
}

[CollectionDefinition(Name)]
public sealed class ChatCollection
{
    public const string Name = "chat";
}
