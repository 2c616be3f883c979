using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>An AI brain whose per-decision state a test sets by hand.</summary>
internal class TestBrain(IMatchContext match) : AIBrain(match)
{
    public SFix Ratio { get => timeToBallRatio; set => timeToBallRatio = value; }
    public SFix Advantage { get => possessionAdvantage; set => possessionAdvantage = value; }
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

    /// <summary>The newest capture, taken now.</summary>
    public static SituationSnapshot Frame(this ControllerWorld w)
    {
        w.D.CaptureSituation();
        return w.D.GetSnapshot(0)!;
    }
}
