/*
 * Lets callers work on line objects through plain object handles, casting each one back to its
 * engine type, so a handle of the wrong type throws. Lookups give null when nothing is found, and
 * no state is kept here.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Game.Match.Sim;

namespace Game.Match.Presentation;

// The line objects' parts on the engine's nodes.
public sealed partial class EffectScene
{
    public object? Find(object node, string path) => ((Node)node).Find(path);

    /// <summary>
    /// Searches the node and what lies below it, inactive parts included, whereas Renderer looks at
    /// the node alone.
    /// </summary>
    public object? Material(object node) => ((Node)node).GetComponentInChildren<MeshRenderer>(true)?.Material;

    public object? Renderer(object node) => ((Node)node).GetComponent<MeshRenderer>();

    public object? Particles(object node) => ((Node)node).GetComponent<ParticleSystem>();

    public void SetLocalScale(object node, float x, float y, float z) => ((Node)node).LocalScale = new System.Numerics.Vector3(x, y, z);

    public void SetLocalPosition(object node, float x, float y, float z) => ((Node)node).LocalPosition = new System.Numerics.Vector3(x, y, z);

    public void SetTextureScale(object material, string property, float x, float y) => ((Material)material).SetTextureScale(property, new System.Numerics.Vector2(x, y));

    public object ParticleNode(object particles) => ((ParticleSystem)particles).Node;

    public void Emit(object particles, int count) => ((ParticleSystem)particles).Emit(count);

    /// <summary>The clip by its name, or by the last part of its resource path (a template lists its clips by path).</summary>
    public void PlayClip(object node, string clip)
    {
        var player = ((Node)node).GetComponent<ClipPlayer>();
        if (player == null) return;
        if (player.GetClip(clip) == null)
        {
            foreach (var c in player.Clips)
            {
                // The slash makes the whole last part match: "Show" finds "fx/Show" but not
                // "fx/ReShow".
                if (!c.Name.EndsWith("/" + clip, StringComparison.Ordinal)) continue;
                // Adds the clip under the short name that Play uses below; the loop ends at once,
                // as this may change the collection being walked.
                player.AddClip(c, clip);
                break;
            }
        }
        player.Play(clip);
    }

    public bool IsActiveInHierarchy(object node) => ((Node)node).ActiveInHierarchy;
}
