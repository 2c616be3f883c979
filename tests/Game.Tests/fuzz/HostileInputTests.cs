/*
 * Feeds damaged or malformed input to the game's readers and checks that each refusal carries the
 * reader's own message. The main theory passes an input's name to Refusal, which builds the bytes
 * or text, hands them to a small helper for that reader and returns the error text to be matched.
 * The helpers also assert that no object came back, and the bundle helper measures the memory
 * spent on refusing. Separate tests cover fallback to default settings, bracket-heavy markup,
 * empty datagrams to a running match server, and a chat link cut off by a bad frame.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Logging;
using Game.Bindings;
using Tools;

namespace Game.Tests.Fuzz;

/// <summary>Inputs that once broke a reader, each refused now with the reader's own error.</summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each has a folder of its own,
    /// which Dispose deletes afterwards.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("hostile-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    /// <summary>
    /// The first argument must match an arm of Refusal exactly, or the case ends in an
    /// ArgumentException. The bundle sizes come from one flipped bit in 385: bit 30 gives
    /// 1,073,742,209, over the limit of 268,435,456, and bit 20 gives 1,048,961, under it, so that
    /// one is caught by comparing with the bytes really held. Some texts stop early, such as "more
    /// than the", where a size of the archive itself would follow.
    /// </summary>
    [Theory]
    [InlineData("bundle index size, central directory", "entry '__bundle.json' declares 1073742209 bytes, more than the 268435456")]
    [InlineData("bundle index size, both headers", "entry '__bundle.json' declares 1073742209 bytes, more than the 268435456")]
    [InlineData("bundle entry size within the limit", "entry '__bundle.json' holds 385 bytes, not the 1048961 it declares")]
    [InlineData("bundle packed size beyond the archive", "entry '__bundle.json' declares 1048961 bytes of packed data, more than the")]
    [InlineData("manifest name not UTF-8", "$.bundles: a key is not valid text")]
    [InlineData("prefab vector given a string", "$.scale: expected an array of 3 numbers, not \"x\"")]
    [InlineData("prefab name a lone surrogate", "$.name: the string is not valid text")]
    [InlineData("prefab key a lone surrogate", "$: a key is not valid text")]
    [InlineData("prefab component type a lone surrogate", "$.components[0].type: the string is not valid text")]
    [InlineData("prefab material name a lone surrogate", "$.components[0].Material.name: the string is not valid text")]
    [InlineData("script loading damaged compiled code", "attempt to load a binary chunk")]
    [InlineData("script taking string.dump", "attempt to call a nil value (field 'dump')")]
    [InlineData("settings value a lone surrogate", "settings: $.webUrl: the string is not valid text")]
    [InlineData("settings key a lone surrogate", "settings: $: a key is not valid text")]
    [InlineData("settings text a lone surrogate itself", "settings: not valid text: a lone surrogate at character 12")]
    [InlineData("camera rig view a lone surrogate", "CameraRigs.json: $.rigs: a key is not valid text")]
    [InlineData("camera rig number not JSON", "CameraRigs.json: not JSON (line 1, byte 28)")]
    [InlineData("UI clip curve path a lone surrogate", "clip 'fuzz': $.curves[0].path: the string is not valid text")]
    [InlineData("controller state name a lone surrogate", "controller 'fuzz': $.states[0].name: the string is not valid text")]
    [InlineData("render texture filter a number", "render texture 'fuzz': $.filter: not point, bilinear or trilinear")]
    [InlineData("clip property block with a bad XML declaration", "Wrong XML version information")]
    [InlineData("clip keyed at frame 1203899", "'1203899' is not a frame number up to 18000 (bone 'player')")]
    [InlineData("UI package controller list a text", "p_fui.bytes: a value of the wrong kind: The requested operation requires an element of type 'Array'")]
    [InlineData("files.txt line with an empty digest", "digest '' is not 32 hexadecimal digits")]
    [InlineData("files.txt line leaving the data folder", "path '../x.lua' refused")]
    [InlineData("skill definition with a bad XML declaration", "SkillEvent_1001.xml: not readable as XML: Wrong XML version information")]
    [InlineData("key holds with a negative number as key", "--replay: '-1@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("key holds with a number as key", "--user: '99@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("scripted controller with a number as key", "--replay: '6@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("Lua JSON decode of a lone surrogate", "Expected value but found invalid unicode escape code: $[0]: the string is not valid text")]
    public void TheReaderRefusesWithItsOwnError(string input, string expected)
    {
        // Matches a fragment, so a message may carry more around it, but the case and punctuation
        // of the fragment must be exact.
        Assert.Contains(expected, Refusal(input), StringComparison.Ordinal);
    }

    [Fact]
    public void ASettingsFileWithALoneSurrogateGivesTheBuiltInDefaultsAndAnErrorNamingFileAndKey()
    {
        string file = Path.Combine(_temp, "app.json");
        // In a raw string literal the surrogate stays a six-character JSON escape, so the file is
        // plain ASCII and the fault appears only when the value is unescaped. The address is well
        // formed, to show that it is not kept from a refused file.
        File.WriteAllText(file, """{ "gameServerIP": "10.0.0.9", "webUrl": "\ud800" }""");
        var sink = new CapturingLogSink();
        // Log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var settings = Game.Framework.Core.AppSettings.LoadFile(file);
            // Compares with a fresh AppSettings instead of a literal, so a change of the default
            // address does not break the test.
            Assert.Equal(new Game.Framework.Core.AppSettings().GameServerIP, settings.GameServerIP);
            // Exactly one entry may name the file; entries about anything else are ignored.
            var line = Assert.Single(sink.Entries, e => e.Message.Contains(file, StringComparison.Ordinal));
            Assert.Equal(LogType.Error, line.Type);
            Assert.Contains("$.webUrl: the string is not valid text", line.Message, StringComparison.Ordinal);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>Once every "[" looked ahead to the same "]": 40,000 of them allocated 3.2 GB.</summary>
    [Theory]
    [InlineData(40_000, "[", "]")]
    [InlineData(40_000, "[color=", "]")]
    [InlineData(40_000, "[color=#12345", "]")]
    [InlineData(40_000, "<", ">")]
    [InlineData(17_000, "[x", "\n]")]
    public void UnmatchedBracketsArePlainTextInLinearMemory(int count, string open, string close)
    {
        // The closing text comes once, after all the openings, so each opening has the same
        // distant end to search for. 40,000 of "[" and one "]" make 40,001 characters.
        string text = string.Concat(Enumerable.Repeat(open, count)) + close;
        var style = new Engine.UI.TextStyle(Engine.Maths.Color.White, 20, false, false);
        // The text and style are built before this reading, so only the parser's own allocations
        // on this thread count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var runs = Engine.UI.TextMarkup.Parse(text, style, angleTags: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The whole input must come back as a single run in the starting style: no bracket is
        // dropped and the text is not split.
        Assert.Equal([new Engine.UI.TextRun(text, style)], runs);
        // A limit per character catches growth with the square of the length. For 40,001
        // characters it is 2,560,064 bytes.
        Assert.True(allocated < 64L * text.Length, $"{allocated} bytes allocated for {text.Length} characters");
    }

    /// <summary>An empty datagram once stayed at the head of the match server's queue: nothing behind it was read again.</summary>
    [Fact]
    public void TheMatchServerKeepsServingAfterAnEmptyDatagram()
    {
        using var server = new Server.GameServer();
        server.Start();
        using var client = new RawGameClient();
        // The client has to be logged in, entered and waiting for a match before the datagrams go
        // out, so that its authorisation is what comes behind them.
        client.Login(server, "empty-datagram");
        client.Enter(server);
        client.RequestMatch();
        using (var udp = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
        {
            // Connecting a UDP socket only sets the destination; the server sees nothing until the
            // sends, each of which is a datagram with no payload.
            udp.Connect(System.Net.IPAddress.Loopback, server.MatchPort);
            udp.Send(Array.Empty<byte>());
            udp.Send(Array.Empty<byte>());
        }
        // This is the real check: authorisation succeeds only if the server still reads what
        // arrives after the empty datagrams. The server's log is added to the failure text.
        Assert.True(client.Authorise(server), "no authorisation after the empty datagrams; server said:\n" + string.Join("\n", server.Lines));
        // Shows that an empty datagram did reach the server and was reported; without this the
        // test could pass with both of them lost.
        Assert.Contains(server.Lines, l => l.Contains("a datagram of 0 byte(s)", StringComparison.Ordinal));
    }

    /// <summary>The link's reader closed its socket on a bad frame; closing the link then threw ObjectDisposedException.</summary>
    [Fact]
    public void AChatLinkClosedByABadFrameFromTheRelayClosesCleanly()
    {
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        using var hostile = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hostile.Start();
        var link = new Engine.Platform.Chat.TcpChatLink("127.0.0.1", ((System.Net.IPEndPoint)hostile.LocalEndpoint).Port);
        string? reason = null;
        using var closed = new ManualResetEventSlim();
        // The reason is stored before the event is set, so once Wait returns true the test thread
        // can read it without a race.
        Assert.True(link.Open(_ => { }, r => { reason = r; closed.Set(); }));
        // Read as a little-endian length, the four bytes are 2,147,483,647, the largest int, which
        // the reason must quote. No frame body follows.
        using (var s = hostile.AcceptSocket()) s.Send(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F });
        // The close is reported through a callback, so the test waits for it, but for five seconds
        // at most so that a missing callback fails rather than hangs.
        Assert.True(closed.Wait(5000));
        Assert.Contains("frame length 2147483647 is outside", reason, StringComparison.Ordinal);
        // Comes last because it is part of the test: disposing a link that has already closed
        // itself must not throw.
        link.Dispose();
    }

    /// <summary>
    /// Maps each case name to its damaged input and the message it draws. Most surrogates are JSON
    /// escapes in raw literals; "settings text a lone surrogate itself" puts the character in the
    /// text, where 11 characters precede it, hence character 12 in the message. Likewise 27 bytes
    /// precede the stray x in the camera rig number, giving byte 28. The clip cases edit a
    /// generated walk with Replace, so if the searched text were missing, the clip would stay
    /// undamaged. The "--user" case has a good first entry, and only the bad second one is quoted.
    /// </summary>
    private string Refusal(string input) => input switch
    {
        "bundle index size, central directory" => LoadBundle(FlipIndexSize(LocalizationBundle(), 30, local: false)),
        "bundle index size, both headers" => LoadBundle(FlipIndexSize(FlipIndexSize(LocalizationBundle(), 30, local: false), 30, local: true)),
        "bundle entry size within the limit" => LoadBundle(FlipIndexSize(LocalizationBundle(), 20, local: false)),
        "bundle packed size beyond the archive" => LoadBundle(FlipIndexSize(LocalizationBundle(), 20, local: false, packed: true)),
        "manifest name not UTF-8" => ManifestError([.. "{\"bundles\":{\""u8, 0xB5, .. "\":[]}}"u8]),
        "prefab vector given a string" => PrefabError("""{"name":"a","scale":"x"}"""),
        "prefab name a lone surrogate" => PrefabError("""{"name":"\ud800"}"""),
        "prefab key a lone surrogate" => PrefabError("""{"name":"a","\ud800":1}"""),
        "prefab component type a lone surrogate" => PrefabError("""{"name":"a","components":[{"type":"\udfff"}]}"""),
        "prefab material name a lone surrogate" => PrefabError("""{"name":"a","components":[{"type":"MeshRenderer","Material":{"name":"\udfff"}}]}"""),
        "script loading damaged compiled code" => ScriptError(DamagedChunkScript()),
        "script taking string.dump" => ScriptError("""
            local s = string.dump(function(a) return a + 1 end)
            s = s:sub(1, 20) .. string.char((s:byte(21) + 1) % 256) .. s:sub(22)
            return load(s, 'bc', 'b')()
            """),
        "settings value a lone surrogate" => Assert.Throws<FormatException>(() => Game.Framework.Core.AppSettings.Parse("""{"webUrl":"\ud800"}""")).Message,
        "settings key a lone surrogate" => Assert.Throws<FormatException>(() => Game.Framework.Core.AppSettings.Parse("""{"\ud800":1}""")).Message,
        "settings text a lone surrogate itself" => Assert.Throws<FormatException>(() => Game.Framework.Core.AppSettings.Parse("{\"webUrl\":\"\ud800\"}")).Message,
        "camera rig view a lone surrogate" => Assert.Throws<FormatException>(() => Game.Match.Presentation.CameraRigs.Parse("""{"rigs":{"\ud800":{}}}""", "CameraRigs.json")).Message,
        "camera rig number not JSON" => Assert.Throws<FormatException>(() => Game.Match.Presentation.CameraRigs.Parse("""{"rigs":{"classic":{"fov":4x}}}""", "CameraRigs.json")).Message,
        "UI clip curve path a lone surrogate" => AssetError("clip", ".anim.json", """{"length":1,"curves":[{"path":"\udfff","property":"alpha","keys":[[0,1]]}]}"""),
        "controller state name a lone surrogate" => AssetError("controller", ".controller.json", """{"states":[{"name":"\ud800"}]}"""),
        "render texture filter a number" => AssetError("rendertexture", ".rendertexture.json", """{"width":8,"height":8,"filter":3}"""),
        "clip property block with a bad XML declaration" => ClipError(Game.Tests.Match.Players.BodyFixtures.Walk(3, 100, 0).Replace("<prop>", "<?xml version=\"1.0-\"?><prop>", StringComparison.Ordinal)),
        "clip keyed at frame 1203899" => ClipError(Game.Tests.Match.Players.BodyFixtures.Walk(3, 100, 0).Replace("player,0,", "player,1203899,", StringComparison.Ordinal)),
        "UI package controller list a text" => Assert.Throws<Engine.UI.UiPackageException>(() => Engine.UI.UiPackageReader.Validate(
            Encoding.UTF8.GetBytes("""{"name":"p","components":{"Main":{"controllers":"c1"}}}"""), "p_fui.bytes")).Message,
        "files.txt line with an empty digest" => ListLineError("lua/main.lua|5|"),
        "files.txt line leaving the data folder" => ListLineError("../x.lua|5|0123456789abcdef0123456789abcdef"),
        "skill definition with a bad XML declaration" => SkillError("""<?xml version="1.0-"?><Root/>"""),
        "key holds with a negative number as key" => Assert.Throws<ArgumentException>(() => Engine.Controls.KeyHolds.Parse("-1@5-25")).Message,
        "key holds with a number as key" => Assert.Throws<ArgumentException>(() => Engine.Controls.KeyHolds.Parse("Right@1-2,99@5-25", "--user")).Message,
        "scripted controller with a number as key" => Assert.Throws<ArgumentException>(() => Game.Match.Presentation.ScriptedController.Parse("6@5-25")).Message,
        "Lua JSON decode of a lone surrogate" => ScriptError("""local v, e = require("cjson.safe").decode('["\\ud800"]') assert(v == nil) error(e, 0)""", json: true),
        _ => throw new ArgumentException(input),
    };

    private static string AssetError(string kind, string extension, string json)
    {
        using var engine = EngineContext.CreateHeadless();
        // The asset name "fuzz" is what the expected messages quote, as in "clip 'fuzz'". An
        // unknown kind would fail here on the null result.
        var asset = AssetKinds.ByName(kind)!.Read(new AssetSource("fuzz", extension, Encoding.UTF8.GetBytes(json), new Dictionary<string, string>()), out var error);
        Assert.Null(asset);
        return error;
    }

    private static string ListLineError(string line)
    {
        // A refused line must give no entry as well as a problem text, so a half-read entry cannot
        // pass.
        Assert.Null(Game.Framework.Startup.RemoteFileList.ReadLine(line, out var problem));
        return problem!;
    }

    private static string ClipError(string text)
    {
        // TryRead must report failure and not throw; the message is then taken from the error
        // object it hands out.
        Assert.False(Game.Match.Players.Anim.AnimClip.TryRead("walk", text, out _, out var error));
        return error!.Message;
    }

    private static string SkillError(string xml)
    {
        // File name and skill number agree, so the refusal comes from the XML and not from a
        // mismatch between the two; the file name reappears at the start of the message.
        Assert.False(Game.Match.Sim.SkillEventReader.TryRead("SkillEvent_1001.xml", Encoding.UTF8.GetBytes(xml), null, 1001, out var events, out var error));
        Assert.Null(events);
        return error!;
    }

    // ---- bundles ----

    /// <summary>The shipped localisation bundle (a 385-byte index) as the content build writes it.</summary>
    private byte[] LocalizationBundle()
    {
        // Runs just the localisation step on the repository's content, writing to this case's own
        // folder, so cases can build it side by side.
        var ctx = new ContentBuildContext(Path.Combine(Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content"), Path.Combine(_temp, "out"));
        new LocalizationStep().Run(ctx);
        var bytes = File.ReadAllBytes(Path.Combine(_temp, "out", LocalizationStep.OutputPath));
        // Guards the sizes in the theory, which all derive from 385. If the content changes the
        // length of the index, this fails first, and the expected numbers have to be worked out
        // again.
        Assert.Equal(385u, EntrySize(bytes, BundleIndexName, local: false));
        return bytes;
    }

    /// <summary>
    /// Both the name searched for in the zip records and the entry name quoted in the expected
    /// messages.
    /// </summary>
    private const string BundleIndexName = "__bundle.json";

    /// <summary>The uncompressed size of an entry in its central directory record or its local header.</summary>
    private static uint EntrySize(byte[] zip, string name, bool local) => BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(SizeOffset(zip, name, local, packed: false)));

    /// <summary>One bit flipped in the index's declared size (or its packed size): 385 becomes 1,073,742,209 with bit 30.</summary>
    private static byte[] FlipIndexSize(byte[] zip, int bit, bool local, bool packed = false)
    {
        // Changes a copy of the archive, so calls can be nested: the "both headers" case flips the
        // central record and then the local header of that result.
        var copy = (byte[])zip.Clone();
        var at = copy.AsSpan(SizeOffset(copy, BundleIndexName, local, packed));
        // XOR toggles the bit; it adds 2 to the power of the bit only because that bit is clear in
        // 385. Calling it twice with the same arguments restores the old value.
        BinaryPrimitives.WriteUInt32LittleEndian(at, BinaryPrimitives.ReadUInt32LittleEndian(at) ^ (1u << bit));
        return copy;
    }

    private static int SizeOffset(byte[] zip, string name, bool local, bool packed)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        uint signature = local ? 0x04034B50u : 0x02014B50u;
        // The name starts at 30 in a local header and at 46 in a central record. The unpacked size
        // is at 22 or 24 and the packed size four bytes before it, at 18 or 20.
        int nameAt = local ? 30 : 46, sizeAt = (local ? 22 : 24) - (packed ? 4 : 0);
        // Signature and name must both match, so a stray signature in entry data or another
        // entry's record is passed over. The first match wins.
        for (int i = 0; i + nameAt + nameBytes.Length <= zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == signature && zip.AsSpan(i + nameAt, nameBytes.Length).SequenceEqual(nameBytes))
                return i + sizeAt;
        // A missing entry stops the test here instead of letting it damage some unrelated offset.
        throw new InvalidOperationException($"no {(local ? "local header" : "central record")} for '{name}'");
    }

    /// <summary>Loads from memory; the refusal logged. Also checks that refusing cost no allocation near the declared size.</summary>
    private static string LoadBundle(byte[] bytes)
    {
        // The headless engine is created before measuring starts, so its own allocations are not
        // charged to the refusal.
        using var engine = EngineContext.CreateHeadless();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var bundle = AssetBundle.LoadFromMemory(bytes);
            // Read straight after the load, before the assertions and the joining of messages can
            // add allocations of their own.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Null(bundle);
            // The limit of 1,048,576 bytes is 385 below the smallest size the damaged bundles
            // declare, so a buffer of the declared size allocated on this thread would exceed it.
            Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse a {bytes.Length}-byte bundle");
            // Takes error entries only. If the load failed without logging one, the result is
            // empty and the theory's match fails.
            return string.Join("\n", sink.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
        }
        finally { Log.RemoveSink(sink); }
    }

    // ---- manifest and prefabs ----

    private static string ManifestError(byte[] json)
    {
        // Takes bytes because the bad key cannot be written as a string: 0xB5 is a UTF-8
        // continuation byte with no lead byte before it.
        Assert.Null(BundleManifest.Parse(json, out var error));
        return error;
    }

    private static string PrefabError(string json)
    {
        // Parse reports the fault through its out parameter and returns null; a prefab returned
        // along with an error would fail here.
        Assert.Null(Prefab.Parse(json, out var error));
        return error;
    }

    // ---- scripts ----

    private static string ScriptError(string script, bool json = false)
    {
        // Each script gets a new state, so nothing it defines or breaks carries over. The JSON
        // module is opened only when asked for, since just one script requires it.
        using var state = new ScriptState();
        if (json) JsonModule.Open(state);
        // The "=" makes Lua show the chunk name as it stands in messages, not as quoted source
        // text. Scripts that get an error back as a value raise it again, so all refusals arrive
        // as this exception.
        return Assert.Throws<LuaScriptException>(() => state.DoString(script, "=hostile")).Message;
    }

    /// <summary>
    /// A compiled function with one byte changed, made by a plain Lua state: loaded as code it crashed the process
    /// (Lua does not verify compiled chunks).
    /// </summary>
    private string DamagedChunkScript()
    {
        // The chunk goes through a file because its arbitrary bytes could not be placed unchanged
        // in the text of a script.
        var path = Path.Combine(_temp, "damaged.luac");
        File.WriteAllBytes(path, LuaBinaryChunks.Damaged());
        // load returns nil and a message when it refuses, so the script asserts the nil and raises
        // the message for ScriptError to catch. Mode 'b' asks for compiled code, which the state
        // is expected to turn down.
        return $"local f = assert(io.open('{path}', 'rb')) local s = f:read('a') f:close() local fn, e = load(s, 'bc', 'b') assert(fn == nil) error(e)";
    }
}

/// <summary>Compiled chunks as a plain Lua state writes them (the game's states cannot make one).</summary>
internal static class LuaBinaryChunks
{
    /// <summary>
    /// The argument is pasted into Lua source, so it must be a complete function expression.
    /// </summary>
    public static byte[] Compiled(string function = "function(a) return a + 1 end")
    {
        using var lua = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, lua.LoadString($"return string.dump({function})"));
        // Runs the loaded chunk with no arguments and one result, which leaves the dumped string
        // on top of the stack.
        Assert.Equal(KeraLua.LuaStatus.OK, lua.PCall(0, 1, 0));
        // Must be read before the state is disposed, and as bytes, since compiled code is not
        // text.
        return lua.ToBuffer(-1);
    }

    /// <summary>Four bytes of the compiled code changed (past the header, which Lua does check).</summary>
    public static byte[] Damaged()
    {
        var bytes = Compiled();
        // XOR with a non-zero value is sure to change each byte. In a chunk of 100 bytes these
        // would be bytes 50 to 53.
        for (int i = 0; i < 4; i++) bytes[bytes.Length / 2 + i] ^= 0x5A;
        return bytes;
    }
}
