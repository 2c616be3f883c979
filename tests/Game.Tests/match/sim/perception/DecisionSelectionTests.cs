using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The presser's candidate list is shared by every caller; the teams' tests choose pressers too.
[Collection(GameStaticsCollection.Name)]
public class DecisionSelectionTests
{
    private static readonly SRawVector3 Origin = SRawVector3.zero;

    // Players on the x axis at the given metres (team order = id order); "-" marks one not active, "u" one
    // a user drives, "g" the goalkeeper.
    private static FakeTeam Layout(params string[] players)
    {
        var m = new FakeMatch();
        for (int i = 0; i < players.Length; i++)
        {
            string spec = players[i];
            long x = long.Parse(spec.TrimEnd('-', 'u', 'g'), System.Globalization.CultureInfo.InvariantCulture) * 10000;
            var p = m.Home.Add(i + 1, spec.EndsWith('g') ? PlayerRole.GK : PlayerRole.CM, x, 0);
            if (spec.EndsWith('-')) p.Active = false;
            if (spec.EndsWith('u')) m.Home.UserControlled.Add(i + 1);
        }
        return m.Home;
    }

    private static string Ids(IEnumerable<ISimPlayer> list) => string.Join(",", list.Select(p => p.GetActorId()));

    [Theory]
    [InlineData(new[] { "5", "3", "8" }, false, 0, 2)]
    [InlineData(new[] { "5", "3-", "8" }, false, 0, 1)]
    [InlineData(new[] { "5", "3u", "8" }, true, 0, 1)]
    [InlineData(new[] { "5", "3u", "8" }, false, 0, 2)]
    [InlineData(new[] { "5", "3", "8" }, false, 2, 1)]
    [InlineData(new[] { "-4", "4", "9" }, false, 0, 1)] // equal distances: the first met
    [InlineData(new[] { "4-", "6-" }, false, 0, 0)]
    public void TheNearestActivePlayerSkipsTheExcludedAndOptionallyTheUserDriven(string[] players, bool skipUser, int excludedId, int expectId)
    {
        var team = Layout(players);
        var excluded = team.Players.FirstOrDefault(p => p.Id == excludedId);
        var found = DecisionUtil.FindNearestPlayer(team, Origin, skipUser, excluded);
        Assert.Equal(expectId, found?.GetActorId() ?? 0);
    }

    [Theory]
    [InlineData(new[] { "9", "2", "-5", "7" }, 2, 0L, false, "2,3")]
    [InlineData(new[] { "9", "2", "-5", "7" }, 10, 0L, false, "2,3,4,1")]
    [InlineData(new[] { "9", "2", "-5", "7" }, 10, 60000L, false, "2,3")] // within 6 m only
    [InlineData(new[] { "9", "2-", "5u", "7" }, 10, 0L, true, "4,1")]
    [InlineData(new[] { "3", "-3", "3", "1" }, 3, 0L, false, "4,1,2")] // equal distances in team order
    [InlineData(new[] { "1g", "2", "3" }, 2, 0L, false, "2,3")] // the goalkeeper's role excluded
    public void TheNearestFewComeNearestFirstAmongTheQualifying(string[] players, int n, long radius, bool skipUser, string expect)
    {
        var team = Layout(players);
        var list = new List<ISimPlayer>();
        var excluded = players.Any(p => p.EndsWith('g')) ? PlayerRole.GK : PlayerRole.Count;
        DecisionUtil.CollectNearestPlayers(team, Origin, skipUser, list, n, radius, excluded);
        Assert.Equal(expect, Ids(list));
    }

    [Theory]
    [InlineData(50L, "1,2,3")] // below 1000: metres
    [InlineData(50000L, "1,2")] // 5 m
    [InlineData(40000L, "1")]
    [InlineData(0L, "1,2,3")] // every active player
    public void TheRadiusQueryTakesSmallRadiiInMetres(long radius, string expect)
    {
        var team = Layout("2", "5", "30", "1-");
        var list = new List<ISimPlayer>();
        DecisionUtil.CollectPlayersInRadius(list, team, Origin, radius);
        Assert.Equal(expect, Ids(list));
    }

    [Theory]
    [InlineData(PlayerRole.GK, 0)]
    [InlineData(PlayerRole.CB, 0)]
    [InlineData(PlayerRole.LB, 16384)]
    [InlineData(PlayerRole.DM, 16384)]
    [InlineData(PlayerRole.RM, 32768)]
    [InlineData(PlayerRole.CM, 32768)]
    [InlineData(PlayerRole.AM, 49152)]
    [InlineData(PlayerRole.RWF, 65536)]
    [InlineData(PlayerRole.ST, 65536)]
    [InlineData(PlayerRole.Count, 32768)]
    [InlineData((PlayerRole)0, 32768)]
    public void RolesWeighTheirAttackFromKeeperToStriker(PlayerRole role, long raw)
        => Assert.Equal(raw, DecisionUtil.GetRoleAttackWeight(role).rawValue);

    // With the ball at the centre and nobody on it, the pressing point at neutral momentum lies between a
    // defensive spot (8 m toward the own goal, drawn 40 % toward the focus player, player 1) and an
    // offensive one 8 m the other way.
    [Theory]
    [InlineData(new[] { -6, -20, 40 }, 0, 1)]
    [InlineData(new[] { -6, -20, 40 }, 1, 2)] // the keeper is never sent: the other of the two nearest is
    [InlineData(new[] { -20, -6, 40 }, 0, 2)]
    public void ThePresserIsTheNearestOfTwoToThePressingPointButNeverTheKeeper(int[] xs, int keeperId, int expectId)
    {
        var m = new FakeMatch();
        for (int i = 0; i < xs.Length; i++) m.Home.Add(i + 1, i + 1 == keeperId ? PlayerRole.GK : PlayerRole.CM, xs[i] * 10000L, 0);
        m.Home.Focus = m.Home.Players[0];
        Assert.Equal(expectId, DecisionUtil.ChoosePresser(m, m.Home, false)?.GetActorId());
    }

    [Fact]
    public void ThePresserIsNoneWhenOnlyTheKeeperIsNear()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.GK, -50000, 0);
        m.Home.Focus = m.Home.Players[0];
        Assert.Null(DecisionUtil.ChoosePresser(m, m.Home, false));
    }

    // Against an opponent on the ball at (−30 m, 0), the first of the two nearest who is not more than 10 %
    // (at most 3 m) plus 1 m farther from the own goal line's centre than the opponent is sent.
    [Theory]
    [InlineData(-250000, -400000, 2)]
    [InlineData(-260000, -330000, 2)]
    [InlineData(-290000, -400000, 1)]
    [InlineData(-250000, -180000, 1)] // neither qualifies: the nearest of the two
    [InlineData(-260000, -100000, 1)]
    public void AgainstAnOpponentOnTheBallTheFirstCandidateGoalSideOfHimIsSent(long x1, long x2, int expectId)
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CB, x1, 0);
        m.Home.Add(2, PlayerRole.CB, x2, 0);
        m.Home.Add(3, PlayerRole.ST, 400000, 0);
        var opponent = m.Away.Add(12, PlayerRole.ST, -300000, 0);
        m.BallOwner = opponent;
        m.Home.Focus = m.Home.Players[0];
        m.PlaceBall(-30, 0);
        Assert.Equal(expectId, DecisionUtil.ChoosePresser(m, m.Home, false)!.GetActorId());
    }

    [Fact]
    public void AttackingMomentumMovesThePressingPointTowardTheOpponentsGoal()
    {
        var m = new FakeMatch();
        m.Home.Add(1, PlayerRole.CM, -100000, 0);
        m.Home.Add(2, PlayerRole.CM, -80000, 0);
        m.Home.Add(3, PlayerRole.CM, 80000, 0);
        m.Home.Focus = m.Home.Players[0];
        Assert.Equal(2, DecisionUtil.ChoosePresser(m, m.Home, false)!.GetActorId());
        m.Home.AttackMomentum = (SFix)2;
        m.Home.TacticFactor = (SFix)2;
        Assert.Equal(3, DecisionUtil.ChoosePresser(m, m.Home, false)!.GetActorId());
    }

    private static Table CrossZoneTable(int[] a1, int[] a2)
    {
        var src = new Table();
        var row = new AIConfigDefine { ID = 1 };
        row.CrossZoneA1.AddRange(a1);
        row.CrossZoneA2.AddRange(a2);
        src.AIConfig.Add(row);
        return ConfigTableFixture.RoundTrip(src);
    }

    // The shipped wing zones: 30..53 m toward the attacked goal, 18..33 m (left) or −33..−18 m (right) across.
    [Theory]
    [InlineData(-1, 400000, 250000, 1)]
    [InlineData(-1, 400000, -250000, 2)]
    [InlineData(1, -400000, 250000, 1)] // the other side attacks toward −x
    [InlineData(1, 400000, 250000, 0)]
    [InlineData(-1, 300000, 250000, 0)] // on a bound: in no zone
    [InlineData(-1, 400000, 180000, 0)]
    [InlineData(-1, 100000, 0, 0)]
    public void TheCrossZoneOfTheFocusPlayerIsMeasuredTowardTheAttackedGoal(int side, long x, long y, int expect)
    {
        DecisionUtil.LoadCrossZones(DataWorld.Table);
        var m = new FakeMatch();
        m.Home.Side = side;
        m.Home.Focus = m.Home.Add(1, PlayerRole.LWF, x, y);
        Assert.Equal(expect, DecisionUtil.UpdateCrossZone(m.Home));
        Assert.Equal(expect, m.Home.CrossZone);
    }

    [Fact]
    public void CrossZoneCornersArePutInOrderAndAMissingRowLeavesNoZone()
    {
        DecisionUtil.LoadCrossZones(CrossZoneTable([53, 33, 30, 18], [30, -18, 53, -33]));
        var m = new FakeMatch();
        m.Home.Focus = m.Home.Add(1, PlayerRole.LWF, 400000, 250000);
        Assert.Equal(1, DecisionUtil.UpdateCrossZone(m.Home));
        m.Home.Focus.Move(400000, -250000);
        Assert.Equal(2, DecisionUtil.UpdateCrossZone(m.Home));

        using var log = new LogCapture();
        DecisionUtil.ResetCrossZones();
        DecisionUtil.LoadCrossZones(new Table());
        Assert.True(log.Has("AIConfig row 1 needs CrossZoneA1 and CrossZoneA2"));
    }
}
