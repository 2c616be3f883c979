using System.Numerics;
using Engine.Core;
using Game.Framework.Core;

namespace Game.Match.Presentation;

/// <summary>
/// A calm stand-in for the ball: its node trails the ball's node by a step proportional to the frame time, so the
/// camera that follows it does not jump with every kick. The match driver moves it first in every frame.
/// </summary>
public sealed class BallAverage : Component
{
    public const int HistoryLength = 3;
    public static readonly Vector3 ResetPoint = new(0f, 0.16f, 0f);

    private sealed class Holder
    {
        public BallAverage? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    // Only how many positions are held matters: after a reset the first frames leave the follower where it is.
    private readonly Vector3[] history = new Vector3[HistoryLength];
    private int count;

    /// <summary>The node followed (the ball's).</summary>
    public Node? target;

    // Scene settings the follower keeps for the scene data that carries them.
    public Vector2 velocity0 = new(4f, 0.5f);
    public Vector2 velocity1 = new(8f, 3f);
    public Vector2 velocity2 = new(11f, 30f);
    public Vector2 velocity3 = new(15f, 100f);
    public float minusTime = 1f;

    /// <summary>The live follower, or null.</summary>
    public static BallAverage? Ins => H.Value.Value.OrNone();

    /// <summary>Positions held since the last reset (0 to 3).</summary>
    public int HistoryCount => count;

    protected override void OnCreate() => H.Value.Value = this;

    protected override void Start()
    {
        count = 0;
        H.Value.Value = this;
    }

    protected override void OnDestroy()
    {
        count = 0;
        target = null;
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    /// <summary>One frame: fill the history first, then move toward the target by the frame's share.</summary>
    public void Process() => Process(Time.DeltaTime);

    public void Process(float deltaTime)
    {
        var t = target;
        if (!t.Alive()) return;
        if (count < HistoryLength)
        {
            history[count++] = t.LocalPosition;
            return;
        }
        history[0] = history[1];
        history[1] = history[2];
        history[2] = t.LocalPosition;
        float k = CameraFollow.Instance?.CameraMoveType == CameraMoveType.closeview ? 1f : 2f;
        float f = Math.Clamp(k * deltaTime, 0f, 1f);
        Node.Position = Vector3.Lerp(Node.Position, t.Position, f);
    }

    /// <summary>"ResetCameraPos": to the centre spot, keeping the state.</summary>
    public void ResetPosition() => Node.Position = ResetPoint;

    /// <summary>After a replay: the history cleared and the follower on the ball.</summary>
    public void Reset()
    {
        count = 0;
        if (target.Alive()) Node.Position = target.Position;
    }
}
