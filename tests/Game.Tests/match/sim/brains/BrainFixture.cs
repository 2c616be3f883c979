using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>An AI brain whose per-decision state a test sets by hand.</summary>
internal class TestBrain(IMatchContext match) : AIBrain(match)
{
    public SFix Ratio { get => timeToBallRatio; set => timeToBallRatio = value; }
    public SFix Advantage { get => possessionAdvantage; set => possessionAdvantage = value; }

    /// <summary>The restart the team's positioning names, as a test sets it.</summary>
    public MatchPlayer? Taker { get; set; }
    public SetPieceType Kind { get; set; }

    protected override MatchPlayer? CurrentTaker() => Taker;

    protected override SetPieceType CurrentSetPieceKind() => Kind;

    /// <summary>The brain's fourteen saved fields, in the snapshot's order.</summary>
    public string DescribeBrain()
        => $"{decidedDirection} {decidedSpeed} {lastAction} {lastActionTarget} {actionMode} {releasedMs} {actionButton} {actionSwipe} "
            + $"{shortPassHighlight}{longPassHighlight}{shotHighlight}{sprintHighlight}{pressureHeld}{slidingRequested}";

    /// <summary>Gives each of the fourteen a value of its own, different for each n.</summary>
    public void ScrambleBrain(int n)
    {
        decidedDirection = new SRawVector3(n, 2L * n, 3L * n);
        decidedSpeed = 5L * n;
        lastAction = (ActionType)(n % 21);
        lastActionTarget = new SRawVector3(7L * n, 11L * n, 0L);
        actionMode = n % 3;
        releasedMs = 13 * n;
        actionButton = (ButtonFunction)(n % 23);
        actionSwipe = (Engine.Controls.SwipeDirection)(n % 10);
        bool odd = (n & 1) == 1;
        shortPassHighlight = shotHighlight = pressureHeld = odd;
        longPassHighlight = sprintHighlight = slidingRequested = !odd;
    }
}

internal static class BrainWorld
{
    /// <summary>A brain of player that has perceived the situation as it stands.</summary>
    public static TestBrain Brain(this ControllerWorld w, MatchPlayer player)
    {
        var b = new TestBrain(w.D);
        b.SetAgent(player);
        b.CreateRoleBehaviours();
        w.D.CaptureSituation();
        b.Process();
        return b;
    }

    /// <summary>A brain of player reading input, the local controller of the match.</summary>
    public static (TestBrain Brain, TestInput Input) BrainWithInput(this ControllerWorld w, MatchPlayer player)
    {
        var input = new TestInput();
        w.D.ControllerList.Add(input);
        var b = w.Brain(player);
        b.SetInputController(input);
        return (b, input);
    }

    /// <summary>One step of input: the current states become the previous ones, then the buttons given are held.</summary>
    public static void Hold(this TestInput input, params ButtonFunction[] held)
    {
        for (int i = 0; i < InputController.ButtonCount; i++)
        {
            input.SetPrevButton(i, input.GetButton(i));
            input.SetButton(i, false);
        }
        foreach (var b in held) input.SetButton((int)b, true);
    }

    /// <summary>The newest capture, taken now.</summary>
    public static SituationSnapshot Frame(this ControllerWorld w)
    {
        w.D.CaptureSituation();
        return w.D.GetSnapshot(0)!;
    }
}
