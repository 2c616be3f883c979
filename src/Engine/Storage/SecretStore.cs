/*
 * Keeps named strings encrypted in a JSON file that maps each name to a base64 blob. The static
 * methods forward to the current engine context's store, and the instance methods do the work
 * under one lock. The map is loaded on first use and then served from memory, while a set, or a
 * delete that removes something, rewrites the whole file. The key is not cached: it is read from
 * its own file when a value is sealed or opened.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Secrets (passwords, session tokens), never in the preferences file: each value is sealed with AES-GCM
/// under a random per-user key kept in its own owner-only file beside the store.
/// </summary>
public sealed class SecretStore
{
    public const string StoreFile = "secrets.json";
    public const string KeyFile = "secret.key";

    private readonly object _gate = new();
    private readonly string _folder;
    /// <summary>
    /// Null until the first Entries call; later changes to the file on disk are not noticed. Values
    /// stay encrypted here, and access happens under _gate.
    /// </summary>
    private SortedDictionary<string, string>? _sealed;

    public SecretStore(string folder) => _folder = folder;

    internal static SecretStore DefaultStore => EngineContext.Current.Service(_ => new SecretStore(AppPaths.ConfigDir));

    public static void Set(string name, string value) => DefaultStore.SetValue(name, value);
    public static bool TryGet(string name, out string value) => DefaultStore.TryGetValue(name, out value);
    public static void Delete(string name) => DefaultStore.DeleteValue(name);

    public void SetValue(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var entries = Entries();
            var key = LoadKey(create: true)!;
            // GCM breaks if a nonce repeats under one key, so every set draws a new one, even for
            // an unchanged value.
            var nonce = RandomNumberGenerator.GetBytes(12);
            var plain = Encoding.UTF8.GetBytes(value);
            var cipher = new byte[plain.Length];
            var tag = new byte[16];
            // The name is authenticated along with the text, so a blob copied under another name
            // fails to open.
            using (var gcm = new AesGcm(key, 16)) gcm.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(name));
            // Layout is nonce (12), tag (16), ciphertext: a 3-byte value gives 31 bytes, or 44
            // base64 characters.
            entries[name] = Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
            Write(entries);
        }
    }

    public bool TryGetValue(string name, out string value)
    {
        value = "";
        lock (_gate)
        {
            if (!Entries().TryGetValue(name, out var text)) return false;
            var key = LoadKey(create: false);
            if (key == null) return false;
            try
            {
                var blob = Convert.FromBase64String(text);
                // 28 is nonce plus tag, so a blob of exactly 28 bytes is a valid empty value.
                // Anything shorter would give a negative array size below.
                if (blob.Length < 28) throw new CryptographicException("entry too short");
                var plain = new byte[blob.Length - 28];
                // Decrypt takes the ciphertext before the tag, the reverse of the stored order.
                using (var gcm = new AesGcm(key, 16)) gcm.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(name));
                value = Encoding.UTF8.GetString(plain);
                return true;
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
                Log.Warning($"secret '{name}' could not be opened ({e.Message}); treated as absent");
                return false;
            }
        }
    }

    public void DeleteValue(string name)
    {
        lock (_gate)
        {
            var entries = Entries();
            if (entries.Remove(name)) Write(entries);
        }
    }

    private SortedDictionary<string, string> Entries()
    {
        if (_sealed != null) return _sealed;
        // Assigned before loading, so a missing file also counts as loaded.
        _sealed = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(_folder, StoreFile);
        if (!File.Exists(path)) return _sealed;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.GetProperty("entries").EnumerateObject()) _sealed[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Drops entries read before the failure, so a half-loaded map is not used.
            _sealed.Clear();
            var aside = path + ".bad";
            // Moved away because the next Write would replace it.
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Error($"secret store {path} unreadable: {e.Message}; starting empty (kept as {aside})");
        }
        return _sealed;
    }

    private void Write(SortedDictionary<string, string> entries)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, StoreFile);
        using var ms = new MemoryStream();
        // Disposing the writer flushes it into the stream before ToArray reads the bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("entries");
            foreach (var (k, v) in entries) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        // The finished temp file replaces the store in one step, so a failure while writing leaves
        // the previous store in place.
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Returns null only when create is false and the key is missing or not 32 bytes long.
    /// </summary>
    private byte[]? LoadKey(bool create)
    {
        var path = Path.Combine(_folder, KeyFile);
        if (File.Exists(path))
        {
            var key = File.ReadAllBytes(path);
            if (key.Length == 32) return key;
            Log.Error($"secret key {path} is damaged; stored secrets cannot be opened");
            if (!create) return null;
        }
        else if (!create) return null;
        Directory.CreateDirectory(_folder);
        // Also reached when a key of the wrong length exists: it is overwritten, and entries
        // sealed under an earlier key then read as absent.
        var fresh = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(path, options)) fs.Write(fresh);
        // UnixCreateMode applies only to a newly created file, so an overwritten one needs its
        // mode set here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return fresh;
    }
}
