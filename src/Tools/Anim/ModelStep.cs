using System.Globalization;
using System.Text;
using System.Text.Json;
using Tools.Pictures;

namespace Tools.Anim;

/// <summary>
/// Writes the player, keeper and official models and the heads as node descriptions
/// ("*.prefab.json", engine axes, y up) from the skeleton and content/models/models.json:
/// the bone tree with object names equal to the node keys, one box collider object per body box,
/// and rigid parts (capsules, boxes, spheres) per bone grouped into the LOD renderers under "Position".
/// </summary>
public sealed partial class ModelStep : IContentStep
{
    public string Name => "models";

    public sealed record Kit(string Shirt, string Shorts, string Socks, string Boots, string Skin, string Hair, string? Glove);

    internal sealed class PNode(string name)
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
        WriteMenuStages(context, kits);
        foreach (var (h, skin, hair) in Heads())
        {
            var head = BuildHead(h, skin, hair);
            var sb = new StringBuilder();
            head.Write(sb, 0);
            sb.Append('\n');
            context.WriteText($"Resources/PlayerModel/Head/Low/{h}/Prefab/{h}.prefab.json", sb.ToString());
            // The menu heads stand beside the body on the turntable, not grafted: their neck sits where the body's is.
            var high = BuildHead(h, skin, hair, menu: true);
            sb.Clear();
            high.Write(sb, 0);
            sb.Append('\n');
            context.WriteText($"Resources/PlayerModel/Head/High/{h}/{h}.prefab.json", sb.ToString());
        }
        context.WriteText("Resources/PlayerModel/Materials/Shadow/FakeShadow.mat.json",
            "{\"name\":\"FakeShadow\",\"shader\":\"Game/Planar Shadow\",\"color\":[0.0500,0.0500,0.0500,0.4000]}\n");
    }

    private static IEnumerable<(int, string, string)> Heads()
    {
        string[] skins = ["0.8700,0.6800,0.5500", "0.9300,0.7800,0.6600", "0.5500,0.3800,0.2600", "0.3600,0.2400,0.1700", "0.7600,0.5700,0.4200"];
        string[] hairs = ["0.2000,0.1300,0.0800", "0.0600,0.0500,0.0500", "0.7500,0.5800,0.3000", "0.4500,0.2200,0.1000"];
        for (int h = 330370; h <= 330378; h++) yield return (h, skins[(h - 330370) % skins.Length], hairs[(h - 330370) % hairs.Length]);
    }

    private static string Material(string name, string rgb, string shader = "Lit") => $"{{\"name\":\"{name}\",\"shader\":\"{shader}\",\"color\":[{rgb},1.0000]}}";

    private enum Shape { Capsule, Box, Sphere, Quad }

    /// <summary>
    /// A rigid part on a bone: centre and size in simulation axes (bone frame, 1/10000 m), optionally turned about the
    /// engine's up axis, pointing into rectangles of the kit picture, with its own material or the renderer's.
    /// </summary>
    private sealed record RPart(int Bone, Shape Shape, V3 Centre, V3 Size, string? Material = null, string[]? Uv = null, int TurnDegrees = 0,
        int Segments = 0)
    {
        public string Json(string bonePrefix = "")
        {
            var sb = new StringBuilder();
            sb.Append($"{{\"bone\":\"{bonePrefix}{Paths[Bone]}\",\"shape\":\"{Shape.ToString().ToLowerInvariant()}\",\"pos\":{E(Centre)},\"size\":{E(Size)}");
            if (TurnDegrees != 0) sb.Append($",\"rot\":[0,{TurnDegrees},0]");
            if (Uv != null) sb.Append(",\"uv\":[").Append(string.Join(",", Uv)).Append(']');
            if (Material != null) sb.Append(",\"material\":").Append(Material);
            if (Segments != 0) sb.Append($",\"segments\":{Segments}");
            return sb.Append('}').ToString();
        }

        /// <summary>The low-detail stand-in: a box of the same extents (a sphere stays one, for a round shadow).</summary>
        public RPart Low() => Shape is Shape.Sphere or Shape.Quad ? this : this with { Shape = Shape.Box };
    }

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

    private static string Skinned(IEnumerable<RPart> parts, string? material = null, bool merged = false) =>
        $"{{\"type\":\"SkinnedMeshRenderer\"{(material != null ? ",\"material\":" + material : "")}{(merged ? ",\"merged\":true" : "")},\"parts\":[{string.Join(",", parts.Select(p => p.Json()))}]}}";

    /// <summary>Segments around the skin's limbs, hands and neck: small at the match's distance, a fifth of the usual vertices.</summary>
    private const int SkinSegments = 10;

    // The chest box of the shirt on the spine bone and the waist box on the middle bone (sim axes: y is the back).
    private static readonly V3 ChestCentre = new(0, 0, 900), ChestSize = new(3900, 2300, 2500);
    private static readonly V3 WaistCentre = new(0, 0, 700), WaistSize = new(3200, 2000, 1900);

    /// <summary>A point of a kit rectangle on the chest box's front (back: false) face, in the spine bone's frame, just outside it.</summary>
    private static V3 OnChest(KitLayout.Rect panel, long px2, long py2, bool front)
    {
        // px2, py2: twice the pixel position, so that a square's centre stays whole.
        long u = (px2 - 2 * panel.X) * 10000 / (2 * panel.W), v = (py2 - 2 * panel.Y) * 10000 / (2 * panel.H);
        long x = (u - 5000) * ChestSize.X / 10000;
        long z = ChestCentre.Z + (v - 5000) * ChestSize.Z / 10000;
        long y = ChestSize.Y / 2 + 25;
        return front ? new V3(x, -y, z) : new V3(-x, y, z);
    }

    private static V3 SquareOnChest(KitLayout.Rect panel, KitLayout.Rect square) =>
        new(square.W * ChestSize.X / panel.W, 100, square.H * ChestSize.Z / panel.H);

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
        // Fixed extra objects the assembly looks for: the template's own head joints and the wings' anchor.
        bones[Skeleton.Middle].Add(new PNode("Spine1"));
        bones[Skeleton.Spine].Add(new PNode("Spine2"));
        bones[Skeleton.Neck].Add(new PNode("Neck_Head"));
        var position = root.Add(new PNode("Position"));

        bool official = kind == "official";
        string skin = Material("skin", kit.Skin), boots = Material("kit_boots", kit.Boots);
        // Players wear their kit picture (white until the kit is put on); the official's black kit is plain colour.
        string kitMaterial = official ? Material("kit_official", kit.Shirt) : Material("kit", "1.0000,1.0000,1.0000", "Revar/Textured Colored");
        string shorts = official ? Material("kit_shorts", kit.Shorts) : "", socks = official ? Material("kit_socks", kit.Socks) : "";
        string[]? Uv(KitLayout.Rect r) => official ? null : [r.Uv()];
        string? Own(string m) => official ? m : null;

        var body = new List<RPart>();
        var kitParts = new List<RPart>();
        foreach (var (sh, el, th, kn, an) in new[]
        {
            (Skeleton.LShoulder, Skeleton.LElbow, Skeleton.LThigh, Skeleton.LKnee, Skeleton.LAnkle),
            (Skeleton.RShoulder, Skeleton.RElbow, Skeleton.RThigh, Skeleton.RKnee, Skeleton.RAnkle),
        })
        {
            kitParts.Add(new RPart(sh, Shape.Capsule, new V3(0, 0, -900), new V3(1150, 1150, 1900), Uv: Uv(KitLayout.Sides)));
            body.Add(new RPart(sh, Shape.Capsule, new V3(0, 0, -1900), new V3(900, 900, 1500), Segments: SkinSegments));
            body.Add(new RPart(el, Shape.Capsule, new V3(0, 0, -1300), new V3(800, 800, 2700), Segments: SkinSegments));
            body.Add(new RPart(el, Shape.Sphere, new V3(0, 0, -2900), new V3(950, 950, 950), Segments: SkinSegments));
            kitParts.Add(new RPart(th, Shape.Box, new V3(0, 0, -1000), new V3(1700, 1700, 2400), Own(shorts), Uv(KitLayout.Shorts)));
            body.Add(new RPart(th, Shape.Capsule, new V3(0, 0, -2500), new V3(1400, 1400, 3600), Segments: SkinSegments));
            kitParts.Add(new RPart(kn, Shape.Capsule, new V3(0, 0, -1900), new V3(1150, 1150, 4000), Own(socks), Uv(KitLayout.Socks)));
            // The boots keep a colour of their own, so they go with the kit's parts rather than the one-draw skin.
            kitParts.Add(new RPart(an, Shape.Box, new V3(0, -600, -250), new V3(1000, 2600, 800), boots));
        }
        kitParts.Add(new RPart(Skeleton.Body, Shape.Box, new V3(0, 0, -200), new V3(3300, 2200, 2200), Own(shorts), Uv(KitLayout.Shorts)));
        // Box faces in the order +x, -x, +y (top), -y, +z (engine: the back), -z (the front).
        string S = KitLayout.Sides.Uv();
        kitParts.Add(new RPart(Skeleton.Middle, Shape.Box, WaistCentre, WaistSize,
            Uv: official ? null : [S, S, S, S, KitLayout.WaistBack.Uv(), KitLayout.WaistFront.Uv()]));
        kitParts.Add(new RPart(Skeleton.Spine, Shape.Box, ChestCentre, ChestSize,
            Uv: official ? null : [S, S, KitLayout.Collar.Uv(), S, KitLayout.ChestBack.Uv(), KitLayout.ChestFront.Uv()]));
        body.Add(new RPart(Skeleton.Neck, Shape.Capsule, new V3(0, 0, 200), new V3(1000, 1000, 1200), Segments: SkinSegments));

        for (int lod = 0; lod < 3; lod++)
        {
            var b = lod == 2 ? body.Select(p => p.Low()) : body;
            var k = lod == 2 ? kitParts.Select(p => p.Low()) : kitParts;
            // The bare skin is one colour: one mesh, one draw a body (the low-detail set stays in parts for the shadow's merge).
            position.Add(new PNode($"body_LOD{lod}") { Active = lod == 0 }).Components.Add(Skinned(b, skin, merged: lod < 2));
            position.Add(new PNode($"shirt_LOD{lod}") { Active = lod == 0 }).Components.Add(Skinned(k, kitMaterial));
        }
        // The template's own head, switched off when a player's head is grafted on (officials keep it).
        var headParts = new[]
        {
            new RPart(Skeleton.Neck, Shape.Sphere, new V3(0, 0, 1200), new V3(2100, 2300, 2500)),
            new RPart(Skeleton.Neck, Shape.Sphere, new V3(0, 150, 1450), new V3(2200, 2300, 2200), Material("hair", kit.Hair)),
        };
        var ownHead = position.Add(new PNode("Brel_L_head_skin"));
        ownHead.Add(new PNode("head_LOD0")).Components.Add(Skinned(headParts, skin));
        ownHead.Add(new PNode("head_LOD2") { Active = false }).Components.Add(Skinned(headParts.Take(1), skin));
        if (!official)
        {
            // Crest and number as their own pictures on the chest, where the composed kit has them; hidden when it does.
            var crestAt = OnChest(KitLayout.ChestFront, 2 * KitLayout.Crest.X + KitLayout.Crest.W, 2 * KitLayout.Crest.Y + KitLayout.Crest.H, front: true);
            position.Add(new PNode("label")).Components.Add(Skinned(
                [new RPart(Skeleton.Spine, Shape.Quad, crestAt, SquareOnChest(KitLayout.ChestFront, KitLayout.Crest))],
                Material("label", "1.0000,1.0000,1.0000", "Revar/Transparent Cutout Colored")));
            var numberAt = OnChest(KitLayout.ChestBack, 2 * KitLayout.Number.X + KitLayout.Number.W, 2 * KitLayout.Number.Y + KitLayout.Number.H, front: false);
            position.Add(new PNode("number")).Components.Add(Skinned(
                [new RPart(Skeleton.Spine, Shape.Quad, numberAt, SquareOnChest(KitLayout.ChestBack, KitLayout.Number), TurnDegrees: 180)],
                Material("number", "1.0000,1.0000,1.0000", "Revar/Transparent Cutout Colored")));
            // The captain's band, shown on the captain only.
            position.Add(new PNode("leader")).Components.Add(Skinned(
                [new RPart(Skeleton.LShoulder, Shape.Capsule, new V3(0, 0, -1500), new V3(1250, 1250, 450))], Material("leader", "1.0000,0.8500,0.1000")));
        }
        if (kit.Glove != null)
        {
            var gloves = new[]
            {
                new RPart(Skeleton.LElbow, Shape.Sphere, new V3(0, 0, -2900), new V3(1150, 1150, 1150)),
                new RPart(Skeleton.RElbow, Shape.Sphere, new V3(0, 0, -2900), new V3(1150, 1150, 1150)),
            };
            string glove = Material("glove", kit.Glove);
            position.Add(new PNode("glove")).Components.Add(Skinned(gloves, glove));
            position.Add(new PNode("glove_LOD2") { Active = false }).Components.Add(Skinned(gloves, glove));
        }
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
        return root;
    }

    /// <summary>
    /// A head, named by its number: "Spine1" → "Neck", and the face, hair and low-detail renderers beside them, whose
    /// parts ride on "Neck". The graft puts "Neck" under the neck bone at a fixed transform; the face sits at that
    /// transform's inverse applied to "0.12 m above the neck bone".
    /// </summary>
    private static PNode BuildHead(int number, string skinRgb, string hairRgb, bool menu = false, string bonePrefix = "")
    {
        // Engine-space rotation of the graft, Euler(0, 90, -101.144): roll about z first, then yaw about y.
        var q = (Q.AxisY(IntTrig.Deg(90)) * new Q(0, 0, IntTrig.Sin(-17653 / 2), IntTrig.Cos(-17653 / 2))).Normalized();
        var inv = new Q(-q.X, -q.Y, -q.Z, q.W);
        var graft = new V3(0, -172, 100);          // engine (x, y, z)
        V3 Local(V3 target) => inv * (target - graft);
        var centre = Local(new V3(0, 1200, 0));
        // The hair sits a little behind the crown, as on the template's own head (engine +z is the back).
        var hairCentre = Local(new V3(0, 1450, 150));
        var head = new PNode(number.ToString(CultureInfo.InvariantCulture));
        var spine1 = head.Add(new PNode("Spine1"));
        var neck = spine1.Add(new PNode("Neck"));
        if (menu)
        {
            // "Spine1" stands where the graft would put the neck (so the head's clips turn it about the neck), "Neck" turns as grafted.
            spine1.Pos = E(NeckRest() + new V3(0, 100, -172));
            neck.Rot = "[0,90,-101.144]";
        }
        string Raw(V3 v) => Vec(v.X, v.Y, v.Z);
        string Part(V3 at, long size) => $"{{\"bone\":\"{bonePrefix}Spine1/Neck\",\"shape\":\"sphere\",\"pos\":{Raw(at)},\"size\":{Vec(size, size + 100, size)}}}";
        string Renderer(string material, params string[] parts) =>
            $"{{\"type\":\"SkinnedMeshRenderer\",\"material\":{material},\"parts\":[{string.Join(",", parts)}]}}";
        string skin = Material("skin", skinRgb), hair = Material("hair", hairRgb);
        head.Add(new PNode("head_LOD0")).Components.Add(Renderer(skin, Part(centre, 2200)));
        head.Add(new PNode("hair_LOD0")).Components.Add(Renderer(hair, Part(hairCentre, 2250)));
        head.Add(new PNode("head_LOD2") { Active = false }).Components.Add(Renderer(skin, Part(centre, 2300)));
        return head;
    }
}
