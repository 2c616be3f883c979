/*
 * Times stat reads and snapshots on one player record, and the building of a whole team from a
 * script table. The setup starts a headless engine, loads the configuration, runs a script that
 * returns a team of 11 equal players, and takes one player from a team built on it. The script
 * table is kept for the whole run because the team benchmark reads it anew each time.
 */
using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Game.Bindings;
using Game.Data;
using Game.Maths;
using Tools;
using Tools.ConfigTables;

namespace Bench;

/// <summary>The player record's hot reads and snapshot round trip, and building a whole team from a script table.</summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private EngineContext _ctx = null!;
    private ScriptState _lua = null!;
    private LuaTable _team = null!;
    private PlayerData _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless();
        var root = FindContent();
        ConfigMgr.Instance.ReadBinDone(ConfigContentStep.Build(new ContentBuildContext(root, Path.GetTempPath())).Table);
        _lua = new ScriptState();
        // The bindings must be registered before the script runs, since its first line looks up
        // the fixed-point type through them.
        ScriptBindings.Register(_lua);
        // Fixed-point values are passed multiplied by 65536, so a stat of 60 goes in as 3932160
        // and a height of 180 as 11796480. The script returns one table, taken as result 0.
        _team = (LuaTable)_lua.DoString("""
            local F = Revar.SFix
            local function p(id)
              local w, g = {}, {}
              for i = 1, 62 do w[i] = F.New(60 * 65536) end
              for i = 1, 34 do g[i] = F.New(5000 * 65536) end
              return { whiteStats = w, greenStats = g, teamBuffStats = {}, DatabaseID = id, Height = F.New(180 * 65536),
                BodyType = F.New(65536), SkinColor = { r = 1, g = 1, b = 1 }, RoleList = { 8 }, SubSkillID = {},
                PlayerDSP = {}, TechSlotInfos = {}, Power = id }
            end
            local players, formation = {}, {}
            for i = 1, 11 do
              players[i] = p(i)
              formation[i] = { role = "CM", roleDefine = 3, x = F.New(0), y = F.New(0) }
            end
            return { CoachData = {}, PlayerData = players, Formation = formation, perks = {}, onlineCoach = {},
              Name = "T", TacticsType = 1, ActivateClubTitle = {}, CoachTacticRoutine = {} }
            """)[0]!;
        _player = new TeamData(_team).GetPlayerData(0);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run the benchmarks inside the checkout");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in reverse order of creation: the table belongs to the script state, so it goes
        // first.
        _team.Dispose();
        _lua.Dispose();
        _ctx.Dispose();
    }

    [Benchmark]
    public long StatLookUps()
    {
        long sink = 0;
        // Runs from 1 to 33, which makes 66 reads per call; the sum is returned so that the
        // compiler cannot drop them.
        for (int s = 1; s < 34; s++)
            sink += _player.GetStat((PlayerStat)s, false).rawValue + _player.GetGreenStat((PlayerGreenStat)s, false).rawValue;
        return sink;
    }

    [Benchmark]
    public void SnapshotRoundTrip()
    {
        _player.TakeSnap();
        _player.RestoreSnap(false);
        // Discarding the snapshot leaves the record without a leftover one, so each call does the
        // same work.
        _player.DiscardSnap(false);
    }

    [Benchmark]
    public TeamData TeamFromScriptTable() => new(_team);
}
