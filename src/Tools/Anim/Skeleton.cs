using Game.Match.Players.Anim;

namespace Tools.Anim;

/// <summary>
/// The humanoid skeleton: 15 nodes in node-map order with their parents and rest offsets
/// (1/10000 m, simulation axes, identity rest rotations), and the 13 body boxes.
/// One description feeds the node-info text, the template model and the generator's FK.
/// </summary>
public static class Skeleton
{
    public const int Player = 0, Body = 1, Middle = 2, Spine = 3, Neck = 4,
        LShoulder = 5, LElbow = 6, LThigh = 7, LKnee = 8, LAnkle = 9,
        RShoulder = 10, RElbow = 11, RThigh = 12, RKnee = 13, RAnkle = 14, Count = 15;

    public static readonly string[] Names =
    [
        "player", "body", "middle", "spine", "neck",
        "left_shoulder", "left_elbow", "left_thigh", "left_knee", "left_ankle",
        "right_shoulder", "right_elbow", "right_thigh", "right_knee", "right_ankle",
    ];

    public static readonly int[] Parent = [-1, Player, Body, Middle, Spine, Spine, LShoulder, Body, LThigh, LKnee, Spine, RShoulder, Body, RThigh, RKnee];

    public static readonly V3[] Offset =
    [
        new(0, 0, 0), new(0, 0, 9500), new(0, 0, 1200), new(0, 0, 1500), new(0, 0, 2300),
        new(1800, 0, 1900), new(0, 0, -2900), new(950, 0, -600), new(0, 0, -4300), new(0, 0, -4000),
        new(-1800, 0, 1900), new(0, 0, -2900), new(-950, 0, -600), new(0, 0, -4300), new(0, 0, -4000),
    ];

    /// <summary>A body box: the node it hangs on, its centre in the node frame and its full size.</summary>
    public sealed record Box(string Name, int Node, V3 Centre, V3 Size);

    public static readonly Box[] Boxes =
    [
        new("lower_body", Body, new(0, 0, 0), new(3200, 2200, 2400)),
        new("chest", Middle, new(0, 0, 1500), new(3600, 2400, 3000)),
        new("head", Neck, new(0, 0, 1200), new(2000, 2200, 2600)),
        new("left_upperarm", LShoulder, new(0, 0, -1450), new(1000, 1000, 2900)),
        new("left_lowerarm", LElbow, new(0, 0, -1400), new(900, 900, 2800)),
        new("left_upperleg", LThigh, new(0, 0, -2150), new(1600, 1600, 4300)),
        new("left_lowerleg", LKnee, new(0, 0, -2000), new(1200, 1200, 4000)),
        new("left_foot", LAnkle, new(0, -800, -200), new(1000, 2600, 800)),
        new("right_upperarm", RShoulder, new(0, 0, -1450), new(1000, 1000, 2900)),
        new("right_lowerarm", RElbow, new(0, 0, -1400), new(900, 900, 2800)),
        new("right_upperleg", RThigh, new(0, 0, -2150), new(1600, 1600, 4300)),
        new("right_lowerleg", RKnee, new(0, 0, -2000), new(1200, 1200, 4000)),
        new("right_foot", RAnkle, new(0, -800, -200), new(1000, 2600, 800)),
    ];

    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    public static string NodeInfo()
    {
        var nodes = Enumerable.Range(0, Count).Select(i =>
            new NodeInfoLine(Names[i], Parent[i] < 0 ? "" : Names[Parent[i]], Offset[i].X, Offset[i].Y, Offset[i].Z));
        // The box frame sits on its node; the centre carries the box half a segment along the bone.
        var boxes = Boxes.Select(b => new ColliderInfoLine(b.Name, Names[b.Node], 0, 0, 0, 0, 0, 0, 10000,
            b.Centre.X, b.Centre.Y, b.Centre.Z, b.Size.X, b.Size.Y, b.Size.Z));
        return NodeInfoText.Write(nodes, boxes);
    }

    /// <summary>World (clip-space) rotations and positions of every node for local rotations and a root position.</summary>
    public static void Forward(ReadOnlySpan<Q> local, V3 root, Span<Q> worldRot, Span<V3> worldPos)
    {
        for (int i = 0; i < Count; i++)
        {
            int p = Parent[i];
            if (p < 0)
            {
                worldRot[i] = local[i];
                worldPos[i] = root;
                continue;
            }
            worldPos[i] = worldPos[p] + worldRot[p] * Offset[i];
            worldRot[i] = (worldRot[p] * local[i]).Normalized();
        }
    }
}
