/*
 * Runs a scripted effects scene by counting frames, so the same frames start and stop the same
 * effects unless S is pressed. Build makes the pieces, keeps the nodes that Update needs and hands
 * materials to Follow, which routes their later writes to Written. Written feeds two things: a
 * count per property name, which Report prints and clears, and a running hash, which Update prints
 * once at the end. Build has to finish before the first Update, because the null! fields are
 * filled there. The static helpers further down make the pieces and keep no state of their own.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Scenes;
using Game.Match.Presentation;

namespace Game.Cinematics.Effects;

/// <summary>
/// The player and ball effects on the pitch: a placeholder player sprints to and fro leaving trail snapshots (a
/// shell on S, and by itself in the second half), the ball is kicked with ghosts behind it, both cast planar shadows,
/// a sprite sheet and a pooled particle effect play, and a turning and a travelling object move. Headless it prints
/// the material writes of the effects every 60 frames and a hash of all of them.
/// </summary>
public sealed class EffectsDemo : Component
{
    /// <summary>
    /// Used when the caller asks for zero or fewer frames. Being a multiple of 60, it puts the last
    /// count report on the closing frame, just before the hash.
    /// </summary>
    public const int DefaultFrames = 600;
    /// <summary>
    /// In units per second: at 30 frames a second a step is 0.25, so the 12 units between the turns
    /// take about 48 frames.
    /// </summary>
    private const float Run = 7.5f;

    private Node sprinter = null!;
    private MotionTrialEx trail = null!;
    private Node ball = null!;
    private GhostEffect ghost = null!;
    private GameObjectPool sparks = null!;
    /// <summary>
    /// The effect on loan from the pool, or null while none is out. Update takes one only when this
    /// is null and clears it on return, so at most one is out at a time.
    /// </summary>
    private Node? sparksShown;
    private ScreenText? caption;
    /// <summary>
    /// Doubles as the "not finished yet" flag: Update clears it after printing the hash, so the
    /// closing step runs once. Without a callback the demo prints nothing and does not quit by
    /// itself.
    /// </summary>
    private Action<string>? print;
    private int frames;
    private int frame;
    private float direction = 1f;
    /// <summary>
    /// Exactly zero means the ball is at rest, and KickAndFly then leaves it alone until the next
    /// kick.
    /// </summary>
    private Vector3 ballVelocity;
    private bool shell;
    /// <summary>
    /// Starts at the 64-bit FNV offset basis and is not reset by Report, so it covers the whole
    /// run.
    /// </summary>
    private ulong hash = 14695981039346656037UL;
    /// <summary>
    /// Ordinal sorting lists the names in the same order whatever the culture or the order of the
    /// writes, which keeps report lines comparable between runs.
    /// </summary>
    private readonly SortedDictionary<string, int> counts = new(StringComparer.Ordinal);

    /// <summary>
    /// headless only drops the caption and the frame-rate target; reporting and quitting depend on
    /// print being given.
    /// </summary>
    public static EffectsDemo Build(bool headless, string resources, int frames, Action<string>? print)
    {
        // Loaded first, as the materials made below depend on these shaders.
        Shader.LoadFolder(Path.Combine(resources, "Shaders"));
        var scene = PitchScene.Build();
        var demo = new Node("EffectsDemo").AddComponent<EffectsDemo>();
        demo.print = print;
        demo.frames = frames > 0 ? frames : DefaultFrames;
        // The frame numbers in Update assume this rate: 90 frames are 3 s and 75 frames are 2.5 s.
        if (!headless) Time.TargetFrameRate = 30;

        demo.sprinter = Sprinter(scene.Root, new Vector3(-6f, 0f, -3f));
        // A write is heard only once its material is followed, so each piece is set up first and
        // followed after. Moving a Follow call can change the counts and the hash.
        demo.Follow(demo.sprinter.GetComponent<SkinnedMeshRenderer>()!.OwnMaterial);
        var runner = demo.sprinter.GetComponent<ClipPlayer>()!;
        runner.Play();
        AddShadow(demo.sprinter, demo.sprinter.GetComponent<SkinnedMeshRenderer>()!);
        // AddShadow attaches the UpdateShadow to the model, so this lookup has to come after it;
        // the ball below keeps the same order.
        demo.Follow(demo.sprinter.GetComponent<UpdateShadow>()!.Materials);

        demo.trail = TrailEffect(8);
        demo.Follow(demo.trail.Node);
        demo.trail.SetTarget(demo.sprinter);

        demo.ball = scene.Ball;
        // One radius up, the ball just touches the ground. Starting at a negative X sends the
        // first kick towards positive X.
        demo.ball.LocalPosition = new Vector3(-3f, PitchScene.BallRadius, -3.5f);
        demo.ghost = EffectShaders.BallGhost(demo.ball);
        demo.Follow(demo.ball.GetComponent<SkinnedMeshRenderer>()!.OwnMaterial);
        AddShadow(demo.ball, demo.ball.GetComponent<SkinnedMeshRenderer>()!);
        demo.Follow(demo.ball.GetComponent<UpdateShadow>()!.Materials);

        var sheet = SpriteSheet(scene.Root, new Vector3(4.5f, 2.2f, 4f));
        demo.Follow(sheet.Node.GetComponent<MeshRenderer>()!.OwnMaterial);
        demo.sparks = SparksPool(scene.Root);

        var spinner = Cube(scene.Root, "RotateMe", new Vector3(-4.5f, 2.5f, 5f), new Vector3(0.8f), new Color(0.95f, 0.75f, 0.2f));
        // A child of the spinner, so it turns with it and takes its 0.8 scale: the 1.2 length
        // shows as 0.96.
        Cube(spinner, "RotateMe arm", new Vector3(1.2f, 0f, 0f), new Vector3(1.2f, 0.3f, 0.3f), new Color(0.95f, 0.55f, 0.15f));
        spinner.AddComponent<RotateMe>();
        var mover = Cube(scene.Root, "MoveMe", new Vector3(8f, 0.4f, -1f), new Vector3(0.6f), new Color(0.3f, 0.45f, 0.95f));
        mover.AddComponent<MoveMe>().speed = 0.03f;

        // A low sun from the side, so the shadows fall across the view rather than behind the bodies.
        if (Node.FindByTag(UpdateShadow.LightTag) is { } sun) sun.Rotation = EMath.Euler(38f, 65f, 0f);
        scene.Camera.Position = new Vector3(0f, 4.2f, -11f);
        scene.Camera.LookAt(new Vector3(0f, 1.2f, 1.5f));
        var cam = scene.Camera.GetComponent<Camera>()!;
        cam.FieldOfView = 50f;
        cam.NearClip = 0.3f;
        if (!headless)
        {
            demo.caption = new Node("EffectsCaption").AddComponent<ScreenText>();
            demo.caption.Position = new Vector2(16, 12);
            demo.caption.Size = 22f;
        }
        return demo;
    }

    protected override void Update()
    {
        // Counted before any test, so the first update is frame 1 and the modulo tests below never
        // see 0.
        frame++;
        // The sprint: to and fro across the halfway line, turned at each end.
        var p = sprinter.Position + new Vector3(direction * Run * Time.DeltaTime, 0f, 0f);
        // Only the direction changes here, the position past the line is kept: a step from 5.9 to
        // 6.15 is followed by an equal step back to 5.9.
        if (p.X > 6f || p.X < -6f) direction = -direction;
        sprinter.Position = p;
        sprinter.Rotation = EMath.Euler(0f, direction > 0 ? 90f : -90f, 0f);

        if (frame == 15) trail.StartTrail(MotionTrailMode.Trail);
        if (frame == 270) trail.StopTrail(MotionTrailMode.Trail);
        bool shellKey = Input.WasKeyPressed(Key.S);
        // S toggles the shell and the script sets it at frames 300 and 420. The shell flag lets a
        // scripted frame pass when S has already done its work, and the else keeps one key press
        // from switching on and off in the same frame.
        if ((frame == 300 || shellKey) && !shell)
        {
            shell = true;
            trail.SetTarget(sprinter);
            trail.StartTrail(MotionTrailMode.Shell);
        }
        else if ((frame == 420 || shellKey) && shell)
        {
            shell = false;
            trail.StopTrail(MotionTrailMode.Shell);
        }
        if (frame == 480) trail.StartTrail(MotionTrailMode.Trail);

        KickAndFly();

        // The pooled effect: taken every 3 s near the goal line, back after 2 s.
        if (frame % 90 == 45 && sparksShown == null)
        {
            sparksShown = sparks.NextAvailableObject();
            sparksShown.SetParent(null, false);
            // The remainder is taken before the division, so the place alternates: frame 45 gives
            // 2.5 + 0.75 = 3.25 and frame 135 gives 2.5 + 2.25 = 4.75. It is set before
            // activation, so the effect starts in place.
            sparksShown.Position = new Vector3(2.5f + frame % 180 / 60f, 0.1f, 5f);
            sparksShown.SetActive(true);
        }
        else if (frame % 90 == 15 && sparksShown != null)
        {
            sparks.AddObjectToPool(sparksShown);
            sparksShown = null;
        }

        // The trail text repeats the frame limits of the StartTrail and StopTrail calls above;
        // change them together.
        if (caption != null)
            caption.Text = $"effects · trail {(frame is >= 15 and < 270 or >= 480 ? "on" : "off")} · shell {(shell ? "on (S stops)" : "off (S starts)")} · ghosts {ghost.Ghosts.Count}";
        // Comes before the closing step, which clears print and would silence a report due on the
        // last frame.
        if (frame % 60 == 0) Report();
        if (frame >= frames && print != null)
        {
            print($"hash {hash:x16}");
            print = null;
            Application.Quit();
        }
    }

    // A kick every 2.5 s from where the ball lies, towards the other side; the ghosts show while it flies.
    private void KickAndFly()
    {
        float dt = Time.DeltaTime;
        // Kicks fall on frames 20, 95, 170 and so on.
        if (frame % 75 == 20)
        {
            float side = ball.Position.X > 0 ? -1f : 1f;
            ballVelocity = new Vector3(side * 8f, 5.5f, 0f);
            ghost._OpenAfterImage = true;
        }
        if (ballVelocity == Vector3.Zero) return;
        // Velocity is updated before position, so the new speed already counts in this step;
        // swapping the two changes the path and the landing frame.
        ballVelocity += new Vector3(0f, -9.81f * dt, 0f);
        var p = ball.Position + ballVelocity * dt;
        // Turns by distance over radius, as a rolling ball would, in the air too. The minus sign
        // makes travel towards positive X roll forwards, and multiplying on the left turns about
        // the world's Z axis, not the ball's own.
        ball.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -ballVelocity.X * dt / PitchScene.BallRadius) * ball.Rotation;
        if (p.Y <= PitchScene.BallRadius)
        {
            p.Y = PitchScene.BallRadius;
            // Sideways speed keeps 60 % and the rebound 45 % of the landing speed.
            ballVelocity = new Vector3(ballVelocity.X * 0.6f, -ballVelocity.Y * 0.45f, ballVelocity.Z * 0.6f);
            // A rebound this weak ends the flight, or the ball would go on with ever smaller hops.
            // At 30 frames a second the rebounds are about 2.4, 1.0 and 0.4, so it rests on the
            // third landing, some 53 frames after the kick and before the next one.
            if (ballVelocity.Y < 0.8f)
            {
                ballVelocity = Vector3.Zero;
                ghost._OpenAfterImage = false;
            }
        }
        ball.Position = p;
    }

    private void Report()
    {
        var text = new System.Text.StringBuilder($"frame {frame}:");
        foreach (var (name, n) in counts) text.Append(' ').Append(name).Append(' ').Append(n);
        // Snapshots are made inactive, so the active children of the trail node are the ones in
        // use.
        int showing = 0;
        var children = trail.Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) showing++;
        text.Append($" ghosts {ghost.Ghosts.Count} snapshots {showing}");
        print?.Invoke(text.ToString());
        // Each line therefore covers only the writes since the previous report.
        counts.Clear();
    }

    private void Follow(Node root)
    {
        var renderers = new List<MeshRenderer>();
        // Inactive children are included because the trail's snapshots are still switched off when
        // Build follows them.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) Follow(r.OwnMaterial);
    }

    private void Follow(IEnumerable<Material> materials)
    {
        foreach (var m in materials) Follow(m);
    }

    /// <summary>
    /// Assigned, not added: a handler set on the material earlier is replaced.
    /// </summary>
    private void Follow(Material m) => m.OnWrite = Written;

    private void Written(Material m, string name, Vector4 v)
    {
        // A name not seen since the last report starts from 0.
        counts[name] = counts.GetValueOrDefault(name) + 1;
        foreach (char c in name) Mix(c);
        // The raw bits are mixed, so even the smallest change in a float alters the hash.
        Mix(BitConverter.SingleToUInt32Bits(v.X));
        Mix(BitConverter.SingleToUInt32Bits(v.Y));
        Mix(BitConverter.SingleToUInt32Bits(v.Z));
        Mix(BitConverter.SingleToUInt32Bits(v.W));
    }

    private void Mix(uint x)
    {
        // The FNV-1a step, xor then multiply, on 32-bit values instead of bytes. The product wraps
        // at 64 bits, and the result depends on the order of the writes.
        hash ^= x;
        hash *= 1099511628211UL;
    }

    // ---- the scene's pieces ----

    private static Node Cube(Node parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at;
        n.LocalScale = size;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        r.Material = new Material(name) { Color = colour };
        return n;
    }

    /// <summary>A 15-bone placeholder body, one rigid part per bone, with a looping sprint clip on its clip player.</summary>
    public static Node Sprinter(Node? parent, Vector3 at)
    {
        var root = new Node("Sprinter");
        if (parent != null) root.SetParent(parent, false);
        root.LocalPosition = at;
        var kit = new Material("Kit") { Color = new Color(0.85f, 0.12f, 0.12f) };
        var skin = new Material("Skin") { Color = new Color(0.93f, 0.76f, 0.6f) };
        var shorts = new Material("Shorts") { Color = new Color(0.95f, 0.95f, 0.95f) };
        var boots = new Material("Boots") { Color = new Color(0.08f, 0.08f, 0.08f) };
        var parts = new List<RigidPart>();
        // Makes one node and one rigid part per call and returns the node, so that the next bone
        // can hang from it.
        Node Bone(string name, Node p, Vector3 local, PartShape shape, Vector3 partAt, Vector3 size, Material m)
        {
            var b = new Node(name);
            b.SetParent(p, false);
            b.LocalPosition = local;
            parts.Add(new RigidPart { Bone = b, Shape = shape, Position = partAt, Size = size, Material = m });
            return b;
        }
        // The height fits the legs: 0.95 - 0.08 - 0.42 - 0.4 leaves the foot bones 0.05 above the
        // root.
        var hips = Bone("Hips", root, new Vector3(0, 0.95f, 0), PartShape.Box, Vector3.Zero, new Vector3(0.34f, 0.2f, 0.2f), shorts);
        var spine = Bone("Spine", hips, new Vector3(0, 0.12f, 0), PartShape.Box, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.42f, 0.22f), kit);
        var neck = Bone("Neck", spine, new Vector3(0, 0.45f, 0), PartShape.Capsule, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Bone("Head", neck, new Vector3(0, 0.1f, 0), PartShape.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.25f, 0.24f), skin);
        // x mirrors the bone offsets, while the part offsets and sizes are the same on both sides.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var arm = Bone("UpperArm" + side, spine, new Vector3(0.25f * x, 0.4f, 0), PartShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.3f, 0.1f), kit);
            var fore = Bone("ForeArm" + side, arm, new Vector3(0, -0.29f, 0), PartShape.Capsule, new Vector3(0, -0.12f, 0), new Vector3(0.08f, 0.26f, 0.08f), skin);
            _ = fore;
            var thigh = Bone("Thigh" + side, hips, new Vector3(0.1f * x, -0.08f, 0), PartShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.42f, 0.15f), shorts);
            var calf = Bone("Calf" + side, thigh, new Vector3(0, -0.42f, 0), PartShape.Capsule, new Vector3(0, -0.19f, 0), new Vector3(0.11f, 0.4f, 0.11f), skin);
            Bone("Foot" + side, calf, new Vector3(0, -0.4f, 0), PartShape.Box, new Vector3(0, -0.02f, 0.06f), new Vector3(0.1f, 0.07f, 0.25f), boots);
        }
        // The renderer builds its part nodes when it goes live: the parts must be there first.
        root.SetActive(false);
        var body = root.AddComponent<SkinnedMeshRenderer>();
        body.Parts = [.. parts];
        body.Material = kit;
        root.SetActive(true);
        var clip = SprintClip();
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(clip, clip.Name);
        player.DefaultClip = clip;
        return root;
    }

    /// <summary>Arms and legs swinging in opposition, two strides a second.</summary>
    private static AnimationClip SprintClip()
    {
        // Rotation curves hold quaternions, so the angle about X is converted and packed as x, y,
        // z, w.
        static ClipKey Key(float t, float degrees)
        {
            var q = EMath.Euler(degrees, 0, 0);
            return new ClipKey(t, new Vector4(q.X, q.Y, q.Z, q.W));
        }
        // The first and last keys are equal, so the loop closes without a jump. The left calf,
        // with amount 35, phase -1 and bias 45, goes 10, 80, 10 degrees and so never bends
        // backwards.
        ClipCurve Swing(string path, float amount, float phase, float bias = 0f) => new(path, ClipProperty.LocalRotation,
            [Key(0f, bias + amount * phase), Key(0.25f, bias - amount * phase), Key(0.5f, bias + amount * phase)]);
        // The paths must match the bone names and nesting built in Sprinter, starting below its
        // root.
        var curves = new List<ClipCurve>
        {
            Swing("Hips/ThighL", 40f, 1f), Swing("Hips/ThighR", 40f, -1f),
            Swing("Hips/ThighL/CalfL", 35f, -1f, 45f), Swing("Hips/ThighR/CalfR", 35f, 1f, 45f),
            Swing("Hips/Spine/UpperArmL", 45f, -1f), Swing("Hips/Spine/UpperArmR", 45f, 1f),
            Swing("Hips/Spine/UpperArmL/ForeArmL", 10f, 1f, -70f), Swing("Hips/Spine/UpperArmR/ForeArmR", 10f, -1f, -70f),
            Swing("Hips/Spine", 3f, 1f, 12f),
        };
        return new AnimationClip("sprint", 0.5f, curves, loop: true);
    }

    /// <summary>The planar shadow: a skinned copy of the body in the shadow material, fed by an <see cref="UpdateShadow"/>.</summary>
    private static void AddShadow(Node model, SkinnedMeshRenderer body)
    {
        var node = new Node(model.Name + " Shadow");
        node.SetParent(model, false);
        var shadow = node.AddComponent<SkinnedMeshRenderer>();
        // Mesh and bones are taken from the body once, here, so the body must have them already;
        // sharing the bones gives the shadow the same pose.
        shadow.Mesh = body.Mesh;
        shadow.Bones = body.Bones;
        shadow.Material = EffectShaders.Material(EffectShaders.PlanarShadow);
        shadow.Material.Color = new Color(0.05f, 0.09f, 0.05f, 1f);
        var feed = model.AddComponent<UpdateShadow>();
        // Just above the grass, so the shadow covers it.
        feed.shadowPlane = new Vector4(0f, 1f, 0f, 0.012f);
    }

    /// <summary>The pooled "MotionTrailEffect": an emitter with snapshot children in the snapshot material.</summary>
    public static MotionTrialEx TrailEffect(int snapshots)
    {
        var root = new Node("MotionTrailEffect");
        var template = EffectShaders.Material(EffectShaders.TrailSnapshot);
        template.SetColor("_Color", new Color(0.45f, 0.8f, 1f, 0.55f));
        for (int i = 0; i < snapshots; i++)
        {
            var child = new Node("Snapshot" + i);
            child.SetParent(root, false);
            child.SetActive(false);
            child.AddComponent<MeshRenderer>().Material = template;
            child.AddComponent<MotionTrailRenderer>();
        }
        var emitter = root.AddComponent<MotionTrialEx>();
        // These name the shader properties the emitter is to write, so they must match the
        // snapshot shader.
        emitter.valueName = "_Fade";
        emitter.size = "_Swell";
        return emitter;
    }

    /// <summary>A 4 × 4 sheet of numbered discs on a quad facing the camera, looping through its 16 cells.</summary>
    private static AnimatedTextureUV SpriteSheet(Node parent, Vector3 at)
    {
        var quad = new Node("SpriteSheet");
        quad.SetParent(parent, false);
        quad.LocalPosition = at;
        quad.LocalScale = new Vector3(2f, 2f, 1f);
        var r = quad.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveKind.Quad);
        var m = EffectShaders.Material(EffectShaders.SpriteSheet);
        m.MainTexture = SheetTexture();
        r.Material = m;
        // Set up before it is enabled, so it starts playing by itself.
        quad.SetActive(false);
        var a = quad.AddComponent<AnimatedTextureUV>();
        // Must equal the number of cells SheetTexture draws; at 8 cells a second one loop takes 2
        // s.
        a.totalCells = 16;
        a.fps = 8;
        a.loop = true;
        a.playOnAwake = true;
        quad.SetActive(true);
        return a;
    }

    // Each cell a disc that grows and changes colour cell by cell; pixel rows from the bottom up.
    private static Texture2D SheetTexture()
    {
        const int cell = 32, n = 4;
        var t = new Texture2D(cell * n, cell * n) { Name = "SpriteSheetCells" };
        var pixels = new Color32[cell * n * cell * n];
        for (int i = 0; i < n * n; i++)
        {
            int col = i % n, rowFromTop = i / n;
            // Grows from 4 to 14 pixels, which stays inside the cell's half width of 16.
            float radius = 4f + 10f * i / (n * n - 1);
            var c = (Color32)Color.Lerp(new Color(1f, 0.85f, 0.2f), new Color(0.9f, 0.2f, 0.8f), i / 15f);
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    // The half pixel puts the centre between pixels 15 and 16, so the disc is
                    // symmetric.
                    float dx = x - cell / 2f + 0.5f, dy = y - cell / 2f + 0.5f;
                    bool inside = dx * dx + dy * dy <= radius * radius;
                    // Flips the row, as cells count from the top and pixels from the bottom: cell
                    // 5 is column 1, row 1, so its pixels start at row 64, column 32, index 64 *
                    // 128 + 32 = 8224.
                    int py = (n - 1 - rowFromTop) * cell + y;
                    pixels[py * cell * n + col * cell + x] = inside ? c : new Color32(0, 0, 0, 0);
                }
        }
        t.SetPixels(pixels);
        t.Upload();
        return t;
    }

    private static GameObjectPool SparksPool(Node parent)
    {
        var template = new Node("Sparks");
        var burst = template.AddComponent<ParticleSystem>();
        // The 2 s duration matches the 60 frames for which Update shows the effect.
        burst.Settings = new ParticleSettings
        {
            Rate = 60, Lifetime = 0.9f, Speed = 3.2f, StartSize = 0.18f, EndSize = 0.05f, Gravity = 4f, Duration = 2f,
            Shape = ParticleShape.Cone, ConeAngle = 30f, StartColor = new Color(1f, 0.8f, 0.3f, 1f), EndColor = new Color(1f, 0.2f, 0.1f, 0f),
        };
        template.AddComponent<ParticalMgr>();
        // Switched off before the pool gets it, so the template itself does not play in the scene.
        template.SetActive(false);
        var root = new Node("SparksPool");
        root.SetParent(parent, false);
        root.LocalPosition = new Vector3(0, -50, 0);
        return new GameObjectPool("Sparks", template, 1, 2, root);
    }
}
