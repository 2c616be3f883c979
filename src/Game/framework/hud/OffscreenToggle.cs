using System.Numerics;
using Engine.Core;

namespace Game.Framework.Hud;

/// <summary>
/// Shows and hides a HUD node by moving it 5000 units down in its parent's space and back, never deactivating it:
/// an active node keeps its layout and its clips' state. Both tests read the current position, so for a node shown
/// strictly between −3000 and 2000 either call may repeat without further effect.
/// </summary>
public sealed class OffscreenToggle
{
    public const float Threshold = -3000f;
    public static readonly Vector3 HideDisplacement = new(0f, -5000f, 0f);

    public OffscreenToggle(Node target)
    {
        gameObject = target ?? throw new ArgumentNullException(nameof(target));
        transform = target;
    }

    public Node gameObject { get; }

    public Node transform { get; }

    public bool isShown { get; private set; } = true;

    public void Hide()
    {
        isShown = false;
        var p = transform.LocalPosition;
        if (p.Y > Threshold) transform.LocalPosition = p + HideDisplacement;
    }

    public void Show()
    {
        isShown = true;
        var p = transform.LocalPosition;
        if (p.Y < Threshold) transform.LocalPosition = p - HideDisplacement;
    }
}
