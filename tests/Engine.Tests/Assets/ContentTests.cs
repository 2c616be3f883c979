using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class ContentTests
{
    private static readonly byte[] Png5x3 = Convert.FromBase64String(ImageFixtures.StbRgba);

    private static EngineContext Context(TempFolder temp, bool syncIo = true) =>
        EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = Path.Combine(temp.Path, "user"), SynchronousIo = syncIo });

    [Fact]
    public void ResourcesLoadByPathAndKindAndAWrongKindIsAbsent()
    {
        using var temp = new TempFolder();
        temp.File("Resources/Card/Card01.png", Png5x3);
        temp.File("Resources/Audio/UI/click.wav", WavInfo.Write(new short[2205], 22050, 1));
        temp.File("Resources/Texts/hello.txt", "\uFEFFhi");
        temp.File("Resources/UIPanel.prefab.json", "{}");
        using var ctx = Context(temp);
        var store = ContentStore.Default;

        var tex = store.Load<Texture2D>("Card/Card01");
        Assert.True(tex.Alive());
        Assert.Equal("Card/Card01", tex.Path);
        Assert.Same(tex, store.Load<Texture2D>("card/card01"));     // cached, case-blind
        Assert.Null(store.Load<TextAsset>("Card/Card01"));          // wrong kind
        Assert.Same(tex, store.Load("Card/Card01"));                // any kind
        Assert.Equal(0.1f, store.Load<AudioClip>("Audio/UI/click")!.Length, 4);
        var text = store.Load<TextAsset>("Texts/hello")!;
        Assert.Equal("hi", text.Text);
        Assert.Equal(5, text.Bytes.Length);                         // the BOM stays in the bytes
        Assert.Null(store.Load<TextAsset>("UIPanel.prefab"));       // a prefab file is not text
        Assert.Null(store.Load<TextAsset>("Texts/missing"));
        Assert.Null(store.Load<TextAsset>("../Resources/Texts/hello"));

        store.Unload(tex);
        Assert.True(tex == null);
        var again = store.Load<Texture2D>("Card/Card01");
        Assert.True(again.Alive());
        Assert.NotSame(tex, again);
    }

    [Fact]
    public void LoadAllTakesDirectFilesOfTheKindInOrdinalNameOrder()
    {
        using var temp = new TempFolder();
        foreach (var name in new[] { "b10", "B2", "a", "b9", "_x", "A1" })
            temp.File($"Resources/Andriod/Animations/{name}.txt", name);
        temp.File("Resources/Andriod/Animations/pic.png", Png5x3);
        temp.File("Resources/Andriod/Animations/sub/deep.txt", "deep");
        using var ctx = Context(temp);
        var clips = new List<TextAsset>();
        ContentStore.Default.LoadAll("Andriod/Animations", clips);
        Assert.Equal(["A1", "B2", "_x", "a", "b10", "b9"], clips.Select(c => c.Text));
        var all = new List<Asset>();
        ContentStore.Default.LoadAll("Andriod/Animations", all);
        Assert.Equal(7, all.Count);
    }

    [Fact]
    public void AsyncResourceLoadCompletesInPhaseFourOfALaterFrame()
    {
        using var temp = new TempFolder();
        temp.File("Resources/t.txt", "x");
        foreach (bool sync in new[] { true, false })
        {
            using var ctx = Context(temp, sync);
            var op = ContentStore.Default.LoadAsync<TextAsset>("t");
            var missing = ContentStore.Default.LoadAsync<Texture2D>("t");
            Assert.False(op.IsDone);
            FramePhase seenIn = FramePhase.None;
            op.Completed += _ => seenIn = ctx.Loop.CurrentPhase;
            for (int i = 0; i < 200 && !op.IsDone; i++)
            {
                if (!sync) AsyncLoads.Of(ctx).WaitForReads();
                ctx.RunFrames(1);
            }
            Assert.Equal(FramePhase.AsyncCompletions, seenIn);
            Assert.Equal("x", ((TextAsset)op.Asset!).Text);
            Assert.True(missing.IsDone);
            Assert.Null(missing.Asset);
        }
    }

    private static void WriteBundleFolder(TempFolder temp, string folder)
    {
        temp.File($"{folder}/SkillEvent_995.xml", "<skill id=\"995\"/>");
        temp.File($"{folder}/chinese.csv", "key,text");
        temp.File($"{folder}/kits/shirt_red_01.png", Png5x3);
        temp.File($"{folder}/Match_fui.bytes", new byte[] { 0, 1, 2 });
        temp.File($"{folder}/whistle.wav", WavInfo.Write(new short[441], 44100, 1));
    }

    [Fact]
    public void PackedBundleIsByteIdenticalAndAValidZipWithTheIndexFirst()
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "src");
        var a = BundleWriter.PackFolder(Path.Combine(temp.Path, "src"), "configxml.unity3d");
        var b = BundleWriter.PackFolder(Path.Combine(temp.Path, "src"), "configxml.unity3d");
        Assert.Equal(a, b);
        using var zip = new ZipArchive(new MemoryStream(a), ZipArchiveMode.Read);
        Assert.Equal(["__bundle.json", "Match_fui.bytes", "SkillEvent_995.xml", "chinese.csv", "kits/shirt_red_01.png", "whistle.wav"],
            zip.Entries.Select(e => e.FullName));
        foreach (var e in zip.Entries)
        {
            Assert.Equal(e.Length, e.CompressedLength);                    // stored
            Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime);
            using var s = e.Open();
            var bytes = new byte[e.Length];
            s.ReadExactly(bytes);
            Assert.Equal(e.Crc32, System.IO.Hashing.Crc32.HashToUInt32(bytes));
        }
        // Pinned: a change here changes every shipped bundle.
        var hash = Convert.ToHexStringLower(SHA256.HashData(a));
        Assert.Equal("1eaed2eda32d2cc242e4d49eab647d306ced66ddc4b6f84bddc5ba6056acd55f", hash);
    }

    [Fact]
    public void ACorruptEntryOrImageInABundleIsOneNamedErrorAndTheRestStillLoads()
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "b");
        temp.File("b/kits/cut.png", Png5x3[..^20]);
        var bytes = BundleWriter.PackFolder(Path.Combine(temp.Path, "b"), "b.unity3d");
        int text = bytes.AsSpan().IndexOf("key,text"u8);
        bytes[text] ^= 0x20;   // the stored CRC no longer matches
        using var ctx = Context(temp);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            Assert.Null(bundle.LoadAsset<TextAsset>("chinese.csv"));
            Assert.Null(bundle.LoadAsset<Texture2D>("kits/cut.png"));
            Assert.Equal(5, bundle.LoadAsset<Texture2D>("kits/shirt_red_01.png")!.Width);
            // Other tests log beside this one: take the errors about these two assets.
            string ErrorAbout(string asset) => Assert.Single(capture.Entries, e => e.Type == LogType.Error && e.Message.Contains(asset, StringComparison.Ordinal)).Message;
            Assert.Contains("CRC-32", ErrorAbout("'chinese.csv'"), StringComparison.Ordinal);
            Assert.Contains("truncated PNG", ErrorAbout("'kits/cut.png'"), StringComparison.Ordinal);
            bundle.Unload(true);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void BundleFromZipOrFolderServesAssetsByNameAndKind()
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "configxml.unity3d.src");
        var zipPath = temp.File("configxml.unity3d", BundleWriter.PackFolder(Path.Combine(temp.Path, "configxml.unity3d.src"), "configxml.unity3d"));
        // The developer folder form: same index, loose files.
        var folder = Path.Combine(temp.Path, "dev", "configxml.unity3d");
        Directory.CreateDirectory(folder);
        foreach (var e in new ZipArchive(File.OpenRead(zipPath)).Entries)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, e.FullName))!);
            e.ExtractToFile(Path.Combine(folder, e.FullName));
        }
        using var ctx = Context(temp);
        foreach (var path in new[] { zipPath, folder })
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            Assert.True(bundle.Alive(), path);
            Assert.Equal("configxml.unity3d", bundle.FileName);
            Assert.Equal("<skill id=\"995\"/>", bundle.LoadAsset<TextAsset>("SkillEvent_995.xml")!.Text);
            Assert.Null(bundle.LoadAsset<Texture2D>("SkillEvent_995.xml"));
            Assert.Null(bundle.LoadAsset<TextAsset>("SkillEvent_996.xml"));
            Assert.Equal(5, bundle.LoadAsset<Texture2D>("kits/shirt_red_01.png")!.Width);
            Assert.Equal(0.01f, bundle.LoadAsset<AudioClip>("whistle.wav")!.Length, 4);
            Assert.Equal(3, bundle.LoadAsset<TextAsset>("match_fui.bytes")!.Bytes.Length);   // case fallback
            var names = new List<string>();
            bundle.GetAllAssetNames(names);
            Assert.Equal(["Match_fui.bytes", "SkillEvent_995.xml", "chinese.csv", "kits/shirt_red_01.png", "whistle.wav"], names);
            var texts = new List<TextAsset>();
            bundle.LoadAllAssets(texts);
            Assert.Equal(3, texts.Count);
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ALookUpInAnotherCaseIsQuietAndOnlyNamesDifferingInCaseAreAFault()
    {
        using var temp = new TempFolder();
        byte[] lower = [1], upper = [2, 2];
        var twins = new List<(string Path, byte[] Data)> { ("common_fui.bytes", lower), ("Common_fui.bytes", upper), ("other.txt", [3]) };
        var refused = Assert.Throws<InvalidDataException>(() => BundleWriter.Write(BundleWriter.BuildIndex("twins.unity3d", twins), twins));
        Assert.Contains("'Common_fui.bytes' and 'common_fui.bytes' differ only in case", refused.Message, StringComparison.Ordinal);

        // A bundle we did not write may still hold such twins: the developer folder form with its own index.
        temp.File("twins.unity3d/__bundle.json", BundleWriter.BuildIndex("twins.unity3d", twins));
        foreach (var (path, data) in twins) temp.File("twins.unity3d/" + path, data);
        using var ctx = Context(temp);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(temp.Path, "twins.unity3d"))!;
            // Each exact name finds its own entry; another case finds the index's first, named once when the bundle opens.
            Assert.Equal(upper, bundle.LoadAsset<TextAsset>("Common_fui.bytes")!.Bytes.ToArray());
            Assert.Equal(lower, bundle.LoadAsset<TextAsset>("common_fui.bytes")!.Bytes.ToArray());
            var first = bundle.Entries.First(e => e.Name.Equals("common_fui.bytes", StringComparison.OrdinalIgnoreCase)).Name;
            Assert.Equal(first == "Common_fui.bytes" ? upper : lower, bundle.LoadAsset<TextAsset>("COMMON_fui.bytes")!.Bytes.ToArray());
            Assert.Single(capture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'twins.unity3d'", StringComparison.Ordinal)
                && e.Message.Contains("differ only in case", StringComparison.Ordinal));
            // A name in another case with no twin is the usual look-up (bundle names are lower case, callers may not be): no warning.
            Assert.Equal([3], bundle.LoadAsset<TextAsset>("Other.TXT")!.Bytes.ToArray());
            Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("Other.TXT", StringComparison.Ordinal));
            bundle.Unload(true);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void UnloadWithAssetsDestroysThemAndWithoutKeepsThem()
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "b");
        var bytes = BundleWriter.PackFolder(Path.Combine(temp.Path, "b"), "b.unity3d");
        using var ctx = Context(temp);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var kept = bundle.LoadAsset<TextAsset>("chinese.csv")!;
        bundle.Unload(false);
        Assert.True(bundle == null);
        Assert.True(kept.Alive());
        Assert.Equal("key,text", kept.Text);
        var loaded = new List<AssetBundle>();
        AssetBundle.GetAllLoaded(loaded);
        Assert.Empty(loaded);

        var again = AssetBundle.LoadFromMemory(bytes)!;
        var gone = again.LoadAsset<TextAsset>("chinese.csv")!;
        Assert.NotSame(kept, gone);
        again.Unload(true);
        Assert.True(gone == null);
        Assert.True(kept.Alive());
    }

    [Fact]
    public void ManifestListsDependenciesInFileOrder()
    {
        using var temp = new TempFolder();
        var resolved = BundleManifest.Resolve(
        [
            ("ugui_mainmenu.unity3d", ["ugui_common.unity3d", "ugui_crestatlasal.unity3d"]),
            ("ugui_common.unity3d", []),
            ("ugui_crestatlasal.unity3d", ["ugui_common.unity3d", "ugui_base.unity3d"]),
            ("ugui_base.unity3d", []),
        ]);
        temp.File("m/AssetBundleManifest", BundleManifest.Write(resolved));
        temp.File("m/__bundle.json", "{\"name\":\"StreamingAssets\",\"assets\":[{\"name\":\"AssetBundleManifest\",\"kind\":\"text\",\"path\":\"AssetBundleManifest\"}]}");
        var file = temp.File("StreamingAssets", BundleWriter.PackFolder(Path.Combine(temp.Path, "m"), "StreamingAssets"));
        using var ctx = Context(temp);
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(file))!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["ugui_common.unity3d", "ugui_base.unity3d", "ugui_crestatlasal.unity3d"], manifest.GetAllDependencies("ugui_mainmenu.unity3d"));
        Assert.Equal(["ugui_common.unity3d", "ugui_base.unity3d"], manifest.GetAllDependencies("ugui_crestatlasal.unity3d"));
        Assert.Empty(manifest.GetAllDependencies("nothere.unity3d"));
        Assert.Equal(["ugui_mainmenu.unity3d", "ugui_common.unity3d", "ugui_crestatlasal.unity3d", "ugui_base.unity3d"], manifest.GetAllBundles());
        Assert.Empty(manifest.GetAllBundlesWithVariant());
        Assert.Null(bundle.LoadAsset<Texture2D>(BundleManifest.AssetName));
    }

    [Theory]
    [InlineData("a.unity3d", "b.unity3d", "b.unity3d", "a.unity3d", "cycle")]
    [InlineData("a.unity3d", "c.unity3d", "b.unity3d", "", "unknown")]
    [InlineData("A.unity3d", "", "b.unity3d", "", "upper-case")]
    public void ManifestResolveRejectsCyclesUnknownAndUpperCaseNames(string a, string aDep, string b, string bDep, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleManifest.Resolve(
            [(a, aDep.Length > 0 ? [aDep] : []), (b, bDep.Length > 0 ? [bDep] : [])]));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadBundles => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "could not be loaded" },
        { "not a zip", _ => Encoding.UTF8.GetBytes("hello"), "could not be loaded" },
        { "zip slip", _ => Zip(("__bundle.json", "{\"assets\":[]}"), ("../evil.txt", "x")), "not a safe path" },
        { "absolute entry", _ => Zip(("/etc/evil.txt", "x")), "not a safe path" },
        { "index names a missing entry", _ => Zip(("__bundle.json", "{\"assets\":[{\"name\":\"a.txt\",\"kind\":\"text\",\"path\":\"a.txt\"}]}")), "is missing" },
        { "index escapes", _ => Zip(("__bundle.json", "{\"assets\":[{\"name\":\"a.txt\",\"kind\":\"text\",\"path\":\"../a.txt\"}]}")), "not a safe path" },
        { "index not json", _ => Zip(("__bundle.json", "{")), "__bundle.json" },
        { "index without assets", _ => Zip(("__bundle.json", "{\"name\":\"x\"}")), "assets" },
    };

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void BadBundlesFailWithAClearErrorAndNoException(string name, Func<byte[], byte[]> spoil, string message)
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "b");
        var bytes = spoil(BundleWriter.PackFolder(Path.Combine(temp.Path, "b"), "b.unity3d"));
        var file = temp.File("bad.unity3d", bytes);
        using var ctx = Context(temp);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            Assert.Null(AssetBundle.LoadFromMemory(bytes));
            Assert.Null(AssetBundle.LoadFromFile(file));
            var errors = capture.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains("asset bundle", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count >= 2, name);
            Assert.Contains(message, errors[^1].Message, StringComparison.Ordinal);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void AsyncBundleAndAssetLoadsCompleteInALaterFramesAsyncPhase()
    {
        using var temp = new TempFolder();
        WriteBundleFolder(temp, "b");
        var file = temp.File("b.unity3d", BundleWriter.PackFolder(Path.Combine(temp.Path, "b"), "b.unity3d"));
        using var ctx = Context(temp, syncIo: false);
        var load = AssetBundle.LoadFromFileAsync(file);
        var broken = AssetBundle.LoadFromFileAsync(Path.Combine(temp.Path, "nothere.unity3d"));
        var phases = new List<FramePhase>();
        load.Completed += _ => phases.Add(ctx.Loop.CurrentPhase);
        Pump(ctx, load);
        Pump(ctx, broken);
        Assert.Null(broken.Bundle);
        var bundle = load.Bundle!;
        var asset = bundle.LoadAssetAsync<Texture2D>("kits/shirt_red_01.png");
        var wrong = bundle.LoadAssetAsync<Texture2D>("chinese.csv");
        Assert.False(asset.IsDone);
        asset.Completed += _ => phases.Add(ctx.Loop.CurrentPhase);
        Pump(ctx, asset);
        Pump(ctx, wrong);
        Assert.Equal([FramePhase.AsyncCompletions, FramePhase.AsyncCompletions], phases);
        Assert.IsType<Texture2D>(asset.Asset);
        Assert.Null(wrong.Asset);
    }

    private static void Pump(EngineContext ctx, PendingOperation op)
    {
        for (int i = 0; i < 500 && !op.IsDone; i++)
        {
            AsyncLoads.Of(ctx).WaitForReads();
            ctx.RunFrames(1);
        }
        Assert.True(op.IsDone);
    }
}
