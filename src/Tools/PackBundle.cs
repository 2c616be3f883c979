using Engine.Assets;

namespace Tools;

/// <summary>pack-bundle: one folder into our bundle container, byte-identical for the same folder.</summary>
public static class PackBundle
{
    public const string Usage = "pack-bundle --in FOLDER --out FILE [--name NAME]   pack a folder into a bundle (stored zip with __bundle.json)";

    public static int Run(Options o, TextWriter stdout)
    {
        var input = o.Get("--in") ?? (o.Positional.Count > 0 ? o.Positional[0] : null)
            ?? throw new ContentBuildException("pack-bundle needs --in FOLDER");
        var output = o.Get("--out") ?? (o.Positional.Count > 1 ? o.Positional[1] : null)
            ?? throw new ContentBuildException("pack-bundle needs --out FILE");
        var name = o.Get("--name") ?? Path.GetFileName(output);
        if (!Directory.Exists(input)) throw new ContentBuildException($"pack-bundle: no folder '{input}'");
        byte[] bytes;
        try { bytes = BundleWriter.PackFolder(input, name); }
        catch (InvalidDataException e) { throw new ContentBuildException($"pack-bundle: {e.Message}"); }
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(output, bytes);
        stdout.WriteLine($"bundle '{name}': {bytes.Length} bytes written to {output}");
        return 0;
    }
}
