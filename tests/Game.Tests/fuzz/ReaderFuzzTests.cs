/*
 * Runs damaged copies of real content through the readers for bundles, assets, preferences,
 * network data and scripts. Each test builds a FuzzTarget from a name, a corpus out of the shared
 * fixture and a delegate that reads one copy, then hands it to FuzzRunner.Run with its tokens and
 * settings. The delegate returns Outcome.Read or Outcome.Refused; it turns only the reader's own
 * refusals into Refused and lets other exceptions out, failed assertions among them. Random
 * choices inside a delegate use the random passed to it, which keeps them tied to the run's seed.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Storage;
using Game.Bindings;
using Game.Data;
using Game.Framework.Net;
using Game.Framework.Net.Kcp;
using Game.Match.Players.Anim;
using Game.Tests.Content;
using Game.Tests.Framework.Net.Kcp;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// Every reader of outside input gets a few thousand seeded, damaged copies of real content: it may read a copy or
/// refuse it in its own way, but never throw anything else, hang, or allocate far beyond the copy's size.
/// </summary>
[Collection(FuzzCollection.Name)]
public sealed class ReaderFuzzTests(FuzzContentFixture content, ITestOutputHelper output) : IClassFixture<FuzzContentFixture>
{
    /// <summary>
    /// Shared by the JSON-based targets. Some values lie just outside a type's range:
    /// 18446744073709551616 is 2^64, one more than an unsigned 64-bit integer holds, and 1e999 is
    /// too large for a double.
    /// </summary>
    private static readonly byte[][] JsonTokens = Mutator.Utf8(
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-0", "1e999", "-1e999", "18446744073709551616", "0.000001",
        "\"\\ud800\"", "\"a\\udfff\"", "\"\\u0000\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":", "\"name\"", "\"components\"", "\"children\"", "\"type\"", "\"scale\"", "\"x\"",
        "[1,2]", "[1,2,3,4,5]", "{}", "[]", "\"../../x\"", "\"/etc/passwd\"", "\"C:\\\\x\"");

    // ---- containers ----

    [Fact]
    public void ZipBundles()
    {
        FuzzRunner.Run(new FuzzTarget("zip bundle", content.ZipBundles, (bytes, _) => LoadAll(AssetBundle.LoadFromMemory(bytes)))
        {
            PerThread = _ => content.Engine(),
            Tokens = [.. JsonTokens, .. Mutator.Utf8("PK\x03\x04", "PK\x01\x02", "PK\x05\x06", "__bundle.json", "../x")],
            Hotspots = Structure.ZipHotspots,
            Repair = Structure.ZipRepair,
            Copies = TextReaderFuzzTests.CopiesOr(2500),
        }, output);
    }

    [Fact]
    public void FolderBundles()
    {
        // The index is the damaged input; now and then an asset file is damaged or missing too.
        FuzzRunner.Run(new FuzzTarget("folder bundle", [content.FolderIndex], (index, random) =>
        {
            // The managed thread id in the name keeps copies that run on different threads out of
            // each other's files. The folder is deleted first because files left from the previous
            // copy would hide a missing asset.
            var folder = Path.Combine(content.Scratch, "bundle-" + Environment.CurrentManagedThreadId);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            // Each asset file has a one in eight chance of being damaged, with its own bytes as
            // the only corpus.
            foreach (var (path, data) in content.FolderFiles)
                Write(folder, path, random.Next(8) == 0 ? Mutator.Mutate(data, random, [data], JsonTokens) : data);
            // One copy in eight then loses a whole file. This comes before the index is written,
            // so the index under test is present in every case.
            if (random.Next(8) == 0) File.Delete(Path.Combine(folder, content.FolderFiles[random.Next(content.FolderFiles.Count)].Path));
            Write(folder, "__bundle.json", index);
            return LoadAll(AssetBundle.LoadFromFile(folder));
        })
        {
            PerThread = _ => content.Engine(),
            Tokens = JsonTokens,
            Rewrite = Rewrites.Json,
            Copies = TextReaderFuzzTests.CopiesOr(1500),
        }, output);
    }

    [Fact]
    public void Manifest()
    {
        // A null result alone counts as a refusal. The out value is discarded, so this test does
        // not check that a reason is given, as the prefab and image tests do.
        FuzzRunner.Run(new FuzzTarget("manifest", [content.Manifest],
            (bytes, random) => BundleManifest.Parse(bytes, out _) == null ? Outcome.Refused : Outcome.Read)
        {
            Tokens = [.. JsonTokens, .. Mutator.Utf8("\"bundles\"", "\"variants\"", "\"ugui_common.unity3d\"")],
            Rewrite = Rewrites.Json,
        }, output);
    }

    // ---- assets ----

    [Fact]
    public void PrefabJson()
    {
        // Both readers are looked up once, outside the delegate. The corpus holds prefabs, yet one
        // copy in four goes to the material reader, so that reader mostly meets input of the wrong
        // kind.
        var node = AssetKinds.ByName("node")!.Read;
        var material = AssetKinds.ByName("material")!.Read;
        FuzzRunner.Run(new FuzzTarget("prefab", content.Prefabs, (bytes, random) =>
        {
            var store = ContentStore.Default;
            var source = new AssetSource("fuzz", ".json", bytes, new Dictionary<string, string>()) { Resolve = store.Load };
            // Materials are read the same way, alone or inline.
            var asset = random.Next(4) == 0 ? material(source, out var error) : node(source, out error);
            Assert.True(asset != null || error.Length > 0, "a refusal says why");
            return asset == null ? Outcome.Refused : Outcome.Read;
        })
        {
            PerThread = _ => content.Engine(),
            Tokens = JsonTokens,
            Rewrite = Rewrites.Json,
        }, output);
    }

    [Fact]
    public void Images()
    {
        FuzzRunner.Run(new FuzzTarget("PNG/TGA", content.Images, (bytes, random) =>
        {
            // Half of the copies are decoded with the .tga extension as a hint and half with none,
            // whatever format the bytes came from. A PNG may therefore arrive labelled as TGA.
            var image = ImageCodecs.Decode(bytes, out var error, random.Next(2) == 0 ? ".tga" : null);
            if (image == null) return error.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason");
            // An accepted image must hold one element per pixel, so a 4 by 3 image has 12. A
            // header whose size disagrees with the decoded data fails here.
            Assert.Equal(image.Width * image.Height, image.Pixels.Length);
            return Outcome.Read;
        })
        {
            // Deflate and run lengths legitimately expand: what counts is far beyond what the format can expand to.
            AllocationPerByte = 4096,
            Tokens = Mutator.Utf8("IHDR", "IDAT", "IEND", "PLTE", "tRNS"),
            Hotspots = Structure.ImageHotspots,
            Repair = Structure.ImageRepair,
        }, output);
    }

    [Fact]
    public void ClipTexts()
    {
        FuzzRunner.Run(new FuzzTarget("clip text", content.Clips, (bytes, _) =>
        {
            // GetString replaces invalid UTF-8 with U+FFFD and doesn't throw, so broken encoding
            // reaches the parser as odd characters.
            if (!AnimClip.TryRead("fuzz_clip", Encoding.UTF8.GetString(bytes), out var clip, out var error))
                return error != null ? Outcome.Refused : throw new InvalidOperationException("refused without a reason");
            // Being read is not enough: an accepted clip must also go through copying, mirroring
            // and sorting without an exception, since damaged values may only do harm there.
            var mirror = new AnimClip(clip);
            mirror.Mirror();
            mirror.SortAllFrames();
            return Outcome.Read;
        })
        {
            Tokens = Mutator.Utf8(" ", "\t", ",", ";", "-", "player", "body", "extension", "ikclip", "<type>", "</type>", "<touchFrame>",
                "99999999999999999999", "-2147483648", "NaN", "1e308", "<!DOCTYPE x [<!ENTITY e \"e\">]>", "&e;", "<?xml version=\"1.0-\"?>"),
            Rewrite = Rewrites.Numbers,
            Copies = TextReaderFuzzTests.CopiesOr(2000),
        }, output);
    }

    [Fact]
    public void LocalisationCsv()
    {
        FuzzRunner.Run(new FuzzTarget("localisation CSV", content.Localisation, (bytes, _) =>
        {
            var table = new LTLocalization();
            var (read, stop) = table.Parse(new TextAsset(bytes).Text);
            // A stop of 0 counts as read and anything else as refused, but 1 and negative values
            // fail the assertion. The number of rows read may be below table.Count, never above
            // it.
            Assert.True(read <= table.Count && (stop == 0 || stop > 1));
            return stop == 0 ? Outcome.Read : Outcome.Refused;
        })
        {
            Tokens = Mutator.Utf8(",", "\r\n", "\n", "OwnGoal,", "\r"),
        }, output);
    }

    [Fact]
    public void StoredPreferences()
    {
        FuzzRunner.Run(new FuzzTarget("preferences", [content.PreferencesFile], (bytes, _) =>
        {
            var folder = Path.Combine(content.Scratch, "prefs-" + Environment.CurrentManagedThreadId);
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, Preferences.FileName);
            File.WriteAllBytes(file, bytes);
            var prefs = Preferences.Open(file);
            // Open reports a bad file by moving it away, not by a return value, so a file missing
            // from its place means refused.
            bool keptAside = !File.Exists(file);
            // The folder is reused by later copies on this thread, so files set aside are deleted
            // at once and can't pile up.
            foreach (var aside in Directory.GetFiles(folder, Preferences.FileName + ".bad-*")) File.Delete(aside);
            if (keptAside) return Outcome.Refused;
            // A lookup after opening makes sure that accepted content can also be queried without
            // throwing.
            prefs.GetString("PlayerName");
            return Outcome.Read;
        })
        {
            Tokens = [.. JsonTokens, .. Mutator.Utf8("\"int\"", "\"float\"", "\"string\"", "\"entries\"", "\"format\"", "\"NaN\"", "\"Infinity\"")],
            Rewrite = Rewrites.Json,
            Copies = TextReaderFuzzTests.CopiesOr(2000),
        }, output);
    }

    // ---- network ----

    [Fact]
    public void TcpFrameCutter()
    {
        FuzzRunner.Run(new FuzzTarget("TCP frame cutter", content.FrameStreams, (stream, random) =>
        {
            var cutter = new FrameCutter(SocketClient.ReadBufferSize);
            long payloads = 0;
            try
            {
                for (int at = 0; at < stream.Length;)
                {
                    // The stream arrives in pieces of random size, as from a socket, so a frame or
                    // even its two-byte length may be split between calls. Next excludes its upper
                    // bound, hence the + 1.
                    int n = Math.Min(stream.Length - at, random.Next(1, SocketClient.ReadBufferSize + 1));
                    bool closed = false;
                    cutter.Cut(stream.AsSpan(at, n), frame =>
                    {
                        Assert.InRange(frame.Length, 1, FrameCutter.MaxPayload);
                        // Counts the two length bytes with the payload: the stream 00 03 a b c
                        // yields one frame and a total of 5. The check after the loop relies on
                        // this to show that no byte was delivered twice.
                        payloads += 2 + frame.Length;
                    }, () => closed = true);
                    at += n;
                    // At most one unfinished frame, with its length bytes, plus one read may be
                    // held back. A larger value would mean that the buffer grows with the stream.
                    Assert.InRange(cutter.Pending, 0, 2 + FrameCutter.MaxPayload + SocketClient.ReadBufferSize);
                    if (closed) break;
                }
            }
            catch (InvalidDataException)
            {
                return Outcome.Refused;  // a malformed length closes the connection
            }
            Assert.True(payloads <= stream.Length);
            return Outcome.Read;
        })
        {
            Tokens = [[0x80, 0x00], [0xFF, 0xFF], [0x7F, 0xFF], [0x00, 0x00], [0x00, 0x01]],
        }, output);
    }

    [Fact]
    public void ByteBufferReads()
    {
        FuzzRunner.Run(new FuzzTarget("ByteBuffer reads", content.Messages, (bytes, random) =>
        {
            var buffer = new ByteBuffer(bytes);
            try
            {
                // A message names its layout in its first byte; now and then it is read with any layout at all.
                int layout = random.Next(4) == 0 ? random.Next(ProtocolMessages.Layouts.Length) : buffer.ReadByte();
                // ReadByte can name a layout beyond the table, which is refused here before it is
                // used as an index.
                if (layout >= ProtocolMessages.Layouts.Length) return Outcome.Refused;
                foreach (var field in ProtocolMessages.Layouts[layout]) ProtocolMessages.Read(buffer, field);
                // Bytes left over after the last field count as a refusal, though nothing was
                // thrown.
                return buffer.Remaining == 0 ? Outcome.Read : Outcome.Refused;
            }
            catch (Exception e) when (e is EndOfStreamException or ArgumentException)
            {
                return Outcome.Refused;
            }
        })
        {
            Copies = TextReaderFuzzTests.CopiesOr(5000),
        }, output);
    }

    [Fact]
    public void KcpInput()
    {
        FuzzRunner.Run(new FuzzTarget("KCP input", content.KcpPackets, (packet, random) =>
        {
            // A receiver part way through real traffic, and a sender waiting for acknowledgements, each get the packet.
            var receiver = new KcpSession(FuzzContentFixture.KcpConv, (_, _) => { });
            // Both sessions discard what they send, so they never talk to each other; the packets
            // they get are those passed to Input below.
            var sender = new KcpSession(FuzzContentFixture.KcpConv, (_, _) => { });
            foreach (var k in new[] { receiver, sender })
            {
                k.NoDelay(1, 10, 2, noCongestionWindow: true);
                k.WindowSize(128, 128);
            }
            // Six messages and one update leave the sender with data in flight, so that
            // acknowledgements in the damaged packet have something to act on.
            for (int i = 0; i < 6; i++) sender.Send(Encoding.UTF8.GetBytes("message " + i));
            sender.Update(10);
            // The receiver first takes between zero and Count - 1 genuine packets, in order. With
            // 0, the damaged packet is the first that it sees.
            int before = random.Next(content.KcpPackets.Count);
            for (int i = 0; i < before; i++) receiver.Input(content.KcpPackets[i]);
            int r1 = receiver.Input(packet, regular: random.Next(2) == 0, ackNoDelay: random.Next(2) == 0);
            int r2 = sender.Input(packet);
            var into = new byte[64 << 10];
            // Time runs on from the sender's update at 10, in 18 steps from 20 to 190, so that
            // state spoilt by the packet can show in later updates. Complete messages are drained
            // at each step and must fit the 64 KiB buffer.
            for (uint t = 20; t < 200; t += 10)
            {
                receiver.Update(t);
                sender.Update(t);
                while (receiver.PeekSize() >= 0) Assert.InRange(receiver.Recv(into), 0, into.Length);
            }
            return r1 == 0 && r2 == 0 ? Outcome.Read : Outcome.Refused;
        })
        {
            Tokens = [[KcpSession.CmdPush], [KcpSession.CmdAck], [KcpSession.CmdWindowAsk], [KcpSession.CmdWindowTell], [7, 0, 0, 0]],
        }, output);
    }

    // ---- scripts ----

    [Fact]
    public void LuaChunksThroughTheHost()
    {
        FuzzRunner.Run(new FuzzTarget("Lua chunks", LuaCorpus.Scripts, (code, _) =>
        {
            // A new state for each copy, since a damaged script may overwrite globals or library
            // tables that the next one needs.
            using var state = new ScriptState { MemoryLimit = LuaCorpus.MemoryLimit };
            JsonModule.Open(state);
            ScriptBindings.Register(state);
            new LuaCorpus.Loader(code).Install(state);
            // Must run after the modules are registered and before the main file, as it removes
            // functions that the script could otherwise reach. It keeps sethook and error in
            // locals, so a script that replaces the globals can't switch the budget off, and the
            // repeated hook also stops a script that catches the first error with pcall.
            state.DoString(LuaCorpus.Harness, "=harness");
            try
            {
                // As the host starts the scripts: the main file, its "Main" function, then frames.
                state.RunFile(LuaCorpus.MainFile);
                state.Call("Main");
                // Three frames of 0.5 make 1.5, as much as the three coroutine.wait(0.5) calls in
                // one corpus script, so its loop gets resumed and not merely started.
                for (int i = 0; i < 3; i++) state.Tick("update", 0.5);
                return Outcome.Read;
            }
            catch (LuaScriptException)
            {
                return Outcome.Refused;
            }
        })
        {
            Tokens = LuaCorpus.Tokens,
            Rewrite = Rewrites.Lua,
            MaxEdits = 2,
            Copies = TextReaderFuzzTests.CopiesOr(1500),
            AllocationSlack = 64 << 20,
        }, output);
    }

    // ---- helpers ----

    /// <summary>Opens and loads every asset; refused when the bundle or any asset is.</summary>
    private static Outcome LoadAll(AssetBundle? bundle)
    {
        if (bundle == null) return Outcome.Refused;
        try
        {
            var assets = new List<Asset>();
            bundle.LoadAllAssets(assets);
            // Loaded assets are compared with the entries listed: 4 assets from 5 entries count as
            // refused. The finally block unloads the bundle on that path too, and also when
            // loading throws.
            return assets.Count == bundle.Entries.Count ? Outcome.Read : Outcome.Refused;
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Creates the parent folder first because asset paths may contain subfolders; an existing file
    /// is overwritten.
    /// </summary>
    private static void Write(string folder, string path, byte[] data)
    {
        var file = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }
}
