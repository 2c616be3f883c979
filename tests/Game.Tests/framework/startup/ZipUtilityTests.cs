/*
 * Packs small zip archives in memory, unpacks them through ZipUtility.UnzipFile from a stream or a
 * path, and compares the files on disk, the observer's calls and the log with what is expected.
 * Archive builds the input and RecordingObserver keeps the calls in order. Tests that look at the
 * log add a sink just before the unpack and remove it in a finally block, because Log is static
 * and a sink left behind would go on collecting after a failure.
 */
using Engine.Logging;
using Game.Framework.Startup;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.Framework.Startup;

/// <summary>Records what an unpack told it; can refuse entries by name.</summary>
internal sealed class RecordingObserver(Func<string, bool>? accept = null) : UnzipObserver
{
    /// <summary>
    /// In order of arrival. The tests compare these texts literally, so a change of wording here
    /// must be made in the assertions too.
    /// </summary>
    public readonly List<string> Calls = [];

    public override bool AcceptEntry(ZipEntry entry)
    {
        // Recorded before the answer is given, so a refused entry shows up as an "accept" with no
        // "written" after it.
        Calls.Add("accept " + entry.Name);
        return accept?.Invoke(entry.Name) ?? true;
    }

    public override void EntryWritten(ZipEntry entry) => Calls.Add("written " + entry.Name);

    public override void Finished(bool success) => Calls.Add("finished " + success);
}

public class ZipUtilityTests
{
    /// <summary>An archive of the given entries in order; a name ending in "/" is a folder entry.</summary>
    internal static byte[] Archive(string? password, bool stored, params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        // Names go in as given: the writer would otherwise clean the very names the unpack must refuse.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = null })
        {
            // Null and empty both mean an archive without encryption.
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            zip.SetLevel(stored ? 0 : 6);
            foreach (var (name, data) in entries)
            {
                var entry = new ZipEntry(name) { DateTime = new DateTime(2024, 1, 1), CompressionMethod = stored ? CompressionMethod.Stored : CompressionMethod.Deflated };
                // An entry's header goes out before its data, so a stored entry is given its CRC
                // and sizes up front. Nothing is compressed, so both sizes equal the data length.
                if (stored)
                {
                    entry.Size = data.Length;
                    entry.CompressedSize = data.Length;
                    var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                    crc.Update(data);
                    entry.Crc = crc.Value;
                }
                zip.PutNextEntry(entry);
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        // Disposing the writer adds the central directory, so the bytes are complete only after
        // the block above. IsStreamOwner = false leaves the memory stream open through that.
        return ms.ToArray();
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    // One entry name between a good entry before it and one after it; null: refused, and the unpack stops there.
    [Theory]
    [InlineData("../x", null)]
    [InlineData("a/../../b", null)]
    [InlineData("/etc/x", null)]
    [InlineData("C:\\x", null)]
    [InlineData("..\\x", null)]
    [InlineData("a\\..\\..\\b", null)]
    [InlineData("a\\b", "a/b")]
    [InlineData("ok/name.png", "ok/name.png")]
    public void EntryNamesStayInsideTheOutputFolder(string name, string? writtenAs)
    {
        using var dir = new LocalFolder();
        // Two levels below the scratch folder, so that an escaping name still lands where the
        // search below finds it: "../x" would become out/x, and "a/../../b" would become out/b.
        var output = Path.Combine(dir.Path, "out", "deep");
        var zip = Archive(null, stored: false, ("first.txt", Text("1")), (name, Text("payload")), ("last.txt", Text("3")));
        var observer = new RecordingObserver();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        bool ok;
        try { ok = ZipUtility.UnzipFile(new MemoryStream(zip), output, "", observer); }
        finally { Log.RemoveSink(log); }

        Assert.Equal(writtenAs != null, ok);
        Assert.Equal("1", File.ReadAllText(Path.Combine(output, "first.txt")));
        // This shows that "finished" came last, and the next line that it came once.
        Assert.Equal("finished " + ok, observer.Calls[^1]);
        Assert.Single(observer.Calls, c => c.StartsWith("finished", StringComparison.Ordinal));
        if (writtenAs != null)
        {
            Assert.Equal("payload", File.ReadAllText(Path.Combine(output, writtenAs)));
            Assert.True(File.Exists(Path.Combine(output, "last.txt")));
            return;
        }
        Assert.False(File.Exists(Path.Combine(output, "last.txt")), "the unpack went on after a refused entry");
        var everything = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories);
        // The entry before the refused one stays on disk, and nothing else may exist in the whole
        // scratch folder, inside or outside the output.
        Assert.Equal([Path.Combine(output, "first.txt")], everything);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith(ZipUtility.LogPrefix, StringComparison.Ordinal) && e.Message.Contains($"'{name}'"));
    }

    // How the archive was packed, the password given to the unpack, and whether it succeeds.
    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "extra-3c9", true)]
    [InlineData("right-77f", "right-77f", true)]
    [InlineData("right-77f", "wrong-1ab", false)]
    [InlineData("right-77f", "", false)]
    public void PasswordsOpenOnlyTheirArchivesAndNeverReachTheLog(string packedWith, string given, bool ok)
    {
        using var dir = new LocalFolder();
        var body = ServedFolder.Pattern(3000);
        // Two encrypted entries with the same body: the successful rows show that the password
        // carries on to the second one.
        var zip = Archive(packedWith, stored: false, ("data/a.bin", body), ("data/b.bin", body));
        var path = Path.Combine(dir.Path, "pack.zip");
        File.WriteAllBytes(path, zip);
        var output = Path.Combine(dir.Path, "out");
        var observer = new RecordingObserver();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        bool result;
        try { result = ZipUtility.UnzipFile(path, output, given, observer); }
        finally { Log.RemoveSink(log); }

        Assert.Equal(ok, result);
        Assert.Equal("finished " + ok, observer.Calls[^1]);
        if (ok)
        {
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(output, "data", "a.bin")));
            // Each entry is offered and written before the next is offered, and the result comes
            // after them all. A password given for an unencrypted archive changes nothing.
            Assert.Equal(["accept data/a.bin", "written data/a.bin", "accept data/b.bin", "written data/b.bin", "finished True"], observer.Calls);
        }
        else
        {
            Assert.False(File.Exists(Path.Combine(output, "data", "a.bin")), "a file that failed to decrypt was left behind");
            Assert.Contains(log.Entries, e => e.Message.StartsWith(ZipUtility.LogPrefix, StringComparison.Ordinal));
        }
        // Zero-length passwords are left out, since such a string is contained in every message
        // and the check would fail on the first log entry.
        foreach (var secret in new[] { packedWith, given }.Where(s => s.Length > 0))
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret) || e.StackTrace.Contains(secret));
    }

    [Fact]
    public void BackslashNamesAndRefusedEntriesFollowTheObserver()
    {
        using var dir = new LocalFolder();
        // Four cases in one archive: a folder entry is offered but not reported as written, a file
        // is both, "skip.me" is offered and refused, and the nameless entry is not even offered.
        // None of them makes the unpack fail.
        var zip = Archive(null, stored: true, ("lua\\", []), ("lua\\main.lua", Text("return 1")), ("skip.me", Text("no")), ("", Text("nameless")));
        var observer = new RecordingObserver(name => name != "skip.me");
        // The output folder's own backslashes are separators too.
        var output = dir.Path + "\\out";

        Assert.True(ZipUtility.UnzipFile(new MemoryStream(zip), output, null, observer));

        // The same folder spelled with a forward slash, which shows that the backslash did not
        // become part of a folder name.
        var root = dir.Path + "/out";
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(root, "lua", "main.lua")));
        Assert.False(File.Exists(Path.Combine(root, "skip.me")));
        Assert.Equal(["accept lua\\", "accept lua\\main.lua", "written lua\\main.lua", "accept skip.me", "finished True"], observer.Calls);
    }

    [Theory]
    [InlineData("no archive path")]
    [InlineData("no output folder")]
    [InlineData("missing archive")]
    [InlineData("not an archive")]
    [InlineData("cut short")]
    public void BadArchivesAndPathsFailWithOneReport(string row)
    {
        using var dir = new LocalFolder();
        // Stored, so the archive is a little longer than the 50,000 data bytes, and cutting it at
        // 30,000 ends it in the middle of the entry's data.
        var good = Archive(null, stored: true, ("big.bin", ServedFolder.Pattern(50_000)));
        var path = Path.Combine(dir.Path, "pack.zip");
        // The rows about paths also get a good archive here, so the bad argument is the only thing
        // that can make them fail.
        File.WriteAllBytes(path, row switch
        {
            "not an archive" => ServedFolder.Pattern(4000),
            "cut short" => good[..30_000],
            _ => good,
        });
        var output = Path.Combine(dir.Path, "out");
        var observer = new RecordingObserver();
        bool ok = row switch
        {
            "no archive path" => ZipUtility.UnzipFile("", output, null, observer),
            "no output folder" => ZipUtility.UnzipFile(path, "", null, observer),
            "missing archive" => ZipUtility.UnzipFile(path + ".gone", output, null, observer),
            _ => ZipUtility.UnzipFile(path, output, null, observer),
        };

        Assert.False(ok);
        // Also holds for the rows whose arguments are already unusable: the observer hears the
        // result exactly once, whether or not an entry was reached.
        Assert.Equal("finished False", Assert.Single(observer.Calls, c => c.StartsWith("finished", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(output, "big.bin")), "a cut-short file was left behind");
    }
}
