namespace Game.Match.Sim;

// The values are stored in snapshots, compared as numbers and used as identifiers in the skill data.

/// <summary>The kind of restart.</summary>
public enum SetPieceType
{
    None = 0,
    KickOff = 1,
    GoalKick = 2,
    FreeKick = 3,
    Corner = 4,
    ThrowIn = 5,
    Penalty = 6,
    Tutorial = 7,
    Recording = 8,
}
