using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Told when the pointer starts or stops resting on the node's collider (nearest hit through the main camera).</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter();
    void OnPointerExit();
}

public readonly record struct ColliderHit(BoxCollider Collider, float Distance, Vector3 Point);

/// <summary>Ray casts against the enabled box colliders of the active scenes.</summary>
public static class Colliders
{
    /// <summary>The nearest enabled collider on a layer of the mask that the ray meets within the distance.</summary>
    public static bool CastRay(Ray ray, float maxDistance, int layerMask, out ColliderHit hit)
    {
        hit = default;
        var all = Registry.Of(EngineContext.Current).Boxes;
        float best = maxDistance;
        BoxCollider? found = null;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (Intersect(ray, c.WorldBounds, out float t) && t <= best)
            {
                best = t;
                found = c;
            }
        }
        if (found == null) return false;
        hit = new ColliderHit(found, best, ray.GetPoint(best));
        return true;
    }

    /// <summary>Slab test; the distance is 0 when the ray starts inside the box.</summary>
    public static bool Intersect(Ray ray, Bounds box, out float distance)
    {
        float near = 0f, far = float.MaxValue;
        var min = box.Min;
        var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) { distance = 0; return false; }
        }
        distance = near;
        return true;
    }

    internal static void Add(BoxCollider c)
    {
        var r = Registry.Of(EngineContext.Current).Boxes;
        if (!r.Contains(c)) r.Add(c);
    }

    internal static void Remove(BoxCollider c) => Registry.Of(EngineContext.Current).Boxes.Remove(c);

    /// <summary>
    /// Phase 6, after the UI: the pointer (screen pixels, y up; null when it is over the UI or gone) cast from the
    /// main camera; enter and exit go to the hover handlers on the hit node when the nearest hit changes.
    /// </summary>
    internal static void UpdateHover(EngineContext ctx, Vector2? screen)
    {
        var reg = Registry.Of(ctx);
        if (reg.Boxes.Count == 0 && reg.Hovered == null) return;
        Node? now = null;
        if (screen is { } p && reg.Boxes.Count > 0 && Camera.Main is { } cam && CastRay(cam.ScreenPointToRay(p), cam.FarClip, cam.CullingMask, out var hit))
            now = hit.Collider.Node;
        if (reg.Hovered != null && !reg.Hovered.Alive()) reg.Hovered = null;
        if (ReferenceEquals(now, reg.Hovered)) return;
        if (reg.Hovered != null) Raise(reg.Hovered, enter: false);
        reg.Hovered = now;
        if (now != null) Raise(now, enter: true);
    }

    private static void Raise(Node node, bool enter)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IPointerHoverHandler h || list[i].IsDestroyed) continue;
            try
            {
                if (enter) h.OnPointerEnter();
                else h.OnPointerExit();
            }
            catch (Exception e) { Logging.Log.Exception(e, list[i]); }
        }
    }

    private sealed class Registry
    {
        public readonly List<BoxCollider> Boxes = [];
        public Node? Hovered;
        public static Registry Of(EngineContext ctx) => ctx.Service(_ => new Registry());
    }
}
