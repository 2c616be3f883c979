using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Timelines;
using Engine.UI;
using Game.Framework.Resources;
using Game.Match.Sim;

namespace Game.Framework.Models;

/// <summary>
/// One menu player model: a small stage (camera, turntable, light, body and head) drawn into its own render texture
/// that a UI picture shows. The card show uses the same record for its stage, with the second player and the
/// timeline director. Pooled: a recycled record keeps its dress until it is dressed again.
/// </summary>
public sealed class PlayerModelInfo : IsDirtyClass
{
    public const int CardEffectSlots = 5;

    public Node? root;
    public Camera? renderCamera;
    public Node? rollGO;
    public Node? oppPlayer;
    public SkinnedMeshRenderer? oppShirtMesh;
    public Node? light;
    public PlayerHumanoidInfo? humanoidInfo;
    public Node? headModel;
    public Animator? headAnimator;
    /// <summary>The last trigger set by a script; empty when none is pending.</summary>
    public string animTriggerName = "";
    public Color skinColor;
    public UiPicture? image;
    public RenderTexture? renderTexture;
    public Material? renderMaterial;
    public Node? lvUpEffect;
    public Node?[]? cardEffects = new Node?[CardEffectSlots];
    public Director? playableDirector;

    /// <summary>The body's animator (on the body object), when the body has one.</summary>
    public Animator? BodyAnimator => humanoidInfo.Alive() ? humanoidInfo.animator : null;

    /// <summary>Hides the stage and drops the picture; the record is free again.</summary>
    public override void Reset()
    {
        if (renderCamera.Alive()) renderCamera.Node.SetActive(false);
        image = null;
        base.Reset();
    }

    /// <summary>Destroys the stage with everything on it.</summary>
    public void Destroy()
    {
        if (renderCamera.Alive()) EngineObject.Destroy(renderCamera.Node);
        if (renderTexture.Alive()) EngineObject.Destroy(renderTexture);
    }

    /// <summary>A picture showing the model's render texture through its material.</summary>
    internal void NewImage()
    {
        image = new UiPicture { Texture = renderTexture, Material = renderMaterial, Width = renderTexture?.Width ?? 0, Height = renderTexture?.Height ?? 0 };
    }
}
