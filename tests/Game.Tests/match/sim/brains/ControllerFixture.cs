using System.Text;
using Config;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// A player controller whose per-decision state a test sets by hand; its decision runs the producers in the
/// computer's order while the ball is in play.
/// </summary>
internal class TestController(IMatchContext match) : PlayerController(match)
{
    public SFix Ratio { get => timeToBallRatio; set => timeToBallRatio = value; }
    public bool BallWon { get => ballWon; set => ballWon = value; }
    public bool BallInReach { get => ballInReach; set => ballInReach = value; }
    public bool TeamInPossession { get => teamInPossession; set => teamInPossession = value; }
    public bool OpponentInReach { get => opponentInReach; set => opponentInReach = value; }
    public int OpponentTimeMs { get => opponentTimeToBallMs; set => opponentTimeToBallMs = value; }
    public SFix Pressure { get => pressure; set => pressure = value; }
    public ulong SwitchTime { get => switchTime; set => switchTime = value; }
    public uint SwitchBlendMs { get => switchBlendMs; set => switchBlendMs = value; }
    public SFix ContestLimit => contestRatioLimit;

    /// <summary>In reach, uncontested; team in reach, uncontested; opponent in reach, uncontested; ball won; possession.</summary>
    public (bool, bool, bool, bool, bool, bool, bool, bool) Flags
        => (ballInReach, ballUncontested, teamInReach, teamUncontested, opponentInReach, opponentUncontested, ballWon, teamInPossession);
    public SFix MinPressureSpeed => fatigueDamageMinSpeed;

    public override void FillCommands(CommandList list)
    {
        RefreshOpponentCarrier();
        RefreshTeamState();
        TryBallControl(list, false, false, false);
        TryTrap(list, false, false);
        TryInterfere(list, false);
        TrySlidingTackle(list, false, SpecialMoveFlags.None);
        TryMove(list, false, false, false);
    }

    /// <summary>The steering weight and face direction of a movement record for the wanted movement d0.</summary>
    public (SFix Weight, SRawVector3 Face) Steer(SRawVector3 d0, bool ignorePressing = false)
    {
        var w = SFix.kZero;
        var v = d0;
        var c = new PlayerCommand { desiredDir = d0, desiredVel = moveSpeed };
        SteerMovement(ref w, ref v, timeToBallRatio, d0, c, 40, ignorePressing, false);
        return (w, v);
    }

    /// <summary>Every saved field, in the snapshot's order.</summary>
    public string Describe()
    {
        var s = new StringBuilder();
        s.Append(moveDirection).Append(' ').Append(moveSpeed.rawValue).Append(' ').Append(opponentCarrier?.GetActorId() ?? -1)
            .Append(' ').Append(ownTimeToBall.rawValue).Append(' ').Append(switchTime).Append(' ').Append(switchBlendMs)
            .Append(' ').Append(ballInReach).Append(ballUncontested).Append(teamInReach).Append(teamUncontested)
            .Append(opponentInReach).Append(opponentUncontested).Append(ballWon).Append(teamInPossession)
            .Append(' ').Append(timeToBallRatio.rawValue).Append(' ').Append(teamAdvantage.rawValue).Append(' ').Append(possessionAdvantage.rawValue)
            .Append(' ').Append(ownTimeToBallMs).Append(' ').Append(opponentTimeToBallMs).Append(' ').Append(isActivePlayer);
        return s.ToString();
    }

    /// <summary>Gives every saved field a value of its own, different for each n.</summary>
    public void Scramble(int n, MatchPlayer carrier)
    {
        moveDirection = new SRawVector3(n, 2L * n, 3L * n);
        moveSpeed = new SFix(7L * n);
        opponentCarrier = carrier;
        ownTimeToBall = new SFix(11L * n);
        switchTime = (ulong)(13 * n);
        switchBlendMs = (uint)(17 * n);
        bool odd = (n & 1) == 1;
        ballInReach = teamInReach = opponentInReach = ballWon = odd;
        ballUncontested = teamUncontested = opponentUncontested = teamInPossession = !odd;
        timeToBallRatio = new SFix(19L * n);
        teamAdvantage = new SFix(23L * n);
        possessionAdvantage = new SFix(29L * n);
        ownTimeToBallMs = 31 * n;
        opponentTimeToBallMs = 37 * n;
        isActivePlayer = odd;
    }
}

/// <summary>
/// Two teams of hand-moved bodies on the default pitch with the shipped configuration, every player parked
/// in his own half out of play until a test places him, the ball at rest on the halfway line far out; the match
/// constants at their start values and the shared generator at its default seed, whatever the tests before left.
/// Put it in the shared-statics collection: it installs the configuration tables.
/// </summary>
internal sealed class ControllerWorld : IDisposable
{
    public readonly Dictionary<PitchActor, TestBody> Bodies = [];
    public readonly TeamStepDriver D;
    private readonly Table? configBefore = ConfigMgr.Instance.Table;

    public ControllerWorld()
    {
        KeptMatchConstants.PutStartValuesBack();
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
        ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        D = TestTeams.Driver(a => Bodies[a] = new TestBody());
        for (int t = 0; t < 2; t++)
        {
            var ps = D.Team(t).GetPlayers();
            for (int i = 0; i < ps.Count; i++) Bodies[ps[i]].Position = new SRawVector3((t == 0 ? -1 : 1) * 450000L, -250000L + i * 50000L, 0L);
        }
        Ball(new SRawVector3(0L, 320000L, 0L));
    }

    public void Dispose()
    {
        if (configBefore != null) ConfigMgr.Instance.ReadBinDone(configBefore);
        else ConfigMgr.Instance.Clear();
    }

    public MatchPlayer Player(int team, int index) => D.Team(team).GetPlayerAt(index);

    public TestBody Body(PitchActor a) => Bodies[a];

    /// <summary>Places a player (1/10000 m and m/s), facing along +x unless given.</summary>
    public MatchPlayer Place(int team, int index, long x, long y, long vx = 0, long vy = 0, SRawVector3? facing = null)
    {
        var p = Player(team, index);
        var b = Bodies[p];
        b.Position = new SRawVector3(x, y, 0L);
        b.Velocity = new SRawVector3(vx, vy, 0L);
        b.Facing = facing ?? SRawVector3.SV100;
        return p;
    }

    /// <summary>Places the player beside point along −y so that the length from him to the point is exactly distance.</summary>
    public MatchPlayer PlaceAtDistance(int team, int index, SRawVector3 point, long distance)
    {
        long dy = SMathUtil.Sqrt(Math.Max(0, distance * distance - point.z * point.z)) - 3;
        while ((point - new SRawVector3(point.x, point.y - dy, 0L)).GetLength() < distance) dy++;
        var p = Place(team, index, point.x, point.y - dy);
        Assert.Equal(distance, (point - p.GetPosition()).GetLength());
        return p;
    }

    /// <summary>The ball at rest on p, or rolling from p at v (1/10000 m/s).</summary>
    public void Ball(SRawVector3 p, SRawVector3 v = default)
    {
        D.Ball.ResetSituation(p.ToSVector3());
        if (v != default) D.Ball.SetMomentum(v);
    }

    /// <summary>A controller of player that has perceived the situation as it stands.</summary>
    public TestController Controller(MatchPlayer player)
    {
        var c = new TestController(D);
        c.SetAgent(player);
        D.CaptureSituation();
        c.Process();
        return c;
    }

    /// <summary>A team positioning whose defensive line stands where the test puts it.</summary>
    public void DefensiveLine(int team, long x) => D.Team(team).UsePositioning(new FixedLinePositioning(D.Team(team), x));

    private sealed class FixedLinePositioning(MatchTeam team, long x) : TeamPositioning(team)
    {
        public override long GetDefensiveLineX() => x;
    }
}
