/*
 * Tests how shaders are parsed from JSON, how materials take their values from them, and how both
 * are used in drawing; posed meshes and particle systems are covered here too. Shader.Parse turns
 * a description into a Shader, a Material built on it reads the declared defaults and queue, and a
 * renderer can hand out its own copies of its materials. Draw.QueueMesh collects draws for a
 * single frame, which ForCamera filters and sorts. The later tests build a skinned rig and a
 * particle tree, then compare results with values worked out by hand.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialShaderTests
{
    /// <summary>
    /// The doubled backslash leaves a literal \n in the JSON text, which the JSON parser turns into
    /// the line break that must follow #version.
    /// </summary>
    private const string Vs = "#version 330\\nvoid main() { gl_Position = vec4(0.0); }";
    private const string Fs = "#version 330\\nout vec4 c; void main() { c = vec4(1.0); }";

    /// <summary>
    /// The extra text goes straight after the fragment's value, so it must bring its own leading
    /// comma, while properties lands inside existing braces and needs none.
    /// </summary>
    private static string Description(string name, string extra = "", string properties = "") =>
        $$"""{ "name": "{{name}}", "vertex": "{{Vs}}", "fragment": "{{Fs}}"{{extra}}, "properties": { {{properties}} } }""";

    /// <summary>
    /// Each message names the file, then the path to the field, such as properties._C.default[1],
    /// then the reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "a", "fragment": "x" }""", "fx.shader.json: vertex: missing source")]
    [InlineData("""{ "name": "a", "vertex": "x" }""", "fx.shader.json: fragment: missing source")]
    [InlineData("""{ "name": "a", "vertex": " ", "fragment": "x" }""", "fx.shader.json: vertex: empty source")]
    [InlineData("""{ "vertex": "x", "fragment": "x" }""", "fx.shader.json: name: missing")]
    [InlineData("""{ "name": "a", "vertex": "x", "fragment": "x", "properties": { "_Fade": { "type": "half" } } }""",
        "fx.shader.json: properties._Fade.type: unknown uniform type 'half'")]
    [InlineData("""{ "name": "a", "vertex": "x", "fragment": "x", "properties": { "_Fade": { "default": 1 } } }""",
        "fx.shader.json: properties._Fade.type: missing")]
    [InlineData("""{ "name": "a", "vertex": "x", "fragment": "x", "properties": { "_C": { "type": "color", "default": [1, "x"] } } }""",
        "fx.shader.json: properties._C.default[1]: must be a number")]
    [InlineData("""{ "name": "a", "vertex": "x", "fragment": "x", "queue": "late" }""", "fx.shader.json: queue: must be a whole number")]
    [InlineData("""{ "name": "a", "vertex": "x", "fragment": "x", "keywords": [1] }""", "fx.shader.json: keywords[0]: must be a name")]
    [InlineData("""{ "name": "a", """, "fx.shader.json: not JSON")]
    public void A_bad_description_fails_naming_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(json, "fx.shader.json"));
        // Compares just the start, so a message may go on with further detail.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Materials_read_the_shaders_declaration_defaults_and_queue()
    {
        var shader = Shader.Parse(Description("Tests/Declared", """, "queue": 3000, "tags": { "RenderType": "Glowable" }""",
            """ "_Fade": { "type": "float", "default": 0.25 }, "_Tint": { "type": "color", "default": [0.5, 0.5, 0.5, 0.5] }, "_Plane": { "type": "vector", "default": [0, 1] } """),
            "declared.shader.json");
        Assert.True(shader.HasTag("RenderType", "Glowable"));
        Assert.False(shader.HasTag("RenderType", "Opaque"));
        var m = new Material(shader);
        Assert.Equal(0.25f, m.GetFloat("_Fade"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.GetColor("_Tint"));
        // The default lists two numbers; the missing components are filled with zero.
        Assert.Equal(new Vector4(0, 1, 0, 0), m.GetVector("_Plane"));
        Assert.True(m.HasProperty("_Fade"));
        // Stored, but not the shader's: not a property it has.
        m.SetFloat("_Other", 2f);
        Assert.Equal(2f, m.GetFloat("_Other"));
        Assert.False(m.HasProperty("_Other"));
        Assert.False(m.HasProperty("_Color"));

        // With no queue of its own, the material takes the shader's 3000.
        Assert.Equal(3000, m.EffectiveRenderQueue);
        Assert.True(m.IsTransparent);
        // The material's own queue wins over the shader's, and 2450 counts as opaque; setting -1
        // drops it and brings the shader's 3000 back.
        m.RenderQueue = 2450;
        Assert.False(m.IsTransparent);
        m.RenderQueue = -1;
        Assert.Equal(3000, m.EffectiveRenderQueue);

        // The plain colour material still goes by its alpha and answers for its colour.
        var plain = new Material("plain") { Color = new Color(1, 0, 0, 1) };
        Assert.True(plain.HasProperty("_Color"));
        Assert.False(plain.IsTransparent);
        plain.Color = new Color(1, 0, 0, 0.5f);
        // With no queue set anywhere, an alpha below 1 is what makes this material transparent.
        Assert.True(plain.IsTransparent);
    }

    [Fact]
    public void A_material_needs_a_shader_and_a_copy_shares_nothing()
    {
        // The cast picks the constructor that takes a Shader; a bare null would also fit the
        // others.
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
        var a = new Material(Shader.Find("Unlit")!);
        a.SetInt("_SrcBlend", 5);
        a.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.75f));
        a.EnableKeyword("_ALPHABLEND_ON");
        var b = new Material(a);
        // The changes are made to the copy and the checks read the source, so any shared table of
        // numbers, offsets or keywords would show.
        b.SetInt("_SrcBlend", 1);
        b.MainTextureOffset = Vector2.Zero;
        b.DisableKeyword("_ALPHABLEND_ON");
        Assert.Equal(5, a.GetInt("_SrcBlend"));
        // Set by the name _MainTex and read back through MainTextureOffset: both reach the same
        // value.
        Assert.Equal(new Vector2(0.25f, 0.75f), a.MainTextureOffset);
        Assert.Equal(Vector2.One, a.MainTextureScale);
        Assert.True(a.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal((5, 0, true), a.BlendState);
        // An unknown name gives null instead of an exception, so callers have to check.
        Assert.Null(Shader.Find("Tests/No such shader"));
    }

    [Fact]
    public void Material_slots_and_own_copies_keep_the_first_slot_as_the_material()
    {
        using var ctx = EngineContext.CreateHeadless();
        var r = new Node("r").AddComponent<MeshRenderer>();
        var first = new Material("first");
        var second = new Material("second");
        r.MaterialSlots = [first, second];
        Assert.Same(first, r.Material);
        var own = r.OwnMaterials;
        // The copies keep the names of their sources, so a name alone doesn't tell a copy from the
        // shared material.
        Assert.Equal(["first", "second"], own.Select(m => m.Name));
        Assert.NotSame(first, own[0]);
        Assert.NotSame(second, own[1]);
        Assert.Same(own[0], r.OwnMaterial);
        // The copies are made once: asking again returns the same array, so earlier changes to
        // them are kept.
        Assert.Same(own, r.OwnMaterials);
        own[1].SetFloat("_Fade", 1f);
        // The value written to the copy must not reach the shared material, which still reads 0.
        Assert.Equal(0f, second.GetFloat("_Fade"));
    }

    [Fact]
    public void Queued_draws_reach_the_cameras_whose_mask_has_the_layer_by_queue_for_one_frame()
    {
        using var ctx = EngineContext.CreateHeadless();
        var all = new Node("all").AddComponent<Camera>();
        var players = new Node("players").AddComponent<Camera>();
        // The mask has the bit of layer 12 alone, so draws on layer 0 are hidden from this camera
        // unless aimed at it.
        players.CullingMask = 1 << 12;
        var mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var late = new Material("late") { RenderQueue = 3000 };
        var early = new Material("early") { RenderQueue = 2000 };
        var drops = new Material("drops") { RenderQueue = 3000 };
        Draw.QueueMesh(mesh, Matrix4x4.Identity, late, 12);
        Draw.QueueMesh(mesh, Matrix4x4.Identity, early, 0);
        Draw.QueueMesh(mesh, Matrix4x4.Identity, drops, 12);
        // Aimed at one camera: it skips the mask check, as layer 0 is outside the players' mask,
        // and stays out of the other camera's list.
        Draw.QueueMesh(mesh, Matrix4x4.Identity, early, 0, camera: players);
        var seen = new List<QueuedDraw>();
        Draw.ForCamera(all, seen);
        // Sorted by queue, 2000 before 3000; late and drops tie and keep the order in which they
        // were queued.
        Assert.Equal(["early", "late", "drops"], seen.Select(d => d.Material.Name));
        // ForCamera empties the list before filling it, so the same one can be used again.
        Draw.ForCamera(players, seen);
        Assert.Equal(["early", "late", "drops"], seen.Select(d => d.Material.Name));
        Assert.All(seen.Skip(1), d => Assert.Equal(12, d.Layer));
        // Layers are bits of a 32-bit mask, so 31 is the highest accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => Draw.QueueMesh(mesh, Matrix4x4.Identity, early, 32));
        ctx.RunFrames(1);
        Assert.Empty(Draw.Queued);
    }

    /// <summary>
    /// Two bones and three parts, two of them on the knee. The body sits beside the hip instead of
    /// above it in the tree, so a bake has to go through world space to relate them.
    /// </summary>
    private const string Rig = """
    {
      "name": "rig",
      "children": [
        { "name": "hip", "pos": [0, 1, 0], "children": [ { "name": "knee", "pos": [0, -0.4, 0] } ] },
        { "name": "body", "pos": [0.5, 0, 0], "components": [ { "type": "SkinnedMeshRenderer", "parts": [
            { "bone": "hip", "shape": "capsule", "pos": [0, -0.2, 0], "size": [0.15, 0.4, 0.15] },
            { "bone": "hip/knee", "shape": "box", "pos": [0, -0.1, 0.05], "rot": [10, 20, 0], "size": [0.1, 0.05, 0.25] },
            { "bone": "hip/knee", "shape": "sphere", "pos": [0, 0, 0], "size": [0.1, 0.1, 0.1] } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_baked_pose_is_each_parts_mesh_moved_by_its_bone_in_the_renderers_space_without_allocating()
    {
        using var ctx = EngineContext.CreateHeadless();
        var prefab = Prefab.Parse(Rig, out var error);
        Assert.True(prefab != null, error);
        var rig = EngineObject.Instantiate(prefab);
        ctx.RunFrames(1);
        var renderer = rig.Find("body")!.GetComponent<SkinnedMeshRenderer>()!;
        // Reading the property makes the mesh now, in the rest pose, before the bones are turned.
        _ = renderer.Mesh;
        // Posed after the mesh was made: the bake must follow the bones and the renderer's own place.
        rig.Position = new Vector3(3, 0, -2);
        rig.Find("hip")!.LocalRotation = EMath.Euler(0, 40, 0);
        rig.Find("hip/knee")!.LocalRotation = EMath.Euler(60, 0, 0);
        renderer.Node.LocalRotation = EMath.Euler(0, -30, 0);
        var target = new Mesh();
        renderer.BakePose(target);

        var toRenderer = renderer.Node.WorldToLocal;
        // Runs on across all the parts, because the baked mesh holds their vertices one after
        // another in the order of PartNodes.
        int at = 0;
        foreach (var partNode in renderer.PartNodes)
        {
            var primitive = partNode.GetComponent<MeshRenderer>()!.Mesh!;
            // The left matrix applies first: part to world, then world to the renderer's space.
            var m = partNode.LocalToWorld * toRenderer;
            foreach (var v in primitive.Vertices)
            {
                var expected = Vector3.Transform(v, m);
                Assert.True(Vector3.Distance(expected, target.Vertices[at]) < 1e-4f, $"vertex {at}: {target.Vertices[at]} against {expected}");
                at++;
            }
        }
        // Catches surplus vertices in the target, which the loop above would not visit.
        Assert.Equal(at, target.Vertices.Length);
        // The index array is the renderer's own, shared and not copied, so it must not be changed
        // through the target.
        Assert.Same(renderer.Mesh!.Indices, target.Indices);

        rig.Find("hip/knee")!.LocalRotation = EMath.Euler(20, 0, 0);
        // The first bake has sized this array; the second, with the same vertex count, must write
        // into it.
        var vertices = target.Vertices;
        // Taken after the Find call and the new rotation, so that the bake alone is measured, and
        // per thread, so that other threads don't count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.BakePose(target);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(vertices, target.Vertices);
    }

    [Fact]
    public void A_stopped_system_emits_no_more_and_its_live_particles_finish()
    {
        // A fixed seed and a fixed step of 0.1 s make the particle counts below repeatable.
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { RandomSeed = 5, HeadlessDeltaTime = 0.1f });
        var root = new Node("fx");
        var ps = root.AddComponent<ParticleSystem>();
        // At 20 a second about two particles come per frame, and with a life of 0.5 s no more than
        // about ten are alive at once.
        ps.Settings = new ParticleSettings { Rate = 20, Lifetime = 0.5f, Duration = 5f };
        var child = new Node("sparks");
        child.SetParent(root, false);
        var sparks = child.AddComponent<ParticleSystem>();
        // No steady rate, just a burst of six; they live 0.35 s, so all six are still there after
        // three frames, or 0.3 s.
        sparks.Settings = new ParticleSettings { Rate = 0, Burst = 6, Lifetime = 0.35f, Looping = false };
        ctx.RunFrames(3);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 5, 10);
        Assert.Equal(6, sparks.ParticleCount);

        // Stops the child system too, but leaves the live particles to run out.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(sparks.IsPlaying);
        int live = ps.ParticleCount;
        ctx.RunFrames(1);
        Assert.InRange(ps.ParticleCount, 1, live);
        Assert.True(ps.IsAlive());
        // Six frames since the stop make 0.6 s, longer than the 0.5 s life, so even the youngest
        // particle is gone.
        ctx.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        // Played again, with its children; the clearing stop leaves nothing.
        ps.Play();
        ctx.RunFrames(1);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(6, sparks.ParticleCount);
        ps.Stop(true, StopMode.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount + sparks.ParticleCount);
        ps.Emit(3);
        // Emit adds its particles at once, without a frame and although the system is stopped.
        Assert.Equal(3, ps.ParticleCount);
    }
}
