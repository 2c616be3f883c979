/*
 * Checks how held buttons and swipes become a hint for the AI brain, and when that hint ends. Hold
 * turns the current buttons into the previous ones and sets the new ones, so calling it once per
 * step is what lets the brain tell a press from a held button. Process then reads the input and
 * updates mode, button, flags and release time, and FillCommands uses the hint or lets it expire.
 * Mode 2 is a ball hint, 1 a defensive one and 0 none.
 */
using Engine.Controls;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class BrainHintTests : IDisposable
{
    /// <summary>
    /// In the expected results Up is the button when there is no hint, and Size the one when the
    /// skill button finds no active skill.
    /// </summary>
    private const ButtonFunction ShortPass = ButtonFunction.e_ButtonFunction_ShortPass, LongPass = ButtonFunction.e_ButtonFunction_LongPass,
        HighPass = ButtonFunction.e_ButtonFunction_HighPass, Shot = ButtonFunction.e_ButtonFunction_Shot, Sliding = ButtonFunction.e_ButtonFunction_Sliding,
        Pressure = ButtonFunction.e_ButtonFunction_Pressure, TeamPressure = ButtonFunction.e_ButtonFunction_TeamPressure,
        Sprint = ButtonFunction.e_ButtonFunction_Sprint, Tech0 = ButtonFunction.e_ButtonFunction_Tech0, Tech1 = ButtonFunction.e_ButtonFunction_Tech1,
        Tech3 = ButtonFunction.e_ButtonFunction_Tech3, Up = ButtonFunction.e_ButtonFunction_Up, Size = ButtonFunction.e_ButtonFunction_Size;

    private readonly ControllerWorld w = new();
    private readonly CommandList list = new();

    public void Dispose() => w.Dispose();

    private static string Flags(AIBrain b)
    {
        var f = b.GetHintFlags();
        // Letters come in a fixed order, so a set of flags has one spelling: pressure with sliding
        // reads "PD".
        return $"{(f.ShortPass ? "S" : "")}{(f.LongPass ? "L" : "")}{(f.Shot ? "H" : "")}{(f.Sprint ? "R" : "")}{(f.Pressure ? "P" : "")}{(f.Sliding ? "D" : "")}";
    }

    /// <summary>
    /// The columns are the row's name, the time-to-ball ratio in tenths, the buttons held, and the
    /// expected mode, button and flags. The ratio decides what a technique button means: Tech0 is a
    /// short pass at 15 (1.5) but gives no ball hint at 9 (0.9).
    /// </summary>
    public static TheoryData<string, int, ButtonFunction[], int, ButtonFunction, string> Presses => new()
    {
        // A held pass or shot button makes it a ball step whatever the player's alertness.
        { "short pass", 9, [ShortPass], 2, ShortPass, "S" },
        { "long pass", 9, [LongPass], 2, LongPass, "L" },
        { "a high pass after the short pass keeps its highlight", 9, [HighPass, ShortPass], 2, HighPass, "S" },
        { "shot", 9, [Shot], 2, Shot, "H" },
        { "shot wins over the pass pressed with it", 9, [ShortPass, Shot], 2, Shot, "H" },
        { "a technique button for the pass, alert player", 15, [Tech0], 2, ShortPass, "S" },
        { "a technique button for the shot, alert player", 15, [Tech1], 2, Shot, "H" },
        { "a technique button of a slow player is defensive", 9, [Tech0], 0, Up, "" },
        // A held defensive button makes it a defensive step.
        { "sliding", 9, [Sliding], 1, Sliding, "D" },
        { "sliding by the technique button", 9, [Pressure, Tech3], 1, Sliding, "PD" },
        { "team pressure", 9, [TeamPressure], 1, TeamPressure, "" },
        { "pressure is held, not a hint", 9, [Pressure], 0, Up, "P" },
        { "sprint on a ball step", 15, [Sprint], 0, Up, "R" },
        { "sprint with a shot: the sprint clears it", 9, [Shot, Sprint], 2, Shot, "R" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void TheReaderTakesTheHintOfTheButtonsPressed(string name, int ratioTenths, ButtonFunction[] pressed, int mode, ButtonFunction button, string flags)
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        // Must be set before Process, which reads the ratio when it interprets the buttons.
        b.Ratio = new SFix(ratioTenths, 10);
        input.Hold(pressed);
        b.Process();
        Assert.True((mode, button, flags) == (b.GetActionMode(), b.GetActionButton(), Flags(b)), $"{name}: {b.GetActionMode()} {b.GetActionButton()} {Flags(b)}");
    }

    [Fact]
    public void WithoutAControllerTheHintStateNeverChanges()
    {
        var b = w.Brain(w.Player(0, 9));
        var input = new TestInput();
        // The input is known to the match but was not given to this brain, so its presses must
        // have no effect.
        w.D.ControllerList.Add(input);
        input.Hold(Shot, Sliding);
        b.Process();
        b.FillCommands(list);
        Assert.Equal((0, Up, "", 0), (b.GetActionMode(), b.GetActionButton(), Flags(b), b.GetReleasedMs()));
    }

    [Fact]
    public void AHeldBallHintStaysFreshAndGoesStaleTwoSecondsAfterTheRelease()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        input.Hold(ShortPass);
        b.Process();
        for (int i = 0; i < 50; i++)
        {
            input.Hold(ShortPass);
            b.Process();
            b.FillCommands(list);
        }
        // Fifty decisions do not use up a ball hint while its button is held, and the release time
        // stays at 0.
        Assert.Equal((2, 0), (b.GetActionMode(), b.GetReleasedMs()));
        for (int i = 0; i < 200; i++)
        {
            input.Hold();
            b.Process();
        }
        b.FillCommands(list);
        // The 200 released steps count 10 ms each. At exactly 2000 the hint still stands; the next
        // step makes it 2010, and FillCommands then clears mode, time and button. Process alone
        // does not end it.
        Assert.Equal((2, 2000), (b.GetActionMode(), b.GetReleasedMs()));
        input.Hold();
        b.Process();
        b.FillCommands(list);
        Assert.Equal((0, 0, Up), (b.GetActionMode(), b.GetReleasedMs(), b.GetActionButton()));
    }

    [Fact]
    public void ADefensiveHintLastsOneDecisionEvenWithTheButtonHeld()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        input.Hold(Sliding);
        b.Process();
        Assert.Equal(1, b.GetActionMode());
        b.FillCommands(list);
        // One decision uses up the defensive hint, whereas a ball hint survives while held.
        Assert.Equal(0, b.GetActionMode());
        // Still held, so no new press: no new hint.
        input.Hold(Sliding);
        b.Process();
        Assert.Equal(0, b.GetActionMode());
    }

    [Fact]
    public void PressureActsEveryStepItIsHeld()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        for (int i = 0; i < 3; i++)
        {
            input.Hold(Pressure);
            b.Process();
            // Pressure follows the held button and needs no new press, so the flag is there again
            // after each decision.
            Assert.Equal("P", Flags(b));
            b.FillCommands(list);
        }
        input.Hold(Sliding);
        b.Process();
        // With the pressure button released its flag is gone, and just the sliding hint shows.
        Assert.Equal("D", Flags(b));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void AShotHintPressedWithTheShortPassEndsWhileTheShortPassIsHeld(bool keepShortPass, int modeAfter)
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        input.Hold(ShortPass, Shot);
        b.Process();
        Assert.Equal((2, Shot), (b.GetActionMode(), b.GetActionButton()));
        // Both buttons move from pressed to held without a Process in between, so FillCommands is
        // what sees the held short pass and drops the shot. With the shot alone held, the hint
        // stays.
        if (keepShortPass) input.Hold(ShortPass, Shot);
        else input.Hold(Shot);
        b.FillCommands(list);
        Assert.Equal(modeAfter, b.GetActionMode());
    }

    /// <summary>
    /// The hint ends when the body plays a kick or a dash and its lock is over. A lock until 5000
    /// means the action is still running, and plain movement is no kick, so both keep mode 2.
    /// </summary>
    [Theory]
    [InlineData(ActionType.ShortPass, 0UL, true)]
    [InlineData(ActionType.Shot, 0UL, true)]
    [InlineData(ActionType.Dash, 0UL, true)]
    [InlineData(ActionType.Shot, 5000UL, false)]
    [InlineData(ActionType.Movement, 0UL, false)]
    public void ABallHintEndsOnceItsKickIsPlayedOut(ActionType playing, ulong lockedUntil, bool cleared)
    {
        var p = w.Player(0, 9);
        var (b, input) = w.BrainWithInput(p);
        input.Hold(Shot);
        b.Process();
        w.Body(p).CurrentAction = playing;
        w.Body(p).LockUntil = lockedUntil;
        // The shot stays held, so a cleared hint cannot be put down to a release.
        input.Hold(Shot);
        b.Process();
        b.FillCommands(list);
        Assert.Equal(cleared ? 0 : 2, b.GetActionMode());
    }

    [Fact]
    public void AThrowInTakerNeverGetsAShotHint()
    {
        var p = w.Player(0, 9);
        var (b, input) = w.BrainWithInput(p);
        w.D.IsSetPieceInProgress = true;
        b.Kind = SetPieceType.ThrowIn;
        b.Taker = p;
        input.Hold(Shot);
        b.Process();
        Assert.Equal(0, b.GetActionMode());
        input.Hold(ShortPass);
        b.Process();
        // The same taker can still ask for a short pass, so the throw-in rules out the shot and
        // not hints as a whole.
        Assert.Equal((2, ShortPass), (b.GetActionMode(), b.GetActionButton()));
    }

    [Fact]
    public void DuringASetPieceOnlyTheTakerReadsHints()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        w.D.IsSetPieceInProgress = true;
        // Another player takes the set piece, so the press is ignored even though this brain has
        // the controller.
        b.Taker = w.Player(0, 5);
        input.Hold(ShortPass);
        b.Process();
        Assert.Equal(0, b.GetActionMode());
    }

    [Fact]
    public void TheSkillButtonTakesTheButtonOfTheFirstSkill()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        input.Hold(ButtonFunction.e_ButtonFunction_Skill);
        b.Process();
        // Without an active skill the button is none, and the mode does not change.
        Assert.Equal((0, Size), (b.GetActionMode(), b.GetActionButton()));
    }

    [Fact]
    public void ABallHintTakesTheSwipeOffTheLocalControllerThenKeepsTheFirstSwipeWhileHeld()
    {
        var (b, input) = w.BrainWithInput(w.Player(0, 9));
        input.SetSwipe(SwipeDirection.Left);
        input.Hold(ShortPass);
        b.Process();
        // The swipe present at the press is taken off the controller, so it cannot be read again
        // on a later step.
        Assert.Equal(SwipeDirection.None, input.Swipe);
        input.SetSwipe(SwipeDirection.Up);
        input.Hold(ShortPass);
        b.Process();
        // Up was the first swipe made while the button was held, so it stays with the hint. This
        // later one must not replace it, and the earlier Left does not count.
        input.SetSwipe(SwipeDirection.Down);
        input.Hold(ShortPass);
        b.Process();
        // A swipe up on the held short pass asks for a high ball; outside the cross zones it is no cross.
        Assert.Equal((SwipeDirection.Up, 0), (b.GetActionSwipe(), b.GetHighPassVariant()));
    }
}
