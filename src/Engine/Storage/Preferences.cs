/*
 * Keeps typed settings in memory and persists them as JSON. Open fills the entries from the file,
 * the getters and setters work on memory alone, and Save or SaveIfChanged writes a snapshot back
 * when called. Keys registered through ProtectKey take another route: their values are kept as
 * text in the secret store, or in a private dictionary when the store has no file. A plain entry
 * whose key became protected later is moved across by the first read of it or by the next save.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The player's settings: keys kept exactly as given (slashes, case and trailing blanks included), each
/// holding one int, float or string. Written atomically to a JSON file with entries in ordinal order.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Only the field matching Kind carries the value; the others hold 0 or null.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    /// <summary>
    /// Guards _entries and _dirty once the store is shared. It is released before secret store
    /// calls and file writes, so slow work does not hold up readers. Code holding it may lock
    /// ProtectedKeys through IsProtected, so never take it while holding ProtectedKeys.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Lets one save run at a time, since saves of this store share one temporary file name. It is
    /// taken before _gate; the reverse order could deadlock.
    /// </summary>
    private readonly object _saveGate = new();
    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that no successful save has covered; SaveIfChanged relies on
    /// it.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// Set when an unreadable file could not be renamed. Saving is then refused for the life of
    /// this object, because it would overwrite the only copy.
    /// </summary>
    private bool _blocked;

    // Keys whose values are secrets (the stored password): they live sealed in the secret store beside the
    // file, for every reader of the key, and never reach the plain file.
    private static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal);

    private readonly SecretStore? _secrets;
    /// <summary>
    /// Non-null exactly when _secrets is null, and serves as its own lock.
    /// </summary>
    private readonly Dictionary<string, string>? _memorySecrets;

    private Preferences(string? filePath, SecretStore? secrets)
    {
        FilePath = filePath ?? "";
        _secrets = secrets;
        if (secrets == null) _memorySecrets = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The context's file-backed store (config folder), loaded on first use and saved at quit.</summary>
    public static Preferences Default => EngineContext.Current.Service(ctx =>
    {
        var prefs = Open(Path.Combine(AppPaths.ConfigDir, FileName), SecretStore.DefaultStore);
        // Setters never write to disk, so without this hook changes not explicitly saved would be
        // lost at quit.
        ctx.ApplicationState.Quitting += prefs.SaveIfChanged;
        return prefs;
    });

    public static Preferences InMemory() => new(null, null);

    /// <summary>Marks a key as a secret for every store: its value is kept in the secret store, never in the file.</summary>
    public static void ProtectKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (ProtectedKeys) ProtectedKeys.Add(key);
    }

    public static bool IsProtected(string key)
    {
        lock (ProtectedKeys) return ProtectedKeys.Contains(key);
    }

    /// <summary>Loads the file; a missing file is an empty store, an unreadable one is kept aside and replaced by an empty store.</summary>
    public static Preferences Open(string filePath) =>
        Open(filePath, new SecretStore(Path.GetDirectoryName(Path.GetFullPath(filePath))!));

    private static Preferences Open(string filePath, SecretStore secrets)
    {
        var prefs = new Preferences(filePath, secrets);
        // Nothing is created on disk here; the folder and the file appear with the first save.
        if (!File.Exists(filePath)) return prefs;
        try
        {
            prefs.Read(File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException or OverflowException)
        {
            // Read adds entries as it parses, so a failure halfway leaves some behind; dropping
            // them avoids a half-loaded store.
            prefs._entries.Clear();
            var aside = KeepAside(filePath);
            prefs._blocked = aside == null;
            Log.Error($"Preferences file {filePath} unreadable: {e.Message}; starting empty" + (aside != null ? $" (kept as {aside})" : ""));
        }
        return prefs;
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        // For a protected key this is more than a query: it may move an old plain entry to the
        // secret store and mark the store changed.
        if (IsProtected(key)) return TryGetSecret(key, out _);
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>
    /// Plain entries are not converted between kinds: after SetFloat(key, 3f), GetInt returns the
    /// default. Protected values have lost their kind and are parsed from text, so the same calls
    /// on a protected key give 3. Text that does not parse gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (IsProtected(key))
            return TryGetSecret(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (IsProtected(key))
            return TryGetSecret(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (IsProtected(key)) return TryGetSecret(key, out var text) ? text : defaultValue;
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsProtected(key))
        {
            // The secret is stored before the plain copy is dropped, so if storing throws, the old
            // entry is still there.
            SetSecret(key, EntryText(entry));
            lock (_gate)
                if (_entries.Remove(key)) _dirty = true;
            return;
        }
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        // Both places must be cleared: a plain entry left behind would be picked up by
        // TryGetSecret and the deleted key would return.
        if (IsProtected(key)) DeleteSecret(key);
        lock (_gate)
            if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        string[] keys;
        // Copied so that the lock on the shared set is not held during the secret store calls.
        lock (ProtectedKeys) keys = [.. ProtectedKeys];
        foreach (var key in keys) DeleteSecret(key);
        lock (_gate)
        {
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Uses the invariant culture because GetInt and GetFloat parse this text with it; 1.5 becomes
    /// "1.5" even where the local decimal sign is a comma.
    /// </summary>
    private static string EntryText(Entry e) => e.Kind switch
    {
        Kind.Int => e.Int.ToString(CultureInfo.InvariantCulture),
        Kind.Float => e.Float.ToString(CultureInfo.InvariantCulture),
        _ => e.String ?? "",
    };

    // A protected value still in the plain file (written before the key was protected) moves to the
    // secret store on first read, and the file loses it at the next save.
    private bool TryGetSecret(string key, out string value)
    {
        // The secret store wins; the plain entry is consulted only when the store has no value for
        // the key.
        if (_secrets != null ? _secrets.TryGetValue(key, out value) : TryGetMemorySecret(key, out value)) return true;
        Entry legacy;
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out legacy)) { value = ""; return false; }
            _entries.Remove(key);
            _dirty = true;
        }
        value = EntryText(legacy);
        SetSecret(key, value);
        return true;
    }

    private bool TryGetMemorySecret(string key, out string value)
    {
        lock (_memorySecrets!)
        {
            if (_memorySecrets.TryGetValue(key, out var v)) { value = v; return true; }
            value = "";
            return false;
        }
    }

    private void SetSecret(string key, string value)
    {
        if (_secrets != null) _secrets.SetValue(key, value);
        else lock (_memorySecrets!) _memorySecrets[key] = value;
    }

    private void DeleteSecret(string key)
    {
        if (_secrets != null) _secrets.DeleteValue(key);
        else lock (_memorySecrets!) _memorySecrets.Remove(key);
    }

    /// <summary>Writes "prefs.json.tmp", flushes it to disk, then renames it over the file.</summary>
    public void Save()
    {
        // A store without a file path has nowhere to write, so saving does nothing.
        if (FilePath.Length == 0) return;
        lock (_saveGate) SaveLocked();
    }

    /// <summary>
    /// The caller must hold _saveGate. I/O and access failures while writing the file are logged
    /// rather than thrown.
    /// </summary>
    private void SaveLocked()
    {
        if (_blocked)
        {
            Log.Error($"Preferences file {FilePath} not saved: the unreadable file could not be kept aside");
            return;
        }
        string[] legacy;
        // Serialize skips protected keys, so any still among the entries must move to the secret
        // store first or their values would be missing from both places. The keys are copied
        // because TryGetSecret removes from _entries, which would break a running enumeration.
        lock (_gate) legacy = [.. _entries.Keys.Where(IsProtected)];
        foreach (var key in legacy) TryGetSecret(key, out _);
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            // Cleared under the same lock as the snapshot: a setter running during the disk write
            // sets the flag again, and its change is picked up by the next save.
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Flushed before the rename, so the real name does not come to point at contents
                // still waiting in the system's cache.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot never became the file, so the store counts as changed again and a later
            // SaveIfChanged retries.
            lock (_gate) _dirty = true;
            Log.Error($"Preferences file {FilePath} could not be saved: {e.Message}");
        }
    }

    internal void SaveIfChanged()
    {
        bool dirty;
        lock (_gate) dirty = _dirty;
        if (dirty) Save();
    }

    /// <summary>
    /// The caller holds _gate. An int entry comes out as {"format": 1, "entries": {"volume":
    /// {"int": 7}}}; the inner property name records the kind, which Read needs to rebuild the
    /// entry.
    /// </summary>
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The inner using ends before ToArray because the writer buffers, and disposing it pushes
        // the last bytes into the stream. The fixed newline keeps the output the same on every
        // platform.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries)
            {
                if (IsProtected(key)) continue; // moved to the secret store on its first read
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.String: w.WriteString("string", e.String); break;
                    default:
                        // JSON has no NaN or infinity: those go as text.
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Takes no lock, so it may run only before the store is handed out, as Open does. It rejects
    /// the whole file at the first malformed entry by throwing, and Open turns that into an empty
    /// store.
    /// </summary>
    private void Read(byte[] bytes)
    {
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        strict.GetString(bytes); // invalid UTF-8 is a corrupt file, not a key with replacement characters
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        // A number that is no 32-bit integer, such as 1.5, makes GetInt32 throw FormatException,
        // which Open handles like the other failures.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != 1)
            throw new InvalidDataException("unknown format (expected \"format\": 1)");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        foreach (var p in entries.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            Entry? entry = null;
            foreach (var v in p.Value.EnumerateObject())
            {
                // A value of the wrong JSON type, such as text under "int", throws from the getter
                // and so rejects the file. Text under "float" is accepted because Serialize writes
                // NaN and the infinities that way. If an entry has several properties, the last
                // one wins.
                entry = v.Name switch
                {
                    "int" => new Entry(Kind.Int, v.Value.GetInt32(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, v.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(v.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : v.Value.GetSingle(), null),
                    "string" => new Entry(Kind.String, 0, 0f, v.Value.GetString() ?? throw new InvalidDataException($"entry '{p.Name}': null string")),
                    _ => throw new InvalidDataException($"entry '{p.Name}': unknown type '{v.Name}'"),
                };
            }
            // An empty object leaves entry null and is refused here. A key that appears twice
            // keeps its later value.
            _entries[p.Name] = entry ?? throw new InvalidDataException($"entry '{p.Name}' has no value");
        }
    }

    /// <summary>Renames the unreadable file to "prefs.json.bad-{time}" so nothing in it is lost.</summary>
    private static string? KeepAside(string filePath)
    {
        // The stamp has one-second resolution, so a name may be taken already; the loop then tries
        // the suffixes -2, -3 and so on until one is free.
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = filePath + ".bad-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = filePath + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(filePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {filePath} could not be moved aside: {e.Message}; it will not be overwritten");
            // Null tells Open to block saving, which is what keeps the promise in the log line
            // above.
            return null;
        }
    }
}
