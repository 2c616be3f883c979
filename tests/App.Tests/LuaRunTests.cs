/*
 * Runs LuaRun.Run on small Lua scripts in a temporary folder and checks the exit code, standard
 * output and standard error. The constructor writes a configuration with one club and one shirt
 * under Data, and Run writes the script beside that folder and points the engine options at it.
 * xUnit makes a new instance for each test case, so cases share no files, and Dispose deletes the
 * folder afterwards. Scripts reach the configuration through their first argument and the managers
 * through LuaFramework.LuaHelper.
 */
using App;
using Config;
using Engine;
using Tools.ConfigTables;

namespace App.Tests;

/// <summary>--lua FILE: a script on a configuration file, its results printed one a line, its error's first line.</summary>
public sealed class LuaRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "luarun-" + Guid.NewGuid().ToString("N"));

    public LuaRunTests()
    {
        // The scripts depend on these numbers: club 7 and shirt 11 exist, while 99 serves as an ID
        // that finds nothing.
        var table = new Table();
        table.Club.Add(new ClubDefine { ID = 7, ClubName = "Seven", LeagueID = 2 });
        table.TeamShirt.Add(new TeamShirtDefine { ID = 11, BaseColor = { 255, 0, 0 } });
        var config = Path.Combine(_root, "Data", "StreamingAssets", ConfigLoader.DataFile);
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllBytes(config, TableWriter.Write(table));
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so neither a missing folder nor a file
        // still in use fails the test; other exceptions still get out.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The script's file name shows up in Lua's messages, so the expected errors that begin with
    /// check.lua rely on this default.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(string script, string name = "check.lua")
    {
        var file = Path.Combine(_root, name);
        File.WriteAllText(file, script);
        // A fixed line ending lets the expected texts hold on Windows as well, where a
        // StringWriter would otherwise end lines with a carriage return and a line feed.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var options = new EngineOptions { DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User") };
        int code = LuaRun.Run(file, options, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void EachResultIsPrintedOnItsOwnLineAsTheScriptWritesIt()
    {
        // Covers how values cross over and print: 7.9 finds club 7, 2.0 prints as 2, 1/3 keeps 14
        // digits, BaseColor counts from 0, and the table object prints as its type name. The tab
        // in the first line comes from print, which separates its arguments with one.
        var (code, stdout, stderr) = Run("""
            local T = ...
            print("clubs", #T.Club)
            local c = T:GetClubByID(7.9)
            return c.ClubName, c.LeagueID, 2.5, 2.0, 1/3, true, false, nil, T:GetTeamShirtByID(11).BaseColor[0], T
            """);
        // Checked first, so that a script that fails shows its own message rather than just a
        // wrong exit code.
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        Assert.Equal("clubs\t1\nSeven\n2\n2.5\n2\n0.33333333333333\ntrue\nfalse\nnil\n255\nConfig.Table\n", stdout);
    }

    [Fact]
    public void TwoRunsPrintTheSame()
    {
        // The configuration list is indexed from 0 to Count - 1, while the Lua table s is filled
        // from 1, as table.concat expects.
        const string script = "local T = ... local s = {} for i = 0, T.Club.Count - 1 do s[#s + 1] = T.Club[i].ClubName end return table.concat(s, ','), T:GetBuildID()";
        var first = Run(script);
        Assert.Equal((0, "Seven\n" + Table.BuildID + "\n"), (first.Code, first.Stdout));
        // Compares all three parts of the tuple, so error output has to match too.
        Assert.Equal(first, Run(script));
    }

    [Theory]
    [InlineData("local T = ...\nlocal c = T:GetClubByID(99)\nreturn c.ClubName", "check.lua:3: attempt to index a nil value")]
    [InlineData("local T = ...\nreturn T:GetClubByID('seven')", "bad argument #2 to 'GetClubByID' (number expected, got string)")]
    [InlineData("return (", "check.lua:1: unexpected symbol near <eof>")]
    [InlineData("error('stop here')", "check.lua:1: stop here")]
    public void AScriptErrorPrintsItsFirstLineAndExits1(string script, string expected)
    {
        var (code, stdout, stderr) = Run(script);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        // Without the trim, the closing line feed would give Split a second, empty element. One
        // element left means that no stack trace follows the message.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    // Every manager the game's start-up sets up is reached as in the game, its members read and written.
    [Theory]
    [InlineData("local m = H.GetMainManager() m.ServerID = 7 return m.ServerID, LuaFramework.MainManager.Instance == m", "7\ntrue\n")]
    [InlineData("local p = H.GetPanelManager() return tostring(p), p:IsBlock()", "GameManager (PanelManager)\nfalse\n")]
    [InlineData("local a = H.GetAtalsManager() a:Clear() return a == LuaFramework.AtlasManager.inst, a.AtalsLoaded", "true\nfalse\n")]
    [InlineData("local r = H.GetResManager() return tostring(r), r.Initialized", "GameManager (ResourceManager)\nfalse\n")]
    [InlineData("local s = H.GetSoundManager() s:SetVolume(0.5) return s:CanPlaySoundEffect(), s:PlaySoundEffect('Audio/none', true)", "true\n0\n")]
    [InlineData("local p = H.GetPlayerModelManager() p.CanShowOpenCardAnim = true return p.CanShowOpenCardAnim, p.teamLogoAndShirtABLoaded", "true\nfalse\n")]
    [InlineData("local m = H.GetMatchDataManager() m:InitMatchData() return m:GetMySideID(nil), m:GetUserTeamName(), m.MatchData", "0\nNoName\nnil\n")]
    [InlineData("local d = H.GetDragDropManagerInst() d:Cancel() return d == UI.DragDropManager.inst, d.dragging, d.dragAgent.name", "true\nfalse\nDragProxy\n")]
    [InlineData("return tostring(H.GetObjectPoolManager()), tostring(H.GetConfigManager()), tostring(H.GetGuideManager()), tostring(H.GetLevelManager())",
        "GameManager (ObjectPoolManager)\nGameManager (ConfigManager)\nGameManager (GuideManager)\nGameManager (LevelManager)\n")]
    public void EveryManagerIsReachedAsInTheGame(string script, string expected)
    {
        // The prefix ends in a space and not a line feed, so H and the case's script form one line
        // of Lua.
        var (code, stdout, stderr) = Run("local H = LuaFramework.LuaHelper " + script);
        Assert.Equal((0, expected, ""), (code, stdout, stderr));
    }

    [Fact]
    public void TheDragDropManagerDragsFromASourceAndCancels()
    {
        // StartDrag is fetched with a dot, so pcall has to pass d itself as the first argument.
        // The nil source must raise an error, which gives ok = false, and the match turns its text
        // into true. The dragging flag is copied before Cancel, because afterwards it reads false.
        var (code, stdout, stderr) = Run("""
            local d = LuaFramework.LuaHelper.GetDragDropManagerInst()
            local ok, e = pcall(d.StartDrag, d, nil, "", nil, 0)
            local source = LuaFramework.LuaHelper.GetGRootInst()
            d:StartDrag(source, "", 5, 0)
            local during = d.dragging
            d:Cancel()
            return ok, e:match("no source object") ~= nil, during, d.dragging
            """);
        Assert.Equal((0, "false\ntrue\ntrue\nfalse\n", ""), (code, stdout, stderr));
    }

    [Fact]
    public void ScriptsBesideTheFileCanBeRequired()
    {
        // The helper lies in the folder where Run puts check.lua, which is where require has to
        // find it. T is handed over as an argument because the main script receives it as a local.
        File.WriteAllText(Path.Combine(_root, "helper.lua"), "return { name = function(T) return T:GetClubByID(7).ClubName end }");
        Assert.Equal((0, "Seven\n", ""), Run("local T = ... return require('helper').name(T)"));
    }

    [Fact]
    public void AMissingScriptOrConfigurationIsReportedAndExits1()
    {
        // Run would create the script, so the missing one needs a direct call with its own
        // options.
        var options = new EngineOptions { DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User") };
        var stderr = new StringWriter();
        Assert.Equal(1, LuaRun.Run(Path.Combine(_root, "absent.lua"), options, TextWriter.Null, stderr));
        Assert.Contains("absent.lua: cannot read the script", stderr.ToString(), StringComparison.Ordinal);

        // Deleted only now, so that the first half lacks just the script and this half just the
        // configuration.
        File.Delete(Path.Combine(_root, "Data", "StreamingAssets", ConfigLoader.DataFile));
        var (code, stdout, error) = Run("return 1");
        Assert.Equal((1, ""), (code, stdout));
        Assert.Contains("cannot read the configuration file", error, StringComparison.Ordinal);
    }
}
