using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Game.Cinematics.Effects;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The visible ball: its scene node ("ball") placed at the simulation's pose through <see cref="STransform"/>.
/// </summary>
public sealed class BallNodeView : IBallView
{
    public BallNodeView(Node node)
    {
        Node = node;
        Pose = new STransform(node, "ball");
        Ghost = EffectShaders.BallGhost(node);
    }

    public Node Node { get; }

    /// <summary>The adapter the ball's pose goes through.</summary>
    public STransform Pose { get; }

    /// <summary>The afterimage the touches switch.</summary>
    public GhostEffect Ghost { get; }

    public bool AfterImage { get; private set; }

    public int KickSounds { get; private set; }

    public void Place(SVector3 position, FixQuaternion rotation) => Pose.Put(position, rotation.Convert());

    public Vector3 Position => Node.Position;

    public void SetAfterImage(bool on, float intervalSeconds)
    {
        AfterImage = on;
        Ghost._IntervalTime = intervalSeconds;
        Ghost._OpenAfterImage = on;
    }

    public void PlayKickSound(float volume) => KickSounds++;
}
