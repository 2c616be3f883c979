using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players.Body;

/// <summary>
/// The bone component on a player model's root: binds the model's bones by node name for the pose writer, holds the
/// fixed-point node table and body boxes, and after the pose of each frame corrects the legs by inverse kinematics
/// (a foot reaching for the ball, a planted foot, a foot reaching ahead in the air). Display side: engine floats,
/// and nothing flows back into the simulation but the fixed-point tables.
/// </summary>
public sealed class SHumanoidInfo : Component
{
    public const float DegreesPerRadian = 57.29578f;
    public static readonly string[] NodeNames = AnimationLibrary.NodeMapOrder;
    private static readonly string[] s_replayOrder =
    [
        "player", "body", "neck", "middle", "spine", "left_shoulder", "left_elbow", "left_thigh", "left_knee", "left_ankle",
        "right_shoulder", "right_elbow", "right_thigh", "right_knee", "right_ankle",
    ];

    public bool enableAirIK;
    public Node? player, body, middle, spine, neck, leftShoulder, leftElbow, leftThigh, leftKnee, leftAnkle;
    public Node? rightShoulder, rightElbow, rightThigh, rightKnee, rightAnkle;
    public Node? CrossLine;
    /// <summary>Bones by node key as the template names them; a bone field left empty is taken from here before its name is searched.</summary>
    public Dictionary<string, Node> bones = new(StringComparer.Ordinal);
    public Node? DbgCanvas;
    public Node[] dbgInfo = [];
    /// <summary>The resource path of the model's node table (read through <see cref="nodeInfoSource"/>).</summary>
    public string nodeInfo = "";
    public int DataBaseID;
    public int TeamID;
    public Node? replayEffectRoot;

    /// <summary>Where the node table comes from; read once in the creation step.</summary>
    public Func<string>? nodeInfoSource;

    // Not readonly: a copy of the model gets its own (see OnCloned).
    public Dictionary<string, Node> nodeMap = new(StringComparer.Ordinal);
    private List<Node> boundNodes = [];
    /// <summary>The node table with its matrix cache (the clip geometry fills it, the humanoid clears it).</summary>
    public HumanoidNodeTable nodeTable = new();
    public List<HumanoidColliderInfo> colliders = [];
    public Node? effectRoot, talentRoot, wingsRoot;
    public HeadLookController? headLook;

    public float upperLegLength, lowerLegLength;
    public LimbSide groundIKSide;
    public Vector3 groundIKPin;
    public float groundIKWeight;
    public bool groundIKFading;
    public float groundHeight;
    public LimbSide airIKSide;
    public Vector3 airIKOffset;
    public float airIKBias;
    public LimbSide touchIKSide;
    public Vector3 touchIKOffset;
    public bool crossLineHidePending;
    private bool _created;

    public Dictionary<string, Game.Maths.SMatrix4> nodeMatrix => nodeTable.nodeMatrix;

    /// <summary>
    /// The creation step: binds the bones (fields left empty come from the bones table, else by name under the model), reads the node table
    /// and finds the head look. Runs by itself before the first frame, or earlier when called.
    /// </summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        BindBones();
        nodeMap.Clear();
        boundNodes.Clear();
        foreach (var n in NodeNames)
        {
            var bone = BoneField(n);
            if (bone == null) continue;
            nodeMap.Add(n, bone);
            boundNodes.Add(bone);
        }
        if (nodeInfoSource != null)
        {
            try { LoadNodeInfo(nodeInfoSource()); }
            catch (FormatException e)
            {
                // Earlier lines stay; later ones, the head look and the replay root are not set up.
                Log.Error($"SHumanoidInfo on '{Node.Name}': node info: {e.Message}");
                return;
            }
        }
        headLook = Node.GetComponent<HeadLookController>();
        var replay = new Node("ReplayRoot");
        replay.SetParent(Node, false);
        replay.LocalPosition = Vector3.Zero;
        replay.LocalScale = Vector3.One;
        // Replayed effects follow the player at a fixed height just above the grass.
        replay.AddComponent<ReplayEffectPosRotHold>().Init(new Vector3(0f, 0.05f, 0f));
        replayEffectRoot = replay;
    }

    /// <summary>
    /// A copy of a model (every player is one) must not share the original's bone map, node table, matrix cache or
    /// boxes: the copy starts from the original's contents in collections of its own.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        var o = (SHumanoidInfo)original;
        if (ReferenceEquals(nodeMap, o.nodeMap)) nodeMap = new Dictionary<string, Node>(o.nodeMap, StringComparer.Ordinal);
        if (ReferenceEquals(boundNodes, o.boundNodes)) boundNodes = [.. o.boundNodes];
        var table = new HumanoidNodeTable();
        foreach (var n in o.nodeTable.nodeInfos) table.Add(n);
        nodeTable = table;
        colliders = [.. o.colliders];
    }

    protected override void Start()
    {
        Create();
        crossLineHidePending = false;
    }

    protected override void OnDestroy()
    {
        player = null;
        colliders.Clear();
    }

    private void BindBones()
    {
        Node? Find(Node? current, string name) =>
            current != null ? current : bones.TryGetValue(name, out var bound) && bound.Alive() ? bound : FindBelow(Node, name);
        player = Find(player, "player");
        body = Find(body, "body");
        middle = Find(middle, "middle");
        spine = Find(spine, "spine");
        neck = Find(neck, "neck");
        leftShoulder = Find(leftShoulder, "left_shoulder");
        leftElbow = Find(leftElbow, "left_elbow");
        leftThigh = Find(leftThigh, "left_thigh");
        leftKnee = Find(leftKnee, "left_knee");
        leftAnkle = Find(leftAnkle, "left_ankle");
        rightShoulder = Find(rightShoulder, "right_shoulder");
        rightElbow = Find(rightElbow, "right_elbow");
        rightThigh = Find(rightThigh, "right_thigh");
        rightKnee = Find(rightKnee, "right_knee");
        rightAnkle = Find(rightAnkle, "right_ankle");
        CrossLine = Find(CrossLine, "CrossLine");
    }

    private static Node? FindBelow(Node n, string name)
    {
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var found = FindBelow(c, name);
            if (found != null) return found;
        }
        return null;
    }

    private Node? BoneField(string name) => name switch
    {
        "player" => player,
        "body" => body,
        "middle" => middle,
        "spine" => spine,
        "neck" => neck,
        "left_shoulder" => leftShoulder,
        "left_elbow" => leftElbow,
        "left_thigh" => leftThigh,
        "left_knee" => leftKnee,
        "left_ankle" => leftAnkle,
        "right_shoulder" => rightShoulder,
        "right_elbow" => rightElbow,
        "right_thigh" => rightThigh,
        "right_knee" => rightKnee,
        "right_ankle" => rightAnkle,
        _ => null,
    };

    /// <summary>Reads "node" and "collider" lines in file order; a bad line or a node named twice stops at that line.</summary>
    public void LoadNodeInfo(string text)
    {
        var (nodes, boxes) = NodeInfoText.Parse(text);
        foreach (var n in nodes)
        {
            if (nodeTable.Find(n.Name) != null) throw new FormatException($"node '{n.Name}' is listed twice");
            nodeTable.Add(new HumanoidNodeInfo(n.Name, n.Parent, new SRawVector3(n.X, n.Y, n.Z)));
        }
        foreach (var c in boxes)
            colliders.Add(new HumanoidColliderInfo(c.Name, c.Parent, new SRawVector3(c.Px, c.Py, c.Pz), new FixQuaternion(c.Qx, c.Qy, c.Qz, c.Qw),
                new SRawVector3(c.Cx, c.Cy, c.Cz), new SRawVector3(c.Sx, c.Sy, c.Sz)));
    }

    // ---- lookups ----

    /// <summary>The 15 bones in the replay recorder's order ("neck" third).</summary>
    public void GetTransforms(List<Node> list)
    {
        foreach (var n in s_replayOrder) list.Add(nodeMap[n]);
    }

    /// <summary>The bound bones in the order the node map was filled (each with its own object name).</summary>
    public IReadOnlyList<Node> Nodes => boundNodes;

    public HumanoidNodeInfo GetNodeInfo(string name)
        => nodeTable.Find(name) ?? throw new KeyNotFoundException($"no node '{name}' in the humanoid's node table");

    public List<HumanoidColliderInfo> GetColliders() => colliders;

    public Node? GetEffectRoot(EffectAnchor node) => node switch
    {
        EffectAnchor.root => effectRoot,
        EffectAnchor.wings_root => wingsRoot,
        >= EffectAnchor.body and <= EffectAnchor.right_ankle => BoneField(NodeNames[(int)node]),
        _ => null,
    };

    public Node? GetAttachRoot(EffectAnchor node) => GetEffectRoot(node);
    public Node? GetTalentRoot() => talentRoot;
    public void AddEffectRoot(Node root) => effectRoot = root;
    public void AddTalentRoot(Node root) => talentRoot = root;
    public void AddWingsRoot(Node root) => wingsRoot = root;

    public void ShowEffectAndTalenRoot(bool show)
    {
        if (effectRoot != null) effectRoot.SetActive(show);
        if (talentRoot != null) talentRoot.SetActive(show);
        if (wingsRoot != null) wingsRoot.SetActive(show);
    }

    // ---- requests ----

    /// <summary>True while the match's pause and settings menu is open; the head then keeps still.</summary>
    public static Func<bool>? settingsMenuOpen;

    public void SetLookTarget(Vector3 target, float weight)
    {
        if (headLook == null || (settingsMenuOpen != null && settingsMenuOpen())) return;
        headLook.target = target;
        headLook.effect = weight;
    }

    public void ResetIK()
    {
        if (headLook != null) headLook.effect = 0;
        groundIKSide = LimbSide.None;
        groundIKWeight = 0;
        groundHeight = 0;
        airIKSide = LimbSide.None;
        airIKOffset = Vector3.Zero;
        touchIKSide = LimbSide.None;
        touchIKOffset = Vector3.Zero;
    }

    public void SetTouchIK(LimbSide side, Vector3 offset)
    {
        touchIKSide = side;
        touchIKOffset = offset;
    }

    /// <summary>A planted foot keeps its pin while the same side is asked for; without requests it lets go over 0.1 s.</summary>
    public void SetGroundIK(LimbSide side, float weight, bool immediate, float groundIkValue)
    {
        if (immediate)
        {
            groundIKSide = side;
            groundIKWeight = weight;
        }
        else if (side == groundIKSide)
        {
            if (side != LimbSide.None)
            {
                groundIKWeight = weight;
                if (groundIKFading)
                {
                    groundIKPin = Vector3.Zero;
                    groundIKFading = false;
                }
            }
        }
        else if (side == LimbSide.None && groundIKWeight > 0)
        {
            groundIKWeight = MathF.Max(0, groundIKWeight - 10f * Time.DeltaTime);
            groundIKFading = true;
        }
        else
        {
            groundIKSide = side;
            groundIKWeight = weight;
            groundIKPin = Vector3.Zero;
            groundIKFading = false;
        }
        groundHeight = groundIkValue;
    }

    public void SetAirIK(LimbSide side, Vector3 offset)
    {
        airIKSide = side;
        airIKOffset = offset;
    }

    public void SetAirIKBias(float bias) => airIKBias = bias;
    public LimbSide GetAirIK() => airIKSide;

    // ---- direction line ----

    public void ShowCrossLine()
    {
        if (CrossLine == null || CrossLine.ActiveInHierarchy) return;
        CrossLine.SetActive(true);
        CallLater(HideCrossLine, 1.6f);
    }

    public void DelayHideCrossLine(float delay)
    {
        if (CrossLine == null || !CrossLine.ActiveInHierarchy || crossLineHidePending) return;
        crossLineHidePending = true;
        CallLater(HideCrossLine, delay);
    }

    public void HideCrossLine()
    {
        crossLineHidePending = false;
        if (CrossLine != null) CrossLine.SetActive(false);
    }

    // ---- leg IK, after the pose of the frame is written ----

    protected override void LateUpdate() => ApplyLegIK();

    /// <summary>Touch, ground and air IK in that order, each on the positions the previous one left.</summary>
    public void ApplyLegIK()
    {
        if (touchIKSide != LimbSide.None)
            SolveLegIK(touchIKSide, Ankle(touchIKSide).Position + touchIKOffset);
        if (groundIKSide != LimbSide.None)
        {
            var a = Ankle(groundIKSide).Position;
            if (groundIKPin.LengthSquared() < 1e-10f)
            {
                groundIKPin = new Vector3(a.X, groundHeight, a.Z);
                if (airIKSide == groundIKSide)
                {
                    groundIKPin += airIKOffset;
                    airIKSide = LimbSide.None;
                    airIKOffset = Vector3.Zero;
                    airIKBias = 0;
                }
            }
            float w = groundIKWeight;
            var goal = groundIKPin * w + a * (1 - w);
            float distance = Vector3.Distance(goal, a);
            if (distance > 0.5f)
            {
                float s = 0.5f / distance;
                goal = goal * s + a * (1 - s);
            }
            SolveLegIK(groundIKSide, goal);
        }
        if (enableAirIK && airIKSide != LimbSide.None)
            SolveLegIK(airIKSide, Ankle(airIKSide).Position + airIKOffset * airIKBias);
    }

    private Node Bone(string name) => nodeMap.TryGetValue(name, out var n) ? n
        : throw new InvalidOperationException($"SHumanoidInfo on '{Node.Name}': no bone '{name}' is bound");

    private Node Ankle(LimbSide side) => Bone(side == LimbSide.Left ? "left_ankle" : "right_ankle");

    private static Vector3 N(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    private static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));

    private static Quaternion AngleAxis(float radians, Vector3 axis)
        => axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians);

    /// <summary>Two-bone IK on thigh, knee and ankle toward a world goal; the foot keeps its animated world rotation.</summary>
    public void SolveLegIK(LimbSide side, Vector3 goal)
    {
        bool left = side == LimbSide.Left;
        var thigh = Bone(left ? "left_thigh" : "right_thigh");
        var knee = Bone(left ? "left_knee" : "right_knee");
        var ankle = Bone(left ? "left_ankle" : "right_ankle");
        Vector3 t = thigh.Position, k = knee.Position, a = ankle.Position;
        if (upperLegLength == 0)
        {
            upperLegLength = (k - t).Length();
            lowerLegLength = (a - k).Length();
        }
        if (side == LimbSide.None) return;
        var rt = thigh.Rotation;
        var rk = knee.Rotation;
        var ra = ankle.Rotation;
        float a0 = Acos(Vector3.Dot(N(a - t), N(k - t)));
        float b0 = Acos(Vector3.Dot(N(t - k), N(a - k)));
        float c = Acos(Vector3.Dot(N(a - t), N(goal - t)));
        float u = upperLegLength, l = lowerLegLength;
        float d = Math.Clamp((goal - t).Length(), 0.01f, u + l - 0.01f);
        float a1 = Acos((d * d + u * u - l * l) / (d * 2 * u));
        float b1 = Acos((u * u + l * l - d * d) / (2 * u * l));
        var m = N(Vector3.Cross(a - t, k - t));
        var s = N(Vector3.Cross(a - t, goal - t));
        var r0 = AngleAxis(a1 - a0, Vector3.Transform(m, Quaternion.Inverse(rt)));
        var r1 = AngleAxis(b1 - b0, Vector3.Transform(m, Quaternion.Inverse(rk)));
        var r2 = AngleAxis(c, Vector3.Transform(s, Quaternion.Inverse(rt)));
        thigh.LocalRotation = thigh.LocalRotation * r0 * r2;
        knee.LocalRotation = knee.LocalRotation * r1;
        ankle.Rotation = ra;
    }
}
