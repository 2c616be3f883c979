using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Game.Cinematics.Effects;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The visible ball: places a scene node at a simulation pose. The position swaps height into the
/// engine's y; the rotation goes through Euler angles, each axis mirrored, so the ball turns the way
/// the simulation rolls it.
/// </summary>
public sealed class BallNodeView : IBallView
{
    private const float RadToDeg = 180f / MathF.PI;

    public BallNodeView(Node node)
    {
        Node = node;
        Ghost = EffectShaders.BallGhost(node);
    }

    public Node Node { get; }

    /// <summary>The afterimage the touches switch.</summary>
    public GhostEffect Ghost { get; }

    public bool AfterImage { get; private set; }

    public int KickSounds { get; private set; }

    public void Place(SVector3 position, FixQuaternion rotation)
    {
        rotation.ToEuler(out SFix a1, out SFix a2, out SFix a3);
        var rx = EMath.Euler(-(float)a1 * RadToDeg, 0, 0);
        var ry = EMath.Euler(0, -(float)a3 * RadToDeg, 0);
        var rz = EMath.Euler(0, 0, -(float)a2 * RadToDeg);
        var p = new Vector3((float)position.x, (float)position.z, (float)position.y);
        Node.SetPositionAndRotation(p, rx * rz * ry);
    }

    public Vector3 Position => Node.Position;

    public void SetAfterImage(bool on, float intervalSeconds)
    {
        AfterImage = on;
        Ghost._IntervalTime = intervalSeconds;
        Ghost._OpenAfterImage = on;
    }

    public void PlayKickSound(float volume) => KickSounds++;
}
