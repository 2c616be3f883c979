using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tools.Anim;

/// <summary>
/// Writes the player, keeper and official models and the heads as node descriptions
/// ("*.prefab.json", engine axes, y up) from the skeleton and content/models/models.json:
/// the bone tree with object names equal to the node keys, one box collider object per body box,
/// and rigid parts (capsules, boxes, spheres) per bone grouped into the LOD renderers under "Position".
/// </summary>
public sealed class ModelStep : IContentStep
{
    public string Name => "models";

    public sealed record Kit(string Shirt, string Shorts, string Socks, string Boots, string Skin, string Hair, string? Glove);

    private sealed class PNode(string name)
    {
        public string Name = name;
        public string Pos = "[0,0,0]", Rot = "[0,0,0]", Scale = "[1,1,1]";
        public bool Active = true;
        public readonly List<string> Components = [];
        public readonly List<PNode> Children = [];

        public PNode Add(PNode child)
        {
            Children.Add(child);
            return child;
        }

        public void Write(StringBuilder sb, int indent)
        {
            string pad = new(' ', indent);
            sb.Append(pad).Append("{\"name\":").Append(JsonSerializer.Serialize(Name))
              .Append(",\"active\":").Append(Active ? "true" : "false")
              .Append(",\"layer\":0,\"tag\":\"Untagged\",\"pos\":").Append(Pos).Append(",\"rotEuler\":").Append(Rot).Append(",\"scale\":").Append(Scale)
              .Append(",\"components\":[").Append(string.Join(",", Components)).Append("],\"children\":[");
            if (Children.Count > 0)
            {
                sb.Append('\n');
                for (int i = 0; i < Children.Count; i++)
                {
                    Children[i].Write(sb, indent + 1);
                    sb.Append(i + 1 < Children.Count ? ",\n" : "\n");
                }
                sb.Append(pad);
            }
            sb.Append("]}");
        }
    }

    /// <summary>A number in 1/10000 as a decimal with four digits.</summary>
    private static string N(long v) => (v < 0 ? "-" : "") + (Math.Abs(v) / 10000).ToString(CultureInfo.InvariantCulture) + "." + (Math.Abs(v) % 10000).ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Simulation (x, y, z) to engine [x, z, y].</summary>
    private static string E(V3 v) => $"[{N(v.X)},{N(v.Z)},{N(v.Y)}]";

    private static string Vec(long x, long y, long z) => $"[{N(x)},{N(y)},{N(z)}]";

    public static Dictionary<string, Kit> ReadKits(ContentBuildContext context, out List<(string Model, string Kit, string Kind)> models)
    {
        const string file = "models/models.json";
        var path = context.SourcePath(file);
        if (!File.Exists(path)) throw new ContentBuildException($"{file}: missing");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var kits = new Dictionary<string, Kit>(StringComparer.Ordinal);
        foreach (var k in doc.RootElement.GetProperty("kits").EnumerateObject())
        {
            string C(string key) => k.Value.TryGetProperty(key, out var v) ? v.GetString()! : throw new ContentBuildException($"{file}: kit '{k.Name}' has no \"{key}\"");
            kits[k.Name] = new Kit(C("shirt"), C("shorts"), C("socks"), C("boots"), C("skin"), C("hair"),
                k.Value.TryGetProperty("glove", out var g) ? g.GetString() : null);
        }
        models = [];
        foreach (var m in doc.RootElement.GetProperty("models").EnumerateArray())
        {
            var kit = m.GetProperty("kit").GetString()!;
            if (!kits.ContainsKey(kit)) throw new ContentBuildException($"{file}: model '{m.GetProperty("name").GetString()}' names unknown kit '{kit}'");
            models.Add((m.GetProperty("name").GetString()!, kit, m.TryGetProperty("kind", out var kind) ? kind.GetString()! : "outfield"));
        }
        return kits;
    }

    public void Run(ContentBuildContext context)
    {
        var kits = ReadKits(context, out var models);
        foreach (var (model, kit, kind) in models)
        {
            var root = BuildModel(kits[kit], kind);
            var sb = new StringBuilder();
            root.Write(sb, 0);
            sb.Append('\n');
            context.WriteText($"Resources/PlayerModel/{model}.prefab.json", sb.ToString());
        }
        foreach (var (h, skin, hair) in Heads())
        {
            var head = BuildHead(skin, hair);
            var sb = new StringBuilder();
            head.Write(sb, 0);
            sb.Append('\n');
            context.WriteText($"Resources/PlayerModel/Head/Low/{h}/Prefab/{h}.prefab.json", sb.ToString());
            context.WriteText($"Resources/PlayerModel/Head/High/{h}/{h}.prefab.json", sb.ToString());
        }
        context.WriteText("Resources/PlayerModel/Materials/Shadow/FakeShadow.mat.json",
            "{\"name\":\"FakeShadow\",\"shader\":\"Unlit/Transparent\",\"color\":[0.0500,0.0500,0.0500,0.4000]}\n");
    }

    private static IEnumerable<(int, string, string)> Heads()
    {
        string[] skins = ["0.8700,0.6800,0.5500", "0.9300,0.7800,0.6600", "0.5500,0.3800,0.2600", "0.3600,0.2400,0.1700", "0.7600,0.5700,0.4200"];
        string[] hairs = ["0.2000,0.1300,0.0800", "0.0600,0.0500,0.0500", "0.7500,0.5800,0.3000", "0.4500,0.2200,0.1000"];
        for (int h = 330370; h <= 330378; h++) yield return (h, skins[(h - 330370) % skins.Length], hairs[(h - 330370) % hairs.Length]);
    }

    private static string Material(string name, string rgb) => $"{{\"name\":\"{name}\",\"shader\":\"Lit\",\"color\":[{rgb},1.0000]}}";

    private enum Shape { Capsule, Box, Sphere }

    /// <summary>A rigid part on a bone: centre (sim axes, bone frame) and size (sim x, y, z extents).</summary>
    private static string Part(string bonePath, Shape shape, V3 centre, V3 size, string material) =>
        $"{{\"bone\":\"{bonePath}\",\"shape\":\"{shape.ToString().ToLowerInvariant()}\",\"pos\":{E(centre)},\"size\":{E(size)},\"material\":{material}}}";

    private static readonly Dictionary<int, string> Paths = BuildPaths();

    private static Dictionary<int, string> BuildPaths()
    {
        var d = new Dictionary<int, string>();
        for (int i = 1; i < Skeleton.Count; i++)
        {
            var p = Skeleton.Names[i];
            for (int q = Skeleton.Parent[i]; q > 0; q = Skeleton.Parent[q]) p = Skeleton.Names[q] + "/" + p;
            d[i] = p;
        }
        return d;
    }

    private static PNode BuildModel(Kit kit, string kind)
    {
        var root = new PNode("player");
        var bones = new PNode[Skeleton.Count];
        bones[0] = root;
        for (int i = 1; i < Skeleton.Count; i++)
        {
            bones[i] = bones[Skeleton.Parent[i]].Add(new PNode(Skeleton.Names[i]) { Pos = E(Skeleton.Offset[i]) });
        }
        foreach (var b in Skeleton.Boxes)
        {
            var n = bones[b.Node].Add(new PNode(b.Name));
            n.Components.Add($"{{\"type\":\"BoxCollider\",\"center\":{E(b.Centre)},\"size\":{E(b.Size)}}}");
        }
        // Fixed extra objects the assembly looks for.
        var spine1 = bones[Skeleton.Middle].Add(new PNode("Spine1"));
        bones[Skeleton.Spine].Add(new PNode("Spine2"));
        var neckHead = bones[Skeleton.Neck].Add(new PNode("Neck_Head"));
        _ = spine1;
        var position = root.Add(new PNode("Position"));

        string shirt = Material("kit_shirt", kit.Shirt), shorts = Material("kit_shorts", kit.Shorts), socks = Material("kit_socks", kit.Socks);
        string boots = Material("kit_boots", kit.Boots), skin = Material("skin", kit.Skin), hair = Material("hair", kit.Hair);
        string hands = kit.Glove != null ? Material("glove", kit.Glove) : skin;

        var body = new List<string>();
        var shirtParts = new List<string>();
        foreach (var (side, sh, el, th, kn, an) in new[]
        {
            (1, Skeleton.LShoulder, Skeleton.LElbow, Skeleton.LThigh, Skeleton.LKnee, Skeleton.LAnkle),
            (-1, Skeleton.RShoulder, Skeleton.RElbow, Skeleton.RThigh, Skeleton.RKnee, Skeleton.RAnkle),
        })
        {
            shirtParts.Add(Part(Paths[sh], Shape.Capsule, new V3(0, 0, -900), new V3(1150, 1150, 1900), shirt));
            body.Add(Part(Paths[sh], Shape.Capsule, new V3(0, 0, -1900), new V3(900, 900, 1500), skin));
            body.Add(Part(Paths[el], Shape.Capsule, new V3(0, 0, -1300), new V3(800, 800, 2700), skin));
            body.Add(Part(Paths[el], Shape.Sphere, new V3(0, 0, -2900), new V3(950, 950, 950), hands));
            body.Add(Part(Paths[th], Shape.Box, new V3(0, 0, -1000), new V3(1700, 1700, 2400), shorts));
            body.Add(Part(Paths[th], Shape.Capsule, new V3(0, 0, -2500), new V3(1400, 1400, 3600), skin));
            body.Add(Part(Paths[kn], Shape.Capsule, new V3(0, 0, -1900), new V3(1150, 1150, 4000), socks));
            body.Add(Part(Paths[an], Shape.Box, new V3(0, -600, -250), new V3(1000, 2600, 800), boots));
        }
        body.Add(Part(Paths[Skeleton.Body], Shape.Box, new V3(0, 0, -200), new V3(3300, 2200, 2200), shorts));
        shirtParts.Add(Part(Paths[Skeleton.Middle], Shape.Box, new V3(0, 0, 700), new V3(3200, 2000, 1900), shirt));
        shirtParts.Add(Part(Paths[Skeleton.Spine], Shape.Box, new V3(0, 0, 900), new V3(3900, 2300, 2500), shirt));
        body.Add(Part(Paths[Skeleton.Neck], Shape.Capsule, new V3(0, 0, 200), new V3(1000, 1000, 1200), skin));

        string Skinned(List<string> parts) => $"{{\"type\":\"SkinnedMeshRenderer\",\"parts\":[{string.Join(",", parts)}]}}";
        for (int lod = 0; lod < 3; lod++)
        {
            position.Add(new PNode($"body_LOD{lod}") { Active = lod == 0 }).Components.Add(Skinned(body));
            position.Add(new PNode($"shirt_LOD{lod}") { Active = lod == 0 }).Components.Add(Skinned(shirtParts));
        }
        // The template's own head; replaced by a grafted head at assembly (officials keep it).
        var headParts = new List<string>
        {
            Part(Paths[Skeleton.Neck], Shape.Sphere, new V3(0, 0, 1200), new V3(2100, 2300, 2500), skin),
            Part(Paths[Skeleton.Neck], Shape.Sphere, new V3(0, 150, 1450), new V3(2200, 2300, 2200), hair),
        };
        position.Add(new PNode("Brel_L_head_skin")).Components.Add(Skinned(headParts));
        neckHead.Components.Add(Skinned(headParts));
        var label = position.Add(new PNode("label") { Pos = E(new V3(800, -1250, 13000)), Scale = Vec(800, 800, 100) });
        label.Components.Add($"{{\"type\":\"MeshRenderer\",\"mesh\":\"Quad\",\"material\":{Material("label", "1.0000,1.0000,1.0000")}}}");
        var number = position.Add(new PNode("number") { Pos = E(new V3(0, 1250, 13000)), Rot = "[0,180,0]", Scale = Vec(2000, 2000, 100) });
        number.Components.Add($"{{\"type\":\"MeshRenderer\",\"mesh\":\"Quad\",\"material\":{Material("number", "1.0000,1.0000,1.0000")}}}");
        var leader = position.Add(new PNode("leader") { Active = false });
        leader.Components.Add(Skinned([Part(Paths[Skeleton.LShoulder], Shape.Capsule, new V3(0, 0, -1500), new V3(1200, 1200, 500), Material("leader", "1.0000,0.8500,0.1000"))]));
        if (kit.Glove != null)
            position.Add(new PNode("glove")).Components.Add(Skinned([
                Part(Paths[Skeleton.LElbow], Shape.Sphere, new V3(0, 0, -2900), new V3(1100, 1100, 1100), hands),
                Part(Paths[Skeleton.RElbow], Shape.Sphere, new V3(0, 0, -2900), new V3(1100, 1100, 1100), hands)]));
        var cross = root.Add(new PNode("CrossLine") { Active = false, Scale = Vec(2000, 100, 20000) });
        cross.Components.Add($"{{\"type\":\"MeshRenderer\",\"mesh\":\"Cube\",\"material\":{Material("crossline", "1.0000,1.0000,0.2000")}}}");
        var canvas = root.Add(new PNode("DbgCanvas") { Active = false, Pos = E(new V3(0, 0, 21000)) });
        for (int i = 1; i <= 5; i++) canvas.Add(new PNode($"dbgInfo{i}")).Components.Add("{\"type\":\"Text\",\"text\":\"\"}");

        var bind = string.Join(",", Enumerable.Range(0, Skeleton.Count).Select(i => $"\"{Skeleton.Names[i]}\":\"{(i == 0 ? "." : Paths[i])}\""));
        root.Components.Add($"{{\"type\":\"SHumanoidInfo\",\"enableAirIK\":true,\"bones\":{{{bind}}},\"CrossLine\":\"CrossLine\",\"DbgCanvas\":\"DbgCanvas\"," +
            "\"dbgInfo\":[\"DbgCanvas/dbgInfo1\",\"DbgCanvas/dbgInfo2\",\"DbgCanvas/dbgInfo3\",\"DbgCanvas/dbgInfo4\",\"DbgCanvas/dbgInfo5\"]," +
            "\"nodeInfo\":\"PlayerModel/NodeInfo/strong_Low_New_Info\"}");
        root.Components.Add($"{{\"type\":\"HeadLookController\",\"segments\":[{{\"first\":\"{Paths[Skeleton.Spine]}\",\"last\":\"{Paths[Skeleton.Neck]}\",\"thresholdAngleDifference\":0,\"bendingMultiplier\":0.6,\"maxAngleDifference\":30,\"maxBendingAngle\":40,\"responsiveness\":4}}]}}");
        root.Components.Add("{\"type\":\"SkinnedMeshCombiner\"}");
        root.Components.Add($"{{\"type\":\"PlayerHumanoidInfo\",\"label\":\"Position/label\",\"label03\":\"Position/number\",\"wrister\":\"Position/leader\",\"hand\":\"Position/body_LOD0\",\"glove\":\"{(kit.Glove != null ? "Position/glove" : "")}\",\"kind\":\"{kind}\"}}");
        return root;
    }

    /// <summary>
    /// A head: "Spine1" → "Neck" → skin sphere and hair. The graft puts "Neck" under the neck bone at a
    /// fixed transform; the sphere sits at that transform's inverse applied to "0.12 m above the neck bone".
    /// </summary>
    private static PNode BuildHead(string skinRgb, string hairRgb)
    {
        // Engine-space rotation of the graft, Euler(0, 90, -101.144): roll about z first, then yaw about y.
        var q = (Q.AxisY(IntTrig.Deg(90)) * new Q(0, 0, IntTrig.Sin(-17653 / 2), IntTrig.Cos(-17653 / 2))).Normalized();
        var inv = new Q(-q.X, -q.Y, -q.Z, q.W);
        var graft = new V3(0, -172, 100);          // engine (x, y, z)
        V3 Local(V3 target) => inv * (target - graft);
        var centre = Local(new V3(0, 1200, 0));
        var hairCentre = Local(new V3(0, 1450, -150));
        var spine1 = new PNode("Spine1");
        var neck = spine1.Add(new PNode("Neck"));
        string Raw(V3 v) => Vec(v.X, v.Y, v.Z);
        var skin = neck.Add(new PNode("head_LOD0") { Pos = Raw(centre), Scale = Vec(2200, 2300, 2200) });
        skin.Components.Add($"{{\"type\":\"MeshRenderer\",\"mesh\":\"Sphere\",\"material\":{Material("skin", skinRgb)}}}");
        var hair = neck.Add(new PNode("hair_LOD0") { Pos = Raw(hairCentre), Scale = Vec(2250, 2250, 2250) });
        hair.Components.Add($"{{\"type\":\"MeshRenderer\",\"mesh\":\"Sphere\",\"material\":{Material("hair", hairRgb)}}}");
        return spine1;
    }
}
