using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>
/// A running match of the two test teams with bodies the test places by hand, every player on the pitch,
/// messages and main-thread work held in a queued host. Team 0 defends −x in the first half.
/// </summary>
internal sealed class FlowRig
{
    public readonly Dictionary<PitchActor, TestBody> Bodies = [];
    public readonly QueuedMatchHost Host = new();
    public readonly MatchFlow M;
    /// <summary>(team, number) of every body step, in order.</summary>
    public readonly List<(int Team, int Number)> StepLog = [];

    public FlowRig(int frameRate = 30, Action<MatchFlowParts>? check = null, bool online = false, bool onlineSync = false, IMatchHost? host = null)
    {
        var data = new MatchData(1, 2);
        data.SetTeamData(0, TestTeams.New(1, 101));
        data.SetTeamData(1, TestTeams.New(2, 201));
        M = new MatchFlow(data, [], SFix.kZero, isOnline: online, onlineSync: onlineSync, localSide: 0, new MatchFlowParts
        {
            HomeLineUp = TestTeams.Lineup,
            AwayLineUp = TestTeams.Lineup,
            Host = host ?? Host,
            Brains = (_, _) => null,
            Bodies = (_, a, _, _, _) => Bodies[a] = new TestBody { Stepped = (t, n) => StepLog.Add((t, n)) },
        });
        M.TargetFrameRate = frameRate;
        M.ResetStepScale();
        M.BuildPlayers();
    }

    public MatchPlayer P(int team, int index) => M.GetTeam(team)!.GetPlayerAt(index);

    public TestBody Body(int team, int index) => Bodies[P(team, index)];

    /// <summary>One pass of the driver's step loop; true when a step ran.</summary>
    public bool Pass()
    {
        ulong before = M.Time;
        M.StepDue();
        M.PreStep();
        M.Process();
        return M.Time != before;
    }

    /// <summary>n steps (every pass is due at 30 frames per second); fewer when the match ends, after which none runs.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n && !M.HasEnded; i++)
        {
            while (!Pass() && !M.HasEnded) { }
        }
    }

    /// <summary>Up to the kick-off's whistle (the step at 3000 ms), and the kick-off taken: open play.</summary>
    public void KickOff()
    {
        Steps(301);
        M.Phases.SetPieceTaken();
    }

    /// <summary>The main thread's part of a frame: messages and queued work, then the end check and its delivery.</summary>
    public void MainThread()
    {
        Host.RunMainThreadWork();
        M.CheckMatchEnd();
        Host.RunMainThreadWork();
    }

    /// <summary>The ball at rest exactly on (x, y, z), in play.</summary>
    public void BallAt(long x, long y, long z = 0)
    {
        var ball = M.Ball;
        ball.SetPosition(new SRawVector3(x, y, z));
        ball.CalculatePrediction(true);
    }

    public IEnumerable<(string Name, object? Body)> Sent(string name) => Host.Delivered.Where(d => d.Name == name);
}

/// <summary>The authored configuration for the match's tables, put back afterwards.</summary>
public abstract class FlowTestBase : IDisposable
{
    private readonly Table? configBefore = ConfigMgr.Instance.Table;
    private readonly long halfLength = GameDefines.pitchHalfWL;
    // A headless friendly sets its match define class-wide (officials, rules); the next fixture gets the one before.
    private readonly int defineBefore = MatchSetting.Instance.MatchDefineID;

    // No match definition (no officials, no define's rules) and the shared generator at its default seed, whatever
    // the tests before left.
    protected FlowTestBase()
    {
        ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        MatchSetting.Instance.SetMatchDefine(MatchSetting.MatchDefine_None);
        SMathUtil.SetRandomSeed(SMathUtil.DefaultSeed);
    }

    public void Dispose()
    {
        // Rigs are not destroyed one by one: what a match sets class-wide goes here.
        SkillUtil.ClearMatchConstants();
        GameDefines.pitchHalfWL = halfLength;
        if (MatchSetting.Instance.MatchDefineID != defineBefore) MatchSetting.Instance.SetMatchDefine(defineBefore);
        if (configBefore != null) ConfigMgr.Instance.ReadBinDone(configBefore);
        else ConfigMgr.Instance.Clear();
    }
}
