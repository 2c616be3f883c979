using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.UI;

/// <summary>One font file of a face chain with the code points it covers.</summary>
public sealed class FontFile
{
    internal FontFile(string path, byte[] bytes, FontCoverage coverage)
    {
        Path = path;
        Bytes = bytes;
        Coverage = coverage;
    }

    public string Path { get; }
    public byte[] Bytes { get; }
    public FontCoverage Coverage { get; }
    public bool IsBold => System.IO.Path.GetFileNameWithoutExtension(Path).Contains("Bold", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// The font table of Resources/Fonts/fonts.json: each face name maps to a chain of font files, and a text is
/// split into runs, each drawn with the first file of the chain that has its glyphs (Latin, then CJK).
/// </summary>
public sealed class FontLibrary
{
    private readonly string _folder;
    private readonly Dictionary<string, List<string>> _faces = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);
    private List<string> _default = [];
    private List<string> _bold = [];

    public FontLibrary(string fontsFolder)
    {
        _folder = fontsFolder;
        var table = System.IO.Path.Combine(fontsFolder, "fonts.json");
        try
        {
            if (File.Exists(table))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(table));
                var root = doc.RootElement;
                if (root.TryGetProperty("default", out var d)) _default = Names(d);
                if (root.TryGetProperty("bold", out var b)) _bold = Names(b);
                if (root.TryGetProperty("faces", out var faces))
                    foreach (var p in faces.EnumerateObject()) _faces[p.Name] = Names(p.Value);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException) { Log.Warning($"font table {table}: {e.Message}"); }
        if (_default.Count == 0 && Directory.Exists(fontsFolder))
            _default = Directory.GetFiles(fontsFolder, "*.ttf").Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The file names a table entry lists: one name or a list.</summary>
    public static List<string> Names(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => e.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => x.Length > 0).ToList(),
        _ => [],
    };

    /// <summary>The loaded files of a face, in order; bold prefers the bold chain where it has one.</summary>
    public IReadOnlyList<FontFile> Chain(string face, bool bold = false)
    {
        if (_chains.TryGetValue((face, bold), out var cached)) return cached;
        var chain = MakeChain(face, bold);
        _chains[(face, bold)] = chain;
        return chain;
    }

    private readonly Dictionary<(string, bool), IReadOnlyList<FontFile>> _chains = [];

    private IReadOnlyList<FontFile> MakeChain(string face, bool bold)
    {
        var names = bold && _bold.Count > 0 ? _bold : _faces.TryGetValue(face, out var f) ? f : _default;
        var list = new List<FontFile>();
        foreach (var n in names)
            if (Load(n) is { } file) list.Add(file);
        if (list.Count == 0 && !ReferenceEquals(names, _default))
            foreach (var n in _default)
                if (Load(n) is { } file) list.Add(file);
        return list;
    }

    private FontFile? Load(string name)
    {
        if (_files.TryGetValue(name, out var f)) return f;
        var path = System.IO.Path.Combine(_folder, name);
        try
        {
            var bytes = File.ReadAllBytes(path);
            f = new FontFile(path, bytes, FontCoverage.Read(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"font {path}: {e.Message}");
            f = null;
        }
        _files[name] = f;
        return f;
    }

    /// <summary>Splits the text into runs of one file each; code points no file has go to the first file.</summary>
    public static List<(string Text, FontFile File)> Split(string text, IReadOnlyList<FontFile> chain)
    {
        var runs = new List<(string, FontFile)>();
        if (chain.Count == 0 || text.Length == 0) return runs;
        var sb = new StringBuilder();
        FontFile? current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var file = chain[0];
            if (r.Value > 32)
                foreach (var c in chain)
                    if (c.Coverage.Contains(r.Value))
                    {
                        file = c;
                        break;
                    }
            // Spaces stay with the run they are in.
            if (r.Value <= 32 && current != null) file = current;
            if (current != null && !ReferenceEquals(file, current))
            {
                runs.Add((sb.ToString(), current));
                sb.Clear();
            }
            current = file;
            sb.Append(r.ToString());
        }
        if (current != null) runs.Add((sb.ToString(), current));
        return runs;
    }
}
