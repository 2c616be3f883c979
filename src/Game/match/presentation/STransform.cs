using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Game.Maths;

namespace Game.Match.Presentation;

/// <summary>
/// Puts a simulation pose on a scene node: the simulation keeps the height in a position's third component and turns
/// by fixed-point quaternions, the engine keeps the height second. The rotation goes through Euler angles, each axis
/// mirrored, composed first axis × third × second, so a node turns the way the simulation turns its body.
/// </summary>
public sealed class STransform(Node transform, string name)
{
    private const float RadToDeg = 180f / MathF.PI;

    public Node Transform { get; } = transform;

    public string Name { get; } = name;

    // What the last Put applied: the three axis rotations, their product, their Euler triples and the position.
    public Quaternion RotationX { get; private set; }
    public Quaternion RotationY { get; private set; }
    public Quaternion RotationZ { get; private set; }
    public Quaternion Rotation { get; private set; }
    public Vector3 EulerX { get; private set; }
    public Vector3 EulerY { get; private set; }
    public Vector3 EulerZ { get; private set; }
    public Vector3 Position { get; private set; }

    public void Put(SVector3 position, SQuaternion rotation)
    {
        rotation.ToEulerAngles(out float a1, out float a2, out float a3);
        EulerX = new Vector3(-a1 * RadToDeg, 0f, 0f);
        EulerY = new Vector3(0f, -a3 * RadToDeg, 0f);
        EulerZ = new Vector3(0f, 0f, -a2 * RadToDeg);
        RotationX = EMath.Euler(EulerX);
        RotationY = EMath.Euler(EulerY);
        RotationZ = EMath.Euler(EulerZ);
        Rotation = RotationX * RotationZ * RotationY;
        Position = new Vector3((float)position.x, (float)position.z, (float)position.y);
        Transform.SetPositionAndRotation(Position, Rotation);
    }

    /// <summary>The node's world position, height second.</summary>
    public Vector3 GetPosition() => Transform.Position;
}
