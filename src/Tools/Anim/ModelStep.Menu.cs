/*
 * Builds two menu stages as trees of PNode and writes each as JSON text. WriteMenuStages picks one
 * outfield kit and one glove colour, hangs cameras, lights, heads and bodies under a root node,
 * and hands the finished tree to Write. MenuBody makes each body: first the bone nodes, then one
 * renderer node per part that can be dressed or switched. Renderers name their bones by full path
 * from the stage's root, so node names and the prefixes passed to MenuBody and BuildHead have to
 * change together.
 */
using System.Text;
using Tools.Pictures;

namespace Tools.Anim;

/// <summary>
/// The menu stages: the model stage "RenderTexture/RenderImageCamera_n" (camera, turntable, light, a body with the
/// named parts the menu dresses, and a placeholder head) and the card show stage "Card/Card" (its camera, the shown
/// player's mover with body and placeholder head, and a second player in his shirt). Bodies carry an animator whose
/// clips address bones as "player/…".
/// </summary>
public sealed partial class ModelStep
{
    public const string StagePath = "Resources/RenderTexture/RenderImageCamera_n.prefab.json";
    public const string CardPath = "Resources/Card/Card.prefab.json";

    /// <summary>The rest position of the neck bone above the model's root (simulation axes).</summary>
    private static V3 NeckRest()
    {
        // Walks from the neck up to the root and sums the offsets; bone 0 ends the loop, so its
        // own offset is left out. Plain addition is enough because the bone nodes are written with
        // a position and no rotation.
        V3 at = new(0, 0, 0);
        for (int i = Skeleton.Neck; i > 0; i = Skeleton.Parent[i]) at += Skeleton.Offset[i];
        return at;
    }

    private static void WriteMenuStages(ContentBuildContext context, Dictionary<string, Kit> kits)
    {
        // The three bodies share this kit, but only its skin and boots colours are read; shirt,
        // shorts and socks come from the kit picture. With no gloveless kit the build stops, while
        // a missing keeper kit only makes the gloves fall back to the boots colour.
        var kit = kits.Values.FirstOrDefault(k => k.Glove == null) ?? throw new ContentBuildException("models/models.json: no outfield kit for the menu bodies");
        string glove = kits.Values.FirstOrDefault(k => k.Glove != null)?.Glove ?? kit.Boots;

        var stage = new PNode("RenderImageCamera_n");
        stage.Components.Add("{\"type\":\"Camera\",\"FieldOfView\":20,\"Clear\":\"SolidColor\",\"Background\":[0.1100,0.1500,0.2300,1.0000],\"Depth\":-10}");
        // The camera sits on the root at the origin, so this offset puts the body's feet end 1.6
        // below it and 3.86 ahead. Light, body and head are children of this node and move with
        // it.
        var roll = stage.Add(new PNode("RollGO") { Pos = "[0,-1.6000,3.8600]" });
        roll.Add(new PNode("Light") { Rot = "[25,-20,0]" }).Components.Add("{\"type\":\"Light\",\"Intensity\":1.1}");
        // The prefix repeats the names of the nodes above the bones, from below the stage's root
        // down to "player/". Renaming one of them here without the prefix leaves the parts
        // pointing at paths that do not exist.
        roll.Add(MenuBody(kit, glove, "High_body_skin_N", "RollGO/High_body_skin_N/player/", menu: true));
        roll.Add(new PNode("90070")).Components.Add("{\"type\":\"Animator\"}");
        Write(context, StagePath, stage);

        var card = new PNode("Card");
        card.Components.Add("{\"type\":\"Director\"}");
        card.Add(new PNode("Camera") { Pos = "[0,1.1500,-5.2000]", Rot = "[2,0,0]" })
            .Components.Add("{\"type\":\"Camera\",\"FieldOfView\":30,\"Clear\":\"SolidColor\",\"Background\":[0.0600,0.0500,0.1200,1.0000],\"Depth\":-5}");
        card.Add(new PNode("Light") { Rot = "[30,-25,0]" }).Components.Add("{\"type\":\"Light\",\"Intensity\":1.2}");
        var group = card.Add(new PNode("GameObject"));
        var move = group.Add(new PNode("Player")).Add(new PNode("Move"));
        // The card show is never handed out, so its animators come with the controllers its timelines drive.
        var shown = move.Add(MenuBody(kit, glove, "Celebration_body", "GameObject/Player/Move/Celebration_body/player/", menu: false));
        // MenuBody was called with menu false, so it added no Animator of its own; with true the
        // node would carry two.
        shown.Components.Add("{\"type\":\"Animator\",\"Controller\":\"UIAnimation/Player/HighBodyIdle_PlayerInfo\"}");
        move.Add(new PNode("90070")).Components.Add("{\"type\":\"Animator\",\"Controller\":\"UIAnimation/Player/HighHeadIdle_PlayerInfo\"}");
        var second = group.Add(new PNode("Player2") { Pos = "[1.1000,0,0.9000]", Rot = "[0,-15,0]" });
        var move2 = second.Add(new PNode("Move2"));
        move2.Add(MenuBody(kit, glove, "High_body_skin", "GameObject/Player2/Move2/High_body_skin/player/", menu: false));
        // The second player keeps one face; nobody dresses him but his shirt.
        var face = move2.Add(BuildHead(330376, "0.5500,0.3800,0.2600", "0.0600,0.0500,0.0500", menu: true, bonePrefix: "GameObject/Player2/Move2/head/"));
        // BuildHead uses the number only as the node's name, which is replaced here so that the
        // path matches the "…/Move2/head/" prefix its parts were given.
        face.Name = "head";
        Write(context, CardPath, card);
    }

    private static void Write(ContentBuildContext context, string path, PNode root)
    {
        var sb = new StringBuilder();
        root.Write(sb, 0);
        sb.Append('\n');
        context.WriteText(path, sb.ToString());
    }

    /// <summary>
    /// A menu body named <paramref name="name"/>: the bone tree under "player" and the parts "body", "shirt", "number",
    /// "leader", "hand", "glove" and "wrister" as its direct children. <paramref name="prefix"/> is the
    /// path of "player/" from the stage's root. Without a "label01" part the shirts come from the "High_n" pictures.
    /// </summary>
    private static PNode MenuBody(Kit kit, string glove, string name, string prefix, bool menu)
    {
        var root = new PNode(name);
        if (menu) root.Components.Add("{\"type\":\"Animator\"}");
        var bones = new PNode[Skeleton.Count];
        bones[0] = root.Add(new PNode("player"));
        // Each bone is attached to a parent already in the array, so the skeleton has to list
        // parents before their children. Bone 0 is the "player" node itself and gets no offset.
        for (int i = 1; i < Skeleton.Count; i++)
            bones[i] = bones[Skeleton.Parent[i]].Add(new PNode(Skeleton.Names[i]) { Pos = E(Skeleton.Offset[i]) });

        string skin = Material("skin", kit.Skin), boots = Material("kit_boots", kit.Boots);
        string kitMaterial = Material("kit", "1.0000,1.0000,1.0000", "Revar/Textured Colored");
        var body = new List<RPart>();
        var kitParts = new List<RPart>();
        var hands = new List<RPart>();
        var wrists = new List<RPart>();
        foreach (var (sh, el, th, kn, an) in new[]
        {
            (Skeleton.LShoulder, Skeleton.LElbow, Skeleton.LThigh, Skeleton.LKnee, Skeleton.LAnkle),
            (Skeleton.RShoulder, Skeleton.RElbow, Skeleton.RThigh, Skeleton.RKnee, Skeleton.RAnkle),
        })
        {
            // Limb parts hang down from their joint, hence the negative z. Sleeve and bare arm
            // overlap so that no gap shows: the sleeve spans -900 ± 950, down to -1850, and the
            // skin spans -1900 ± 750, starting at -1150.
            kitParts.Add(new RPart(sh, Shape.Capsule, new V3(0, 0, -900), new V3(1150, 1150, 1900), Uv: [KitLayout.Sides.Uv()]));
            body.Add(new RPart(sh, Shape.Capsule, new V3(0, 0, -1900), new V3(900, 900, 1500)));
            body.Add(new RPart(el, Shape.Capsule, new V3(0, 0, -1300), new V3(800, 800, 2700)));
            // Hands and wrists get lists of their own, unlike in BuildModel where the hands belong
            // to the body, because "hand", "glove" and "wrister" are separate nodes that can be
            // switched one by one.
            hands.Add(new RPart(el, Shape.Sphere, new V3(0, 0, -2900), new V3(950, 950, 950)));
            wrists.Add(new RPart(el, Shape.Capsule, new V3(0, 0, -2500), new V3(900, 900, 300)));
            kitParts.Add(new RPart(th, Shape.Box, new V3(0, 0, -1000), new V3(1700, 1700, 2400), Uv: [KitLayout.Shorts.Uv()]));
            body.Add(new RPart(th, Shape.Capsule, new V3(0, 0, -2500), new V3(1400, 1400, 3600)));
            kitParts.Add(new RPart(kn, Shape.Capsule, new V3(0, 0, -1900), new V3(1150, 1150, 4000), Uv: [KitLayout.Socks.Uv()]));
            // The boots ride in the skin renderer but bring their own material, which takes the
            // place of the skin's for this part. Negative y is the front, so the box reaches from
            // -1900 at the toe to 700 at the heel.
            body.Add(new RPart(an, Shape.Box, new V3(0, -600, -250), new V3(1000, 2600, 800), boots));
        }
        kitParts.Add(new RPart(Skeleton.Body, Shape.Box, new V3(0, 0, -200), new V3(3300, 2200, 2200), Uv: [KitLayout.Shorts.Uv()]));
        string S = KitLayout.Sides.Uv();
        // Six rectangles, one per box face in the order BuildModel gives: the fifth is the back
        // and the sixth the front. On the chest box below, the third, the top, shows the collar.
        kitParts.Add(new RPart(Skeleton.Middle, Shape.Box, WaistCentre, WaistSize, Uv: [S, S, S, S, KitLayout.WaistBack.Uv(), KitLayout.WaistFront.Uv()]));
        kitParts.Add(new RPart(Skeleton.Spine, Shape.Box, ChestCentre, ChestSize, Uv: [S, S, KitLayout.Collar.Uv(), S, KitLayout.ChestBack.Uv(), KitLayout.ChestFront.Uv()]));
        body.Add(new RPart(Skeleton.Neck, Shape.Capsule, new V3(0, 0, 200), new V3(1000, 1000, 1200)));

        // Does the work of Skinned, but passes the prefix on to each part, since these bones lie
        // deeper than the root that Skinned assumes.
        string Renderer(IEnumerable<RPart> parts, string material) =>
            $"{{\"type\":\"SkinnedMeshRenderer\",\"material\":{material},\"parts\":[{string.Join(",", parts.Select(p => p.Json(prefix)))}]}}";
        root.Add(new PNode("body")).Components.Add(Renderer(body, skin));
        root.Add(new PNode("shirt")).Components.Add(Renderer(kitParts, kitMaterial));
        root.Add(new PNode("hand")).Components.Add(Renderer(hands, skin));
        // The same spheres as the hands, enlarged from 950 to 1150 so that they enclose them; the
        // node starts inactive, as does the wrister.
        root.Add(new PNode("glove") { Active = false }).Components.Add(Renderer(hands.Select(h => h with { Size = new V3(1150, 1150, 1150) }), Material("glove", glove)));
        root.Add(new PNode("wrister") { Active = false }).Components.Add(Renderer(wrists, Material("wrister", "1.0000,1.0000,1.0000")));
        // OnChest takes twice the centre in pixels, so an odd width loses nothing: X 10 and W 5
        // give 25, meaning 12.5. For the back it mirrors x and returns y = 2300 / 2 + 25 = 1175,
        // just clear of the shirt, and the quad is turned by 180 degrees to face backwards.
        var numberAt = OnChest(KitLayout.ChestBack, 2 * KitLayout.Number.X + KitLayout.Number.W, 2 * KitLayout.Number.Y + KitLayout.Number.H, front: false);
        root.Add(new PNode("number")).Components.Add(Renderer(
            [new RPart(Skeleton.Spine, Shape.Quad, numberAt, SquareOnChest(KitLayout.ChestBack, KitLayout.Number), TurnDegrees: 180)],
            Material("number", "1.0000,1.0000,1.0000", "Revar/Transparent Cutout Colored")));
        // The band is on the left arm only; at 1250 across it stands 50 proud of the 1150 sleeve
        // on each side.
        root.Add(new PNode("leader")).Components.Add(Renderer(
            [new RPart(Skeleton.LShoulder, Shape.Capsule, new V3(0, 0, -1500), new V3(1250, 1250, 450))], Material("leader", "1.0000,0.8500,0.1000")));
        return root;
    }
}
