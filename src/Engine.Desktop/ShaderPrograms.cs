/*
 * Compiles GLSL programs on demand and draws with them, either a mesh (Draw) or a full pass that
 * the caller fills in (BeginBlit). Both ask Get for the program that matches the shader, the pass
 * and the enabled keywords, then copy the material's properties into uniforms whose locations are
 * remembered per program. A program that fails to compile stays in the cache as failed, so it is
 * reported once and skipped afterwards. Textures come from the UI renderer's GPU caches. One key
 * buffer is shared by all lookups, so calls must not overlap.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GLSL programs of described shaders, compiled on first use, one per set of enabled keywords (each a #define
/// after the version line). A draw sets the shader's declared uniforms from the material, "_MainTex" as texture0 with
/// its scale and offset in "_MainTex_ST", the material's blend factors and depth write.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    /// <summary>
    /// One compiled variant with its uniform locations. When Failed is set, Material was never
    /// loaded and Shader must not be used.
    /// </summary>
    private sealed class Program
    {
        public RL.Shader Shader;
        public RL.Material Material;
        public bool Failed;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused for each lookup, so finding a known program creates no key string.
    /// </summary>
    private readonly System.Text.StringBuilder _key = new();

    // Engine blend factor numbers to OpenGL's.
    private static readonly int[] GlFactor = [0, 1, 0x0306, 0x0300, 0x0307, 0x0302, 0x0301, 0x0304, 0x0305, 0x0308, 0x0303];
    private const int GlFuncAdd = 0x8006;

    public unsafe void Draw(RL.Mesh gpu, Material mat, Shader shader, Matrix4x4 model, Light? light, RaylibUiRenderer ui)
    {
        var program = Get(shader, mat, 0);
        if (program.Failed) return;
        foreach (var p in shader.Properties)
        {
            int loc = Location(program, p.Name);
            // A texture goes on without a location because _MainTex is bound through the
            // material's albedo map, not through this uniform.
            if (loc < 0 && p.Type != ShaderPropertyType.Texture) continue;
            switch (p.Type)
            {
                case not ShaderPropertyType.Texture: SetValue(program, loc, p, mat); break;
                case ShaderPropertyType.Texture when p.Name == "_MainTex":
                    var tex = mat.MainTexture is Rendering.Texture2D t && ui.EngineTexture(t) is { } g ? g : default;
                    // Without a usable main texture the white one stands in, so a shader that
                    // multiplies by the texture keeps its plain colour.
                    program.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex.Id != 0 ? tex : White;
                    int st = Location(program, "_MainTex_ST");
                    if (st >= 0)
                    {
                        var scale = mat.MainTextureScale;
                        var offset = mat.MainTextureOffset;
                        // Scale goes in x and y, offset in z and w: scale (2, 2) with offset (0.5,
                        // 0) becomes (2, 2, 0.5, 0).
                        RL.Raylib.SetShaderValue(program.Shader, st, new Vector4(scale.X, scale.Y, offset.X, offset.Y), RL.ShaderUniformDataType.Vec4);
                    }
                    break;
            }
        }
        int lightLoc = Location(program, "lightDir");
        if (lightLoc >= 0)
        {
            // Without a light, a fixed slanting downward direction of unit length is used, so the
            // uniform doesn't keep a value from an earlier draw.
            var dir = light != null ? RenderSpace.Point(light.Node.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
            RL.Raylib.SetShaderValue(program.Shader, lightLoc, dir, RL.ShaderUniformDataType.Vec3);
        }
        var (src, dst, zwrite) = mat.BlendState;
        Profiler?.Count(Diagnostics.FrameCount.DrawCalls, 1);
        Profiler?.Count(Diagnostics.FrameCount.Vertices, gpu.VertexCount);
        Profiler?.Enter(Diagnostics.FramePart.Driver);
        // Geometry batched earlier must go out under its own blend state before the factors
        // change.
        RL.Rlgl.DrawRenderBatchActive();
        // The factors have to be set before BeginBlendMode, which is the call that applies them in
        // custom mode.
        RL.Rlgl.SetBlendFactors(Factor(src), Factor(dst), GlFuncAdd);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Custom);
        if (!zwrite) RL.Rlgl.DisableDepthMask();
        // The model matrix is transposed because raylib keeps translation in M14, M24 and M34, and
        // System.Numerics in the fourth row.
        RL.Raylib.DrawMesh(gpu, program.Material, Matrix4x4.Transpose(model));
        // The depth mask is global state, so it is turned on again at once for the draws that
        // follow.
        if (!zwrite) RL.Rlgl.EnableDepthMask();
        RL.Raylib.EndBlendMode();
        Profiler?.Leave();
    }

    /// <summary>The frame's profile, when one runs.</summary>
    public Diagnostics.FrameProfiler? Profiler { get; set; }

    /// <summary>
    /// Starts drawing through one pass of the shader: the material's uniforms, its texture properties (else the
    /// global texture of that name) bound to their samplers. False when the pass did not compile.
    /// </summary>
    public bool BeginBlit(Shader shader, Material mat, int pass, RaylibUiRenderer ui)
    {
        var program = Get(shader, mat, pass);
        // Returns before shader mode begins, so a caller has a mode to end only after true.
        if (program.Failed) return false;
        // Comes before the samplers are bound: switching shaders flushes the batch, and a flush
        // drops the extra textures bound for it.
        RL.Raylib.BeginShaderMode(program.Shader);
        foreach (var p in shader.Properties)
        {
            int loc = Location(program, p.Name);
            if (loc < 0) continue;
            switch (p.Type)
            {
                case not ShaderPropertyType.Texture: SetValue(program, loc, p, mat); break;
                case ShaderPropertyType.Texture:
                    // The material's own texture wins over the global one. A released render
                    // texture, or no texture at all, ends up as white below.
                    var t = mat.GetTexture(p.Name) ?? Shader.GetGlobalTexture(p.Name);
                    RL.Texture2D gpu = t switch
                    {
                        Rendering.RenderTexture rt when rt.Alive() => ui.RenderTarget(rt).Texture,
                        Rendering.Texture2D t2 when ui.EngineTexture(t2) is { } g => g,
                        _ => White,
                    };
                    RL.Raylib.SetShaderValueTexture(program.Shader, loc, gpu);
                    break;
            }
        }
        return true;
    }

    /// <summary>A float, int, colour or vector property of the material into its uniform.</summary>
    private static void SetValue(Program program, int loc, ShaderProperty p, Material mat)
    {
        // Expects a location of at least 0, which both callers check. Texture properties match no
        // case here.
        switch (p.Type)
        {
            case ShaderPropertyType.Float: RL.Raylib.SetShaderValue(program.Shader, loc, mat.GetFloat(p.Name), RL.ShaderUniformDataType.Float); break;
            case ShaderPropertyType.Int: RL.Raylib.SetShaderValue(program.Shader, loc, mat.GetInt(p.Name), RL.ShaderUniformDataType.Int); break;
            case ShaderPropertyType.Color:
                var c = mat.GetColor(p.Name);
                RL.Raylib.SetShaderValue(program.Shader, loc, new Vector4(c.R, c.G, c.B, c.A), RL.ShaderUniformDataType.Vec4);
                break;
            case ShaderPropertyType.Vector: RL.Raylib.SetShaderValue(program.Shader, loc, mat.GetVector(p.Name), RL.ShaderUniformDataType.Vec4); break;
        }
    }

    /// <summary>
    /// Wraps raylib's built-in 1x1 white texture. raylib owns it, so it is never unloaded here.
    /// </summary>
    private static RL.Texture2D White => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// The unsigned cast turns negative numbers into huge ones, so one comparison covers both ends:
    /// -1 and 11 are both outside the table and give 1, the same as entry 1.
    /// </summary>
    private static int Factor(int engine) => (uint)engine < (uint)GlFactor.Length ? GlFactor[engine] : 1;

    /// <summary>
    /// A missing uniform is remembered as -1, so the driver is asked once per name and program.
    /// </summary>
    private static int Location(Program p, string name)
    {
        if (!p.Locations.TryGetValue(name, out int loc)) p.Locations[name] = loc = RL.Raylib.GetShaderLocation(p.Shader, name);
        return loc;
    }

    private Program Get(Shader shader, Material mat, int pass)
    {
        // Builds the key from name, pass and enabled keywords: shader "Glow", pass 1, keyword
        // "FOG" gives "Glow#1|FOG". Keywords follow the shader's own order, so the same set gives
        // the same key whatever order they were enabled in.
        _key.Clear().Append(shader.Name);
        if (pass > 0) _key.Append('#').Append(pass);
        foreach (var k in shader.Keywords)
            if (mat.IsKeywordEnabled(k)) _key.Append('|').Append(k);
        // The key text is only made when the program is new; lookups go through the alternate comparer.
        var lookup = _programs.GetAlternateLookup<ReadOnlySpan<char>>();
        // Keys up to 256 characters are copied to the stack; longer ones take an array.
        Span<char> chars = _key.Length <= 256 ? stackalloc char[_key.Length] : new char[_key.Length];
        _key.CopyTo(0, chars, _key.Length);
        if (lookup.TryGetValue(chars, out var found)) return found;
        var program = new Program();
        var defines = new System.Text.StringBuilder();
        foreach (var k in shader.Keywords)
            if (mat.IsKeywordEnabled(k)) defines.Append("#define ").Append(k).Append('\n');
        // Pass 0, and a pass number past the end of the list, use the shader's main sources.
        var (vertex, fragment) = pass > 0 && pass < shader.Passes.Count ? (shader.Passes[pass].Vertex, shader.Passes[pass].Fragment) : (shader.VertexSource!, shader.FragmentSource!);
        program.Shader = RL.Raylib.LoadShaderFromMemory(WithDefines(vertex, defines.ToString()), WithDefines(fragment, defines.ToString()));
        // raylib hands back its default shader when compiling fails, so that id counts as a
        // failure as well as 0.
        if (program.Shader.Id == 0 || program.Shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            program.Failed = true;
            Log.Error($"shader '{shader.Name}' pass {pass} did not compile; its materials are not drawn");
        }
        else
        {
            program.Material = RL.Raylib.LoadMaterialDefault();
            program.Material.Shader = program.Shader;
        }
        _programs[_key.ToString()] = program;
        return program;
    }

    /// <summary>
    /// GLSL wants the version line ahead of other code, so the defines go right after its line
    /// break; a source that doesn't start with one gets them at the very top.
    /// </summary>
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int at = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source[..at] + defines + source[at..];
    }

    public void Dispose()
    {
        // Failed entries hold no program of their own: their id is 0 or raylib's shared default.
        foreach (var p in _programs.Values)
            if (!p.Failed) RL.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
