namespace Engine.Rendering;

/// <summary>
/// A named way of drawing a surface. The engine knows a fixed set (there is no shader compiler behind the name): lit or
/// unlit, textured by "_MainTex" and tinted by "_Color", texels below half alpha cut out, and the planar shadow, which
/// flattens the mesh onto the ground along the main light.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public const string PlanarShadowName = "Game/Planar Shadow";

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
    }

    public string Name { get; }

    /// <summary>Shaded by the main light; otherwise drawn in its flat colour.</summary>
    public bool Lit { get; }

    /// <summary>Drawn as the mesh's shadow on the ground plane, never as the mesh itself.</summary>
    public bool PlanarShadow { get; }

    /// <summary>The shader of that exact name, or null.</summary>
    public static Shader? Find(string name) => Known.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}
