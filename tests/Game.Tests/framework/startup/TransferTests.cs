/*
 * Runs HttpDownload and the resumable HttpDownloadItem against a real local server and compares
 * files, request ranges and status codes with what each row expects. A switch string makes the
 * ServedFolder server misbehave, and a Before value decides what the local file holds at the
 * start. HttpDownloadItem is used in two forms: StartDownload blocks and needs FinishDownLoad
 * afterwards to move the file into place, while Download is a routine that advances with the
 * engine frames and moves the file itself. Stalled item transfers are cancelled at a known byte
 * count and resumed from a second server over the same root.
 */
using Engine.Core;
using Engine.Net;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Startup;

/// <summary>
/// TrueStart is a genuine prefix of the served bytes, while Garbage comes from another seed, so
/// garbage that survives a transfer shows up when the file is compared with the source.
/// </summary>
public enum Before { Nothing, TrueStart, Garbage }

/// <summary>
/// Nothing is asserted for failed transfers alone; the cancelled row does not look at the file.
/// Unchanged means that the bytes written before the transfer are still there.
/// </summary>
public enum After { Source, Nothing, Unchanged }

public class TransferTests
{
    /// <summary>
    /// The rows depend on this length: 1000 lies inside it, 6000 lies past its end, and 1000 / 5000
    /// gives the progress of 0.2 expected of the stalled item.
    /// </summary>
    private const int Size = 5000;

    /// <summary>
    /// Routines are started on a component, so this empty one exists to carry the download routine.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Seed 99 differs from the default seed 1 behind the sources, so these bytes cannot pass for
    /// the start of a source.
    /// </summary>
    private static byte[] Garbage(int length) => ServedFolder.Pattern(length, seed: 99);

    // What the server does, what the file holds before, where the transfer starts, how it ends, the status
    // the server answered last, and what the file holds after.
    public static TheoryData<string, string, Before, int, DownloadOutcome, int, After> DownloadRows => new()
    {
        { "plain download", "", Before.Nothing, 0, DownloadOutcome.Completed, 200, After.Source },
        { "resume after 1000 of 5000", "", Before.TrueStart, 1000, DownloadOutcome.Completed, 206, After.Source },
        { "server ignores the range", "ignore-range", Before.Garbage, 1000, DownloadOutcome.Completed, 200, After.Source },
        { "range at the end", "", Before.Garbage, Size, DownloadOutcome.Failed, 416, After.Unchanged },
        { "missing file", "status=pack.bin:404", Before.Nothing, 0, DownloadOutcome.Failed, 404, After.Nothing },
        { "stall after 1000, then cancelled", "stall=1000", Before.Nothing, 0, DownloadOutcome.Cancelled, 200, After.Nothing },
    };

    [Theory]
    [MemberData(nameof(DownloadRows))]
    public void HttpDownloadTransfers(string row, string switches, Before before, int from, DownloadOutcome outcome, int status, After after)
    {
        using var served = ServedFolder.Start(switches);
        var source = served.Put("pack.bin", ServedFolder.Pattern(Size));
        using var local = new LocalFolder();
        var file = Path.Combine(local.Path, "pack.bin");
        // The prefix is exactly as long as the start offset. In the row "range at the end" that is
        // 5000 garbage bytes and a request from byte 5000, one past the last byte 4999, which the
        // server answers with 416.
        byte[]? prefix = before switch
        {
            Before.TrueStart => source[..from],
            Before.Garbage => Garbage(from),
            _ => null,
        };
        // With Before.Nothing no file is created, so the later check that an error answer wrote no
        // file can tell the difference.
        if (prefix != null) File.WriteAllBytes(file, prefix);

        var progress = new List<DownloadProgress>();
        using var download = new HttpDownload();
        // The handler may run on another thread than the test, so the list is locked here and
        // wherever it is read while the transfer can still report.
        download.Progress += p => { lock (progress) progress.Add(p); };
        var transfer = download.ToFileAsync(served.Url + "pack.bin?v=20240101", file, from);
        if (outcome == DownloadOutcome.Cancelled)
        {
            // The server sends 1000 bytes and then goes quiet, so the count stays at 1000 and the
            // cancel hits the same point on every run.
            ServedFolder.WaitUntil(() => { lock (progress) return progress.Count > 0 && progress[^1].BytesReceived == 1000; }, row + ": the first 1000 bytes");
            download.Cancel();
        }
        var result = ServedFolder.Await(transfer, row);

        Assert.Equal(outcome, result.Outcome);
        if (after == After.Source)
        {
            // Completed means closed: nobody holds the file any more.
            using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            Assert.Equal(source, File.ReadAllBytes(file));
            // Bytes counts the whole file, not the part fetched: the resumed row receives 4000
            // bytes after its 1000 and still has to report 5000.
            Assert.Equal(Size, result.Bytes);
            Assert.Equal(Size, result.ExpectedBytes);
        }
        if (after == After.Unchanged) Assert.Equal(prefix, File.ReadAllBytes(file));
        if (after == After.Nothing && outcome == DownloadOutcome.Failed) Assert.False(File.Exists(file), row + ": an error answer wrote a file");
        if (outcome == DownloadOutcome.Failed) Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), result.Error);

        var seen = served.Server.Requests;
        // The cancelled row is left out because its answer was cut off; the range check below
        // likewise accepts an empty request list for it.
        if (outcome != DownloadOutcome.Cancelled) Assert.Equal(status, seen[^1].Status);
        // The range must have been asked for even when the server ignores it: an offset of 1000 is
        // sent as "bytes=1000-", and an offset of 0 sends no range at all.
        if (from > 0) Assert.Equal($"bytes={from}-", seen[^1].Range);
        else Assert.Null(seen.Count > 0 ? seen[^1].Range : null);

        lock (progress)
        {
            // The comparison is strict, so a report that repeats the previous byte count fails as
            // well as one that goes back.
            for (int i = 1; i < progress.Count; i++) Assert.True(progress[i].BytesReceived > progress[i - 1].BytesReceived, row + ": progress went back");
            if (outcome == DownloadOutcome.Completed) Assert.Equal(new DownloadProgress(Size, Size, 100), progress[^1]);
            if (outcome == DownloadOutcome.Cancelled)
            {
                int count = progress.Count;
                Thread.Sleep(20);
                Assert.Equal(count, progress.Count);
                Assert.DoesNotContain(progress, p => p.Percentage == 100);
            }
        }
    }

    // What the server does, the file's size, what the temporary file holds before, and how the transfer ends:
    // complete (then moved by FinishDownLoad), kept (complete but too small to move), refused, or stalled.
    public static TheoryData<string, string, int, Before, int, string, int[]> ItemRows => new()
    {
        { "fresh download", "", Size, Before.Nothing, 0, "complete", [200] },
        { "resume after 1000 of 5000", "", Size, Before.TrueStart, 1000, "complete", [206] },
        { "server ignores the range", "ignore-range", Size, Before.Garbage, 1000, "complete", [200] },
        { "temporary file longer than the file", "", Size, Before.Garbage, 6000, "complete", [416, 200] },
        { "missing file", "status=pack.zip:404", Size, Before.Nothing, 0, "refused", [404] },
        { "ten bytes are never moved into place", "", 10, Before.Nothing, 0, "kept", [200] },
        { "stall after 1000, then a resume", "stall=1000", Size, Before.Nothing, 0, "stalled", [200] },
    };

    /// <summary>
    /// One body serves four endings: "refused" and "stalled" return early, while "kept" and
    /// "complete" share the checks up to FinishDownLoad and part after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemRows))]
    public void ResumableItemTransfers(string row, string switches, int size, Before before, int tempBytes, string end, int[] statuses)
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start(switches);
        var source = served.Put("pack.zip", ServedFolder.Pattern(size));
        // The folder name is appended directly, so Util.DataPath has to end in a separator.
        var folder = Util.DataPath + "downloads";
        var item = new HttpDownloadItem(served.Url + "pack.zip?v=3", folder);
        // Both names come from the last segment of the address without its query: "pack.zip?v=3"
        // gives pack.zip for the finished file and pack.temp for the partial one.
        Assert.Equal(folder + "/pack.temp", item.TempFilePath);
        Assert.Equal(folder + "/pack.zip", item.SaveFilePath);
        Directory.CreateDirectory(folder);
        if (before == Before.TrueStart) File.WriteAllBytes(item.TempFilePath, source[..tempBytes]);
        if (before == Before.Garbage) File.WriteAllBytes(item.TempFilePath, Garbage(tempBytes));

        if (end == "refused")
        {
            // An error answer reaches the caller of StartDownload as an exception, unlike
            // HttpDownload, which returns a Failed outcome.
            var e = Assert.Throws<IOException>(() => item.StartDownload(null));
            Assert.Contains("404", e.Message);
            Assert.False(File.Exists(item.TempFilePath) || File.Exists(item.SaveFilePath), row);
            Assert.Equal(statuses, served.Server.Requests.Select(r => r.Status));
            return;
        }
        if (end == "stalled")
        {
            // StartDownload blocks until the transfer ends, so it runs on a pool thread and leaves
            // this one free to cancel it.
            var run = Task.Run(() => item.StartDownload(null));
            ServedFolder.WaitUntil(() => item.GetCurrentLength() == 1000, row + ": the first 1000 bytes");
            item.Cancel();
            // Waiting on the task would rethrow its exception, so this also proves that a
            // cancelled StartDownload returns normally.
            ServedFolder.Await(run, row + ": the cancelled transfer");
            Assert.Equal(0.2f, item.GetProcess());
            // Finishing a partial transfer must leave the 1000 bytes in the temporary file, since
            // the resume below starts from them.
            item.FinishDownLoad();
            Assert.False(File.Exists(item.SaveFilePath), row + ": a partial file was moved into place");
            Assert.Equal(source[..1000], File.ReadAllBytes(item.TempFilePath));

            // The next transfer of the same address into the same folder goes on from byte 1000.
            using var healthy = ServedFolder.Start(root: served.Root);
            // The port differs and the query is gone, but the last segment is still pack.zip, so
            // the new item finds the same pack.temp.
            item = new HttpDownloadItem(healthy.Url + "pack.zip", folder);
            item.StartDownload(null);
            Assert.Equal("bytes=1000-", healthy.Server.Requests.Single().Range);
            Assert.Equal(206, healthy.Server.Requests.Single().Status);
            item.FinishDownLoad();
            Assert.Equal(source, File.ReadAllBytes(item.SaveFilePath));
            return;
        }

        bool called = false;
        // StartDownload alone does not finish the item: the "kept" row completes its transfer and
        // yet must never see this callback run.
        item.StartDownload(null, () => called = true);
        // The flag stays set after the bytes have arrived; a successful FinishDownLoad is what
        // clears it.
        Assert.True(item.isStartDownload);
        Assert.Equal(1f, item.GetProcess());
        Assert.Equal(size, item.GetLength());
        Assert.Equal(size, item.GetCurrentLength());
        // A temporary file of 6000 bytes asks for "bytes=6000-" of a 5000-byte file and gets 416,
        // then the item starts over and gets 200, hence two statuses for that row.
        Assert.Equal(statuses, served.Server.Requests.Select(r => r.Status));
        // The first request asks for the rest of the temporary file; a restart asks for the whole file.
        if (tempBytes > 0) Assert.Equal($"bytes={tempBytes}-", served.Server.Requests[0].Range);
        if (statuses.Length > 1) Assert.Null(served.Server.Requests[^1].Range);
        Assert.False(File.Exists(item.SaveFilePath), row + ": moved before FinishDownLoad");

        item.FinishDownLoad();
        if (end == "kept")
        {
            Assert.False(called || item.DownloadItemFinish || File.Exists(item.SaveFilePath), row);
            return;
        }
        Assert.True(called && item.DownloadItemFinish && !item.isStartDownload, row);
        Assert.False(File.Exists(item.TempFilePath), row + ": the temporary file is left");
        Assert.Equal(source, File.ReadAllBytes(item.SaveFilePath));
    }

    /// <summary>
    /// The older file is written after the transfer, so it is in the way at the moment of the move.
    /// FinishDownLoad must neither overwrite it nor swallow the error, and the temporary file must
    /// survive so that the downloaded bytes are not lost.
    /// </summary>
    [Fact]
    public void TheMoveOntoAnExistingFileFailsToTheCallerAndKeepsTheTransfer()
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        var source = served.Put("pack.zip", ServedFolder.Pattern(Size));
        var folder = Util.DataPath + "downloads";
        var item = new HttpDownloadItem(served.Url + "pack.zip", folder);
        item.StartDownload(null);
        File.WriteAllText(item.SaveFilePath, "older");

        Assert.Throws<IOException>(item.FinishDownLoad);
        Assert.Equal("older", File.ReadAllText(item.SaveFilePath));
        Assert.Equal(source, File.ReadAllBytes(item.TempFilePath));
    }

    /// <summary>
    /// The last segments decode to a name with a backslash, to ".." and to nothing. The constructor
    /// itself must throw, so no server is needed behind these addresses.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/a%5Cb.zip")]
    [InlineData("http://127.0.0.1:1/a/%2e%2e")]
    [InlineData("http://127.0.0.1:1/")]
    public void AnAddressWhoseLastSegmentIsNoFileNameIsRefused(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => new HttpDownloadItem(url, "/tmp/x"));
        Assert.Contains("not a plain file name", e.Message);
    }

    [Fact]
    public void TheRoutineFormReadsAPiecePerFrameWithoutHoldingUpTheFrames()
    {
        using var fx = new FrameworkFixture();
        using var stalled = ServedFolder.Start("stall=30000");
        var source = stalled.Put("big.zip", ServedFolder.Pattern(100_000));
        var folder = Util.DataPath + "downloads";
        var host = new Node("host").AddComponent<Host>();

        // A server that stops sending cannot stop the frames: 200 of them run while nothing arrives.
        var item = new HttpDownloadItem(stalled.Url + "big.zip", folder);
        var routine = host.StartRoutine(item.Download());
        // The routine advances with the frames, so the wait has to run one on every poll. The
        // server stops at 30000 bytes, which makes the exact comparison reachable and stable.
        ServedFolder.WaitUntil(() =>
        {
            fx.Ctx.RunFrames(1);
            return item.GetCurrentLength() == 30_000;
        }, "the first 30000 bytes");
        int frame = Time.FrameCount;
        fx.Ctx.RunFrames(200);
        Assert.Equal(frame + 200, Time.FrameCount);
        Assert.True(routine.IsRunning);
        item.Cancel();
        // Cancel does not end the routine by itself here; frames go on until the routine has
        // noticed it.
        ServedFolder.WaitUntil(() =>
        {
            fx.Ctx.RunFrames(1);
            return routine.IsDone;
        }, "the cancelled routine to end");
        Assert.False(File.Exists(item.SaveFilePath));

        // Resumed from a healthy server: the rest arrives at most one piece per frame, then the file is moved.
        using var healthy = ServedFolder.Start(root: stalled.Root);
        item = new HttpDownloadItem(healthy.Url + "big.zip", folder);
        bool called = false;
        int start = Time.FrameCount;
        routine = host.StartRoutine(item.Download(() => called = true));
        ServedFolder.WaitUntil(() =>
        {
            fx.Ctx.RunFrames(1);
            return routine.IsDone;
        }, "the resumed routine");
        // With 20480 bytes as the largest piece, the missing 70000 bytes give 70000 / 20480 = 3 in
        // whole numbers, so fewer than 3 frames would mean that several pieces were read in one.
        Assert.True(Time.FrameCount - start >= (100_000 - 30_000) / 20480, "more than one piece in a frame");
        Assert.True(called);
        Assert.True(item.GetSpeed() > 0);
        Assert.Equal(source, File.ReadAllBytes(item.SaveFilePath));
        // A single request from byte 30000 shows that the bytes of the cancelled item were reused
        // and not fetched again.
        Assert.Equal("bytes=30000-", healthy.Server.Requests.Single().Range);
    }
}
