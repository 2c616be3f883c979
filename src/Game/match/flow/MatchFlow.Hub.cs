using Game.Match.Sim;

namespace Game.Match.Flow;

// The user player's hub: the pass charge and the skill tips, set by the window; none headless.
public sealed partial class MatchFlow
{
    public IPlayerHub? PlayerHub { get; set; }

    public ISkillTips? SkillTips { get; set; }

    /// <summary>The HUD's routine bar of the local team; none headless.</summary>
    public IRoutineHud? RoutineHud { get; set; }
}
