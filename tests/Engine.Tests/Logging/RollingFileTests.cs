/*
 * Checks that the rolling log sink moves full files on to numbered names, keeps only the newest
 * few, and ignores lines written after disposal or into a folder that cannot be made.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class RollingFileTests
{
    private static void Write(ILogSink sink, string message) => sink.Write(new LogEntry(LogType.Log, message, "", 1, null));

    [Fact]
    public void RollsOverKeepingTheNewestFilesAndNothingAfterDispose()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "logs", "game.log");
        var sink = new RollingFileLogSink(path, maxBytes: 100, keep: 3);
        // Each message is 38 characters before anything the sink adds, so a few fill a file and 13
        // overflow three files.
        for (int i = 0; i < 13; i++) Write(sink, $"line {i:00} " + new string('x', 30));
        sink.Dispose();
        Write(sink, "after dispose");

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var newest = File.ReadAllText(path);
        var older = File.ReadAllText(path + ".1");
        var oldest = File.ReadAllText(path + ".2");
        Assert.DoesNotContain("after dispose", newest, StringComparison.Ordinal);
        Assert.Contains("line 12", newest, StringComparison.Ordinal);
        Assert.Contains("line 11", older, StringComparison.Ordinal);
        // Each older file holds earlier lines than the one after it.
        int First(string text) => int.Parse(text[(text.IndexOf("line ", StringComparison.Ordinal) + 5)..][..2]);
        Assert.True(First(oldest) < First(older));
        // Files that were rolled over have passed the limit of 100, not stopped short of it.
        Assert.True(older.Length > 100 && oldest.Length > 100);
    }

    [Fact]
    public void AnUnwritableFolderLosesTheLineButNotTheGame()
    {
        using var temp = new TempFolder();
        // A file already has the folder's name, so the folder cannot be created.
        var blocker = temp.File("logs", "a file where the folder should be");
        var sink = new RollingFileLogSink(Path.Combine(blocker, "game.log"));
        Write(sink, "lost");
        sink.Dispose();
        Assert.True(File.Exists(blocker));
    }
}
