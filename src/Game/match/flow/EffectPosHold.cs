using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Game.Match.Flow;

/// <summary>
/// Keeps an effect root on the ground under its moving parent: after every presented frame the node
/// stands at the parent's world x and z and at a fixed world height, whatever the parent's pose.
/// Without a parent it sits at local zero.
/// </summary>
public class EffectPosHold : Component
{
    protected Vector3 offset;

    /// <summary>Where the node was last put (world), or none since the last Init.</summary>
    public Vector3? HeldPosition { get; protected set; }

    public Vector3 Offset => offset;

    /// <summary>Stores the offset (its y is the world height) and switches the hold on.</summary>
    public void Init(float x, float y, float z)
    {
        offset = new Vector3(x, y, z);
        Enabled = true;
    }

    protected override void LateUpdate() => Hold();

    /// <summary>Puts the node where it belongs now (the frame's late step does this by itself).</summary>
    public virtual void Hold()
    {
        var parent = Node.Parent;
        if (parent == null)
        {
            Node.LocalPosition = Vector3.Zero;
            HeldPosition = Node.Position;
            return;
        }
        var p = parent.Position;
        var at = new Vector3(p.X, offset.Y, p.Z);
        Node.Position = at;
        HeldPosition = at;
    }
}

/// <summary>
/// The replay effect root of a player model: held on the ground like <see cref="EffectPosHold"/>, and
/// while shown turned with the model's "body" so replayed effects face the way the player faced.
/// </summary>
public sealed class ReplayEffectPosRotHold : EffectPosHold
{
    public const string BodyName = "body";

    private Node? body;

    /// <summary>The sibling whose turn the node follows while shown; none when hidden or not found.</summary>
    public Node? Body => body;

    /// <summary>Stores the offset and forgets where the node was held.</summary>
    public void Init(Vector3 offset)
    {
        this.offset = offset;
        HeldPosition = null;
    }

    /// <summary>Shown: follow the turn of the sibling named "body" under the same parent (when there is one). Hidden: stop following.</summary>
    public void Show(bool show)
    {
        body = null;
        if (!show) return;
        var parent = Node.Parent;
        if (parent == null) return;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!ReferenceEquals(c, Node) && c.Name == BodyName)
            {
                body = c;
                return;
            }
        }
    }

    public override void Hold()
    {
        base.Hold();
        if (body == null || body.IsDestroyed) return;
        float yaw = body.EulerAngles.Y;
        Node.LocalRotation = EMath.Euler(0f, yaw + 90f, 0f);
    }
}
