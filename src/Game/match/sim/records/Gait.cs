namespace Game.Match.Sim;

/// <summary>How a player moves: the four speed classes idle, dribble, walk and sprint.</summary>
public enum Gait
{
    Idle = 0,
    Dribble = 1,
    Walk = 2,
    Sprint = 3,
}
