namespace Game.Match.Sim;

/// <summary>
/// Base of the objects that show effect objects for the simulation: records queued while the match steps, turned into
/// pooled scene objects on displayed frames once their moment is confirmed, turned, scaled and taken down when their
/// time or period is over. Times are on the match clock (<see cref="IMatchContext.TotalPlayedTime"/>). The queue and
/// the snapshot calls are the simulation half and touch no scene object; everything that does goes through the
/// match's <see cref="IEffectScene"/> in the display pass.
/// </summary>
public abstract class EffectPresenter : EffectHost
{
    public const string ShowFailed = "添加特效{0}失败";
    public const string TrailEffect = "MotionTrailEffect";

    /// <summary>Empty: the base takes part in the snapshot protocol with nothing of its own to keep.</summary>
    private sealed class Snapshot;

    protected IMatchContext? match;
    protected MatchPlayer? owner;
    /// <summary>Default parent of the objects; set by the derived presenter on its first displayed frame.</summary>
    protected object? effectRoot;
    /// <summary>The owner's wings root, for the buff presenter.</summary>
    protected object? secondaryRoot;
    protected readonly List<VisualEffectRecord> pending = [];
    protected readonly List<VisualEffectRecord> shown = [];
    private readonly ReuseRing<Snapshot> snapshots = new();

    protected EffectPresenter(IMatchContext match, MatchPlayer? owner)
    {
        this.match = match;
        this.owner = owner;
    }

    /// <summary>The match clock in ms.</summary>
    public override ulong CurrentTime() => match?.TotalPlayedTime ?? 0;

    public override MatchPhase CurrentPhase() => match?.Period ?? MatchPhase.PreMatch;

    public IReadOnlyList<VisualEffectRecord> Pending => pending;

    public IReadOnlyList<VisualEffectRecord> Shown => shown;

    /// <summary>The match's scene, or none (no match any more, or one that shows nothing).</summary>
    protected IEffectScene? Scene => match?.EffectScene;

    protected static bool IsNoEffect(string? name) => string.IsNullOrEmpty(name) || name == MatchEffects.NoEffect;

    /// <summary>Queues a display of the named effect for the player (database id) lasting durationMs (0: no end).</summary>
    public virtual void AddPending(string name, int playerId, int durationMs)
    {
        if (IsNoEffect(name)) return;
        ulong now = CurrentTime();
        var r = MatchPools.VisualEffects.Get();
        r.startTime = now;
        r.duration = durationMs;
        r.endTime = AddSigned(now, durationMs);
        r.resourceName = name;
        r.playerId = playerId;
        pending.Add(r);
    }

    /// <summary>
    /// Makes the object of the most recently queued record whose moment lies before the snapshot horizon (any record
    /// when no snapshot is kept), at most one per call; a record whose object cannot be made is dropped and the next
    /// older ready one tried. The record shown, or none.
    /// </summary>
    public virtual VisualEffectRecord? ShowNextPending()
    {
        var scene = Scene;
        if (pending.Count == 0 || scene == null || match == null) return null;
        bool noSnapshot = match.OldestSnapTime == 0;
        ulong horizon = match.ConfirmedClockMs;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var r = pending[i];
            if (!noSnapshot && r.startTime >= horizon) continue;
            pending.RemoveAt(i);
            var obj = scene.SpawnEffect(r.resourceName, effectRoot);
            if (obj == null)
            {
                GameLog.LogError(ShowFailed, r.resourceName);
                r.Reset();
                continue;
            }
            r.transform = obj;
            if (FollowsHeading(r)) TurnToHeading(scene, obj);
            scene.ApplyScale(obj, r.scaleMode, r.scaleValue);
            r.shownTime = CurrentTime();
            r.visible = true;
            shown.Add(r);
            return r;
        }
        return null;
    }

    /// <summary>
    /// A match that shows nothing: the queued records a display would take now are dropped instead, so the queue
    /// does not grow over the match; those the match may still rewind stay.
    /// </summary>
    public void DropUnshown()
    {
        if (match == null) return;
        bool noSnapshot = match.OldestSnapTime == 0;
        ulong horizon = match.ConfirmedClockMs;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (!noSnapshot && pending[i].startTime >= horizon) continue;
            pending[i].Reset();
            pending.RemoveAt(i);
        }
    }

    /// <summary>Takes down the shown records whose time or period is over and turns the ones that follow the heading.</summary>
    public virtual void Put2D()
    {
        var scene = Scene;
        if (scene == null) return;
        ulong now = CurrentTime();
        var period = CurrentPhase();
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var r = shown[i];
            bool expired = (r.duration != 0 && r.endTime <= now) || (r.phase != MatchPhase.PreMatch && r.phase != period);
            if (expired)
            {
                shown.RemoveAt(i);
                ReleaseRecord(r);
            }
            else if (FollowsHeading(r) && r.transform != null)
            {
                TurnToHeading(scene, r.transform);
            }
        }
    }

    /// <summary>Gives the record's object back to its pool (a trail stopped first) and the record to its own.</summary>
    public virtual void ReleaseRecord(VisualEffectRecord record)
    {
        Scene?.ReleaseEffect(record.resourceName, record.transform);
        record.Reset();
    }

    /// <summary>Every shown record released, every queued one dropped.</summary>
    public void ClearAll()
    {
        for (int i = shown.Count - 1; i >= 0; i--) ReleaseRecord(shown[i]);
        shown.Clear();
        foreach (var r in pending) r.Reset();
        pending.Clear();
    }

    public virtual void Hide2D() => ClearAll();

    public virtual void Release()
    {
        ClearAll();
        match = null;
    }

    public virtual void TakeSnap() { }

    public virtual void RestoreSnap(bool oldest) { }

    public virtual void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    /// <summary>Forgets the snapshots and drops the queued records stamped now or later (the re-run queues them again).</summary>
    public virtual void ResetSnap()
    {
        snapshots.Clear();
        ulong now = CurrentTime();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].startTime < now) continue;
            pending[i].Reset();
            pending.RemoveAt(i);
        }
    }

    /// <summary>The record's object turns with the owner's heading; a trail never does.</summary>
    public static bool FollowsHeading(VisualEffectRecord record)
        => record.followHeading && !string.Equals(record.resourceName, TrailEffect, StringComparison.Ordinal);

    /// <summary>Turns the object to the owner's heading (nothing for a presenter without an owner).</summary>
    protected void TurnToHeading(IEffectScene scene, object obj)
    {
        if (owner != null) scene.TurnToHeading(obj, owner.GetFacing().GetAngle2D());
    }

    /// <summary>now + delta on the unsigned clock, never below 0.</summary>
    protected static ulong AddSigned(ulong now, long delta)
    {
        long t = unchecked((long)now) + delta;
        return t < 0 ? 0 : (ulong)t;
    }
}
