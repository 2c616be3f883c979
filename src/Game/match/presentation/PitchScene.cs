using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Game.Match.Presentation;

/// <summary>
/// The stadium floor in engine axes: x along the pitch (goal to goal), z across it, y up,
/// the centre spot at the origin. Sizes are the laws of the game's, in metres.
/// </summary>
public static class PitchScene
{
    public const float Length = 105f;
    public const float Width = 68f;
    public const float GoalWidth = 7.32f;
    public const float GoalHeight = 2.44f;
    public const float GoalDepth = 2.0f;
    public const float LineWidth = 0.12f;
    public const float PostRadius = 0.06f;
    public const float BallRadius = 0.11f;

    // Markings stand a little proud of the grass so that far lines keep their depth.
    private const float LineY = 0.02f;
    private const float LineThickness = 0.02f;

    private static readonly Color GrassLight = new(0.24f, 0.55f, 0.22f);
    private static readonly Color GrassDark = new(0.20f, 0.48f, 0.19f);
    private static readonly Color Surround = new(0.16f, 0.36f, 0.16f);
    private static readonly Color LineColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color NetColor = new(0.97f, 0.97f, 0.97f, 0.22f);

    public sealed record Built(Node Root, Node Ball, Node Camera, Node HomeGoal, Node AwayGoal);

    /// <summary>
    /// A pitch's measures in metres: length (goal to goal) and width, the goal, the penalty area (depth × width) and
    /// the penalty spot's distance; the goal area scales with the penalty area, the centre circle with the width.
    /// </summary>
    public sealed record Size(float Length, float Width, float GoalWidth, float GoalHeight, float GoalDepth, float AreaDepth, float AreaWidth, float Spot)
    {
        /// <summary>The laws' full-size pitch.</summary>
        public static readonly Size Full = new(PitchScene.Length, PitchScene.Width, PitchScene.GoalWidth, PitchScene.GoalHeight, PitchScene.GoalDepth, 16.5f, 40.32f, 11f);

        public float GoalAreaDepth => AreaDepth * 5.5f / 16.5f;
        public float GoalAreaWidth => AreaWidth * 18.32f / 40.32f;
        public float CircleRadius => MathF.Min(9.15f, Width * 9.15f / 68f);
    }

    public static Built Build() => Build(Size.Full);

    /// <summary>The stadium around a pitch of the given measures (a small-sided pitch in the same stands).</summary>
    public static Built Build(Size size)
    {
        ArgumentNullException.ThrowIfNull(size);
        float Length = size.Length, Width = size.Width;
        var root = new Node("Stadium");
        var lineMat = new Material("Line") { Color = LineColor, Unlit = true };

        // Grass: the run-off, then mowing stripes across the pitch.
        Box(root, "Surround", new Vector3(0, -0.02f, 0), new Vector3(Length + 120, 0.02f, Width + 120), new Material("Surround") { Color = Surround });
        var grass = new Node("Grass");
        grass.SetParent(root, false);
        const int stripes = 14;
        float stripe = Length / stripes;
        var light = new Material("GrassLight") { Color = GrassLight };
        var dark = new Material("GrassDark") { Color = GrassDark };
        for (int i = 0; i < stripes; i++)
            Box(grass, "Stripe" + i, new Vector3(-Length / 2 + stripe * (i + 0.5f), -0.005f, 0), new Vector3(stripe, 0.01f, Width), i % 2 == 0 ? light : dark);

        BuildMarkings(root, lineMat, size);
        BuildStadium(root);

        var net = new Material("Net") { Color = NetColor };
        // The content's net picture: cords round clear holes, drawn stronger than the plain veil.
        if (Engine.Assets.ContentStore.Default.Load<Texture2D>(StadiumFolder + "net") is { } cords)
        {
            net.MainTexture = cords;
            net.Color = new Color(1f, 1f, 1f, 0.85f);
        }
        var frame = new Material("Goalframe") { Color = new Color(0.98f, 0.98f, 0.98f) };
        var home = BuildGoal(root, "GoalHome", -Length / 2, -1, frame, net, size);
        var away = BuildGoal(root, "GoalAway", Length / 2, 1, frame, net, size);

        var ball = new Node("Ball");
        ball.SetParent(root, false);
        ball.LocalPosition = new Vector3(0, BallRadius, 0);
        ball.LocalScale = new Vector3(BallRadius * 2);
        ball.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        ball.GetComponent<MeshRenderer>()!.Material = new Material("Ball") { Color = new Color(1f, 0.98f, 0.9f) };
        ball.AddComponent<BallScreenSize>();

        var sun = new Node("Directional Light") { Tag = "MainLight" };
        sun.SetParent(root, false);
        sun.LocalRotation = EMath.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        cam.Position = new Vector3(0, 34, -Width / 2 - 46);
        cam.LookAt(new Vector3(0, 0, -6));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 44f;
        c.NearClip = 1f;
        c.FarClip = 500f;
        c.Background = new Color(0.42f, 0.58f, 0.78f);
        // The grade the better quality levels lay over the picture, on as the stored level has it.
        cam.AddComponent<PostProcessLayer>();
        cam.AddComponent<PostProcessVolume>();
        Sim.MatchSetting.Instance.CheckCameraPostProcess(c);

        return new Built(root, ball, cam, home, away);
    }

    /// <summary>The content's stadium meshes (made once by the content build): boards, stands and crowd, one draw each.</summary>
    public const string StadiumFolder = "Stadium/";

    // The boards glow like lit advertising and take no shade; the concrete is a dull grey under the light, darker
    // than the grass; the crowd is lit as the stands are. None of it without the built content.
    private static void BuildStadium(Node root)
    {
        var store = Engine.Assets.ContentStore.Default;
        Node? stadium = null;
        void Part(string name, string? texture, Color color, bool unlit)
        {
            if (store.Load<Engine.Assets.MeshAsset>(StadiumFolder + name) is not { } mesh) return;
            if (stadium == null)
            {
                stadium = new Node("Stands");
                stadium.SetParent(root, false);
            }
            var n = new Node(name);
            n.SetParent(stadium, false);
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Mesh;
            r.Material = new Material(name) { Color = color, Unlit = unlit };
            if (texture != null && store.Load<Texture2D>(StadiumFolder + texture) is { } t) r.Material.MainTexture = t;
        }
        Part("boards", "boards", new Color(1f, 1f, 1f), unlit: true);
        Part("stands", null, new Color(0.46f, 0.47f, 0.52f), unlit: false);
        Part("crowd", "crowd", new Color(0.92f, 0.92f, 0.92f), unlit: false);
    }

    private static void BuildMarkings(Node root, Material mat, Size size)
    {
        float Length = size.Length, Width = size.Width, circle = size.CircleRadius;
        var lines = new Node("Markings");
        lines.SetParent(root, false);
        float hl = Length / 2, hw = Width / 2, y = LineY;
        // Boundary and halfway line: lines lie inside the field of play.
        Line(lines, "TouchLineNear", new Vector3(0, y, -hw + LineWidth / 2), Length, true, mat);
        Line(lines, "TouchLineFar", new Vector3(0, y, hw - LineWidth / 2), Length, true, mat);
        Line(lines, "GoalLineHome", new Vector3(-hl + LineWidth / 2, y, 0), Width, false, mat);
        Line(lines, "GoalLineAway", new Vector3(hl - LineWidth / 2, y, 0), Width, false, mat);
        Line(lines, "HalfwayLine", new Vector3(0, y, 0), Width, false, mat);
        Ring(lines, "CentreCircle", Vector3.Zero, circle, 0f, 360f, mat);
        Spot(lines, "CentreSpot", Vector3.Zero, mat);
        foreach (var side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Home" : "Away";
            float goalX = side * hl;
            // Penalty area (16.5 m deep and 40.32 m wide on the full pitch) and goal area.
            Box3(lines, "PenaltyArea" + s, goalX, side, size.AreaDepth, size.AreaWidth, mat);
            Box3(lines, "GoalArea" + s, goalX, side, size.GoalAreaDepth, size.GoalAreaWidth, mat);
            var spot = new Vector3(goalX - side * size.Spot, 0, 0);
            Spot(lines, "PenaltySpot" + s, spot, mat);
            // The arc outside the area: points of the circle around the spot beyond the area's front.
            float beyond = size.AreaDepth - size.Spot;
            if (beyond < circle)
            {
                float half = MathF.Acos(beyond / circle) * EMath.Rad2Deg;
                float facing = side < 0 ? 0f : 180f;
                Ring(lines, "PenaltyArc" + s, spot, circle, facing - half, facing + half, mat);
            }
            for (int corner = -1; corner <= 1; corner += 2)
            {
                float start = side < 0 ? (corner < 0 ? 0f : 270f) : (corner < 0 ? 90f : 180f);
                Ring(lines, $"CornerArc{s}{(corner < 0 ? "Near" : "Far")}", new Vector3(goalX, 0, corner * hw), 1f, start, start + 90f, mat);
            }
        }
        // Some 150 pieces of one material that never move: drawn as one mesh.
        StaticBatch.Combine(lines);
    }

    /// <summary>An area box open on the goal line: two sides running in, one across.</summary>
    private static void Box3(Node parent, string name, float goalX, int side, float depth, float width, Material mat)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        float y = LineY, inner = goalX - side * depth;
        Line(n, "Front", new Vector3(inner, y, 0), width + LineWidth, false, mat);
        Line(n, "SideNear", new Vector3((goalX + inner) / 2, y, -width / 2), depth, true, mat);
        Line(n, "SideFar", new Vector3((goalX + inner) / 2, y, width / 2), depth, true, mat);
    }

    private static Node BuildGoal(Node root, string name, float goalLineX, int side, Material frame, Material net, Size size)
    {
        float GoalWidth = size.GoalWidth, GoalHeight = size.GoalHeight, GoalDepth = size.GoalDepth;
        var goal = new Node(name);
        goal.SetParent(root, false);
        goal.LocalPosition = new Vector3(goalLineX, 0, 0);
        // The frame stands on the goal line, its back edge on the line's outer side.
        float hx = side * PostRadius;
        var postMesh = Mesh.Primitive(PrimitiveKind.Cylinder);
        foreach (var z in new[] { -GoalWidth / 2 - PostRadius, GoalWidth / 2 + PostRadius })
        {
            var post = new Node(z < 0 ? "PostNear" : "PostFar");
            post.SetParent(goal, false);
            post.LocalPosition = new Vector3(hx, GoalHeight / 2 + PostRadius / 2, z);
            post.LocalScale = new Vector3(PostRadius * 2, (GoalHeight + PostRadius) / 2, PostRadius * 2);
            var r = post.AddComponent<MeshRenderer>();
            r.Mesh = postMesh;
            r.Material = frame;
        }
        var bar = new Node("Crossbar");
        bar.SetParent(goal, false);
        bar.LocalPosition = new Vector3(hx, GoalHeight + PostRadius, 0);
        bar.LocalRotation = EMath.Euler(90, 0, 0);
        bar.LocalScale = new Vector3(PostRadius * 2, (GoalWidth + PostRadius * 4) / 2, PostRadius * 2);
        var br = bar.AddComponent<MeshRenderer>();
        br.Mesh = postMesh;
        br.Material = frame;

        var nets = new Node("Net");
        nets.SetParent(goal, false);
        float back = side * (GoalDepth + PostRadius);
        // A box's broad faces take the picture's u along their first axis and v along the second: one mesh hole a tile.
        Box(nets, "BackNet", new Vector3(back, GoalHeight / 2, 0), new Vector3(0.02f, GoalHeight, GoalWidth), NetTiles(net, GoalHeight, GoalWidth));
        Box(nets, "RoofNet", new Vector3(back / 2, GoalHeight, 0), new Vector3(GoalDepth, 0.02f, GoalWidth), NetTiles(net, GoalWidth, GoalDepth));
        var sideNet = NetTiles(net, GoalHeight, GoalDepth);
        Box(nets, "SideNetNear", new Vector3(back / 2, GoalHeight / 2, -GoalWidth / 2), new Vector3(GoalDepth, GoalHeight, 0.02f), sideNet);
        Box(nets, "SideNetFar", new Vector3(back / 2, GoalHeight / 2, GoalWidth / 2), new Vector3(GoalDepth, GoalHeight, 0.02f), sideNet);
        return goal;
    }

    /// <summary>The net's mesh holes are 12 cm apart.</summary>
    public const float NetMesh = 0.12f;

    private static Material NetTiles(Material net, float u, float v)
    {
        if (net.MainTexture == null) return net;
        return new Material(net) { MainTextureScale = new Vector2(u / NetMesh, v / NetMesh) };
    }

    private static Node Box(Node parent, string name, Vector3 position, Vector3 size, Material mat)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = position;
        n.LocalScale = size;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        r.Material = mat;
        return n;
    }

    private static void Line(Node parent, string name, Vector3 centre, float length, bool alongX, Material mat) =>
        Box(parent, name, centre, alongX ? new Vector3(length, LineThickness, LineWidth) : new Vector3(LineWidth, LineThickness, length), mat);

    private static void Spot(Node parent, string name, Vector3 centre, Material mat) =>
        Box(parent, name, centre + new Vector3(0, LineY, 0), new Vector3(0.3f, LineThickness, 0.3f), mat);

    /// <summary>A circular line from angle a0 to a1 (degrees, counter-clockwise from +x seen from above) made of short segments.</summary>
    private static void Ring(Node parent, string name, Vector3 centre, float radius, float a0, float a1, Material mat)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        int segments = Math.Max(4, (int)MathF.Ceiling((a1 - a0) / 6f));
        float step = (a1 - a0) / segments;
        float segLen = 2 * radius * MathF.Sin(step * EMath.Deg2Rad / 2) + 0.02f;
        for (int i = 0; i < segments; i++)
        {
            float a = (a0 + step * (i + 0.5f)) * EMath.Deg2Rad;
            var seg = Box(n, "Seg" + i, centre + new Vector3(MathF.Cos(a) * radius, LineY, MathF.Sin(a) * radius),
                new Vector3(LineWidth, LineThickness, segLen), mat);
            // The segment runs along the tangent: rotate its long (z) side to the tangent direction.
            seg.LocalRotation = EMath.Euler(0, -a * EMath.Rad2Deg, 0);
        }
    }
}
