using System.Text;
using Game.Framework.Core;

namespace Tools.Settings;

/// <summary>Checks the application settings and places them among the built-in resources.</summary>
public sealed class SettingsContentStep : IContentStep
{
    public const string SourcePath = "settings/app.json";
    public const string OutputPath = "Resources/Settings/app.json";

    public string Name => "settings";

    public void Run(ContentBuildContext context)
    {
        var source = context.SourcePath(SourcePath);
        if (!File.Exists(source)) throw new ContentBuildException($"{SourcePath}: missing");
        string text = File.ReadAllText(source, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
        try
        {
            AppSettings.Parse(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            throw new ContentBuildException($"{SourcePath}: {e.Message}");
        }
        context.WriteText(OutputPath, text);
        context.Info($"settings: {OutputPath}");
    }
}
