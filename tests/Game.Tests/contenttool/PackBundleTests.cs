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
            var outA = Path.Combine(root, "a", "configxml.unity3d");
            var outB = Path.Combine(root, "b", "configxml.unity3d");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "src"), "--out", outA], stdout, stderr));
            Assert.Equal(0, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "src"), "--out", outB], stdout, stderr));
            Assert.Equal(File.ReadAllBytes(outA), File.ReadAllBytes(outB));
            Assert.Contains("bundle 'configxml.unity3d'", stdout.ToString(), StringComparison.Ordinal);

            Assert.Equal(1, ToolMain.Run(["pack-bundle", "--in", Path.Combine(root, "nothere"), "--out", outA], stdout, stderr));
            Assert.Contains("no folder", stderr.ToString(), StringComparison.Ordinal);
            Assert.Equal(1, ToolMain.Run(["pack-bundle", "--out", outA], stdout, stderr));
            Assert.Contains("needs --in", stderr.ToString(), StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
