using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>A package description that cannot be used: says which file and which element.</summary>
public sealed class UiPackageException(string message) : Exception(message);

/// <summary>A component of a package, made into objects on demand.</summary>
public sealed class UiComponentTemplate
{
    /// <summary>
    /// Keeps the JSON element itself and reads it again for each object built, so the element must
    /// stay readable as long as the template lives. A missing or null "extension" becomes "", which
    /// Build turns into a plain UiComponent.
    /// </summary>
    internal UiComponentTemplate(UiPackage package, string name, JsonElement definition)
    {
        Package = package;
        Name = name;
        Definition = definition;
        Extension = definition.TryGetProperty("extension", out var e) ? e.GetString() ?? "" : "";
    }

    public UiPackage Package { get; }
    public string Name { get; }
    public string Extension { get; }
    internal JsonElement Definition { get; }
    public string Url => $"ui://{Package.Name}/{Name}";

    /// <summary>
    /// Parsed from the JSON on each access; a component without a "size" reports zero. This is the
    /// template's own size, which a child entry's rect replaces on the instance.
    /// </summary>
    public Vector2 Size => Definition.TryGetProperty("size", out var s) ? UiPackageReader.Vec2(s) : Vector2.Zero;
}

/// <summary>
/// The state shared by the static methods of UiPackage. It hangs on the current UiSystem rather
/// than on static fields, so another current system means another set of packages, warnings and
/// translations.
/// </summary>
internal sealed class UiPackageRegistry
{
    public readonly List<UiPackage> Packages = [];
    /// <summary>
    /// URLs that have already failed once in FindItem. Adding or removing packages does not clear
    /// the set, so a URL that resolves for a while and then fails again stays quiet.
    /// </summary>
    public readonly HashSet<string> WarnedUrls = new(StringComparer.Ordinal);
    /// <summary>
    /// Translated texts keyed "package:component.child"; SetStringTable swaps the whole dictionary.
    /// </summary>
    public Dictionary<string, string> Strings = new(StringComparer.Ordinal);
}

/// <summary>
/// A package of our own format: UTF-8 JSON naming atlases, sprites, sounds and components with their
/// children, controllers and transitions. Packages are looked up by name; objects are made from components.
/// </summary>
public sealed class UiPackage
{
    /// <summary>
    /// Ordinal keys make item names case-sensitive: "Main" and "main" are two components.
    /// </summary>
    private readonly Dictionary<string, UiComponentTemplate> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiSprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiSound> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// The order is part of the format: a sprite names its atlas by index in this list, so it must
    /// match the "atlases" array.
    /// </summary>
    private readonly List<UiAtlas> _atlases = [];

    private UiPackage(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyCollection<string> ComponentNames => _components.Keys;
    public IReadOnlyList<UiAtlas> Atlases => _atlases;

    /// <summary>
    /// Looked up at every use instead of being cached, so the static methods follow
    /// UiSystem.Current when it changes.
    /// </summary>
    private static UiPackageRegistry R => UiSystem.Current.Packages;

    /// <summary>The description suffix: "{name}_fui.bytes".</summary>
    public const string DescriptionSuffix = "_fui.bytes";

    /// <summary>
    /// Loads a built-in package by resource path without suffix ("UI/Demo/Demo" reads
    /// Resources/UI/Demo/Demo_fui.bytes). Paths that leave the resource folder are refused.
    /// </summary>
    public static UiPackage? AddPackage(string resourcePath) => AddPackageUnder(Path.Combine(Application.DataFolder, "Resources"), resourcePath);

    /// <summary>
    /// Loads a package from the project's own asset folders (the data folder, where the debug-mode scripts live too):
    /// "Assets/Art/UI/ugui_login/Login" reads Data/Assets/Art/UI/ugui_login/Login_fui.bytes. Paths that leave it are refused.
    /// </summary>
    public static UiPackage? AddPackageFromProjectPath(string projectPath) => AddPackageUnder(Application.DataFolder, projectPath);

    /// <summary>
    /// Shared by the two path-based loaders, which differ in their root folder. The path is checked
    /// before the disk is touched, then joined to the root and given the suffix; a refused or
    /// missing path is logged and gives null.
    /// </summary>
    private static UiPackage? AddPackageUnder(string root, string resourcePath)
    {
        var norm = resourcePath.Replace('\\', '/');
        // Backslashes are already slashes here, so both spellings meet the same check. A "."
        // segment is refused in addition to whatever SafePath reports, which keeps one spelling
        // per package path.
        if (Storage.SafePath.Problem(norm) != null || norm.Split('/').Any(p => p is "."))
        {
            Log.Error($"UI package path refused: '{resourcePath}'");
            return null;
        }
        var file = Path.Combine(root, norm.Replace('/', Path.DirectorySeparatorChar)) + DescriptionSuffix;
        if (!File.Exists(file))
        {
            // Second try for file systems that tell case apart. Just the file name is lowered, the
            // folders keep their case: "UI/Demo/Demo" looks for UI/Demo/Demo_fui.bytes and then
            // UI/Demo/demo_fui.bytes.
            var lower = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileName(norm).ToLowerInvariant() + DescriptionSuffix);
            if (File.Exists(lower)) file = lower;
            else
            {
                Log.Error($"UI package not found: '{resourcePath}' ({file})");
                return null;
            }
        }
        return AddPackageFromFile(file);
    }

    /// <summary>Loads a package from a bundle ("{pkg}_fui.bytes"); its images and sounds are assets of the same bundle.</summary>
    public static UiPackage? AddPackage(Assets.AssetBundle bundle, string descriptionAssetName)
    {
        if (!bundle.Alive())
        {
            Log.Error($"UI package '{descriptionAssetName}': the bundle is not loaded");
            return null;
        }
        var desc = bundle.LoadAsset<Assets.TextAsset>(descriptionAssetName);
        if (desc == null)
        {
            Log.Error($"UI package '{descriptionAssetName}' is not in bundle '{bundle.FileName}'");
            return null;
        }
        // No folder is passed, so atlases and sounds from a bundle get a null FilePath and can be
        // read through this loader alone. The second argument is used in error messages.
        return AddPackage(desc.Bytes.ToArray(), $"{bundle.FileName}/{descriptionAssetName}", name =>
        {
            // Read stores this function in the atlases and sounds, so it can run long after
            // loading, when the bundle may be gone; the check at the top of the method does not
            // cover that moment.
            if (!bundle.Alive()) return null;
            // Assets arrive decoded; the toolkit keeps file bytes so the backend reads them like loose files.
            return bundle.LoadAsset(name) switch
            {
                Rendering.Texture2D t => t.EncodePng(),
                Audio.AudioClip c => c.Data.ToArray(),
                Assets.TextAsset x => x.Bytes.ToArray(),
                _ => null,
            };
        });
    }

    /// <summary>Loads a package from a description file; its images and sounds sit in the same folder.</summary>
    public static UiPackage? AddPackageFromFile(string descriptionFile)
    {
        // I/O and permission failures become a logged null; other exceptions reach the caller.
        byte[] bytes;
        try { bytes = File.ReadAllBytes(descriptionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UI package '{descriptionFile}' cannot be read: {e.Message}");
            return null;
        }
        // Made absolute now because the loader below runs later: with a relative folder, a changed
        // working directory would make it look elsewhere.
        var folder = Path.GetDirectoryName(Path.GetFullPath(descriptionFile))!;
        return AddPackage(bytes, Path.GetFileName(descriptionFile), name =>
        {
            // A missing asset gives null here instead of an exception, the same answer the bundle
            // loader gives for an unknown name.
            var p = Path.Combine(folder, name);
            return File.Exists(p) ? File.ReadAllBytes(p) : null;
        }, folder);
    }

    /// <summary>Loads a package from its description bytes; assets are read through the loader (a bundle or a folder).</summary>
    public static UiPackage? AddPackage(byte[] description, string sourceName, Func<string, byte[]?> loadAsset, string? folder = null)
    {
        // The common end of the loading routes. A description that fails the checks is logged and
        // leaves the registry untouched.
        UiPackage pkg;
        try { pkg = Read(description, sourceName, loadAsset, folder); }
        catch (UiPackageException e)
        {
            Log.Error(e.Message);
            return null;
        }
        // The package name stands inside the description, so a duplicate shows up after parsing.
        // The package loaded first wins and the new one is dropped; to load a changed description
        // under the same name, call RemovePackage before this.
        var existing = GetByName(pkg.Name);
        if (existing != null) return existing;
        R.Packages.Add(pkg);
        return pkg;
    }

    /// <summary>
    /// Builds a package without registering it or reading an asset: atlases and sounds merely get
    /// functions that load later. With a null loader and folder the result still has its names and
    /// structure, but Load and FilePath stay null.
    /// </summary>
    internal static UiPackage Read(byte[] description, string sourceName, Func<string, byte[]?>? loadAsset, string? folder)
    {
        // Must come first: the GetProperty calls and null-forgiving marks below rely on what
        // Validate has established.
        var root = UiPackageReader.Validate(description, sourceName);
        var pkg = new UiPackage(root.GetProperty("name").GetString()!);
        // Atlases are filled before sprites, because the sprites below index into this list.
        if (root.TryGetProperty("atlases", out var atlases))
            foreach (var a in atlases.EnumerateArray())
            {
                // Declared inside the loop so that each Load function captures its own file name.
                string file = a.GetString()!;
                pkg._atlases.Add(new UiAtlas
                {
                    Name = file,
                    FilePath = folder != null ? Path.Combine(folder, file) : null,
                    Load = loadAsset != null ? () => loadAsset(file) : null,
                });
            }
        // The rect is x, y, width, height. A sprite name that appears twice keeps the later
        // definition, since the indexer overwrites.
        if (root.TryGetProperty("sprites", out var sprites))
            foreach (var s in sprites.EnumerateObject())
            {
                var r = UiPackageReader.Floats(s.Value.GetProperty("rect"), 4);
                // A sprite without "grid9" gets four zeros.
                var g = s.Value.TryGetProperty("grid9", out var g9) ? UiPackageReader.Floats(g9, 4) : [0, 0, 0, 0];
                pkg._sprites[s.Name] = new UiSprite
                {
                    Name = s.Name, Package = pkg, Atlas = pkg._atlases[s.Value.GetProperty("atlas").GetInt32()],
                    Rect = new Rect(r[0], r[1], r[2], r[3]), Grid9 = new Vector4(g[0], g[1], g[2], g[3]),
                };
            }
        if (root.TryGetProperty("sounds", out var sounds))
            foreach (var s in sounds.EnumerateObject())
            {
                string file = s.Value.GetString()!;
                pkg._sounds[s.Name] = new UiSound
                {
                    Name = s.Name,
                    FilePath = folder != null ? Path.Combine(folder, file) : null,
                    Load = loadAsset != null ? () => loadAsset(file) : null,
                };
            }
        // The template keeps this element, so it must not depend on a disposed document. Validate
        // already returns a cloned root, and cloning a part of a clone allocates no further copy.
        foreach (var c in root.GetProperty("components").EnumerateObject())
            pkg._components[c.Name] = new UiComponentTemplate(pkg, c.Name, c.Value.Clone());
        return pkg;
    }

    /// <summary>
    /// A linear, case-sensitive search in the order of adding. Names are unique in the list because
    /// AddPackage looks here before it adds.
    /// </summary>
    public static UiPackage? GetByName(string name)
    {
        foreach (var p in R.Packages)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    public static void RemovePackage(string name)
    {
        var p = GetByName(name);
        if (p != null) R.Packages.Remove(p);
    }

    /// <summary>The packages in the order they were added.</summary>
    public static void GetPackages(List<UiPackage> results)
    {
        // The caller's list is emptied first, so it can be reused between calls.
        results.Clear();
        results.AddRange(R.Packages);
    }

    /// <summary>
    /// Gives null with a warning when the package is not loaded; a missing component is reported by
    /// Create.
    /// </summary>
    public static UiObject? CreateObject(string package, string component)
    {
        var p = GetByName(package);
        if (p == null)
        {
            Log.Warning($"UI package '{package}' is not loaded");
            return null;
        }
        return p.Create(component);
    }

    /// <summary>
    /// A URL that names a sprite or a sound gives null here without a warning, since FindItem did
    /// find something.
    /// </summary>
    public static UiObject? CreateObjectFromUrl(string url) =>
        FindItem(url) is UiComponentTemplate t ? t.Package.Create(t.Name) : null;

    /// <summary>"ui://pkg/item": a sprite, a sound or a component; null (warned once per URL) when unknown.</summary>
    public static object? FindItem(string url)
    {
        object? found = null;
        if (url.StartsWith("ui://", StringComparison.Ordinal))
        {
            var rest = url[5..];
            int slash = rest.IndexOf('/');
            if (slash > 0 && GetByName(rest[..slash]) is { } p) found = p.GetItem(rest[(slash + 1)..]);
        }
        // Add returns true the first time a URL is put in the set, which limits the log to one
        // warning even when a missing item is asked for every frame.
        if (found == null && R.WarnedUrls.Add(url)) Log.Warning($"UI item not found: '{url}'");
        return found;
    }

    public object? GetItem(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : _sounds.TryGetValue(name, out var snd) ? snd : _components.TryGetValue(name, out var c) ? c : null;

    public UiComponentTemplate? GetComponent(string name) => _components.TryGetValue(name, out var c) ? c : null;
    public UiSprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public UiSound? GetSound(string name) => _sounds.TryGetValue(name, out var s) ? s : null;

    /// <summary>Takes the translation XML (&lt;string name="pkg:comp.child"&gt;text&lt;/string&gt;); used for objects made from now on.</summary>
    public static void SetStringTable(XmlDocument doc)
    {
        // Elements without a name attribute are skipped, and a repeated name keeps its last text.
        // A document without a root or without string elements gives an empty table.
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var nodes = doc.DocumentElement?.SelectNodes("string");
        if (nodes != null)
            foreach (XmlElement e in nodes)
            {
                var key = e.GetAttribute("name");
                if (key.Length > 0) table[key] = e.InnerText;
            }
        // Replaces the former table instead of merging into it, so an empty document switches
        // translation off. Objects already built keep their text, because the lookup happens while
        // they are built.
        R.Strings = table;
    }

    /// <summary>Makes an object from a component of this package; null (logged) when it does not exist.</summary>
    public UiObject? Create(string component)
    {
        if (!_components.TryGetValue(component, out var t))
        {
            Log.Warning($"UI package '{Name}' has no component '{component}'");
            return null;
        }
        try { return UiBuilder.Build(t, null, 0); }
        catch (UiPackageException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}

/// <summary>Checks a description before anything is made from it, so a broken package fails at load (or at build time) with where.</summary>
public static class UiPackageReader
{
    /// <summary>
    /// Must agree with the switches in BuildChild. A type added here without an arm there passes
    /// the checks and becomes a plain UiComponent.
    /// </summary>
    private static readonly HashSet<string> ChildTypes = new(StringComparer.Ordinal)
        { "graph", "image", "text", "richtext", "loader", "list", "group", "component", "button", "label", "progressbar", "slider" };
    /// <summary>
    /// Both "" and "component" make a plain UiComponent in Build, through the default arm.
    /// </summary>
    private static readonly HashSet<string> Extensions = new(StringComparer.Ordinal) { "", "button", "label", "progressbar", "slider", "component" };
    /// <summary>
    /// BuildGears treats whatever it does not name as scale, so a kind added here needs its own arm
    /// there.
    /// </summary>
    private static readonly HashSet<string> GearKinds = new(StringComparer.Ordinal) { "visible", "xy", "size", "alpha", "color", "text", "scale" };
    /// <summary>
    /// BuildTransition uses visible as its default arm, so a type added here needs its own arm
    /// there.
    /// </summary>
    private static readonly HashSet<string> TransitionTypes = new(StringComparer.Ordinal) { "xy", "size", "scale", "rotation", "alpha", "color", "visible" };

    /// <summary>Parses and validates; returns the root element or throws with file and element path.</summary>
    public static JsonElement Validate(byte[] bytes, string source)
    {
        try { return ValidateKinds(bytes, source); }
        // The checks read many values without asking their kind first (a name that is a number, a list that is a
        // text): the element's own exception is the description's error, if without the path.
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new UiPackageException($"{source}: a value of the wrong kind: {e.Message}");
        }
    }

    /// <summary>
    /// Goes from the outside in and stops at the first error. Atlases are counted before sprites
    /// are checked against the count, and component names are gathered before any component body is
    /// examined.
    /// </summary>
    private static JsonElement ValidateKinds(byte[] bytes, string source)
    {
        var doc = JsonText.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true },
            why => new UiPackageException($"{source}: {why}"));
        // The clone owns its data, so it stays readable after the document is disposed on the next
        // line; returning the root element itself would fail on its first use.
        var root = doc.RootElement.Clone();
        doc.Dispose();
        if (root.ValueKind != JsonValueKind.Object) throw Fail(source, "", "the description must be a JSON object");
        var name = Str(root, "name", source, "");
        // FindItem ends the package name at the first slash, so a name that contains one could not
        // be reached by URL.
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw Fail(source, "name", "a package needs a name without '/'");
        int atlasCount = 0;
        if (root.TryGetProperty("atlases", out var atlases))
        {
            if (atlases.ValueKind != JsonValueKind.Array) throw Fail(source, "atlases", "must be a list of file names");
            foreach (var a in atlases.EnumerateArray())
            {
                CheckFileName(a, source, $"atlases[{atlasCount}]");
                atlasCount++;
            }
        }
        if (root.TryGetProperty("sprites", out var sprites))
            foreach (var s in sprites.EnumerateObject())
            {
                var where = "sprites." + s.Name;
                // With two atlases the indexes 0 and 1 pass. Without atlases no index can pass, so
                // a package that has sprites needs at least one atlas.
                if (!s.Value.TryGetProperty("atlas", out var ai) || ai.ValueKind != JsonValueKind.Number || ai.GetInt32() < 0 || ai.GetInt32() >= atlasCount)
                    throw Fail(source, where, $"atlas index must be 0..{atlasCount - 1}");
                if (!s.Value.TryGetProperty("rect", out var r)) throw Fail(source, where, "needs a rect [x, y, w, h]");
                FloatsChecked(r, 4, source, where + ".rect");
                if (s.Value.TryGetProperty("grid9", out var g)) FloatsChecked(g, 4, source, where + ".grid9");
            }
        if (root.TryGetProperty("sounds", out var sounds))
            foreach (var s in sounds.EnumerateObject()) CheckFileName(s.Value, source, "sounds." + s.Name);
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Object)
            throw Fail(source, "components", "a package needs a components object");
        // Collected up front so that a child may use a component defined further down in the file.
        var compNames = new HashSet<string>(comps.EnumerateObject().Select(c => c.Name), StringComparer.Ordinal);
        foreach (var c in comps.EnumerateObject()) ValidateComponent(c.Value, name, compNames, source, "components." + c.Name);
        return root;
    }

    /// <summary>
    /// The order matters: controllers give the page counts that children and transitions are
    /// checked against, and children give the names that transition targets are checked against.
    /// </summary>
    private static void ValidateComponent(JsonElement comp, string package, HashSet<string> compNames, string source, string where)
    {
        if (comp.ValueKind != JsonValueKind.Object) throw Fail(source, where, "a component must be an object");
        var ext = comp.TryGetProperty("extension", out var e) ? e.GetString() ?? "" : "";
        if (!Extensions.Contains(ext)) throw Fail(source, where, $"unknown extension '{ext}'");
        if (comp.TryGetProperty("size", out var size)) FloatsChecked(size, 2, source, where + ".size");
        // Controller name to number of pages; a page index is valid from 0 up to that number minus
        // 1.
        var pages = new Dictionary<string, int>(StringComparer.Ordinal);
        if (comp.TryGetProperty("controllers", out var ctrls))
        {
            int i = 0;
            foreach (var c in ctrls.EnumerateArray())
            {
                var w = $"{where}.controllers[{i++}]";
                var n = Str(c, "name", source, w);
                if (string.IsNullOrEmpty(n)) throw Fail(source, w, "a controller needs a name");
                if (!c.TryGetProperty("pages", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() == 0)
                    throw Fail(source, w, "a controller needs at least one page");
                if (!pages.TryAdd(n, p.GetArrayLength())) throw Fail(source, w, $"controller '{n}' is defined twice");
                // Leaving "selected" out is fine: Build then uses page 0, which exists because a
                // controller must have at least one page.
                if (c.TryGetProperty("selected", out var sel) && (sel.GetInt32() < 0 || sel.GetInt32() >= p.GetArrayLength()))
                    throw Fail(source, w, $"selected page {sel.GetInt32()} does not exist");
            }
        }
        // Names given to children must be unique within the component, since GetChild returns the
        // first match. Unnamed children are not entered, so there may be several.
        var childNames = new HashSet<string>(StringComparer.Ordinal);
        if (comp.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var ch in children.EnumerateArray())
            {
                var n = ch.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "";
                var w = $"{where}.children[{i++}]" + (n.Length > 0 ? $" ({n})" : "");
                var type = Str(ch, "type", source, w);
                if (type == null || !ChildTypes.Contains(type)) throw Fail(source, w, $"unknown type '{type}'");
                if (n.Length > 0 && !childNames.Add(n)) throw Fail(source, w, $"two children are named '{n}'");
                if (!ch.TryGetProperty("rect", out var rect)) throw Fail(source, w, "needs a rect [x, y, w, h]");
                FloatsChecked(rect, 4, source, w + ".rect");
                if (ch.TryGetProperty("src", out var src))
                {
                    var s = src.GetString() ?? "";
                    if (!s.StartsWith("ui://", StringComparison.Ordinal) && !compNames.Contains(s))
                        throw Fail(source, w, $"component '{s}' is not in package '{package}'");
                }
                else if (type == "component") throw Fail(source, w, "a component child needs a src");
                if (ch.TryGetProperty("pages", out var gears))
                    foreach (var g in gears.EnumerateObject())
                    {
                        // The controllers meant here are those of the enclosing component, not
                        // those inside the child's own source component.
                        if (!pages.TryGetValue(g.Name, out int count)) throw Fail(source, w, $"no controller '{g.Name}' in this component");
                        foreach (var kind in g.Value.EnumerateObject())
                        {
                            if (!GearKinds.Contains(kind.Name)) throw Fail(source, w, $"unknown page state '{kind.Name}'");
                            // "visible" is a list of pages such as [0, 2]; the other kinds are
                            // objects keyed by page, such as {"1": [10, 20]}. A key that is not an
                            // integer becomes -1 and fails the range check below, so BuildGears
                            // can parse the same keys without a fallback.
                            var pageIndexes = kind.Name == "visible"
                                ? kind.Value.EnumerateArray().Select(x => x.GetInt32())
                                : kind.Value.EnumerateObject().Select(x => int.TryParse(x.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1);
                            foreach (int pi in pageIndexes)
                                if (pi < 0 || pi >= count) throw Fail(source, w, $"controller '{g.Name}' has no page {pi}");
                        }
                    }
                // An inline fill text that cannot be parsed stops the load with its place. Other
                // colours are not checked here and turn white in ColorProp or Vector when
                // unreadable.
                if (ch.TryGetProperty("fill", out var f) && f.ValueKind == JsonValueKind.String && TextMarkup.ParseColor(f.GetString()!) == null)
                    throw Fail(source, w, $"fill '{f.GetString()}' is not a colour (#rrggbb or #aarrggbb)");
            }
        }
        if (comp.TryGetProperty("transitions", out var trans))
        {
            int i = 0;
            foreach (var t in trans.EnumerateArray())
            {
                var w = $"{where}.transitions[{i++}]";
                if (string.IsNullOrEmpty(Str(t, "name", source, w))) throw Fail(source, w, "a transition needs a name");
                if (t.TryGetProperty("on", out var on))
                {
                    var cn = Str(on, "controller", source, w + ".on") ?? "";
                    if (!pages.TryGetValue(cn, out int count)) throw Fail(source, w, $"no controller '{cn}' in this component");
                    if (!on.TryGetProperty("page", out var pg) || pg.ValueKind != JsonValueKind.Number || pg.GetInt32() < 0 || pg.GetInt32() >= count)
                        throw Fail(source, w, $"controller '{cn}' has no such page");
                }
                int j = 0;
                if (t.TryGetProperty("items", out var items))
                    foreach (var item in items.EnumerateArray())
                    {
                        var iw = $"{w}.items[{j++}]";
                        var type = Str(item, "type", source, iw);
                        if (type == null || !TransitionTypes.Contains(type)) throw Fail(source, iw, $"unknown transition type '{type}'");
                        var target = item.TryGetProperty("target", out var tg) ? tg.GetString() ?? "" : "";
                        // The target may be a dotted path, and its first part alone is checked:
                        // for "frame.title" a child "frame" must exist, while "title" belongs to
                        // that child. An empty target passes.
                        if (target.Length > 0 && !childNames.Contains(target.Split('.')[0])) throw Fail(source, iw, $"no child '{target}'");
                    }
            }
        }
    }

    private static void CheckFileName(JsonElement e, string source, string where)
    {
        // A value that is not a string is treated as "", which splits into one empty part and is
        // refused below. The same test refuses doubled or trailing slashes: "img//a.png" gives
        // "img", "" and "a.png".
        var f = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        var norm = f.Replace('\\', '/');
        if (Storage.SafePath.Problem(norm) != null || norm.Split('/').Any(p => p.Length == 0))
            throw Fail(source, where, $"'{f}' is not a file name inside the package folder");
    }

    /// <summary>
    /// A missing property gives null and the caller decides whether that is an error; a property of
    /// another kind, JSON null included, throws.
    /// </summary>
    private static string? Str(JsonElement e, string prop, string source, string where)
    {
        if (!e.TryGetProperty(prop, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fail(source, where + "." + prop, "must be a string");
        return v.GetString();
    }

    /// <summary>
    /// Demands exactly n numbers, which is why the lenient Floats can be used on the same elements
    /// while building.
    /// </summary>
    private static void FloatsChecked(JsonElement e, int n, string source, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Fail(source, where, $"must be a list of {n} numbers");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. An empty place is left out of the message.
    /// </summary>
    private static UiPackageException Fail(string source, string where, string what) =>
        new(where.Length > 0 ? $"{source}: {where}: {what}" : $"{source}: {what}");

    /// <summary>
    /// Lenient about length: missing values stay 0 and extra ones are ignored, so [5] read with n =
    /// 2 gives 5 and 0. An entry that is not a number makes GetSingle throw.
    /// </summary>
    internal static float[] Floats(JsonElement e, int n)
    {
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (i >= n) break;
            r[i++] = x.GetSingle();
        }
        return r;
    }

    internal static Vector2 Vec2(JsonElement e)
    {
        var f = Floats(e, 2);
        return new Vector2(f[0], f[1]);
    }
}

/// <summary>Makes objects from component templates.</summary>
internal static class UiBuilder
{
    /// <summary>
    /// The outermost component has depth 0, so depths 0 to 32 are built and depth 33 throws.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Fills an object from a template and calls itself through BuildChild for nested components.
    /// When "into" is given, its class stands and the template's extension is ignored; that is how
    /// a child entry can turn a plain component into a button or a list.
    /// </summary>
    public static UiObject Build(UiComponentTemplate t, UiObject? into, int depth)
    {
        // Without this limit, a component that contains itself would recurse until the stack
        // overflows, which cannot be caught.
        if (depth > MaxDepth) throw new UiPackageException($"{t.Url}: components nest deeper than {MaxDepth} (a component that contains itself?)");
        var def = t.Definition;
        var obj = into ?? t.Extension switch
        {
            "button" => new UiButton(),
            "label" => new UiLabel(),
            "progressbar" => new UiProgressBar(),
            "slider" => new UiSlider(),
            _ => (UiObject)new UiComponent(),
        };
        obj.ResourceUrl = t.Url;
        // A shell from BuildChild that already has a name keeps it. The name matters during the
        // build, since it is part of the translation key used for "props" below.
        if (obj.Name.Length == 0) obj.Name = t.Name;
        if (def.TryGetProperty("size", out var size)) obj.Size = UiPackageReader.Vec2(size);
        // Controllers, children and transitions need a UiComponent, so another kind of object is
        // finished here.
        if (obj is not UiComponent comp) return obj;

        // Controllers must exist before children and transitions are built, because both look them
        // up on comp by name.
        if (def.TryGetProperty("controllers", out var ctrls))
            foreach (var c in ctrls.EnumerateArray())
            {
                var pages = c.GetProperty("pages").EnumerateArray().Select(p => p.GetString() ?? "").ToList();
                comp.AddController(new UiController(c.GetProperty("name").GetString()!, pages, c.TryGetProperty("selected", out var s) ? s.GetInt32() : 0));
            }
        // Added in file order, which decides drawing among equal sorting orders. A child is
        // complete, sorting order included, before AddChild places it.
        if (def.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray())
            {
                var child = BuildChild(t, ch, comp, depth);
                comp.AddChild(child);
            }
        if (def.TryGetProperty("transitions", out var trans))
            foreach (var tr in trans.EnumerateArray()) comp.AddTransition(BuildTransition(tr, comp));
        // The template's own defaults. For a nested component, the values of the child entry are
        // applied after Build returns and therefore win.
        if (def.TryGetProperty("props", out var props)) ApplyProps(comp, props, t);
        // Brings the children to the starting page of each controller. Without this pass they
        // would keep the look from the file until a page change applies their gears. ApplyGears
        // skips gears of other controllers, hence the loop over both.
        foreach (var c in comp.ControllerList)
            foreach (var child in comp.Children.ToArray()) child.ApplyGears(c);
        // Started last, so an automatic transition begins with the children present and their page
        // state applied.
        foreach (var tr in comp.TransitionList)
            if (tr.AutoPlay) tr.Play();
        return comp;
    }

    /// <summary>
    /// Makes the object, from a source component or by type alone, then lays the entry's values
    /// over it: name, rect, transform, flags, properties and finally gears. What is set later wins
    /// over what the source component has set.
    /// </summary>
    private static UiObject BuildChild(UiComponentTemplate owner, JsonElement ch, UiComponent parent, int depth)
    {
        var type = ch.GetProperty("type").GetString()!;
        UiObject o;
        if (ch.TryGetProperty("src", out var srcEl))
        {
            var src = srcEl.GetString()!;
            var template = src.StartsWith("ui://", StringComparison.Ordinal)
                ? UiPackage.FindItem(src) as UiComponentTemplate
                : owner.Package.GetComponent(src);
            if (template == null) throw new UiPackageException($"{owner.Url}: child '{Name(ch)}': component '{src}' not found");
            // These types choose the class whatever the template's extension says; for other types
            // the null lets the template decide. A "list" entry whose source is a plain component
            // gives a UiList filled with that component's children.
            UiObject? shell = type switch
            {
                "button" => new UiButton(),
                "label" => new UiLabel(),
                "progressbar" => new UiProgressBar(),
                "slider" => new UiSlider(),
                "list" => new UiList(),
                _ => null,
            };
            // Set before Build, which would otherwise name an empty shell after the template and
            // use that in the translation keys of the template's props.
            if (shell != null) shell.Name = Name(ch);
            o = Build(template, shell, depth + 1);
        }
        else
        {
            o = type switch
            {
                "graph" => new UiShape(),
                "image" => new UiImage(),
                "text" => new UiText(),
                "richtext" => new UiRichText(),
                "loader" => new UiLoader(),
                "list" => new UiList(),
                "group" => new UiGroup(),
                "button" => new UiButton(),
                "label" => new UiLabel(),
                "progressbar" => new UiProgressBar(),
                "slider" => new UiSlider(),
                _ => new UiComponent(),
            };
        }
        // Replaces the name Build may have taken from the template; an unnamed entry ends with "".
        o.Name = Name(ch);
        // The rect replaces the template's size: a 200 by 50 component with rect [10, 20, 100, 40]
        // ends at (10, 20) with 100 by 40. Setting the size does not move or scale the children
        // already placed in it.
        var r = UiPackageReader.Floats(ch.GetProperty("rect"), 4);
        o.SetPosition(r[0], r[1]);
        o.SetSize(r[2], r[3]);
        if (ch.TryGetProperty("pivot", out var pv)) o.Pivot = UiPackageReader.Vec2(pv);
        if (ch.TryGetProperty("scale", out var sc)) o.Scale = UiPackageReader.Vec2(sc);
        if (ch.TryGetProperty("rotation", out var rot)) o.Rotation = rot.GetSingle();
        if (ch.TryGetProperty("alpha", out var al)) o.Alpha = al.GetSingle();
        if (ch.TryGetProperty("visible", out var vis)) o.Visible = vis.GetBoolean();
        if (ch.TryGetProperty("touchable", out var tc)) o.Touchable = tc.GetBoolean();
        if (ch.TryGetProperty("draggable", out var dr)) o.Draggable = dr.GetBoolean();
        // There is no parent yet, so this merely stores the number; AddChildAt sorts the child in
        // when Build adds it.
        if (ch.TryGetProperty("sortingOrder", out var so)) o.SortingOrder = so.GetInt32();
        // Inline properties go first, so the same property under "props" overrides them.
        ApplyProps(o, ch, owner);
        if (ch.TryGetProperty("props", out var props)) ApplyProps(o, props, owner);
        // Comes last because the gears capture their default from the object as it stands, which
        // has to include the values set above.
        if (ch.TryGetProperty("pages", out var gears)) BuildGears(o, gears, parent);
        return o;
    }

    private static string Name(JsonElement ch) => ch.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";

    /// <summary>
    /// Makes one gear per controller and kind. The controller is taken from the enclosing
    /// component, as UiComponent.ApplyController passes its own controllers to its children;
    /// validation has made sure that it exists.
    /// </summary>
    private static void BuildGears(UiObject o, JsonElement gears, UiComponent parent)
    {
        foreach (var g in gears.EnumerateObject())
        {
            var ctrl = parent.GetController(g.Name)!;
            foreach (var kind in g.Value.EnumerateObject())
            {
                var gear = new UiGear
                {
                    Controller = ctrl,
                    Kind = kind.Name switch
                    {
                        "visible" => UiGearKind.Visible, "xy" => UiGearKind.XY, "size" => UiGearKind.Size, "alpha" => UiGearKind.Alpha,
                        "color" => UiGearKind.Color, "text" => UiGearKind.Text, _ => UiGearKind.Scale,
                    },
                };
                // Called before the object has been put on a page, so it sees the values from the
                // file and not those of some page.
                gear.CaptureDefault(o);
                if (gear.Kind == UiGearKind.Visible)
                    foreach (var p in kind.Value.EnumerateArray()) gear.VisiblePages.Add(p.GetInt32());
                else
                    foreach (var p in kind.Value.EnumerateObject())
                    {
                        // Uses the same number style and culture as the check in
                        // ValidateComponent, so a key accepted there parses here.
                        int page = int.Parse(p.Name, CultureInfo.InvariantCulture);
                        if (gear.Kind == UiGearKind.Text) gear.Texts[page] = p.Value.GetString() ?? "";
                        else gear.Values[page] = Vector(p.Value);
                    }
                (o.Gears ??= []).Add(gear);
            }
        }
    }

    /// <summary>
    /// Packs a value of any supported shape into four floats: 0.5 gives (0.5, 0, 0, 0), [10, 20]
    /// gives (10, 20, 0, 0), and a colour text gives its R, G, B and A, or white when it cannot be
    /// parsed. Entries beyond the fourth are ignored.
    /// </summary>
    private static Vector4 Vector(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return new Vector4(e.GetSingle(), 0, 0, 0);
        if (e.ValueKind == JsonValueKind.String)
        {
            var c = TextMarkup.ParseColor(e.GetString()!) ?? Color.White;
            return new Vector4(c.R, c.G, c.B, c.A);
        }
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector4(f.Length > 0 ? f[0] : 0, f.Length > 1 ? f[1] : 0, f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0);
    }

    /// <summary>
    /// Target, time, duration and ease may be left out; time and duration then count as 0. Needs
    /// comp's controllers to be in place for the "on" binding.
    /// </summary>
    private static UiTransition BuildTransition(JsonElement tr, UiComponent comp)
    {
        var items = new List<UiTransitionItem>();
        if (tr.TryGetProperty("items", out var list))
            foreach (var it in list.EnumerateArray())
            {
                var type = it.GetProperty("type").GetString()!;
                var prop = type switch
                {
                    "xy" => UiTransitionProperty.XY, "size" => UiTransitionProperty.Size, "scale" => UiTransitionProperty.Scale,
                    "rotation" => UiTransitionProperty.Rotation, "alpha" => UiTransitionProperty.Alpha, "color" => UiTransitionProperty.Color,
                    _ => UiTransitionProperty.Visible,
                };
                // A missing "from" is zero, and a missing "to" repeats "from", so an item with
                // "from" alone holds that value instead of running to zero.
                var from = it.TryGetProperty("from", out var f) ? ValueOf(f) : Vector4.Zero;
                var to = it.TryGetProperty("to", out var t) ? ValueOf(t) : from;
                items.Add(new UiTransitionItem(
                    it.TryGetProperty("target", out var tg) ? tg.GetString() ?? "" : "",
                    prop,
                    it.TryGetProperty("time", out var tm) ? tm.GetSingle() : 0f,
                    it.TryGetProperty("duration", out var du) ? du.GetSingle() : 0f,
                    from, to,
                    Easing.Parse(it.TryGetProperty("ease", out var ea) ? ea.GetString() : null)));
            }
        var transition = new UiTransition(tr.GetProperty("name").GetString()!, items)
        {
            AutoPlay = tr.TryGetProperty("autoPlay", out var ap) && ap.GetBoolean(),
            Loop = tr.TryGetProperty("loop", out var lp) && lp.GetBoolean(),
        };
        if (tr.TryGetProperty("on", out var on))
        {
            // Ties the transition to a page: UiComponent.ApplyController plays it when IsBoundTo
            // accepts the controller.
            transition.BoundController = comp.GetController(on.GetProperty("controller").GetString()!);
            transition.BoundPage = on.GetProperty("page").GetInt32();
        }
        return transition;
    }

    /// <summary>
    /// Lets "visible" items be written as true or false: true fills the vector with ones and false
    /// with zeros. Other values go through Vector.
    /// </summary>
    private static Vector4 ValueOf(JsonElement e) => e.ValueKind == JsonValueKind.True ? Vector4.One : e.ValueKind == JsonValueKind.False ? Vector4.Zero : Vector(e);

    private static Color ColorProp(JsonElement e) => TextMarkup.ParseColor(e.GetString() ?? "") ?? Color.White;

    /// <summary>Applies the properties of an element (inline or under "props") that its kind knows.</summary>
    private static void ApplyProps(UiObject o, JsonElement p, UiComponentTemplate owner)
    {
        // The three readers give null both for a missing property and for one of another kind, so
        // the object keeps its current value in either case. That also lets one name serve two
        // kinds, as "autoSize" does below.
        string? S(string n) => p.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        float? F(string n) => p.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
        bool? B(string n) => p.TryGetProperty(n, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
        // The key is made of the template that holds the element and the element's name: text on
        // child "title" of component "Main" in package "Demo" is looked up as "Demo:Main.title".
        // Without an entry the text of the description stays. The object's name must be set before
        // this runs.
        string Tr(string text) => UiSystem.Current.Packages.Strings.TryGetValue($"{owner.Package.Name}:{owner.Name}.{o.Name}", out var t) ? t : text;

        // The first case that matches the runtime type is taken. A plain UiComponent matches none
        // and gets just the block after the switch.
        switch (o)
        {
            case UiShape g:
            {
                var fill = p.TryGetProperty("fill", out var f) ? ColorProp(f) : g.FillColor;
                var line = p.TryGetProperty("lineColor", out var lc) ? ColorProp(lc) : Color.Black;
                float lineSize = F("lineSize") ?? 0;
                // Without a "shape", a fill alone draws a rectangle, and without either nothing is
                // drawn. A shape name not listed here draws nothing as well.
                switch (S("shape"))
                {
                    case "ellipse": g.DrawEllipse(lineSize, line, fill); break;
                    case "roundrect": g.DrawRoundRect(F("radius") ?? 8, lineSize, line, fill); break;
                    case "rect": g.DrawRect(lineSize, line, fill); break;
                    case null: if (p.TryGetProperty("fill", out _)) g.DrawRect(lineSize, line, fill); break;
                }
                break;
            }
            case UiText t:
                if (S("text") is { } text) t.Text = Tr(text);
                if (p.TryGetProperty("color", out var tc)) t.TextColor = ColorProp(tc);
                // "size" is the font size here and has to be a number; the box of the text comes
                // from its rect.
                if (F("size") is { } fs) t.FontSize = fs;
                if (S("font") is { } font) t.Font = font;
                if (S("align") is { } al) t.Align = al switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left };
                if (S("valign") is { } va) t.VerticalAlign = va switch { "middle" => VerticalAlign.Middle, "bottom" => VerticalAlign.Bottom, _ => VerticalAlign.Top };
                if (B("markup") is { } mk) t.Markup = mk;
                // Accepts true, false or the text "height", which turns on AutoHeight instead of
                // AutoSize.
                if (B("autoSize") is { } au) t.AutoSize = au;
                else if (S("autoSize") == "height") t.AutoHeight = true;
                if (B("wrap") is { } wr) t.WordWrap = wr;
                if (B("bold") is { } bo) t.Bold = bo;
                break;
            case UiImage img:
                // A plain name looked up in the package that holds the element; an unknown name
                // assigns null. A sprite of another package is reached through "url".
                if (S("sprite") is { } isrc) img.Sprite = owner.Package.GetSprite(isrc);
                if (S("url") is { } iurl) img.Url = iurl;
                if (p.TryGetProperty("tint", out var tint)) img.Tint = ColorProp(tint);
                if (F("fillAmount") is { } fa) img.FillAmount = fa;
                break;
            case UiLoader loader:
                if (S("url") is { } lurl) loader.Url = lurl;
                if (S("fillMode") is { } fm) loader.Fill = fm switch { "none" => UiLoaderFill.None, "fit" => UiLoaderFill.Fit, _ => UiLoaderFill.Scale };
                break;
            case UiList list:
                if (S("item") is { } item) list.DefaultItem = item.StartsWith("ui://", StringComparison.Ordinal) ? item : $"ui://{owner.Package.Name}/{item}";
                if (F("lineGap") is { } gap) list.LineGap = gap;
                if (B("virtual") is { } vl) list.Virtual = vl;
                if (S("layout") is { } lay) list.LayoutKind = lay == "row" ? UiListLayout.Row : UiListLayout.Column;
                if (S("selection") is { } sel) list.SelectionMode = sel == "none" ? UiSelectionMode.None : UiSelectionMode.Single;
                // Set last, when the item URL, gap, virtual mode, layout and selection mode
                // already have their values. A fraction is cut off, so 3.7 gives 3 items.
                if (F("items") is { } n) list.ItemCount = (int)n;
                break;
            case UiButton b:
                if (S("mode") is { } mode) b.Mode = mode switch { "check" => UiButtonMode.Check, "radio" => UiButtonMode.Radio, _ => UiButtonMode.Common };
                if (S("title") is { } bt) b.Title = Tr(bt);
                if (S("icon") is { } bi) b.Icon = bi;
                if (B("selected") is { } bs) b.Selected = bs;
                // Tried as a full URL first, then as a plain name in the owning package. A URL
                // that leads to something other than a sound fails the cast and falls through to
                // the second lookup too.
                if (S("sound") is { } snd) b.Sound = UiPackage.FindItem(snd) as UiSound ?? owner.Package.GetSound(snd);
                if (F("soundVolume") is { } sv) b.SoundVolumeScale = sv;
                break;
            case UiLabel l:
                if (S("title") is { } lt) l.Title = Tr(lt);
                if (S("icon") is { } li) l.Icon = li;
                break;
            case UiProgressBar bar:
                // The range goes in before the value, so the value's setter meets the final limits
                // and not the defaults.
                if (F("min") is { } mn) bar.Min = mn;
                if (F("max") is { } mx) bar.Max = mx;
                if (F("value") is { } v) bar.Value = v;
                if (p.TryGetProperty("barColor", out var bc)) bar.BarColor = ColorProp(bc);
                if (p.TryGetProperty("backColor", out var bk)) bar.BackColor = ColorProp(bk);
                if (S("titleType") is { } tt) bar.TitleType = tt switch { "valueAndMax" => ProgressTitle.ValueAndMax, "value" => ProgressTitle.Value, "none" => ProgressTitle.None, _ => ProgressTitle.Percent };
                break;
            case UiSlider sl:
                // Range before value, as for the progress bar.
                if (F("min") is { } smn) sl.Min = smn;
                if (F("max") is { } smx) sl.Max = smx;
                if (F("value") is { } sv2) sl.Value = sv2;
                if (B("wholeNumbers") is { } wn) sl.WholeNumbers = wn;
                break;
        }
        // Stands outside the switch so that these flags also reach components that matched a case
        // above.
        if (o is UiComponent c)
        {
            if (B("clip") is { } clip) c.ClipChildren = clip;
            // Comes after "clip" because EnableScroll turns clipping on: an element with "clip"
            // false and "scroll" true ends up clipped. A false "scroll" changes nothing.
            if (B("scroll") == true) c.EnableScroll();
            // Fixes the answer for good; left out, Opaque keeps working it out from the
            // component's kind and its handlers.
            if (B("opaque") is { } op) c.Opaque = op;
        }
    }
}
