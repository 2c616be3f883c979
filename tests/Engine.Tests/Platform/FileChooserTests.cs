/*
 * Exercises DesktopFileChooser with small shell scripts standing where zenity or kdialog would be,
 * so no real dialog is opened. Tool writes such a script into a temporary folder, the test hands
 * its path to the chooser through FindTool, and Choose pumps frames until an answer arrives or the
 * game's own list opens. The script's exit code steers the outcome: 0 picks a file, 1 cancels, and
 * 5 makes the chooser fall back to FileListWindow. Every test returns early on Windows, where
 * these scripts can't run.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The desktop's file chooser: an outside dialog run beside the game, else the game's own list.</summary>
public sealed class FileChooserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chooser-").FullName;

    /// <summary>
    /// Runs after each test case, as xunit builds a new instance per case; an IOException during
    /// the delete is swallowed so that cleanup can't fail a test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A stand-in for the tool: a shell script that writes its arguments beside itself and does what it is told.</summary>
    private string Tool(string name, string body)
    {
        string path = Path.Combine(_dir, name);
        // The arguments are saved one per line before the body runs, so the .args file exists even
        // when the body is just "exit 1".
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > \"{path}.args\"\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Called tells a cancel (true, null) from no answer at all (false, null). The loop gives up
    /// after 1000 frames with 5 ms sleeps, at least five seconds, so a hung tool fails the test
    /// instead of blocking it.
    /// </summary>
    private static (bool Called, string? Path) Choose(EngineContext ctx, DesktopFileChooser chooser, string folder)
    {
        bool called = false;
        string? got = null;
        chooser.ChooseFile("Open File Dialog", folder, p => (called, got) = (true, p));
        // The answer comes back through the main thread's queue, drained once a frame.
        for (int i = 0; i < 1000 && !called && chooser.Window == null; i++)
        {
            ctx.RunFrames(1);
            Thread.Sleep(5);
        }
        return (called, got);
    }

    [Theory]
    [InlineData("zenity", "echo '/data/Resources/Anim/x.txt'; exit 0", "/data/Resources/Anim/x.txt", new[] { "--file-selection", "--title=Open File Dialog", "--filename=/data/" })]
    [InlineData("zenity", "exit 1", null, new[] { "--file-selection", "--title=Open File Dialog", "--filename=/data/" })]
    [InlineData("kdialog", "echo '/data/a b.txt'; exit 0", "/data/a b.txt", new[] { "--title", "Open File Dialog", "--getopenfilename", "/data", "*" })]
    [InlineData("kdialog", "exit 1", null, new[] { "--title", "Open File Dialog", "--getopenfilename", "/data", "*" })]
    public void An_outside_chooser_picks_one_file_or_cancels_and_answers_on_the_main_thread(string tool, string body, string? expected, string[] args)
    {
        if (OperatingSystem.IsWindows()) return;
        using var ctx = EngineContext.CreateHeadless();
        string program = Tool(tool, body);
        // FindTool knows one name per case, which forces the chooser onto that tool whatever the
        // machine has installed.
        var chooser = new DesktopFileChooser { HasDisplay = static () => true, FindTool = n => n == tool ? program : null };
        var (called, got) = Choose(ctx, chooser, "/data");
        Assert.True(called);
        Assert.Equal(expected, got);
        Assert.False(chooser.Busy);
        Assert.Null(chooser.Window);
        // The folder "/data" reaches zenity as "/data/" with a closing slash, but kdialog as it
        // was given.
        Assert.Equal(args, File.ReadAllLines(program + ".args"));
    }

    [Fact]
    public void A_chooser_that_fails_gives_way_to_the_games_own_list_and_a_second_request_waits_for_the_first()
    {
        if (OperatingSystem.IsWindows()) return;
        using var ctx = EngineContext.CreateHeadless();
        string broken = Tool("zenity", "echo 'no display' >&2; exit 5");
        var chooser = new DesktopFileChooser { HasDisplay = static () => true, FindTool = n => n == "zenity" ? broken : null };
        var (called, _) = Choose(ctx, chooser, _dir);
        Assert.False(called);
        var window = Assert.IsType<FileListWindow>(chooser.Window);
        Assert.Equal(_dir, window.Folder);
        // The script itself lies in the listed folder, so its name must show up among the entries.
        Assert.Contains("zenity", window.Entries);
        // One choice at a time.
        bool second = false;
        chooser.ChooseFile("Open File Dialog", _dir, _ => second = true);
        int windows = 0;
        EngineContext.Current.SceneManager.ForEachActive(n => windows += n.Name == FileListWindow.NodeName ? 1 : 0);
        Assert.Equal(1, windows);
        Assert.False(second);
    }

    [Fact]
    public void Without_a_display_the_games_own_list_opens_even_with_a_tool_installed()
    {
        if (OperatingSystem.IsWindows()) return;
        using var ctx = EngineContext.CreateHeadless();
        string program = Tool("zenity", "exit 0");
        var chooser = new DesktopFileChooser { HasDisplay = static () => false, FindTool = _ => program };
        chooser.ChooseFile("Open File Dialog", _dir, _ => { });
        // No frame has run yet: without a display the list opens inside the ChooseFile call
        // itself.
        Assert.NotNull(chooser.Window);
        // A started script would have left its .args file, so the missing file proves the tool was
        // not run.
        Assert.False(File.Exists(program + ".args"));
    }
}
