using System.Text;
using System.Text.Json;
using Tools.Pictures;

namespace Tools;

/// <summary>
/// The first screen's content: the two agreement texts (their "[b]…[/b]" markup checked), the start-up video
/// stand-in (the authored length, a drawn poster and an empty video container) and the screen's pictures.
/// </summary>
public sealed class FirstScreenStep : IContentStep
{
    public const string Source = "firstscreen";
    public static readonly string[] AgreementFiles = ["UserAgreementVDNR.txt", "PrivacyKPLW.txt"];
    public const string VideoSidecar = "Video/LoadVideo.json";
    public const string IntroSidecar = "Video/Intro.json";

    // An MP4 container with only its file-type box: no tracks. The desktop decodes no video, so the stand-in
    // shows the poster for the sidecar's length; the file has to exist as a real video file would.
    private static readonly byte[] EmptyMp4 =
        [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0,
         (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1'];

    public string Name => "first screen";

    public void Run(ContentBuildContext context)
    {
        foreach (var file in AgreementFiles)
        {
            string rel = $"{Source}/UserAgreement/{file}";
            var path = context.SourcePath(rel);
            if (!File.Exists(path)) throw new ContentBuildException($"{rel}: missing");
            var bytes = File.ReadAllBytes(path);
            CheckAgreement(rel, bytes);
            context.WriteFile("StreamingAssets/UserAgreement/" + file, bytes);
        }

        // The start-up video, and the intro playlist's shorter one with the same poster.
        WriteVideo(context, VideoSidecar);
        WriteVideo(context, IntroSidecar);

        context.WriteFile("Resources/FirstScreen/Backdrop.png", FirstScreenPictures.Stadium(poster: false).EncodePng());
        context.WriteFile("Resources/FirstScreen/Crest.png", FirstScreenPictures.Crest().EncodePng());
        context.WriteFile("Resources/FirstScreen/Ball.png", FirstScreenPictures.Ball().EncodePng());
        context.Info("first screen: agreements, video stand-in, pictures");
    }

    /// <summary>A video stand-in from its sidecar: the checked sidecar, an empty video container and the drawn poster beside it.</summary>
    private static void WriteVideo(ContentBuildContext context, string sidecarRel)
    {
        string sidecar = $"{Source}/{sidecarRel}";
        if (!File.Exists(context.SourcePath(sidecar))) throw new ContentBuildException($"{sidecar}: missing");
        var json = File.ReadAllBytes(context.SourcePath(sidecar));
        CheckSidecar(sidecar, json);
        string stem = "StreamingAssets/" + sidecarRel[..^".json".Length];
        context.WriteFile("StreamingAssets/" + sidecarRel, json);
        context.WriteFile(stem + ".mp4", EmptyMp4);
        context.WriteFile(stem + ".png", FirstScreenPictures.Poster().EncodePng());
    }

    /// <summary>
    /// UTF-8 text, not empty, its "[tag]…[/tag]" markup (the text widget's tags once the brackets are turned)
    /// well formed: every "[" closed on its line, every tag closed by its own name.
    /// </summary>
    internal static void CheckAgreement(string rel, byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ContentBuildException($"{rel}: not UTF-8"); }
        if (text.Trim().Length == 0) throw new ContentBuildException($"{rel}: empty");
        var open = new Stack<(string Name, int Line)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            for (int at = 0; at < line.Length; at++)
            {
                if (line[at] == ']') throw new ContentBuildException($"{rel}:{i + 1}: ']' without '['");
                if (line[at] != '[') continue;
                int close = line.IndexOf(']', at + 1);
                int nested = line.IndexOf('[', at + 1);
                if (close < 0) throw new ContentBuildException($"{rel}:{i + 1}: '[' not closed");
                if (nested >= 0 && nested < close) throw new ContentBuildException($"{rel}:{i + 1}: '[' inside a tag");
                string tag = line[(at + 1)..close];
                if (tag.StartsWith('/'))
                {
                    string name = tag[1..];
                    if (open.Count == 0 || open.Peek().Name != name)
                        throw new ContentBuildException($"{rel}:{i + 1}: [{tag}] closes {(open.Count == 0 ? "nothing" : $"[{open.Peek().Name}] of line {open.Peek().Line}")}");
                    open.Pop();
                }
                else open.Push((tag.Split('=')[0], i + 1));
                at = close;
            }
        }
        if (open.Count > 0) throw new ContentBuildException($"{rel}:{open.Peek().Line}: [{open.Peek().Name}] is never closed");
    }

    /// <summary>An object with "durationSeconds", a number of at least 0.</summary>
    internal static void CheckSidecar(string rel, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("durationSeconds", out var d)
                && d.ValueKind == JsonValueKind.Number && d.GetDouble() >= 0 && double.IsFinite(d.GetDouble()))
                return;
            throw new ContentBuildException($"{rel}: needs \"durationSeconds\", a number of at least 0");
        }
        catch (JsonException e) { throw new ContentBuildException($"{rel}: not JSON (line {e.LineNumber + 1})"); }
    }
}
