/*
 * Supplies the set-up for data tests: a headless engine, a Lua state with the game's bindings,
 * match settings over in-memory preferences, and a log capture. Creating a DataWorld registers the
 * bindings, runs the Lua builder functions, loads the configuration if wanted, and points the
 * MatchSetting singleton at its own host and preferences. Eval then hands a test the tables that
 * Lua code returns. The singleton and the PlayerData members are shared by the whole process,
 * which is why GameStaticsCollection switches parallel runs off.
 */
using Config;
using Engine;
using Engine.Storage;
using Game.Bindings;
using Game.Framework.Core;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Data;

/// <summary>Tests that write the class-wide match constants, supporter bonuses or localisation run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    /// <summary>
    /// xUnit pairs a test class with this definition by the string alone, so classes should use
    /// this constant in their Collection attribute and not a copy of the text.
    /// </summary>
    public const string Name = "Game constants and shared data";
}

/// <summary>The script host the match settings ask, over a bare script state.</summary>
internal sealed class StateHost(ScriptState state) : IScriptHost
{
    /// <summary>
    /// Lets a test see how often the scripts were asked. It is raised before the call, so a call
    /// that throws is counted as well; LuaGC is not counted.
    /// </summary>
    public int Calls;

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Calls++;
        return state.Call(funcName, args);
    }

    public void LuaGC() => state.Collect();
}

/// <summary>
/// A headless engine with the authored configuration loaded, a script state with the game's bindings,
/// and the match settings over in-memory preferences.
/// </summary>
internal sealed class DataWorld : IDisposable
{
    /// <summary>
    /// Built once, on first use, and shared by the worlds that load the configuration. A test that
    /// changed this table would change it for later tests too.
    /// </summary>
    private static readonly Lazy<Table> RealTable = new(ConfigContentTests.BuildRealTable);

    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the engine context
    /// exists before the script state and the preferences are made.
    /// </summary>
    public readonly EngineContext Context = EngineContext.CreateHeadless();
    public readonly ScriptState Lua = new();
    public readonly Preferences Prefs = Preferences.InMemory();
    public readonly StateHost Host;

    public DataWorld(bool withConfig = true)
    {
        // The bindings go in first, because the builder chunk reads Revar.SFix in its opening line
        // and would fail without it.
        ScriptBindings.Register(Lua);
        Lua.DoString(LuaTeams.Builders, "=teams");
        Host = new StateHost(Lua);
        if (withConfig) ConfigMgr.Instance.ReadBinDone(RealTable.Value);
        // MatchSetting.Instance outlives this object, so each new world overwrites the preferences
        // and host that an earlier one set.
        Settings.Prefs = Prefs;
        Settings.ScriptHost = Host;
        // Bonuses and the clock are static, so they are cleared here to keep an earlier test's
        // values out of this one.
        Game.Data.PlayerData.ClearSupporterBonuses();
        Game.Data.PlayerData.RunningMatchClock = null;
    }

    public static Table Table => RealTable.Value;

    public MatchSetting Settings => MatchSetting.Instance;

    /// <summary>
    /// The code must return a table as its first value, or the assertion fails. For example,
    /// "return team(1, 'A', 100, 2)" gives a team of club 2 whose players have the ids 100 to 110.
    /// </summary>
    public LuaTable Eval(string code) => Assert.IsType<LuaTable>(Lua.DoString(code, "=test")[0]);

    public void Dispose()
    {
        Game.Data.PlayerData.RunningMatchClock = null;
        // Released in the reverse order of creation, so the script state goes while the engine
        // context is still there.
        Lua.Dispose();
        Context.Dispose();
    }
}

/// <summary>Lua that builds the tables the scripts hand over: players, formations, teams.</summary>
internal static class LuaTeams
{
    /// <summary>
    /// Numbers become fixed-point values with 65536 as one: fix(0.25) holds 16384, and floor takes
    /// fix(-0.7) down to -45876. A player's white stats run from 40 to 59 by index and the green
    /// ones are all 5000; the power in a team falls from 890 to 790 in steps of ten. The five
    /// MatchModule queries count their calls in MatchModule.asked and return MatchModule.answer
    /// when called, so a test can change the answer later. A syntax or name error in this text
    /// breaks the creation of any DataWorld.
    /// </summary>
    public const string Builders = """
        local F = Revar.SFix
        local ONE = 65536
        function fix(x) return F.New(math.floor(x * ONE)) end
        function player(id, order, power, role)
          local white, green = {}, {}
          for i = 1, 62 do white[i] = F.New((40 + i % 20) * ONE) end
          for i = 1, 34 do green[i] = F.New(5000 * ONE) end
          return {
            whiteStats = white, greenStats = green, teamBuffStats = { F.New(ONE) },
            DatabaseID = id, LastName = "P" .. id, ClubID = 1, PlayerGroup = 2,
            Height = F.New(180 * ONE), Headnum = 3, BodyType = F.New(ONE), SkinColor = { r = 1, g = 0.8, b = 0.6, a = 1 },
            FormationOrder = order, HeadIcon = "h" .. id, HeadIconAtlas = "Heads", RoleList = { role, 8 },
            SkillID = 5, SubSkillID = { 7, 9 }, InitTechID = 1, RestrainTechID = 2, Level = 10,
            PreYellowCards = 1, InjuryState = 0, Number = tostring(order + 1), PlayerDSP = { 1, 2, 3 },
            PlayerStyle = 1, RPPlayerID = 0, AdaptValue = 100, Power = power, Currole = role, TechSlotInfos = {},
          }
        end
        local codes = { "GK", "CB", "CB", "LB", "RB", "CM", "CM", "LM", "RM", "CF", "ST" }
        local lines = { 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 }
        local roles = { 1, 2, 2, 3, 4, 8, 8, 6, 7, 12, 13 }
        local xs = { -1, -0.7, -0.7, -0.6, -0.6, -0.1, -0.1, 0, 0, 0.6, 0.6 }
        local ys = { 0, 0.25, -0.25, 0.7, -0.7, 0.25, -0.25, 0.8, -0.8, 0.2, -0.2 }
        function team(id, name, firstPlayer, club)
          local players, formation = {}, {}
          for i = 1, 11 do
            local p = player(firstPlayer + i - 1, i - 1, 900 - i * 10, roles[i])
            p.ClubID = club
            players[i] = p
            formation[i] = { role = codes[i], roleDefine = lines[i], roleId = i, x = fix(xs[i]), y = fix(ys[i]),
              addPropID = { 205 }, addPropValue = { 300 } }
          end
          return {
            CoachData = { { DatabaseID = id * 100, SPTactic = 4 } },
            PlayerData = players, Formation = formation, perks = { 1, 2, 3 }, onlineCoach = { 5 },
            Name = name, DatabaseID = id, Icon = club, LeaderDatabaseID = firstPlayer, PenaltyPlayerDatabaseID = firstPlayer + 9,
            FreeKickPlayerDatabaseID = firstPlayer + 8, LeftCornerPlayerDatabaseID = firstPlayer + 7, RightCornerPlayerDatabaseID = firstPlayer + 6,
            TacticsType = 1, wings = "LR", ShirtIDPool = { club * 10 + 1, club * 10 + 2, club * 10 + 3 },
            TeamPower = 9000, TeamPowerServerInGame = 8800, ActivateClubTitle = { },
            CoachTacticRoutine = { [3] = { isActived = true, AddPropID = 7, PlayerIDs = { firstPlayer, firstPlayer + 1 } } },
          }
        end
        MatchModule = { asked = {} }
        for _, q in ipairs({ "IsTraining", "IsOnline", "IsChampionShip", "IsFriendMatch", "IfHaveMatchTask" }) do
          MatchModule[q] = function() MatchModule.asked[q] = (MatchModule.asked[q] or 0) + 1 return MatchModule.answer end
        end
        MatchModule.answer = true
        function MatchModule.IsSkipShowFinish() end
        """;
}

/// <summary>Captures the engine log while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly Engine.Logging.CapturingLogSink Sink = new();

    /// <summary>
    /// The sink joins a static log, so the capture must be disposed; otherwise it stays registered
    /// after its test.
    /// </summary>
    public LogCapture() => Engine.Logging.Log.AddSink(Sink);

    public bool Has(string fragment) => Sink.Contains(fragment);

    public void Dispose() => Engine.Logging.Log.RemoveSink(Sink);
}
