namespace Game.Match.Sim;

/// <summary>
/// The line on the pitch that shows the local user where his pass or his pressing goes, as the simulation asks
/// for it. Requests only: the display applies them in its next drawing pass and reads the players' positions there.
/// </summary>
public interface IBallRoute
{
    /// <summary>A route from one player to another: a pass of that action, or the pressure line for None. No receiver: ignored.</summary>
    void Show(MatchPlayer from, MatchPlayer? to, ActionType action);

    /// <summary>A route between two fixed points (1/10000 m).</summary>
    void Show(SRawVector3 from, SRawVector3 to);

    /// <summary>Hides a player route: a pass route after its delay, the pressure line at once.</summary>
    void Hide();

    /// <summary>Drops every request and the route's players; the line goes at the next drawing pass.</summary>
    void Reset();

    /// <summary>The drawing pass while the match is shown (main thread, steps parked): applies the requests, places the line.</summary>
    void Put2D();

    /// <summary>The match is not shown (a replay, the overlay, the ball dead): the line goes off, the requests stay.</summary>
    void Hide2D();

    /// <summary>The player route shown belongs to a pass (an action other than None).</summary>
    bool IsPassRoute { get; }

    /// <summary>The line is drawn now.</summary>
    bool IsDrawn { get; }
}
