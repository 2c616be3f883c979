/*
 * Measures moving start-up content over loopback and onto disk, and what a download on the worker
 * does to the main thread's frames. Setup writes a random file into a temporary folder, serves it,
 * builds an archive in memory and starts a headless engine with the thread manager. The worker
 * benchmark gathers its longest frame and highest frame count in fields, which Cleanup prints
 * before it shuts down the engine and the server and deletes the folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Net;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using ICSharpCode.SharpZipLib.Zip;
using Tools;

namespace Bench.Startup;

/// <summary>
/// Start-up transfers on loopback: one 64 MB file from the update server to disk through HttpDownload; the
/// unpack of a 20 MB stored archive; and the same download through the worker while the main thread runs
/// frames, with the longest frame printed at the end.
/// Run: dotnet run -c Release --project bench -- --filter '*DownloadBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int DownloadBytes = 64 << 20;
    private const int ArchiveBytes = 20 << 20;

    private string _dir = "";
    private UpdateServer _server = null!;
    private string _target = "";
    private byte[] _archive = [];
    private string _unzipTo = "";
    private EngineContext _ctx = null!;
    private ThreadManager _worker = null!;
    /// <summary>
    /// The maximum over all invocations in the process, warm-up included, because nothing resets
    /// it.
    /// </summary>
    private double _longestFrameMs;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "downloadbench-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(_dir, "served");
        Directory.CreateDirectory(root);
        var data = new byte[DownloadBytes];
        // The fixed seed gives the same bytes in each run, and random bytes leave nothing for
        // compression to gain.
        new Random(1).NextBytes(data);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), data);
        _server = UpdateServer.StartAsync(new UpdateServerOptions { Root = root }).GetAwaiter().GetResult();
        _target = Path.Combine(_dir, "big.bin");
        _archive = StoredArchive(ArchiveBytes, entries: 20);
        _unzipTo = Path.Combine(_dir, "unzipped");

        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_dir, "Data"), UserDataRoot = Path.Combine(_dir, "User") });
        _ = new Node(ManagerName.Game);
        _worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        _ctx.RunFrames(1);
    }

    private static byte[] StoredArchive(int bytes, int entries)
    {
        var ms = new MemoryStream();
        // 20 MB over 20 entries is exactly 1,048,576 bytes each. The division drops a remainder,
        // so other sizes may give a slightly smaller archive.
        var piece = new byte[bytes / entries];
        var rng = new Random(2);
        // The zip stream must be closed before ToArray, since closing writes the central
        // directory; IsStreamOwner = false leaves the memory stream open after that.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(0);
            for (int i = 0; i < entries; i++)
            {
                rng.NextBytes(piece);
                // A stored entry's header comes before its data and here already holds size and
                // checksum, so both must be known before PutNextEntry.
                var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                crc.Update(piece);
                zip.PutNextEntry(new ZipEntry($"lua/part{i:D2}.bin")
                {
                    CompressionMethod = CompressionMethod.Stored, Size = piece.Length, CompressedSize = piece.Length, Crc = crc.Value,
                });
                zip.Write(piece, 0, piece.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    [Benchmark]
    public long Download64MB()
    {
        using var download = new HttpDownload();
        var result = download.ToFileAsync(_server.Url + "big.bin", _target).GetAwaiter().GetResult();
        // A failed transfer stops the benchmark, so its short time cannot pass for a fast
        // download.
        if (result.Outcome != DownloadOutcome.Completed) throw new InvalidOperationException(result.Error);
        return result.Bytes;
    }

    [Benchmark]
    public bool Unzip20MBStored()
    {
        // A new stream over the same array starts reading at position 0 each time. The target
        // folder is shared, so later invocations unpack over the files of the first.
        if (!ZipUtility.UnzipFile(new MemoryStream(_archive), _unzipTo)) throw new InvalidOperationException("unpack failed");
        return true;
    }

    /// <summary>Frames run while the worker downloads 64 MB; at least 200 frames, until the completion notice.</summary>
    [Benchmark]
    public int FramesDuringWorkerDownload()
    {
        int done = 0;
        // The notice may arrive on another thread than the loop below, hence the volatile write
        // and read of the flag.
        _worker.AddEvent(new WorkerRequest(WorkerRequest.UpdateDownload, _server.Url + "big.bin", Util.DataPath + "big.bin"), d =>
        {
            if (d.name == WorkerRequest.UpdateDownload) Volatile.Write(ref done, 1);
        });
        int frames = 0;
        var sw = new Stopwatch();
        // Leaves only when both conditions are met: a notice at frame 150 still gives 200 frames,
        // one at frame 900 ends the loop there.
        while (frames < 200 || Volatile.Read(ref done) == 0)
        {
            // Only RunFrames is inside the stopwatch; the sleep below counts in the benchmark's
            // own time but not in the longest frame.
            sw.Restart();
            _ctx.RunFrames(1);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (ms > _longestFrameMs) _longestFrameMs = ms;
            frames++;
            Thread.Sleep(1);
        }
        _frames = Math.Max(_frames, frames);
        _worker.DisposeDownLoadClient();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The count stays 0 when the worker benchmark did not run in this process, and then there
        // is nothing to print.
        if (_frames > 0) Console.WriteLine($"// longest frame during a worker download: {_longestFrameMs:F3} ms (most frames in one download: {_frames})");
        _ctx.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
