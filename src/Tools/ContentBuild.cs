using System.Security.Cryptography;
using System.Text;

namespace Tools;

/// <summary>One step of the content build: reads sources under <see cref="ContentBuildContext.SourceRoot"/>, writes outputs through the context.</summary>
public interface IContentStep
{
    /// <summary>Short name shown in the build log and used in error messages.</summary>
    string Name { get; }

    void Run(ContentBuildContext context);
}

/// <summary>A content error: names the file (relative to the content folder), and where it can, the line and the field.</summary>
public sealed class ContentBuildException(string message) : Exception(message);

/// <summary>
/// Everything a step may touch. Outputs are written only through <see cref="WriteFile"/> so that the
/// lock file lists each one with its MD5 and two builds can be compared byte for byte.
/// </summary>
public sealed class ContentBuildContext
{
    private readonly SortedDictionary<string, string> _outputs = new(StringComparer.Ordinal);

    public ContentBuildContext(string sourceRoot, string outputRoot, TextWriter? log = null)
    {
        SourceRoot = Path.GetFullPath(sourceRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
        LogWriter = log ?? TextWriter.Null;
    }

    public string SourceRoot { get; }
    public string OutputRoot { get; }
    public TextWriter LogWriter { get; }
    public IReadOnlyDictionary<string, string> Outputs => _outputs;

    /// <summary>
    /// Direct dependencies of the bundles written so far, by bundle file name ("ugui_login.unity3d"); the manifest
    /// step resolves them. A bundle without an entry depends on nothing.
    /// </summary>
    public Dictionary<string, List<string>> BundleDependencies { get; } = new(StringComparer.Ordinal);

    public string SourcePath(string relative) => Path.Combine(SourceRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Source files under a folder of content/, relative paths with '/', in ordinal order.</summary>
    public IReadOnlyList<string> SourceFiles(string relativeFolder, string pattern = "*")
    {
        var dir = SourcePath(relativeFolder);
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(SourceRoot, f).Replace('\\', '/'))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public void WriteFile(string relativePath, ReadOnlySpan<byte> bytes)
    {
        relativePath = relativePath.Replace('\\', '/');
        if (relativePath.StartsWith('/') || relativePath.Split('/').Contains(".."))
            throw new ContentBuildException($"output path '{relativePath}' leaves the output folder");
        if (_outputs.ContainsKey(relativePath))
            throw new ContentBuildException($"output '{relativePath}' is written twice");
        var full = Path.Combine(OutputRoot, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes.ToArray());
        _outputs[relativePath] = Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    public void WriteText(string relativePath, string text) => WriteFile(relativePath, new UTF8Encoding(false).GetBytes(text));

    public void Info(string message) => LogWriter.WriteLine(message);
}

public static class ContentBuild
{
    /// <summary>The steps in build order. Each later feature adds its step here.</summary>
    public static IReadOnlyList<IContentStep> Steps { get; } = new List<IContentStep>
    {
        new ConfigTables.ConfigContentStep(),
        new SkillXmlStep(),
        new Anim.AnimationStep(),
        new Anim.ModelStep(),
        new Pictures.KitTextureStep(),
        new StadiumStep(),
        new UiPackageStep(),
        new FontStep(),
        new Settings.SettingsContentStep(),
        new LocalizationStep(),
        new UiBundleStep(),
        new PrefabStep(),
        new NodeBundleStep(),
        new EffectStep(),
        new AudioStep(),
        new TimelineStep(),
        new MenuContentStep(),
        new LuaScriptStep(),
        new FirstScreenStep(),
        new ShaderStep(),
        // Last: it lists every file the steps before it wrote.
        new PackedContentStep(),
    };

    public const string LockFile = "content.lock";

    /// <summary>Runs every step, then writes the lock file (every output path and its MD5, sorted).</summary>
    public static ContentBuildContext Run(string sourceRoot, string outputRoot, TextWriter? log = null, IReadOnlyList<IContentStep>? steps = null)
    {
        var context = new ContentBuildContext(sourceRoot, outputRoot, log);
        Directory.CreateDirectory(context.OutputRoot);
        foreach (var step in steps ?? Steps)
        {
            context.Info("content: " + step.Name);
            step.Run(context);
        }
        var lockText = new StringBuilder();
        foreach (var (path, md5) in context.Outputs) lockText.Append(path).Append('\t').Append(md5).Append('\n');
        File.WriteAllText(Path.Combine(context.OutputRoot, LockFile), lockText.ToString(), new UTF8Encoding(false));
        return context;
    }
}
