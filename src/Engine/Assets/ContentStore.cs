/*
 * Finds resource files by path and kind, decodes them through their AssetKind and caches the
 * results. Every load goes through Resolve, which picks a file from the tree that Index scans on
 * first use; Read then turns the bytes into an Asset. Load does this at once, LoadAsync hands the
 * file reading to AsyncLoads, and LoadAll lists one folder and calls Load for each match. The
 * _gate lock guards the cache and the building of the index, but is not held while files are read
 * or decoded. Failures are logged and come back as null or an unset asset, not as exceptions.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>
/// The built-in, read-only resources: loaded by path without extension and by kind, a wrong kind being absent.
/// The tree is indexed once; look-ups ignore case (the content check rejects names differing only in case).
/// </summary>
public sealed class ContentStore
{
    private readonly object _gate = new();
    private readonly string _root;
    private Dictionary<string, string>? _files;            // relative path (any case) -> full path
    private Dictionary<string, List<string>>? _folders;    // relative folder (any case) -> file names directly inside
    /// <summary>
    /// Keyed by lower-case path and the type of the kind found, not the type asked for, so a load
    /// as Asset and a load as the exact type share one entry. An entry may have been released
    /// elsewhere, hence the Alive checks before use.
    /// </summary>
    private readonly Dictionary<(string, Type), Asset> _cache = [];

    /// <summary>
    /// Made absolute at once, so a later change of working directory does not move the store.
    /// </summary>
    public ContentStore(string root) => _root = Path.GetFullPath(root);

    /// <summary>The context's store over the resources folder of the data root.</summary>
    public static ContentStore Default => EngineContext.Current.Service(_ => new ContentStore(AppPaths.ResourcesRoot));

    public string Root => _root;

    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public Asset? Load(string path) => Load(path, typeof(Asset));

    /// <summary>The asset at <paramref name="path"/> of the kind <paramref name="kind"/> (or a kind derived from it); null when absent or of another kind.</summary>
    public Asset? Load(string path, Type kind)
    {
        if (!Resolve(path, kind, out var file, out var assetKind, out var ext)) return null;
        var key = (path.ToLowerInvariant(), assetKind.Type);
        lock (_gate)
            if (_cache.TryGetValue(key, out var cached) && cached.Alive()) return cached;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
        var asset = Read(path, assetKind, ext, bytes);
        if (asset == null) return null;
        lock (_gate) _cache[key] = asset;
        return asset;
    }

    private Asset? Read(string path, AssetKind kind, string ext, byte[] bytes)
    {
        Asset? asset;
        string error;
        // The kind can load other assets through this store by way of Resolve. Whatever it throws
        // is treated like an error it reports: logged, with null returned.
        try { asset = kind.Read(new AssetSource(LastSegment(path), ext, bytes, Empty) { Resolve = Load }, out error); }
        catch (Exception e)
        {
            asset = null;
            error = e.Message;
        }
        if (asset == null)
        {
            Log.Error($"resource '{path}' ({kind.Name}, {ext}) could not be read: {error}");
            return null;
        }
        // The path keeps the spelling of the load that read the file: after "UI/Icon", a load of
        // "ui/icon" gets the cached asset whose Path is still "UI/Icon".
        asset.Path = path;
        return asset;
    }

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    public ContentLoad LoadAsync<T>(string path) where T : Asset
    {
        var op = new ContentLoad();
        var loads = AsyncLoads.Of(EngineContext.Current);
        if (!Resolve(path, typeof(T), out var file, out var kind, out var ext))
        {
            // Nothing to read, yet the operation still finishes through AsyncLoads, like a
            // successful one, with its asset left unset.
            loads.Start(() => null, (_, _) => op.Finish());
            return op;
        }
        loads.Start(() => File.ReadAllBytes(file), (result, error) =>
        {
            if (error != null) Log.Error($"resource '{path}' could not be read: {error.Message}");
            else if (result is byte[] bytes)
            {
                var key = (path.ToLowerInvariant(), kind.Type);
                Asset? cached;
                // Looked up only once the bytes are in, so an asset cached in the meantime is
                // handed out rather than duplicated.
                lock (_gate) _cache.TryGetValue(key, out cached);
                if (cached.Alive()) op.Asset = cached;
                else
                {
                    op.Asset = Read(path, kind, ext, bytes);
                    if (op.Asset != null) lock (_gate) _cache[key] = op.Asset;
                }
            }
            op.Finish();
        });
        return op;
    }

    /// <summary>The files directly inside <paramref name="folder"/> of the kind, by ordinal order of their names.</summary>
    public void LoadAll<T>(string folder, List<T> results) where T : Asset
    {
        results.Clear();
        // "/ui/" becomes "ui", matching the index's keys; an empty folder means the root and skips
        // the path check.
        folder = folder.Trim('/');
        if (folder.Length > 0 && SafePath.Problem(folder) is { } problem)
        {
            Log.Warning($"path refused: '{folder}' ({problem})");
            return;
        }
        // Called for its effect: it fills _folders, which is null until the first scan and is not
        // changed afterwards, so reading it needs no lock.
        var index = Index();
        if (!_folders!.TryGetValue(folder, out var names)) return;
        var found = new List<(string Name, string Ext)>();
        foreach (var fileName in names)
        {
            var kind = AssetKinds.ForFileName(fileName, out var ext);
            if (kind == null || !typeof(T).IsAssignableFrom(kind.Type)) continue;
            found.Add((fileName[..^ext.Length], ext));
        }
        // Sorted again because the index orders full file names: there "a-b.png" precedes "a.png"
        // ('-' sorts before '.'), but without extensions "a" comes first.
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var (name, _) in found)
            if (Load(folder.Length == 0 ? name : folder + "/" + name, typeof(T)) is T asset) results.Add(asset);
    }

    /// <summary>Releases one asset; it then compares as none and a later load reads it again.</summary>
    public void Unload(Asset asset)
    {
        if (!asset.Alive()) return;
        // Matched by reference, over a copy so that entries can be removed on the way. The entry
        // goes before the release, so the cache does not keep a dead asset.
        lock (_gate)
            foreach (var (key, value) in _cache.ToArray())
                if (ReferenceEquals(value, asset)) _cache.Remove(key);
        asset.Release();
    }

    /// <summary>
    /// Forgets every cached asset: assets still referenced keep working, the rest go with the garbage
    /// collector, and the next load reads the file again. Completes in a later frame.
    /// </summary>
    public PendingOperation UnloadUnusedAssets()
    {
        // Unlike Unload, this releases nothing: a holder keeps its instance, and the next load of
        // that path makes a second one.
        lock (_gate) _cache.Clear();
        var op = new ContentLoad();
        AsyncLoads.Of(EngineContext.Current).Start(() => null, (_, _) => op.Finish());
        return op;
    }

    private bool Resolve(string path, Type type, out string file, out AssetKind kind, out string ext)
    {
        file = "";
        kind = null!;
        ext = "";
        if (SafePath.Problem(path) is { } problem)
        {
            Log.Warning($"path refused: '{path}' ({problem})");
            return false;
        }
        var files = Index();
        AssetKind? first = null;
        int matches = 0;
        // The order of AssetKinds.All, then of each kind's extensions, decides which file wins
        // when several fit. The loop runs on after the first hit only to count the others for the
        // warning.
        foreach (var k in AssetKinds.All)
        {
            foreach (var e in k.Extensions)
            {
                if (!files.TryGetValue(path + e, out var full)) continue;
                // "x.prefab.json" is a prefab, not the text "x.prefab".
                var actual = AssetKinds.ForFileName(Path.GetFileName(full), out var actualExt);
                if (!ReferenceEquals(actual, k) || actualExt != e) continue;
                if (!type.IsAssignableFrom(k.Type)) continue;
                matches++;
                if (first == null)
                {
                    first = k;
                    file = full;
                    ext = e;
                }
            }
        }
        if (first == null) return false;
        // Only an untyped load is ambiguous enough to warn about; a typed one takes the first
        // match silently.
        if (matches > 1 && type == typeof(Asset)) Log.Warning($"resource '{path}' exists in {matches} kinds; loading the {first.Name}");
        kind = first;
        return true;
    }

    private Dictionary<string, string> Index()
    {
        lock (_gate)
        {
            // The scan happens once per store: files added later are not seen, and a root that was
            // missing stays an empty index.
            if (_files != null) return _files;
            var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var folders = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            if (Directory.Exists(_root))
            {
                var all = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
                Array.Sort(all, StringComparer.Ordinal);
                foreach (var full in all)
                {
                    var rel = Path.GetRelativePath(_root, full).Replace('\\', '/');
                    // The earlier path in ordinal order is kept: of "A.png" and "a.png" that is
                    // "A.png", which the message names second.
                    if (!files.TryAdd(rel, full))
                    {
                        Log.Warning($"resources: '{rel}' and '{Path.GetRelativePath(_root, files[rel])}' differ only in case; using the second");
                        continue;
                    }
                    int slash = rel.LastIndexOf('/');
                    // "ui/icons/a.png" is listed under "ui/icons" only, so "ui" has no entry
                    // unless a file lies directly in it.
                    var folder = slash < 0 ? "" : rel[..slash];
                    if (!folders.TryGetValue(folder, out var list)) folders[folder] = list = [];
                    list.Add(rel[(slash + 1)..]);
                }
            }
            _folders = folders;
            return _files = files;
        }
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
