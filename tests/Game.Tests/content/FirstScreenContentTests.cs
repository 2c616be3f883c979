/*
 * Builds the first screen's content with FirstScreenStep alone and checks both the output and the
 * error messages. The success test builds straight from the repository's content folder and
 * inspects the texts, the video duration and the pictures. The failure tests copy the step's
 * sources into a temporary folder, break one file there and expect a ContentBuildException naming
 * it. Copies and output share one temporary directory, which Dispose removes.
 */
using System.Text;
using Engine.Assets;
using Game.Tests.Data.ConfigTables;
using Tools;

namespace Game.Tests.Content;

/// <summary>The first screen's content: agreement texts, the video stand-in and the drawn pictures.</summary>
public sealed class FirstScreenContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row starts with an empty
    /// directory and its broken copy cannot leak into the next row.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("firstscreen-content-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string ContentRoot => Path.Combine(ConfigTestFiles.RepoRoot(), "content");

    private string Build(string source) => ContentBuild.Run(source, Path.Combine(_temp, "out"), steps: [new FirstScreenStep()]).OutputRoot;

    private string CopyOfSources()
    {
        var root = Path.Combine(_temp, "src");
        // Only this step's own source folder is copied. That is enough because Build runs no other
        // step.
        foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, FirstScreenStep.Source), "*", SearchOption.AllDirectories))
        {
            // The path is taken relative to the content root, not to the source folder, so the
            // copy keeps the "firstscreen/..." level that the step looks for and the error
            // messages quote.
            var to = Path.Combine(root, Path.GetRelativePath(ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    [Fact]
    public void TheShippedContentBuildsIntoTheFoldersTheScreenReads()
    {
        var output = Build(ContentRoot);
        string packed = Path.Combine(output, "StreamingAssets");
        foreach (var file in FirstScreenStep.AgreementFiles)
        {
            var text = File.ReadAllText(Path.Combine(packed, "UserAgreement", file));
            Assert.Contains("[b]", text, StringComparison.Ordinal);
        }
        // The duration is read back from the built file, so this fails if the duration in the
        // shipped LoadVideo.json changes from 6 seconds without this number following.
        Assert.Equal(6.0, Engine.Video.VideoPlayer.ReadDuration(Path.Combine(packed, "Video", "LoadVideo.mp4")));
        Assert.True(File.Exists(Path.Combine(packed, "Video", "LoadVideo.mp4")));

        // Name, size, and whether a corner is see-through.
        foreach (var (rel, w, h, clearCorner) in new[]
        {
            ("StreamingAssets/Video/LoadVideo.png", 1280, 720, false), ("Resources/FirstScreen/Backdrop.png", 1280, 720, false),
            ("Resources/FirstScreen/Crest.png", 512, 512, true), ("Resources/FirstScreen/Ball.png", 512, 512, true),
        })
        {
            // A failed decode gives a null image plus an error text; the next assertion puts both
            // the file and that text in the failure message.
            var image = ImageCodecs.Decode(File.ReadAllBytes(Path.Combine(output, rel)), out var error, ".png");
            Assert.True(image != null, rel + ": " + error);
            Assert.Equal((w, h), (image.Width, image.Height));
            // The first pixel stands for the corner: alpha 0 counts as see-through, so the crest
            // and ball must have it and the two 1280 by 720 pictures must not.
            Assert.Equal(clearCorner, image.Pixels[0].A == 0);
            // A real picture: many colours, not one flat fill.
            Assert.True(image.Pixels.Distinct().Take(200).Count() == 200, rel + " is nearly flat");
        }
    }

    // The file to break, its new text, and what the error must say.
    [Theory]
    [InlineData("UserAgreement/UserAgreementVDNR.txt", "[b]标题\n正文", "firstscreen/UserAgreement/UserAgreementVDNR.txt:1: [b] is never closed")]
    [InlineData("UserAgreement/UserAgreementVDNR.txt", "[b]标题[/i]", "firstscreen/UserAgreement/UserAgreementVDNR.txt:1: [/i] closes [b] of line 1")]
    [InlineData("UserAgreement/UserAgreementVDNR.txt", "正文\n[color=#ff0000]红[/b", "firstscreen/UserAgreement/UserAgreementVDNR.txt:2: '[' not closed")]
    [InlineData("UserAgreement/PrivacyKPLW.txt", "正文\n结束]", "firstscreen/UserAgreement/PrivacyKPLW.txt:2: ']' without '['")]
    [InlineData("UserAgreement/PrivacyKPLW.txt", "[b[x]]", "firstscreen/UserAgreement/PrivacyKPLW.txt:1: '[' inside a tag")]
    [InlineData("UserAgreement/PrivacyKPLW.txt", "  \n", "firstscreen/UserAgreement/PrivacyKPLW.txt: empty")]
    [InlineData("UserAgreement/UserAgreementVDNR.txt", null, "firstscreen/UserAgreement/UserAgreementVDNR.txt: missing")]
    [InlineData("Video/LoadVideo.json", "{ \"durationSeconds\": -1 }", "firstscreen/Video/LoadVideo.json: needs \"durationSeconds\", a number of at least 0")]
    [InlineData("Video/LoadVideo.json", "{ \"length\": 3 }", "firstscreen/Video/LoadVideo.json: needs \"durationSeconds\"")]
    [InlineData("Video/LoadVideo.json", "{ durationSeconds", "firstscreen/Video/LoadVideo.json: not JSON (line 1)")]
    [InlineData("Video/Intro.json", "{ \"durationSeconds\": \"2\" }", "firstscreen/Video/Intro.json: needs \"durationSeconds\"")]
    [InlineData("Video/Intro.json", null, "firstscreen/Video/Intro.json: missing")]
    public void BrokenSourcesStopTheBuildNamingTheFileAndLine(string file, string? text, string error)
    {
        var root = CopyOfSources();
        var path = Path.Combine(root, FirstScreenStep.Source, file);
        // A null text means the file is deleted, which is how the "missing" rows work. Other rows
        // are written without a byte order mark, so the step sees exactly the given text from its
        // first character.
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text, new UTF8Encoding(false));
        var e = Assert.Throws<ContentBuildException>(() => Build(root));
        // Only the start is compared, since some rows give a shortened message: "needs
        // "durationSeconds"" stands for the longer sentence spelled out in the row with -1.
        Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAgreementThatIsNotUtf8IsRefused()
    {
        var root = CopyOfSources();
        // These bytes are invalid UTF-8 from the start: 0xC4 opens a two-byte sequence and needs a
        // byte from 0x80 to 0xBF next, but 0xE3 follows. They are written raw because a string
        // written through an encoder would come out valid.
        File.WriteAllBytes(Path.Combine(root, FirstScreenStep.Source, "UserAgreement", "PrivacyKPLW.txt"), [0xC4, 0xE3, 0xBA, 0xC3]);
        var e = Assert.Throws<ContentBuildException>(() => Build(root));
        Assert.Equal("firstscreen/UserAgreement/PrivacyKPLW.txt: not UTF-8", e.Message);
    }
}
