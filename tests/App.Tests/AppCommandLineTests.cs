/*
 * Checks how a command line becomes an AppOptions, an error or the help text, without starting the
 * app. Each test passes one line to the helper Run, which calls AppCommandLine.Run with in-memory
 * writers and a start callback that only records the options it receives. The tests then compare
 * the exit code, the recorded options and the two output texts. Options that are null mean the
 * callback was not called, which is how the tests tell a refused line or a help request from a
 * started one.
 */
using App;

namespace App.Tests;

public class AppCommandLineTests
{
    /// <summary>
    /// These are the same instances that Demo.All holds, so the expected options can equal the
    /// parsed ones whatever equality Demo has. Array.Find gives null for a name that is gone, and
    /// the "!" only quiets the compiler, so a renamed demo raises no error here.
    /// </summary>
    private static readonly Demo Ball = Array.Find(Demo.All, d => d.Name == "ball")!;
    private static readonly Demo Ui = Array.Find(Demo.All, d => d.Name == "ui")!;
    private static readonly Demo Driver = Array.Find(Demo.All, d => d.Name == "driver")!;
    private static readonly Demo FirstScreen = Array.Find(Demo.All, d => d.Name == "first-screen")!;

    /// <summary>
    /// Each row states the complete result: an option the row leaves out is expected at its
    /// default, so a switch that also changes something else fails. For example, "--screenshot
    /// out.png" alone must give Frames = 60, while adding "--frames 30" must give 30. In "[::1]:7"
    /// the brackets are dropped, leaving host "::1" and port 7.
    /// </summary>
    public static TheoryData<string, AppOptions> GoodLines() => new()
    {
        { "", new AppOptions() },
        { "--headless --frames 120", new AppOptions { Headless = true, Frames = 120 } },
        { "--seed -7", new AppOptions { Seed = -7 } },
        { "--screenshot out.png", new AppOptions { ScreenshotPath = "out.png", Frames = 60 } },
        { "--screenshot out.png --frames 30", new AppOptions { ScreenshotPath = "out.png", Frames = 30 } },
        { "--headless --demo ball", new AppOptions { Headless = true, Demo = Ball } },
        { "--demo ui --frames 30", new AppOptions { Demo = Ui, Frames = 30 } },
        { "--headless --demo driver --frames 300 --no-team-thread", new AppOptions { Headless = true, Demo = Driver, Frames = 300, NoTeamThread = true } },
        { "--viewer", new AppOptions { Viewer = true } },
        { "--viewer --transition --frames 120", new AppOptions { Viewer = true, Transition = true, Frames = 120 } },
        // one clip: --frames picks the clip frame; a screenshot renders five frames of it
        { "--viewer --clip run_sprint_cycle --frames 20", new AppOptions { Viewer = true, Clip = "run_sprint_cycle", ClipFrame = 20 } },
        { "--viewer --clip run_sprint_cycle --frames 20 --screenshot a.png", new AppOptions { Viewer = true, Clip = "run_sprint_cycle", ClipFrame = 20, Frames = 5, ScreenshotPath = "a.png" } },
        { "--input-demo --replay Right@3-20,Up@5-9", new AppOptions { InputDemo = true, Replay = "Right@3-20,Up@5-9" } },
        { "--frames=7", new AppOptions { Frames = 7 } },
        { "--demo first-screen --agree --frames 400", new AppOptions { Demo = FirstScreen, Agree = true, Frames = 400 } },
        // a script never opens a window
        { "--headless --lua check.lua", new AppOptions { Headless = true, LuaFile = "check.lua" } },
        { "--lua check.lua", new AppOptions { Headless = true, LuaFile = "check.lua" } },
        { "--headless --match --define 5 --seed 2", new AppOptions { Headless = true, Match = true, Define = 5, Seed = 2 } },
        { "--headless --match --seed 3 --skill-trace", new AppOptions { Headless = true, Match = true, Seed = 3, SkillTrace = true } },
        { "--login-server 192.168.1.20:13000", new AppOptions { LoginServer = ("192.168.1.20", 13000) } },
        { "--login-server [::1]:7", new AppOptions { LoginServer = ("::1", 7) } },
        { "--match --ai --quality 2 --frames 240", new AppOptions { Match = true, Ai = true, Quality = 2, Frames = 240 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void EachSwitchKeepsItsMeaning(string line, AppOptions expected)
    {
        var (code, options, _, stderr) = Run(line);
        // Comparing stderr first makes a failing row show the parser's message instead of just a
        // wrong exit code.
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // The two sides are separate objects, so this relies on AppOptions comparing by value.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The second value is a fragment that must occur in stderr, not the whole message. In a
    /// comma-separated list the message names just the bad entry: "Right@1-9,99@5-25" must report
    /// '99@5-25'.
    /// </summary>
    [Theory]
    [InlineData("--frams 3", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames x", "--frames: 'x' is not a whole number")]
    [InlineData("--frames 0", "--frames: '0' is not a whole number of at least 1")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--demo nope", "'ui'")]
    [InlineData("--replay Right@9-3", "--replay: 'Right@9-3' is not KEY@FROM-UNTIL")]
    [InlineData("--replay -1@5-25", "--replay: '-1@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("--replay 99@5-25", "--replay: '99@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("--headless --match --user Right@1-9,99@5-25", "--user: '99@5-25' is not KEY@FROM-UNTIL")]
    [InlineData("stadium", "stadium")]
    [InlineData("--headless --match --define 0", "--define: '0' is not a whole number of at least 1")]
    [InlineData("--headless --define 5", "--define goes with --headless --match")]
    [InlineData("--match --define 5", "--define goes with --headless --match")]
    [InlineData("--match --skill-trace", "--skill-trace goes with --headless --match")]
    [InlineData("--headless --match --until-time 3000 --skill-trace", "--skill-trace goes with --headless --match")]
    [InlineData("--login-server 127.0.0.1", "--login-server '127.0.0.1' is not HOST:PORT")]
    [InlineData("--login-server 127.0.0.1:0", "--login-server '127.0.0.1:0' is not HOST:PORT")]
    [InlineData("--login-server :13000", "--login-server ':13000' is not HOST:PORT")]
    [InlineData("--match --quality 3", "--quality '3' is not 0, 1 or 2")]
    [InlineData("--match --quality high", "--quality 'high' is not 0, 1 or 2")]
    [InlineData("--headless --match --quality 0", "--quality goes with --match in the window")]
    [InlineData("--demo ui --quality 0", "--quality goes with --match in the window")]
    public void BadLinesStartNothingAndExit2WithTheErrorAndUsage(string line, string expected)
    {
        var (code, options, stdout, stderr) = Run(line);
        Assert.Equal(2, code);
        // Still null, so the start callback did not run.
        Assert.Null(options);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void TyposGetASuggestionAndDemoErrorsListEveryName()
    {
        Assert.Contains("Did you mean", Run("--headles").Stderr, StringComparison.Ordinal);
        var demoError = Run("--demo nope").Stderr;
        // The quotes are part of the check: the message must contain each name as 'name'.
        foreach (var demo in Demo.All) Assert.Contains($"'{demo.Name}'", demoError, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEverySwitchAndDemoWithoutStarting()
    {
        var (code, options, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // Help also exits with 0, so the code alone would not show that nothing started.
        Assert.Null(options);
        // These names are written by hand, so a new switch is checked once it is added here; the
        // demos below come from Demo.All and need no edit.
        foreach (var name in new[] { "--headless", "--frames", "--screenshot", "--seed", "--demo", "--viewer", "--clip", "--transition", "--input-demo", "--replay", "--no-team-thread", "--lua", "--agree" })
            Assert.Contains(name, stdout, StringComparison.Ordinal);
        foreach (var demo in Demo.All) Assert.Contains($"{demo.Name}, {demo.Help}", stdout, StringComparison.Ordinal);
    }

    private static (int Code, AppOptions? Options, string Stdout, string Stderr) Run(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        AppOptions? seen = null;
        // Splitting is on spaces with no quoting, so a row cannot hold an argument that contains a
        // space. Removing empty entries turns "" into no arguments at all, rather than one empty
        // argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The callback's 0 stands in for the app's own exit code.
        int code = AppCommandLine.Run(args, stdout, stderr, o => { seen = o; return 0; });
        return (code, seen, stdout.ToString(), stderr.ToString());
    }
}
