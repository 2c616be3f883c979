/*
 * Runs the guide, draw card, intro and login video screens against tiny fake video files and
 * compares what happened, with frame numbers, to an expected list. Kit owns the temporary folders,
 * the engine context, the log sink and the trace, and callbacks and script calls write to the
 * trace through Note while frames run. The theory picks a branch by the words of the case name,
 * builds and starts the screen, runs the frames, then appends the log findings and the fate of the
 * screen. The order of these entries is part of the expectation. A second class checks that a JSON
 * template binds a guide screen's player and background.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Video;
using Game.Framework.Core;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// The four video screens on the stand-in player, on a headless clock of quarter-second frames. Videos of the streaming
/// folder: "Card" 1 s, "Intro1" and "Intro2" 0.5 s; of the persistent folder's guide videos: "Guide" and "Other" 1 s.
/// </summary>
public class VideoScreenTests
{
    /// <summary>
    /// Made anew for each case, so the frame numbers in the trace count from the start of its own
    /// context.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("videos-").FullName;
        private readonly CapturingLogSink _log = new();
        /// <summary>
        /// The log is shared by the process, so entries of tests running on other threads can reach
        /// this sink too. Errors and Logged keep those with this id, which works because a case
        /// builds its kit and runs its frames on one thread.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public readonly EngineContext Ctx;
        public readonly List<string> Trace = [];

        public Kit()
        {
            Ctx = EngineContext.CreateHeadless(new EngineOptions
            {
                DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User"), HeadlessDeltaTime = 0.25f,
            });
            Log.AddSink(_log);
            Video(Path.Combine(_root, "Data", "StreamingAssets", "Video"), "Card", 1.0);
            Video(Path.Combine(_root, "Data", "StreamingAssets", "Video"), "Intro1", 0.5);
            Video(Path.Combine(_root, "Data", "StreamingAssets", "Video"), "Intro2", 0.5);
            // Guide videos belong to the persistent folder, not to StreamingAssets like the rest.
            // The path is read after the context is created, because the context's options name
            // the user data folder.
            var guides = Path.Combine(Engine.Storage.AppPaths.PersistentData, "scripts", "luaframework", "Video");
            Video(guides, "Guide", 1.0);
            Video(guides, "Other", 1.0);
            _ = new Node(ManagerName.Game);
            AppFacade.Instance.AddManager(ManagerName.Lua, new NotingHost(this));
        }

        /// <summary>The script side: each call noted with its frame.</summary>
        private sealed class NotingHost(Kit kit) : IScriptHost
        {
            public object?[]? CallFunction(string funcName, params object?[] args)
            {
                kit.Note(funcName + "()");
                return null;
            }

            public void LuaGC() { }
        }

        /// <summary>
        /// Writes a video as a pair of files: an mp4 of eight bytes with no picture data, and a
        /// json of the same name that carries the duration. A case can therefore time a video
        /// without decoding one.
        /// </summary>
        private static void Video(string folder, string name, double seconds)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".mp4"), [0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
            // The invariant culture keeps 0.5 written with a point; a culture with a decimal comma
            // would give 0,5 and break the JSON.
            File.WriteAllText(Path.Combine(folder, name + ".json"), $$"""{ "durationSeconds": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""");
        }

        /// <summary>
        /// "8:callback Guide" means that the callback came during frame 8.
        /// </summary>
        public void Note(string what) => Trace.Add($"{Time.FrameCount}:{what}");

        /// <summary>A screen object with its player (or playlist) and a background object, inactive until played.</summary>
        public (Node Screen, Node Background) Screen(string name)
        {
            var screen = new Node(name);
            // The background is a root of its own and not a child of the screen, so a screen has
            // to switch it separately.
            var bg = new Node(name + "BG");
            bg.SetActive(false);
            return (screen, bg);
        }

        public PlaylistPlayer Playlist(Node screen, params string[] items)
        {
            var playlist = screen.AddComponent<PlaylistPlayer>();
            // Disabled before the items go in, so that playback cannot begin until the case has
            // wired the screen and enables the playlist, itself or through Play.
            playlist.Enabled = false;
            foreach (var i in items) playlist.Items.Add((VideoLocation.StreamingAssets, "Video/" + i));
            return playlist;
        }

        public void Frames(int n) => Ctx.RunFrames(n);

        public List<string> Errors() => _log.Entries.Where(e => e.Type == LogType.Error && e.ThreadId == _thread).Select(e => e.Message).ToList();
        public bool Logged(string line) => _log.Entries.Any(e => e.ThreadId == _thread && e.Message == line);

        public void Dispose()
        {
            // The sink leaves the shared log first, and the context is disposed before its folders
            // are deleted. A file that is still held only leaves the folder behind and does not
            // fail the case.
            Log.RemoveSink(_log);
            Ctx.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each screen's way to its end. The trace holds "frame:what" for every report (callback, script call, flag), and the
    /// last entry says whether the screen object is still there ("stays" / "gone") after the frames run.
    /// </summary>
    public static readonly TheoryData<string, string[]> Cases = new()
    {
        // Opened before frame 1: meta data 1, ready 2, started 3, first frame 4, then a second of play.
        { "guide plays and reports its end with its object; the screen stays", ["8:callback Guide", "stays"] },
        { "guide played by name only plays unmuted and once", ["muted False loop False", "8:callback Guide", "stays"] },
        { "guide looping never reports its end", ["stays"] },
        { "guide with a missing file reports at once as a video of no length", ["2:callback Guide", "error", "stays"] },
        { "guide refuses a path that climbs out of its folder the same way", ["2:callback Guide", "error", "stays"] },
        { "guide stopped hides; played again shows and plays the new file", ["hidden", "shown Other", "14:callback Guide", "stays"] },
        { "draw card closes its video, reports and destroys itself", ["8:callback Card (video closed)", "gone"] },
        { "draw card without a callback still destroys itself", ["gone"] },
        { "draw card with a missing file still reports and goes", ["2:callback Card (video closed)", "error", "gone"] },
        // Two half-second items: the second opens in frame 6 and ends in frame 12.
        { "intro plays both items, tells the scripts, logs and goes", ["12:Game.PlayVideoFinish()", "logged", "gone"] },
        { "intro passes over a missing item and still reports its end", ["8:Game.PlayVideoFinish()", "logged", "error", "gone"] },
        { "login raises its flag at the end and stays until closed", ["12:playFinished (video closed)", "stays", "instance", "closed: no instance"] },
    };

    /// <summary>
    /// The case names are more than labels: the beginning selects the branch, and words such as
    /// "missing", "without" or "by name only" select the variant. Rewording a name can change what
    /// the case runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachScreenEndsAsItShould(string name, string[] expected)
    {
        using var k = new Kit();
        Node screen;
        // Twelve frames are three seconds. A one-second video ends in frame 4 + 4 = 8. The first
        // half-second item ends in 4 + 2 = 6 and the second needs six more, so the intro's end
        // falls in the last frame run.
        int frames = 12;
        switch (name)
        {
            case var n when n.StartsWith("guide", StringComparison.Ordinal):
            {
                (screen, var bg) = k.Screen("Guide");
                // Made inactive first, so that the assertion after Play shows that Play itself
                // activates the screen.
                screen.SetActive(false);
                var player = screen.AddComponent<VideoPlayer>();
                var guide = screen.AddComponent<GuideVideo>();
                guide.mediaPlayer = player;
                guide.videoBG = bg;
                guide.finishCallback = o => k.Note("callback " + o.Name);
                if (n.Contains("by name only")) guide.Play("Guide.mp4");
                else if (n.Contains("looping")) guide.Play("Guide.mp4", muted: true, loop: true);
                else if (n.Contains("missing")) guide.Play("Nowhere.mp4", true);
                else if (n.Contains("climbs")) guide.Play("../../Video/Guide.mp4", true);
                else guide.Play("Guide.mp4", true);
                Assert.True(screen.ActiveSelf && bg.ActiveSelf);
                // Noted before any frame runs, hence ahead of the callback in the trace. It shows
                // the values that Play uses when it is given a name alone.
                if (n.Contains("by name only")) k.Trace.Add($"muted {player.Muted} loop {player.Loop}");
                if (n.Contains("stopped"))
                {
                    // The first picture comes in frame 4, so after five frames Stop interrupts a
                    // video that is already playing.
                    k.Frames(5);
                    guide.Stop();
                    k.Trace.Add(screen.ActiveSelf || player.IsOpen ? "still shown" : "hidden");
                    k.Frames(1);
                    // Opened after frame 6, the second video ends in 6 + 8 = 14. The ten frames
                    // below lead to 16. The callback set above serves this play too, and the
                    // stopped one leaves no report in the trace.
                    guide.Play("Other.mp4", true);
                    k.Trace.Add($"shown {Path.GetFileNameWithoutExtension(player.FilePath)}{(screen.ActiveSelf ? "" : " (inactive)")}");
                    frames = 10;
                }
                break;
            }
            case var n when n.StartsWith("draw card", StringComparison.Ordinal):
            {
                (screen, var bg) = k.Screen("Card");
                // The playlist starts empty; the card's Play supplies the file name.
                var playlist = k.Playlist(screen);
                var card = screen.AddComponent<DrawCardVideo>();
                card.mediaPlayer = playlist;
                card.videoBG = bg;
                // The player's state is read inside the callback, so "closed" shows that the video
                // was closed before the report and not after it.
                if (!n.Contains("without")) card.finishCallback = o => k.Note($"callback {o.Name} (video {(playlist.CurrentPlayer.IsOpen ? "open" : "closed")})");
                card.Play(n.Contains("missing") ? "Lost.mp4" : "Card.mp4", true);
                Assert.True(bg.ActiveSelf && playlist.Enabled && playlist.Muted);
                break;
            }
            case var n when n.StartsWith("intro", StringComparison.Ordinal):
            {
                (screen, _) = k.Screen("Intro");
                // A missing second item opens in frame 6 and gives up two frames later, which puts
                // the end in frame 8 instead of 12.
                var playlist = k.Playlist(screen, n.Contains("missing") ? ["Intro1.mp4", "Gone.mp4"] : ["Intro1.mp4", "Intro2.mp4"]);
                screen.AddComponent<IntroVideo>().mediaPlayer = playlist;
                // There is no Play call for the intro: enabling the playlist starts it, so this
                // comes after the screen has its player.
                playlist.Enabled = true;
                break;
            }
            default:
            {
                (screen, var bg) = k.Screen("Login");
                var playlist = k.Playlist(screen, "Intro1.mp4", "Intro2.mp4");
                var login = screen.AddComponent<LoginVideo>();
                login.mediaPlayer = playlist;
                login.videoBG = bg;
                // The instance is set as soon as the component is added, before anything plays.
                Assert.Same(login, LoginVideo.Instance);
                login.Play(false);
                // Leaves the loop in the frame that raises the flag, so the note below carries
                // frame 12. If the flag never came, the cap would end the loop at 14 and the trace
                // would not match.
                for (int i = 0; i < 14 && !login.playFinished; i++) k.Frames(1);
                k.Note($"playFinished (video {(playlist.CurrentPlayer.IsOpen ? "open" : "closed")})");
                // Two frames past the end show that this screen, unlike the intro, does not
                // destroy itself.
                frames = 2;
                break;
            }
        }
        k.Frames(frames);
        // These entries follow whatever the frames wrote, in the fixed order logged, error, stays
        // or gone, as the expected lists have them.
        if (k.Logged("PlaylistFinished")) k.Trace.Add("logged");
        if (k.Errors().Any(e => e.StartsWith("video: cannot open", StringComparison.Ordinal))) k.Trace.Add("error");
        k.Trace.Add(screen.Alive() ? "stays" : "gone");
        if (name.StartsWith("login", StringComparison.Ordinal))
        {
            k.Trace.Add(LoginVideo.Instance != null ? "instance" : "no instance");
            // No frame runs between Close and the check, so the instance has to be cleared within
            // the call.
            screen.GetComponent<LoginVideo>()!.Close();
            k.Trace.Add(LoginVideo.Instance == null ? "closed: no instance" : "closed: instance left");
        }
        Assert.Equal(expected, k.Trace);
    }
}

public class VideoScreenTemplateTests
{
    [Fact]
    public void AScreenTemplateBindsItsPlayerAndBackgroundByPath()
    {
        // Registers the game's component types before the template is parsed, as the JSON refers
        // to GuideVideo by name.
        Game.Framework.Startup.GameComponents.Register();
        using var ctx = EngineContext.CreateHeadless();
        var prefab = Engine.Assets.Prefab.Parse("""
            { "name": "GuideScreen", "components": [ { "type": "VideoPlayer" }, { "type": "GuideVideo", "mediaPlayer": ".", "videoBG": "BG" } ],
              "children": [ { "name": "BG", "active": false, "components": [], "children": [] } ] }
            """, out var error);
        // The parser's error text becomes the failure message.
        Assert.True(prefab != null, error);
        var screen = EngineObject.Instantiate(prefab);
        var guide = screen.GetComponent<GuideVideo>()!;
        // The path "." means the node itself, and the field receives the VideoPlayer on it; "BG"
        // is looked up among the children and yields the node.
        Assert.Same(screen.GetComponent<VideoPlayer>(), guide.mediaPlayer);
        Assert.Same(screen.Find("BG"), guide.videoBG);
    }
}
