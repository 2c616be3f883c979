/*
 * Turns the UTF-8 bytes of a timeline JSON document into a Timeline, with the help of a
 * process-wide table that maps type names to track factories and clip types. A read parses the
 * document, then walks down from the root through tracks, clips and clip assets, handing the JSON
 * path along so that a fault can name its place. Clip settings are set by reflection on public
 * fields, each value converted by the field's type. A fault at any depth is thrown as a
 * TimelineException and becomes an error text and a null result at the entry point. Type names
 * have to be registered before a document that uses them is read, because an unknown name refuses
 * it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;

namespace Engine.Timelines;

/// <summary>
/// Track and clip kinds by the type names ".playable.json" files give them. The engine registers its own; the game
/// adds its kinds at start-up, before the first timeline load.
/// </summary>
public static class TimelineRegistry
{
    /// <summary>
    /// Guards both dictionaries below, so registration and lookup may happen on different threads.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<Track>> Tracks = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds types where Tracks holds factories, because ReadAsset checks the type against the
    /// track's clip kind before it makes an instance.
    /// </summary>
    private static readonly Dictionary<string, Type> Clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of the class, so the engine's names are already present when a
    /// caller registers, and a caller can replace them.
    /// </summary>
    static TimelineRegistry()
    {
        RegisterTrack<GroupTrack>("GroupTrack");
        RegisterTrack<GenericClipTrack>("GenericClipTrack");
        RegisterTrack<SoundTrack>("SoundTrack");
        RegisterTrack<AnimatorTrack>("AnimatorTrack");
        RegisterClip<SoundClip>("SoundClip");
        RegisterClip<AnimatorClip>("AnimatorClip");
    }

    /// <summary>A second registration of the name replaces the first.</summary>
    public static void RegisterTrack<T>(string typeName) where T : Track, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        // The factory makes a new track on each call, so two tracks of one type in a document
        // share no clip or child arrays.
        lock (Gate) Tracks[typeName] = static () => new T();
    }

    /// <summary>
    /// The new() constraint guarantees the public parameterless constructor that ReadAsset needs
    /// for Activator.CreateInstance. As with tracks, a repeated name takes the later type.
    /// </summary>
    public static void RegisterClip<T>(string typeName) where T : ClipAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        lock (Gate) Clips[typeName] = typeof(T);
    }

    internal static Track? NewTrack(string typeName)
    {
        Func<Track>? make;
        // Only the lookup holds the lock; the factory runs after its release, so a track's
        // constructor never runs under Gate.
        lock (Gate) Tracks.TryGetValue(typeName, out make);
        return make?.Invoke();
    }

    internal static Type? ClipType(string typeName)
    {
        lock (Gate) return Clips.TryGetValue(typeName, out var t) ? t : null;
    }

    internal static string KnownTracks()
    {
        // Sorted so that the error text does not depend on registration order, and joined inside
        // the lock because Keys is a live view of the dictionary.
        lock (Gate) return string.Join(", ", Tracks.Keys.Order(StringComparer.Ordinal));
    }
}

/// <summary>
/// The path is put in front of the message here, so Read can pass Message on unchanged, such as
/// "$.tracks[0].type: needs ...".
/// </summary>
internal sealed class TimelineException(string jsonPath, string message) : Exception($"{jsonPath}: {message}");

/// <summary>
/// Reads ".playable.json": <c>{ "duration", "tracks": [ { "type", "name", "children" | "clips": [ { "name", "start",
/// "duration", "blendIn", "blendOut", "asset": { "type", "fields": { ... } } } ] } ] }</c>. Clip settings are bound
/// by field name; <c>{ "ref": "key" }</c> writes a scene reference, a string an asset path. Any fault refuses the
/// whole file with the JSON path of the first one.
/// </summary>
internal sealed class TimelineReader
{
    /// <summary>
    /// Counts nested track lists with the root list at depth 0, so lists at depths 0 to 15 pass and
    /// a sixteenth level of children is refused.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Null when the caller gave no resolver; a document then still loads as long as it names no
    /// asset.
    /// </summary>
    private readonly Func<string, Type, Asset?>? _resolve;

    private TimelineReader(Func<string, Type, Asset?>? resolve) => _resolve = resolve;

    internal static Asset? Read(AssetSource s, out string error) => Read(s.Bytes, s.Resolve, out error);

    /// <summary>
    /// On success error is empty; on a fault the result is null and error is filled. Only the three
    /// exception kinds caught here become a refusal, so code below must wrap anything else in a
    /// TimelineException.
    /// </summary>
    public static Timeline? Read(byte[] bytes, Func<string, Type, Asset?>? resolve, out string error)
    {
        try
        {
            var span = bytes.AsMemory();
            // JsonDocument rejects a UTF-8 byte order mark, so its three bytes are skipped first.
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            // The JSON limit leaves room for the group limit: sixteen track lists use 33 levels
            // with the root, and clips, clip, asset and fields bring that to 37. Elements are
            // views into this document, which is disposed on return, so readers must copy out
            // strings and numbers.
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 64 });
            var timeline = new TimelineReader(resolve).ReadRoot(doc.RootElement);
            error = "";
            return timeline;
        }
        catch (JsonException e) { error = "malformed JSON: " + e.Message; }
        catch (InvalidOperationException e) { error = "malformed JSON: " + e.Message; }   // text that is not valid UTF-8
        catch (TimelineException e) { error = e.Message; }
        return null;
    }

    /// <summary>
    /// Both keys are optional: an empty object gives a timeline of 0 seconds without tracks. When a
    /// key is repeated, the last one wins.
    /// </summary>
    private Timeline ReadRoot(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "$");
        // Null tells a missing duration from a stored 0. With a clip ending at 5, a missing
        // duration gives 5, while a stored 0 stays 0.
        double? duration = null;
        Track[] tracks = [];
        foreach (var p in root.EnumerateObject())
        {
            var at = "$." + p.Name;
            switch (p.Name)
            {
                case "duration": duration = Seconds(p.Value, at); break;
                case "tracks": tracks = ReadTracks(p.Value, "$.tracks", 0); break;
                default: throw new TimelineException(at, $"unknown timeline key '{p.Name}'");
            }
        }
        // Without a duration the timeline ends with its last clip.
        double end = 0;
        foreach (var t in tracks) end = Math.Max(end, LastEnd(t));
        return new Timeline(duration ?? end, tracks);
    }

    /// <summary>
    /// Looks at every clip, because start order says nothing about ends: clips at 0 to 10 and 3 to
    /// 5 end at 10. Groups contribute through their children, and an empty track gives 0.
    /// </summary>
    private static double LastEnd(Track t)
    {
        double end = 0;
        foreach (var c in t.ClipArray) end = Math.Max(end, c.End);
        foreach (var child in t.ChildArray) end = Math.Max(end, LastEnd(child));
        return end;
    }

    /// <summary>
    /// The depth is that of this list, and it is checked before any of its tracks are read, which
    /// bounds the recursion between ReadTracks and ReadTrack.
    /// </summary>
    private Track[] ReadTracks(JsonElement list, string path, int depth)
    {
        Expect(list, JsonValueKind.Array, path);
        if (depth >= MaxDepth) throw new TimelineException(path, $"groups nest deeper than {MaxDepth}");
        var tracks = new List<Track>();
        int i = 0;
        foreach (var e in list.EnumerateArray()) tracks.Add(ReadTrack(e, $"{path}[{i++}]", depth));
        return [.. tracks];
    }

    private Track ReadTrack(JsonElement e, string path, int depth)
    {
        Expect(e, JsonValueKind.Object, path);
        // The type is fetched ahead of the loop because the track must exist before its other keys
        // can be applied, and JSON keys may come in any order. The loop then only skips it.
        var typeName = RequiredString(e, "type", path);
        var track = TimelineRegistry.NewTrack(typeName)
            ?? throw new TimelineException(path + ".type", $"unknown track type '{typeName}' (known: {TimelineRegistry.KnownTracks()})");
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "type": break;
                case "name": track.Name = StringValue(p.Value, at) ?? ""; break;
                case "children":
                    if (!track.IsGroup) throw new TimelineException(at, $"a {typeName} holds clips, not tracks");
                    // Only this step goes one level deeper; sibling tracks share the same depth.
                    track.ChildArray = ReadTracks(p.Value, at, depth + 1);
                    break;
                case "clips":
                    // A group reports a null clip kind, so it is refused here even when its clip
                    // list is empty.
                    if (track.ClipKind == null) throw new TimelineException(at, $"a {typeName} holds no clips");
                    track.ClipArray = ReadClips(track, typeName, p.Value, at);
                    break;
                default: throw new TimelineException(at, $"unknown track key '{p.Name}'");
            }
        }
        return track;
    }

    private TrackClip[] ReadClips(Track track, string trackType, JsonElement list, string path)
    {
        Expect(list, JsonValueKind.Array, path);
        var clips = new List<TrackClip>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            Expect(e, JsonValueKind.Object, at);
            // Declared inside the loop so that no value carries over from the previous clip. Times
            // left out count as 0.
            double start = 0, duration = 0, blendIn = 0, blendOut = 0;
            string? name = null;
            ClipAsset? asset = null;
            foreach (var p in e.EnumerateObject())
            {
                var pat = at + "." + p.Name;
                switch (p.Name)
                {
                    case "name": name = StringValue(p.Value, pat); break;
                    case "start": start = Seconds(p.Value, pat); break;
                    case "duration": duration = Seconds(p.Value, pat); break;
                    case "blendIn": blendIn = Seconds(p.Value, pat); break;
                    case "blendOut": blendOut = Seconds(p.Value, pat); break;
                    case "asset": asset = ReadAsset(track, trackType, p.Value, pat); break;
                    default: throw new TimelineException(pat, $"unknown clip key '{p.Name}'");
                }
            }
            if (asset == null) throw new TimelineException(at, "a clip needs an \"asset\"");
            // Checked after the loop, since the duration may be stored after the blends. Blends
            // that just fill the clip pass: 1 + 1 in 2 s is accepted, 1.5 + 1 in 2 s is refused.
            // WeightAt can therefore ramp up and down without the two ramps overlapping.
            if (blendIn + blendOut > duration) throw new TimelineException(at, $"the blends ({blendIn} + {blendOut} s) are longer than the clip ({duration} s)");
            // Without a stored name, or with a null one, the clip takes the name of the asset's C#
            // class, which need not equal the registered type name.
            clips.Add(new TrackClip(name ?? asset.GetType().Name, start, duration, blendIn, blendOut, asset));
        }
        // Start order; a stable sort keeps clips that start together in their stored order.
        return [.. clips.OrderBy(c => c.Start)];
    }

    private ClipAsset ReadAsset(Track track, string trackType, JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path);
        var typeName = RequiredString(e, "type", path);
        var type = TimelineRegistry.ClipType(typeName) ?? throw new TimelineException(path + ".type", $"unknown clip type '{typeName}'");
        // A derived clip type is accepted where its base is held, so a track whose kind is
        // ClipAsset takes every registered type.
        if (track.ClipKind is not { } kind || !kind.IsAssignableFrom(type))
            throw new TimelineException(path + ".type", $"a {trackType} does not hold {typeName} clips (it holds {track.ClipKind?.Name ?? "none"})");
        ClipAsset asset;
        // Activator wraps an exception from the constructor in a TargetInvocationException; the
        // inner message is the useful one, and rethrowing it as a TimelineException gives it a
        // path.
        try { asset = (ClipAsset)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new TimelineException(path + ".type", $"{typeName} could not be created: {ex.InnerException.Message}");
        }
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "type": break;
                // Settings not listed keep the values the constructor gave them, as does the whole
                // asset when "fields" is missing.
                case "fields": BindFields(asset, typeName, p.Value, at); break;
                default: throw new TimelineException(at, $"unknown clip asset key '{p.Name}'");
            }
        }
        return asset;
    }

    // ---- settings ----

    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldCache = [];

    /// <summary>
    /// Builds the name table of a clip type once and shares it between reads. The table is used
    /// outside the lock afterwards, so it must not be changed once stored.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var found)) return found;
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Inherited public fields are included and properties are not. Read-only and constant
            // fields are left out, so naming one in a document is reported as an unknown setting.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral) fields[f.Name] = f;
            return FieldCache[type] = fields;
        }
    }

    private void BindFields(ClipAsset asset, string typeName, JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path);
        var fields = FieldsOf(asset.GetType());
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            // Names match by exact case, since the table compares ordinally.
            if (!fields.TryGetValue(p.Name, out var field)) throw new TimelineException(at, $"{typeName} has no setting '{p.Name}'");
            field.SetValue(asset, Value(field.FieldType, p.Value, at));
        }
    }

    /// <summary>
    /// Converts one JSON value to an object that FieldInfo.SetValue accepts for the given type, and
    /// calls itself through Elements for arrays and lists. A new setting type needs its own branch
    /// before the final throw.
    /// </summary>
    private object? Value(Type type, JsonElement v, string path)
    {
        // Must come before the null test: a scene reference is a struct, and null would be refused
        // there, yet it is a valid way to write an unset reference.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneRef<>)) return Reference(type, v, path);
        // A nullable setting is read as its underlying type; a boxed int can be stored in an int?
        // field.
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || nullable != null ? null : throw Wrong($"a {type.Name}", v, path);
        var t = nullable ?? type;
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong("a string", v, path);
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong("true or false", v, path);
        if (t.IsEnum) return EnumValue(t, v, path);
        if (t == typeof(float) || t == typeof(double))
        {
            double d = v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Wrong("a number", v, path);
            // The float case tests the value after the cast: 1e39 is a finite double but becomes
            // infinity as a float, so it is refused for float and accepted for double.
            if (t == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d)) throw new TimelineException(path, $"{v.GetRawText()} is out of range for {t.Name}");
            // Returned separately because a conditional with both types would widen to double, and
            // a boxed double cannot be set on a float field.
            if (t == typeof(float)) return (float)d;
            return d;
        }
        // Bool, float and double have returned by now, so the whole-number types remain. All are
        // read as long and then narrowed: 1.5 fails the read, and 300 for a byte overflows in
        // ChangeType and is reported as out of range.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw Wrong($"a whole number ({t.Name})", v, path);
            try { return Convert.ChangeType(n, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new TimelineException(path, $"{n} is out of range for {t.Name}"); }
        }
        if (t == typeof(Vector2)) { var f = Floats(v, path, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, path, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, path, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Three numbers give an opaque colour, as alpha then defaults to 1.
        if (t == typeof(Color)) { var f = Floats(v, path, 3, 4); return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f); }
        if (typeof(Asset).IsAssignableFrom(t)) return AssetValue(t, v, path);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = Elements(t.GetElementType()!, v, path);
            // Created with the runtime element type, because an object array could not be assigned
            // to a field such as int[].
            var array = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Filled through the non-generic IList, since the element type is known only at run
            // time.
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in Elements(t.GetGenericArguments()[0], v, path)) list.Add(item);
            return list;
        }
        throw new TimelineException(path, $"a {t.Name} setting cannot be read from a timeline");
    }

    /// <summary>
    /// Stores the key alone and does not check that it names an object. Null, an empty object and a
    /// null "ref" all give a reference whose IsSet is false.
    /// </summary>
    private static object Reference(Type refType, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return Activator.CreateInstance(refType, [null])!;
        if (v.ValueKind != JsonValueKind.Object) throw Wrong("a scene reference { \"ref\": \"key\" }", v, path);
        string? key = null;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name != "ref") throw new TimelineException(path + "." + p.Name, $"unknown scene reference key '{p.Name}'");
            key = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Wrong("a key string", p.Value, path + ".ref"),
            };
        }
        return Activator.CreateInstance(refType, [key])!;
    }

    private Asset? AssetValue(Type t, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Wrong($"the path of a {t.Name}", v, path);
        var name = v.GetString()!;
        // An empty path means no asset, and it is tested before the resolver so that it also works
        // without one.
        if (name.Length == 0) return null;
        if (_resolve == null) throw new TimelineException(path, $"no {t.Name} '{name}': nothing to load assets from");
        Asset? asset;
        // Whatever the resolver throws is reported with the JSON path, except running out of
        // memory, which is left to the caller.
        try { asset = _resolve(name, t); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new TimelineException(path, $"{t.Name} '{name}' failed to load: {e.Message}"); }
        // The type is checked here because SetValue would throw an ArgumentException for a
        // mismatched asset, and Read does not catch that.
        return asset.Alive() && t.IsInstanceOfType(asset) ? asset : throw new TimelineException(path, $"no {t.Name} '{name}'");
    }

    /// <summary>
    /// Each element is converted with its index added to the path, so a bad third entry is reported
    /// at "[2]".
    /// </summary>
    private List<object?> Elements(Type elementType, JsonElement v, string path)
    {
        Expect(v, JsonValueKind.Array, path);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Value(elementType, item, $"{path}[{i++}]"));
        return items;
    }

    private static object EnumValue(Type t, JsonElement v, string path)
    {
        object? value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Compares whole names instead of parsing the text, because Enum.Parse would also
            // accept digits and comma-separated lists. Case must match. A JSON number is accepted
            // too, if the enum defines that value.
            foreach (var n in Enum.GetNames(t))
                if (n == text) value = Enum.Parse(t, n);
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && Enum.IsDefined(t, Enum.ToObject(t, n)))
            value = Enum.ToObject(t, n);
        return value ?? throw new TimelineException(path, $"{Show(v)} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    private static float[] Floats(JsonElement v, string path, int count, int orCount = -1)
    {
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        // The n < 0 test is needed because a non-array gives -1, which would otherwise equal the
        // default orCount and pass.
        if (n < 0 || (n != count && n != orCount))
            throw new TimelineException(path, $"expected an array of {count}{(orCount > 0 ? $" or {orCount}" : "")} numbers, not {Show(v)}");
        var result = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            double d = item.ValueKind == JsonValueKind.Number ? item.GetDouble() : throw Wrong("a number", item, $"{path}[{i}]");
            result[i] = float.IsFinite((float)d) ? (float)d : throw new TimelineException($"{path}[{i}]", $"{item.GetRawText()} is out of range for Single");
            i++;
        }
        return result;
    }

    // ---- plain values ----

    private static double Seconds(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Wrong("a number of seconds", v, path);
        double d = v.GetDouble();
        // Also refuses a number too large for a double, which GetDouble returns as infinity.
        return double.IsFinite(d) && d >= 0 ? d : throw new TimelineException(path, $"{v.GetRawText()} is not a time of at least 0 s");
    }

    /// <summary>
    /// Null counts as not given; the callers supply their own fallback.
    /// </summary>
    private static string? StringValue(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw Wrong("a string", v, path),
    };

    /// <summary>
    /// Refuses a missing, non-string or empty value, with the path of the enclosing object. The
    /// element must already be known to be an object, as TryGetProperty throws on other kinds; both
    /// callers run Expect first.
    /// </summary>
    private static string RequiredString(JsonElement e, string key, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
            throw new TimelineException(path, $"needs a \"{key}\" string");
        return v.GetString()!;
    }

    /// <summary>
    /// Meant for objects and arrays only: any other kind passed in would be described as an array
    /// in the message.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw Wrong(kind == JsonValueKind.Object ? "an object" : "an array", e, path);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// within conditionals and switches.
    /// </summary>
    private static TimelineException Wrong(string expected, JsonElement v, string path) => new(path, $"expected {expected}, not {Show(v)}");

    private static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        // Long values are replaced by their kind, so a big array appears in the message just as
        // "array".
        return raw.Length <= 40 ? raw : v.ValueKind.ToString().ToLowerInvariant();
    }
}
