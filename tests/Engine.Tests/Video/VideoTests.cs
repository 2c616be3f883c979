/*
 * Opens videos and playlists in a headless engine and checks the events, length and picture they
 * give. Each test builds a Fixture, which owns a temporary data folder and an engine context,
 * writes a video and perhaps files of the same name beside it, then opens the video and runs
 * frames by hand. The player's events collect in one list, each stamped with its frame number, so
 * a single comparison checks both order and timing. A frame counts for 0.25 s, which turns lengths
 * in seconds into whole frames.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoTests
{
    /// <summary>
    /// Only a box header: a four-byte big-endian length of 8, then the type letters. It holds no
    /// pictures or sound, so the length and the frame the tests see must come from elsewhere.
    /// </summary>
    private static readonly byte[] Mp4 = [0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p'];

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the folder exists when the
        /// constructor reads its path.
        /// </summary>
        public readonly TempFolder Temp = new();
        public readonly EngineContext Ctx;
        public readonly List<string> Events = [];

        public Fixture()
        {
            // The user folder lies inside the data folder, so both go when the one temporary
            // folder is disposed. At 0.25 s a frame, a video of 1.0 s takes four frames.
            Ctx = EngineContext.CreateHeadless(new EngineOptions
            {
                DataRoot = Temp.Path, UserDataRoot = Path.Combine(Temp.Path, "user"), HeadlessDeltaTime = 0.25f,
            });
        }

        public string Packed(string relative, byte[] bytes) => Temp.File("StreamingAssets/" + relative, bytes);

        public VideoPlayer Player()
        {
            var p = new Node("MediaPlayer").AddComponent<VideoPlayer>();
            // An entry is frame, colon, type, with the code added after a slash only when there is
            // one: "3:Started" or "1:Error/LoadFailed".
            p.Events += (_, type, code) => Events.Add($"{Time.FrameCount}:{type}{(code != VideoErrorCode.None ? "/" + code : "")}");
            return p;
        }

        public void Dispose()
        {
            // The context goes first, so the engine has shut down before the folder it was given
            // is removed.
            Ctx.Dispose();
            Temp.Dispose();
        }
    }

    [Fact]
    public void AnOpenedVideoReportsOneEventAFrameThenItsEndAfterTheSidecarsLengthInRealTime()
    {
        using var f = new Fixture();
        f.Packed("Video/Intro.mp4", Mp4);
        f.Packed("Video/Intro.json", "{ \"durationSeconds\": 1.0 }"u8.ToArray());
        f.Packed("Video/Intro.png", new Texture2DFixture(3, 2).Png);
        var p = f.Player();
        Assert.True(p.Open(VideoLocation.StreamingAssets, "Video/Intro.mp4"));
        // Open raises nothing by itself; the first event waits for frame 1, so a caller may still
        // subscribe after opening.
        Assert.Empty(f.Events);
        // The video runs on real time: a stopped game clock does not hold it.
        Time.TimeScale = 0f;
        // The end comes four frames after the first picture, 4 × 0.25 s = 1.0 s. The ninth frame
        // shows that nothing follows it.
        f.Ctx.RunFrames(9);
        Assert.Equal(["1:MetaDataReady", "2:ReadyToPlay", "3:Started", "4:FirstFrameReady", "8:FinishedPlaying"], f.Events);
        Assert.Equal(1.0, p.Duration);
        Assert.Equal(3, p.Frame!.Width);
        Assert.False(p.IsPlaying);
    }

    // What is beside the video, and what comes of it.
    [Theory]
    [InlineData("none", VideoPlayer.DefaultDurationSeconds, "black")]
    [InlineData("{ \"durationSeconds\": 0.5 }", 0.5, "black")]
    [InlineData("{ \"durationSeconds\": -2 }", VideoPlayer.DefaultDurationSeconds, "black")]
    [InlineData("{ broken", VideoPlayer.DefaultDurationSeconds, "black")]
    [InlineData("none", VideoPlayer.DefaultDurationSeconds, "poster")]
    public void TheLengthAndThePosterComeFromBesideTheVideo(string sidecar, double duration, string poster)
    {
        using var f = new Fixture();
        f.Packed("Video/A.mp4", Mp4);
        // "none" writes no file at all, while "{ broken" writes one that cannot be parsed. Both,
        // like a negative length, must end at the default duration.
        if (sidecar != "none") f.Packed("Video/A.json", System.Text.Encoding.UTF8.GetBytes(sidecar));
        if (poster == "poster") f.Packed("Video/A.png", new Texture2DFixture(4, 4).Png);
        var p = f.Player();
        Assert.True(p.Open(VideoLocation.StreamingAssets, "Video/A.mp4"));
        Assert.Equal(duration, p.Duration);
        // Without a poster the frame is a single opaque black pixel rather than null, so the width
        // tells the two cases apart.
        Assert.Equal(poster == "poster" ? 4 : 1, p.Frame!.Width);
        if (poster == "black") Assert.Equal(new Color32(0, 0, 0, 255), p.Frame.GetPixel(0, 0));
    }

    // A video that cannot play reports the error and then its end, so whoever waits for the end goes on.
    [Theory]
    [InlineData("Video/Missing.mp4", "LoadFailed")]
    [InlineData("../outside.mp4", "LoadFailed")]
    [InlineData("Video/BadPoster.mp4", "DecodeFailed")]
    public void AVideoThatCannotPlayReportsItsErrorThenItsEnd(string path, string code)
    {
        using var f = new Fixture();
        // This file does exist, one level above StreamingAssets, so "../outside.mp4" is refused
        // for leaving the folder and not for being missing.
        f.Temp.File("outside.mp4", Mp4);
        f.Packed("Video/BadPoster.mp4", Mp4);
        f.Packed("Video/BadPoster.png", "not a picture"u8.ToArray());
        var capture = new CapturingLogSink();
        // The sink is added to the shared log, so the finally block must take it out again even
        // when an assertion fails.
        Log.AddSink(capture);
        try
        {
            var p = f.Player();
            // Open already answers false here, yet the error and the end still arrive as events,
            // one in each of the next two frames.
            Assert.False(p.Open(VideoLocation.StreamingAssets, path));
            f.Ctx.RunFrames(3);
            Assert.Equal([$"1:Error/{code}", "2:FinishedPlaying"], f.Events);
            Assert.Null(p.Frame);
            // The message has to name the file: "Video/BadPoster.mp4" is cut to its last part and
            // then to "BadPoster" before the search.
            Assert.Contains(capture.Entries, e => e.Type is LogType.Error or LogType.Warning && e.Message.Contains(path.Split('/')[^1].Split('.')[0], StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void AbsolutePathsMustLieUnderTheDataFolders()
    {
        using var f = new Fixture();
        using var elsewhere = new TempFolder();
        var outside = elsewhere.File("x.mp4", Mp4);
        var inside = f.Temp.File("user/data/scripts/luaframework/Video/Guide.mp4", Mp4);
        var p = f.Player();
        Assert.False(p.Open(VideoLocation.AbsolutePath, outside));
        Assert.True(p.Open(VideoLocation.AbsolutePath, inside));
        // The same file again, this time named relative to the data directory inside the user
        // folder.
        Assert.True(p.Open(VideoLocation.PersistentData, "scripts/luaframework/Video/Guide.mp4"));
    }

    [Fact]
    public void PlayWaitsWithoutAutoPlayAndALoopingVideoNeverEnds()
    {
        using var f = new Fixture();
        f.Packed("Video/A.mp4", Mp4);
        f.Packed("Video/A.json", "{ \"durationSeconds\": 0.5 }"u8.ToArray());
        var p = f.Player();
        p.Loop = true;
        p.Open(VideoLocation.StreamingAssets, "Video/A.mp4", autoPlay: false);
        // Without autoplay the player stops at ReadyToPlay, and the two further frames must add no
        // event.
        f.Ctx.RunFrames(4);
        Assert.Equal(["1:MetaDataReady", "2:ReadyToPlay"], f.Events);
        p.Play();
        // Twenty frames are 5 s, ten times the length of the clip, and still no FinishedPlaying
        // appears. PlaybackTime must stay within one pass of 0 to 0.5 s.
        f.Ctx.RunFrames(20);
        Assert.Equal(["1:MetaDataReady", "2:ReadyToPlay", "5:Started", "6:FirstFrameReady"], f.Events);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.PlaybackTime, 0, 0.5);
        p.Close();
        // Closing is silent: the count stays at the four events seen before it.
        f.Ctx.RunFrames(3);
        Assert.Equal(4, f.Events.Count);
    }

    [Fact]
    public void APlaylistPlaysItsItemsInTurnPassesOverAMissingOneAndReportsItsEndOnce()
    {
        using var f = new Fixture();
        f.Packed("Video/A.mp4", Mp4);
        f.Packed("Video/A.json", "{ \"durationSeconds\": 0.25 }"u8.ToArray());
        var node = new Node("Playlist");
        // The node is switched off before the playlist is added, so nothing can start until the
        // items and handlers are in place. The three frames below check that it waits.
        node.SetActive(false);
        var list = node.AddComponent<PlaylistPlayer>();
        list.Items.Add((VideoLocation.StreamingAssets, "Video/A.mp4"));
        list.Items.Add((VideoLocation.StreamingAssets, "Video/Gone.mp4"));
        list.Items.Add((VideoLocation.StreamingAssets, "Video/A.mp4"));
        var opened = new List<string>();
        // One subscription hears all three items, so the playlist must keep using the same player.
        // The index is read as the event arrives and shows which item raised it.
        list.CurrentPlayer.Events += (p, type, _) => { if (type == VideoEventType.Started || type == VideoEventType.Error) opened.Add($"{list.CurrentIndex}:{type}"); };
        int finished = 0;
        list.PlaylistFinished += _ => finished++;
        f.Ctx.RunFrames(3);
        Assert.Empty(opened);

        node.SetActive(true);
        // Far more frames than two clips of 0.25 s and one error need, so a second
        // PlaylistFinished or a restart would show in the counts.
        f.Ctx.RunFrames(30);
        Assert.Equal(["0:Started", "1:Error", "2:Started"], opened);
        Assert.Equal(1, finished);
        Assert.False(list.CurrentPlayer.IsOpen);
    }
}

/// <summary>A small PNG of a given size.</summary>
internal sealed class Texture2DFixture(int width, int height)
{
    /// <summary>
    /// Encoded anew at each read. The pixels keep their default value, as the tests look only at
    /// the size.
    /// </summary>
    public byte[] Png => ImageCodecs.EncodePng(width, height, new Color32[width * height]);
}
