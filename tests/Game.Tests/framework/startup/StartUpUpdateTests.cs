using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Startup;

namespace Game.Tests.Framework.Startup;

/// <summary>Start-up extraction and the hot update against the update server on 127.0.0.1, over a mirror of the packed content.</summary>
public class StartUpUpdateTests
{
    private static string[] PackedFiles() =>
        [.. File.ReadAllText(Path.Combine(PackedContent.Folder, "files.txt")).Split('\n').Select(l => l.Split('|')[0])];

    [Fact]
    public void AFirstStartExtractsEverythingFindsNothingToDownloadAndStillTakesTheRemoteVersion()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.True(rig.Game.ExtractedThisStart);
        Assert.Empty(rig.Downloads);
        Assert.Equal(["201/1", "202/1", "203/2", "212/1"], rig.Steps.Steps);
        // Every packed file, the markers and the list as the server has it; the version is the server's.
        var expected = PackedFiles().Concat(["ExtractFinish.txt", GameManager.ExtractedFromFile, "files.txt"]).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(expected, rig.DataFiles());
        foreach (var rel in PackedFiles().Where(p => p != "Version.txt"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Packed, rel)), File.ReadAllBytes(rig.DataPath + rel));
        Assert.Equal("Finish\n", rig.DataText("ExtractFinish.txt"));
        Assert.Equal(File.ReadAllText(rig.MirrorList), rig.DataText("files.txt"));
        Assert.Equal("1.1\n", rig.DataText("Version.txt"));
        Assert.Equal("1.1", AppConst.GetVersion());
        Assert.True(rig.Resources.Initialized);
        Assert.True(GameManager.FontInitialize);
        Assert.Equal(40f, rig.Screen!.stagePercent[(int)LoadStage.Init]);
        Assert.True(rig.Screen.stageSkipped[(int)LoadStage.Download]);
    }

    // What changes between a complete first start and the next start; whether that start extracts.
    public static TheoryData<string, bool> StartStates => new()
    {
        { "nothing", false },
        { "ExtractFinish.txt removed", true },
        { "files.txt removed", true },
        { "lua folder removed", true },
        { "data folder removed", true },
        { "package 1.5 over content 1.3", true },
        { "package 2.0 over content 1.9", true },
        { "content 1.7 over package 1.5", false },
        { "packed files.txt rebuilt", true },
    };

    [Theory]
    [MemberData(nameof(StartStates))]
    public void TheNextStartExtractsOnlyWhenTheFolderIsIncompleteOrOlderThanThePackage(string change, bool extracts)
    {
        using var rig = new UpdateRig(remoteVersion: "1.0");
        rig.StartUp();
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        // A file extraction would remove: the folder is emptied first.
        File.WriteAllText(rig.DataPath + "stale.bin", "from before");

        string dataVersion = "1.0";
        void Versions(string package, string content)
        {
            File.WriteAllText(Path.Combine(rig.Packed, "Version.txt"), package + "\n");
            File.WriteAllText(rig.DataPath + "Version.txt", content + "\n");
            dataVersion = extracts ? package : content;
            rig.SetRemoteVersion(dataVersion);
        }
        switch (change)
        {
            case "ExtractFinish.txt removed": File.Delete(rig.DataPath + "ExtractFinish.txt"); break;
            case "files.txt removed": File.Delete(rig.DataPath + "files.txt"); break;
            case "lua folder removed": Directory.Delete(rig.DataPath + "lua", true); break;
            case "data folder removed": Directory.Delete(rig.DataPath, true); break;
            case "package 1.5 over content 1.3": Versions("1.5", "1.3"); break;
            case "package 2.0 over content 1.9": Versions("2.0", "1.9"); break;
            case "content 1.7 over package 1.5": Versions("1.5", "1.7"); break;
            case "packed files.txt rebuilt":
                File.WriteAllText(Path.Combine(rig.Packed, "extra.txt"), "new in this package");
                File.AppendAllText(Path.Combine(rig.Packed, "files.txt"), "\n" + PackedContent.Line("extra.txt", UpdateRig.Utf8("new in this package")));
                break;
        }

        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(extracts, rig.Game.ExtractedThisStart);
        Assert.Equal(!extracts, File.Exists(rig.DataPath + "stale.bin"));
        Assert.True(File.Exists(rig.DataPath + "ExtractFinish.txt") && File.Exists(rig.DataPath + "files.txt") && Directory.Exists(rig.DataPath + "lua"));
        Assert.Equal(dataVersion + "\n", rig.DataText("Version.txt"));
        Assert.Equal(change == "packed files.txt rebuilt", File.Exists(rig.DataPath + "extra.txt"));
    }

    [Fact]
    public void AFailedPackedReadStopsExtractionUnfinishedAndTheNextStartExtractsAgain()
    {
        using var rig = new UpdateRig(remoteVersion: "1.0");
        string missing = Path.Combine(rig.Packed, "localization.unity3d");
        var kept = File.ReadAllBytes(missing);
        File.Delete(missing);

        rig.StartUp();

        Assert.False(GameManager.Initialize);
        Assert.Equal(string.Format(GameManager.ExtractFailedFormat, "localization.unity3d"), rig.Game.UpdateFailure);
        Assert.Equal(rig.Game.UpdateFailure, StartupTips.Showing);
        Assert.False(File.Exists(rig.DataPath + "ExtractFinish.txt"));
        Assert.False(rig.Resources.Initialized);

        File.WriteAllBytes(missing, kept);
        rig.StartUp();

        Assert.True(rig.Game.ExtractedThisStart);
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(kept, File.ReadAllBytes(rig.DataPath + "localization.unity3d"));
    }
}
