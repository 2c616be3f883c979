using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Tests.Framework.Core;
using Tools;

namespace Game.Tests.Framework.Resources;

/// <summary>
/// A headless framework with a resource manager over bundle files written into its data folder with the game's
/// own bundle writer, and this test's error lines.
/// </summary>
internal sealed class BundleKit : IDisposable
{
    public readonly FrameworkFixture Fx = new(synchronousIo: true);
    private readonly CapturingLogSink _log = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public BundleKit()
    {
        Log.AddSink(_log);
        AppConst.DebugMode = false;
        Directory.CreateDirectory(DataPath);
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public ResourceManager Res { get; }

    public static string DataPath => Game.Framework.Scenes.Util.DataPath;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A bundle file of text assets ("a.txt" → "text of a.txt" unless given).</summary>
    public static void Write(string fileName, params string[] assets) =>
        WriteEntries(fileName, [.. assets.Select(a => (a, Utf8("text of " + a)))]);

    public static void WriteEntries(string fileName, params (string Name, byte[] Data)[] entries) =>
        File.WriteAllBytes(Path.Combine(DataPath, fileName), BundleWriter.Write(BundleWriter.BuildIndex(fileName, entries), entries));

    /// <summary>The manifest file from each bundle's direct dependencies (resolved as the content build does).</summary>
    public static void WriteManifest(params (string Bundle, string[] Direct)[] bundles) =>
        File.WriteAllBytes(Path.Combine(DataPath, AppConst.AssetDir),
            PackBundle.ManifestBundle([.. bundles.Select(b => (b.Bundle, (IReadOnlyList<string>)b.Direct))], AppConst.AssetDir));

    /// <summary>A manifest with the lists exactly as given (no resolving: cycles stay in).</summary>
    public static void WriteRawManifest(string json)
    {
        var entries = new[] { (BundleManifest.AssetName, Utf8(json)) };
        File.WriteAllBytes(Path.Combine(DataPath, AppConst.AssetDir), BundleWriter.Write(BundleWriter.BuildIndex(AppConst.AssetDir, entries), entries));
    }

    /// <summary>A zip whose entry names are taken as given (the writer refuses unsafe ones).</summary>
    public static void WriteRawZip(string fileName, params string[] entryNames)
    {
        using var zip = ZipFile.Open(Path.Combine(DataPath, fileName), ZipArchiveMode.Create);
        foreach (var name in entryNames)
        {
            using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            s.Write(Utf8("x"));
        }
    }

    public List<string> Errors() =>
        _log.Entries.Where(e => e.Type == LogType.Error && e.ThreadId == _thread).Select(e => e.Message).ToList();

    public void Frames(int n) => Fx.Ctx.RunFrames(n);

    /// <summary>Runs frames until the condition holds (at most the given count); the frames it took.</summary>
    public int FramesUntil(Func<bool> done, int max = 1000)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            Fx.Ctx.RunFrames(1);
        }
        Assert.Fail($"not done after {max} frames");
        return max;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Fx.Dispose();
    }
}
