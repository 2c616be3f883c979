/*
 * Tests prefabs: JSON descriptions of a node tree that load as templates and are copied into a
 * scene by Instantiate. Most tests write files into a temporary folder, open a headless context on
 * it, load through ContentStore or an AssetBundle, and inspect the resulting nodes. The probe
 * components give the loader something to bind: BindProbe has fields of many types, TraceProbe
 * logs its lifecycle calls and ThrowingProbe fails on construction. They are registered by name
 * before the tests run, because the JSON refers to components by those names. Bad descriptions
 * must load as null and log an error that gives the file and the place in the JSON.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>
/// The JSON gives these by name, and "run" binds to Run, so case does not matter; a name outside
/// the list is an error.
/// </summary>
public enum PrefabMode { Off, Walk, Run }

/// <summary>
/// A nested object inside a component. It is a class, so a copied array that kept the same elements
/// would share its state between instances, which the instantiate test rules out.
/// </summary>
public sealed class PrefabSegment
{
    /// <summary>
    /// The attribute replaces the C# name in the JSON: the key is "first", not "firstTransform".
    /// Fields without it use their own name.
    /// </summary>
    [PrefabField("first")] public Node? firstTransform;
    [PrefabField("last")] public Node? lastTransform;
    /// <summary>
    /// The model sets 0.5, so a value of 0.6 after loading would mean the key was not applied.
    /// </summary>
    public float bendingMultiplier = 0.6f;
    public float angle;                      // run-time state: must not be shared between instances
}

/// <summary>
/// Being a struct, it is copied when read, so a binder that sets min and max on a copy has to store
/// that copy back into the field.
/// </summary>
public struct PrefabLimits
{
    public float min, max;
}

/// <summary>One field of every kind a prefab can set.</summary>
public sealed class BindProbe : Component
{
    /// <summary>
    /// Field names are the JSON keys, so renaming one means changing Model, BadInputs and the
    /// bundle test as well.
    /// </summary>
    public int count;
    public float speed;
    public double ratio;
    public bool flag;
    public string? label;
    public PrefabMode mode;
    /// <summary>
    /// Model gives 9000000000, above the Int32 maximum of 2147483647, so a number squeezed through
    /// an int would fail.
    /// </summary>
    public long big;
    public byte small;
    /// <summary>
    /// Starts non-null so that a null after loading proves the JSON null was really written.
    /// </summary>
    public float? maybe = 5f;
    public Vector2 uv;
    public Vector3 offset;
    /// <summary>
    /// Takes four numbers as a raw quaternion, whereas turnEuler below is written as three angles
    /// in degrees.
    /// </summary>
    public Quaternion turn;
    public Quaternion turnEuler;
    public Color tint;
    /// <summary>
    /// Node fields are written as paths such as "body/spine"; "." stands for the node that holds
    /// the component, and an empty string for no node.
    /// </summary>
    public Node? target;
    public Node? self;
    public Node? none = null;
    /// <summary>
    /// A component field is also written as a node path, and receives the component of this type
    /// found on that node.
    /// </summary>
    public MeshRenderer? renderer;
    public Node[] chain = [];
    public List<Node> list = [];
    public Dictionary<string, Node> bones = [];
    public PrefabSegment[] segments = [];
    public PrefabLimits limits;
    /// <summary>
    /// Asset fields are given by content path. Material and mesh work alike, and a mesh may also be
    /// the name of a built-in primitive.
    /// </summary>
    public Texture2D? icon;
    public Material? material;
    public Mesh? mesh;
    public int Level { get; set; }
    /// <summary>
    /// Has no setter, so naming it in the JSON must be reported as an error and not skipped.
    /// </summary>
    public int ReadOnlyLevel => Level;
    public int Positive
    {
        get;
        // Zero is accepted and negatives throw. The loader has to turn the exception into a logged
        // error that carries this message text.
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }
}

/// <summary>
/// Registering this type must not construct it: registration happens in the static constructor of
/// PrefabTests, where an exception would fail the whole class.
/// </summary>
public sealed class ThrowingProbe : Component
{
    /// <summary>
    /// The text "boom" is expected in the logged error, so the loader has to report this
    /// exception's own message and not that of a wrapper.
    /// </summary>
    public ThrowingProbe() => throw new InvalidOperationException("boom");
}

/// <summary>Records creation and enabling, in the order they run.</summary>
public sealed class TraceProbe : Component
{
    /// <summary>
    /// An AsyncLocal keeps tests that run in parallel from writing into each other's list. While it
    /// is null nothing is recorded, so a test must assign a list before the calls it wants to
    /// observe.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> Trace = new();
    /// <summary>
    /// Set from the JSON. The recorded "player.create" shows that fields are bound before OnCreate
    /// runs, since otherwise the prefix would be empty.
    /// </summary>
    public string tag = "";

    protected override void OnCreate() => Trace.Value?.Add(tag + ".create");
    protected override void OnEnable() => Trace.Value?.Add(tag + ".enable");
}

public class PrefabTests
{
    /// <summary>
    /// A valid 5 x 3 PNG that serves as the icon texture; its pixels are not examined here.
    /// </summary>
    private static readonly byte[] Png5x3 = Convert.FromBase64String(ImageFixtures.StbRgba);

    /// <summary>
    /// Runs once, before the first test instance or static member of this class is used, so the
    /// names are known when a description is parsed.
    /// </summary>
    static PrefabTests()
    {
        ComponentRegistry.Register<BindProbe>("BindProbe");
        ComponentRegistry.Register<TraceProbe>("TraceProbe");
        ComponentRegistry.Register<ThrowingProbe>("ThrowingProbe");
    }

    /// <summary>
    /// Points the resource lookup at the temporary folder. Tests declare the folder before the
    /// context, and using declarations are disposed in reverse order, so the context closes before
    /// its files are deleted.
    /// </summary>
    private static EngineContext Context(TempFolder temp) =>
        EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = Path.Combine(temp.Path, "user"), SynchronousIo = true });

    /// <summary>A root with a rendered child, a grandchild and an inactive child; the probe's fields name all of them.</summary>
    private const string Model = """
    {
      "name": "player", "active": true, "layer": 3, "tag": "Player",
      "pos": [1, 2, 3], "rotEuler": [10, 20, 30], "scale": [2, 2, 2],
      "components": [
        { "type": "TraceProbe", "tag": "player" },
        { "type": "BindProbe",
          "count": 3, "speed": 1.5, "ratio": 0.25, "flag": true, "label": "hi", "mode": "run", "big": 9000000000, "small": 200,
          "maybe": null, "uv": [0.5, 1], "offset": [1, -2, 3.5], "turn": [0, 0, 0, 1], "turnEuler": [0, 90, 0], "tint": [1, 0.5, 0],
          "target": "body/spine", "self": ".", "none": "", "renderer": "body",
          "chain": ["body", "body/spine"], "list": ["off"], "bones": { "player": ".", "spine": "body/spine" },
          "segments": [ { "first": "body", "last": "body/spine", "bendingMultiplier": 0.5 } ],
          "limits": { "min": -1, "max": 1 },
          "icon": "Tex/icon", "material": "Mats/Red", "mesh": "Capsule", "Level": 7 }
      ],
      "children": [
        { "name": "body", "pos": [0, 1, 0],
          "components": [
            { "type": "MeshRenderer", "mesh": "Cube", "material": { "name": "kit", "shader": "Lit", "color": [0.1, 0.2, 0.3, 1] } },
            { "type": "TraceProbe", "tag": "body" } ],
          "children": [ { "name": "spine", "components": [ { "type": "TraceProbe", "tag": "spine" } ] } ] },
        { "name": "off", "active": false, "components": [ { "type": "TraceProbe", "tag": "off" } ] },
        { "name": "last", "components": [ { "type": "TraceProbe", "tag": "last" } ] }
      ]
    }
    """;

    /// <summary>
    /// Writes the model together with the texture and material it names; without them its "icon"
    /// and "material" paths would not resolve. Load paths leave out the "Resources" folder and the
    /// extensions, so the first file is "Models/player".
    /// </summary>
    private static void WriteModel(TempFolder temp)
    {
        temp.File("Resources/Models/player.prefab.json", Model);
        temp.File("Resources/Tex/icon.png", Png5x3);
        temp.File("Resources/Mats/Red.mat.json", """{ "name": "red", "shader": "Unlit/Transparent", "color": [1, 0, 0, 0.5] }""");
    }

    [Fact]
    public void APrefabLoadsFromTheResourcesAsATemplateOutsideEveryScene()
    {
        using var temp = new TempFolder();
        WriteModel(temp);
        using var ctx = Context(temp);
        // Assigned before loading, so the empty list checked later proves that loading ran no
        // lifecycle method.
        TraceProbe.Trace.Value = [];

        var prefab = ContentStore.Default.Load<Prefab>("Models/player");
        Assert.NotNull(prefab);
        // A second load with different letter case returns the same object, so paths are matched
        // without regard to case and the result is cached.
        Assert.Same(prefab, ContentStore.Default.Load<Prefab>("models/PLAYER"));
        // The same path asked for as plain text finds nothing: a prefab description is not offered
        // as a TextAsset.
        Assert.Null(ContentStore.Default.Load<TextAsset>("Models/player"));
        var root = prefab.Root;
        Assert.Equal("player", root.Name);
        Assert.Equal("player", prefab.Name);
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);                     // templates never live
        Assert.Empty(TraceProbe.Trace.Value);
        Assert.Equal(3, root.Layer);
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.LocalScale);
        Assert.Equal(EMath.Euler(10, 20, 30), root.LocalRotation);
        // Children keep the order of the JSON array, which also decides the order of the lifecycle
        // calls in a copy.
        Assert.Equal(["body", "off", "last"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        // The tree is inactive as a whole, yet each node keeps its own flag: "off" is false as
        // written, and "spine", which gives none, defaults to true.
        Assert.False(root.Find("off")!.ActiveSelf);
        Assert.True(root.Find("body/spine")!.ActiveSelf);
        // This node has no "tag" key, so it shows the default.
        Assert.Equal("Untagged", root.Find("body")!.Tag);

        var mr = root.Find("body")!.GetComponent<MeshRenderer>()!;
        // The name "Cube" must give the shared primitive itself, not a new mesh of the same shape.
        Assert.Same(Mesh.Primitive(PrimitiveKind.Cube), mr.Mesh);
        Assert.Equal("kit", mr.Material!.Name);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), mr.Material.Color);
        Assert.False(mr.Material.Unlit);
    }

    [Fact]
    public void FieldsBindByTheirCSharpType()
    {
        using var temp = new TempFolder();
        WriteModel(temp);
        using var ctx = Context(temp);
        var root = ContentStore.Default.Load<Prefab>("Models/player")!.Root;
        var p = root.GetComponent<BindProbe>()!;
        var body = root.Find("body")!;
        var spine = root.Find("body/spine")!;

        // Compared as one tuple, so a failure shows all the simple values together.
        Assert.Equal((3, 1.5f, 0.25, true, "hi", PrefabMode.Run, 9000000000L, (byte)200), (p.count, p.speed, p.ratio, p.flag, p.label, p.mode, p.big, p.small));
        Assert.Null(p.maybe);
        Assert.Equal(new Vector2(0.5f, 1), p.uv);
        Assert.Equal(new Vector3(1, -2, 3.5f), p.offset);
        Assert.Equal(Quaternion.Identity, p.turn);
        Assert.Equal(EMath.Euler(0, 90, 0), p.turnEuler);
        // The JSON gives three numbers for the colour, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), p.tint);
        // Checked by reference, because a node with the same name elsewhere would not do.
        Assert.Same(spine, p.target);
        Assert.Same(root, p.self);
        Assert.Null(p.none);
        Assert.Same(body.GetComponent<MeshRenderer>(), p.renderer);
        Assert.Equal([body, spine], p.chain);
        Assert.Equal([root.Find("off")!], p.list);
        Assert.Equal(new Dictionary<string, Node> { ["player"] = root, ["spine"] = spine }, p.bones);
        var seg = Assert.Single(p.segments);
        Assert.Same(body, seg.firstTransform);
        Assert.Same(spine, seg.lastTransform);
        Assert.Equal(0.5f, seg.bendingMultiplier);
        Assert.Equal((-1f, 1f), (p.limits.min, p.limits.max));
        Assert.Equal(ContentStore.Default.Load<Texture2D>("Tex/icon"), p.icon);
        // The colour's alpha of 0.5 and the Unlit flag come from Red.mat.json, so the path led to
        // the file and not to a default material.
        Assert.Equal(("red", true, new Color(1, 0, 0, 0.5f)), (p.material!.Name, p.material.Unlit, p.material.Color));
        Assert.Same(Mesh.Primitive(PrimitiveKind.Capsule), p.mesh);
        // Shows that a property with a setter binds in the same way as a field.
        Assert.Equal(7, p.Level);
    }

    [Fact]
    public void InstantiateKeepsTheRootNameRedirectsNodeFieldsAndRunsCreateAndEnableInPreOrderInsideTheCall()
    {
        using var temp = new TempFolder();
        WriteModel(temp);
        using var ctx = Context(temp);
        var prefab = ContentStore.Default.Load<Prefab>("Models/player")!;
        // The local variable and the AsyncLocal now hold the same list, so entries added by the
        // probes show up in trace.
        var trace = TraceProbe.Trace.Value = [];
        var parent = new Node("holder") { LocalPosition = new Vector3(10, 0, 0) };

        var a = EngineObject.Instantiate(prefab, parent);
        // Checked before any frame has run, so the calls must have happened inside Instantiate.
        // Each node is created and enabled before its children are visited, and "off" is missing
        // because it is inactive.
        Assert.Equal(["player.create", "player.enable", "body.create", "body.enable", "spine.create", "spine.enable", "last.create", "last.enable"], trace);
        var b = EngineObject.Instantiate(prefab);

        Assert.Equal("player", a.Name);
        Assert.Same(parent, a.Parent);
        // The holder stands at x = 10, and the copy still has local x = 1. Had Instantiate kept
        // the world position instead, the local x would be -9.
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);      // the template's local pose under the parent
        Assert.Null(b.Parent);
        Assert.Same(ctx.SceneManager.ActiveScene, a.Find("body/spine")!.Scene);
        Assert.True(a.Find("body/spine")!.ActiveInHierarchy);
        Assert.False(a.Find("off")!.ActiveInHierarchy);

        // Node and component references must point into the copy they belong to, also inside
        // arrays, lists, dictionaries and nested objects. One left pointing at the template or at
        // the other copy fails the Same checks.
        foreach (var copy in new[] { a, b })
        {
            var p = copy.GetComponent<BindProbe>()!;
            Assert.Same(copy.Find("body/spine"), p.target);
            Assert.Same(copy, p.self);
            Assert.Same(copy.Find("body")!.GetComponent<MeshRenderer>(), p.renderer);
            Assert.Same(copy.Find("body/spine"), p.chain[1]);
            Assert.Same(copy.Find("off"), p.list[0]);
            Assert.Same(copy, p.bones["player"]);
            Assert.Same(copy.Find("body"), p.segments[0].firstTransform);
            Assert.Same(copy.Find("body/spine"), p.segments[0].lastTransform);
            Assert.Equal(0.5f, p.segments[0].bendingMultiplier);
            Assert.Same(prefab.Root.GetComponent<BindProbe>()!.icon, p.icon);        // assets stay shared
        }
        // Writes run-time state in one copy and reads it in the other, which finds out whether the
        // segment objects themselves were cloned.
        a.GetComponent<BindProbe>()!.segments[0].angle = 45;
        Assert.Equal(0, b.GetComponent<BindProbe>()!.segments[0].angle);
        // Redirecting the copies' references must leave the template's own references on its own
        // nodes, or later copies would start from wrong ones.
        var template = prefab.Root.GetComponent<BindProbe>()!;
        Assert.Same(prefab.Root.Find("body/spine"), template.target);
        Assert.Same(prefab.Root.Find("body"), template.segments[0].firstTransform);
        Assert.Null(prefab.Root.Scene);

        // The earlier entries are dropped first, so this looks only at what the frame adds: an
        // inactive node is not created later by a frame either.
        trace.Clear();
        ctx.RunFrames(1);
        Assert.DoesNotContain("off.create", trace);
    }

    /// <summary>
    /// The icon exists only in the bundle and the material only in Resources, so one prefab covers
    /// both the lookup in the bundle and the fallback to the content store.
    /// </summary>
    [Fact]
    public void PrefabsLoadFromABundleAndTheirAssetFieldsLookInTheBundleFirst()
    {
        using var temp = new TempFolder();
        temp.File("Resources/Mats/Red.mat.json", """{ "name": "red", "shader": "Lit", "color": [1, 0, 0, 1] }""");
        temp.File("b/Hero.prefab", """
            { "name": "Hero", "components": [ { "type": "BindProbe", "icon": "icon.png", "material": "Mats/Red", "target": "Cap" } ],
              "children": [ { "name": "Cap" } ] }
            """);
        temp.File("b/icon.png", Png5x3);
        using var ctx = Context(temp);

        // The same folder is tried as packed bytes in memory and as a plain directory, and both
        // must behave alike.
        foreach (var bundle in new[]
                 {
                     AssetBundle.LoadFromMemory(BundleWriter.PackFolder(Path.Combine(temp.Path, "b"), "heroes.unity3d"))!,
                     AssetBundle.LoadFromFile(Path.Combine(temp.Path, "b"))!,     // a folder without an index
                 })
        {
            var prefab = bundle.LoadAsset<Prefab>("Hero.prefab");
            Assert.NotNull(prefab);
            Assert.Null(bundle.LoadAsset<TextAsset>("Hero.prefab"));
            var p = prefab.Root.GetComponent<BindProbe>()!;
            // Asking the bundle directly gives the same texture object, so the prefab's field and
            // the bundle share one loaded copy.
            Assert.Same(bundle.LoadAsset<Texture2D>("icon.png"), p.icon);
            Assert.Equal("red", p.material!.Name);
            var hero = EngineObject.Instantiate(prefab);
            Assert.Equal("Hero", hero.Name);
            Assert.Same(hero.Find("Cap"), hero.GetComponent<BindProbe>()!.target);
            // Unloading with true also destroys the loaded assets. The variable still holds its
            // reference, so the next check relies on the == operator of engine objects reporting a
            // destroyed one as null; Assert.Null would fail here.
            bundle.Unload(true);
            Assert.True(prefab == null);
        }
    }

    /// <summary>The generated head prefab's shape: rigid primitives with inline materials under "Spine1/Neck".</summary>
    [Fact]
    public void TheContentBuildsHeadDescriptionLoads()
    {
        using var temp = new TempFolder();
        // Nodes in this description spell out default values and empty lists, and the lists must
        // be accepted as well as omitted ones.
        temp.File("Resources/PlayerModel/Head/High/330370/330370.prefab.json", """
            {"name":"Spine1","active":true,"layer":0,"tag":"Untagged","pos":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],"components":[],"children":[
             {"name":"Neck","active":true,"layer":0,"tag":"Untagged","pos":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],"components":[],"children":[
              {"name":"head_LOD0","active":true,"layer":0,"tag":"Untagged","pos":[-0.1362,-0.0166,0.0000],"rotEuler":[0,0,0],"scale":[0.2200,0.2300,0.2200],"components":[{"type":"MeshRenderer","mesh":"Sphere","material":{"name":"skin","shader":"Lit","color":[0.8700,0.6800,0.5500,1.0000]}}],"children":[]}
             ]}
            ]}
            """);
        using var ctx = Context(temp);
        var head = ContentStore.Default.Load<Prefab>("PlayerModel/Head/High/330370/330370");
        Assert.NotNull(head);
        var part = head.Root.Find("Neck/head_LOD0")!;
        // Compared exactly, so 0.2200 in the text must parse to the same float as the literal
        // 0.22f.
        Assert.Equal(new Vector3(0.22f, 0.23f, 0.22f), part.LocalScale);
        Assert.Same(Mesh.Primitive(PrimitiveKind.Sphere), part.GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>
    /// Each row holds a case name, a description and the message expected for it, mostly opened by
    /// a JSON path in which $ is the root node and indexes count from 0. Misspelt keys such as
    /// "cuont", "fist" and "Cub" are the faults being tested, so do not correct them. Values sit
    /// just outside what the type takes, for example 300 for a byte that ends at 255.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "unknown component", """{ "name": "r", "components": [ { "type": "Nope" } ] }""", "$.components[0].type: unknown component type 'Nope'" },
        { "component without a type", """{ "name": "r", "components": [ { "count": 1 } ] }""", "$.components[0]: a component needs a \"type\" string" },
        { "constructor throws", """{ "name": "r", "components": [ { "type": "ThrowingProbe" } ] }""", "$.components[0]: ThrowingProbe could not be created: boom" },
        { "setter refuses", """{ "name": "r", "components": [ { "type": "BindProbe", "Positive": -1 } ] }""", "$.components[0].Positive: BindProbe.Positive refused the value: must not be negative" },
        { "unknown field", """{ "name": "r", "components": [ { "type": "BindProbe", "cuont": 1 } ] }""", "$.components[0].cuont: BindProbe has no settable field 'cuont'" },
        { "read-only property", """{ "name": "r", "components": [ { "type": "BindProbe", "ReadOnlyLevel": 1 } ] }""", "$.components[0].ReadOnlyLevel: BindProbe has no settable field" },
        { "string for a number", """{ "name": "r", "components": [ { "type": "BindProbe", "count": "three" } ] }""", "$.components[0].count: expected a number (Int32), not \"three\"" },
        { "fraction for an integer", """{ "name": "r", "components": [ { "type": "BindProbe", "count": 1.5 } ] }""", "$.components[0].count: 1.5 is not a whole number" },
        { "out of range", """{ "name": "r", "components": [ { "type": "BindProbe", "small": 300 } ] }""", "$.components[0].small: 300 is out of range for Byte" },
        { "null for a value", """{ "name": "r", "components": [ { "type": "BindProbe", "flag": null } ] }""", "$.components[0].flag: expected true or false, not null" },
        { "unknown enum name", """{ "name": "r", "components": [ { "type": "BindProbe", "mode": "Fly" } ] }""", "$.components[0].mode: \"Fly\" is not a PrefabMode" },
        { "short vector", """{ "name": "r", "pos": [1, 2] }""", "$.pos: expected an array of 3 numbers, not [1, 2]" },
        { "unresolved node path", """{ "name": "r", "children": [ { "name": "a" } ], "components": [ { "type": "BindProbe", "target": "a/b" } ] }""", "$.components[0].target: no node 'a/b' under 'r'" },
        { "node path in an array", """{ "name": "r", "components": [ { "type": "BindProbe", "chain": [".", "x"] } ] }""", "$.components[0].chain[1]: no node 'x'" },
        { "node path in a nested object", """{ "name": "r", "components": [ { "type": "BindProbe", "segments": [ { "first": "x" } ] } ] }""", "$.components[0].segments[0].first: no node 'x'" },
        { "unknown nested field", """{ "name": "r", "components": [ { "type": "BindProbe", "segments": [ { "fist": "." } ] } ] }""", "$.components[0].segments[0].fist: PrefabSegment has no settable field 'fist'" },
        { "node without the component", """{ "name": "r", "components": [ { "type": "BindProbe", "renderer": "." } ] }""", "$.components[0].renderer: node '.' has no MeshRenderer" },
        { "unknown primitive", """{ "name": "r", "components": [ { "type": "MeshRenderer", "mesh": "Cub" } ] }""", "$.components[0].mesh: unknown mesh 'Cub'" },
        { "missing texture", """{ "name": "r", "components": [ { "type": "BindProbe", "icon": "Tex/missing" } ] }""", "$.components[0].icon: no Texture2D 'Tex/missing'" },
        { "bad inline material", """{ "name": "r", "components": [ { "type": "MeshRenderer", "material": { "colour": [1, 1, 1] } } ] }""", "$.components[0].material.colour: unknown material key 'colour'" },
        { "unknown node key", """{ "name": "r", "children": [ { "name": "a", "position": [0, 0, 0] } ] }""", "$.children[0].position: unknown node key 'position'" },
        { "layer out of range", """{ "name": "r", "layer": 40 }""", "$.layer: layer 40 is outside 0..31" },
        { "not an object", """[ { "name": "r" } ]""", "$: a node must be an object, not an array" },
        { "malformed JSON", """{ "name": "r", "children": [ """, "malformed JSON" },
    };

    /// <summary>
    /// Loads the same description once as a resource and once from a bundle, since both routes must
    /// give null and report the same problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadDescriptionsAreAbsentWithAnErrorNamingTheFileAndTheJsonPath(string name, string json, string message)
    {
        using var temp = new TempFolder();
        temp.File("Resources/Bad/thing.prefab.json", json);
        temp.File("b/thing.prefab", json);
        using var ctx = Context(temp);
        var capture = new CapturingLogSink();
        // The sink is added to the shared Log, so it is removed in the finally block even when an
        // assertion fails; otherwise it would go on collecting messages from other tests.
        Log.AddSink(capture);
        try
        {
            Assert.Null(ContentStore.Default.Load<Prefab>("Bad/thing"));
            var bundle = AssetBundle.LoadFromFile(Path.Combine(temp.Path, "b"))!;
            Assert.Null(bundle.LoadAsset<Prefab>("thing.prefab"));
            // Both file names contain "thing", which filters out unrelated errors. Exactly two
            // must remain, one for each load.
            var errors = capture.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains("thing", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 2, name);
            // The entries are in the order of the loads above, so the resource comes first and the
            // bundle asset second; swapping the loads would break these checks.
            Assert.Contains("resource 'Bad/thing'", errors[0].Message, StringComparison.Ordinal);
            Assert.Contains("asset 'thing.prefab'", errors[1].Message, StringComparison.Ordinal);
            Assert.All(errors, e => Assert.Contains(message, e.Message, StringComparison.Ordinal));
            ctx.RunFrames(1);                                         // the game goes on
        }
        finally { Log.RemoveSink(capture); }
    }

    /// <summary>
    /// Loading "Loop" needs its "next" field, which needs "Loop" again before the first load has
    /// finished. The loader has to stop at a nesting limit with an error, because endless recursion
    /// would overflow the stack and end the test process.
    /// </summary>
    [Fact]
    public void APrefabThatNamesItselfFailsInsteadOfRecursingForever()
    {
        using var temp = new TempFolder();
        temp.File("Resources/Loop.prefab.json", """{ "name": "r", "components": [ { "type": "PrefabHolder", "next": "Loop" } ] }""");
        // Registered here because only this test uses the type, and before the load that looks up
        // its name.
        ComponentRegistry.Register<PrefabHolder>("PrefabHolder");
        using var ctx = Context(temp);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            Assert.Null(ContentStore.Default.Load<Prefab>("Loop"));
            // Only the presence of the nesting error is checked, since each level that gives up
            // may log one of its own.
            Assert.Contains(capture.Entries, e => e.Type == LogType.Error && e.Message.Contains("nest deeper", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }
    }
}

/// <summary>
/// Refers to another prefab by content path, which is what makes a cycle between descriptions
/// possible.
/// </summary>
public sealed class PrefabHolder : Component
{
    public Prefab? next;
}
