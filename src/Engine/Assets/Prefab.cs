/*
 * Turns JSON node and material descriptions into template objects. Prefab.Parse hands the bytes to
 * PrefabReader.Read, which has BuildNode make the node tree and AddComponents create the
 * components, then fill them through Bind. Bind looks up each JSON key in a reflection cache and
 * has Value convert the JSON; Value calls itself for elements and Bind for nested objects.
 * MaterialAsset.Read borrows only the byte order mark and material steps. Problems travel as
 * PrefabException until one of the two Read methods turns them into an error text and a null
 * result. The member cache is shared between threads, while the nesting count is kept per thread.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A node tree kept outside every scene, read from a node description. <see cref="EngineObject.Instantiate(Prefab, Node?)"/>
/// copies it into a scene; the template itself never runs a lifecycle and is not meant to be changed.
/// </summary>
public sealed class Prefab : Asset
{
    internal Prefab(Node root)
    {
        Root = root;
        Name = root.Name;
    }

    /// <summary>The template's root node (outside every scene).</summary>
    public Node Root { get; }

    /// <summary>Reads a node description; null with <paramref name="error"/> (the JSON path and what is wrong) on bad input.</summary>
    public static Prefab? Parse(string json, out string error, Func<string, Type, Asset?>? resolve = null) =>
        PrefabReader.Read(System.Text.Encoding.UTF8.GetBytes(json), resolve, out error);

    /// <summary>
    /// Takes the bytes undecoded, so invalid UTF-8 is still there for the text check in Read to
    /// report with its JSON path; decoding to a string first would replace it with substitute
    /// characters.
    /// </summary>
    internal static Prefab? Parse(byte[] bytes, Func<string, Type, Asset?>? resolve, out string error) =>
        PrefabReader.Read(bytes, resolve, out error);
}

/// <summary>A material read on its own from a ".mat.json" file; prefab material fields may name one by path.</summary>
public sealed class MaterialAsset : Asset
{
    internal MaterialAsset(Material material)
    {
        Material = material;
        // Only a first value: Read sets the name again from the source, so the asset and the
        // material inside it can carry different names.
        Name = material.Name;
    }

    public Material Material { get; }

    /// <summary>Reads a material description; null with <paramref name="error"/> (the JSON path and what is wrong) on bad input.</summary>
    public static MaterialAsset? Parse(string json, out string error) =>
        Read(new AssetSource("", ".mat.json", System.Text.Encoding.UTF8.GetBytes(json), new Dictionary<string, string>()), out error) as MaterialAsset;

    internal static Asset? Read(AssetSource s, out string error)
    {
        var bytes = PrefabReader.StripBom(s.Bytes);
        try
        {
            // Disposing the document on return is fine because the material holds decoded strings
            // and numbers, not JsonElements that still point into it.
            using var doc = JsonDocument.Parse(bytes);
            // Must run before any key or string is read. A bad one would otherwise throw
            // InvalidOperationException in the middle of InlineMaterial, and neither catch below
            // handles that type.
            if (JsonText.Problem(bytes.Span, doc.RootElement) is { } bad)
            {
                error = bad;
                return null;
            }
            var m = PrefabReader.InlineMaterial(doc.RootElement, "$");
            error = "";
            return new MaterialAsset(m) { Name = s.Name };
        }
        catch (JsonException e) { error = "malformed JSON: " + e.Message; }
        catch (PrefabException e) { error = e.Message; }
        return null;
    }
}

/// <summary>Gives a member a different name in prefab files (for JSON keys that differ from the C# name).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class PrefabFieldAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// The path is put in front of the message, so a layer of 40 on the first child reads
/// "$.children[0].layer: layer 40 is outside 0..31". Code that throws it must pass the path of the
/// offending value, not of its parent.
/// </summary>
internal sealed class PrefabException(string jsonPath, string message) : Exception($"{jsonPath}: {message}");

/// <summary>
/// Builds the template: first every node (so paths resolve), then every component, then the component fields.
/// The C# type of a field decides how its JSON value is read.
/// </summary>
internal sealed class PrefabReader
{
    /// <summary>
    /// Counts reads that are open inside one another, not the depth of nodes in a file. Sixteen may
    /// be open at once; a seventeenth finds the count at 16 and is refused.
    /// </summary>
    private const int MaxNesting = 16;
    /// <summary>
    /// Per thread because the resolver can call Read again on the same stack while a prefab is
    /// being bound, and loads on other threads must not add to that count. It starts at 0 on each
    /// thread.
    /// </summary>
    [ThreadStatic] private static int t_depth;

    private readonly Func<string, Type, Asset?>? _resolve;
    /// <summary>
    /// Filled by BuildNode, parents before their children, and emptied of meaning once
    /// AddComponents has run. The elements belong to the open JsonDocument, so they must be used
    /// before Read disposes it.
    /// </summary>
    private readonly List<(Node Node, JsonElement Components, string Path)> _withComponents = [];
    /// <summary>
    /// Set only when BuildNode has returned for the whole tree; NodeAt depends on it, so no node
    /// path may be resolved earlier.
    /// </summary>
    private Node _root = null!;

    private PrefabReader(Func<string, Type, Asset?>? resolve) => _resolve = resolve;

    public static Prefab? Read(byte[] bytes, Func<string, Type, Asset?>? resolve, out string error)
    {
        // Tested before the count goes up and outside the try, so a refused read does not lower a
        // count it never raised. Without the limit, a prefab whose resolver loads the same prefab
        // again would recurse until the stack overflowed, which cannot be caught.
        if (t_depth >= MaxNesting)
        {
            error = $"prefabs nest deeper than {MaxNesting} (a prefab that refers to itself?)";
            return null;
        }
        t_depth++;
        try
        {
            var json = StripBom(bytes);
            using var doc = JsonDocument.Parse(json);
            if (JsonText.Problem(json.Span, doc.RootElement) is { } bad)
            {
                error = bad;
                return null;
            }
            var reader = new PrefabReader(resolve);
            // The order matters: component fields can name nodes and components elsewhere in the
            // tree, so the root has to be stored before AddComponents starts binding.
            reader._root = reader.BuildNode(doc.RootElement, "$");
            reader.AddComponents();
            error = "";
            return new Prefab(reader._root);
        }
        catch (JsonException e)
        {
            error = "malformed JSON: " + e.Message;
            return null;
        }
        catch (PrefabException e)
        {
            error = e.Message;
            return null;
        }
        finally { t_depth--; }
    }

    /// <summary>
    /// JsonDocument does not accept a byte order mark in a byte buffer, so a file saved with one
    /// would fail as malformed. The result is a slice over the same array, not a copy.
    /// </summary>
    internal static ReadOnlyMemory<byte> StripBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static ReadOnlyMemory<byte> StripBom(byte[] bytes) => StripBom((ReadOnlyMemory<byte>)bytes);

    // ---- nodes ----

    private Node BuildNode(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new PrefabException(path, $"a node must be an object, not {Kind(e)}");
        string name = "Node";
        bool active = true;
        int layer = 0;
        string tag = "Untagged";
        Vector3 pos = Vector3.Zero, euler = Vector3.Zero, scale = Vector3.One;
        JsonElement components = default, children = default;
        // Keys may come in any order, so values are gathered first and the node is created after
        // the loop. When a key is repeated the last one wins, though the earlier value must still
        // be valid. Absent keys keep the defaults above.
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                // Leaving the name out gives "Node", but an explicit null is an error; for "tag",
                // null means the same as leaving it out.
                case "name": name = (string)Value(typeof(string), p.Value, at)! ?? throw new PrefabException(at, "a node needs a name"); break;
                case "active": active = (bool)Value(typeof(bool), p.Value, at)!; break;
                case "layer":
                    layer = (int)Value(typeof(int), p.Value, at)!;
                    if (layer is < 0 or > 31) throw new PrefabException(at, $"layer {layer} is outside 0..31");
                    break;
                case "tag": tag = (string?)Value(typeof(string), p.Value, at) ?? "Untagged"; break;
                case "pos": pos = (Vector3)Value(typeof(Vector3), p.Value, at)!; break;
                case "rotEuler": euler = (Vector3)Value(typeof(Vector3), p.Value, at)!; break;
                case "scale": scale = (Vector3)Value(typeof(Vector3), p.Value, at)!; break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new PrefabException(at, $"expected an array, not {Kind(p.Value)}");
                    components = p.Value;
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new PrefabException(at, $"expected an array, not {Kind(p.Value)}");
                    children = p.Value;
                    break;
                default: throw new PrefabException(at, $"unknown node key '{p.Name}'");
            }
        }
        var node = Node.CreateTemplate(name, active, layer, tag, pos, EMath.Euler(euler), scale);
        // Only noted here, since the fields of these components may point at nodes that do not
        // exist yet.
        if (components.ValueKind == JsonValueKind.Array) _withComponents.Add((node, components, path + ".components"));
        if (children.ValueKind == JsonValueKind.Array)
        {
            // The index counts from 0 and goes into the path, so the second child of the root is
            // reported as "$.children[1]".
            int i = 0;
            foreach (var c in children.EnumerateArray())
                node.AddChildForClone(BuildNode(c, $"{path}.children[{i++}]"));
        }
        return node;
    }

    private void AddComponents()
    {
        // Every component is created and attached before the first is bound. A component on the
        // first node can therefore refer to one on the last; binding each as it was created would
        // report that one as missing.
        var bindings = new List<(Component Component, JsonElement Json, string Path)>();
        foreach (var (node, list, path) in _withComponents)
        {
            int i = 0;
            foreach (var c in list.EnumerateArray())
            {
                var at = $"{path}[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new PrefabException(at, $"a component must be an object, not {Kind(c)}");
                if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new PrefabException(at, "a component needs a \"type\" string");
                var typeName = t.GetString()!;
                var type = ComponentRegistry.Find(typeName) ?? throw new PrefabException(at + ".type", $"unknown component type '{typeName}'");
                var component = (Component)Create(type, at);
                node.InsertComponentForClone(component);
                bindings.Add((component, c, at));
            }
        }
        // The "type" key has already picked the class, so Bind must pass over it instead of
        // looking for a member of that name.
        foreach (var (component, json, path) in bindings)
            Bind(component, json, path, skipType: true);
    }

    // ---- members ----

    private sealed record Member(string Name, Type Type, Action<object, object?> Set);

    /// <summary>
    /// Maps each type to its JSON names, compared with case. Reflection runs once per type and
    /// entries are never removed. An inner dictionary is complete before it is stored and not
    /// changed afterwards, which is why FindMember can read it outside the lock.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Member>> MemberCache = [];

    private static Dictionary<string, Member> Members(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var found)) return found;
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            void Add(MemberInfo info, Type t, Action<object, object?> set)
            {
                // An explicit name first; the C# name second, never over an explicit one.
                foreach (var a in info.GetCustomAttributes<PrefabFieldAttribute>()) members[a.Name] = new Member(info.Name, t, set);
                // The key is the name used in JSON, while Member.Name stays the C# name. A field
                // Mesh with the explicit name "mesh" gets two entries whose Name is "Mesh", and
                // FindMember relies on that to see they are one member.
                members.TryAdd(info.Name, new Member(info.Name, t, set));
            }
            // Readonly and constant fields cannot be set, and members declared by EngineObject
            // itself are kept out of reach of prefab files.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral && f.DeclaringType != typeof(EngineObject)) Add(f, f.FieldType, f.SetValue);
            // Fields go first, so a property whose name is already a key is skipped whole, its
            // explicit names included. Indexers are left out because setting them needs an
            // argument that JSON has no place for.
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(EngineObject)
                    && !members.ContainsKey(p.Name))
                    Add(p, p.PropertyType, p.SetValue);
            MemberCache[type] = members;
            return members;
        }
    }

    /// <summary>
    /// An exact match wins; otherwise case is ignored, provided every loose match leads to the same
    /// member. With fields Speed and speed, "SPEED" matches both and gives null, which Bind reports
    /// as a missing field.
    /// </summary>
    private static Member? FindMember(Type type, string jsonName)
    {
        var members = Members(type);
        if (members.TryGetValue(jsonName, out var m)) return m;
        Member? loose = null;
        foreach (var (name, member) in members)
            if (string.Equals(name, jsonName, StringComparison.OrdinalIgnoreCase))
            {
                if (loose != null && loose.Name != member.Name) return null;    // "mesh" vs "Mesh" and "MESH": ambiguous
                loose = member;
            }
        return loose;
    }

    /// <summary>
    /// Sets just the members the JSON names, in file order, so the rest keep what the constructor
    /// gave them and a setter may run before later keys are applied. Reflection wraps an exception
    /// from a setter, so the inner one is unwrapped to show its own message.
    /// </summary>
    private void Bind(object target, JsonElement json, string path, bool skipType)
    {
        var type = target.GetType();
        foreach (var p in json.EnumerateObject())
        {
            if (skipType && p.Name == "type") continue;
            var at = path + "." + p.Name;
            var member = FindMember(type, p.Name) ?? throw new PrefabException(at, $"{type.Name} has no settable field '{p.Name}'");
            var value = Value(member.Type, p.Value, at);
            try { member.Set(target, value); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new PrefabException(at, $"{type.Name}.{member.Name} refused the value: {e.InnerException.Message}");
            }
            catch (ArgumentException e) { throw new PrefabException(at, $"{type.Name}.{member.Name} refused the value: {e.Message}"); }
        }
    }

    // ---- values ----

    private object? Value(Type type, JsonElement v, string path)
    {
        // Nullable types are judged by the type inside: null is accepted for an int? but for an
        // int gives "expected a number (Int32), not null". Below this point v is not null.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw Wrong(type, v, path);
        }
        var t = underlying ?? type;
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(t, v, path);
        if (t == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(t, v, path) };
        // Enums, vectors, quaternions and colours have to be tested before the plain object case
        // near the end, because IsPlainRecord accepts such value types too and would demand a JSON
        // object for them.
        if (t.IsEnum) return EnumValue(t, v, path);
        if (t.IsPrimitive || t == typeof(decimal)) return Number(t, v, path);
        if (t == typeof(Vector2)) { var f = Floats(v, path, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, path, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, path, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // Three values are Euler degrees like "rotEuler"; four are the quaternion's x, y, z, w.
            var f = Floats(v, path, 3, 4);
            return f.Length == 3 ? EMath.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        // Three numbers leave the colour opaque: [1, 0.5, 0] becomes 1, 0.5, 0 with alpha 1.
        if (t == typeof(Color)) { var f = Floats(v, path, 3, 4); return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f); }
        if (t == typeof(Node)) return NodeAt(v, path);
        // A font is its face name; the font table maps faces to files.
        if (t == typeof(Widgets.Font))
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } face ? new Widgets.Font(face) : throw Wrong(t, v, path);
        if (typeof(Component).IsAssignableFrom(t))
        {
            // An empty path gives null without an error, but a node that exists and lacks the
            // component is refused. This finds components on any node because AddComponents has
            // attached them all by now.
            var node = NodeAt(v, path);
            if (node == null) return null;
            return node.GetComponent(t) ?? throw new PrefabException(path, $"node '{v.GetString()}' has no {t.Name}");
        }
        if (t == typeof(Mesh)) return MeshValue(v, path);
        if (t == typeof(Material))
        {
            // An object makes a new material for this field alone. A string names a material
            // asset, and the field then holds that asset's own Material instance, so a change to
            // it shows wherever the instance is used.
            if (v.ValueKind == JsonValueKind.Object) return InlineMaterial(v, path);
            if (v.ValueKind != JsonValueKind.String) throw Wrong(t, v, path);
            if (v.GetString()!.Length == 0) return null;
            return (LoadAsset(typeof(MaterialAsset), v, path) as MaterialAsset)!.Material;
        }
        if (typeof(Asset).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Wrong(t, v, path);
            return v.GetString()!.Length == 0 ? null : LoadAsset(t, v, path);
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Elements reads the whole list first because the array's length is needed to create
            // it. Nulls get this far only when the element type can hold them; Value refuses the
            // others.
            var list = Elements(t.GetElementType()!, v, path);
            var array = Array.CreateInstance(t.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) array.SetValue(list[i], i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in Elements(t.GetGenericArguments()[0], v, path)) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Wrong(t, v, path);
            // Keys keep their case, so "a" and "A" are two entries. Setting through the indexer
            // lets a repeated key replace the earlier value, where Add would throw.
            var dict = (IDictionary)Activator.CreateInstance(t, StringComparer.Ordinal)!;
            var valueType = t.GetGenericArguments()[1];
            foreach (var p in v.EnumerateObject()) dict[p.Name] = Value(valueType, p.Value, $"{path}.{p.Name}");
            return dict;
        }
        if (IsPlainRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Wrong(t, v, path);
            var instance = Create(t, path);     // boxed for a struct: its fields are set in the box
            // Here "type" is a key like any other, since a nested object's class comes from the
            // field's declared type and not from the JSON.
            Bind(instance, v, path, skipType: false);
            return instance;
        }
        throw new PrefabException(path, $"a {t.Name} field cannot be set from a prefab");
    }

    /// <summary>
    /// Turns a throwing or missing constructor into an error with a JSON path. The caller passes
    /// the path of the object being made, so the message points at the entry and not at one of its
    /// fields.
    /// </summary>
    private static object Create(Type t, string path)
    {
        try { return Activator.CreateInstance(t)!; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new PrefabException(path, $"{t.Name} could not be created: {e.InnerException.Message}");
        }
        catch (MissingMethodException) { throw new PrefabException(path, $"{t.Name} has no public parameterless constructor"); }
    }

    /// <summary>
    /// Collections are kept out, so a HashSet field gets the "cannot be set" error instead of being
    /// treated as an object with members. Engine objects are excluded because they are referred to
    /// by path or name, not built in place.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    private List<object?> Elements(Type elementType, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new PrefabException(path, $"expected an array, not {Kind(v)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Value(elementType, item, $"{path}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Paths start at the template's root, whichever node holds the component: "." is the root and
    /// an empty string means no node. A path that finds nothing is an error, so a misspelling does
    /// not turn into a silent null.
    /// </summary>
    private Node? NodeAt(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw new PrefabException(path, $"expected a node path, not {Kind(v)}");
        var p = v.GetString()!;
        if (p.Length == 0) return null;                 // none
        if (p == ".") return _root;
        return _root.Find(p) ?? throw new PrefabException(path, $"no node '{p}' under '{_root.Name}'");
    }

    /// <summary>
    /// Callers have already checked that v is a string. Whatever the resolver throws, except
    /// running out of memory, becomes an error at this field's path.
    /// </summary>
    private Asset LoadAsset(Type type, JsonElement v, string path)
    {
        var name = v.GetString()!;
        if (_resolve == null) throw new PrefabException(path, $"no {type.Name} '{name}': nothing to load assets from");
        Asset? asset;
        try { asset = _resolve(name, type); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new PrefabException(path, $"{type.Name} '{name}' failed to load: {e.Message}"); }
        // Because the type is checked here, Value can cast the result to MaterialAsset without
        // testing it again.
        return asset.Alive() && type.IsInstanceOfType(asset) ? asset : throw new PrefabException(path, $"no {type.Name} '{name}'");
    }

    private static Mesh? MeshValue(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Wrong(typeof(Mesh), v, path);
        var name = v.GetString()!;
        if (name.Length == 0) return null;
        // Enum.TryParse also reads numbers as text, so "0" could pass for a primitive by its
        // value; the digit test leaves only names.
        if (Enum.TryParse<PrimitiveKind>(name, ignoreCase: true, out var kind) && Enum.IsDefined(kind) && !char.IsDigit(name[0]))
            return Mesh.Primitive(kind);
        throw new PrefabException(path, $"unknown mesh '{name}' (primitives: {string.Join(", ", Enum.GetNames<PrimitiveKind>())})");
    }

    /// <summary>{ "name", "shader", "color", "renderQueue" }: a shader the engine knows by that name, else one starting with "Unlit" draws without the light.</summary>
    internal static Material InlineMaterial(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new PrefabException(path, $"a material must be an object, not {Kind(v)}");
        var m = new Material();
        foreach (var p in v.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "name": m.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Wrong(typeof(string), p.Value, at); break;
                case "shader":
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw Wrong(typeof(string), p.Value, at);
                    var name = p.Value.GetString()!;
                    // The prefix is compared with case: "UnlitGlow" turns the light off,
                    // "unlitGlow" does not. This is set from the name whether or not Shader.Find
                    // knows it.
                    m.Unlit = name.StartsWith("Unlit", StringComparison.Ordinal);
                    // A name the engine does not know keeps the plain surface (lit unless it says "Unlit").
                    if (Shader.Find(name) is { } shader) m.Shader = shader;
                    break;
                }
                case "color": { var f = Floats(p.Value, at, 3, 4); m.Color = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f); break; }
                case "renderQueue": m.RenderQueue = (int)Number(typeof(int), p.Value, at); break;
                default: throw new PrefabException(at, $"unknown material key '{p.Name}'");
            }
        }
        return m;
    }

    private static object EnumValue(Type t, JsonElement v, string path)
    {
        // TryParse fails on an empty string, so the later tests can read the first character. They
        // refuse numbers written as text, such as "1" or "-1"; a bare JSON number goes to the next
        // test.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: true, out var named)
            && Enum.IsDefined(t, named!) && !char.IsDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            return named!;
        // The number must equal a declared value. If an enum declares 1 and 2 but not 3, then 3 is
        // refused, even where the values are meant as flags.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n)))
            return Enum.ToObject(t, n);
        throw new PrefabException(path, $"{Show(v)} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    private static object Number(Type t, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(t, v, path);
        try
        {
            if (t == typeof(float))
            {
                // Narrowing to float does not throw: 1e39 fits a double but becomes infinity as a
                // float. The finite test turns that into the overflow that is reported below as
                // out of range.
                double d = v.GetDouble();
                return float.IsFinite((float)d) ? (float)d : throw new OverflowException();
            }
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(decimal)) return v.GetDecimal();
            // A char counts as a primitive, and the conversion below would accept 65 as 'A', so it
            // is refused first.
            if (t == typeof(char)) throw Wrong(t, v, path);
            // Convert.ChangeType checks the range, so 300 for a byte overflows and is reported as
            // out of range. 2.5 is read by neither integer call and ends as "not a whole number".
            if (v.TryGetInt64(out var i)) return Convert.ChangeType(i, t, CultureInfo.InvariantCulture);
            // Reached by whole numbers above 9223372036854775807, which only a ulong field can
            // hold; for smaller types the conversion overflows.
            if (v.TryGetUInt64(out var u)) return Convert.ChangeType(u, t, CultureInfo.InvariantCulture);
            throw new PrefabException(path, $"{Show(v)} is not a whole number ({t.Name})");
        }
        catch (OverflowException) { throw new PrefabException(path, $"{Show(v)} is out of range for {t.Name}"); }
        catch (FormatException) { throw new PrefabException(path, $"{Show(v)} is not a {t.Name}"); }
    }

    private static float[] Floats(JsonElement v, string path, int count, int orCount = -1)
    {
        // Something that is not an array counts as -1, which is also the default of orCount. The n
        // < 0 test below is what keeps it from passing as an allowed length.
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (n < 0 || (n != count && n != orCount))
            throw new PrefabException(path, $"expected an array of {count}{(orCount > 0 ? $" or {orCount}" : "")} numbers, not {Show(v)}");
        var result = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = (float)Number(typeof(float), item, $"{path}[{i}]");
            i++;
        }
        return result;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Wrong(...)"
    /// inside conditional and switch expressions.
    /// </summary>
    private static PrefabException Wrong(Type t, JsonElement v, string path) =>
        new(path, $"expected {Describe(t)}, not {Show(v)}");

    private static string Describe(Type t) =>
        t == typeof(string) ? "a string" : t == typeof(bool) ? "true or false" : t.IsPrimitive ? $"a number ({t.Name})" : $"a {t.Name}";

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// Quotes the JSON as written up to 40 characters; anything longer is only named by kind, which
    /// keeps a large object or text out of the error message.
    /// </summary>
    private static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= 40 ? raw : Kind(v);
    }
}
