/*
 * Times image decoding, bundle packing and loading, and an engine frame with pad sampling. Setup
 * prepares the inputs once: an encoded picture, a folder of files with the bundle packed from it,
 * and a headless engine fed by scripted input. The folder stays on disk until Cleanup, because the
 * packing benchmark reads it again on each call.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Controls;
using Engine.Maths;

/// <summary>
/// Content and input paths of the engine: decoding a 512 x 512 PNG, packing a 1 MB bundle, loading an
/// asset from it, and one headless frame with two sampled pads (which should not allocate).
/// </summary>
[MemoryDiagnoser]
public class EngineAssetBenchmarks
{
    private byte[] _png = [];
    private string _folder = "";
    private byte[] _bundle = [];
    private EngineContext? _ctx;
    private ScriptedInput _input = new();

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new Color32[512 * 512];
        // Red rises across the picture and green down it, both from 0 to 255, while blue wraps at
        // 256: pixel 513 gets 3591, stored as 7.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 512 / 2), (byte)(i / 512 / 2), (byte)(i * 7), 255);
        _png = ImageCodecs.EncodePng(512, 512, pixels);
        _folder = Path.Combine(Path.GetTempPath(), "bundle-bench");
        Directory.CreateDirectory(_folder);
        var rng = new Random(1);
        for (int i = 0; i < 64; i++)
        {
            // 64 files of 16 KB make up the 1 MB.
            var data = new byte[16 * 1024];
            rng.NextBytes(data);
            File.WriteAllBytes(Path.Combine(_folder, $"asset_{i:00}.bytes"), data);
        }
        _bundle = BundleWriter.PackFolder(_folder, "bench.unity3d");
        Console.WriteLine($"// png {_png.Length} bytes, bundle {_bundle.Length} bytes");

        var backend = new HeadlessBackend(new EngineOptions()) { InputSource = _input };
        _ctx = EngineContext.CreateHeadless(backend: backend);
        var pad0 = VirtualPad.ForSide(0);
        var pad1 = VirtualPad.ForSide(1);
        for (int b = 0; b < 23; b++)
        {
            pad0.BindKey(b, Key.A + b);
            // There are more bindings than buttons used, so bindings 17 to 22 share buttons 0 to
            // 5.
            pad1.BindPadButton(b, (PadButton)(b % 17));
        }
        pad1.GamepadSlot = 0;
        _input.ConnectGamepad(0, "bench");
        _input.PressKey(Key.Up);
        // Runs the first frames here, so that they are not part of the measurement.
        _ctx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int DecodePng512() => ImageCodecs.Decode(_png, out _)!.Width;

    [Benchmark]
    public int PackBundle1MB() => BundleWriter.PackFolder(_folder, "bench.unity3d").Length;

    [Benchmark]
    public int LoadBundleAndOneAsset()
    {
        _ctx!.MakeCurrent();
        var b = AssetBundle.LoadFromMemory(_bundle)!;
        int n = b.LoadAsset<TextAsset>("asset_33.bytes")!.Bytes.Length;
        // Unloads the bundle with its assets, so the next invocation loads from the bytes again.
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public void HeadlessFrameWithTwoPads()
    {
        _ctx!.MakeCurrent();
        _ctx.RunFrames(1);
        VirtualPad.ForSide(0).SampleStep();
        VirtualPad.ForSide(1).SampleStep();
    }
}
