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

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _blocked;

    private Preferences(string? filePath) => FilePath = filePath ?? "";

    /// <summary>The context's file-backed store (config folder), loaded on first use and saved at quit.</summary>
    public static Preferences Default => EngineContext.Current.Service(ctx =>
    {
        var prefs = Open(Path.Combine(AppPaths.ConfigDir, FileName));
        ctx.ApplicationState.Quitting += prefs.SaveIfChanged;
        return prefs;
    });

    public static Preferences InMemory() => new(null);

    /// <summary>Loads the file; a missing file is an empty store, an unreadable one is kept aside and replaced by an empty store.</summary>
    public static Preferences Open(string filePath)
    {
        var prefs = new Preferences(filePath);
        if (!File.Exists(filePath)) return prefs;
        try
        {
            prefs.Read(File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException or OverflowException)
        {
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
        lock (_gate) return _entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes "prefs.json.tmp", flushes it to disk, then renames it over the file.</summary>
    public void Save()
    {
        if (FilePath.Length == 0) return;
        lock (_saveGate) SaveLocked();
    }

    private void SaveLocked()
    {
        if (_blocked)
        {
            Log.Error($"Preferences file {FilePath} not saved: the unreadable file could not be kept aside");
            return;
        }
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries)
            {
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

    private void Read(byte[] bytes)
    {
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        strict.GetString(bytes); // invalid UTF-8 is a corrupt file, not a key with replacement characters
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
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
            _entries[p.Name] = entry ?? throw new InvalidDataException($"entry '{p.Name}' has no value");
        }
    }

    /// <summary>Renames the unreadable file to "prefs.json.bad-{time}" so nothing in it is lost.</summary>
    private static string? KeepAside(string filePath)
    {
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
            return null;
        }
    }
}
