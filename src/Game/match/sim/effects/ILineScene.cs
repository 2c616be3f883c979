namespace Game.Match.Sim;

/// <summary>
/// The scene work of the pitch lines beyond what every presenter needs: finding the parts of a line object,
/// stretching and tiling its strips, emitting its particles and playing its clip. Display pass only; the nodes,
/// materials and particle systems are the presentation's, held untyped. The match's <see cref="IEffectScene"/>
/// answers it as well when it can show lines.
/// </summary>
public interface ILineScene
{
    /// <summary>The node at that path below node (names split at '/', matched exactly), or none.</summary>
    object? Find(object node, string path);

    /// <summary>The material of the node's mesh renderer, or none.</summary>
    object? Material(object node);

    /// <summary>The node's mesh renderer, or none.</summary>
    object? Renderer(object node);

    /// <summary>The particle system on the node, or none.</summary>
    object? Particles(object node);

    void SetLocalScale(object node, float x, float y, float z);

    void SetLocalPosition(object node, float x, float y, float z);

    void SetTextureScale(object material, string property, float x, float y);

    /// <summary>The node of the particle system.</summary>
    object ParticleNode(object particles);

    void Emit(object particles, int count);

    /// <summary>Plays the named clip on the node's clip player; nothing without one.</summary>
    void PlayClip(object node, string clip);

    /// <summary>The object and every parent are active.</summary>
    bool IsActiveInHierarchy(object node);
}
