/*
 * Drives a user brain by hand-set buttons, stick and situation, and checks the mode it opens, how
 * its charge grows, the commands it writes, its snapshots and its display calls. A press is read
 * in Process, which opens a mode and charges it, and FillCommands then turns charge or release
 * into commands. Tests go through UserWorld.Step for whole steps of 10 ms, or call Process,
 * FillCommands, ComputeMove or a kick builder alone to look at one stage. The classes share one
 * collection, so their cases do not run side by side on the shared random generator and
 * configuration.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;
using static Game.Tests.Match.Sim.UserWorld;

namespace Game.Tests.Match.Sim;

// The clearance draws from the shared generator, and the world installs the configuration: these run apart.
[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainPressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case starts from a fresh
    /// world 300 ms after the take-over, and Dispose ends that world after it.
    /// </summary>
    private readonly UserWorld u = new();

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Columns: name, time-to-ball ratio in tenths, setup, buttons pressed, then the expected mode
    /// and button. Mode 1 is the defensive mode and 2 the offensive one; 0 means that no mode was
    /// opened. The ratio matters to the high pass: at 0.9 the press opens nothing, at 1.0 it opens
    /// mode 2.
    /// </summary>
    public static TheoryData<string, int, string, ButtonFunction[], int, ButtonFunction> Presses => new()
    {
        { "short pass", 9, "", [ShortPass], 2, ShortPass },
        { "shot and short pass in one step: the shot", 9, "", [ShortPass, Shot], 2, Shot },
        { "long pass", 9, "", [LongPass], 2, LongPass },
        { "long pass within 300 ms of the take-over is not offered", 9, "fresh", [LongPass], 0, ShortPass },
        { "a high pass of an unaware player reads as defence", 9, "", [HighPass], 0, ShortPass },
        { "high pass of an aware player", 10, "", [HighPass], 2, HighPass },
        { "technique 0 is the short pass", 10, "", [Tech0], 2, ShortPass },
        { "technique 1 is the shot", 10, "", [Tech1], 2, Shot },
        { "technique 2 is the long pass", 10, "", [Tech2], 2, LongPass },
        { "pressure", 9, "", [Pressure], 1, Pressure },
        { "sliding", 9, "", [Sliding], 1, Sliding },
        { "technique 3 slides, over the pressure pressed with it", 9, "", [Pressure, Tech3], 1, Sliding },
        { "team pressure", 9, "", [TeamPressure], 1, TeamPressure },
        { "keeper rush has no mode", 9, "", [KeeperRush], 0, ShortPass },
        { "a pass button held with pressure makes it offence", 9, "", [Pressure, ShortPass], 2, ShortPass },
        { "skill with no skill bound keeps the mode", 9, "", [Skill], 0, Size },
        { "a defensive press of the taker at a set piece", 9, "taker", [Sliding], 0, ShortPass },
        { "the taker's pass at a set piece", 9, "taker", [ShortPass], 2, ShortPass },
        { "a throw-in taker cannot shoot", 9, "throw-in taker", [Shot], 0, ShortPass },
        { "a throw-in taker passes", 9, "throw-in taker", [ShortPass], 2, ShortPass },
        { "another player's set piece: nothing is read", 9, "other", [ShortPass], 0, ShortPass },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ThePressReaderOpensTheModeOfTheButtonsPressed(string name, int ratioTenths, string setup, ButtonFunction[] pressed, int mode, ButtonFunction button)
    {
        // Attaching the brain again restarts the time since the take-over at 0, which puts the
        // long pass back under its 300 ms lock.
        if (setup == "fresh") u.Player.SetOverrideBrain(u.Brain);
        if (setup == "taker") u.SetPiece(SetPieceType.FreeKick, true);
        if (setup == "throw-in taker") u.SetPiece(SetPieceType.ThrowIn, true);
        if (setup == "other") u.SetPiece(SetPieceType.FreeKick, false);
        u.Brain.Ratio = new SFix(ratioTenths, 10);
        u.Input.Hold(pressed);
        // Process runs without FillCommands, so the assertion sees the mode as the press reader
        // left it, before the fill could fire a kick or end the mode.
        u.Brain.Process();
        Assert.True((mode, button) == (u.Brain.GetActionMode(), u.Brain.GetActionButton()), $"{name}: {u.Brain.GetActionMode()} {u.Brain.GetActionButton()}");
    }

    [Fact]
    public void AShortPassHeldOverAShotChargeEndsItAndNoNewPressIsReadWhileItIsHeld()
    {
        u.Input.Hold(ShortPass, Shot);
        // Process and FillCommands are called apart here because the mode lives only between them:
        // the press opens the shot, and the fill of the same step ends it since the short pass is
        // held too.
        u.Brain.Process();
        Assert.Equal((2, Shot), (u.Brain.GetActionMode(), u.Brain.GetActionButton()));
        u.Brain.FillCommands(u.List);
        Assert.Equal(0, u.Brain.GetActionMode());
        // Both buttons stay down from the step before, so neither is a new press. Letting go of
        // the shot alone in the next step changes nothing, as the short pass is still held.
        u.Step(ShortPass, Shot);
        Assert.Equal(0, u.Brain.GetActionMode());
        u.Step(ShortPass);
        Assert.Equal(0, u.Brain.GetActionMode());
    }

    [Fact]
    public void InDefenceAShortPassEndsTheModeAndTheSameStepReadsItsPress()
    {
        u.Step(Sliding);
        Assert.Equal((1, Sliding), (u.Brain.GetActionMode(), u.Brain.GetActionButton()));
        // Unlike the shot charge above, a defensive mode gives way at once: one step takes the
        // brain from mode 1 to mode 2, and the new charge outlives that step's fill.
        u.Step(ShortPass);
        Assert.Equal((2, ShortPass), (u.Brain.GetActionMode(), u.Brain.GetActionButton()));
    }

    [Fact]
    public void WithoutAControllerNothingIsHeldAndTheStickIsZero()
    {
        // The input is still in the match's controller list, but the brain is given null for it.
        // The buttons and stick set below therefore have no way to reach the brain, and it falls
        // back to a plain movement of speed 0.
        using var bare = new UserWorld(withInput: false);
        bare.Input.Hold(Shot, Sprint);
        bare.Input.Stick(SFix.kOne, SFix.kZero);
        bare.Run();
        Assert.Equal(0, bare.Brain.GetActionMode());
        Assert.True(bare.Brain.IsStickIdle());
        Assert.Equal("Movement", bare.Actions());
        Assert.Equal(SFix.kZero, bare.Brain.GetDesiredSpeed());
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainChargeTests : IDisposable
{
    private readonly UserWorld u = new();

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Each held step adds 10 ms, or 3 ms on a corner, and the result is kept between 10 and 1000.
    /// Four corner steps give 3 lifted to 10, then 13, 16 and 19. A hundred normal steps reach the
    /// cap exactly, and fifty more leave it there.
    /// </summary>
    [Theory]
    // steps the button is held from its press (the press step charges too), a corner, the charge
    [InlineData(1, false, 10)]
    [InlineData(3, false, 30)]
    [InlineData(1, true, 10)]     // 0 + 3 is lifted to the floor
    [InlineData(4, true, 19)]
    [InlineData(100, false, 1000)]
    [InlineData(150, false, 1000)]
    public void TheChargeGrowsByStepFromItsFloorToItsCap(int steps, bool corner, int chargeMs)
    {
        if (corner) u.SetPiece(SetPieceType.Corner, true);
        for (int i = 0; i < steps; i++)
        {
            // Only Process runs, so no fill can fire the kick once the hold passes 500 ms, which
            // would stop the charge short of its cap. The clock stands still as well: the charge
            // counts steps, not match time.
            u.Input.Hold(ShortPass);
            u.Brain.Process();
        }
        Assert.Equal(chargeMs, u.Brain.GetChargeMs());
    }

    /// <summary>
    /// The fraction is (charge − 60) times the truncated reciprocal, clamped to 0..1. At 500 ms
    /// that is 440 × 148 = 65120, still short of 65536; at 503 it is 443 × 148 = 65564, which is
    /// clamped to one. On a corner 643 × 102 = 65586 is clamped in the same way. A charge of 59
    /// would be negative and gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, 59, 0)]
    [InlineData(false, 60, 0)]
    [InlineData(false, 500, 440 * 148)]   // 1 / 440 is raw 148
    [InlineData(false, 502, 442 * 148)]
    [InlineData(false, 503, 65536)]
    [InlineData(true, 700, 640 * 102)]    // on a corner 1 / 640 is raw 102
    [InlineData(true, 703, 65536)]
    [InlineData(false, 1000, 65536)]
    public void TheChargeFractionUsesTheTruncatedReciprocalOfItsDivisor(bool corner, int chargeMs, long raw)
    {
        if (corner) u.SetPiece(SetPieceType.Corner, true);
        u.Brain.ChargeMs = chargeMs;
        Assert.Equal(raw, u.Brain.ChargeFraction().rawValue);
    }

    [Fact]
    public void TheReleaseTimeGrowsAfterTheReleaseAndOnceTheKickIsIssuedEvenWhileHeld()
    {
        // The three held steps leave the release time at 0; after that, each step without the
        // button adds 10 ms.
        for (int i = 0; i < 3; i++) u.Step(ShortPass);
        Assert.Equal(0, u.Brain.GetReleasedMs());
        for (int i = 0; i < 3; i++) u.Step();
        Assert.Equal(30, u.Brain.GetReleasedMs());

        // A held shot past the long hold fires; from then on the held button counts as released.
        using var held = new UserWorld();
        // Fifty steps charge exactly 500 ms, which is not yet past the long hold. The next step
        // reaches 510 and fires, and the two steps after it count 10 ms of release each although
        // the button never goes up.
        for (int i = 0; i < 50; i++) held.Step(Shot);
        Assert.False(held.Brain.IsKickIssued());
        held.Step(Shot);
        Assert.True(held.Brain.IsKickIssued());
        held.Step(Shot);
        held.Step(Shot);
        Assert.Equal(20, held.Brain.GetReleasedMs());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void AReleasedChargeWithoutAKickGoesStaleAfterTwoSecondsUnlessAPowerShotIsOn(bool powerShot, int mode)
    {
        u.Step(Shot);
        if (powerShot) u.Moves(SpecialMoveFlags.PowerShot);
        // 200 steps without the button make a release time of exactly 2000 ms, which still keeps
        // the mode; the step after it goes over the limit. The special move lasts 100 s, so it is
        // active throughout.
        for (int i = 0; i < 200; i++) u.Step();
        Assert.Equal((2, 2000), (u.Brain.GetActionMode(), u.Brain.GetReleasedMs()));
        u.Step();
        Assert.Equal(mode, u.Brain.GetActionMode());
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainKickTests : IDisposable
{
    private readonly UserWorld u = new();

    public void Dispose() => u.Dispose();

    /// <summary>
    /// A release, an active special move or a hold of more than 500 ms fires the charge. On a
    /// corner the long hold alone does not fire; it also takes the cross request. The 500 and 501
    /// rows pin the limit as exclusive.
    /// </summary>
    public static TheoryData<string, bool, int, string, bool> FireConditions => new()
    {
        // the charge's button held, its charge, the situation: fired
        { "a held short pass keeps the charge", true, 400, "", false },
        { "let go", false, 400, "", true },
        { "a special move fires a held charge", true, 400, "move", true },
        { "a short pass held past the long hold", true, 501, "", true },
        { "a short pass held just the long hold", true, 500, "", false },
        { "a short pass held long on a corner waits", true, 501, "corner", false },
        { "on a corner the cross request fires it", true, 501, "corner cross", true },
    };

    [Theory]
    [MemberData(nameof(FireConditions))]
    public void TheOffenceReleaseFiresOnlyWhenOneOfItsConditionsHolds(string name, bool held, int chargeMs, string setup, bool fired)
    {
        if (setup.StartsWith("corner", StringComparison.Ordinal)) u.SetPiece(SetPieceType.Corner, true);
        u.Step(ShortPass);
        // The charge is set after the step that opened the mode, and only FillCommands runs from
        // here on. Process would add another 10 ms and push the 500 row over the limit.
        u.Brain.ChargeMs = chargeMs;
        if (setup == "move") u.Moves(SpecialMoveFlags.KnockOn);
        if (setup == "corner cross") u.Brain.CrossRequest = 1;
        u.Input.Hold(held ? [ShortPass] : []);
        u.Brain.FillCommands(u.List);
        Assert.True(fired == u.Brain.IsKickIssued(), name);
    }

    /// <summary>
    /// With a full charge each power is the top of its kick's curve: 65536 is 1.0, 39321 is 0.6 and
    /// 32768 is 0.5. The special moves are laid over an ordinary button, so those rows show that an
    /// active move decides the kick in place of the button charged.
    /// </summary>
    public static TheoryData<string, ButtonFunction, string, SpecialMoveFlags, string> Builders => new()
    {
        // the charged button, the situation, the active special move: the first command and its power (ball speed for shots)
        { "the kick-off taker's pass is capped at half power", ShortPass, "kick-off", SpecialMoveFlags.None, "ShortPass 32768" },
        { "long pass swiped up is a chip", LongPass, "swipe", SpecialMoveFlags.None, "ChipPass 39321" },
        { "long pass", LongPass, "", SpecialMoveFlags.None, "ThroughPass 39321" },
        { "the through-pass move over a short pass", ShortPass, "", SpecialMoveFlags.ThroughPass, "ThroughPass 39321" },
        { "short pass swiped up is a high pass", ShortPass, "swipe", SpecialMoveFlags.None, "HighPass 65536" },
        { "a short pass charged on a corner is a high pass", ShortPass, "corner", SpecialMoveFlags.None, "HighPass 65536" },
        { "high pass", HighPass, "", SpecialMoveFlags.None, "HighPass 65536" },
        { "the diagonal move", ShortPass, "", SpecialMoveFlags.DiagonalHighPass, "HighPass 65536" },
        { "the cross move", ShortPass, "", SpecialMoveFlags.CrossPass, "CrossPass 65536" },
        { "shot", Shot, "", SpecialMoveFlags.None, "Shot 65536" },
        { "short pass", ShortPass, "", SpecialMoveFlags.None, "ShortPass 65536" },
        { "a power shot", Shot, "", SpecialMoveFlags.PowerShot, "Shot 65536" },
        { "a shot with another move makes no kick", Shot, "", SpecialMoveFlags.KnockOn, "Movement" },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void TheReleaseBuildsTheKickOfTheFirstMatchingRow(string name, ButtonFunction button, string setup, SpecialMoveFlags move, string expected)
    {
        if (setup == "kick-off") u.SetPiece(SetPieceType.KickOff, true);
        if (setup == "corner") u.SetPiece(SetPieceType.Corner, true);
        if (setup == "swipe") u.Input.SetSwipe(Engine.Controls.SwipeDirection.Up);
        // At a ratio of one the high pass button is read as a ball press; at 0.9 it would open no
        // mode and the high pass row would build no kick.
        u.Brain.Ratio = SFix.kOne;
        u.Step(button);
        if (setup == "swipe") u.Input.SetSwipe(Engine.Controls.SwipeDirection.Up);
        u.Step(button);
        // A charge of 1000 ms makes the fraction one on a corner as well as elsewhere, so the
        // expected powers do not depend on how fast the charge grew in the two held steps.
        u.Brain.ChargeMs = 1000;
        if (move != SpecialMoveFlags.None) u.Moves(move);
        u.Step();
        var c = u.First()!;
        string got = c.actionType == ActionType.Movement ? "Movement"
            : $"{c.actionType} {(c.actionType == ActionType.Shot ? c.kick.ballSpeed : c.kick.power).rawValue}";
        Assert.True(expected == got, $"{name}: {got}");
        // A kick must carry the flag of the move that shaped it. For rows without a move this
        // holds trivially, and the one row that ends in a movement is left out.
        if (c.actionType != ActionType.Movement) Assert.Equal(move, c.specialMoves & move);
    }

    [Fact]
    public void TheFirstKickOfAChargeHoldsZeroAndLaterOnesAddTenAndKeepTheReceiver()
    {
        u.Step(ShortPass);
        // The release step itself issues the first kick, with a hold time of 0, and chooses the
        // receiver that the brain then keeps.
        u.Step();
        var first = u.First()!;
        // The world reuses one command list for its steps, so the first step's command is checked
        // before the next step fills the list again.
        Assert.Equal((ActionType.ShortPass, 0), (first.actionType, first.holdTime));
        var receiver = u.Brain.GetPassTarget();
        Assert.NotNull(receiver);
        Assert.Same(receiver, first.kick.receiver);
        // The mode stays open after the first kick, so the next step issues the kick again, 10 ms
        // older and with the same man as its intended receiver.
        u.Step();
        Assert.Equal((ActionType.ShortPass, 10), (u.First()!.actionType, u.First()!.holdTime));
        Assert.Same(receiver, u.First()!.kick.intendedReceiver);
    }

    /// <summary>
    /// At f = 0 the power is the floor: 655 is 0.01 and 6553 is 0.1, both truncated. The through
    /// pass already stands at its 0.6 cap at half charge, because 0.5^0.65 is about 0.637. The
    /// three-a-side scene lowers only the shot's floor, from 0.1 to 0.01.
    /// </summary>
    public static TheoryData<string, bool, int, long> Curves => new()
    {
        // builder, three-a-side scene, f (raw): the power (the ball speed for shots)
        { "short", false, 0, 655 }, { "short", false, 65536, 65536 },
        { "kick-off", false, 0, 655 }, { "kick-off", false, 65536, 32768 },
        { "through", false, 0, 6553 }, { "through", false, 32768, 39321 }, { "through", false, 65536, 39321 },
        { "chip", false, 0, 6553 }, { "chip", false, 65536, 39321 },
        { "high", false, 0, 655 }, { "high", false, 65536, 65536 },
        { "shot", false, 0, 6553 }, { "shot", true, 0, 655 }, { "shot", false, 65536, 65536 }, { "shot", true, 65536, 65536 },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void EachKickHasItsPowerCurve(string builder, bool threeASide, int f, long raw)
    {
        u.D.IsScene3v3 = threeASide;
        Assert.Equal(raw, Power(builder, new SFix(f)).rawValue);
    }

    [Theory]
    // half a charge: f^0.7, f^0.65 (capped at 0.6) and f^0.55 in SFix, near 0.6156, 0.6373 and 0.6830
    [InlineData("short", 0.6156)]
    [InlineData("through", 0.6)]
    [InlineData("high", 0.6830)]
    [InlineData("shot", 0.6156)]
    public void AtHalfChargeTheCurvesFollowTheirExponents(string builder, double value)
    {
        var got = Power(builder, SFix.kHalf);
        // The band of 0.002 on either side, about 131 raw, leaves room for the rounding of
        // fixed-point powers. For the short pass it runs from 40212 to 40475. The comparison
        // between the two scenes below has no such tolerance and must match to the last bit.
        Assert.InRange(got.rawValue, (long)((value - 0.002) * 65536), (long)((value + 0.002) * 65536));
        // The scene changes only the shot's floor.
        u.D.IsScene3v3 = true;
        Assert.Equal(got, Power(builder, SFix.kHalf));
    }

    [Theory]
    [InlineData("short", true)]
    [InlineData("through", true)]
    [InlineData("high", true)]
    [InlineData("shot", true)]
    [InlineData("kick-off", false)]
    [InlineData("chip", false)]
    public void AForcedPressTimeReplacesTheChargeAndIsWrittenBack(string builder, bool forced)
    {
        // A forced press time of 250 ms stands for half a charge. The builders that honour it
        // overwrite the charge of one passed in by reference, so it comes back as one half; the
        // kick-off pass and the chip leave it at one.
        u.Player.SetForcedPressMs(250);
        var f = SFix.kOne;
        var expected = forced ? Power(builder, SFix.kHalf, out _) : Power(builder, SFix.kOne, out _);
        u.List.Init();
        var got = Power(builder, f, out var after);
        Assert.Equal(expected, got);
        Assert.Equal(forced ? SFix.kHalf : SFix.kOne, after);
    }

    private SFix Power(string builder, SFix f) => Power(builder, f, out _);

    /// <summary>
    /// Builds one kick directly, without press or release, and returns its power, or the ball speed
    /// for a shot. The charge goes in by reference because a builder may replace it, and what it
    /// holds afterwards is handed back in the out parameter.
    /// </summary>
    private SFix Power(string builder, SFix f, out SFix after)
    {
        var b = u.Brain;
        b.TargetDirection = SRawVector3.SV100;
        // Emptied before each build, since some tests build several kicks on the same list.
        u.List.Init();
        // Any name without its own arm builds a shot. BuildShot returns null for a clearance from
        // the own half, so this helper needs the ball to be outside the range that turns a shot
        // into one.
        var c = builder switch
        {
            "short" => b.BuildShortPass(u.List, ref f),
            "kick-off" => b.BuildKickOffPass(u.List, ref f),
            "through" => b.BuildThroughPass(u.List, ref f, SpecialMoveFlags.None),
            "chip" => b.BuildChipPass(u.List, ref f),
            "high" => b.BuildHighOrCrossPass(u.List, ref f),
            _ => b.BuildShot(u.List, ref f, SpecialMoveFlags.None)!,
        };
        after = f;
        return c.actionType == ActionType.Shot ? c.kick.ballSpeed : c.kick.power;
    }

    [Theory]
    // the player's y, the cross aims across the pitch, bent by the stick (+x)
    [InlineData(-50000, 1000, 10000)]
    [InlineData(50000, 1000, -10000)]
    public void ACrossRequestMakesAHighPassACrossAcrossThePitchAtHalfAutoPower(long y, long inputX, long inputY)
    {
        // The cross aims at the side away from the player: from y = −50000 it goes to +y, from
        // 50000 to −y. The stick along +x adds only 1000 to the 10000 across, so it bends the aim
        // and does not choose it.
        u.W.Place(0, 9, -100000, y);
        u.Brain.CrossRequest = 1;
        u.Brain.TargetDirection = SRawVector3.SV100;
        var f = SFix.kHalf;
        var c = u.Brain.BuildHighOrCrossPass(u.List, ref f);
        Assert.Equal(ActionType.CrossPass, c.actionType);
        Assert.Equal(new SRawVector3(inputX, inputY, 0L), c.kick.inputDir);
        Assert.Equal(SFix.kHalf, c.kick.autoPower);
        Assert.Equal(GameDefines.kDefaultHighPassAutoDirection, c.kick.autoDirection);
    }

    /// <summary>
    /// The limit lies 1 m inside the own half and belongs to the clearance: at −9999 the shot is
    /// still a shot, at −10000 it becomes the two kicks.
    /// </summary>
    [Theory]
    // the ball's x for team 0 (own goal at −x): the first command
    [InlineData(-9999, "Shot")]
    [InlineData(-10000, "HighPass ThroughPass")]
    [InlineData(-300000, "HighPass ThroughPass")]
    public void AShotFromInsideTheOwnHalfIsAClearanceOfTwoKicksAndTwoDraws(long ballX, string actions)
    {
        u.W.Ball(new SRawVector3(ballX, 0L, 0L));
        SMathUtil.SetRandomSeed(77);
        var f = SFix.kHalf;
        var c = u.Brain.BuildShot(u.List, ref f, SpecialMoveFlags.None);
        // The generator's state is saved before the seed is set again further down, where it is
        // compared with a replay of the expected draws.
        uint after = SMathUtil.Random().GetState();
        Assert.Equal(actions, u.Actions());
        if (actions == "Shot")
        {
            Assert.Same(u.First(), c);
            return;
        }
        // No single command stands for a clearance, so the builder returns null and leaves its two
        // kicks in the list: the high pass at 0.5, then the through pass at 0.8 along the same
        // direction.
        Assert.Null(c);
        Assert.Equal((SFix.kHalf, SFix.kHalf), (u.List[0].kick.power, u.List[0].kick.ballSpeed));
        Assert.Equal((SFix.kDotEight, SFix.kDotEight), (u.List[1].kick.power, u.List[1].kick.ballSpeed));
        Assert.Equal(u.List[0].kick.inputDir, u.List[1].kick.desiredDir);
        // Away from the own goal and lifted.
        Assert.True(u.List[0].kick.inputDir.x > 0 && u.List[0].kick.inputDir.z > 0, u.List[0].kick.inputDir.ToString());
        // The same seed and the same two draws, in order, must end in the same generator state. A
        // draw added to or taken from the clearance would leave the state different and shift
        // later random results in the match.
        SMathUtil.SetRandomSeed(77);
        SFix.Random(SFix.kZero, SFix.kHalf);
        SFix.Random(SFix.kZero, SFix.kDotThree);
        Assert.Equal(SMathUtil.Random().GetState(), after);
    }

    [Fact]
    public void AnOwnHalfShotGivesItsTakenCommandBackInAnEmptyList()
    {
        u.W.Ball(new SRawVector3(-200000L, 0L, 0L));
        var f = SFix.kHalf;
        // The slot taken for the shot is given back before the clearance is written, so the high
        // pass lands in slot 0, the through pass in slot 1, and everything from slot 2 on stays
        // free.
        u.Brain.BuildShot(u.List, ref f, SpecialMoveFlags.None);
        Assert.Equal(ActionType.HighPass, u.List[0].actionType);
        Assert.False(u.List[0].isFree);
        for (int i = 2; i < u.List.Count; i++) Assert.True(u.List[i].isFree);
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainMovementTests : IDisposable
{
    private readonly UserWorld u = new();

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Full stick runs at 5 m/s, sprint or pressure raises that to 8 and dribble lowers it to 3.5,
    /// with sprint winning over dribble. The switch button stops only the ball owner, and that stop
    /// does not count as an idle stick. The dead zone compares the truncated length: 49146 × 10000
    /// / 65536 gives 7499.
    /// </summary>
    [Theory]
    // stick x (raw SFix), buttons, the player owns the ball: speed (1/10000 m/s), stick let go
    [InlineData(49146, new ButtonFunction[0], false, 0, true)]        // 7499 of 10000
    [InlineData(49152, new ButtonFunction[0], false, 50000, false)]   // 7500: outside the dead zone
    [InlineData(65536, new[] { Sprint }, false, 80000, false)]
    [InlineData(65536, new[] { Pressure }, false, 80000, false)]
    [InlineData(65536, new[] { Dribble }, false, 35000, false)]
    [InlineData(65536, new[] { Sprint, Dribble }, false, 80000, false)]
    [InlineData(65536, new[] { Switch }, true, 0, false)]
    [InlineData(65536, new[] { Switch }, false, 50000, false)]
    public void TheStickGivesTheSpeedOfTheButtonsHeld(long x, ButtonFunction[] held, bool owner, long speed, bool idle)
    {
        if (owner) u.D.SetBallOwner(u.Player, null);
        u.Input.Hold(held);
        u.Input.Stick(new SFix(x), SFix.kZero);
        u.Brain.ComputeMove(out var dir, out long got);
        Assert.Equal((speed, idle), (got, u.Brain.IsStickIdle()));
        // The direction is checked in every row: even when the speed is 0, the move still points
        // along +x.
        Assert.Equal(SRawVector3.SV100, dir);
    }

    /// <summary>
    /// At the moment of the take-over, running movement and stick count half each: the mean of
    /// (30000, 0) and (0, 50000) is (15000, 25000), whose length is about 29154. After 300 ms the
    /// stick alone counts, so the speed is 50000 and nothing is left along x.
    /// </summary>
    [Theory]
    // ms since the take-over with the 300 ms blend: the speed while running 3 m/s along +x with the stick on +y
    [InlineData(0, 29154)]
    [InlineData(300, 50000)]
    public void RightAfterASwitchTheStickBlendsWithTheRunningMovement(int ms, long speed)
    {
        u.Brain.BlendMs = 300;
        u.W.Place(0, 9, -100000, -50000, vx: 30000);
        // Attaching again restarts the time since the take-over, from which the blend is measured.
        // The blend length is set once more afterwards, so the test's value is the one in force
        // even if attaching sets its own.
        u.Player.SetOverrideBrain(u.Brain);
        u.Brain.BlendMs = 300;
        u.D.Time += (ulong)ms;
        u.Input.Stick(SFix.kZero, SFix.kOne);
        u.Brain.ComputeMove(out var dir, out long got);
        Assert.InRange(got, speed - 2, speed + 2);
        Assert.True(ms == 0 ? dir.x > 0 && dir.y > dir.x : dir.x == 0, dir.ToString());
    }

    /// <summary>
    /// From (−10 m, −5 m), a ball at (−10 m, 0) lies straight along +y. A ball at his own place
    /// leaves no direction, so the slide falls back to +x. The charge move gives a run instead of a
    /// slide, at raw 524288, which is 8 m/s, the sprint speed.
    /// </summary>
    [Theory]
    // the special move, the ball's place (the player stands at (−10 m, −5 m)): the command, its direction and speed (raw)
    [InlineData(SpecialMoveFlags.Charge, 0L, 0L, "Movement 10000 0 0 524288")]
    [InlineData(SpecialMoveFlags.None, -100000L, 0L, "Sliding 0 10000 0 0")]
    [InlineData(SpecialMoveFlags.None, -100000L, -50000L, "Sliding 10000 0 0 0")]   // the ball at his feet: along the attack
    public void TheSlideGoesAtTheBallHalfASecondAheadOrSprintsWithTheChargeMove(SpecialMoveFlags move, long ballX, long ballY, string expected)
    {
        u.W.Ball(new SRawVector3(ballX, ballY, 0L));
        // The slide aims by the ball as the player perceives it, so the moved ball must first fill
        // the perceived views.
        u.Settle();
        u.Brain.Process();
        u.Brain.TrySlidingTackle(u.List, false, move);
        var c = u.First()!;
        Assert.Equal(expected, $"{c.actionType} {c.desiredDir} {c.desiredVel.rawValue}");
        Assert.Equal(move, c.specialMoves);
        Assert.True(c.hasDesiredDir && c.hasDesiredLookat);
    }

    [Fact]
    public void TheDefensiveModeSlidesWhileTheButtonIsHeldAndEndsWithIt()
    {
        u.W.Ball(new SRawVector3(-100000L, 0L, 0L));
        u.Step(Sliding);
        // Only the first command is compared, as others may follow the slide in the list.
        Assert.Equal("Sliding", u.Actions().Split(' ')[0]);
        u.Step();
        Assert.Equal(0, u.Brain.GetActionMode());
    }

    [Fact]
    public void TeamPressureHeldInDefenceSendsThePresser()
    {
        u.Step(TeamPressure);
        // Step has already moved the clock on by 10 ms, so the time at which the brain ran is Time
        // − 10; the press time lies 500 ms after it.
        Assert.Equal(u.D.Time - 10 + 500, u.D.Team0.GetPositioning()!.GetPressTime());
    }

    [Fact]
    public void ASetPieceTakerStandsWhileTheChargeIsHeldAndKicksInTheStepOfTheRelease()
    {
        u.SetPiece(SetPieceType.FreeKick, true);
        for (int i = 0; i < 5; i++)
        {
            u.Step(ShortPass);
            var c = u.First()!;
            // While he charges, the taker gets a movement of speed 0 along his own facing, so he
            // neither walks off nor turns.
            Assert.Equal((ActionType.Movement, SFix.kZero, u.Player.GetFacing()), (c.actionType, c.desiredVel, c.desiredDir));
        }
        u.Step();
        Assert.Equal(ActionType.ShortPass, u.First()!.actionType);
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainSnapshotTests : IDisposable
{
    private readonly UserWorld u = new();

    public void Dispose() => u.Dispose();

    [Fact]
    public void ASnapshotRestoresThePressStateWithAFirstKickAlwaysAhead()
    {
        u.Step(ShortPass);
        u.Step(ShortPass);
        u.Brain.CrossRequest = 1;
        u.Step();
        // The release step above has issued the first kick, so the flag is false when the snapshot
        // is taken. The restore can then be seen to turn it back to true.
        Assert.False(u.Brain.IsFirstKick());
        var saved = u.Brain.Describe();
        u.Brain.TakeSnap();
        // Three slide presses with pauses between them change the mode and button, so the restore
        // has something to undo.
        for (int i = 0; i < 5; i++) u.Step(i % 2 == 0 ? [Sliding] : []);
        Assert.NotEqual(saved, u.Brain.Describe());
        u.Brain.RestoreSnap(false);
        // The kick has been issued by then and reads True, so the first-kick flag is the only
        // False the replacement can hit. Every other value must come back as it was saved.
        Assert.Equal(saved.Replace(" False ", " True ", StringComparison.Ordinal), u.Brain.Describe());
        Assert.True(u.Brain.IsFirstKick());
    }

    [Fact]
    public void AReplayedStepOverwritesItsSnapshotAndRunsAgainButRefusesAnotherPlayer()
    {
        u.Step(ShortPass);
        u.Brain.TakeSnap();
        u.Step(ShortPass);
        // The snapshot was taken at a charge of 10. The replay first saves the present state, 20,
        // over it and then runs the step to 30, which is why the restore below gives 20 and not
        // 10.
        Assert.True(u.Brain.ReplayStep(0));
        Assert.Equal(10 + 10 + 10, u.Brain.GetChargeMs());
        u.Brain.RestoreSnap(true);
        Assert.Equal(20, u.Brain.GetChargeMs());

        var other = u.W.Player(0, 7);
        // With the brain on another player the replay returns false and leaves the saved values
        // untouched. An index with no snapshot behind it throws instead.
        other.SetOverrideBrain(u.Brain);
        var before = u.Brain.Describe();
        Assert.False(u.Brain.ReplayStep(0));
        Assert.Equal(before, u.Brain.Describe());
        Assert.Throws<ArgumentOutOfRangeException>(() => u.Brain.ReplayStep(1));
    }

    [Fact]
    public void ChargingAndReleasingAllocateNothing()
    {
        // The arrays are made before the measured part and passed as they are, so the params call
        // creates none inside it. The three steps before it let first-use allocations happen
        // outside the measurement.
        ButtonFunction[] held = [ShortPass], none = [];
        for (int i = 0; i < 3; i++) u.Step(held);
        Allocations.None(() =>
        {
            // Ten held steps and ten released ones cover both the charge and the repeated kick.
            // The loop leaves out the situation capture, so only the brain and its list are
            // measured.
            for (int i = 0; i < 20; i++)
            {
                u.Input.Hold(i < 10 ? held : none);
                u.Brain.Process();
                u.List.Init();
                u.Brain.FillCommands(u.List);
                u.D.Time += 10;
            }
        });
    }
}

/// <summary>
/// No world is kept in a field here, because the team is a parameter of the case and must be known
/// when the world is built.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainDisplayTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void OnlyTheLocalSideFeedsTheChargeBarAndThePassRoute(int team, bool local)
    {
        using var u = new UserWorld(team: team);
        var hub = new RecordingHub();
        var route = new RecordingRoute();
        u.D.PlayerHub = hub;
        u.D.BallRoute = route;
        // The world attached the brain before the recorders were in place, so it is attached again
        // to record the calls made at the take-over. The blend and the 300 ms wait are then
        // repeated as in the world's constructor.
        u.Player.SetOverrideBrain(u.Brain);
        u.Brain.BlendMs = 0;
        u.D.Time += 300;
        u.Step(ShortPass);
        u.Step(ShortPass);
        u.Step();
        // Each of the two held steps adds 10, the press step included, and the bar ends back at 0
        // with the release. The other side must make no call at all.
        string expectedHub = local
            ? $"set 0 ShortPass, player {u.Player.GetActorId()}, set 60 ShortPass, add 10 ShortPass, add 10 ShortPass, set 0 ShortPass"
            : "";
        Assert.Equal(expectedHub, string.Join(", ", hub.Calls));
        Assert.Equal(local ? "show ShortPass" : "", string.Join(", ", route.Calls));
    }
}

/// <summary>
/// These cases use a plain UserBrain in a world with skills. Types 1 and 8 change the reported
/// button but open no mode, unlike an unbound skill press, which reports Size.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainSkillButtonTests
{
    [Theory]
    // the skill row's button type: the mode and button a skill press opens
    [InlineData(2, 2, ShortPass)]
    [InlineData(3, 2, Shot)]
    [InlineData(4, 2, LongPass)]
    [InlineData(7, 1, Pressure)]
    [InlineData(9, 1, Sliding)]
    [InlineData(1, 0, Sprint)]
    [InlineData(8, 0, Switch)]
    public void TheSkillButtonOpensTheModeOfTheButtonItsActiveSkillIsBoundTo(int buttonType, int mode, ButtonFunction button)
    {
        using var world = new SkillKindWorld(squads: (h, _) => h.PlayerData[9].SkillID = 1001);
        var p = world.Home(9);
        var skill = p.GetSkillLogics()![0];
        skill.SetButtonType(buttonType);
        world.Advance(10000);
        skill.StartActive();
        var input = new TestInput();
        var brain = new UserBrain(world.Driver, input);
        // No time passes between this take-over and the press, yet the long-pass row opens its
        // mode: a press through the skill button is not held back by the 300 ms lock of the
        // long-pass button.
        p.SetOverrideBrain(brain);
        world.Driver.CaptureSituation();
        input.Hold(Skill);
        brain.Process();
        Assert.Equal((mode, button), (brain.GetActionMode(), brain.GetActionButton()));
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserBrainCrossRequestTests
{
    /// <summary>
    /// The request is 1 when a cross is asked for and the player stands in the zone, 0 when it is
    /// asked for outside the zone, and −1 when nothing asks. The high pass button asks only on the
    /// joystick; on the keyboard it takes a swipe up.
    /// </summary>
    [Theory]
    // the controller's kind, the button charged, a swipe up during the charge, the player on the far wing: the cross request
    [InlineData(Game.Framework.Match.ControllerKind.Joystick, HighPass, false, true, 1)]
    [InlineData(Game.Framework.Match.ControllerKind.Joystick, HighPass, false, false, 0)]
    [InlineData(Game.Framework.Match.ControllerKind.Keyboard, HighPass, false, true, -1)]
    [InlineData(Game.Framework.Match.ControllerKind.Remote, HighPass, false, true, -1)]
    [InlineData(Game.Framework.Match.ControllerKind.Keyboard, ShortPass, true, true, 1)]
    [InlineData(Game.Framework.Match.ControllerKind.Keyboard, ShortPass, true, false, 0)]
    [InlineData(Game.Framework.Match.ControllerKind.Joystick, ShortPass, false, true, -1)]
    public void AChargeAsksForACrossByTheGameControllersHighPassOrASwipeUpAndGetsOneOnTheWing(
        Game.Framework.Match.ControllerKind kind, ButtonFunction button, bool swipe, bool wing, int request)
    {
        using var w = new ControllerWorld();
        // The areas must be loaded before the zone search and before the player's step, since both
        // look places up in them.
        PitchAreaMgr.Load(Game.Tests.Data.DataWorld.Table);
        var input = new TestInput(kind);
        w.D.ControllerList.Add(input);
        var at = wing ? CrossZonePoint() : new SRawVector3(-100000L, 0L, 0L);
        var p = w.Place(0, 9, at.x, at.y);
        // The step files the player under the pitch area he stands in.
        p.Step(0, p.GetActorId());
        Assert.Equal(wing, PitchAreaMgr.IsInGroup(p, 9));
        var brain = new TestUserBrain(w.D, input);
        p.SetOverrideBrain(brain);
        w.D.Time += 1000;
        w.D.CaptureSituation();
        // Aware enough that the high pass reads as a ball press.
        brain.Ratio = SFix.kOne;
        input.Hold(button);
        brain.Process();
        // The swipe comes after the step that opened the charge and is read by the second Process
        // while the button is still held, so it counts as a swipe during the charge and not as
        // part of the press.
        if (swipe) input.SetSwipe(Engine.Controls.SwipeDirection.Up);
        input.Hold(button);
        brain.Process();
        Assert.Equal(request, brain.GetHighPassVariant());
    }

    // A point of team 0's cross-pass zone, searched on a 5 m grid of the attacking half.
    private static SRawVector3 CrossZonePoint()
    {
        // Runs over 0 to 50 m in x and 30 m to either side in y, and returns the first point whose
        // area is in team 0's group 9, the group the test checks the player against. If there is
        // none it throws, so the test cannot go on from a place outside the zone.
        for (long x = 0; x <= 500000; x += 50000)
            for (long y = -300000; y <= 300000; y += 50000)
            {
                var q = new SRawVector3(x, y, 0L);
                if (PitchAreaMgr.IsAreaInGroup(PitchAreaMgr.FindArea(q), 0, 9)) return q;
            }
        throw new InvalidOperationException("no cross-pass zone in the attacking half");
    }
}
