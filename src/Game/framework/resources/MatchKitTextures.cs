using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Game.Framework.Core;

namespace Game.Framework.Resources;

/// <summary>Where the match's player models and the kit compositor get shirt, logo and crest pictures.</summary>
public interface IMatchKitTextures
{
    /// <summary>
    /// The picture <paramref name="fullName"/> of the match kit bundle (or its ".png" form for a ".tga" name), else the
    /// built-in resource <paramref name="path"/> (no extension); only of the kind asked; null when there is none.
    /// </summary>
    T? GetTeamShirtorLogoMatch<T>(string path, string fullName) where T : Texture;
}

/// <summary>
/// The match kit look-up: the downloaded match bundle first, when there is one, then the built-in resources. The model
/// manager that loads the bundle hands it in through <see cref="MatchBundle"/>; without a bundle the built-in
/// pictures serve (the game ships them). Unsafe names come back as none: the resource layer refuses them.
/// </summary>
public sealed class MatchKitTextures : IMatchKitTextures
{
    private static readonly ContextLocal<Holder> PerGame = new(() => new Holder());

    private sealed class Holder
    {
        public IMatchKitTextures Source = new MatchKitTextures();
    }

    /// <summary>The look-up of this game: this built-in one until the model manager puts itself here.</summary>
    public static IMatchKitTextures Current
    {
        get => PerGame.Value.Source;
        set => PerGame.Value.Source = value ?? new MatchKitTextures();
    }

    /// <summary>The loaded match kit bundle, or none.</summary>
    public Func<AssetBundle?>? MatchBundle { get; set; }

    public T? GetTeamShirtorLogoMatch<T>(string path, string fullName) where T : Texture
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fullName);
        var bundle = MatchBundle?.Invoke();
        if (bundle.Alive())
        {
            if (bundle.LoadAsset(fullName, typeof(T)) is T found) return found;
            if (fullName.Contains(".tga", StringComparison.Ordinal) && bundle.LoadAsset(fullName.Replace(".tga", ".png", StringComparison.Ordinal), typeof(T)) is T png)
                return png;
        }
        return ContentStore.Default.Load<T>(path);
    }
}
