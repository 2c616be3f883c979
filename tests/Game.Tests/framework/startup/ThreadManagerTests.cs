/*
 * Checks the worker that runs download, size, extract and unzip requests one after another on its
 * own thread and reports through the handler given with each request. AddEvent returns a task: for
 * UpdateDownload it can complete while the transfer goes on, whereas for DownZip it stays open
 * until the transfer ends. Tests therefore wait on the task with Ran and on the notices through an
 * Inbox, which copies what a handler receives. Local servers supply whole, stalled or failing
 * answers.
 */
using System.Collections.Concurrent;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Startup;

/// <summary>Results as a handler sees them: a copy of each notice (the speed notice is one reused object).</summary>
internal sealed class Inbox
{
    /// <summary>
    /// Notices can arrive while the test thread is reading, hence the concurrent queues. The values
    /// are copied on arrival because a later speed notice overwrites the shared object.
    /// </summary>
    public readonly ConcurrentQueue<(string Name, string? Param, float SizeKB, float SecondKB, float Speed, int Index, int Thread)> Seen = new();
    /// <summary>
    /// Keeps the references themselves, so that a test can tell whether one object was reused.
    /// </summary>
    public readonly ConcurrentQueue<NotiData> Objects = new();

    public void Handle(NotiData d)
    {
        Objects.Enqueue(d);
        Seen.Enqueue((d.name, d.param, d.sizeKB, d.secondSizeKB, d.speedKBps, d.index, Environment.CurrentManagedThreadId));
    }

    public IEnumerable<string> Names => Seen.Select(s => s.Name);
}

public class ThreadManagerTests
{
    private static ThreadManager Worker(FrameworkFixture fx)
    {
        var worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        // A request added before this frame would have no running worker to take it.
        fx.Ctx.RunFrames(1); // the worker thread starts with the component
        return worker;
    }

    /// <summary>
    /// Fails when the patience runs out. A cancelled or faulted task makes Wait throw, so that does
    /// not pass unnoticed either.
    /// </summary>
    private static void Ran(Task task, string what) => Assert.True(task.Wait(ServedFolder.Patience), "the worker did not run " + what);

    [Fact]
    public void ADownloadReportsItsSpeedThenItsCompletionAfterTheFileIsClosed()
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        var source = served.Put("lua/lua64/main.unity3d", ServedFolder.Pattern(300_000));
        var worker = Worker(fx);
        var file = Util.DataPath + "lua/lua64/main.unity3d";
        var inbox = new Inbox();
        var completed = new TaskCompletionSource<byte[]>();
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateDownload, served.Url + "lua/lua64/main.unity3d?v=1", file, 3), d =>
        {
            inbox.Handle(d);
            // Read at the moment of the notice: the whole file must be there and closed.
            if (d.name == WorkerRequest.UpdateDownload)
            {
                // Opening without sharing fails while the worker still holds the file. SetResult
                // is then not reached, and the wait below reports the missing completion.
                using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                var bytes = new byte[f.Length];
                f.ReadExactly(bytes);
                completed.SetResult(bytes);
            }
        }), "the download");

        Assert.Equal(source, ServedFolder.Await(completed.Task, "the completion notice"));
        var seen = inbox.Seen.ToArray();
        var last = seen[^1];
        Assert.Equal((WorkerRequest.UpdateDownload, file, 3), (last.Name, last.Param, last.Index));
        // Everything but the last notice. The completion must come at the end, so a speed notice
        // after it would break the check of the last one.
        var speed = seen[..^1];
        Assert.NotEmpty(speed);
        Assert.All(speed, s => Assert.Equal(NotiData.UpdateDownloadSpeed, s.Name));
        Assert.Equal(300_000 / 1024f, speed[^1].SizeKB);
        // The speed is capped at the size divided by 0.005: for 300,000 bytes, or 292.97 KB, that
        // is about 58,594. The added 0.01 allows for float rounding.
        Assert.All(speed, s => Assert.True(s.Speed > 0 && s.Speed <= s.SizeKB / 0.005f + 0.01f));
        // One speed notice, reused.
        Assert.Single(inbox.Objects.Where(o => o.name == NotiData.UpdateDownloadSpeed).Distinct());
        // The path remains readable after the transfer has ended.
        Assert.Equal(file, worker.CurrentDownloadFile);
    }

    [Fact]
    public void RequestsInFlightReportOnlyToTheirOwnHandlers()
    {
        using var fx = new FrameworkFixture();
        // Sends 1000 of the 5000 bytes and then hangs, which keeps the download in flight while
        // other requests run.
        using var stalled = ServedFolder.Start("stall=1000");
        stalled.Put("big.bin", ServedFolder.Pattern(5000));
        using var served = ServedFolder.Start();
        served.Put("a.bin", new byte[2048]);
        var worker = Worker(fx);
        var download = new Inbox();
        var size = new Inbox();

        // The task completes although the transfer never does, so the worker is free for the next
        // request while the download goes on.
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateDownload, stalled.Url + "big.bin", Util.DataPath + "big.bin", 7), download.Handle), "the download");
        ServedFolder.WaitUntil(() => download.Seen.Any(s => s.SizeKB == 1000 / 1024f), "the first 1000 bytes");
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateFileSize, served.Url + "a.bin", "sizes"), size.Handle), "the size query");
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateExtract, ""), size.Handle), "the extract notice");

        // The stalled transfer is given up, as the start-up does after 3 s without progress: nothing more arrives.
        worker.DisposeDownLoadClient();
        int speedNotices = download.Seen.Count;
        // One more pass through the worker and a short pause give a late notice from the abandoned
        // transfer the chance to arrive before the counts are compared.
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateExtract, ""), null), "a last request");
        Thread.Sleep(20);

        Assert.All(download.Names, n => Assert.Equal(NotiData.UpdateDownloadSpeed, n));
        Assert.Equal(speedNotices, download.Seen.Count);
        // An UpdateExtract request is answered with a notice named UpdateDownload. It is told
        // apart from a real completion by its null param and index 0, checked below.
        Assert.Equal([WorkerRequest.UpdateFileSize, WorkerRequest.UpdateDownload], size.Names);
        var extract = size.Seen.Last();
        Assert.Equal((null, 0), (extract.Param, extract.Index));
        Assert.Equal(2f, size.Seen.First().SizeKB);
    }

    [Fact]
    public void AFailingRequestIsLoggedAndTheNextOneRuns()
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start("status=gone.zip:404");
        var worker = Worker(fx);
        var inbox = new Inbox();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // The log is shared with other tests, so a unique text marks the lines that belong to
            // this one.
            var marker = Guid.NewGuid().ToString("N");
            worker.AddEvent(new WorkerRequest(WorkerRequest.DownZip, served.Url + "gone.zip"), inbox.Handle);
            worker.AddEvent(new WorkerRequest("Unknown_" + marker, ""), inbox.Handle);
            worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateFileSize, "http://127.0.0.1:1/" + marker), inbox.Handle);
            // The earlier tasks are not waited for. Requests run in the order they were added, so
            // once this one is done the three failures are behind it.
            Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateExtract, ""), inbox.Handle), "the request after the failures");

            // A failed request sends its handler nothing; the one notice belongs to the last
            // request. The failures are visible only in the log.
            Assert.Equal([WorkerRequest.UpdateDownload], inbox.Names);
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Down_Zip") && e.Message.Contains("404"));
            Assert.Single(log.Entries, e => e.Message.Contains("Unknown_" + marker));
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains(WorkerRequest.UpdateFileSize));
        }
        finally { Log.RemoveSink(log); }
    }

    // Addresses joined by "|" (HOST stands for the server), the total and the second size in kilobytes.
    [Theory]
    [InlineData("HOST/a.bin|HOST/b.bin", 3f, 1f)]
    [InlineData("HOST/a.bin|HOST/missing.bin", 2f - 1f / 1024, -1f / 1024)]
    [InlineData("ftp://h/a|ftp://h/b", -1f / 1024, 0f)]
    [InlineData("HOST/a.bin|ftp://h/b|HOST/b.bin", -1f / 1024 + 1f, 0f)]
    [InlineData("HOST/a.bin|mailto:x|", 2f, 0f)]
    public void SizeQueriesAddHttpLengthsAndKeepTheSecond(string addresses, float total, float second)
    {
        // A failed http query counts as -1 byte: 2048 - 1 = 2047 bytes, or 2 - 1/1024 KB, and the
        // second size is -1/1024. An ftp address sets the total to -1 instead of adding to it, so
        // a.bin, ftp, b.bin ends at -1 + 1024 = 1023 bytes and a second size of 0. A mailto
        // address or an empty entry changes nothing.
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        served.Put("a.bin", new byte[2048]);
        served.Put("b.bin", new byte[1024]);
        var worker = Worker(fx);
        var inbox = new Inbox();

        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateFileSize, addresses.Replace("HOST/", served.Url), "list"), inbox.Handle), addresses);

        var r = Assert.Single(inbox.Seen);
        Assert.Equal((WorkerRequest.UpdateFileSize, "list"), (r.Name, r.Param));
        // Four decimals are enough to see a single byte, which is about 0.00098 KB.
        Assert.Equal(total, r.SizeKB, 4);
        Assert.Equal(second, r.SecondKB, 4);
    }

    [Fact]
    public void AZipDownloadResumesIsMovedIntoPlaceAndUnpacksWithTheArchivePassword()
    {
        using var fx = new FrameworkFixture();
        using var served = ServedFolder.Start();
        var payload = ServedFolder.Pattern(40_000);
        // Packed with the password from the current settings, the one the worker must use, as the
        // unzip request carries none.
        var zip = served.Put("pack.zip", ZipUtilityTests.Archive(AppSettings.Current.ArchivePassword, stored: false, ("lua/main.lua", payload)));
        Directory.CreateDirectory(Util.DataPath);
        // The state an interrupted download leaves behind: the first 1000 bytes under the target
        // name with the extension .temp. The query "?v=2" must not become part of either name.
        File.WriteAllBytes(Util.DataPath + "pack.temp", zip[..1000]);
        var worker = Worker(fx);

        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.DownZip, served.Url + "pack.zip?v=2"), null), "the zip download");
        Assert.Equal(zip, File.ReadAllBytes(Util.DataPath + "pack.zip"));
        // A single request from byte 1000 on. Together with the equality above, it shows that the
        // rest was appended to the existing part.
        Assert.Equal("bytes=1000-", served.Server.Requests.Single().Range);
        Assert.True(worker.m_item!.DownloadItemFinish);

        var observer = new RecordingObserver();
        // Unpacking reports to the observer in unzipCallback, so no notice handler is needed.
        Ran(worker.AddEvent(new WorkerRequest(WorkerRequest.UnZip, Util.DataPath + "pack.zip", Util.DataPath + "unpacked") { unzipCallback = observer }, null), "the unpack");
        Assert.Equal("finished True", observer.Calls[^1]);
        Assert.Equal(payload, File.ReadAllBytes(Util.DataPath + "unpacked/lua/main.lua"));
    }

    [Fact]
    public void DestroyStopsTheTransferJoinsTheWorkerAndDropsWhatIsQueued()
    {
        using var fx = new FrameworkFixture();
        using var stalled = ServedFolder.Start("stall=1000");
        stalled.Put("pack.zip", ServedFolder.Pattern(5000));
        var worker = Worker(fx);
        var inbox = new Inbox();

        // This task stays open as long as the transfer hangs, so the worker is occupied and the
        // next request has to queue.
        var busy = worker.AddEvent(new WorkerRequest(WorkerRequest.DownZip, stalled.Url + "pack.zip"), inbox.Handle);
        // Without this wait, the following request could be added before the worker has taken the
        // first one, and Pending would not be a steady 1.
        ServedFolder.WaitUntil(() => worker.m_item?.GetCurrentLength() == 1000, "the zip download to stall");
        var queued = worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateExtract, ""), inbox.Handle);
        Assert.Equal(1, worker.Pending);

        // The removal takes effect with the frame that follows. By the end of that frame the
        // worker must have given up its transfer and ended.
        AppFacade.Instance.RemoveManager(ManagerName.Thread);
        fx.Ctx.RunFrames(1);

        Assert.True(busy.IsCompleted, "the worker was not joined");
        Assert.True(queued.IsCanceled);
        Assert.Empty(inbox.Seen);
        // A request added after the destruction is cancelled at once, so a caller does not wait
        // for a worker that is gone.
        Assert.True(worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateExtract, ""), inbox.Handle).IsCanceled);
        // The part received so far must not be moved to the final name, where it would pass for a
        // complete archive.
        Assert.False(File.Exists(Util.DataPath + "pack.zip"));
    }
}
