/*
 * Proves that the pass, shot and interception queries allocate no memory once they have warmed up.
 * Match builds one full match of eleven against eleven, and Round calls the queries in turn on it,
 * folding their results into a number. The test runs some rounds first and then measures a
 * thousand more. The command and both lists are created once outside the measured part and reused,
 * so an allocation found there comes from the queries or from Round itself.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The decision pools are class-wide and must not be emptied meanwhile.
[Collection(GameStaticsCollection.Name)]
public sealed class PassQueryAllocationTests
{
    /// <summary>
    /// Spreads both teams over the pitch with differing positions and speeds, so the queries have
    /// real candidates to weigh and do not leave early on an empty or uniform field.
    /// </summary>
    private static FakeMatch Match()
    {
        var m = new FakeMatch();
        m.Ball.SetMomentum(new SRawVector3(80000L, 30000L, 20000L));
        for (int i = 0; i < 11; i++)
        {
            // One keeper, four CB, four CM and two ST per team. Round picks players by index, so
            // this order decides their roles: index 6 is a CM, 9 and 10 are ST.
            var role = i == 0 ? PlayerRole.GK : i < 5 ? PlayerRole.CB : i < 9 ? PlayerRole.CM : PlayerRole.ST;
            var home = m.Home.Add(i + 1, role, -450000 + i * 60000, (i % 5 - 2) * 60000, 20000 + i * 1000, -3000 * i);
            var away = m.Away.Add(i + 12, role, 450000 - i * 40000, (i % 4 - 2) * 70000, -15000, 2000 * i);
            home.EndVelocity = home.Velocity;
            home.GaitSpeed = 50000;
            home.ActionFrameCount = 40;
            home.ActionFrame = i * 3;
            // Arrival times at the ball run from 300 to 1300, so no two away players tie.
            away.TimeToBall = (uint)(300 + 100 * i);
        }
        m.IsBallInPlay = true;
        // The same player is the passer in Round, where some of the calls pass true for a user's
        // kick.
        m.Home.Players[6].UserDriven = true;
        // Must come last: Round reads the captured snapshot, which has to show the finished
        // line-up.
        m.Capture();
        return m;
    }

    /// <summary>
    /// Each result is added to the returned sum, so the calls have a visible use and cannot be
    /// dropped as dead work. What the sum amounts to has no meaning.
    /// </summary>
    private static long Round(FakeMatch m, PlayerCommand command, List<ISimPlayer> mates, List<PlayerSketch> opponents)
    {
        long sink = 0;
        var s = m.Snapshot!;
        var passer = m.Home.Players[6];
        var receiver = m.Home.Players[9];
        var chaser = m.Away.Players[5];

        sink += DecisionUtil.EstimateReachTimes(chaser.Position, chaser.Velocity, m.Ball.PredictL(500), chaser.TopSpeed, true, 400).contactMs;
        DecisionUtil.SearchInterception(chaser, 100, s, 600, 500, out var choice, SFix.kZero, chaser.Position, SRawVector3.SV100, chaser.Velocity,
            SRawVector3.SV100, chaser.Position, SFix.kOne, SFix.kZero, SFix.kDotOne, SFix.kZero);
        sink += choice.ballMs;
        var d = chaser.Facing;
        DecisionUtil.QuantizeDirectionToBallPath(ref d, s, chaser);
        sink += d.x;
        sink += DecisionUtil.ChaseBall(s, chaser, (SFix)6, out var move, out var speed, out var target) + move.x + speed.rawValue + target.y;
        sink += DecisionUtil.PlanInterception(s, chaser, SRawVector3.SV0m10, (SFix)6, out move, out speed, out target, SFix.kOne) + move.y + target.x;
        sink += DecisionUtil.ProjectOnBallPath(s, chaser.Position, chaser).x;
        sink += DecisionUtil.CanReachBallNow(m.Ball, receiver) ? 1 : 0;

        // The kick parameters are reused between calls and rounds. Clearing them keeps the
        // receiver and the full weights of one request from leaking into the next, without
        // creating a new object.
        command.kick.Clear();
        command.kick.intendedReceiver = receiver;
        command.kick.autoDirection = command.kick.autoPower = SFix.kOne;
        sink += DecisionUtil.GetPass(m.Home.Players[3], SpecialMoveFlags.None, ActionType.ThroughPass, command.kick, false).x;
        command.kick.Clear();
        command.kick.inputDir = SRawVector3.SV100;
        command.kick.power = SFix.kHalf;
        sink += DecisionUtil.GetPass(passer, SpecialMoveFlags.DiagonalHighPass, ActionType.HighPass, command.kick, true).y + command.kick.desiredDir.z;
        // Starts without a receiver and with null as the intended one, so this GetPass overload
        // has to go through the choice of a teammate.
        ISimPlayer? r = null;
        var kickSpeed = SFix.kZero;
        sink += DecisionUtil.GetPass(passer, SpecialMoveFlags.None, ActionType.ShortPass, SRawVector3.SV010, SFix.kDotTwo, SFix.kZero, SFix.kDotFour,
            out var dir, ref kickSpeed, ref r, true, null).x + dir.y + kickSpeed.rawValue;
        DecisionUtil.ComputeKickLaunch(ActionType.CrossPass, SpecialMoveFlags.CrossGroudPass, new SRawVector3(250000L, 10000L, 0L), out dir, ref kickSpeed);
        sink += dir.x + kickSpeed.rawValue;

        // Clear keeps the list's storage, so filling it again costs no allocation as long as the
        // players fit its capacity.
        mates.Clear();
        m.Home.AppendActivePlayers(mates);
        var aim = SRawVector3.zero;
        sink += DecisionUtil.ChoosePassReceiver(mates, passer, ActionType.ShortPass, SpecialMoveFlags.None, passer.Position, ref aim,
            passer.Position + new SRawVector3(200000L, 0L, 0L), SRawVector3.SV100, null, true)?.GetActorId() ?? 0;
        sink += DecisionUtil.ComputeLeadOffset(30000, SRawVector3.SV100, SFix.kHalf, SFix.kDotTwo).x;
        sink += DecisionUtil.ComputeThroughPassLead(passer, receiver, receiver.Position, ActionType.ChipPass).x;
        // Emptied for the same reason as the mates, and so that the safety check sees only the
        // sketches of this round.
        opponents.Clear();
        s.CollectSketches(1, -1, opponents);
        sink += DecisionUtil.EvaluatePassSafety(passer, receiver.Position, receiver.Position + new SRawVector3(50000L, 0L, 0L), ActionType.ThroughPass, opponents, (SFix)3).rawValue;
        sink += DecisionUtil.IsInRiskWindow(ActionType.HighPass, SFix.kDotEight) ? 1 : 0;

        // Not cleared this time: the shot reads the command with a new stick direction and weight
        // on top of what the last pass left in it.
        command.kick.inputDir = SRawVector3.SV100;
        command.kick.autoDirection = SFix.kDotSeven;
        sink += DecisionUtil.GetShotDirection(m.Home.Players[10], command).y;
        var velocity = new SRawVector3(200000L, 0L, 0L);
        sink += DecisionUtil.LimitPassSpeed(ref velocity, receiver.Position, passer, receiver).x;
        return sink;
    }

    /// <summary>
    /// The queries are run on one unchanging match, so the warm-up rounds take the same paths as
    /// the measured ones.
    /// </summary>
    [Fact]
    public void AThousandRoundsOfEveryPassAndInterceptionQueryAllocateNothing()
    {
        var m = Match();
        var command = new PlayerCommand();
        // Room for 22 entries covers both teams, so neither list has to grow while being measured.
        var mates = new List<ISimPlayer>(22);
        var opponents = new List<PlayerSketch>(22);
        long sink = 0;
        // Warm-up: first-time costs such as static initialisation and the filling of pools fall
        // here and not into the measurement.
        for (int i = 0; i < 20; i++) sink += Round(m, command, mates, opponents);

        // The delegate and the variables it captures are created before None starts to run it, so
        // they do not count as allocations of the rounds.
        Allocations.None(() =>
        {
            for (int i = 0; i < 1000; i++) sink += Round(m, command, mates, opponents);
        });

        // Reads the sum, which keeps the work observable, and shows that the rounds produced
        // results at all.
        Assert.NotEqual(0, sink);
    }
}
