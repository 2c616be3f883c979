using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The head-bar display of the local user's player as the simulation feeds it: who the player is and the
/// pass charge. Plain requests, safe from the step; the display draws them on its own pass.
/// </summary>
public interface IPlayerHub
{
    void ChangePlayer(MatchPlayer player);

    /// <summary>The charge value (ms) with the kick's direction and kind.</summary>
    void SetChargeValAndDict(int value, SRawVector3 direction, ActionType kind);

    /// <summary>Adds to the charge value.</summary>
    void AddChargeValAndDict(int value, SRawVector3 direction, ActionType kind);
}
