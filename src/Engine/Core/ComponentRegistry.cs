/*
 * Keeps one process-wide table from names to component types, shared by all engine contexts and
 * guarded by a single lock. The static constructor enters the engine's types before the first
 * outside call to Register or Find is served, so a later registration can replace an engine entry.
 * Find returns only the type; creating the component is left to the caller.
 */
using Engine.Audio;
using Engine.Controls;
using Engine.Rendering;
using Engine.Timelines;
using Engine.UI;
using Engine.Widgets;

namespace Engine.Core;

/// <summary>
/// Component types by the name prefab files give them. The engine registers its own; the game adds its
/// components at start-up, before the first prefab load.
/// </summary>
public static class ComponentRegistry
{
    /// <summary>
    /// Static field initialisers run before the static constructor's body, so the lock and the
    /// table exist when it calls Register.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Names match exactly, including case: "camera" does not find "Camera".
    /// </summary>
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        Register<MeshRenderer>("MeshRenderer");
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer");
        Register<BoxCollider>("BoxCollider");
        Register<PolygonCollider2D>("PolygonCollider2D");
        Register<Camera>("Camera");
        Register<Light>("Light");
        Register<ScreenText>("ScreenText");
        Register<PolylineRenderer>("PolylineRenderer");
        // A second name for a type registered above; "Text" and "Image" work the same way below,
        // so either name finds the same class.
        Register<PolylineRenderer>("LineRenderer");
        Register<AudioSource>("AudioSource");
        Register<AudioListener>("AudioListener");
        Register<SwipeDetector>("SwipeDetector");
        Register<OnScreenButton>("OnScreenButton");
        Register<OnScreenStick>("OnScreenStick");
        Register<UiPanel>("UiPanel");
        Register<UiRipple>("UiRipple");
        Register<Canvas>("Canvas");
        Register<CanvasRect>("CanvasRect");
        Register<CanvasGroup>("CanvasGroup");
        Register<TextWidget>("TextWidget");
        Register<Dialogue.DialogueHost>("DialogueHost");
        Register<Dialogue.SubtitlePanel>("SubtitlePanel");
        Register<Dialogue.ContinueControl>("ContinueControl");
        Register<Dialogue.ChoiceMenu>("ChoiceMenu");
        Register<TextWidget>("Text");
        Register<ImageWidget>("ImageWidget");
        Register<ImageWidget>("Image");
        Register<RawImageWidget>("RawImageWidget");
        Register<SliderWidget>("SliderWidget");
        Register<ButtonWidget>("ButtonWidget");
        Register<ToggleWidget>("ToggleWidget");
        Register<ScrollViewWidget>("ScrollViewWidget");
        Register<OutlineEffect>("OutlineEffect");
        Register<PointerEvents>("PointerEvents");
        Register<Animation.ClipPlayer>("ClipPlayer");
        Register<Video.VideoPlayer>("VideoPlayer");
        Register<Video.PlaylistPlayer>("PlaylistPlayer");
        Register<Director>("Director");
        Register<ParticleSystem>("ParticleSystem");
        Register<Animation.Animator>("Animator");
    }

    /// <summary>Maps <paramref name="typeName"/> to <typeparamref name="T"/>; a second registration of the name replaces the first.</summary>
    public static void Register<T>(string typeName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        // The new() constraint on T rules out abstract types and those without a public
        // parameterless constructor, so a type found here can be created without arguments.
        lock (Gate) Types[typeName] = typeof(T);
    }

    /// <summary>
    /// An unknown name gives null, so the caller chooses how to treat it; a null name throws from
    /// the dictionary.
    /// </summary>
    public static Type? Find(string typeName)
    {
        lock (Gate) return Types.TryGetValue(typeName, out var t) ? t : null;
    }

    public static bool IsRegistered(string typeName) => Find(typeName) != null;
}
