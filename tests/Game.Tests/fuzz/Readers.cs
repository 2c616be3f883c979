/*
 * Gathers readers of outside input into two tables, each entry pairing a corpus of sample inputs
 * with a delegate that feeds one byte array to the real entry point and sorts the result into read
 * or refused. Names and MoreNames hand out entry names, Named turns a name back into its Reader,
 * and ReadIn runs one input through it. Exceptions other than an entry's documented refusal
 * escape. Corpora are functions, so content files are opened when a corpus is asked for, not when
 * the tables are built.
 */
using System.Text;
using Engine.Assets;
using Engine.Controls;
using Engine.Dialogue;
using Engine.Platform;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Startup;
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Sdk;
using Game.UI;

namespace Game.Tests.Fuzz;

/// <summary>
/// A reader of outside input as its callers take it: the entry point, its documented refusal caught and counted,
/// anything else left to fail the test. Real inputs come from the content or the game's own writers.
/// </summary>
public sealed record Reader(string Name, Func<FuzzContentFixture, IReadOnlyList<byte[]>> Corpus, Func<byte[], Outcome> Read)
{
    /// <summary>A reader that needs more of the content than its input (the rest of a library, a scratch folder).</summary>
    public Func<FuzzContentFixture, byte[], Outcome>? ReadWith { get; init; }

    /// <summary>
    /// ReadWith wins when it is set. Entries that set it pass a Read that returns Outcome.Read
    /// without looking at the bytes, so calling Read directly on them would check nothing.
    /// </summary>
    public Outcome ReadIn(FuzzContentFixture content, byte[] input) => ReadWith != null ? ReadWith(content, input) : Read(input);

    /// <summary>Whether it needs a headless engine on its thread (assets, the clip kinds).</summary>
    public bool NeedsEngine { get; init; }
    /// <summary>
    /// Entries override this where they set their own count, such as 1500 for the node table and
    /// 2000 for the animation library.
    /// </summary>
    public int Copies { get; init; } = 3000;
    /// <summary>Allocation allowed per copy beyond 64 bytes an input byte (a render texture's declared size is its own).</summary>
    public long AllocationSlack { get; init; } = 4 << 20;
    /// <summary>
    /// Fragments in the input's own syntax, kept as bytes so that they can be spliced into a
    /// damaged copy; empty when an entry has none.
    /// </summary>
    public IReadOnlyList<byte[]> Tokens { get; init; } = [];
    /// <summary>
    /// Takes an input and a random source and returns a copy damaged within its syntax; null when
    /// the format has no such rewrite.
    /// </summary>
    public Func<byte[], Random, byte[]>? Rewrite { get; init; }

    /// <summary>
    /// Replaces the text a record generates from its properties, which would print delegates and
    /// lists.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>Every reader of outside files, texts and command-line specs (the servers and the protocol clients have their own tests).</summary>
public static class Readers
{
    /// <summary>What a menu asset names (a controller's clips): read from the menu content as the content build ships it.</summary>
    private static Asset? MenuAsset(string path, Type type)
    {
        var file = Path.Combine(ContentRoot, "menu", path + ".anim.json");
        // Null for a type other than AnimationClip and for a clip that has no file. A clip that
        // exists is parsed here, and an exception from that parse is not caught.
        return type == typeof(Engine.Animation.AnimationClip) && File.Exists(file) ? Engine.Animation.AnimationClip.Parse(File.ReadAllText(file), path) : null;
    }

    /// <summary>
    /// Found while the class initialises, so if the search throws, the first use of All or More
    /// fails too, even for entries whose corpus is written in code.
    /// </summary>
    public static string ContentRoot { get; } = Game.Tests.Content.AnimationContentFixture.FindContent();

    /// <summary>
    /// Names must be unique across this table and More, because Named looks through both and
    /// accepts exactly one match.
    /// </summary>
    public static readonly Reader[] All =
    [
        new("settings", _ => [Content("settings/app.json")], b => Refusing<FormatException>(() => AppSettings.Parse(Text(b))))
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
        new("camera rigs", _ => [Content("settings/CameraRigs.json")], b => Refusing<FormatException>(() => CameraRigs.Parse(Text(b), "CameraRigs.json")))
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
        new("accounts", _ => [Content("settings/accounts.txt")], b => Refusing<FormatException>(() => SdkAccounts.Parse(Text(b), "accounts.txt")))
            { Tokens = Mutator.Utf8("|", "\n", "#", " | ", "desktop-0001") },
        new("input record", _ => [Utf8("0 0 0 0\n12 65536 -65536 1\n3 -100 100 0\n0 0 0 2\nend\n")],
            b => Refusing<FormatException>(() => InputRecord.Parse("rec", Text(b).Split('\n'))))
            { Rewrite = Rewrites.Numbers },
        new("recorded play", _ => [Utf8("record Time=1000 Taker=TAKER\n0 0 0 0\n12 65536 -65536 1\nend\n"), Utf8("record Time=5\n0 0 0 0\nend\n")],
            b => Refusing<FormatException>(() => RecordedPlay.Parse("r", Text(b))))
            { Rewrite = Rewrites.Numbers, Tokens = Mutator.Utf8("record", "end", "Time=", "Taker=", "Side=", "Ball=", "=") },
        new("key holds", _ => [Utf8("Right@5-25,Up@10-20"), Utf8("D@380-390, left@1-2,Space@0-1")], b => Refusing<ArgumentException>(() => KeyHolds.Parse(Text(b))))
            { Rewrite = Rewrites.Numbers, Tokens = Mutator.Utf8("@", "-", ",", "-1", "99", "None", "Digit1", "F12") },
        new("scripted controller", _ => [Utf8("Right@5-25,Up@10-20"), Utf8("D@380-390,Left@1-2")], b => Refusing<ArgumentException>(() => ScriptedController.Parse(Text(b))))
            { Rewrite = Rewrites.Numbers, Tokens = Mutator.Utf8("@", "-", ",", "-1", "99", "Escape") },
        new("menu-match specs", _ => [Utf8("3,3,away,6"), Utf8("2,1,home,15;1,2,watch,6")], b => Refusing<FormatException>(() => MenuMatchSpec.ParseList(Text(b))))
            { Rewrite = Rewrites.Numbers, Tokens = Mutator.Utf8(";", ",", "home", "away", "watch") },
        new("notice text", _ => [Content("notice/notice.txt")], b =>
        {
            // Parse is given a list to fill and its result is not looked at, so the list is the
            // verdict: no entries counts as refused.
            var entries = new List<NoticeEntry>();
            NoticePanelView.Parse(Text(b), entries);
            return entries.Count > 0 ? Outcome.Read : Outcome.Refused;
        }) { Tokens = Mutator.Utf8("{", "}", "<name>", "</name>", "<title>", "</title>", "<content>", "</content>") },
        new("markup", _ => [Utf8("a[color=#ff0000,#00ff00]红[b]粗[/b][/color][size=30]大[/size][x]"), Utf8("<b>B</b><color=#80112233>c</color><i>[url=http://x]链接[/url]</i>")],
            b => Markup(Text(b)))
            { Tokens = Mutator.Utf8("[", "]", "<", ">", "[/", "[color=", "[b]", "[/b]", "[size=", "[url=", "=", "\"", "İ", "ſize", "\n", new string('[', 64)) },
        new("node table", f => [f.NodeInfo], b => Refusing<FormatException>(() => BodyShape.FromNodeInfo(Text(b))))
            { Rewrite = Rewrites.Numbers, Copies = 1500 },
        new("skill XML", _ => [.. Directory.GetFiles(Path.Combine(ContentRoot, "configxml"), "*.xml").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)],
            b => SkillEventReader.TryRead("SkillEvent_1.xml", b, null, 1, out _, out var error) ? Outcome.Read
                : error != null ? Outcome.Refused : throw new InvalidOperationException("refused without a reason"))
            { Tokens = Mutator.Utf8("<?xml version=\"1.0-\"?>", "<?xml version=\"1.0\" encoding=\"utf-32\"?>", "<?xml version=\"1.0\" encoding=\"bogus\"?>", "<!DOCTYPE x>", "&amp;", "&#0;", "<Event ", "<Condition ", "<Action ", "ID=\"", "StrValue=\"", "\"") },
        new("conversation book", _ => [Utf8("""{"conversations":[{"title":"t","entries":[{"id":1,"text":"你好","links":[2]},{"id":2,"text":"bye"}]}]}""")],
            b => ConversationBook.Parse(Text(b), out var error) != null ? Outcome.Read : error.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason"))
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
        new("publisher results", _ => [Utf8("""{"uid":"10086","token":"abc","price":6,"extra":{"a":[1]}}""")],
            b => CorvendSDK.ReadJson(Text(b), "fuzz") != null ? Outcome.Read : Outcome.Refused)
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
        new("version texts", _ => [Utf8("1.2\n1.3"), Utf8("2.0\n1.9"), Utf8("0.0\n10.11")], b =>
        {
            // The first line is the local version and the second the remote one. Split gives at
            // least one element, so lines[0] exists even for empty input; a missing second line
            // becomes the empty string.
            var lines = Text(b).Split('\n');
            string local = lines[0], remote = lines.Length > 1 ? lines[1] : "";
            // The result is dropped; the call is here so that an exception on a damaged version
            // reaches the test.
            VersionManager.MajorOf(remote);
            // Refused here means only that the two versions compared as Same, since neither call's
            // exceptions are caught.
            return VersionManager.GetDiffVersionType(local, remote) == VersionDiff.Same ? Outcome.Refused : Outcome.Read;
        }) { Rewrite = Rewrites.Numbers, Tokens = Mutator.Utf8(".", "..", "-1", "99999999999") },
        Asset("UI animation clip", "clip", ".anim.json", "menu/UIAnimation/Player/Clips", "*.anim.json"),
        Asset("animator controller", "controller", ".controller.json", "menu/UIAnimation/Player", "*.controller.json"),
        // Its colour buffer is allocated at the declared size, up to 8192 a side.
        Asset("render texture", "rendertexture", ".rendertexture.json", "menu/RenderTexture", "*.rendertexture.json") with { AllocationSlack = (8192L * 8192 * 4) + (4 << 20) },
        Asset("timeline", "timeline", ".playable.json", "timelines/Tutorial", "*.playable.json") with { Copies = 1500 },
        new("UI package", _ => [.. Directory.GetFiles(Path.Combine(ContentRoot, "ui", "packages"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(8).Select(File.ReadAllBytes)],
            b => Refusing<UiPackageException>(() => UiPackageReader.Validate(b, "p_fui.bytes")))
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
        new("shader description", _ => [.. Directory.GetFiles(Path.Combine(ContentRoot, "shaders"), "*.shader.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)],
            b => Refusing<FormatException>(() => Engine.Rendering.Shader.Parse(Text(b), "fx.shader.json")))
            { Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json },
    ];

    /// <summary>
    /// Entries whose ReadWith needs the fixture sit in this table, beside others that need more
    /// steps than one parse call. Named finds them just as it finds those in All.
    /// </summary>
    public static readonly Reader[] More =
    [
        new("files.txt lines", _ => [Utf8("lua/main.lua|5|0123456789abcdef0123456789abcdef\nResources/ugui_common.unity3d|20480|ABCDEF0123456789ABCDEF0123456789\nVersion.txt|4|00000000000000000000000000000000\n")], b =>
        {
            // Counts the accepted lines. Empty ones, such as the piece after the corpus's last
            // newline, are skipped before ReadLine sees them.
            int read = 0;
            foreach (var line in Text(b).Split('\n'))
                if (line.Length > 0 && RemoteFileList.ReadLine(line, out var problem) is { } entry)
                {
                    // A line must not be both accepted and complained about.
                    Assert.Null(problem);
                    // What an accepted line has to guarantee whatever the damage: a size of zero
                    // or more, a digest of 32 characters and a relative path SafePath finds no
                    // problem with. If the token -1 lands in the size field, ReadLine must refuse
                    // the line or this assertion fails.
                    Assert.True(entry.Size >= 0 && entry.Digest.Length == 32 && Engine.Storage.SafePath.Problem(entry.Relative) == null);
                    read++;
                }
            // One accepted line is enough, so a three-line list with two ruined lines still counts
            // as read.
            return read > 0 ? Outcome.Read : Outcome.Refused;
        }) { Tokens = Mutator.Utf8("|", "\n", "../", "/etc/passwd", "C:\\x", "-1", "99999999999999999999", "\\", " ") },
        // The downloaded file's bytes after a first line holding the digest its list line gives.
        new("download digest", _ => [DigestInput("print('hello')"), DigestInput("")], _ => Outcome.Read)
        {
            ReadWith = (content, b) =>
            {
                // Without a newline IndexOf gives -1; the whole input is then the expected digest
                // and the file is empty.
                int nl = Array.IndexOf(b, (byte)'\n');
                // Decoding replaces invalid bytes instead of throwing, so a damaged digest reaches
                // the check as a plain mismatch.
                string expected = Encoding.UTF8.GetString(b, 0, nl < 0 ? b.Length : nl);
                // The thread id keeps readers running side by side from writing the same file;
                // later copies on one thread overwrite it.
                var file = Path.Combine(content.Scratch, $"download-{Environment.CurrentManagedThreadId}.bin");
                // The file is written even when there is no body, so the check always has one to
                // open. A newline as the last byte also gives an empty body.
                File.WriteAllBytes(file, nl < 0 ? [] : b[(nl + 1)..]);
                // DigestProblem answers null when it has nothing to report, which counts as read.
                return RemoteFileList.DigestProblem(file, expected) == null ? Outcome.Read : Outcome.Refused;
            },
        },
        new("chat frames", _ => ChatBodies(), b =>
        {
            // A new core and peer for each input, so what one damaged frame leaves in them cannot
            // change the result of the next.
            var core = new Engine.Platform.Chat.ChatRelayCore();
            var peer = new QuietPeer();
            try
            {
                // The login frame goes first on the same peer, so the damaged frame arrives after
                // a login. This relies on ChatBodies keeping the login at index 0.
                core.Handle(peer, ChatBodies()[0]);
                core.Handle(peer, b);
                return Outcome.Read;
            }
            catch (Engine.Platform.Chat.ChatFrameException e) { return e.Message.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason"); }
        }) { Tokens = [[0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0x40, 0], [1], [5], [7], [100], [101]] },
        // One damaged clip text among real ones, against the real node table.
        new("animation library", f => [.. f.Clips.Take(4)], _ => Outcome.Read)
        {
            Copies = 2000,
            // Loading analyses every clip and makes the transitions: tens of megabytes whatever the damage.
            AllocationSlack = 96 << 20,
            ReadWith = (content, b) =>
            {
                // A new library for each copy, so clips from an earlier copy are not carried over.
                var library = new AnimationLibrary();
                // The corpus is the first four clips, so the neighbours are taken from the fifth
                // to the seventh and named clip_0 to clip_2, with the damaged one last. The
                // sequence is lazy: the texts are decoded when Init walks it, inside the try.
                var texts = content.Clips.Skip(4).Take(3).Select((c, i) => ("clip_" + i, Text(c))).Append(("fuzz_clip", Text(b)));
                try
                {
                    // The node table is the undamaged one, so the clip under test is the only
                    // altered input.
                    library.Init(texts, HumanoidNodeTable.FromText(Text(content.NodeInfo)));
                    return Outcome.Read;
                }
                catch (AnimLibraryException e) { return e.Message.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason"); }
            },
            Rewrite = Rewrites.Numbers,
        },
        new("unzip", f => [.. f.ZipBundles, DeflatedZip()], _ => Outcome.Read)
        {
            Copies = 1500,
            ReadWith = (content, b) =>
            {
                // One folder for each thread, removed in the finally below, so the next archive on
                // this thread does not find files from the last.
                var folder = Path.Combine(content.Scratch, $"unzip-{Environment.CurrentManagedThreadId}");
                // A false result is the refusal. Exceptions are not caught, but the folder is
                // still removed, if it was created at all.
                try { return Game.Framework.Startup.ZipUtility.UnzipFile(new MemoryStream(b), folder) ? Outcome.Read : Outcome.Refused; }
                finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            },
        },
    ];

    /// <summary>
    /// Builds an input that passes unaltered: the lower-case hex MD5 of the content, 32 characters,
    /// then a newline and the content itself. An empty content leaves nothing after the newline.
    /// </summary>
    private static byte[] DigestInput(string content) =>
        Utf8(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Utf8(content))) + "\n" + content);

    /// <summary>
    /// Sample request bodies, built anew on each call so that callers do not share arrays. The
    /// login must stay first, because the chat reader sends element 0 ahead of each damaged frame.
    /// </summary>
    private static byte[][] ChatBodies()
    {
        // Drops the first four bytes of what the writer produces, as Handle is given the body
        // without them.
        static byte[] Body(Engine.Platform.Chat.ChatFrame.Writer w) => w.ToArray()[4..];
        return
        [
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.Login, 1).Text("甲").Text("token")),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.Join, 2).Text("room-1")),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.SendText, 3).Text("room-1").U8(2).Text("你好").Text("")),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.SendVoice, 4).Text("乙").U8(1).Text("").I32(3).Bytes(new byte[64])),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.RoomHistory, 5).Text("room-1").I32(10)),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.Download, 6).U64(1)),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.Block, 7).Text("乙").U8(1)),
            Body(new Engine.Platform.Chat.ChatFrame.Writer(Engine.Platform.Chat.ChatFrame.Contacts, 8)),
        ];
    }

    /// <summary>
    /// Builds a small archive in memory with two text files and a folder entry, to stand beside the
    /// fixture's own bundles.
    /// </summary>
    private static byte[] DeflatedZip()
    {
        var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray. leaveOpen keeps the stream from being closed along with it.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in new[] { ("lua/main.lua", "print('hello')"), ("Resources/notice.txt", "{<name>a</name><content>b</content>}"), ("empty/", "") })
            {
                var entry = zip.CreateEntry(name);
                // The writer is disposed before the next entry is created, as an archive in Create
                // mode allows one open entry at a time. The name ending in a slash gets no data
                // and so stays a bare folder.
                if (text.Length > 0) using (var w = new StreamWriter(entry.Open())) w.Write(text);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Gives the core a peer to answer and drops the answers, so a chat input is judged only by
    /// whether Handle throws.
    /// </summary>
    private sealed class QuietPeer : Engine.Platform.Chat.IChatPeer
    {
        public string Name => "fuzz";

        public void Send(byte[] frame) { }
    }

    /// <summary>
    /// Rows hold the name and not the Reader, so a test case is a plain string that Named resolves
    /// again.
    /// </summary>
    public static IEnumerable<object[]> MoreNames => More.Select(r => new object[] { r.Name });

    /// <summary>
    /// Single throws for an unknown name and for one used twice, so a clash between the two tables
    /// shows up here.
    /// </summary>
    public static Reader Named(string name) => All.Concat(More).Single(r => r.Name == name);

    public static IEnumerable<object[]> Names => All.Select(r => new object[] { r.Name });

    /// <summary>Outcome of an entry point whose only refusal is <typeparamref name="T"/> with a message.</summary>
    public static Outcome Refusing<T>(Action read) where T : Exception
    {
        // Only T, with its subclasses unless T is ArgumentException, counts as a refusal. Under
        // FormatException, a number too large for int.Parse raises OverflowException, which passes
        // through and fails the test.
        try
        {
            read();
            return Outcome.Read;
        }
        // ArgumentException's own kinds (out of range, null) are no refusal but a fault.
        catch (T e) when (typeof(T) != typeof(ArgumentException) || e.GetType() == typeof(ArgumentException))
        {
            // A refusal with an empty message becomes a failure, with the refusal kept as the
            // inner exception.
            return e.Message.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason", e);
        }
    }

    /// <summary>Markup reads anything; what it makes of well-formed markup is what it always made, checked against the plain reading.</summary>
    private static Outcome Markup(string text)
    {
        // The style plain text gets; the outcome below is measured against it.
        var style = new TextStyle(Engine.Maths.Color.White, 20, false, false);
        // The parity of the length picks the mode, so both get exercised and a given text repeats
        // the same way: the four characters <b>B are read with angle tags on, and one more
        // character turns them off.
        var runs = TextMarkup.Parse(text, style, angleTags: text.Length % 2 == 0);
        // Longer texts are still parsed above, but only for exceptions; their runs are not
        // compared.
        if (text.Length <= 4096)
        {
            // Must be given the same style and angleTags as the call above, or the two results
            // would differ for reasons unrelated to the parser.
            var expected = FormerMarkup.Parse(text, style, angleTags: text.Length % 2 == 0);
            Assert.Equal(expected, runs);
        }
        // Nothing is rejected here: refused means that no run departed from the base style, so the
        // tags had no effect on it.
        return runs.Any(r => r.Style != style) ? Outcome.Read : Outcome.Refused;
    }

    /// <summary>
    /// Builds the entry for one asset kind. The files are sorted ordinally because GetFiles
    /// promises no order, which keeps corpus positions the same between machines; subfolders are
    /// not searched.
    /// </summary>
    private static Reader Asset(string name, string kind, string extension, string folder, string pattern) =>
        new(name, _ => [.. Directory.GetFiles(Path.Combine(ContentRoot, folder), pattern).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)], b =>
        {
            // An unknown kind gives null and fails at this line instead of passing as a refusal.
            var read = AssetKinds.ByName(kind)!.Read;
            // References to other assets go through MenuAsset, so only animation clips from the
            // menu content resolve.
            var asset = read(new AssetSource("fuzz", extension, b, new Dictionary<string, string>()) { Resolve = MenuAsset }, out var error);
            // A null asset must come with an error text; a silent null is turned into a failure.
            return asset != null ? Outcome.Read : error.Length > 0 ? Outcome.Refused : throw new InvalidOperationException("refused without a reason");
        })
        { NeedsEngine = true, Rewrite = Rewrites.Json, Tokens = ReaderTokens.Json };


    private static byte[] Content(string path) => File.ReadAllBytes(Path.Combine(ContentRoot, path));

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>As the game reads a text file: UTF-8, bad bytes replaced.</summary>
    public static string Text(byte[] b) => new TextAsset(b).Text;
}

public static class ReaderTokens
{
    public static readonly byte[][] Json = Mutator.Utf8(
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-0", "1e999", "-1e999", "18446744073709551616", "0.000001", "1.5",
        "\"\\ud800\"", "\"a\\udfff\"", "\"\\u0000\"", "\"\\ud800\":1", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":", "\"name\"", "\"type\"", "\"x\"", "[1,2]", "[1,2,3]", "{}", "[]", "\"../../x\"");
}
