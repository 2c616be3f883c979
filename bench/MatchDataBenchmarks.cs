using BenchmarkDotNet.Attributes;
using Game.Data;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The match statistics a step feeds: a whole match of 10 ms possession steps with the pass check (the ball
/// passed between team-mates and lost to the other side in spells), and one snapshot take, restore and discard.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchDataBenchmarks
{
    public const int MatchSteps = 22_500;

    /// <summary>Two players a side; the owner changes every 150 steps, the side every 600.</summary>
    private sealed class PassingMatch : IStatisticsMatch
    {
        public readonly MatchPlayer[] Players = BenchPlayers.Take(4);
        public readonly PlayerData[] Data = [new(1), new(2), new(3), new(4)];
        private int owner, previous = -1;

        public PassingMatch(MatchData data) => MatchData = data;

        public MatchData MatchData { get; }
        public ulong Time => 0;
        public ulong PlayedTime => 0;
        public MatchPlayer? BallOwner => Players[owner];
        public MatchPlayer? PreviousBallOwner => previous < 0 ? null : Players[previous];
        public int PossessionSide => owner / 2;
        public TeamData? LocalTeamData => null;
        public RolePlayTaskTracker? TaskTracker => null;

        public void Step(int step)
        {
            if (step % 150 != 0) return;
            previous = owner;
            owner = step % 600 == 0 ? (owner + 2) % 4 : owner ^ 1;
            Data[previous].Passs++;
        }

        public void SetPeriod(MatchPhase phase) { }

        private int Index(MatchPlayer p)
        {
            for (int i = 0; i < Players.Length; i++)
                if (ReferenceEquals(Players[i], p)) return i;
            return -1;
        }

        public int SideOf(MatchPlayer player) => Index(player) / 2;

        public PlayerData DataOf(MatchPlayer player) => Data[Index(player)];

        public ActionType LastTouchKind(MatchPlayer player) => ActionType.ShortPass;
    }

    private MatchData data = null!;
    private PassingMatch match = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = new MatchData(0, 0);
        match = new PassingMatch(data);
        // Grow the snapshot ring once, as a running match does in its first steps.
        for (int i = 0; i < 4; i++) data.TakeSnap();
        data.ResetSnap();
    }

    [Benchmark]
    public int WholeMatchOfSteps()
    {
        for (int step = 0; step < MatchSteps; step++)
        {
            match.Step(step);
            data.AddPossessionTime_10ms(match.PossessionSide, match);
            data.Process(match);
        }
        return data.GetAttackRounds(0);
    }

    [Benchmark]
    public void TakeSnap()
    {
        data.TakeSnap();
        data.DiscardSnap(false);
    }

    [Benchmark]
    public void TakeAndRestoreSnap()
    {
        data.TakeSnap();
        data.RestoreSnap(true);
        data.DiscardSnap(true);
    }

    [Benchmark]
    public void TakeAndDiscardSnap()
    {
        data.TakeSnap();
        data.DiscardSnap(true);
    }
}
