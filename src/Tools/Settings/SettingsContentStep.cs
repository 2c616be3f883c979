/*
 * Takes four text sources one after another: each is read as UTF-8, has its line endings turned to
 * LF, goes through a parser from the game's code and only then is written to the output. The
 * parsers serve as checks, so what gets written is the source text and not a re-serialised form of
 * it. A missing file or a refusal raises ContentBuildException and ends the step, so a source is
 * handled only when those before it have passed.
 */
using System.Text;
using Game.Framework.Core;

namespace Tools.Settings;

/// <summary>Checks the application settings and places them among the built-in resources.</summary>
public sealed class SettingsContentStep : IContentStep
{
    public const string SourcePath = "settings/app.json";
    public const string OutputPath = "Resources/Settings/app.json";
    public const string AccountsSource = "settings/accounts.txt";
    public const string AccountsOutput = "Resources/Settings/accounts.txt";
    public const string CameraRigsSource = "settings/CameraRigs.json";
    public const string NoticeSource = "notice/notice.txt";
    public const string NoticeOutput = "Resources/Notice/notice.txt";

    public string Name => "settings";

    public void Run(ContentBuildContext context)
    {
        var source = context.SourcePath(SourcePath);
        if (!File.Exists(source)) throw new ContentBuildException($"{SourcePath}: missing");
        // Normalising comes before parsing, so the checked text is the written text, and a
        // checkout with CRLF endings gives the same output as one with LF.
        string text = File.ReadAllText(source, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
        try
        {
            AppSettings.Parse(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            // This parser is not told which file it reads, so the path is put in front of its
            // message here.
            throw new ContentBuildException($"{SourcePath}: {e.Message}");
        }
        context.WriteText(OutputPath, text);
        context.Info($"settings: {OutputPath}");

        // The desktop login channel's accounts.
        var accounts = context.SourcePath(AccountsSource);
        if (!File.Exists(accounts)) throw new ContentBuildException($"{AccountsSource}: missing");
        string list = File.ReadAllText(accounts, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
        try
        {
            // The result is dropped; the call matters for its FormatException. It receives the
            // source path, and its message is passed on without a prefix.
            Engine.Platform.SdkAccounts.Parse(list, AccountsSource);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException(e.Message);
        }
        context.WriteText(AccountsOutput, list);
        context.Info($"settings: {AccountsOutput}");

        // The match camera's views: a rig the game would refuse fails the build.
        var rigsPath = context.SourcePath(CameraRigsSource);
        if (!File.Exists(rigsPath)) throw new ContentBuildException($"{CameraRigsSource}: missing");
        string rigs = File.ReadAllText(rigsPath, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
        try
        {
            Game.Match.Presentation.CameraRigs.Parse(rigs, CameraRigsSource);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException(e.Message);
        }
        // The output path comes from the class that parses the rigs and not from a constant of
        // this step, so a change there moves the file too.
        context.WriteText(Game.Match.Presentation.CameraRigs.RelativePath, rigs);
        context.Info($"settings: {Game.Match.Presentation.CameraRigs.RelativePath}");
        // The sample announcements the demo's loopback server hands the notice panel.
        var notice = context.SourcePath(NoticeSource);
        if (!File.Exists(notice)) throw new ContentBuildException($"{NoticeSource}: missing");
        string notices = File.ReadAllText(notice, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal);
        var entries = new List<Game.UI.NoticeEntry>();
        // This parser reports through the list it fills: zero entries is the refusal, and a single
        // entry is enough to pass.
        Game.UI.NoticePanelView.Parse(notices, entries);
        if (entries.Count == 0) throw new ContentBuildException($"{NoticeSource}: no entry with a name and a content");
        context.WriteText(NoticeOutput, notices);
        context.Info($"settings: {NoticeOutput} ({entries.Count} entries)");
    }
}
