namespace Game.UI;

/// <summary>State of one smoothed progress display, on the 0–100 scale.</summary>
public sealed class ProgressInfo
{
    /// <summary>Units per second below 10 and after the real progress passed 99.</summary>
    public float defaultSpeed = 30f;
    public float currentValue;
    public float lastRealProgress;
    /// <summary>Time base of the catch-up interpolation.</summary>
    public float catchUpSeconds = 700f;
    public DateTime startTime;
}
