using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;

namespace Game.Cinematics.Effects;

/// <summary>
/// The hair shading showcase: a row of objects 20 units apart down the negative z axis, buttons that glide the
/// camera between them, a description of the shader in view, a slider that turns the directional light and a
/// toggle for the point light of the object in view.
/// </summary>
public sealed class HairShaderDEMOMgr : Component
{
    public const float Spacing = 20f;

    public static readonly string[] Descriptions =
    [
        "ShaderName: <color=magenta>HairPBR</color>\nLightModel: <color=magenta>Physicallly-BasedRendering</color>\n\nDescription: \nTwo common ways to support PBR, <color=magenta>Spcular</color> and <color=magenta>Metallic</color>, are best but consume more.",
        "ShaderName: <color=magenta>HairBasic</color>\nLightModel: <color=magenta>Blinn-Phong</color>\n\nDescription: \nSupport the <color=magenta>Diffuse、Normal、Specular</color> three maps, if you have high requirements for the effect and performance, you can consider this.",
        "ShaderName: <color=magenta>HairUnlit</color>\nLightModel: <color=magenta>No Lighting</color>\n\nDescription: \nNot affected by the light, only a Diffuse map is supported, the effect is general, but the efficiency is very high.",
    ];

    public ToggleWidget? PointLightToggle;
    public SliderWidget? DirectionalLightSlider;
    public ButtonWidget? PreviewBtn;
    public ButtonWidget? NextBtn;
    public TextWidget? DescriptionText;
    public Light? DirectionalLight;
    public Node[] ShaderGOArry = [];
    private int showcaseIndex;
    private float moveDuration = 0.5f;
    private Camera? demoCamera;
    private bool toldNoObjects, toldNoLight;

    public int ShowcaseIndex => showcaseIndex;
    public float MoveDuration => moveDuration;

    protected override void Start()
    {
        demoCamera = Camera.Main;
        if (PointLightToggle != null) PointLightToggle.ValueChanged += OnPointLightToggle;
        if (DirectionalLightSlider != null) DirectionalLightSlider.ValueChanged += OnLightSlider;
        if (PreviewBtn != null) PreviewBtn.Clicked += ShowPrevious;
        if (NextBtn != null) NextBtn.Clicked += ShowNext;
        ShowDescription();
    }

    public void ShowNext()
    {
        if (!HasObjects()) return;
        showcaseIndex++;
        if (showcaseIndex >= ShaderGOArry.Length) showcaseIndex = 0;
        Glide();
    }

    public void ShowPrevious()
    {
        if (!HasObjects()) return;
        showcaseIndex--;
        if (showcaseIndex < 0) showcaseIndex = ShaderGOArry.Length - 1;
        Glide();
    }

    public void OnLightSlider(float value)
    {
        if (DirectionalLight == null || !DirectionalLight.Alive())
        {
            if (!toldNoLight) Log.Warning("hair showcase: no directional light to turn", this);
            toldNoLight = true;
            return;
        }
        DirectionalLight.Node.Rotation = EMath.Euler(50f, value, 0f);
    }

    public void OnPointLightToggle(bool on)
    {
        if (!HasObjects() || !ShaderGOArry[showcaseIndex].Alive()) return;
        var lights = new List<Light>();
        ShaderGOArry[showcaseIndex].GetComponentsInChildren(lights);
        if (lights.Count == 0)
        {
            if (!toldNoLight) Log.Warning($"hair showcase: '{ShaderGOArry[showcaseIndex].Name}' has no light to switch", this);
            toldNoLight = true;
            return;
        }
        lights[0].Enabled = on;
    }

    /// <summary>The text for the object in view; an index without one leaves the text as it is.</summary>
    public void ShowDescription()
    {
        if (DescriptionText != null && (uint)showcaseIndex < (uint)Descriptions.Length) DescriptionText.Text = Descriptions[showcaseIndex];
    }

    /// <summary>Where a glide to the object at <paramref name="index"/> ends: the camera's x and y kept.</summary>
    public static Vector3 TargetFor(Vector3 camera, int index) => new(camera.X, camera.Y, index * -Spacing);

    private bool HasObjects()
    {
        if (ShaderGOArry.Length > 0) return true;
        if (!toldNoObjects) Log.Warning("hair showcase: no objects to show", this);
        toldNoObjects = true;
        return false;
    }

    private void Glide()
    {
        if (demoCamera == null || !demoCamera.Alive()) return;
        StartRoutine(MoveCamera(TargetFor(demoCamera.Node.Position, showcaseIndex)));
    }

    // Glides started while one runs do not stop it: the one that ends last places the camera.
    private IEnumerator MoveCamera(Vector3 target)
    {
        float elapsed = 0f;
        var start = demoCamera!.Node.Position;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (demoCamera.Alive()) demoCamera.Node.Position = Vector3.Lerp(start, target, EMath.Clamp01(elapsed / moveDuration));
            if (elapsed >= moveDuration)
            {
                ShowDescription();
                yield break;
            }
            yield return EndOfFrame;
        }
    }

    private static readonly object EndOfFrame = Wait.EndOfFrame;
}
