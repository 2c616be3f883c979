using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;
using Tools.ConfigTables;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Two teams on a driver (play started, every player on the pitch) with bodies the test places by hand,
/// on the standard pitch. Team 0 defends the goal at −x, team 1 the goal at +x (first half).
/// </summary>
internal sealed class PositioningRig
{
    public const long HalfLength = 530000, HalfWidth = 330000;

    public readonly Dictionary<PitchActor, TestBody> Bodies = [];
    public readonly TeamStepDriver D;

    public PositioningRig(Table? tables = null, bool onPitch = true)
    {
        GameDefines.pitchHalfWL = HalfLength;
        GameDefines.pitchHalfHL = HalfWidth;
        D = new TeamStepDriver(TestTeams.New(1, 101), TestTeams.New(2, 201), TestTeams.Lineup, TestTeams.Lineup,
            bodies: a => Bodies[a] = new TestBody(), tables: tables ?? TestTeams.Tables);
        if (onPitch) D.PutPlayersOnPitch();
        D.IsBallInPlay = true;
    }

    public TeamPositioning Of(int team) => D.Team(team).GetPositioning()!;

    public MatchPlayer P(int team, int index) => D.Team(team).GetPlayerAt(index);

    public IEnumerable<MatchPlayer> OnPitch(int team) => D.Team(team).GetPlayers().Where(p => p.IsOnPitch());

    public IEnumerable<MatchPlayer> Outfield(int team) => OnPitch(team).Where(p => p.GetTeamFormationEntry()!.role != PlayerRole.GK);

    public void Put(MatchPlayer p, long x, long y, long vx = 0, long vy = 0)
    {
        var b = Bodies[p];
        b.Position = new SRawVector3(x, y, 0L);
        b.Velocity = new SRawVector3(vx, vy, 0L);
    }

    /// <summary>Every player of the team, in list order, on a row across the pitch at x.</summary>
    public void Row(int team, long x)
    {
        var ps = D.Team(team).GetPlayers();
        for (int i = 0; i < ps.Count; i++) Put(ps[i], x, (i - 5) * 30000L);
    }

    /// <summary>The ball at rest exactly on (x, y), both teams reset for it (the bodies stay where they are).</summary>
    public void BallAt(long x, long y)
    {
        D.ResetSituation(new SRawVector3(x, y, 0L));
        // The restart goes through metres in fixed point; pin the ball on the exact units.
        var ball = D.Ball;
        ball.SetPosition(new SRawVector3(x, y, ball.CurrentPos.z));
        ball.CalculatePrediction(true);
        if (ball.PredictL(0).x != x || ball.PredictL(0).y != y) throw new InvalidOperationException($"the ball is at {ball.PredictL(0)}, not at {x} {y}");
    }

    public static double Distance(SRawVector3 a, SRawVector3 b)
    {
        double dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}

/// <summary>Configuration tables made for a test: the authored tactic parameters and AI row, changed as the test asks.</summary>
internal static class PositioningTables
{
    public static Table With(Action<Table> change)
    {
        var real = TestTeams.Tables;
        var t = new Table();
        foreach (var row in real.TeamTacticValue)
            t.TeamTacticValue.Add(new TeamTacticValueDefine { ID = row.ID, ValueName = row.ValueName, BaseValue = row.BaseValue, FactorValue = row.FactorValue });
        t.AIConfig.AddRange(real.AIConfig);
        change(t);
        return ConfigTestFiles.Read(TableWriter.Write(t));
    }
}
