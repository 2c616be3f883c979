using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Maths;

namespace Engine.Rendering;

public enum ShaderPropertyType { Float, Int, Color, Vector, Texture }

/// <summary>One uniform a shader declares, with the value a material has until it sets its own.</summary>
public sealed record ShaderPass(string Vertex, string Fragment);

public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string? DefaultTexture = null);

/// <summary>
/// A named way of drawing a surface. The built-in ones (lit or unlit, textured by "_MainTex" and tinted by "_Color",
/// texels below half alpha cut out, and the merged planar shadow) are drawn by the backend's own programs; the others
/// come from descriptions ("*.shader.json": uniforms with defaults, tags, default queue, blend and depth state,
/// keywords, GLSL sources) and are compiled by the backend, one program per set of enabled keywords.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture> GlobalTextures = new(StringComparer.Ordinal);

    public const string PlanarShadowName = "Game/Planar Shadow";

    private static readonly ShaderProperty[] SurfaceProperties =
    [
        new("_Color", ShaderPropertyType.Color, Vector4.One),
        new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
    ];

    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var s in new[]
        {
            new Shader("Lit", lit: true), new Shader("Standard", lit: true), new Shader("Unlit", lit: false),
            new Shader("Unlit/Color", lit: false), new Shader("Unlit/Texture", lit: false), new Shader("Unlit/Transparent", lit: false),
            new Shader("Revar/Textured Colored", lit: true), new Shader("Revar/Transparent Cutout Colored", lit: true),
            new Shader(PlanarShadowName, lit: false, planarShadow: true),
        })
            Known.Add(s.Name, s);
    }

    private Shader(string name, bool lit, bool planarShadow = false)
    {
        Name = name;
        Lit = lit;
        PlanarShadow = planarShadow;
        foreach (var p in SurfaceProperties) _properties[p.Name] = p;
    }

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>Shaded by the main light; otherwise drawn in its flat colour.</summary>
    public bool Lit { get; private init; }

    /// <summary>Drawn as the mesh's shadow on the ground plane, never as the mesh itself.</summary>
    public bool PlanarShadow { get; }

    /// <summary>-1: none of its own (materials then go by their colour's alpha).</summary>
    public int DefaultRenderQueue { get; private init; } = -1;

    /// <summary>GLSL sources; null for the built-in programs.</summary>
    public string? VertexSource { get; private init; }
    public string? FragmentSource { get; private init; }

    /// <summary>The programs a blit can choose by number; pass 0 is the one renderers draw with.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; private init; } = [];

    /// <summary>Default blend factors (engine numbering: 0 zero, 1 one, 5 source alpha, 10 one minus source alpha) and depth write.</summary>
    public int SrcBlend { get; private init; } = 1;
    public int DstBlend { get; private init; }
    public bool ZWrite { get; private init; } = true;

    /// <summary>Keywords the sources know, in declaration order (each enabled one becomes a #define).</summary>
    public IReadOnlyList<string> Keywords { get; private init; } = [];

    public IReadOnlyCollection<ShaderProperty> Properties => _properties.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderProperty? Property(string name) => _properties.GetValueOrDefault(name);

    public string? TagValue(string tag) => _tags.GetValueOrDefault(tag);

    public bool HasTag(string tag, string value) => _tags.TryGetValue(tag, out var v) && v == value;

    private static readonly HashSet<string> FoldersRead = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader of that exact name, or null. A name not known yet is looked for once among the descriptions of the
    /// current content ("Shaders" under the built-in resources); a bad description there is logged, naming its file.
    /// </summary>
    public static Shader? Find(string name)
    {
        lock (Known)
            if (Known.TryGetValue(name, out var s)) return s;
        // Only this flow's own context: a content build or a test thread without one must not reach into another's.
        if (Engine.EngineContext.FlowCurrentOrNull == null) return null;
        var folder = Path.Combine(Assets.ContentStore.Default.Root, "Shaders");
        bool first;
        lock (FoldersRead) first = FoldersRead.Add(folder);
        if (!first) return null;
        try { LoadFolder(folder); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { Logging.Log.Error("shaders not loaded: " + e.Message); }
        lock (Known) return Known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds or replaces the shader of its name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Known) Known[shader.Name] = shader;
    }

    /// <summary>
    /// Reads and registers every "*.shader.json" of a folder (ordinal order). A missing folder registers nothing.
    /// A bad description throws <see cref="FormatException"/> naming the file and the field.
    /// </summary>
    public static IReadOnlyList<Shader> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "*.shader.json");
        Array.Sort(files, StringComparer.Ordinal);
        var loaded = new List<Shader>(files.Length);
        foreach (var f in files)
        {
            var s = Parse(File.ReadAllText(f), Path.GetFileName(f));
            Register(s);
            loaded.Add(s);
        }
        return loaded;
    }

    public static void SetGlobalFloat(string name, float v)
    {
        lock (GlobalFloats) GlobalFloats[name] = v;
    }

    public static float GetGlobalFloat(string name)
    {
        lock (GlobalFloats) return GlobalFloats.GetValueOrDefault(name);
    }

    public static void SetGlobalTexture(string name, Texture? t)
    {
        lock (GlobalTextures)
        {
            if (t == null) GlobalTextures.Remove(name);
            else GlobalTextures[name] = t;
        }
    }

    public static Texture? GetGlobalTexture(string name)
    {
        lock (GlobalTextures) return GlobalTextures.GetValueOrDefault(name);
    }

    /// <summary>
    /// A shader description: { "name", "queue"?, "lit"?, "tags"? {k: v}, "blend"? {"src", "dst", "zwrite"},
    /// "keywords"? [..], "properties" {name: {"type": float|int|color|vector|texture, "default": n | [..] | "white"}},
    /// "vertex", "fragment" } or "passes" [{ "vertex", "fragment" }, ..]. Throws <see cref="FormatException"/> naming <paramref name="file"/> and the field.
    /// </summary>
    public static Shader Parse(string json, string file)
    {
        var doc = JsonText.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true },
            why => new FormatException($"{file}: {why}"));
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: the description must be an object");
            string name = Text(root, "name", file) ?? throw new FormatException($"{file}: name: missing");
            var passes = new List<ShaderPass>();
            if (root.TryGetProperty("passes", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Array || ps.GetArrayLength() == 0) throw new FormatException($"{file}: passes: must be a list of one or more passes");
                int i = 0;
                foreach (var pass in ps.EnumerateArray())
                {
                    if (pass.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: passes[{i}]: must be an object with vertex and fragment");
                    passes.Add(ParsePass(pass, file, $"passes[{i}]."));
                    i++;
                }
            }
            else passes.Add(ParsePass(root, file, ""));
            string vertex = passes[0].Vertex, fragment = passes[0].Fragment;
            int src = 1, dst = 0;
            bool zwrite = true;
            if (root.TryGetProperty("blend", out var blend))
            {
                src = Int(blend, "src", file, "blend.src") ?? 1;
                dst = Int(blend, "dst", file, "blend.dst") ?? 0;
                zwrite = (Int(blend, "zwrite", file, "blend.zwrite") ?? 1) != 0;
            }
            var keywords = new List<string>();
            if (root.TryGetProperty("keywords", out var kw))
            {
                if (kw.ValueKind != JsonValueKind.Array) throw new FormatException($"{file}: keywords: must be a list of names");
                int i = 0;
                foreach (var k in kw.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.String) throw new FormatException($"{file}: keywords[{i}]: must be a name");
                    keywords.Add(k.GetString()!);
                    i++;
                }
            }
            var shader = new Shader(name)
            {
                Lit = root.TryGetProperty("lit", out var lit) && lit.ValueKind == JsonValueKind.True,
                DefaultRenderQueue = Int(root, "queue", file, "queue") ?? -1,
                VertexSource = vertex,
                FragmentSource = fragment,
                Passes = passes,
                SrcBlend = src,
                DstBlend = dst,
                ZWrite = zwrite,
                Keywords = keywords,
            };
            if (root.TryGetProperty("tags", out var tags))
            {
                if (tags.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: tags: must be an object");
                foreach (var t in tags.EnumerateObject())
                    shader._tags[t.Name] = t.Value.ValueKind == JsonValueKind.String ? t.Value.GetString()! : throw new FormatException($"{file}: tags.{t.Name}: must be a text");
            }
            if (root.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: properties: must be an object");
                foreach (var p in props.EnumerateObject()) shader._properties[p.Name] = ParseProperty(p, file);
            }
            return shader;
        }
    }

    private static ShaderPass ParsePass(JsonElement o, string file, string at)
    {
        string vertex = Text(o, "vertex", file) ?? throw new FormatException($"{file}: {at}vertex: missing source");
        string fragment = Text(o, "fragment", file) ?? throw new FormatException($"{file}: {at}fragment: missing source");
        if (vertex.Trim().Length == 0) throw new FormatException($"{file}: {at}vertex: empty source");
        if (fragment.Trim().Length == 0) throw new FormatException($"{file}: {at}fragment: empty source");
        return new ShaderPass(vertex, fragment);
    }

    private static ShaderProperty ParseProperty(JsonProperty p, string file)
    {
        string at = "properties." + p.Name;
        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: {at}: must be an object with a type");
        var typeText = Text(p.Value, "type", file) ?? throw new FormatException($"{file}: {at}.type: missing");
        var type = typeText switch
        {
            "float" => ShaderPropertyType.Float,
            "int" => ShaderPropertyType.Int,
            "color" => ShaderPropertyType.Color,
            "vector" => ShaderPropertyType.Vector,
            "texture" => ShaderPropertyType.Texture,
            _ => throw new FormatException($"{file}: {at}.type: unknown uniform type '{typeText}' (float, int, color, vector or texture)"),
        };
        var value = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
        string? texture = type == ShaderPropertyType.Texture ? "white" : null;
        if (p.Value.TryGetProperty("default", out var d))
        {
            switch (type)
            {
                case ShaderPropertyType.Float or ShaderPropertyType.Int:
                    if (d.ValueKind != JsonValueKind.Number) throw new FormatException($"{file}: {at}.default: must be a number");
                    value = new Vector4(d.GetSingle(), 0, 0, 0);
                    break;
                case ShaderPropertyType.Texture:
                    texture = d.ValueKind == JsonValueKind.String ? d.GetString() : throw new FormatException($"{file}: {at}.default: must be a texture name");
                    break;
                default:
                    if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() is < 1 or > 4)
                        throw new FormatException($"{file}: {at}.default: must be a list of 1 to 4 numbers");
                    Span<float> xyzw = [value.X, value.Y, value.Z, value.W];
                    int i = 0;
                    foreach (var e in d.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"{file}: {at}.default[{i}]: must be a number");
                        xyzw[i++] = e.GetSingle();
                    }
                    value = new Vector4(xyzw[0], xyzw[1], xyzw[2], xyzw[3]);
                    break;
            }
        }
        return new ShaderProperty(p.Name, type, value, texture);
    }

    private static string? Text(JsonElement o, string field, string file)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{file}: {field}: must be a text");
    }

    private static int? Int(JsonElement o, string field, string file, string at)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"{file}: {at}: must be a whole number");
    }

    public override string ToString() => Name;
}
