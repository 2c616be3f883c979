using Game.Match.Presentation;

namespace Game.Match.Sim;

public partial class MatchPlayer
{
    /// <summary>The button of the player's first skill while it is active; the skills name their buttons, none until then.</summary>
    public ButtonFunction GetSkillButton() => ButtonFunction.e_ButtonFunction_Size;
}
