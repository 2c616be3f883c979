using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Match.Presentation;

namespace Game.Cinematics.Effects;

/// <summary>
/// An emitter of motion-trail snapshots: its children are the pool (a child is free while its own active flag is
/// off, taken in child order). In trail mode it starts a frozen snapshot of the target every
/// <see cref="exportSpeedDelay"/> seconds of game time; in shell mode one snapshot that follows the target.
/// </summary>
public abstract class MotionTrailEmitter : Component
{
    public const string NoTargetText = "<color=red>TargetSkinMesh is null</color>";
    public const string NoValueNameText = "<color=red>ValueName is null</color>";

    private Node? target;
    public float exportSpeedDelay = 0.1f;
    public bool useLifeTime;
    public float effectLifeTime = 3f;
    public string? valueName;
    public string? size;
    public float valueTimeDelay = 0.1f;
    public float valueDetail = 0.1f;
    private MotionTrailRenderer? currentShell;

    public Node? Target => target;

    /// <summary>The snapshot of the latest shell start.</summary>
    public MotionTrailRenderer? CurrentShell => currentShell;

    public void SetTarget(Node? newTarget)
    {
        if (ReferenceEquals(target, newTarget)) return;
        target = newTarget;
    }

    public void StartTrail(MotionTrailMode mode)
    {
        StopAllRoutines();
        if (target == null) Log.Info(NoTargetText, this);
        if (valueName is { Length: 0 }) Log.Info(NoValueNameText, this);
        StartRoutine(mode == MotionTrailMode.Shell ? ShellSampler() : TrailSampler());
        if (useLifeTime) StartRoutine(LifeTime());
    }

    public virtual void StopTrail(MotionTrailMode mode)
    {
        if (mode == MotionTrailMode.Shell)
        {
            // Without a shell started there is nothing to fade.
            if (currentShell != null && !currentShell.IsDestroyed) currentShell.StopRequested = true;
            return;
        }
        target = null;
        StopAllRoutines();
    }

    /// <summary>The first inactive child carrying a snapshot, or null when every one is showing.</summary>
    private MotionTrailRenderer? FreeSnapshot()
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf) continue;
            if (c.GetComponent<MotionTrailRenderer>() is { } r) return r;
        }
        return null;
    }

    // A target gone (or never set, or without a skinned mesh of its own) gives no snapshot.
    private SkinnedMeshRenderer? TargetMesh(out Node? alive)
    {
        alive = target != null && !target.IsDestroyed ? target : null;
        return alive?.GetComponent<SkinnedMeshRenderer>();
    }

    private enum Placed { Started, PoolFull, NoTarget, NoMesh }

    private Placed Place(bool shell, out MotionTrailRenderer? started)
    {
        started = null;
        var free = FreeSnapshot();
        if (free == null) return Placed.PoolFull;
        var mesh = TargetMesh(out var t);
        if (t == null) return Placed.NoTarget;
        if (mesh == null) return Placed.NoMesh;
        var node = free.Node;
        node.SetPositionAndRotation(t.Position, t.Rotation);
        free.skinMesh = mesh;
        free.valueName = valueName;
        if (shell) free.size = size;
        free.valueTimeDelay = valueTimeDelay;
        free.valueDetail = valueDetail;
        node.SetActive(true);
        started = free;
        return Placed.Started;
    }

    private IEnumerator TrailSampler()
    {
        var wait = Wait.Seconds(exportSpeedDelay);
        while (true)
        {
            var placed = Place(shell: false, out var snapshot);
            // Without a target the trail ends at the first tick that could have shown one.
            if (placed == Placed.NoTarget) yield break;
            snapshot?.TrailStartRenderer();
            yield return wait;
        }
    }

    private IEnumerator ShellSampler()
    {
        Place(shell: true, out var shell);
        if (shell != null)
        {
            currentShell = shell;
            shell.SingleStartRenderer();
        }
        yield return null;
    }

    private IEnumerator LifeTime()
    {
        yield return Wait.Seconds(effectLifeTime);
        StopAllRoutines();
    }
}

/// <summary>The match's emitter (the pooled "MotionTrailEffect"): stopping the trail hides every snapshot at once.</summary>
public sealed class MotionTrialEx : MotionTrailEmitter, IMotionTrail
{
    public override void StopTrail(MotionTrailMode mode)
    {
        base.StopTrail(mode);
        if (mode != MotionTrailMode.Trail) return;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(false);
    }

    void IMotionTrail.StartTrail() => StartTrail(MotionTrailMode.Trail);

    void IMotionTrail.StopTrail() => StopTrail(MotionTrailMode.Trail);
}

/// <summary>An emitter reachable through <see cref="Instance"/>; its stopped trail lets running snapshots finish.</summary>
public sealed class MotionTrail : MotionTrailEmitter
{
    private sealed class Holder
    {
        public MotionTrail? Value;
    }

    private static readonly ContextLocal<Holder> instance = new(() => new Holder());

    /// <summary>The one that started last (per running game); cleared when any is destroyed.</summary>
    public static MotionTrail? Instance => instance.Value.Value;

    protected override void Start() => instance.Value.Value = this;

    protected override void OnDestroy() => instance.Value.Value = null;
}
