/*
 * Checks how players, officials and teams behave as actors: being put on and taken off the pitch,
 * switching brains, recording touches, choosing set piece takers and finding players by number.
 * Each test gets a fresh driver from the constructor, whose factories give an actor a recording
 * TestBody and a CountingBrain. Tests drive an actor or team directly and then read the counters,
 * the body or the driver. Some build a second driver where they need other data or a body of their
 * own. Touch handlers hang on a static event centre, so Dispose clears it after each test.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class ActorTests : IDisposable
{
    /// <summary>
    /// Filled by the body factory while the driver is being built, so a test can reach the body
    /// behind a player. It is a field initializer because it must exist before the constructor body
    /// runs.
    /// </summary>
    private readonly Dictionary<PitchActor, TestBody> bodies = [];
    private readonly TeamStepDriver d;

    public ActorTests() => d = TestTeams.Driver(a => bodies[a] = new TestBody(), brains: a => new CountingBrain(null!));

    /// <summary>
    /// xUnit calls this after each test. Without it a TouchBall handler subscribed by one test
    /// would still fire in the next.
    /// </summary>
    public void Dispose() => MatchEventCenter.ClearAllEvents();

    [Fact]
    public void PuttingAPlayerOnThePitchPlacesNamesAndCopiesHisEntry()
    {
        var back = d.Team1.GetPlayerAt(3);
        var body = bodies[back];
        // Team 1 defends +x in the first half: x and y mirrored, 25 m a formation unit.
        var entry = d.Team1.GetTeamData().GetFormationEntry(3)!;
        Assert.Equal(new SRawVector3(-new SRawVector3(entry.position).x * 25, -new SRawVector3(entry.position).y * 25, 0L), body.Position);
        Assert.True(body.Visible);
        Assert.Equal("-15_LB", body.Name);
        Assert.Equal(PlayerRole.LB, back.GetFormationEntry().role);
        // The player holds his own copy of the entry, so a change to it during play cannot reach
        // the team's data.
        Assert.NotSame(entry, back.GetFormationEntry());
        // The name is the number plus one, then the role, with a minus for side 1: number 0 on
        // side -1 gives 1_GK, number 3 on side 1 gives -4_CB.
        Assert.Equal("1_GK", MatchPlayer.ModelName(-1, 0, PlayerRole.GK));
        Assert.Equal("-4_CB", MatchPlayer.ModelName(1, 3, PlayerRole.CB));
    }

    [Fact]
    public void AMissingFormationEntryIsLoggedAndThePlayerGoesOn()
    {
        var full = TestTeams.New(5, 501);
        var data = new TeamData(5);
        for (int i = 0; i < 11; i++)
        {
            data.AddPlayerData(full.GetPlayerData(i));
            // Slot 6 alone gets player data but no formation entry, which is the case under test.
            if (i != 6) data.SetFormationEntry(i, full.GetFormationEntry(i)!);
        }
        var driver = new TeamStepDriver(data, TestTeams.New(6, 601), TestTeams.Lineup, TestTeams.Lineup, tables: TestTeams.Tables);
        // Capturing starts after the driver is built, so the message looked for must come from the
        // CreateModel call below.
        using var log = new LogCapture();
        var p = driver.Team0.GetPlayerAt(6);
        p.CreateModel(null);
        Assert.True(log.Has("没有找到 FormationEntry  ID  = 6"));
        Assert.True(p.IsOnPitch());
    }

    [Fact]
    public void AnOffPitchActorIsLeftAloneByStepAndRestart()
    {
        var p = d.Team0.GetPlayerAt(8);
        // Brain and body are fetched while he is still on the pitch, because GetDefaultBrain
        // returns null once he has left.
        var brain = (CountingBrain)p.GetDefaultBrain()!;
        var body = bodies[p];
        p.LeavePitch();
        Assert.False(body.Visible);
        Assert.Null(p.GetDefaultBrain());
        // A marker position away from zero: if ResetAt placed an absent player, the last assertion
        // would find him at the origin.
        body.Position = new SRawVector3(5L, 5L, 0L);
        p.Step(0, p.GetActorId());
        Assert.Equal((0, 0), (body.Steps, brain.Processed));
        // The forward run limit is cleared by a reset even off the pitch; only the placing of the
        // body is skipped.
        p.SetForwardRunUntil(500);
        p.ResetAt(SRawVector3.zero);
        Assert.Equal(0UL, p.GetForwardRunUntil());
        Assert.Equal(new SRawVector3(5L, 5L, 0L), body.Position);
    }

    [Fact]
    public void OverrideBrainsAreResetAttachedAndLockedForNotAttackingTeams()
    {
        var p = d.Team0.GetPlayerAt(6);
        var own = (CountingBrain)p.GetDefaultBrain()!;
        var user = new CountingBrain(d);
        d.Time = 1000;
        p.SetOverrideBrain(user);
        Assert.Same(user, p.GetActiveBrain());
        // Setting the override does the whole hand-over: the brain gets its agent and exactly one
        // reset, and from then on it is processed instead of the player's own.
        Assert.Same(p, user.GetAgent());
        Assert.Equal(1, user.Resets);
        p.Step(0, p.GetActorId());
        Assert.Equal((1, 0), (user.Processed, own.Processed));

        // Compared with the count before, since the own brain may have been reset earlier. Passing
        // null hands control back and resets that brain once more, so it does not go on from stale
        // state.
        int before = own.Resets;
        p.SetOverrideBrain(null);
        Assert.Equal(before + 1, own.Resets);
        Assert.Same(own, p.GetActiveBrain());
    }

    [Fact]
    public void TheGoalkeepersReactionAndTheOfficialsBrain()
    {
        var official = new MatchOfficial(2, OfficialType.e_OfficialType_Linesman, d, new PlayerData(1));
        // Until a model is created an official has no brain, and Step and Release have to cope
        // with that.
        Assert.Null(official.GetOfficialBrain());
        official.Step(0, 0);
        official.Release();
        Assert.Null(official.GetModel());

        var body = new TestBody();
        // The factory gives the same body to every actor of this driver, so the count of one step
        // below holds only while nothing but the referee is stepped.
        var shown = new TeamStepDriver(TestTeams.New(1, 101), TestTeams.New(2, 201), TestTeams.Lineup, TestTeams.Lineup,
            bodies: _ => body, brains: a => new CountingBrain(null!), tables: TestTeams.Tables);
        var referee = new MatchOfficial(1, OfficialType.e_OfficialType_Referee, shown, new PlayerData(1));
        referee.CreateModelIndexed(null, 1);
        Assert.True(referee.IsOnPitch());
        referee.Step(3, 4);
        Assert.Equal(1, body.Steps);
        Assert.Equal(1, ((CountingBrain)referee.GetOfficialBrain()!).Processed);
        Assert.Equal(OfficialType.e_OfficialType_Referee, referee.GetOfficialType());
    }

    [Fact]
    public void ATouchIsRecordedOnTheTeamAndItsKindAgesThePenalty()
    {
        var team = d.Team0;
        var p = team.GetPlayerAt(9);
        team.AddStaminaPenalty(new SFix(-16430285)); // −250.7: −250 / 100
        Assert.Equal(new SFix(-250, 100), team.GetStaminaPenalty());
        // Half a point truncates toward zero to no whole points, so the penalty stays at -2.5.
        // Rounding down would have taken another hundredth.
        team.AddStaminaPenalty(-SFix.kHalf);
        Assert.Equal(new SFix(-250, 100), team.GetStaminaPenalty());

        MatchPlayer? touched = null;
        MatchEventCenter.TouchBall += (player, _) => touched = player;
        d.Time = 700;
        team.OnBallTouched(p, new AnimAction { command = ActionType.ShortPass, touchFrame = 3, frame = 3 }, TouchKind.Accidental);
        // An accidental touch is recorded both as the team's last touch and under its own kind,
        // and it moves possession to side 0.
        Assert.Equal((p, p, TouchKind.Accidental, ActionType.ShortPass), (team.GetLastToucher(), team.GetLastToucherByKind(TouchKind.Accidental), team.GetLastTouchKind(), team.GetLastTouchAction()));
        Assert.Same(p, touched);
        Assert.Equal((0, 0), (d.PossessionSide, d.GetLastTouchTeam(TouchKind.Accidental)));
        // The action type decides the statistics: a ShortPass counts as a pass although the touch
        // was accidental.
        Assert.Equal((700UL, ActionType.ShortPass, 1), (p.GetLastActionTime(), p.GetLastActionType(), p.GetPlayerData().Passs));
        Assert.False(team.IsStaminaPenaltyAging());

        // Intentional touches age it: it survives the first and goes at the second.
        var q = team.GetPlayerAt(10);
        team.OnBallTouched(q, null, TouchKind.IntentionalKicked);
        Assert.Same(p, d.PreviousToucher);
        Assert.True(team.IsStaminaPenaltyAging());
        team.OnBallTouched(q, null, TouchKind.IntentionalNonkicked);
        Assert.Equal((SFix.kZero, false), (team.GetStaminaPenalty(), team.IsStaminaPenaltyAging()));
        // The touches of q came without an action, so his last action type is None.
        Assert.Equal(ActionType.None, q.GetLastActionType());
    }

    [Theory]
    // restart, ball x (m, + is team 0's attack), ball y, the player expected: "near" for the nearest, else the index
    [InlineData(SetPieceType.FreeKick, 10, 0, "near")]   // 10 m into the opponents' half is not enough
    [InlineData(SetPieceType.FreeKick, 11, 0, "8")]
    [InlineData(SetPieceType.Corner, 50, -30, "6")]       // right corner
    [InlineData(SetPieceType.Corner, 50, 30, "7")]        // left corner
    [InlineData(SetPieceType.Penalty, 40, 0, "9")]
    [InlineData(SetPieceType.GoalKick, -50, 0, "near")]
    public void RestartTakersComeFromTheTeamOrAreTheNearest(SetPieceType kind, int x, int y, string expected)
    {
        var team = d.Team0;
        var data = team.GetTeamData();
        // Database ids run from 101 at index 0, so 101 + 8 names the player at index 8. Each duty
        // has a different player, which shows which field the choice was read from.
        data.FreeKickPlayerDatabaseID = 101 + 8;
        data.RightCornerPlayerDatabaseID = 101 + 6;
        data.LeftCornerPlayerDatabaseID = 101 + 7;
        data.PenaltyPlayerDatabaseID = 101 + 9;
        // Metres to 1/10000 m: the corner at 50, -30 becomes 500000, -300000.
        var ball = new SRawVector3(x * 10000L, y * 10000L, 0L);
        d.ResetSituation(ball);
        // Worked out after ResetSituation, so that it uses the same player positions as the choice
        // being tested.
        var nearest = team.GetPlayers().MinBy(p => (p.GetPosition() - ball).GetLengthSquare());
        var taker = team.GetSetPieceTaker(kind);
        Assert.Same(expected == "near" ? nearest : team.GetPlayerAt(int.Parse(expected)), taker);
    }

    [Fact]
    public void ADesignatedTakerOffThePitchLeavesItToTheNearest()
    {
        var team = d.Team0;
        // Id 110 is the player at index 9, who leaves the pitch on the next line.
        team.GetTeamData().PenaltyPlayerDatabaseID = 110;
        team.GetPlayerAt(9).LeavePitch();
        var ball = new SRawVector3(420000L, 0L, 0L);
        d.ResetSituation(ball);
        // The team's list may still hold players who are off the pitch, so the expected taker is
        // searched only among those on it.
        var nearest = team.GetPlayers().Where(p => p.IsOnPitch()).MinBy(p => (p.GetPosition() - ball).GetLengthSquare());
        Assert.Same(nearest, team.GetSetPieceTaker(SetPieceType.Penalty));
        // The place asked for counts from one: 5 gives 105, the player at index 4. Out of range,
        // 12 gives 0 and 99 gives 1000.
        Assert.Equal((1000, 0, 105), (team.GetDatabaseIdAt(99), team.GetDatabaseIdAt(12), team.GetDatabaseIdAt(5)));
    }

    [Fact]
    public void SwappingTwoPlayersSwapsNumbersPlacesAndKeepsTheirOldRoles()
    {
        var team = d.Team0;
        var a = team.GetPlayerAt(1);
        var b = team.GetPlayerAt(9);
        // Players are named by database id: 102 is the one at index 1, 110 the one at index 9.
        // Both the list places and the actor numbers change hands.
        team.SwapPlayers(102, 110);
        Assert.Equal((9, 1), (a.GetActorId(), b.GetActorId()));
        Assert.Same(b, team.GetPlayerAt(1));
        Assert.Same(a, team.GetPlayerAt(9));
        // Each keeps the role id of the place he had: slot 2 (id 2) for a, slot 10 (id 10) for b.
        Assert.Equal((2, 10), (a.GetPlayerData().FormationRole, b.GetPlayerData().FormationRole));
    }

    [Fact]
    public void TheLookUpByNumberFollowsSwapsAndNewNumbersAsTheListScanWould()
    {
        var team = d.Team0;
        var a = team.GetPlayerAt(1);
        var b = team.GetPlayerAt(9);
        void AnswersAsTheScan(string after)
        {
            // The plain scan of the list is the reference. The range also takes in negative
            // numbers and numbers nobody has, where both must give null.
            for (int n = -2; n <= 80; n++)
                Assert.True(ReferenceEquals(team.GetPlayers().FirstOrDefault(p => p.GetActorId() == n), team.GetPlayerByNumber(n)), $"number {n} after {after}");
        }
        AnswersAsTheScan("the lineup");
        team.SwapPlayers(102, 110);
        AnswersAsTheScan("a swap");
        // After the swap a had number 9. The scan now finds nobody under 9, so a stale entry in
        // the look-up would show up here.
        a.SetActorId(40);
        AnswersAsTheScan("a new number");
        a.SetActorId(70);
        AnswersAsTheScan("a number past the index");
        // Two players with one number: the first in the list is the one found.
        b.SetActorId(3);
        AnswersAsTheScan("a shared number");
        // After the swap b stands at index 1, ahead of the player at index 3 who already has this
        // number, so b is found.
        Assert.Same(b, team.GetPlayerByNumber(3));
    }
}
