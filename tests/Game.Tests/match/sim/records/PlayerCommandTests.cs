/*
 * Checks the life of a player command: its neutral start, Init, which frees and clears it in
 * place, and copying by Clone or by constructor. Filled builds a command with distinctive values,
 * and AssertSameFields and AssertNeutral do the comparing. The tests pin down ownership as well as
 * values: a command keeps its own kick object, while the action record is shared by reference. The
 * last test requires Init and Clone to run without allocating memory.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class PlayerCommandTests
{
    /// <summary>
    /// Static fields initialise in textual order, so this must stay above the two players that are
    /// added through it.
    /// </summary>
    private static readonly FakeMatch Players = new();
    private static readonly ISimPlayer Receiver = Players.Home.Add(1, Game.Data.PlayerRole.CM, 0, 0);
    /// <summary>
    /// A different player from Receiver, so that a copy mixing up the two kick references is
    /// caught.
    /// </summary>
    private static readonly ISimPlayer Intended = Players.Home.Add(2, Game.Data.PlayerRole.ST, 0, 0);

    /// <summary>A command with every field away from its default.</summary>
    private static PlayerCommand Filled(ActionRecord? action = null)
    {
        // isFree has the same value as in a new command; the tests about that flag set it
        // themselves. tripType is 4 because its default is 1, not 0. The flags value sets bits 0
        // and 15, which makes 32769.
        var c = new PlayerCommand
        {
            isFree = false,
            actionType = ActionType.Shot,
            hasDesiredDir = true,
            desiredDir = new SRawVector3(10000L, 0L, 0L),
            directionMode = TriState.True,
            desiredVel = new SFix(5 * 65536),
            hasDesiredLookat = true,
            desiredLookat = new SRawVector3(1L, 2L, 0L),
            touchOutcome = TouchOutcome.HoldBall,
            hasTripType = true,
            tripType = 4,
            hasBumpDirection = true,
            bumpDirection = new SVector3(SFix.kOne, SFix.kZero, SFix.kZero),
            hasSpecialVar1 = true,
            specialVar1 = 3,
            hasSpecialVar2 = true,
            specialVar2 = 7,
            specialMoves = SpecialMoveFlags.KnockOn | SpecialMoveFlags.PowerShot,
            holdTime = 30,
            commandDebug = "debug",
            actionEvent = action ?? new ActionRecord(),
            useTargetOffset = true,
            targetOffset = new SRawVector3(5L, 6L, 7L),
            flags = 1 | (1 << 15),
        };
        // The command creates its kick itself, so the kick is filled in place rather than
        // replaced.
        c.kick.inputDir = new SRawVector3(0L, 10000L, 0L);
        c.kick.power = SFix.kHalf;
        c.kick.autoDirection = SFix.kOne;
        c.kick.autoPower = SFix.kOne;
        c.kick.desiredDir = new SRawVector3(7071L, 7071L, 0L);
        c.kick.ballSpeed = new SFix(20 * 65536);
        c.kick.receiver = Receiver;
        c.kick.intendedReceiver = Intended;
        return c;
    }

    /// <summary>
    /// Leaves out isFree, because Clone keeps the target's flag and the constructor sets its own;
    /// callers check it separately. The action record must be the same instance, whereas the kick
    /// is compared field by field since each command owns one. A field added to the command has to
    /// be added here by hand.
    /// </summary>
    private static void AssertSameFields(PlayerCommand expected, PlayerCommand actual)
    {
        Assert.Equal(
            (expected.actionType, expected.hasDesiredDir, expected.desiredDir, expected.directionMode, expected.desiredVel, expected.hasDesiredLookat, expected.desiredLookat, expected.touchOutcome),
            (actual.actionType, actual.hasDesiredDir, actual.desiredDir, actual.directionMode, actual.desiredVel, actual.hasDesiredLookat, actual.desiredLookat, actual.touchOutcome));
        Assert.Equal(
            (expected.hasTripType, expected.tripType, expected.hasBumpDirection, expected.bumpDirection, expected.hasSpecialVar1, expected.specialVar1, expected.hasSpecialVar2, expected.specialVar2),
            (actual.hasTripType, actual.tripType, actual.hasBumpDirection, actual.bumpDirection, actual.hasSpecialVar1, actual.specialVar1, actual.hasSpecialVar2, actual.specialVar2));
        Assert.Equal(
            (expected.specialMoves, expected.holdTime, expected.commandDebug, expected.useTargetOffset, expected.targetOffset, expected.flags),
            (actual.specialMoves, actual.holdTime, actual.commandDebug, actual.useTargetOffset, actual.targetOffset, actual.flags));
        Assert.Same(expected.actionEvent, actual.actionEvent);
        var (k, a) = (expected.kick, actual.kick);
        Assert.Equal((k.inputDir, k.power, k.autoDirection, k.autoPower, k.desiredDir, k.ballSpeed), (a.inputDir, a.power, a.autoDirection, a.autoPower, a.desiredDir, a.ballSpeed));
        Assert.Same(k.receiver, a.receiver);
        Assert.Same(k.intendedReceiver, a.intendedReceiver);
    }

    private static void AssertNeutral(PlayerCommand c)
    {
        // The hold counter is carried over from the command under test because Init keeps it;
        // otherwise a count of 30 would fail against the default 0.
        var fresh = new PlayerCommand { holdTime = c.holdTime };
        AssertSameFields(fresh, c);
        // Literal values back up the comparison above, which alone would still pass if a default
        // changed in the class. Note that the neutral tripType is 1.
        Assert.Equal(1, c.tripType);
        Assert.Equal("", c.commandDebug);
        Assert.Null(c.actionEvent);
        Assert.Equal((false, SRawVector3.zero, 0), (c.useTargetOffset, c.targetOffset, c.flags));
    }

    [Fact]
    public void A_new_command_is_in_use_and_neutral()
    {
        var c = new PlayerCommand();
        // The constructor gives a command in use, whereas Init leaves one free. Code that takes a
        // command after Init has to clear the flag itself.
        Assert.False(c.isFree);
        Assert.Equal((ActionType.Movement, TriState.Dynamic, TouchOutcome.Normal, SpecialMoveFlags.None, 0), (c.actionType, c.directionMode, c.touchOutcome, c.specialMoves, c.holdTime));
        AssertNeutral(c);
        Assert.NotNull(c.kick);
    }

    [Fact]
    public void Init_frees_and_clears_in_place_but_keeps_the_hold_counter_and_the_action_record()
    {
        // Marked as in use, so that the last check can tell whether Init reset the record or
        // merely dropped its reference.
        var action = new ActionRecord { IsDirty = false };
        var c = Filled(action);
        // Kept to show that Init clears the existing kick and does not create another.
        var kick = c.kick;

        c.Init();

        Assert.True(c.isFree);
        Assert.Same(kick, c.kick);
        Assert.Equal(30, c.holdTime);
        AssertNeutral(c);
        // The record is its player's: the command only lets go of it.
        Assert.False(action.IsDirty);
    }

    /// <summary>
    /// The source is in use, so the row with a free target is the one that would expose a copied
    /// flag; the other shows that Clone does not free its target either.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clone_copies_every_field_into_its_own_kick_and_leaves_the_free_flag(bool targetFree)
    {
        var src = Filled();
        var dst = new PlayerCommand { isFree = targetFree };
        var kick = dst.kick;

        dst.Clone(src);

        Assert.Equal(targetFree, dst.isFree);
        Assert.Same(kick, dst.kick);
        AssertSameFields(src, dst);
        // Changing the source's kick afterwards must not reach the clone, which still holds one
        // half.
        src.kick.power = SFix.kOne;
        Assert.Equal(SFix.kHalf, dst.kick.power);
    }

    [Fact]
    public void The_copy_constructor_gives_a_command_in_use_with_its_own_kick_sharing_the_action()
    {
        var src = Filled();
        // The source is marked free so that the copy being in use must come from the constructor,
        // not from the source.
        src.isFree = true;

        var copy = new PlayerCommand(src);

        Assert.False(copy.isFree);
        Assert.NotSame(src.kick, copy.kick);
        AssertSameFields(src, copy);
        Assert.Same(src.actionEvent, copy.actionEvent);
        // The debug text is shared by reference too, so copying it creates no new string.
        Assert.Same(src.commandDebug, copy.commandDebug);
    }

    /// <summary>
    /// KickParams copied alone: its constructor takes over values and player references, and Clear
    /// zeroes the numbers and nulls both players, so a cleared kick keeps no player alive.
    /// </summary>
    [Fact]
    public void Kick_params_clear_and_copy()
    {
        var src = Filled().kick;
        var copy = new KickParams(src);
        Assert.Equal((src.power, src.ballSpeed, src.desiredDir), (copy.power, copy.ballSpeed, copy.desiredDir));
        Assert.Same(Receiver, copy.receiver);
        copy.Clear();
        Assert.Equal((SRawVector3.zero, SFix.kZero, SFix.kZero, SFix.kZero, SRawVector3.zero, SFix.kZero), (copy.inputDir, copy.power, copy.autoDirection, copy.autoPower, copy.desiredDir, copy.ballSpeed));
        Assert.Null(copy.receiver);
        Assert.Null(copy.intendedReceiver);
    }

    [Fact]
    public void Init_and_clone_allocate_nothing()
    {
        var src = Filled();
        var dst = new PlayerCommand();
        // One round before measuring keeps one-time costs, such as first-call set-up, out of the
        // count.
        dst.Clone(src);
        dst.Init();
        // Counts the current thread's allocations, so tests running in parallel do not disturb it.
        // Even one small object per round would show up a hundredfold, and the expected difference
        // is exactly zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            dst.Clone(src);
            dst.Init();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
