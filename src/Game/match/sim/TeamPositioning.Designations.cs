namespace Game.Match.Sim;

// What the players' brains read of the positioning: the presser with his
// deadline, the supporting attacker and the tactic values. Neutral until the positioning keeps them.
public partial class TeamPositioning
{
    public MatchPlayer? GetPresser() => null;

    public ulong GetPressTime() => 0;

    public MatchPlayer? GetSupportPlayer() => null;

    public Game.Maths.SFix GetTacticValue(Game.Data.PlayerRole role, Game.Data.TeamTacticParam param) => Game.Maths.SFix.kZero;
}
