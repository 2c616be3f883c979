using System.Globalization;

namespace Game.Match.Players.Anim;

/// <summary>A "node" line of the skeleton's node-info text: offset from the parent in 1/10000 m (simulation axes).</summary>
public sealed record NodeInfoLine(string Name, string Parent, long X, long Y, long Z);

/// <summary>A "collider" line: a box in the frame of a node (position, rotation x y z w at 1/10000, centre, size).</summary>
public sealed record ColliderInfoLine(string Name, string Parent, long Px, long Py, long Pz, int Qx, int Qy, int Qz, int Qw,
    long Cx, long Cy, long Cz, long Sx, long Sy, long Sz);

/// <summary>Reads and writes the node-info text (lines split at LF, fields at commas; other lines ignored).</summary>
public static class NodeInfoText
{
    public static (List<NodeInfoLine> Nodes, List<ColliderInfoLine> Colliders) Parse(string text)
    {
        var nodes = new List<NodeInfoLine>();
        var colliders = new List<ColliderInfoLine>();
        int lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNo++;
            var f = line.Split(',');
            long L(int i) => i < f.Length && long.TryParse(f[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)
                ? v : throw new FormatException($"node info line {lineNo}: field {i} is not an integer");
            if (f[0] == "node")
            {
                if (f.Length < 6) throw new FormatException($"node info line {lineNo}: a node line has 6 fields");
                nodes.Add(new NodeInfoLine(f[1], f[2], L(3), L(4), L(5)));
            }
            else if (f[0] == "collider")
            {
                if (f.Length < 16) throw new FormatException($"node info line {lineNo}: a collider line has 16 fields");
                colliders.Add(new ColliderInfoLine(f[1], f[2], L(3), L(4), L(5), (int)L(6), (int)L(7), (int)L(8), (int)L(9),
                    L(10), L(11), L(12), L(13), L(14), L(15)));
            }
        }
        return (nodes, colliders);
    }

    public static string Write(IEnumerable<NodeInfoLine> nodes, IEnumerable<ColliderInfoLine> colliders)
    {
        var sb = new System.Text.StringBuilder();
        var c = CultureInfo.InvariantCulture;
        foreach (var n in nodes) sb.Append(c, $"node,{n.Name},{n.Parent},{n.X},{n.Y},{n.Z}\n");
        foreach (var b in colliders)
            sb.Append(c, $"collider,{b.Name},{b.Parent},{b.Px},{b.Py},{b.Pz},{b.Qx},{b.Qy},{b.Qz},{b.Qw},{b.Cx},{b.Cy},{b.Cz},{b.Sx},{b.Sy},{b.Sz}\n");
        return sb.ToString();
    }
}
