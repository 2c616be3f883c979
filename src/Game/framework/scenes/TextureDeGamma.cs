using Engine.Assets;
using Engine.Core;

namespace Game.Framework.Scenes;

/// <summary>Holds the reference to a compute shader set in the scene; it does nothing itself.</summary>
public sealed class TextureDeGamma : Component
{
    public Asset? Compute;
}
