/*
 * Opens a zip or a folder as a bundle and turns its entries into engine assets on request.
 * BundleData.Open picks the source and checks the whole index without making an engine object, so
 * it can run on a worker; Register then builds the AssetBundle and adds it to the context's
 * registry. A load goes from Find through the cache and KindFits to the source's Read, and then to
 * Decode, which fills the cache. The async variants do the reading on a worker and leave Register
 * or Decode to the finish callback. The source belongs to the BundleData, and Unload closes it.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>One asset of a bundle's index.</summary>
public sealed record BundleEntry(string Name, string Kind, string Path, IReadOnlyDictionary<string, string> Meta);

/// <summary>Where a bundle's bytes come from: a zip archive or a folder with the same index.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract IReadOnlyList<string> EntryNames { get; }
    /// <summary>
    /// Null means there is no such entry, while a damaged or unreadable one throws. LoadAssetAsync
    /// calls this from a worker, so an implementation has to cope with calls from several threads
    /// at once.
    /// </summary>
    public abstract byte[]? Read(string entryPath);
    public abstract void Dispose();
}

internal sealed class ZipBundleSource : BundleSource
{
    /// <summary>The largest entry a bundle may hold; a larger declared size is refused before anything is read.</summary>
    public const long MaxEntryBytes = 256L << 20;

    // What a deflated entry reads into first; it grows as the data arrives, so a false size costs nothing.
    private const int FirstChunk = 64 << 10;

    /// <summary>
    /// ZipArchive is not thread-safe and its entries share one stream, so reads from workers and
    /// the main thread take turns here, and Dispose waits for a read in progress.
    /// </summary>
    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    /// <summary>
    /// Upper bound for the packed size of an entry; Read compares the declared sizes with it before
    /// it allocates.
    /// </summary>
    private readonly long _archiveLength;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];

    /// <summary>
    /// Needs a stream that knows its length, and takes it over: disposing the archive closes it.
    /// One unsafe or repeated name refuses the whole archive. Names compare by exact case, so
    /// "Icon" and "icon" are two entries.
    /// </summary>
    public ZipBundleSource(Stream stream)
    {
        _archiveLength = stream.Length;
        _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        foreach (var e in _zip.Entries)
        {
            // Folder entries carry no data; every name must stay inside the bundle (no zip-slip).
            if (e.FullName.EndsWith('/')) continue;
            if (SafePath.Problem(e.FullName) is { } problem)
                throw new InvalidDataException($"entry '{e.FullName.Replace("\0", "\\0")}' is not a safe path ({problem})");
            if (!_entries.TryAdd(e.FullName, e)) throw new InvalidDataException($"entry '{e.FullName}' appears twice");
            _names.Add(e.FullName);
        }
    }

    public override IReadOnlyList<string> EntryNames => _names;

    public override byte[]? Read(string entryPath)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(entryPath, out var e)) return null;
            // Both sizes come from the archive's directory and are only claims until the data has
            // been unpacked, hence the two limits before the first allocation and the checks in
            // the loop.
            long declared = e.Length, packed = e.CompressedLength;
            if (declared > MaxEntryBytes)
                throw new InvalidDataException($"entry '{entryPath}' declares {declared} bytes, more than the {MaxEntryBytes} an entry may hold");
            if (packed > _archiveLength)
                throw new InvalidDataException($"entry '{entryPath}' declares {packed} bytes of packed data, more than the {_archiveLength}-byte archive holds");
            using var s = e.Open();
            // A stored entry (both sizes equal) lies in the archive, so its size is bounded; any other grows as it reads.
            var buffer = new byte[packed == declared ? declared : Math.Min(declared, FirstChunk)];
            int n = 0;
            while (true)
            {
                // A full buffer means either the end of the declared data or the need to grow. An
                // empty entry comes here at once with a zero-length buffer and is still checked
                // before it is returned.
                if (n == buffer.Length)
                {
                    if (n == declared)
                    {
                        // The buffer is full, so surplus data shows only by trying one byte more.
                        if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{entryPath}' holds more than the {declared} bytes it declares");
                        if (Crc32.HashToUInt32(buffer) != e.Crc32) throw new InvalidDataException($"entry '{entryPath}' is corrupt (CRC-32 mismatch)");
                        return buffer;
                    }
                    // Capping at the declared size makes the last buffer exactly as long as the
                    // entry, so it can be returned without trimming. The cast fits because the
                    // declared size is at most MaxEntryBytes.
                    Array.Resize(ref buffer, (int)Math.Min(declared, 2L * buffer.Length));
                }
                // The requested count is above zero here, since a full buffer was dealt with
                // above; a result of 0 can thus only mean that the data ended early.
                int read = s.Read(buffer, n, buffer.Length - n);
                if (read == 0) throw new InvalidDataException($"entry '{entryPath}' holds {n} bytes, not the {declared} it declares");
                n += read;
            }
        }
    }

    public override void Dispose()
    {
        lock (_gate) _zip.Dispose();
    }
}

internal sealed class FolderBundleSource : BundleSource
{
    private readonly string _root;
    private readonly List<string> _names;

    /// <summary>
    /// Takes the file names once, relative to the root and with forward slashes as the index writes
    /// them. Files added later are not in EntryNames, and one deleted later makes Read return null.
    /// </summary>
    public FolderBundleSource(string root)
    {
        _root = Path.GetFullPath(root);
        var files = Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .ToList();
        // The file system promises no order; sorting gives a folder without an index the same
        // asset order on each machine.
        files.Sort(StringComparer.Ordinal);
        _names = files;
    }

    public override IReadOnlyList<string> EntryNames => _names;

    /// <summary>
    /// Needs no lock, as it reads only the fixed root and opens the file anew on each call.
    /// </summary>
    public override byte[]? Read(string entryPath)
    {
        if (!SafePath.TryResolve(_root, entryPath, out var full) || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    public override void Dispose() { }
}

/// <summary>An opened bundle before it becomes an engine object (built on any thread).</summary>
internal sealed class BundleData(string fileName, string indexName, List<BundleEntry> entries, BundleSource source)
{
    public const string IndexEntry = "__bundle.json";

    public string FileName { get; } = fileName;
    public string IndexName { get; } = indexName;
    public List<BundleEntry> Entries { get; } = entries;
    public BundleSource Source { get; } = source;

    /// <summary>
    /// Returns null with a reason in error, or data that owns the open source. A zip is read into
    /// memory whole, so its file is not kept open, whereas a folder's files are read from disk when
    /// asked for.
    /// </summary>
    public static BundleData? Open(string path, out string error)
    {
        BundleSource? source = null;
        try
        {
            if (Directory.Exists(path)) source = new FolderBundleSource(path);
            else if (File.Exists(path)) source = new ZipBundleSource(new MemoryStream(File.ReadAllBytes(path), writable: false));
            else
            {
                error = "no such file or folder";
                return null;
            }
            // Without the trim a path such as "bundles/ui/" would yield no file name; with it the
            // bundle is called "ui".
            return Index(Path.GetFileName(Path.TrimEndingDirectorySeparator(path)), source, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            source?.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Bytes have no file name, so Index uses the index's "name" for FileName as well. The array is
    /// wrapped, not copied, so the caller must leave it unchanged while the bundle is open.
    /// </summary>
    public static BundleData? Open(byte[] bytes, out string error)
    {
        BundleSource? source = null;
        try
        {
            source = new ZipBundleSource(new MemoryStream(bytes, writable: false));
            return Index(null, source, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            source?.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Builds the entry list and hands the source on to the result. Where it returns null it has
    /// closed the source itself; an exception from reading the index entry goes to Open, which
    /// closes it there.
    /// </summary>
    private static BundleData? Index(string? fileName, BundleSource source, out string error)
    {
        var entries = new List<BundleEntry>();
        string indexName = fileName ?? "";
        var indexBytes = source.Read(IndexEntry);
        if (indexBytes != null)
        {
            try { indexName = ParseIndex(indexBytes, entries, indexName); }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
            {
                source.Dispose();
                error = $"{IndexEntry}: {e.Message}";
                return null;
            }
            // Each listed path is checked now, so a broken index fails when the bundle is opened
            // and not at some later load. The comparison is by exact case, for folders too,
            // whatever the file system would accept.
            var present = new HashSet<string>(source.EntryNames, StringComparer.Ordinal);
            foreach (var e in entries)
            {
                if (SafePath.Problem(e.Path) is { } problem || !present.Contains(e.Path))
                {
                    source.Dispose();
                    error = $"{IndexEntry}: asset '{e.Name}' names entry '{e.Path}', which " + (SafePath.Problem(e.Path) is { } p ? $"is not a safe path ({p})" : "is missing");
                    return null;
                }
            }
        }
        else
        {
            // A folder (or archive) without an index: its files, kinds by extension.
            foreach (var name in source.EntryNames)
            {
                // The entry's path doubles as the asset's name: "ui/icon.png" becomes a "texture"
                // of that name, and "hero.prefab.json" a "node", because the longer extension wins
                // over ".json".
                entries.Add(new BundleEntry(name, AssetKinds.BundleKindOf(name), name, new Dictionary<string, string>()));
            }
        }
        error = "";
        return new BundleData(fileName ?? indexName, indexName, entries, source);
    }

    /// <summary>
    /// Fills entries and returns the bundle's name. Faults are thrown, and entries may then be half
    /// filled; Index drops the list in that case.
    /// </summary>
    private static string ParseIndex(byte[] bytes, List<BundleEntry> entries, string fallbackName)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (JsonText.Problem(bytes, root) is { } bad) throw new InvalidDataException(bad);
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"assets\" array");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var a in assets.EnumerateArray())
        {
            // The position in the message counts from 0: a third asset without a kind reports
            // 'asset 2: no "kind"'. An array element that is not an object makes TryGetProperty
            // throw InvalidOperationException, which Index also turns into an error.
            string Field(string f) => a.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s : throw new InvalidDataException($"asset {i}: no \"{f}\"");
            var assetName = Field("name");
            var kind = Field("kind");
            // An asset without a path is stored under its own name.
            var path = a.TryGetProperty("path", out var pv) && pv.ValueKind == JsonValueKind.String ? pv.GetString()! : assetName;
            var meta = new Dictionary<string, string>(StringComparer.Ordinal);
            if (a.TryGetProperty("meta", out var m) && m.ValueKind == JsonValueKind.Object)
                foreach (var p in m.EnumerateObject()) meta[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            if (!seen.Add(assetName)) throw new InvalidDataException($"asset '{assetName}' is listed twice");
            entries.Add(new BundleEntry(assetName, kind, path, meta));
            i++;
        }
        return name;
    }
}

/// <summary>The loaded bundles of a context.</summary>
internal sealed class BundleRegistry
{
    /// <summary>
    /// In load order. Register adds and Unload removes, without a lock, so both belong on the main
    /// thread.
    /// </summary>
    public readonly List<AssetBundle> Loaded = [];
    public static BundleRegistry Of(EngineContext ctx) => ctx.Service(_ => new BundleRegistry());
}

/// <summary>
/// A container of named assets: a zip of stored entries with a "__bundle.json" index, or a folder with the
/// same index. Loaded assets stay alive after <c>Unload(false)</c> and are destroyed by <c>Unload(true)</c>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleData _data;
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Assets decoded so far, keyed by the index's spelling of the name and not the caller's, so
    /// look-ups in different case share one asset. An asset released elsewhere stays in here, which
    /// is why readers of this cache test Alive.
    /// </summary>
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    // A look-up ignores case, as the engine's bundles do; the writer refuses names that differ only in case.
    private readonly Dictionary<string, BundleEntry> _byNameIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(BundleData data)
    {
        // Must come first: FileName, which the warning below uses, reads from it.
        _data = data;
        Name = data.FileName;
        foreach (var e in data.Entries)
        {
            _byName[e.Name] = e;
            // The first spelling in index order keeps the slot. With "Icon" before "icon", a
            // look-up of "ICON" gives "Icon".
            if (!_byNameIgnoringCase.TryAdd(e.Name, e) && _byNameIgnoringCase[e.Name].Name != e.Name)
                Log.Warning($"bundle '{FileName}': '{_byNameIgnoringCase[e.Name].Name}' and '{e.Name}' differ only in case; a look-up in another case finds the first");
        }
    }

    public string FileName => _data.FileName;

    /// <summary>The bundle's index entries in index order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _data.Entries;

    public static AssetBundle? LoadFromFile(string path)
    {
        var data = BundleData.Open(path, out var error);
        if (data == null)
        {
            Log.Error($"asset bundle '{path}' could not be loaded: {error}");
            return null;
        }
        return Register(data, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] zipBytes)
    {
        var data = BundleData.Open(zipBytes, out var error);
        if (data == null)
        {
            Log.Error($"asset bundle from memory ({zipBytes.Length} bytes) could not be loaded: {error}");
            return null;
        }
        return Register(data, "(memory)");
    }

    /// <summary>Reads and indexes on a worker; the bundle appears in phase 4 of a later frame.</summary>
    public static BundleLoad LoadFromFileAsync(string path)
    {
        var op = new BundleLoad();
        // The worker hands back either the BundleData or the error text as one object, and the
        // callback tells them apart by type. The operation finishes in both cases, so a caller
        // must check Bundle for null.
        AsyncLoads.Of(EngineContext.Current).Start(
            () => (object?)BundleData.Open(path, out var error) ?? error,
            (result, exception) =>
            {
                if (result is BundleData data) op.Bundle = Register(data, path);
                else Log.Error($"asset bundle '{path}' could not be loaded: {exception?.Message ?? result as string}");
                op.Finish();
            });
        return op;
    }

    /// <summary>
    /// Takes over the data and closes its source if the name is taken. FileName has no directory,
    /// so "a/ui" and "b/ui" cannot be loaded together. Async loads come here only when they finish,
    /// so of two requests for one file the second to finish is refused.
    /// </summary>
    private static AssetBundle? Register(BundleData data, string where)
    {
        var registry = BundleRegistry.Of(EngineContext.Current);
        foreach (var b in registry.Loaded)
            if (string.Equals(b.FileName, data.FileName, StringComparison.Ordinal))
            {
                data.Source.Dispose();
                Log.Error($"asset bundle '{where}' could not be loaded: a bundle named '{data.FileName}' is already loaded");
                return null;
            }
        var bundle = new AssetBundle(data);
        registry.Loaded.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Fills the caller's list with a copy, so bundles can be unloaded while walking through it.
    /// </summary>
    public static void GetAllLoaded(List<AssetBundle> results)
    {
        results.Clear();
        results.AddRange(BundleRegistry.Of(EngineContext.Current).Loaded);
    }

    /// <summary>
    /// Throws on a destroyed bundle, as Find does, instead of answering false.
    /// </summary>
    public bool Contains(string assetName) => Find(assetName) != null;

    /// <summary>Every asset name, in index order.</summary>
    public void GetAllAssetNames(List<string> names)
    {
        ThrowIfDestroyed();
        names.Clear();
        foreach (var e in _data.Entries) names.Add(e.Name);
    }

    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    public Asset? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Asset));

    /// <summary>The named asset if it is of the kind asked for (or derived from it); otherwise null.</summary>
    public Asset? LoadAsset(string assetName, Type kind)
    {
        ThrowIfDestroyed();
        var entry = Find(assetName);
        if (entry == null) return null;
        // The kind is tested on the cached object too: a manifest cached as a TextAsset does not
        // serve a request for a BundleManifest and is decoded again as one.
        if (_loaded.TryGetValue(entry.Name, out var cached) && cached.Alive() && kind.IsInstanceOfType(cached)) return cached;
        // Asked before the read, so a request for the wrong kind costs no I/O.
        if (!KindFits(entry, kind, out var reader)) return null;
        byte[]? bytes;
        try { bytes = _data.Source.Read(entry.Path); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"bundle '{FileName}': asset '{entry.Name}' could not be read: {e.Message}");
            return null;
        }
        return Decode(entry, reader!, bytes);
    }

    /// <summary>
    /// The operation finishes in a later frame in every branch, even when the answer is known at
    /// once, so callers see one behaviour. Unknown name, wrong kind and failure all end with Asset
    /// null.
    /// </summary>
    public AssetLoad LoadAssetAsync<T>(string assetName) where T : Asset
    {
        ThrowIfDestroyed();
        var op = new AssetLoad();
        var loads = AsyncLoads.Of(EngineContext.Current);
        var entry = Find(assetName);
        if (entry == null || !KindFits(entry, typeof(T), out var reader))
        {
            loads.Start(() => null, (_, _) => op.Finish());
            return op;
        }
        if (_loaded.TryGetValue(entry.Name, out var cached) && cached.Alive() && cached is T)
        {
            loads.Start(() => null, (_, _) =>
            {
                // The asset may have been released between the request and this frame.
                op.Asset = cached.Alive() ? cached : null;
                op.Finish();
            });
            return op;
        }
        var source = _data.Source;
        loads.Start(() => source.Read(entry.Path), (result, error) =>
        {
            // If the bundle was unloaded while the read was under way, the bytes are dropped and
            // Asset stays null. Decoding waits for this callback because it creates engine
            // objects, which the worker must not do.
            if (error != null) Log.Error($"bundle '{FileName}': asset '{entry.Name}' could not be read: {error.Message}");
            else if (!IsDestroyed) op.Asset = Decode(entry, reader!, result as byte[]);
            op.Finish();
        });
        return op;
    }

    public void LoadAllAssets<T>(List<T> results) where T : Asset
    {
        ThrowIfDestroyed();
        results.Clear();
        // Keeps index order. Entries of other kinds are skipped silently; those that fail to load
        // are logged by LoadAsset and left out.
        foreach (var e in _data.Entries)
            if (KindFits(e, typeof(T), out _) && LoadAsset(e.Name, typeof(T)) is T asset) results.Add(asset);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded.Values) a.Release();
        _loaded.Clear();
        _data.Source.Dispose();
        BundleRegistry.Of(EngineContext.Current).Loaded.Remove(this);
        MarkDestroyed();
    }

    /// <summary>
    /// Passes false, so this route leaves the loaded assets alive.
    /// </summary>
    internal override void OnFlushDestroy() => Unload(false);

    /// <summary>What an asset of this bundle names by path: an asset of the bundle, else a built-in resource.</summary>
    private Asset? ResolveForAsset(string path, Type kind)
    {
        // The destroyed test comes first because Find throws on a destroyed bundle; after an
        // unload, names resolve to built-in resources only. An own asset of another kind, or one
        // that fails to load, falls through to them as well.
        if (!IsDestroyed && Find(path) != null && LoadAsset(path, kind) is { } own) return own;
        return ContentStore.Default.Load(path, kind);
    }

    /// <summary>
    /// Shared last step of both load paths: runs the kind's reader, then names and caches the
    /// result. A reader may call back through Resolve and so load further assets of this bundle
    /// before its own is cached.
    /// </summary>
    private Asset? Decode(BundleEntry entry, AssetReader reader, byte[]? bytes)
    {
        // Open found the entry present, so null points to a file that has since left a folder
        // bundle.
        if (bytes == null)
        {
            Log.Error($"bundle '{FileName}': asset '{entry.Name}' has no data (entry '{entry.Path}')");
            return null;
        }
        Asset? asset;
        string error;
        // The extension comes from the asset's name, not its path: "ui/Icon.PNG" gives ".png".
        // Readers can be registered by other layers, so whatever they throw becomes a logged error
        // for this one asset.
        try { asset = reader(new AssetSource(entry.Name, AssetKinds.ExtensionOf(entry.Name), bytes, entry.Meta) { Resolve = ResolveForAsset }, out error); }
        catch (Exception e)
        {
            asset = null;
            error = e.Message;
        }
        if (asset == null)
        {
            Log.Error($"bundle '{FileName}': asset '{entry.Name}' ({entry.Kind}) could not be read: {error}");
            return null;
        }
        asset.Path = entry.Name;
        // A name set by the reader is kept; the index name only fills a gap.
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = entry.Name;
        _loaded[entry.Name] = asset;
        return asset;
    }

    /// <summary>
    /// When this returns true, reader is set. A kind that is not registered fits no request.
    /// </summary>
    private static bool KindFits(BundleEntry entry, Type requested, out AssetReader? reader)
    {
        reader = null;
        // The manifest is stored as text and read as the manifest when asked for as one.
        if (requested == typeof(BundleManifest))
        {
            if (entry.Kind is "text" or "binary")
            {
                reader = BundleManifest.Read;
                return true;
            }
            return false;
        }
        var kind = AssetKinds.ByName(entry.Kind);
        // The request may be the kind's type or a base of it: Asset accepts each registered kind,
        // Texture2D only those that produce a Texture2D.
        if (kind == null || !requested.IsAssignableFrom(kind.Type)) return false;
        reader = kind.Read;
        return true;
    }

    private BundleEntry? Find(string assetName)
    {
        ThrowIfDestroyed();
        // The exact name goes first, so names that differ only in case each stay reachable by
        // their own spelling.
        return _byName.TryGetValue(assetName, out var exact) || _byNameIgnoringCase.TryGetValue(assetName, out exact) ? exact : null;
    }
}
