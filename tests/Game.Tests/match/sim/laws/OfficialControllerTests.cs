/*
 * Checks the commands OfficialController writes for linesmen and the referee: where they run, how
 * fast, what they look at and when the referee gestures. The constructor places both teams so that
 * the offside lines are known. Official then builds one official with a body and a controller,
 * FillCommands writes into the shared list, and Commands picks out the used entries. A test that
 * fills twice must call Init on the list between the two.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class OfficialControllerTests : IDisposable
{
    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public OfficialControllerTests()
    {
        // Offside lines: team 1 (defending +x) has its second-deepest man at 25 m, team 0 (−x) at −20 m.
        for (int i = 0; i < 11; i++)
        {
            // Player 2 is the deepest at 30 m and player 3 sets the line at 25 m; the others stay
            // at 10 m. Across the pitch they are spread 5 m apart, from -25 m to 25 m.
            w.Place(1, i, i == 2 ? 300000 : i == 3 ? 250000 : 100000, -250000 + i * 50000);
            w.Place(0, i, i == 2 ? -300000 : i == 3 ? -200000 : -100000, -250000 + i * 50000);
        }
        w.Ball(new SRawVector3(0L, 0L, 0L));
        list.Init();
    }

    public void Dispose() => w.Dispose();

    private (OfficialController Controller, TestBody Body) Official(OfficialType type, int id, long x, long y)
    {
        var o = new MatchOfficial(id, type, w.D, new PlayerData());
        o.CreateModelIndexed(null, id);
        var body = w.Body(o);
        body.Position = new SRawVector3(x, y, 0L);
        // He starts facing along +y, a direction the linesman tests can tell from the run toward
        // his target.
        body.Facing = SRawVector3.SV010;
        var c = new OfficialController(w.D);
        c.SetAgent(o);
        // Captured last, so that the situation includes the official at his position.
        w.D.CaptureSituation();
        return (c, body);
    }

    private List<PlayerCommand> Commands()
    {
        var used = new List<PlayerCommand>();
        // Count covers free slots too, so these are skipped to leave the commands really given.
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isFree) used.Add(list[i]);
        return used;
    }

    /// <summary>
    /// The rows sit on both sides of the limits: he stands at 0.69 m and jogs from 0.7 m, runs from
    /// 1.62 m and sprints from 2.31 m.
    /// </summary>
    [Theory]
    // distance short of the target along the line (1/10000 m): stands, jogs 3.5, runs 5, sprints 8 m/s
    [InlineData(6900L, 0L)]
    [InlineData(7000L, 35000L)]
    [InlineData(16100L, 35000L)]
    [InlineData(16200L, 50000L)]
    [InlineData(23000L, 50000L)]
    [InlineData(23100L, 80000L)]
    public void TheLinesmanRunsAtTheSpeedOfHisDistance(long shortBy, long speed)
    {
        var (c, _) = Official(OfficialType.e_OfficialType_Linesman, 2, 250000 - shortBy, -338000);
        c.FillCommands(list);
        var cmd = Assert.Single(Commands());
        Assert.Equal((ActionType.Movement, true, true), (cmd.actionType, cmd.hasDesiredDir, cmd.hasDesiredLookat));
        Assert.Equal((SFix)speed / 10000L, cmd.desiredVel);
        // The direction points at the target even in the first row, where the speed is 0.
        Assert.Equal(SRawVector3.SV100, cmd.desiredDir);
    }

    /// <summary>
    /// A negative y gives team 1's line at 25 m and the touchline side at -33.8 m. Zero counts with
    /// the positive side, which watches team 0's line at -20 m.
    /// </summary>
    [Theory]
    // where the linesman stands across the pitch: whose line he watches, and the touchline side he keeps to
    [InlineData(-1000L, 250000L, -338000L)]
    [InlineData(0L, -200000L, 338000L)]
    [InlineData(200000L, -200000L, 338000L)]
    public void EachLinesmanWatchesOneTeamsLineFromHisSide(long y, long lineX, long targetY)
    {
        var (c, body) = Official(OfficialType.e_OfficialType_Linesman, 3, 0, y);
        c.FillCommands(list);
        var cmd = Assert.Single(Commands());
        Assert.Equal(new SRawVector3(lineX, 0L, 0L), cmd.desiredLookat);
        // The expected direction is worked out from where the body stands now, so this check must
        // come before the body is moved.
        Assert.Equal((new SRawVector3(lineX, targetY, 0L) - body.Position).GetNormalized(), cmd.desiredDir);

        // On his target he stands still and keeps his facing.
        body.Position = new SRawVector3(lineX, targetY, 0L);
        // Empties the list, so that Single counts the second fill alone.
        list.Init();
        c.FillCommands(list);
        cmd = Assert.Single(Commands());
        Assert.Equal((SFix.kZero, SRawVector3.SV010), (cmd.desiredVel, cmd.desiredDir));
    }

    /// <summary>
    /// At exactly 4 m he gestures, and 0.1 mm further out he walks. The restart must be more than
    /// 5000 ms away, so 5000 itself sends him back to following play, as does foul level 1 however
    /// long the wait.
    /// </summary>
    [Theory]
    // referee's distance from the offender, foul level, restart this much after now: gesture pair, one walk, or play
    [InlineData(40000L, 2, 5001UL, "gesture")]
    [InlineData(40001L, 3, 5001UL, "walk")]
    [InlineData(40000L, 2, 5000UL, "play")]
    [InlineData(40000L, 1, 9000UL, "play")]
    public void TheRefereeGoesToACautionedPlayerAndGestures(long apart, int level, ulong restartIn, string expected)
    {
        w.D.Time = 20000;
        var offender = w.Place(0, 6, 0, 100000);
        var (c, _) = Official(OfficialType.e_OfficialType_Referee, 1, apart, 100000);
        w.D.IsRestartPending = true;
        w.D.FoulLevel = level;
        w.D.Offender = offender;
        w.D.ScheduledRestartTime = w.D.Time + restartIn;
        c.FillCommands(list);
        var cmds = Commands();
        var atOffender = new SRawVector3(0L, 100000L, 0L);
        switch (expected)
        {
            case "gesture":
                // The gesture carries no direction of its own; the idle movement beside it keeps
                // him in place, looking at the offender.
                Assert.Equal(2, cmds.Count);
                Assert.Equal((ActionType.Special, true, OfficialController.GestureVariant, false), (cmds[0].actionType, cmds[0].hasSpecialVar1, cmds[0].specialVar1, cmds[0].hasDesiredDir));
                Assert.Equal((ActionType.Movement, GameDefines.kIdleVelocity, atOffender), (cmds[1].actionType, cmds[1].desiredVel, cmds[1].desiredLookat));
                break;
            case "walk":
                var walk = Assert.Single(cmds);
                // 2.0001 m from his spot 2 m off the offender: the jog of the run-speed steps, looking at him.
                Assert.Equal((ActionType.Movement, new SFix(35000, 10000), atOffender), (walk.actionType, walk.desiredVel, walk.desiredLookat));
                // He stands on the +x side of the offender, so the way to him is straight along
                // -x.
                Assert.Equal(SRawVector3.SVm100, walk.desiredDir);
                break;
            default:
                var follow = Assert.Single(cmds);
                // Following play he watches the ball.
                Assert.Equal((ActionType.Movement, w.D.Ball.PredictL(60).Get2D()), (follow.actionType, follow.desiredLookat));
                break;
        }
    }

    [Fact]
    public void TheRefereeKeepsClearOfAPlayerAtHisSide()
    {
        var (c, _) = Official(OfficialType.e_OfficialType_Referee, 1, 0, -100000);
        // The player is 2 m away toward +x, so keeping clear must show as a direction with a part
        // toward -x.
        w.Place(1, 6, 20000, -100000);
        c.FillCommands(list);
        var cmd = Assert.Single(Commands());
        Assert.True(cmd.desiredDir.x < 0, $"direction {cmd.desiredDir}");
    }

    [Fact]
    public void AControllerOnAPlayerAddsNothing()
    {
        var c = new OfficialController(w.D);
        c.SetAgent(w.Player(0, 6));
        // An agent that is not an official is accepted but gives a null official, and FillCommands
        // then leaves the list as it was.
        Assert.Null(c.GetOfficial());
        c.FillCommands(list);
        Assert.Empty(Commands());
        Assert.Equal(60, c.GetReactionDelayMs());
    }
}
