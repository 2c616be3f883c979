using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>A team strategy that keeps what the routines ask of it.</summary>
internal sealed class RecordingStrategy(int id) : ITeamStrategySkill
{
    public readonly int Id = id;
    public readonly List<string> Calls = [];
    public void Process() => Calls.Add("process");
    public bool Trigger(MatchPlayer player, SFix power)
    {
        Calls.Add($"trigger {player.GetPlayerData().DatabaseID} {power.rawValue}");
        return true;
    }
    public void TakeSnap() => Calls.Add("take");
    public void RestoreSnap(bool front) => Calls.Add($"restore {front}");
    public void DiscardSnap(bool front) => Calls.Add($"discard {front}");
    public void ResetSnap() => Calls.Add("resetsnap");
    public void ResetSituation() => Calls.Add("situation");
    public void ResetForRecording() => Calls.Add("recording");
    public void Dispose() => Calls.Add("dispose");
}

/// <summary>A link display that keeps the links it was shown.</summary>
internal sealed class RecordingLinks : IRoutineLinkView
{
    public readonly List<(int, int)[]> Shown = [];
    public int Refreshes, Hides;
    public void ShowLinks(IReadOnlyList<(int PlayerId, int TargetId)> links) => Shown.Add([.. links]);
    public void RefreshDisplay() => Refreshes++;
    public void HideDisplay() => Hides++;
    public void ResetSituation() { }
    public void ResetForRecording() { }
    public void Dispose() { }
}

/// <summary>A HUD that keeps the routine bar calls.</summary>
internal sealed class RecordingHud : IRoutineHud
{
    public readonly List<(short Type, int Steps)> Bars = [];
    public void StrategyStateChange(int count, short canActiveType, List<KeyStepInfo> stepInfos) => Bars.Add((canActiveType, stepInfos.Count));
}

/// <summary>
/// A headless engine with the authored configuration (or a variant of it), the pitch areas, and two teams whose
/// players stand where a test puts them. Team 0 defends x &lt; 0 in the first half, so it attacks toward +x.
/// </summary>
internal sealed class RoutineWorld : IDisposable
{
    public readonly DataWorld Data = new();
    public readonly List<RecordingStrategy> Strategies = [];
    public readonly List<RecordingLinks> Links = [];
    public readonly RecordingHud Hud = new();
    public TeamStepDriver Driver = null!;
    public Table Table;

    public RoutineWorld(Action<Table>? edit = null)
    {
        Table = DataWorld.Table;
        if (edit != null)
        {
            Table = ConfigTableFixture.RoundTrip(DataWorld.Table);
            edit(Table);
            Table = ConfigTableFixture.RoundTrip(Table);
            ConfigMgr.Instance.ReadBinDone(Table);
        }
        PitchAreaMgr.Load(Table);
        MatchSetting.Instance.ClearTeamBuff();
        MatchPools.Reset();
    }

    /// <summary>Two teams (ids 1, 2; players 101.., 201..), team 0 with the perks and the edits given, play on.</summary>
    public TeamStepDriver Build(short[]? perks0 = null, Action<TeamData>? home = null, Action<TeamData>? away = null)
    {
        var h = TestTeams.New(1, 101);
        var a = TestTeams.New(2, 201);
        if (perks0 != null) h.perks = perks0;
        home?.Invoke(h);
        away?.Invoke(a);
        Driver = new TeamStepDriver(h, a, TestTeams.Lineup, TestTeams.Lineup, bodies: _ => new TestBody(),
            strategies: (id, _) => Add(Strategies, new RecordingStrategy(id)),
            linkViews: _ => Add(Links, new RecordingLinks()), tables: TestTeams.Tables);
        Driver.PutPlayersOnPitch();
        Driver.IsBallInPlay = true;
        Driver.RoutineHud = Hud;
        return Driver;
    }

    private static T Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return item;
    }

    public TeamTacticRoutineMgr Routines(int team = 0) => Driver.Team(team).GetRunner()!;

    public MatchPlayer P(int team, int index) => Driver.Team(team).GetPlayerAt(index);

    public static TestBody Body(MatchPlayer p) => (TestBody)p.GetModel()!;

    /// <summary>Puts a player at (x, y) metres and brings his pitch area up to date.</summary>
    public void Place(MatchPlayer p, double x, double y = 0)
    {
        Body(p).Position = new SRawVector3((long)Math.Round(x * 10000), (long)Math.Round(y * 10000), 0L);
        p.Step(p.GetTeamIndex(), p.GetActorId());
    }

    /// <summary>The player takes the ball: he becomes the match's ball player and his team's last toucher, with that action.</summary>
    public void Take(MatchPlayer p, ActionType action = ActionType.Trap)
    {
        Driver.SetBallOwner(p, null);
        Driver.PossessionSide = p.GetTeamIndex();
        p.GetTeam().OnBallTouched(p, new AnimAction { command = action }, TouchKind.IntentionalKicked);
    }

    /// <summary>Team 0's players 6, 9, 10 (and on) put on the spots given (metres), in that order.</summary>
    public MatchPlayer[] Spots(params (double X, double Y)[] spots)
    {
        int[] order = [6, 9, 10, 7, 8];
        var players = new MatchPlayer[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            players[i] = P(0, order[i]);
            Place(players[i], spots[i].X, spots[i].Y);
        }
        return players;
    }

    /// <summary>Each player takes the ball and plays a short pass to the next; the last one takes it.</summary>
    public void PassChain(params MatchPlayer[] players)
    {
        for (int i = 0; i < players.Length; i++)
        {
            Take(players[i]);
            if (i + 1 < players.Length) Act(players[i], ActionType.ShortPass, players[i + 1]);
        }
    }

    /// <summary>The number of routine activations (events) from now on.</summary>
    public Func<int> CountActivations()
    {
        int fired = 0;
        MatchEventCenter.RoutineActivated += _ => fired++;
        return () => fired;
    }

    /// <summary>The ball player's body commits to an action with a target.</summary>
    public void Act(MatchPlayer p, ActionType action, MatchPlayer? target = null) => p.GetTeam().GetRunner()!.OnBallAction(p, action, target);

    /// <summary>The routine manager's processing on the next evaluation tick (three steps of the manager alone).</summary>
    public void Tick(int team = 0)
    {
        for (int i = 0; i < 3; i++) Routines(team).Process();
    }

    /// <summary>Lua tables for the scripts' calls of the match settings.</summary>
    public Game.Bindings.LuaTable Lua(string expression) => Data.Eval("return " + expression);

    public void Dispose()
    {
        MatchSetting.Instance.ClearTeamBuff();
        MatchEventCenter.ClearAllEvents();
        MatchPools.Reset();
        PitchAreaMgr.Clear();
        Data.Dispose();
    }
}
