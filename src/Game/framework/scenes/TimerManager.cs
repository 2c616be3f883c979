using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Scenes;

/// <summary>Called once per timer interval by the timer manager.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One registered timer target.</summary>
public class TimerInfo(string className, ITimerBehaviour target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target = target;
    public string className = className;
}

/// <summary>
/// Calls registered timer targets once per interval of scaled game time (the engine's repeated delayed
/// call), so time scale 0 holds them. Registered under "TimeManager" only by whoever needs it.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start()
    {
        interval = 1f;
        CallRepeating(nameof(Run), 0f, 1f);
    }

    /// <summary>Adds a schedule of Run at once and then every <paramref name="value"/> seconds; earlier schedules stay.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        CallRepeating(nameof(Run), 0f, value);
    }

    public void StopTimer() => CancelCalls(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Withdraws a removal that Run has not carried out yet.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    internal int Count => objects.Count;

    private void Run()
    {
        // The count is read again each step: a target may add timers while it runs.
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            if (o.target is EngineObject eo && eo.IsDestroyed)
            {
                // A destroyed target can never be called again.
                o.delete = true;
                continue;
            }
            try { o.target.TimerUpdate(); }
            catch (Exception e) { Log.Exception(e, o.target as EngineObject); }
            o.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
