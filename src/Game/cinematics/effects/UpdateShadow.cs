using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Game.Cinematics.Effects;

/// <summary>
/// Feeds the planar shadow of a skinned model every frame: the model's position, the main light's direction (the
/// node tagged "MainLight"), the shadow plane and the fade settings, on the skinned renderers' own materials.
/// </summary>
public sealed class UpdateShadow : Component
{
    public const string LightTag = "MainLight";
    public const string NoLightText = "UpdateShadow: no object is tagged \"MainLight\"; the planar shadow is not fed";

    public Node? mLight;
    private readonly List<Material> materials = [];
    public Vector4 shadowFadeParam = new(0f, 1.5f, 0.7f, 0f);
    public Vector4 shadowPlane = new(0f, 1f, 0f, 0.1f);
    public float shadowFallOff = 0.5f;

    public IReadOnlyList<Material> Materials => materials;

    protected override void OnCreate()
    {
        var renderers = new List<SkinnedMeshRenderer>();
        Node.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r != null && !r.IsDestroyed) materials.Add(r.OwnMaterial);
        mLight = Node.FindByTag(LightTag);
        if (mLight == null) Log.Warning(NoLightText, this);
    }

    protected override void Update()
    {
        if (mLight == null || mLight.IsDestroyed) return;
        var p = Node.Position;
        var d = mLight.Forward;
        var worldPos = new Vector4(p.X, p.Y, p.Z, 0f);
        var dir = new Vector4(d.X, d.Y, d.Z, 0f);
        foreach (var m in materials)
        {
            if (m.IsDestroyed) continue;
            m.SetVector("_WorldPos", worldPos);
            m.SetVector("_ShadowProjDir", dir);
            m.SetVector("_ShadowPlane", shadowPlane);
            m.SetVector("_ShadowFadeParams", shadowFadeParam);
            m.SetFloat("_ShadowFalloff", shadowFallOff);
        }
    }
}
