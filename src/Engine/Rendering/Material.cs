using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A surface description: a shader and the values of its properties. A property the shader does not declare is
/// stored anyway and ignored by the draw; reading a property the material never set gives the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    // Texture scale in x, y and offset in z, w.
    private readonly Dictionary<string, Vector4> _st = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;

    public Material(string name = "Default") => Name = name;

    /// <summary>A material of the shader; null is refused.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader, nameof(shader));
        Name = shader.Name;
        Shader = shader;
    }

    public Material(Material source) => CopyFrom(source);

    /// <summary>Makes this material a copy of another: shader, queue and every value (reuses its own storage).</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        if (ReferenceEquals(source, this)) return;
        _floats.Clear();
        _ints.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
        _st.Clear();
        _keywords.Clear();
        Name = source.Name;
        // A copy keeps being followed by whoever followed the original.
        OnWrite = source.OnWrite;
        Unlit = source.Unlit;
        RenderQueue = source.RenderQueue;
        _shader = source._shader;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._st) _st[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    /// <summary>
    /// Called with every property write (name and the value as x, y, z, w; a texture write gives zeros), for tools and
    /// tests that follow what an effect does to its materials. Unset: nothing is called.
    /// </summary>
    public Action<Material, string, Vector4>? OnWrite { get; set; }

    /// <summary>How the surface draws; null is the plain lit one. Setting it also sets <see cref="Unlit"/> from the shader.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            if (value != null) Unlit = !value.Lit;
        }
    }

    /// <summary>"_MainTex": the picture the surface shows, tinted by <see cref="Color"/>.</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>Drawn without the light (lines, markings, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>-1: the shader's own queue (and with none, by alpha); below 2500 opaque, from 2500 transparent.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue the material draws in: its own, else its shader's, else -1.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : _shader?.DefaultRenderQueue ?? -1;

    public bool IsTransparent
    {
        get
        {
            int q = EffectiveRenderQueue;
            return q >= 0 ? q >= 2500 : Color.A < 0.999f;
        }
    }

    /// <summary>Whether the shader declares the property (the built-in shaders declare "_Color" and "_MainTex").</summary>
    public bool HasProperty(string name) => _shader != null ? _shader.HasProperty(name) : name is "_Color" or "_MainTex";

    private Vector4 Default(string name) => _shader?.Property(name)?.Default ?? Vector4.Zero;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : Default(name).X;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        OnWrite?.Invoke(this, name, new Vector4(value, 0, 0, 0));
    }

    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : (int)Default(name).X;

    public void SetInt(string name, int value)
    {
        _ints[name] = value;
        OnWrite?.Invoke(this, name, new Vector4(value, 0, 0, 0));
    }

    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        if (_shader?.Property(name) is { } p) return new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W);
        return Color.White;
    }

    public void SetColor(string name, Color c)
    {
        _colors[name] = c;
        OnWrite?.Invoke(this, name, new Vector4(c.R, c.G, c.B, c.A));
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Default(name);

    public void SetVector(string name, Vector4 v)
    {
        _vectors[name] = v;
        OnWrite?.Invoke(this, name, v);
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? texture)
    {
        if (texture == null) _textures.Remove(name);
        else _textures[name] = texture;
        OnWrite?.Invoke(this, name, Vector4.Zero);
    }

    private Vector4 St(string name) => _st.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    public Vector2 GetTextureScale(string name)
    {
        var st = St(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = St(name);
        _st[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        OnWrite?.Invoke(this, name + "_ST", _st[name]);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = St(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = St(name);
        _st[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        OnWrite?.Invoke(this, name + "_ST", _st[name]);
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The blend factors and depth write the draw uses: the material's ints when set, else the shader's.</summary>
    public (int Src, int Dst, bool ZWrite) BlendState =>
        (_ints.TryGetValue("_SrcBlend", out var s) ? s : _shader?.SrcBlend ?? 1,
         _ints.TryGetValue("_DstBlend", out var d) ? d : _shader?.DstBlend ?? 0,
         _ints.TryGetValue("_ZWrite", out var z) ? z != 0 : _shader?.ZWrite ?? true);

    protected internal override EngineObject? CloneAsset() => new Material(this);
}
