using Engine.Audio;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>What a loader reads an asset from: its name, extension, bytes and the bundle index's meta values.</summary>
public sealed record AssetSource(string Name, string Extension, byte[] Bytes, IReadOnlyDictionary<string, string> Meta)
{
    /// <summary>Loads another asset by path and kind from where this one comes from (prefab fields naming a texture, a material...).</summary>
    public Func<string, Type, Asset?>? Resolve { get; init; }
}

public delegate Asset? AssetReader(AssetSource source, out string error);

/// <summary>A kind of asset: its bundle index name, its type, its file extensions in resources, and how to read it.</summary>
public sealed record AssetKind(string Name, Type Type, IReadOnlyList<string> Extensions, AssetReader Read);

/// <summary>
/// The kind table, in lookup order. The engine registers text, binary, texture and audio; other layers
/// (prefabs, materials, timelines...) add theirs with <see cref="Register"/>.
/// </summary>
public static class AssetKinds
{
    private static readonly object Gate = new();
    private static AssetKind[] _kinds = [];

    static AssetKinds()
    {
        Register(new AssetKind("text", typeof(TextAsset), [".txt", ".xml", ".json", ".csv", ".lua"], ReadText));
        Register(new AssetKind("binary", typeof(TextAsset), [".bytes"], ReadText));
        Register(new AssetKind("uipackage", typeof(TextAsset), [], ReadText));
        Register(new AssetKind("texture", typeof(Texture2D), [".png", ".tga", ".jpg", ".bmp"], ReadTexture));
        Register(new AssetKind("audio", typeof(AudioClip), [".wav", ".ogg", ".mp3"], ReadAudio));
        Register(new AssetKind("mesh", typeof(MeshAsset), [MeshAsset.Extension], MeshAsset.Read));
        // Kinds whose readers live in other layers; until those register, their files are no text.
        Register(new AssetKind("node", typeof(Prefab), [".prefab.json"], ReadPrefab));
        Register(new AssetKind("material", typeof(MaterialAsset), [".mat.json"], MaterialAsset.Read));
        Register(new AssetKind("clip", typeof(Animation.AnimationClip), [".anim.json"], Animation.AnimationClip.Read));
        Register(new AssetKind("controller", typeof(Animation.AnimatorController), [".controller.json"], Animation.AnimatorController.Read));
        Register(new AssetKind("timeline", typeof(Timelines.Timeline), [".playable.json"], Timelines.TimelineReader.Read));
        Register(new AssetKind("rendertexture", typeof(RenderTexture), [".rendertexture.json"], RenderTexture.Read));
        Reserve("font", ".ttf", ".otf");
    }

    private static void Reserve(string name, params string[] extensions) =>
        Register(new AssetKind(name, typeof(Asset), extensions, (AssetSource s, out string error) =>
        {
            error = $"no reader for '{name}' assets is registered";
            return null;
        }));

    public static IReadOnlyList<AssetKind> All => Volatile.Read(ref _kinds);

    /// <summary>Adds or replaces the kind of that name.</summary>
    public static void Register(AssetKind kind)
    {
        lock (Gate)
        {
            var list = _kinds.ToList();
            int at = list.FindIndex(k => k.Name == kind.Name);
            if (at >= 0) list[at] = kind;
            else list.Add(kind);
            _kinds = [.. list];
        }
    }

    public static AssetKind? ByName(string name)
    {
        foreach (var k in All)
            if (k.Name == name) return k;
        return null;
    }

    /// <summary>The kind of a file by its longest matching extension (".prefab.json" over ".json").</summary>
    public static AssetKind? ForFileName(string fileName, out string extension)
    {
        AssetKind? best = null;
        extension = "";
        foreach (var k in All)
            foreach (var ext in k.Extensions)
                if (ext.Length > extension.Length && fileName.Length > ext.Length && fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                {
                    best = k;
                    extension = ext;
                }
        return best;
    }

    /// <summary>
    /// The kind of a bundle entry without an index entry of its own: by extension, with the names bundles keep for
    /// prefabs, materials and timelines ("{name}.prefab", "{name}.mat", "{name}.playable"); "binary" when unknown.
    /// </summary>
    public static string BundleKindOf(string fileName)
    {
        if (ForFileName(fileName, out _) is { } kind) return kind.Name;
        if (fileName.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase)) return "node";
        if (fileName.EndsWith(".mat", StringComparison.OrdinalIgnoreCase)) return "material";
        if (fileName.EndsWith(".playable", StringComparison.OrdinalIgnoreCase)) return "timeline";
        return "binary";
    }

    /// <summary>The extension of a name as a loader wants it: the last dot on.</summary>
    public static string ExtensionOf(string name)
    {
        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        return dot > slash ? name[dot..].ToLowerInvariant() : "";
    }

    /// <summary>A reader over a text parser that throws <see cref="FormatException"/>: the fault becomes the error, no asset.</summary>
    internal static Asset? FromText(AssetSource s, out string error, Func<string, string, Asset> parse)
    {
        error = "";
        try { return parse(new TextAsset(s.Bytes).Text, s.Name); }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static Asset? ReadText(AssetSource s, out string error)
    {
        error = "";
        return new TextAsset(s.Bytes) { Name = s.Name };
    }

    private static Asset? ReadPrefab(AssetSource s, out string error) => Prefab.Parse(s.Bytes, s.Resolve, out error);

    private static Asset? ReadTexture(AssetSource s, out string error) => Texture2D.FromBytes(s.Bytes, s.Name, s.Extension, out error);

    private static Asset? ReadAudio(AssetSource s, out string error)
    {
        float hint = 0f;
        if (s.Meta.TryGetValue("length", out var len))
            float.TryParse(len, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out hint);
        return AudioClip.TryCreate(s.Bytes, s.Extension, s.Name, out var clip, out error, hint) ? clip : null;
    }
}
