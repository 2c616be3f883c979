using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;

namespace Game.UI.Widgets;

/// <summary>
/// An invisible image whose clickable area is the polygon collider on its node rather than its rectangle. With an event
/// camera the screen point is taken into the world through it; without one (a screen-space canvas) it is taken into the
/// widget's own frame, where the collider's points are canvas pixels about the pivot.
/// </summary>
public sealed class UIPolygon : ImageWidget
{
    private PolygonCollider2D? polygonArea;

    public UIPolygon() => OwnMeshOnly = true;

    /// <summary>Draws nothing: only the hit area matters.</summary>
    protected override void BuildMesh(UiMeshData mesh) => mesh.Clear();

    public PolygonCollider2D? PolygonArea => polygonArea ??= Node.GetComponent<PolygonCollider2D>();

    public override bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        var area = PolygonArea;
        if (area == null) return false;
        if (eventCamera != null)
        {
            var world = eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            return area.OverlapPoint(new Vector2(world.X, world.Y));
        }
        return ScreenToLocal(screenPoint, out var local) && area.ContainsLocal(local);
    }
}
