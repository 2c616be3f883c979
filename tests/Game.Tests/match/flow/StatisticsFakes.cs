/*
 * Lets statistics code run without a simulated match. A test builds a RunningFake, which creates a
 * FakeStatsMatch, publishes it as RunningMatch.Current and logs two MatchEventCenter events in
 * order of arrival. The test then adds players and sets ball owners, possession and clocks by
 * hand. Current and the events are reached statically, so a RunningFake has to be disposed before
 * the next one starts.
 */
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>A running match reduced to what the statistics read: the ball owners, possession and players.</summary>
internal sealed class FakeStatsMatch : IStatisticsMatch
{
    private readonly Dictionary<MatchPlayer, (int Side, PlayerData Data)> _players = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MatchPlayer, ActionType> _touches = new(ReferenceEqualityComparer.Instance);

    public FakeStatsMatch(MatchData data) => MatchData = data;

    public MatchData MatchData { get; set; }
    public ulong Time { get; set; }
    public ulong PlayedTime { get; set; }
    public MatchPlayer? BallOwner { get; set; }
    public MatchPlayer? PreviousBallOwner { get; set; }
    public int PossessionSide { get; set; } = -1;
    public TeamData? LocalTeamData { get; set; }
    public RolePlayTaskTracker? TaskTracker { get; set; }
    public readonly List<MatchPhase> Periods = [];

    /// <summary>
    /// Fills both maps, and nothing else fills _players: SideOf and DataOf throw
    /// KeyNotFoundException for a player that did not come from here.
    /// </summary>
    public MatchPlayer Add(int side, PlayerData data, ActionType lastTouch = ActionType.None)
    {
        var p = Game.Tests.Match.Sim.TestPlayers.New();
        _players[p] = (side, data);
        _touches[p] = lastTouch;
        return p;
    }

    public void Touch(MatchPlayer p, ActionType kind) => _touches[p] = kind;

    public void SetPeriod(MatchPhase phase) => Periods.Add(phase);

    public int SideOf(MatchPlayer player) => _players[player].Side;

    public PlayerData DataOf(MatchPlayer player) => _players[player].Data;

    public ActionType LastTouchKind(MatchPlayer player) => _touches[player];
}

/// <summary>Makes a fake match the running one for the test's lifetime and records the two statistics events.</summary>
internal sealed class RunningFake : IDisposable
{
    public readonly FakeStatsMatch Match;
    public readonly List<(string Event, MatchPlayer? Player)> Events = [];

    public RunningFake(MatchData data)
    {
        Match = new FakeStatsMatch(data);
        RunningMatch.Current = Match;
        MatchEventCenter.PasssSccess += OnPass;
        MatchEventCenter.DefenseSccess += OnSteal;
    }

    private void OnPass(MatchPlayer? p) => Events.Add(("PasssSccess", p));

    private void OnSteal(MatchPlayer? p) => Events.Add(("DefenseSccess", p));

    public void Dispose()
    {
        // Removal works because a delegate made again from the same method and object equals the
        // one subscribed.
        MatchEventCenter.PasssSccess -= OnPass;
        MatchEventCenter.DefenseSccess -= OnSteal;
        // Current becomes null rather than the match it held before, so two of these must not
        // overlap.
        RunningMatch.Current = null;
    }
}
