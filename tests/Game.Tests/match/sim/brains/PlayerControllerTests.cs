/*
 * Checks a player controller on its own: construction from the config table, reset, snapshots,
 * switch recency, the challenge rule, who is on the ball and how old a view the player acts on.
 * Cases that need a controller build it on the match held by a ControllerWorld, then set fields or
 * place players before calling the method under test. Fractions are fixed-point and compared by
 * raw value, where 65536 is 1, so the expected numbers are exact. Describe packs the saved state
 * into one string, which lets the reset and snapshot tests compare it whole.
 */
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class PlayerControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so times, players and snapshots set
    /// on this world do not carry over to the next.
    /// </summary>
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    private sealed class CountingReset(IMatchContext match) : PlayerController(match)
    {
        // Set by its initialiser, so the reset the base constructor runs already finds it.
        public readonly List<string> Calls = [];

        public override void Reset()
        {
            Calls.Add("reset");
            base.Reset();
        }
    }

    [Fact]
    public void ConstructionReadsTheMinimumSpeedAndResetsThroughTheDerivedSlot()
    {
        // The list holds exactly one entry only if the base constructor calls Reset virtually, and
        // once.
        var c = new CountingReset(w.D);
        Assert.Equal(["reset"], c.Calls);
        var t = new TestController(w.D);
        Assert.Equal((SFix)10, t.MinPressureSpeed);
        Assert.Equal(new SFix(11, 10), t.ContestLimit);
    }

    [Theory]
    [InlineData(null, "GetCByVariable failed, Variable: FatigueDamageMinSpeed")]
    [InlineData("ten", "\"FatigueDamageMinSpeed\" = \"ten\" is not an integer")]
    [InlineData("4.5", "\"FatigueDamageMinSpeed\" = \"4.5\" is not an integer")]
    public void AMissingOrBrokenMinimumSpeedStopsConstruction(string? value, string message)
    {
        // A null value leaves the row out altogether, which must fail differently from a row with
        // unreadable text. The FatigueRecovery row keeps the table from being empty. "4.5" must be
        // refused, not rounded.
        var src = new Table();
        src.C.Add(new CDefine { ID = 1, Variable = "FatigueRecovery", Value = "10" });
        if (value != null) src.C.Add(new CDefine { ID = 8, Variable = "FatigueDamageMinSpeed", Value = value });
        ConfigMgr.Instance.ReadBinDone(ConfigTableFixture.RoundTrip(src));
        // ThrowsAny accepts any exception type, so the test rests on the message naming both the
        // variable and the controller.
        var e = Assert.ThrowsAny<Exception>(() => new PlayerController(w.D));
        Assert.Contains(message, e.Message);
        Assert.Contains("PlayerController", e.Message);
    }

    [Fact]
    public void ResetGivesTheStartingValues()
    {
        var c = w.Controller(w.Player(0, 5));
        // Moves the fields off their starting values first; otherwise a Reset that did nothing
        // could pass.
        c.Scramble(3, w.Player(1, 2));
        c.SetShotOnGoalIncoming(true);
        c.Reset();
        // The switch time is −1000 widened unsigned; the ratio starts just below even, both times at 100 ms.
        Assert.Equal("0 -10000 0 0 -1 0 4294966296 0 FalseFalseFalseFalseFalseFalseFalseFalse 58982 65536 65536 100 100 False", c.Describe());
        Assert.Null(c.GetContext());
        Assert.False(c.IsShotOnGoalIncoming());
        Assert.Equal(-1, c.GetHighPassVariant());
        Assert.Same(w.D.Team0, c.GetTeam());
        Assert.Same(w.D.Team1, c.GetOpponentTeam());
    }

    [Fact]
    public void ASnapshotRestoresEverySavedFieldButNotTheViewOrTheTeams()
    {
        var c = w.Controller(w.Player(0, 5));
        c.Scramble(1, w.Player(1, 4));
        string first = c.Describe();
        c.TakeSnap();
        c.Scramble(2, w.Player(1, 7));
        string second = c.Describe();
        c.TakeSnap();
        c.Scramble(3, w.Player(1, 9));
        c.Reset();

        // False picks the newest snapshot and true the oldest. Restoring does not remove one: both
        // are still there after the first restore.
        c.RestoreSnap(false);
        Assert.Equal(second, c.Describe());
        c.RestoreSnap(true);
        Assert.Equal(first, c.Describe());
        // The next Process takes the view again; the teams never change.
        Assert.Null(c.GetContext());
        Assert.Same(w.D.Team0, c.GetTeam());

        // Dropping the oldest leaves the second snapshot as the only one, so asking for the oldest
        // now gives that.
        c.DiscardSnap(true);
        c.RestoreSnap(true);
        Assert.Equal(second, c.Describe());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DiscardingFromAnEmptyOrAFullRingKeepsItsOrder(bool oldest)
    {
        var c = w.Controller(w.Player(0, 5));
        c.Scramble(9, w.Player(1, 1));
        string state = c.Describe();
        // With nothing stored, discarding and restoring must change neither the count nor the
        // controller.
        c.DiscardSnap(oldest);
        c.RestoreSnap(oldest);
        Assert.Equal(0, c.GetSnapshotCount());
        Assert.Equal(state, c.Describe());

        var kept = new List<string>();
        for (int n = 1; n <= 6; n++)
        {
            c.Scramble(n, w.Player(1, n));
            kept.Add(c.Describe());
            c.TakeSnap();
        }
        // Of snapshots 1 to 6, dropping the oldest leaves 2 to 6 (kept[1] to kept[5]); dropping
        // the newest leaves 1 to 5 (kept[0] to kept[4]).
        c.DiscardSnap(oldest);
        Assert.Equal(5, c.GetSnapshotCount());
        c.RestoreSnap(true);
        Assert.Equal(kept[oldest ? 1 : 0], c.Describe());
        c.RestoreSnap(false);
        Assert.Equal(kept[oldest ? 5 : 4], c.Describe());
        c.ResetSnap();
        Assert.Equal(0, c.GetSnapshotCount());
    }

    /// <summary>
    /// Recency is 1 − ago / window, held between 0 and 1: 150 of 300 ms gives 0.5, raw 32768. A
    /// zero window gives 0 even while play is stopped.
    /// </summary>
    [Theory]
    // window ms, switched this long ago (negative: ahead), ball in play, recency (raw)
    [InlineData(300u, 150L, true, 32768L)]
    [InlineData(300u, 300L, true, 0L)]
    [InlineData(300u, 1000L, true, 0L)]
    [InlineData(300u, -100L, true, 65536L)]
    [InlineData(300u, 0L, true, 65536L)]
    [InlineData(0u, 150L, true, 0L)]
    [InlineData(0u, 150L, false, 0L)]
    [InlineData(300u, 150L, false, 65536L)]
    public void SwitchRecencyFallsOverItsWindow(uint window, long ago, bool inPlay, long expected)
    {
        w.D.Time = 10000;
        var c = w.Controller(w.Player(0, 5));
        c.SwitchBlendMs = window;
        c.SwitchTime = (ulong)(10000 - ago);
        w.D.IsBallInPlay = inPlay;
        // The call itself moves SwitchTime when the ball is out of play, so the field is checked
        // only afterwards.
        Assert.Equal(expected, c.SwitchRecency().rawValue);
        // A stop sets the take-over far ahead, and the recency stays 1 once play runs again.
        Assert.Equal(inPlay ? (ulong)(10000 - ago) : PlayerController.NoSwitchTime, c.SwitchTime);
    }

    [Theory]
    // opposing time to ball, own time to ball: ratio and whether the carrier can be challenged
    [InlineData(100, 300, 39321L, false)]   // 300 / 500 = 0.6: a challenge needs less
    [InlineData(99, 300, 39190L, true)]
    [InlineData(300, 300, 65536L, false)]
    public void TheChallengeNeedsTheOpponentClearlyFirst(int opponentMs, int ownMs, long ratio, bool challenge)
    {
        var c = w.Controller(w.Player(0, 5));
        // Both times get 200 ms added, which damps the ratio when they are short: 99 against 300
        // gives 299 / 500 = 0.598.
        c.Ratio = (SFix)(opponentMs + 200) / ((SFix)ownMs + (SFix)200);
        c.OpponentInReach = true;
        Assert.Equal(ratio, c.Ratio.rawValue);
        Assert.Equal(challenge, c.CanChallengeCarrier());
        // Possession alone rules out the challenge, even with the ratio and reach that allowed it
        // in the second row.
        c.TeamInPossession = true;
        Assert.False(c.CanChallengeCarrier());
    }

    [Fact]
    public void TheRefreshedStateTellsWhoIsOnTheBall()
    {
        // Team 0's midfielder has the ball at his feet; team 1's nearest man is 20 m away.
        var own = w.Place(0, 6, 0, 0);
        w.Ball(new SRawVector3(3000L, 0L, 0L));
        var far = w.Place(1, 6, 200000, 0);
        // The step comes after the placements and before the refreshes, so both controllers read a
        // match that has already advanced with the ball at 0.3 m from its carrier.
        w.D.Step();
        var c = w.Controller(own);
        var o = w.Controller(far);
        foreach (var x in new[] { c, o })
        {
            x.RefreshOpponentCarrier();
            x.RefreshTeamState();
        }

        Assert.Equal((true, true, true, true, false, false, true, true), c.Flags);
        Assert.Equal((false, false, false, false, true, true, false, false), o.Flags);
        Assert.True(c.IsActivePlayer());
        // The ratio sets the opponents' time against the player's own, so it is above 1 for the
        // man on the ball and below 1 for the one far away.
        Assert.True(o.GetTimeToBallRatio() < SFix.kOne && c.GetTimeToBallRatio() > SFix.kOne);
        Assert.Same(own, o.GetOpponentCarrier());
    }

    /// <summary>
    /// Up to 3 m the instant value counts alone, and from 20 m the smoothed one. Midway, at 11.5 m,
    /// the smoothed weight is 0.25 rather than 0.5, so the blend is not linear: 0.5625, raw 36864.
    /// </summary>
    [Theory]
    // distance to the ball (1/10000 m): the advantage a team far behind judges by (smoothed 1.5, instant 0.25)
    [InlineData(0L, 16384L)]
    [InlineData(30000L, 16384L)]
    [InlineData(115000L, 36864L)]   // half way: 1.5 × 0.25 + 0.25 × 0.75
    [InlineData(200000L, 98304L)]
    [InlineData(900000L, 98304L)]
    public void FarFromTheBallTheSmoothedAdvantageCounts(long distance, long expected)
        => Assert.Equal(expected, PlayerController.BlendPossessionAdvantage(SFix.kOneAndHalf, SFix.kOneFourth, distance).rawValue);

    [Theory]
    // how the player last touched the ball, whether he is his team's pass receiver: the age of his view, ms
    [InlineData(TouchKind.None, false, 260u)]
    [InlineData(TouchKind.IntentionalKicked, false, 0u)]
    [InlineData(TouchKind.IntentionalNonkicked, false, 0u)]
    [InlineData(TouchKind.Accidental, false, 260u)]
    [InlineData(TouchKind.None, true, 0u)]
    public void ThePlayerOnTheBallAndTheReceiverSeeTheNewestView(TouchKind touch, bool receiver, uint age)
    {
        var p = w.Place(0, 6, 0, 0);
        w.D.Time = 1000;
        // Thirty captures reach back further than the 26 steps the delayed rows need.
        for (int i = 0; i < 30; i++) w.D.CaptureSituation();
        if (touch != TouchKind.None) w.D.Team0.OnBallTouched(p, null, touch);
        if (receiver) w.D.Team0.SetPassReceiver(p);
        var c = new TestController(w.D);
        c.SetAgent(p);
        // Every stat "0.6" (0.59999): 280 − (11 + 2 × 5) = 259 ms, seen as the capture 26 steps old.
        Assert.Equal(259, c.GetReactionDelayMs());
        c.Process();
        Assert.Equal(age, c.GetContext()!.elapsedMs);
    }
}
