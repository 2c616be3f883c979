/*
 * Runs the content build with only the settings step and checks both outcomes. The first test
 * builds the repository's own content into a temporary folder and loads the output through
 * AppSettings. The second feeds the step a bad file and expects the build to stop. Both use
 * GUID-named temporary paths, so parallel runs cannot collide, and delete them afterwards.
 */
using Game.Framework.Core;
using Tools;
using Tools.Settings;

namespace Game.Tests.Framework.Core;

public class SettingsStepTests
{
    private static string RepoContent()
    {
        // Climbs from the test binaries' folder until a parent holds content/settings, so the
        // result does not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "settings"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    [Fact]
    public void TheAuthoredSettingsBuildAndKeepTheOfflineUpdateRoot()
    {
        string output = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ctx = ContentBuild.Run(RepoContent(), output, steps: [new SettingsContentStep()]);
            Assert.Contains(SettingsContentStep.OutputPath, ctx.Outputs.Keys);
            var settings = AppSettings.LoadFile(Path.Combine(output, SettingsContentStep.OutputPath));
            // This is a plain string, not an interpolated one: the braces must survive both the
            // build and the load unexpanded.
            Assert.Equal("file://{AppContentPath}update", settings.UpdateRoot);
            Assert.Equal(("127.0.0.1", 13000), (settings.LoginServerIP, settings.LoginServerPort));
            Assert.Equal(AppSettings.DefaultArchivePassword, settings.ArchivePassword);
        }
        finally { Directory.Delete(output, recursive: true); }
    }

    [Fact]
    public void ABrokenSettingsFileStopsTheBuildNamingTheFile()
    {
        string root = Path.Combine(Path.GetTempPath(), "settings-src-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Source and output sit side by side under one root, so a single recursive delete
            // removes both.
            Directory.CreateDirectory(Path.Combine(root, "src", "settings"));
            File.WriteAllText(Path.Combine(root, "src", "settings", "app.json"), "{ \"webUrl\": 3 }");
            var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Path.Combine(root, "src"), Path.Combine(root, "out"), steps: [new SettingsContentStep()]));
            Assert.StartsWith("settings/app.json: ", e.Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
