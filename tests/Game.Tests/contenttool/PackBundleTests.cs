/*
 * Runs the pack-bundle verb through ToolMain.Run on temporary folders and checks exit codes,
 * printed text and the written bundle. One test packs a folder twice and compares the bytes; the
 * other packs a dependency manifest and loads it back in a headless engine. Both delete their
 * folder in a finally block, so a failed assertion leaves nothing behind.
 */
using Tools;

namespace Game.Tests.ContentTool;

public class PackBundleTests
{
    [Fact]
    public void PacksAFolderToTheSameBytesTwiceAndReportsBadInput()
    {
        var root = Path.Combine(Path.GetTempPath(), "packbundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "src", "sub"));
            File.WriteAllText(Path.Combine(root, "src", "SkillEvent_1.xml"), "<a/>");
            File.WriteAllText(Path.Combine(root, "src", "sub", "chinese.csv"), "k,v");
            // The two outputs share a file name, because that name is printed as the bundle's, and
            // differ only in their folder. Neither folder is created here, so the verb has to make
            // it.
            var outA = Path.Combine(root, "a", "configxml.unity3d");
            var outB = Path.Combine(root, "b", "configxml.unity3d");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "src"), "--out", outA], stdout, stderr));
            Assert.Equal(0, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "src"), "--out", outB], stdout, stderr));
            Assert.Equal(File.ReadAllBytes(outA), File.ReadAllBytes(outB));
            Assert.Contains("bundle 'configxml.unity3d'", stdout.ToString(), StringComparison.Ordinal);

            // Both failures write to the same stderr, so each is recognised by a fragment of its
            // own.
            Assert.Equal(1, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "nothere"), "--out", outA], stdout, stderr));
            Assert.Contains("no folder", stderr.ToString(), StringComparison.Ordinal);
            Assert.Equal(1, ToolMain.Run(["pack-bundle", "--out", outA], stdout, stderr));
            Assert.Contains("needs --in", stderr.ToString(), StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void ManifestBundleHoldsTheResolvedDependencyListsAndRejectsCycles()
    {
        var root = Path.Combine(Path.GetTempPath(), "packmanifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var deps = Path.Combine(root, "deps.json");
            // The main menu names only the login bundle, which in turn names the common one. The
            // resolved list must therefore hold a name that the main menu's own entry lacks.
            File.WriteAllText(deps, "{\"bundles\": {\"ugui_mainmenu.unity3d\": [\"ugui_login.unity3d\"], \"ugui_login.unity3d\": [\"ugui_common.unity3d\"], \"ugui_common.unity3d\": []}}");
            var output = Path.Combine(root, "StreamingAssets");
            Assert.Equal(0, ToolMain.Run(["pack-bundle", "--manifest", deps, "--out", output], new StringWriter(), new StringWriter()));
            using var ctx = Engine.EngineContext.CreateHeadless();
            var bundle = Engine.Assets.AssetBundle.LoadFromFile(output)!;
            var manifest = bundle.LoadAsset<Engine.Assets.BundleManifest>("AssetBundleManifest")!;
            // The order is compared too: common stands before login, the bundle that needs it.
            Assert.Equal(["ugui_common.unity3d", "ugui_login.unity3d"], manifest.GetAllDependencies("ugui_mainmenu.unity3d"));
            bundle.Unload(true);

            // The smallest loop, where a needs b and b needs a. The line itself is well formed, so
            // the exit code is 1 for a failed verb and not 2 for a bad command line.
            File.WriteAllText(deps, "{\"bundles\": {\"a.unity3d\": [\"b.unity3d\"], \"b.unity3d\": [\"a.unity3d\"]}}");
            var stderr = new StringWriter();
            Assert.Equal(1, ToolMain.Run(["pack-bundle", "--manifest", deps, "--out", output], new StringWriter(), stderr));
            Assert.Contains("cycle", stderr.ToString(), StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
