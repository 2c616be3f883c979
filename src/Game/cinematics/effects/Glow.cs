using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Core;

namespace Game.Cinematics.Effects;

/// <summary>
/// On a second camera that sees the same scene: draws only the objects whose shaders are "Glowable", in their glow
/// colour, into a full-screen texture, then blurs a half-size copy of it. Both textures are published as global
/// shader textures for <see cref="GlowComposite"/>.
/// </summary>
public sealed class GlowPrePass : Component, ICameraPostProcess
{
    public const string ReplaceShaderName = "Hidden/GlowReplace";
    public const string BlurShaderName = "Hidden/Blur";
    public const string ReplacementTag = "Glowable";
    public const string PrePassTextureName = "_GlowPrePassTex";
    public const string BlurredTextureName = "_GlowBlurredTex";
    public const int BlurIterations = 4;

    private sealed class Shared
    {
        public RenderTexture? PrePass, Blurred;
    }

    // The last enabled pre-pass wins: the textures belong to the class, one pair per running game.
    private static readonly ContextLocal<Shared> Textures = new(() => new Shared());

    private Material? blurMaterial;
    private bool toldMissing, toldSize;

    /// <summary>The blur's shader name (a test points it at one that does not exist).</summary>
    internal string BlurShader { get; set; } = BlurShaderName;

    public static RenderTexture? PrePassTexture => Textures.Value.PrePass;
    public static RenderTexture? BlurredTexture => Textures.Value.Blurred;
    public Material? BlurMaterial => blurMaterial;

    /// <summary>Whether the textures and the blur material are in place (false while the window has no size).</summary>
    public bool Ready => blurMaterial != null && PrePassTexture != null && BlurredTexture != null;

    /// <summary>The half size of a side: an arithmetic shift, so an odd side loses its last pixel.</summary>
    public static int Half(int side) => side >> 1;

    protected override void OnEnable() => SetUp();

    protected override void Update()
    {
        // A minimised window refused the textures: try again once it has a size.
        if (!Ready && Screen.Width > 1 && Screen.Height > 1) SetUp();
    }

    private void SetUp()
    {
        var shared = Textures.Value;
        Release(shared);
        blurMaterial = null;
        var blur = Shader.Find(BlurShader);
        var replace = Shader.Find(ReplaceShaderName);
        if (blur == null || replace == null)
        {
            if (!toldMissing) Log.Error($"glow: shader '{(blur == null ? BlurShader : ReplaceShaderName)}' not found; the glow is off", this);
            toldMissing = true;
            Enabled = false;
            return;
        }
        var camera = Node.GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"glow: the pre-pass on '{Node.Name}' has no camera; the glow is off", this);
            Enabled = false;
            return;
        }
        int w = Screen.Width, h = Screen.Height;
        if (Half(w) <= 0 || Half(h) <= 0)
        {
            if (!toldSize) Log.Warning($"glow: no render textures for a screen of {w} x {h}; waiting for a real size", this);
            toldSize = true;
            return;
        }
        toldSize = false;
        int msaa = GraphicsSettings.AntiAliasing is 2 or 4 or 8 ? GraphicsSettings.AntiAliasing : 1;
        shared.PrePass = new RenderTexture(w, h, 24, msaa) { Name = "GlowPrePass" };
        shared.Blurred = new RenderTexture(Half(w), Half(h), 0) { Name = "GlowBlurred" };
        camera.TargetTexture = shared.PrePass;
        camera.Replacement = (replace, ReplacementTag);
        Shader.SetGlobalTexture(PrePassTextureName, shared.PrePass);
        Shader.SetGlobalTexture(BlurredTextureName, shared.Blurred);
        blurMaterial = new Material(blur) { Name = "GlowBlur" };
        var texel = shared.Blurred.TexelSize;
        blurMaterial.SetVector("_BlurSize", new System.Numerics.Vector4(1.5f * texel.X, 1.5f * texel.Y, 0f, 0f));
    }

    private static void Release(Shared shared)
    {
        if (shared.PrePass != null) Destroy(shared.PrePass);
        if (shared.Blurred != null) Destroy(shared.Blurred);
        shared.PrePass = shared.Blurred = null;
    }

    public void Process(RenderTexture source, RenderTexture destination)
    {
        Draw.Blit(source, destination);
        var blurred = BlurredTexture;
        if (blurMaterial == null || blurred == null) return;
        var before = RenderTexture.Active;
        RenderTexture.Active = blurred;
        blurred.ClearColor(new Color(0f, 0f, 0f, 0f));
        Draw.Blit(source, blurred);
        for (int i = 0; i < BlurIterations; i++)
        {
            var temp = RenderTexture.Rent(blurred.Width, blurred.Height);
            Draw.Blit(blurred, temp, blurMaterial, 0);
            Draw.Blit(temp, blurred, blurMaterial, 1);
            RenderTexture.Return(temp);
        }
        RenderTexture.Active = before;
    }
}

/// <summary>On the main camera: the drawn picture plus the pre-pass's halo, scaled by <see cref="Intensity"/>.</summary>
public sealed class GlowComposite : Component, ICameraPostProcess
{
    public const string ShaderName = "Hidden/GlowComposite";

    private Material? compositeMaterial;
    private bool toldMissing;

    public float Intensity { get; set; } = 2f;
    public Material? CompositeMaterial => compositeMaterial;

    protected override void OnEnable()
    {
        var shader = Shader.Find(ShaderName);
        if (shader == null && !toldMissing) Log.Error($"glow: shader '{ShaderName}' not found; the picture is shown without glow", this);
        toldMissing |= shader == null;
        compositeMaterial = shader == null ? null : new Material(shader) { Name = "GlowComposite" };
    }

    public void Process(RenderTexture source, RenderTexture destination)
    {
        // Without a pre-pass (its shaders missing, a minimised window) the picture goes through as drawn.
        if (compositeMaterial == null || GlowPrePass.PrePassTexture == null)
        {
            Draw.Blit(source, destination);
            return;
        }
        compositeMaterial.SetFloat("_Intensity", Intensity);
        Draw.Blit(source, destination, compositeMaterial, 0);
    }
}

/// <summary>Fades the object's glow colour in while the pointer rests on it and out (to opaque black) when it leaves.</summary>
public sealed class GlowObject : Component, IPointerHoverHandler
{
    public const string GlowColorName = "_GlowColor";
    private static readonly Color Leave = new(0f, 0f, 0f, 1f);

    private readonly List<Material> materials = [];
    private Color currentColor = new(0f, 0f, 0f, 0f);
    private Color targetColor = new(0f, 0f, 0f, 0f);

    public Color GlowColor { get; set; } = new(0f, 0f, 0f, 0f);
    public float LerpFactor { get; set; } = 10f;
    public Renderer[] Renderers { get; private set; } = [];
    public Color CurrentColor => currentColor;

    protected override void Start()
    {
        var found = new List<Renderer>();
        Node.GetComponentsInChildren(found);
        Renderers = found.ToArray();
        foreach (var r in Renderers) materials.AddRange(r.OwnMaterials);
    }

    public void OnPointerEnter()
    {
        targetColor = GlowColor;
        Enabled = true;
    }

    public void OnPointerExit()
    {
        targetColor = Leave;
        Enabled = true;
    }

    protected override void Update()
    {
        float weight = EMath.Clamp01(LerpFactor * Time.DeltaTime);
        // A full step lands on the target exactly (the float sum a + (b − a) need not).
        currentColor = weight >= 1f ? targetColor : Color.Lerp(currentColor, targetColor, weight);
        for (int i = 0; i < materials.Count; i++) materials[i].SetColor(GlowColorName, currentColor);
        if (currentColor == targetColor) Enabled = false;
    }
}
