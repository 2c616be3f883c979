using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The player's own record of a touch of the ball; the team records the rest (last toucher, events).
public partial class MatchPlayer
{
    /// <summary>
    /// Stamps the touch, remembers its action, counts a pass or a ball control. touch is the body's playback
    /// of the touching action, none without one; a designated holder only counts at the contact frame.
    /// </summary>
    public void OnBallTouched(AnimAction? touch, TouchKind kind)
    {
        var m = match!;
        lastActionTime = m.Time;
        lastTouchKind = kind;
        if (touch == null)
        {
            lastActionType = ActionType.None;
            return;
        }
        var t = touch.command;
        lastActionType = t;
        bool counts = !ReferenceEquals(m.HoldingPlayer, this) || touch.touchFrame == touch.frame;
        if (t is ActionType.CrossPass or ActionType.ThroughPass or ActionType.HighPass or ActionType.ShortPass)
        {
            if (!counts) return;
            AddPass();
            m.GetMatchData()?.AddPass(GetTeamIndex());
        }
        else if (t is ActionType.BallControl or ActionType.Trap && counts)
        {
            lastControlTime = m.Time;
        }
    }
}
