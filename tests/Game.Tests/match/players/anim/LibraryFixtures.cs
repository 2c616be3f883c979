using System.Text;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Tests.Match.Players.Anim;

/// <summary>Hand-built clip texts for library tests: root and body tracks, optional ball key and property block.</summary>
public static class LibraryFixtures
{
    /// <summary>The game skeleton's node table (offsets in 1/10000 m, simulation axes).</summary>
    public const string NodeTable =
        "node,player,,0,0,0\nnode,body,player,0,0,9500\nnode,middle,body,0,0,1200\nnode,spine,middle,0,0,1500\nnode,neck,spine,0,0,2300\n" +
        "node,left_shoulder,spine,1800,0,1900\nnode,left_elbow,left_shoulder,0,0,-2900\nnode,left_thigh,body,950,0,-600\n" +
        "node,left_knee,left_thigh,0,0,-4300\nnode,left_ankle,left_knee,0,0,-4000\nnode,right_shoulder,spine,-1800,0,1900\n" +
        "node,right_elbow,right_shoulder,0,0,-2900\nnode,right_thigh,body,-950,0,-600\nnode,right_knee,right_thigh,0,0,-4300\n" +
        "node,right_ankle,right_knee,0,0,-4000\n";

    public static HumanoidNodeTable Skeleton() => HumanoidNodeTable.FromText(NodeTable);

    private static string D(long k) => ClipDecimal.Encode(k);

    /// <summary>
    /// A clip that starts at <paramref name="startSpeed"/> and ends at <paramref name="endSpeed"/> (1/10000 m/s) along
    /// forward, over <paramref name="frames"/> frames, with identity bones and the given property block contents.
    /// </summary>
    public static string Clip(long startSpeed, long endSpeed, string props = "<type>movement</type>", int frames = 30,
        (int F, long X, long Y, long Z)? ball = null, bool allBones = false)
    {
        var sb = new StringBuilder();
        long y1 = -startSpeed / 100;
        long y2 = y1 - (startSpeed + endSpeed) / 2 * (frames - 3) / 100;
        long y3 = y2 - endSpeed / 100;
        sb.Append($"player,0,0,0,0,1,0,{D(y1)},0,{frames - 2},0,{D(y2)},0,{frames - 1},0,{D(y3)},0\n");
        var bones = allBones ? AnimationLibrary.NodeMapOrder.Skip(1) : ["body"];
        foreach (var b in bones) sb.Append($"{b},0,0,0,0,1,{frames - 1},0,0,0,1\n");
        if (ball is { } k) sb.Append($"extension,football,{k.F},{D(k.X)},{D(k.Y)},{D(k.Z)}\n");
        sb.Append("<prop>").Append(props).Append("</prop>\n");
        return sb.ToString();
    }

    /// <summary>A small library: two templates (idle and walk), the unmirrored idle, a cycle and whatever else is given.</summary>
    public static List<(string Name, string Text)> SmallSet(params (string Name, string Text)[] more)
    {
        var list = new List<(string, string)>
        {
            ("templates_1_idle", Clip(0, 0)),
            ("templates_2_walk", Clip(50000, 50000)),
            ("000_idlelevel1", Clip(0, 0, "<type>movement</type><idlelevel>1</idlelevel>")),
            ("run_walk_cycle", Clip(50000, 50000)),
        };
        list.AddRange(more);
        return list;
    }

    public static AnimationLibrary Load(IEnumerable<(string, string)> assets)
    {
        var lib = new AnimationLibrary();
        lib.Init(assets, Skeleton());
        return lib;
    }

    /// <summary>The distinct loaded names (mirrors folded onto their clip) of a result list, in first-seen order.</summary>
    public static List<string> Names(AnimationLibrary lib, IEnumerable<int> indexes)
        => indexes.Select(i => lib.GetClipAt(i).name.Replace("_mirror", "", StringComparison.Ordinal)).Distinct().ToList();
}
