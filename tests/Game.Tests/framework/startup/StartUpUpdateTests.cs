/*
 * Drives the start-up path end to end and reads the outcome from the data folder, the server's
 * request list, the recorded step codes and the static state of GameManager, StartupTips and
 * AppConst. An UpdateRig holds the packed content, the data folder and a mirror that a local
 * server answers from. A test changes one of these, starts the game through StartUp, or through
 * Start and then Game.Init, and runs frames until a condition holds. The mirror, the settings and
 * the simulated network must be set before the start that is to see them. LogCapture gathers log
 * lines for a test and must be disposed, because the log is shared.
 */
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.UI;

namespace Game.Tests.Framework.Startup;

/// <summary>Start-up extraction and the hot update against the update server on 127.0.0.1, over a mirror of the packed content.</summary>
public class StartUpUpdateTests
{
    /// <summary>
    /// A list line is path, size and digest joined by '|', so "a.bin|3000|..." yields "a.bin". The
    /// split keeps empty lines: a newline at the end of files.txt would add an empty path and break
    /// the comparisons with the data folder.
    /// </summary>
    private static string[] PackedFiles() =>
        [.. File.ReadAllText(Path.Combine(PackedContent.Folder, "files.txt")).Split('\n').Select(l => l.Split('|')[0])];

    /// <summary>
    /// Only the version differs between package and server here. The check therefore has no file to
    /// fetch, but the server's version must still be written to the data folder and show up in
    /// AppConst.
    /// </summary>
    [Fact]
    public void AFirstStartExtractsEverythingFindsNothingToDownloadAndStillTakesTheRemoteVersion()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.True(rig.Game.ExtractedThisStart);
        Assert.Empty(rig.Downloads);
        // 203/2 is the step of a check that found nothing to download. With downloads the steps
        // are 203/1 and then 204/1, as the list test below expects.
        Assert.Equal(["201/1", "202/1", "203/2", "212/1"], rig.Steps.Steps);
        // Every packed file, the markers and the list as the server has it; the version is the server's.
        var expected = PackedFiles().Concat(["ExtractFinish.txt", GameManager.ExtractedFromFile, "files.txt"]).Distinct().Order(StringComparer.Ordinal);
        // The comparison goes element by element, so both sides need the same ordinal order. A
        // file too many in the data folder fails it just as a missing one does.
        Assert.Equal(expected, rig.DataFiles());
        // Version.txt is left out because the server's 1.1 has replaced the packed text by now; it
        // is checked separately below.
        foreach (var rel in PackedFiles().Where(p => p != "Version.txt"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Packed, rel)), File.ReadAllBytes(rig.DataPath + rel));
        Assert.Equal("Finish\n", rig.DataText("ExtractFinish.txt"));
        Assert.Equal(File.ReadAllText(rig.MirrorList), rig.DataText("files.txt"));
        Assert.Equal("1.1\n", rig.DataText("Version.txt"));
        Assert.Equal("1.1", AppConst.GetVersion());
        Assert.True(rig.Resources.Initialized);
        Assert.True(GameManager.FontInitialize);
        // The two stages are recorded apart: the Init stage stands at 40 while the Download stage
        // is marked as skipped, since no file had to be fetched.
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

    /// <summary>
    /// Each row starts twice. The first start leaves a complete data folder, the row then damages
    /// or ages one thing, and the second start must choose between extracting again and keeping
    /// what is there.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartStates))]
    public void TheNextStartExtractsOnlyWhenTheFolderIsIncompleteOrOlderThanThePackage(string change, bool extracts)
    {
        // The server offers the version the first start already has, so a difference seen after
        // the second start comes from the row and not from an update.
        using var rig = new UpdateRig(remoteVersion: "1.0");
        rig.StartUp();
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        // A file extraction would remove: the folder is emptied first.
        File.WriteAllText(rig.DataPath + "stale.bin", "from before");

        // The text Version.txt must hold at the end. It stays 1.0 unless the row calls Versions.
        string dataVersion = "1.0";
        // Sets package and content to different versions and lets the server offer the one that
        // should win, so that the update check does not change the result. Package 1.5 over
        // content 1.3 extracts and ends at 1.5; content 1.7 over package 1.5 is kept and stays at
        // 1.7.
        void Versions(string package, string content)
        {
            File.WriteAllText(Path.Combine(rig.Packed, "Version.txt"), package + "\n");
            File.WriteAllText(rig.DataPath + "Version.txt", content + "\n");
            dataVersion = extracts ? package : content;
            rig.SetRemoteVersion(dataVersion);
        }
        // The row "nothing" matches no case, so the second start meets the folder exactly as the
        // first one left it, apart from stale.bin.
        switch (change)
        {
            case "ExtractFinish.txt removed": File.Delete(rig.DataPath + "ExtractFinish.txt"); break;
            case "files.txt removed": File.Delete(rig.DataPath + "files.txt"); break;
            case "lua folder removed": Directory.Delete(rig.DataPath + "lua", true); break;
            case "data folder removed": Directory.Delete(rig.DataPath, true); break;
            case "package 1.5 over content 1.3": Versions("1.5", "1.3"); break;
            case "package 2.0 over content 1.9": Versions("2.0", "1.9"); break;
            case "content 1.7 over package 1.5": Versions("1.5", "1.7"); break;
            // The version stays the same, so the changed packed list is the only sign of a new
            // package. The file is added along with its line, or the extraction would fail on a
            // path it cannot read. The leading newline ends the last line of the list, which has
            // none of its own.
            case "packed files.txt rebuilt":
                File.WriteAllText(Path.Combine(rig.Packed, "extra.txt"), "new in this package");
                File.AppendAllText(Path.Combine(rig.Packed, "files.txt"), "\n" + PackedContent.Line("extra.txt", UpdateRig.Utf8("new in this package")));
                break;
        }

        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(extracts, rig.Game.ExtractedThisStart);
        // The stale file is the independent witness: it survives exactly when the folder was not
        // emptied, whatever ExtractedThisStart says.
        Assert.Equal(!extracts, File.Exists(rig.DataPath + "stale.bin"));
        Assert.True(File.Exists(rig.DataPath + "ExtractFinish.txt") && File.Exists(rig.DataPath + "files.txt") && Directory.Exists(rig.DataPath + "lua"));
        Assert.Equal(dataVersion + "\n", rig.DataText("Version.txt"));
        // extra.txt exists only in the rebuilt package, so finding it proves that the new packed
        // list was used and not the one copied by the first start.
        Assert.Equal(change == "packed files.txt rebuilt", File.Exists(rig.DataPath + "extra.txt"));
    }

    /// <summary>
    /// A packed file that cannot be read must end the start without the finish marker. That missing
    /// marker is what lets the next start recognise the half-filled folder and extract from
    /// scratch.
    /// </summary>
    [Fact]
    public void AFailedPackedReadStopsExtractionUnfinishedAndTheNextStartExtractsAgain()
    {
        using var rig = new UpdateRig(remoteVersion: "1.0");
        string missing = Path.Combine(rig.Packed, "localization.unity3d");
        // The bytes are kept so that the same file can be put back before the second start and
        // compared with the extracted copy at the end.
        var kept = File.ReadAllBytes(missing);
        File.Delete(missing);

        rig.StartUp();

        Assert.False(GameManager.Initialize);
        Assert.Equal(string.Format(GameManager.ExtractFailedFormat, "localization.unity3d"), rig.Game.UpdateFailure);
        // The failure text is both stored on the manager and shown to the player as a tip.
        Assert.Equal(rig.Game.UpdateFailure, StartupTips.Showing);
        // Were the marker written here, the next start would take the incomplete folder for a
        // finished one.
        Assert.False(File.Exists(rig.DataPath + "ExtractFinish.txt"));
        Assert.False(rig.Resources.Initialized);

        File.WriteAllBytes(missing, kept);
        rig.StartUp();

        Assert.True(rig.Game.ExtractedThisStart);
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(kept, File.ReadAllBytes(rig.DataPath + "localization.unity3d"));
    }

    /// <summary>
    /// The body that the rows and tests below put on the mirror. Its digest differs from the packed
    /// files', so a listed file with these bytes counts as changed.
    /// </summary>
    private static readonly byte[] NewBytes = ServedFolder.Pattern(3000, seed: 5);

    // A change of the server's list (and mirror) against freshly extracted content; the files the check downloads.
    public static TheoryData<string, string[]> RemoteLists => new()
    {
        { "changed digest", ["ugui_showcase.unity3d"] },
        { "missing file", ["extra/new.bin"] },
        { "Version.txt", [] },
        { "lua/lua32", [] },
        { "\\r after the digest", [] },
        { "../x", [] },
        { "a/../../b", [] },
        { "/etc/x", [] },
        { "C:\\x", [] },
        { "a\\b", [] },
        { "ok/name.png", ["ok/name.png"] },
    };

    /// <summary>
    /// The start extracts the package first, so the list is compared with the untouched packed
    /// content plus the one change of the row. In the rows with a forbidden path, the row's name is
    /// itself the path put into the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteLists))]
    public void TheCheckDownloadsExactlyTheFilesThatDifferAndRefusesPathsOutsideTheDataFolder(string row, string[] downloads)
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        using var log = new LogCapture();
        // DataPath ends with a separator, so appending "../" gives the folder that holds the data
        // folder, which is where an escaping path would land.
        string outside = Path.GetFullPath(rig.DataPath + "../");
        // Stays null in the rows that put no forbidden path into the list, and so switches off the
        // checks at the end.
        string? refusedLine = null;
        switch (row)
        {
            case "changed digest": rig.PutMirrored("ugui_showcase.unity3d", NewBytes); break;
            case "missing file": rig.PutMirrored("extra/new.bin", NewBytes); break;
            case "ok/name.png": rig.PutMirrored("ok/name.png", NewBytes); break;
            // The listed Version.txt differs from the local one, yet it must not be downloaded.
            // The data folder has to end with the server's 1.1 and not with the 9.9 inside this
            // file.
            case "Version.txt": rig.PutMirrored("Version.txt", UpdateRig.Utf8("9.9\n")); break;
            // A bundle under lua/lua32 is passed over although it is listed and absent locally.
            // One under lua/lua64 is fetched, as the script bundle test shows.
            case "lua/lua32": rig.PutMirrored("lua/lua32/lua.unity3d", NewBytes); break;
            // After a split at '\n' each digest ends in '\r'. Compared as it stands it would match
            // no local file, and the whole content would be downloaded again; the expected result
            // is no download. The text also gains an empty last line, which must do no harm.
            case "\\r after the digest":
                File.WriteAllText(rig.MirrorList, string.Join("", File.ReadAllText(rig.MirrorList).Split('\n').Select(l => l + "\r\n")));
                break;
            default:
                // A path that must not be used: whatever it would reach outside holds a sentinel.
                Directory.CreateDirectory(outside);
                // "../x" leads to x beside the data folder and "a/../../b" to b there, so these
                // two files sit exactly where those rows would write.
                File.WriteAllText(Path.Combine(outside, "x"), "keep");
                File.WriteAllText(Path.Combine(outside, "b"), "keep");
                // Size and digest are well formed and belong to real bytes, so the path is the
                // only reason left to refuse the line.
                refusedLine = row + "|" + NewBytes.Length + "|" + PackedContent.Md5(NewBytes);
                rig.SetListLine(row, refusedLine);
                break;
        }

        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(downloads, rig.Downloads);
        foreach (var rel in downloads)
        {
            Assert.Equal(NewBytes, File.ReadAllBytes(rig.DataPath + rel));
            // One complete answer for each file: a download that matches its digest must not be
            // fetched again.
            Assert.Single(rig.Served(rel), r => r.Status == 200);
        }
        // This covers the inside of the data folder as well: a refused path that ended up as an
        // oddly named file there, such as "a\b", would appear as an extra entry.
        var left = PackedFiles().Concat(["ExtractFinish.txt", GameManager.ExtractedFromFile, "files.txt"]).Concat(downloads).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(left, rig.DataFiles());
        Assert.Equal("1.1\n", rig.DataText("Version.txt"));
        Assert.Equal(downloads.Length > 0 ? ["201/1", "202/1", "203/1", "204/1", "212/1"] : ["201/1", "202/1", "203/2", "212/1"], rig.Steps.Steps);
        if (refusedLine != null)
        {
            Assert.True(log.Contains("refused") && log.Contains(refusedLine), "the refused line is logged with its text");
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "x")));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "b")));
            // Order gives b, x and Reverse turns it into x, b. The full listing is compared, so a
            // new file beside the sentinels fails too.
            Assert.Equal(["x", "b"], Directory.GetFiles(outside).Select(Path.GetFileName).Order().Reverse());
        }
    }

    [Fact]
    public void TheOfflineMirrorInThePackageServesAHotUpdateToo()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        var changed = rig.PutMirrored("ugui_showcase.unity3d", NewBytes);
        // The served tree becomes the packed mirror "update/", and the settings keep their offline default.
        foreach (var file in Directory.GetFiles(rig.Server.Root, "*", SearchOption.AllDirectories))
        {
            // The path relative to the server's root is kept, so the copy has the same layout
            // below "update" as the server has below its address.
            var to = Path.Combine(rig.Packed, "update", Path.GetRelativePath(rig.Server.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }

        rig.StartUp(() => AppSettings.Use(new AppSettings()));

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.StartsWith("file://", UpdateRoot.Current);
        Assert.Equal(["ugui_showcase.unity3d"], rig.Downloads);
        Assert.Equal(changed, File.ReadAllBytes(rig.DataPath + "ugui_showcase.unity3d"));
        Assert.Equal("1.1\n", rig.DataText("Version.txt"));
        // The server is running and holds the same bytes, so only an empty request list proves
        // that they were read from the package.
        Assert.Empty(rig.Server.Server.Requests);
    }

    /// <summary>
    /// The list is answered with 503 throughout. The start must keep asking without going past step
    /// 202/1, without flooding the log, and with the address visible on the screen.
    /// </summary>
    [Fact]
    public void AnUnreachableListIsAskedForEveryFrameButLoggedAtMostOnceASecondAndNamedOnTheScreen()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1", switches: "status=Android/Update1/1.1/files.txt:503");
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            rig.Start();
            rig.Game.Init();
            // Twenty attempts come first, so a log line for each attempt would already exceed the
            // limit checked below.
            rig.RunUntil(() => rig.Served("files.txt").Length >= 20, "twenty attempts");
            var started = DateTime.UtcNow;
            rig.RunFor(1500);
            double seconds = (DateTime.UtcNow - started).TotalSeconds;

            string listUrl = rig.Server.Url + "Android/Update1/1.1/files.txt?v=";
            int lines = log.Entries.Count(e => e.Message.Contains(GameManager.ListRetryText + listUrl, StringComparison.Ordinal));
            // The sink was attached before the clock started, so earlier lines are counted too and
            // the limit needs some slack. For 1.5 measured seconds it is 1.5 + 3 = 4.5, rounded up
            // to 5 lines.
            Assert.InRange(lines, 1, (int)Math.Ceiling(seconds + 3));
            Assert.StartsWith(GameManager.ListRetryText + listUrl, rig.Screen!.StatusText);
            Assert.False(GameManager.Initialize);
            Assert.Equal(["201/1", "202/1"], rig.Steps.Steps);
        }
        finally
        {
            // The log is static. Without this, also after a failed assertion, the sink would go on
            // collecting the lines of later tests.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void AStalledDownloadStartsOverFromTheBeginningAndCompletes()
    {
        // The first answer stops after 10,000 bytes and never ends; the next one is whole. Three engine seconds pass in one real second.
        // The stall point lies above the file list's size (the list has no stall retry) and inside the big file.
        using var rig = new UpdateRig(remoteVersion: "1.1", switches: "stall=10000 stall-answers=1", speed: 3f);
        using var log = new LogCapture();
        var big = rig.PutMirrored("extra/big.bin", ServedFolder.Pattern(50_000, seed: 9));

        rig.StartUp();

        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        // Comparing the whole content shows that the retry began at zero. Appending the second
        // answer to the first 10,000 bytes would give 60,000 instead of 50,000.
        Assert.Equal(big, File.ReadAllBytes(rig.DataPath + "extra/big.bin"));
        // The stalled answer is listed once the server sees the client give it up, which may come a moment after the
        // retry's whole answer.
        var served = rig.Served("extra/big.bin");
        // Waits for the second entry for at most 10 seconds and reads the list anew after each
        // pause, so the checks below work on the latest snapshot.
        for (var wait = System.Diagnostics.Stopwatch.StartNew(); served.Length < 2 && wait.Elapsed < TimeSpan.FromSeconds(10); served = rig.Served("extra/big.bin"))
            Thread.Sleep(20);
        Assert.True(served.Length >= 2, "the stalled file was asked for again");
        // Answers are listed as they end: the stalled one ends only when the client gives it up, which can be after the retry.
        Assert.Contains(served, r => r.BodyBytes == 10_000);
        Assert.Contains(served, r => r.BodyBytes == big.Length);
        Assert.True(log.Contains(GameManager.StallRetryText + rig.DataPath + "extra/big.bin"));
    }

    /// <summary>
    /// A digest mismatch is retried only a limited number of times. After that the start must stop,
    /// remove the bad file and leave the content version alone, so that the next start sees the
    /// update as still due.
    /// </summary>
    [Fact]
    public void AFileThatDoesNotMatchItsDigestIsFetchedThreeTimesMoreThenTheUpdateStopsWithoutIt()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        var served = rig.PutMirrored("extra/bad.bin", NewBytes);
        // The list promises other bytes than the server sends.
        rig.SetListLine("extra/bad.bin", PackedContent.Line("extra/bad.bin", ServedFolder.Pattern(3000, seed: 6)));

        rig.StartUp();

        string file = rig.DataPath + "extra/bad.bin";
        string text = string.Format(GameManager.UpdateFailedFormat, file);
        Assert.Equal(text, rig.Game.UpdateFailure);
        Assert.Equal(LoadResource.UpdateFailedPrefix + text, rig.Screen!.StatusText);
        // The first fetch plus the retries. Only complete answers are counted, which shows that
        // the retries come from the digest and not from broken transfers.
        Assert.Equal(1 + GameManager.MaxDigestRetries, rig.Served("extra/bad.bin").Count(r => r.Status == 200 && r.BodyBytes == served.Length));
        // Nothing runs on it: the file is gone, the bundles are not initialised, the content keeps its old version.
        rig.RunFor(200);
        Assert.False(GameManager.Initialize);
        Assert.False(File.Exists(file));
        Assert.False(rig.Resources.Initialized);
        Assert.Equal("1.0\n", rig.DataText("Version.txt"));
        Assert.DoesNotContain("212/1", rig.Steps.Steps);
    }

    [Fact]
    public void OverMobileDataTheDownloadWaitsForTheTipsConfirm()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        // 12,800 KB divided by 1024 is 12.5 MB, the "12.50MB" expected in the tip.
        rig.PutMirrored("extra/new.bin", new byte[12_800 * 1024]);
        rig.Start();
        // Set after Start and before Init, because Init begins the start-up that looks at the kind
        // of network.
        Application.SimulatedNetworkReach = NetworkReachKind.Carrier;

        rig.Game.Init();
        rig.RunUntil(() => StartupTips.Showing != null, "the tip");
        Assert.Equal("资源大小：12.50MB\n当前非Wifi环境, 是否更新？", StartupTips.Showing);
        Assert.Equal(StartupTips.Showing, LoadTipsView.Instance!.tipsText!.Text);
        // Frames keep running while the tip is up, so the missing request means that the download
        // really waits for the confirm.
        rig.RunFor(100);
        Assert.Empty(rig.Served("extra/new.bin"));

        StartupTips.Confirm();
        rig.RunUntil(() => GameManager.Initialize || rig.Game.UpdateFailure != null, "the downloads");
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(12_800 * 1024, new FileInfo(rig.DataPath + "extra/new.bin").Length);
        Assert.Null(StartupTips.Showing);
    }

    [Fact]
    public void WithoutANetworkStartUpShowsTheTipAndItsButtonTriesAgain()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        rig.Start();
        AppSettings.Use(new AppSettings().WithUpdateRoot("https://updates.example.invalid/football"));
        Application.SimulatedNetworkReach = NetworkReachKind.None;

        rig.Game.Init();
        // No frame has run since Init, so the tip is raised within the call itself.
        Assert.Equal(GameManager.NoNetworkTip, StartupTips.Showing);
        StartupTips.Confirm();
        // Confirm takes the tip away at once; the new attempt shows it again only in a later
        // frame. Without this check the wait below could be satisfied by the old tip.
        Assert.Null(StartupTips.Showing);
        rig.RunUntil(() => StartupTips.Showing != null, "the tip again");
        Assert.Equal(GameManager.NoNetworkTip, StartupTips.Showing);
        // The network is looked at before the first step is sent, so two failed attempts leave no
        // step behind.
        Assert.Empty(rig.Steps.Steps);

        // The network is back: the button starts the version check (this address answers nothing, so it fails there).
        Application.SimulatedNetworkReach = NetworkReachKind.LocalNetwork;
        StartupTips.Confirm();
        rig.RunUntil(() => rig.Steps.Steps.Count > 0, "the version check");
        Assert.Equal("201/1", rig.Steps.Steps[0]);
    }

    [Fact]
    public void DestroyingTheStartUpManagerTellsTheScriptsThenClosesTheScriptHost()
    {
        using var rig = new UpdateRig(remoteVersion: "1.0");
        rig.StartUp();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The script's own OnDestroy writes the file, which it can do only while the host is open.
        // The file together with the null host afterwards proves the order: scripts first, then
        // the close.
        lua.lua!.DoString("Game = { OnDestroy = function() LuaFramework.Util.WriteFile('gone', 'destroyed.txt') end }");

        EngineObject.Destroy(rig.Game);
        rig.Frame();

        Assert.Equal("gone\n", rig.DataText("destroyed.txt"));
        Assert.Null(lua.lua);
    }

    /// <summary>
    /// With the dialog destroyed, the tip has to use the status line instead, and the confirm must
    /// put the initial text back.
    /// </summary>
    [Fact]
    public void WithoutTheTipsDialogATipIsTheStatusLineUntilItsConfirm()
    {
        using var s = new FirstScreen();
        EngineObject.Destroy(LoadTipsView.Instance!);
        s.Frames(1);
        int confirmed = 0;

        StartupTips.Show(GameManager.NoNetworkTip, () => confirmed++);
        Assert.Equal(GameManager.NoNetworkTip, s.Screen.StatusText);
        Assert.Equal(GameManager.NoNetworkTip, StartupTips.Showing);
        StartupTips.Confirm();
        // The second call finds no tip waiting, so the action must not run again.
        StartupTips.Confirm();

        Assert.Equal(1, confirmed);
        Assert.Null(StartupTips.Showing);
        Assert.Equal(LoadResource.InitialStatus, s.Screen.StatusText);
    }

    [Fact]
    public void AfterAHotUpdateTheScriptHostRunsTheDownloadedScriptBundle()
    {
        using var rig = new UpdateRig(remoteVersion: "1.1");
        string logic = Path.Combine(Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content", "lua", "logic");
        // The download replaces the whole bundle, so it must hold all the scripts of the folder
        // and not just the changed one.
        var entries = Directory.GetFiles(logic, "*.lua").Order(StringComparer.Ordinal).Select(f =>
        {
            var bytes = File.ReadAllBytes(f);
            // The marker goes in before the final return, where the Game table already exists. If
            // that text were not found, the script would stay as it was and the check of
            // hotUpdated at the end would fail.
            if (Path.GetFileName(f) == "Game.lua")
                bytes = UpdateRig.Utf8(File.ReadAllText(f).Replace("return Game", "Game.hotUpdated = \"1.1\"\nreturn Game", StringComparison.Ordinal));
            return ("logic/" + Path.GetFileName(f), bytes);
        }).ToList();
        // Index and data are built from the same list, so their entries agree in order and length.
        var bundle = Engine.Assets.BundleWriter.Write(Engine.Assets.BundleWriter.BuildIndex("lua_logic.unity3d", entries), entries);
        rig.PutMirrored("lua/lua64/lua_logic.unity3d", bundle);

        rig.StartUp();
        Assert.True(GameManager.Initialize, rig.Game.UpdateFailure);
        Assert.Equal(["lua/lua64/lua_logic.unity3d"], rig.Downloads);

        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        // hotUpdated exists only in the downloaded bundle, and started shows that the script was
        // also run, not just loaded.
        Assert.Equal(["1.1", true], lua.lua!.DoString("return Game.hotUpdated, Game.started"));
    }
}

/// <summary>The log lines written while it lives (other tests' lines too: match on text of one's own).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly CapturingLogSink _sink = new();

    /// <summary>
    /// Capturing begins with construction, so the object has to be created before the action whose
    /// lines are wanted.
    /// </summary>
    public LogCapture() => Log.AddSink(_sink);

    public bool Contains(string fragment) => _sink.Contains(fragment);

    public void Dispose() => Log.RemoveSink(_sink);
}
