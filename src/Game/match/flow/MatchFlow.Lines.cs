using Game.Match.Sim;

namespace Game.Match.Flow;

// The effects and lines on the pitch: the scene they are shown in and each side's routine links.
public sealed partial class MatchFlow
{
    /// <summary>The scene the players' effects and lines are shown in; none headless (nothing is shown, the logic runs).</summary>
    public IEffectScene? EffectScene { get; set; }

    public IRoutineLinkView? CreateRoutineLinkView(MatchTeam team) => new TacticLineDisplay(this, team);
}
