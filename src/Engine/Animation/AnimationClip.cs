/*
 * Holds keyframe animation and writes it onto nodes. A clip is built in code or read from JSON by
 * Parse, which checks the text as it goes and reports a fault with the clip's name and the JSON
 * path. SampleInto then finds each curve's node below a root, has the curve compute its value at
 * the given time with Evaluate, and writes it with Apply. Clips and curves copy their input and
 * don't change afterwards, so playback state such as the current time is the caller's. Events are
 * only stored and sorted here; nothing in this code calls them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;

namespace Engine.Animation;

/// <summary>What a curve writes on its target node.</summary>
public enum ClipProperty
{
    /// <summary>
    /// Uses x, y and z of the key; w is ignored.
    /// </summary>
    LocalPosition,
    /// <summary>
    /// A quaternion in x, y, z, w order, blended along the arc and normalised when written.
    /// </summary>
    LocalRotation,
    LocalScale,
    /// <summary>Stepped: on while the value is at least 0.5.</summary>
    Active,
    /// <summary>The canvas group's alpha.</summary>
    Alpha,
    /// <summary>The first widget's colour.</summary>
    Color,
    /// <summary>A colour of the renderer's own material, by property name.</summary>
    MaterialColor,
    /// <summary>A float of the renderer's own material, by property name.</summary>
    MaterialFloat,
}

/// <summary>One key: a time in seconds and up to four components (x, y, z, w or r, g, b, a; scalars use x).</summary>
public readonly record struct ClipKey(float Time, Vector4 Value);

/// <summary>Keys of one property of one node, in time order, interpolated linearly (stepped for <see cref="ClipProperty.Active"/>).</summary>
public sealed class ClipCurve
{
    /// <summary>
    /// Never empty and never going back in time; the constructor refuses other input, and Evaluate
    /// relies on both.
    /// </summary>
    private readonly ClipKey[] _keys;

    /// <param name="path">the target below the player's node, exact case; "" or "." the node itself</param>
    /// <param name="propertyName">the material property of the two material kinds</param>
    public ClipCurve(string path, ClipProperty property, IReadOnlyList<ClipKey> keys, string? propertyName = null)
    {
        // Evaluate reads the first and last key without asking, so an empty curve is refused here.
        if (keys.Count == 0) throw new ArgumentException($"curve '{path}' {property}: no keys");
        // Equal times are allowed: two keys at the same time make the value jump there.
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException($"curve '{path}' {property}: key {i} at {keys[i].Time} comes before key {i - 1} at {keys[i - 1].Time}");
        if (property is ClipProperty.MaterialColor or ClipProperty.MaterialFloat && string.IsNullOrEmpty(propertyName))
            throw new ArgumentException($"curve '{path}' {property}: no material property name");
        // Both spellings of the node itself become the empty path, the one form
        // AnimationClip.Target tests for.
        Path = path == "." ? "" : path;
        Property = property;
        PropertyName = propertyName;
        // Copied, so a caller changing its list later can't upset the checked order.
        _keys = [.. keys];
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public string? PropertyName { get; }
    public IReadOnlyList<ClipKey> Keys => _keys;

    /// <summary>The value at a time: the first key's before it, the last key's after it.</summary>
    public Vector4 Evaluate(float time)
    {
        var k = _keys;
        // These two tests also settle a curve with a single key, so the search below has at least
        // two keys to work with.
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // The time now lies strictly between the first and last key, so the search stops at the
        // last key at the latest. With keys at 0, 1, 1 and 2, time 1 still takes the first key at
        // 1; just after it, the second one is the start of the next stretch.
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        // Holds the earlier key's value until the later key's time is reached, so on/off keys are
        // never blended.
        if (Property == ClipProperty.Active) return time >= b.Time ? b.Value : a.Value;
        float span = b.Time - a.Time;
        // The share of the way from one key to the next: keys at 0.2 and 0.6 with time 0.3 give
        // 0.1 / 0.4 = 0.25. The test keeps a zero span from dividing.
        float t = span > 0f ? (time - a.Time) / span : 1f;
        // Slerp turns at an even rate and takes the shorter way round; blending the four numbers
        // one by one would do neither.
        if (Property == ClipProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.Value.X, a.Value.Y, a.Value.Z, a.Value.W), new Quaternion(b.Value.X, b.Value.Y, b.Value.Z, b.Value.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }

    /// <summary>Writes a value on the node the curve targets.</summary>
    internal void Apply(Node target, Vector4 v)
    {
        // A node without the component a curve needs is skipped without an error.
        switch (Property)
        {
            case ClipProperty.LocalPosition: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            // Keys can hold quaternions of any length, while a rotation needs unit length.
            case ClipProperty.LocalRotation: target.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
            case ClipProperty.LocalScale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case ClipProperty.Active:
                bool on = v.X >= 0.5f;
                // Sampling may happen often, so SetActive is called only when the state really
                // changes.
                if (target.ActiveSelf != on) target.SetActive(on);
                break;
            case ClipProperty.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = v.X;
                break;
            case ClipProperty.Color:
                if (target.GetComponent<Widget>() is { } widget) widget.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case ClipProperty.MaterialColor:
                // The constructor refuses material curves without a property name, so it is not
                // null here.
                if (target.GetComponent<Renderer>() is { } r1) r1.OwnMaterial.SetColor(PropertyName!, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case ClipProperty.MaterialFloat:
                if (target.GetComponent<Renderer>() is { } r2) r2.OwnMaterial.SetFloat(PropertyName!, v.X);
                break;
        }
    }
}

/// <summary>A method called by name on the player node's components when playback passes its time.</summary>
public readonly record struct ClipEvent(float Time, string Method);

/// <summary>
/// Curves over nodes below a player's node, and events. Read from ".anim.json":
/// <c>{ "length": 1.0, "frameRate": 30, "loop": false, "curves": [ { "path": "Root", "property": "localScale",
/// "keys": [[0,[1,1,1]],[0.3,[1.2,1.2,1]]] } ], "events": [ { "time": 0.5, "method": "Play" } ] }</c>.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly ClipCurve[] _curves;
    /// <summary>
    /// In time order, whatever order the constructor was given.
    /// </summary>
    private readonly ClipEvent[] _events;

    public AnimationClip(string name, float length, IReadOnlyList<ClipCurve> curves, IReadOnlyList<ClipEvent>? events = null, bool loop = false, float frameRate = 30f)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is refused
        // too. A length of 0 is allowed.
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}': length {length}");
        if (!(frameRate > 0f)) throw new ArgumentOutOfRangeException(nameof(frameRate), $"clip '{name}': frame rate {frameRate}");
        Name = name;
        Length = length;
        Loop = loop;
        FrameRate = frameRate;
        _curves = [.. curves];
        // OrderBy is stable, so events at the same time keep the order they were given in. Unlike
        // curve keys, events may arrive unsorted.
        _events = events == null ? [] : [.. events.OrderBy(e => e.Time)];
    }

    public float Length { get; }
    public float FrameRate { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves => _curves;
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Writes every curve's value at the time on its node below the root; curves whose node is missing are skipped.</summary>
    public void SampleInto(Node root, float time)
    {
        // The time is used as given, with neither Length nor Loop applied, so wrapping is up to
        // the caller. Nodes are looked up on each call, so ones added or removed between samples
        // are noticed. When two curves write the same property of the same node, the later one
        // wins.
        foreach (var c in _curves)
            if (Target(root, c.Path) is { } n) c.Apply(n, c.Evaluate(time));
    }

    /// <summary>
    /// The empty path means the root itself; anything else is looked up by Find and may give null.
    /// </summary>
    internal static Node? Target(Node root, string path) => path.Length == 0 ? root : root.Find(path);

    // ---- reading ----

    private static readonly Dictionary<string, ClipProperty> PropertyNames = new(StringComparer.Ordinal)
    {
        ["localPosition"] = ClipProperty.LocalPosition,
        ["localRotation"] = ClipProperty.LocalRotation,
        ["localScale"] = ClipProperty.LocalScale,
        ["active"] = ClipProperty.Active,
        ["alpha"] = ClipProperty.Alpha,
        ["color"] = ClipProperty.Color,
        ["materialColor"] = ClipProperty.MaterialColor,
        ["materialFloat"] = ClipProperty.MaterialFloat,
    };

    /// <summary>Components per key of each property: vectors 3, rotations and colours 4, the rest 1.</summary>
    private static int Width(ClipProperty p) => p switch
    {
        ClipProperty.LocalPosition or ClipProperty.LocalScale => 3,
        ClipProperty.LocalRotation or ClipProperty.Color or ClipProperty.MaterialColor => 4,
        _ => 1,
    };

    /// <summary>Reads a clip; a fault throws <see cref="FormatException"/> naming the clip and the JSON path.</summary>
    public static AnimationClip Parse(string json, string name)
    {
        // Trailing commas and comments are accepted. Text that isn't valid JSON is turned by the
        // callback into the same exception type as the faults found below.
        var doc = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip },
            why => new FormatException($"clip '{name}': {why}"));
        // Elements are views into the document and can't be read once it is disposed, so the clip
        // is finished inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(name, "$", "not an object");
            float length = Number(root, "length", name, "$", required: true);
            // A missing frame rate means 30, but one that is present must be a proper number.
            float frameRate = root.TryGetProperty("frameRate", out _) ? Number(root, "frameRate", name, "$", required: true) : 30f;
            // Absent means false. Only a JSON true or false is accepted, so 1 or "true" is a
            // fault.
            bool loop = root.TryGetProperty("loop", out var lp) && (lp.ValueKind == JsonValueKind.True || (lp.ValueKind != JsonValueKind.False ? throw Fault(name, "$.loop", "not true or false") : false));
            var curves = new List<ClipCurve>();
            if (root.TryGetProperty("curves", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Array) throw Fault(name, "$.curves", "not an array");
                int i = 0;
                // The index goes into the path handed down, so a fault deep inside reads like
                // $.curves[2].keys[0][1].
                foreach (var c in cs.EnumerateArray()) curves.Add(ReadCurve(c, name, $"$.curves[{i++}]"));
            }
            var events = new List<ClipEvent>();
            if (root.TryGetProperty("events", out var es))
            {
                if (es.ValueKind != JsonValueKind.Array) throw Fault(name, "$.events", "not an array");
                int i = 0;
                foreach (var e in es.EnumerateArray())
                {
                    string at = $"$.events[{i++}]";
                    if (e.ValueKind != JsonValueKind.Object) throw Fault(name, at, "not an object");
                    // The time isn't compared with the clip's length, and the order of events
                    // doesn't matter because the constructor sorts them.
                    float time = Number(e, "time", name, at, required: true);
                    if (!e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String || m.GetString()!.Length == 0)
                        throw Fault(name, at + ".method", "missing or not a method name");
                    events.Add(new ClipEvent(time, m.GetString()!));
                }
            }
            // The constructor's own refusals, such as a length of -1, are rewrapped so that
            // callers of Parse have one exception type to handle.
            try { return new AnimationClip(name, length, curves, events, loop, frameRate); }
            catch (ArgumentException e) { throw new FormatException($"clip '{name}': {e.Message}"); }
        }
    }

    private static ClipCurve ReadCurve(JsonElement c, string name, string at)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Fault(name, at, "not an object");
        // A missing path means the player's node itself; a path of any other kind than text is a
        // fault.
        string path = c.TryGetProperty("path", out var p) ? p.ValueKind == JsonValueKind.String ? p.GetString()! : throw Fault(name, at + ".path", "not a text") : "";
        // Property names match by exact case, so "LocalScale" is refused, and the message lists
        // the accepted names.
        if (!c.TryGetProperty("property", out var pr) || pr.ValueKind != JsonValueKind.String || !PropertyNames.TryGetValue(pr.GetString()!, out var property))
            throw Fault(name, at + ".property", $"not one of {string.Join(", ", PropertyNames.Keys)}");
        string? propertyName = null;
        if (property is ClipProperty.MaterialColor or ClipProperty.MaterialFloat)
        {
            // "name" is read for the two material kinds alone; on other curves it is ignored.
            if (!c.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
                throw Fault(name, at + ".name", "a material curve needs the property name");
            propertyName = n.GetString();
        }
        if (!c.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
            throw Fault(name, at + ".keys", "missing or empty");
        int width = Width(property);
        var keys = new List<ClipKey>();
        int i = 0;
        // Lets the first key have any time, negative ones included.
        float last = float.NegativeInfinity;
        foreach (var k in ks.EnumerateArray())
        {
            string kat = $"{at}.keys[{i++}]";
            // A key is a pair: [0.3, [1.2, 1.2, 1]] is time 0.3 with a value of three components.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw Fault(name, kat, "not [time, value]");
            float time = Finite(k[0], name, kat + "[0]");
            // The same order rule as in ClipCurve's constructor, checked here first so that the
            // message can give the JSON path.
            if (time < last) throw Fault(name, kat, $"time {Show(time)} before the previous key's {Show(last)}");
            last = time;
            keys.Add(new ClipKey(time, Value(k[1], width, property, name, kat + "[1]")));
        }
        return new ClipCurve(path, property, keys, propertyName);
    }

    private static Vector4 Value(JsonElement v, int width, ClipProperty property, string name, string at)
    {
        if (width == 1)
        {
            // An active key may be true or false, stored as 1 or 0. A number works as well, and
            // Apply later compares it with 0.5.
            if (property == ClipProperty.Active && v.ValueKind is JsonValueKind.True or JsonValueKind.False) return new Vector4(v.ValueKind == JsonValueKind.True ? 1 : 0, 0, 0, 0);
            return new Vector4(Finite(v, name, at), 0, 0, 0);
        }
        // Colours may leave out alpha.
        int min = property is ClipProperty.Color or ClipProperty.MaterialColor ? 3 : width;
        // With three or four numbers allowed for colours, min and width differ and the message
        // names both; for the other kinds they are equal.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > width)
            throw Fault(name, at, min == width ? $"not an array of {width} numbers" : $"not an array of {min} or {width} numbers");
        // Components left out keep these defaults, so the colour [1, 0.5, 0] becomes (1, 0.5, 0,
        // 1), fully opaque. Positions and scales also get w = 1, which Apply doesn't read.
        Span<float> f = [0, 0, 0, 1];
        for (int i = 0; i < v.GetArrayLength(); i++) f[i] = Finite(v[i], name, $"{at}[{i}]");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// An absent key is a fault when required and 0 otherwise; a present one must be a finite
    /// number either way.
    /// </summary>
    private static float Number(JsonElement o, string key, string name, string at, bool required)
    {
        if (!o.TryGetProperty(key, out var v)) return required ? throw Fault(name, $"{at}.{key}", "missing") : 0f;
        return Finite(v, name, $"{at}.{key}");
    }

    /// <summary>
    /// Reads as double first so that the range can be checked before narrowing: 1e39 is a fine
    /// double but would turn into infinity as a float, so it is a fault.
    /// </summary>
    private static float Finite(JsonElement v, string name, string at)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fault(name, at, "not a number");
        return (float)d;
    }

    /// <summary>
    /// At most three decimals, with a point in any locale: 0.12345 shows as 0.123.
    /// </summary>
    private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the exception back instead of throwing it, so callers can use it in throw expressions.
    /// A message reads like: clip 'walk': $.length: missing.
    /// </summary>
    private static FormatException Fault(string name, string at, string what) => new($"clip '{name}': {at}: {what}");

    /// <summary>The asset kind's reader: a broken clip gives its error and no clip.</summary>
    internal static Asset? Read(AssetSource s, out string error) => AssetKinds.FromText(s, out error, Parse);
}
