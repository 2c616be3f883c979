using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The trail of a "MotionTrailEffect" object: the component follows a target node. The trail component of the visual
/// effects implements it; until one does, the trail effect cannot be made and says so.
/// </summary>
public interface IMotionTrail
{
    void SetTarget(Node? target);

    /// <summary>Starts the plain trail (the effects use no other mode).</summary>
    void StartTrail();

    void StopTrail();
}

/// <summary>
/// The engine side of the effect presenters: effect objects from the match's effect pools, hung under a player's
/// attach points, the ball or the screen root, turned, scaled, finished and given back; and the rebuilding of recorded
/// effect events on a replay model. Runs on the main thread only.
/// </summary>
public sealed partial class EffectScene(Func<MatchPlayer, EffectAnchor, Node?>? attachPoints = null) : IEffectScene, ILineScene
{
    /// <summary>The attach points of each player's model (none for a player without one).</summary>
    public static EffectScene ForModels(Func<MatchPlayer, SHumanoidInfo?> models) => new((p, anchor) => models(p)?.GetEffectRoot(anchor));

    public const string TrailFailed = "创建 MotionTrailEffect 失败！";
    public const string LoopPart = "Loop";
    public const string FinishPart = "Finish";

    // π as the single-precision value the turn uses.
    private const float Pi = 3.1415927f;

    [ThreadStatic] private static List<ClipPlayer>? t_players;

    public object? EffectRoot(MatchPlayer owner, EffectAnchor anchor) => attachPoints?.Invoke(owner, anchor);

    public object? BallRoot(Ball ball) => (ball.STransform as BallNodeView)?.Node;

    public object ScreenEffectRoot() => MatchEffects.GetScreenEffectRoot();

    object? IEffectScene.SpawnEffect(string name, object? parent) => SpawnEffect(name, parent as Node);

    void IEffectScene.ApplyScale(object effect, int mode, int value) => ApplyScale((Node)effect, mode, value);

    public void TurnToHeading(object effect, SFix heading)
    {
        float degrees = -(float)heading * 180f / Pi;
        ((Node)effect).Rotation = EMath.Euler(0f, degrees, 0f);
    }

    public bool IsActive(object effect) => ((Node)effect).ActiveSelf;

    public void SetActive(object effect, bool active) => ((Node)effect).SetActive(active);

    void IEffectScene.PlayFinish(object? effect) => PlayFinish(effect as Node);

    void IEffectScene.ReturnEffect(object? effect, string name) => ReturnEffect(effect as Node, name);

    public void ReleaseEffect(string name, object? effect)
    {
        var node = effect as Node;
        if (node == null) return;
        if (name.Contains(EffectPresenter.TrailEffect, StringComparison.Ordinal)) node.GetComponent<IMotionTrail>()?.StopTrail();
        MatchEffects.ReleaseEffect(name, node);
    }

    // ---- the shared operations of the live presenters and the replay ----

    /// <summary>
    /// An object of the named effect at the parent's origin, or none. The trail effect instead goes to the scene root
    /// and follows the parent's grandparent (or, without one, the parent's parent); one without its trail component
    /// is destroyed with "创建 MotionTrailEffect 失败！".
    /// </summary>
    public static Node? SpawnEffect(string name, Node? parent)
    {
        if (!string.Equals(name, EffectPresenter.TrailEffect, StringComparison.Ordinal)) return MatchEffects.SpawnEffect(name, parent, 0);
        var go = MatchEffects.GetEffect(name);
        if (go == null) return null;
        var trail = go.GetComponent<IMotionTrail>();
        if (trail == null)
        {
            GameLog.LogError(TrailFailed);
            EngineObject.DestroyNow(go);
            return null;
        }
        go.SetParent(null, worldPositionStays: true);
        trail.SetTarget(parent?.Parent?.Parent ?? parent?.Parent);
        trail.StartTrail();
        return go;
    }

    /// <summary>Mode 1 multiplies the local scale by value; mode 2 sets x and z to value / 10 and keeps y; other modes leave it.</summary>
    public static void ApplyScale(Node transform, int scaleMode, int scaleValue)
    {
        if (scaleMode == 0) return;
        var s = transform.LocalScale;
        if (scaleMode == 2)
        {
            s.X = scaleValue / 10f;
            s.Z = s.X;
        }
        else if (scaleMode == 1)
        {
            s *= scaleValue;
        }
        transform.LocalScale = s;
    }

    /// <summary>
    /// Shows the object's "Finish" part and stops what plays in its "Loop" part and everything below it (the clip
    /// players that animate our effects; particle systems join them once the effects carry any).
    /// </summary>
    public static void PlayFinish(Node? transform)
    {
        if (transform == null) return;
        var loop = transform.Find(LoopPart);
        transform.Find(FinishPart)?.SetActive(true);
        if (loop == null) return;
        var players = t_players ??= [];
        players.Clear();
        loop.GetComponentsInChildren(players, includeInactive: true);
        foreach (var p in players) p.Stop();
        players.Clear();
    }

    /// <summary>The object back to its effect pool: its "Finish" part hidden for the next use, a trail stopped first.</summary>
    public static void ReturnEffect(Node? transform, string name)
    {
        if (transform == null) return;
        transform.Find(FinishPart)?.SetActive(false);
        if (name.Contains(EffectPresenter.TrailEffect, StringComparison.Ordinal)) transform.GetComponent<IMotionTrail>()?.StopTrail();
        MatchEffects.ReleaseEffect(name, transform);
    }

    /// <summary>
    /// Rebuilds one recorded effect event on a replay model: Add makes the object under root (the screen root for a
    /// screen effect) unless root already has one of that name, unturned; Stop plays its finish; ReActive restarts it;
    /// Delete gives it back and the event to its pool. Wing effects are not replayed, and an event for a missing root
    /// does nothing; a Delete goes back to its pool either way.
    /// </summary>
    public static void ReplayEffectEvent(Node? root, EffectReplayEvent? e)
    {
        if (e == null) return;
        if (root == null || e.anchor == EffectAnchor.wings_root)
        {
            if (e.eventType == EffectEventType.Delete) e.Reset();
            return;
        }
        if (e.anchor == EffectAnchor.screen) root = MatchEffects.GetScreenEffectRoot();
        var held = e.transform as Node;
        switch (e.eventType)
        {
            case EffectEventType.Add:
                if (root.Find(e.name) != null) return;
                var obj = SpawnEffect(e.name, root);
                if (obj == null) return;
                ApplyScale(obj, e.scaleMode, e.scaleValue);
                e.transform = obj;
                break;
            case EffectEventType.Stop:
                PlayFinish(held);
                break;
            case EffectEventType.Delete:
                ReturnEffect(held, e.name);
                e.transform = null;
                e.Reset();
                break;
            case EffectEventType.ReActive:
                if (held == null) return;
                held.SetActive(false);
                held.SetActive(true);
                break;
        }
    }
}

/// <summary>
/// The replay of one player's recorded effect events, in the order recorded: each Add is kept as a copy of its own
/// (holding the rebuilt object); a later event of the same name moves that copy on to its type, and a Delete drops it.
/// The recorded events stay the recording's.
/// </summary>
public sealed class EffectEventPlayback
{
    private readonly List<EffectReplayEvent> kept = [];

    public IReadOnlyList<EffectReplayEvent> Kept => kept;

    public void Play(Node? root, EffectReplayEvent recorded)
    {
        if (recorded.eventType == EffectEventType.Add)
        {
            var copy = MatchPools.EffectReplayEvents.Get();
            copy.Copy(recorded);
            kept.Add(copy);
            EffectScene.ReplayEffectEvent(root, copy);
            return;
        }
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            if (!string.Equals(k.name, recorded.name, StringComparison.Ordinal)) continue;
            k.eventType = recorded.eventType;
            if (k.eventType == EffectEventType.Delete) kept.RemoveAt(i);
            EffectScene.ReplayEffectEvent(root, k);
            return;
        }
    }

    /// <summary>The end of the replay: every object still up goes back, every kept copy to its pool.</summary>
    public void Clear()
    {
        foreach (var k in kept)
        {
            EffectScene.ReturnEffect(k.transform as Node, k.name);
            k.transform = null;
            k.Reset();
        }
        kept.Clear();
    }
}
