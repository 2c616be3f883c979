/*
 * Parses each matching shader description as a check, then copies its text with LF line endings.
 * The parsed Shader is used only for its name, which must be unique across the files; a parse
 * failure or a repeated name stops the build.
 */
using System.Text;
using Engine.Rendering;

namespace Tools;

/// <summary>Checks every shader description under content/shaders and places it among the built-in resources.</summary>
public sealed class ShaderStep : IContentStep
{
    public const string SourceFolder = "shaders";
    public const string OutputFolder = "Resources/Shaders";

    public string Name => "shaders";

    public void Run(ContentBuildContext context)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in context.SourceFiles(SourceFolder, "*.shader.json"))
        {
            string text = File.ReadAllText(context.SourcePath(file), Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
            Shader shader;
            try { shader = Shader.Parse(text, file); }
            catch (FormatException e) { throw new ContentBuildException(e.Message); }
            // The name declared inside the file is compared, not the file name, and the comparison
            // is ordinal, so "Lit" and "lit" count as two.
            if (!names.Add(shader.Name)) throw new ContentBuildException($"{file}: name: '{shader.Name}' is described twice");
            context.WriteText(OutputFolder + "/" + Path.GetFileName(file), text);
        }
        context.Info($"shaders: {names.Count} descriptions");
    }
}
