using Game.Match.Players;

namespace Game.Match.Sim;

/// <summary>
/// A body with collider boxes in world space at the simulated frame, for the match's ball–body test. The
/// humanoid's body boxes are these; a body without them is never hit by the ball.
/// </summary>
public interface IColliderBody
{
    /// <summary>Brings every box to the current frame.</summary>
    void UpdateColliderBounds();

    int ColliderCount { get; }

    string ColliderName(int index);

    ColliderPoints ColliderBox(int index);
}
