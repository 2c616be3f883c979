using Engine.Core;

namespace Game.Match.Players.Body;

/// <summary>Marks a model whose skinned renderers may be merged into one; the parts draw separately until then.</summary>
public sealed class SkinnedMeshCombiner : Component
{
}
