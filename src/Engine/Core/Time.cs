using System.Diagnostics;

namespace Engine.Core;

/// <summary>A monotonic clock in seconds.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to: headless runs and tests are repeatable.</summary>
public sealed class ManualClock : IRealClock
{
    private double _seconds;
    public double Seconds => _seconds;
    public void Advance(double seconds) => _seconds += seconds;
}

/// <summary>Wall-clock time for texts and dates; injected so tests can fix it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

internal sealed class TimeState(IRealClock clock)
{
    public readonly IRealClock Clock = clock;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double GameTime;
    public double UnscaledTime;
    public float TimeScale = 1f;
    public float MaxDeltaTime = 1f / 3f;
    public int FrameCount;
    public int TargetFrameRate;

    public void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>
/// Frame time. Scaled game time drives waits, delayed calls and tweens; real time is monotonic and
/// not frame-quantised. The match simulation never reads this: it advances by its own steps.
/// </summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.TimeState;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float GameTime => (float)S.GameTime;
    public static double GameTimeAsDouble => S.GameTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float RealTime => (float)S.Clock.Seconds;
    public static double RealTimeAsDouble => S.Clock.Seconds;
    public static int FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
    }

    public static float MaxDeltaTime
    {
        get => S.MaxDeltaTime;
        set => S.MaxDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames per second the host paces to; 0 or less means the platform default (60).</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static int EffectiveFrameRate => S.TargetFrameRate > 0 ? S.TargetFrameRate : 60;
}
