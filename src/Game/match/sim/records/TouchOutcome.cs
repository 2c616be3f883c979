namespace Game.Match.Sim;

/// <summary>How a ball touch turned out.</summary>
public enum TouchOutcome
{
    Normal = 0,
    Touch = 1,
    BadTouch = 2,
    Miss = 3,
    HoldBall = 4,
}
