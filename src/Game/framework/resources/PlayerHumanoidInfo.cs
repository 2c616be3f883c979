using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Game.Framework.Resources;

/// <summary>
/// The named parts of a menu player's body (the object it sits on): body, number, shirt, captain band, the two labels,
/// the wrist band, the bare hands and the keeper's gloves, with the renderers of body, hands, number and shirt. It
/// switches between the keeper's and the field player's look.
/// </summary>
public sealed class PlayerHumanoidInfo : Component
{
    public Node? body, number, shirt, leader, label01, label03, wrister, hand, glove;
    public SkinnedMeshRenderer? bodyMesh, handMesh, numberMesh, shirtMesh;
    /// <summary>The body's animator, on the object itself.</summary>
    public Animator? animator;

    /// <summary>Finds the parts among the object's children, hides both labels where they exist, and the gloves.</summary>
    public void Init()
    {
        var n = Node;
        animator = n.GetComponent<Animator>();
        body = n.Find("body");
        number = n.Find("number");
        shirt = n.Find("shirt");
        leader = n.Find("leader");
        label01 = n.Find("label01");
        label03 = n.Find("label03");
        wrister = n.Find("wrister");
        hand = n.Find("hand");
        glove = n.Find("glove");
        bodyMesh = body?.GetComponent<SkinnedMeshRenderer>();
        handMesh = hand?.GetComponent<SkinnedMeshRenderer>();
        numberMesh = number?.GetComponent<SkinnedMeshRenderer>();
        shirtMesh = shirt?.GetComponent<SkinnedMeshRenderer>();
        label01?.SetActive(false);
        label03?.SetActive(false);
        if (glove != null) glove.SetActive(false);
        else Log.Error($"PlayerHumanoidInfo on '{n.Name}': the body has no \"glove\" part");
    }

    /// <summary>The keeper shows the gloves instead of the hands; nobody wears the wrist band.</summary>
    public void Show(bool isGK)
    {
        glove?.SetActive(isGK);
        hand?.SetActive(!isGK);
        wrister?.SetActive(false);
    }

    /// <summary>Releases the material's "_BumpMap" texture, when it has one.</summary>
    public void UnloadBumMap(Material? material)
    {
        if (material?.GetTexture("_BumpMap") is { } texture && texture.Alive()) DestroyNow(texture);
    }
}
