/*
 * Checks how timeline JSON is turned into tracks, clips and typed settings, and how bad input is
 * refused. A refusal returns null with an error, which for well-formed JSON usually starts with
 * the path of the faulty element. The static constructor registers the settings kinds before any
 * test parses them. One wraps a fragment of settings in a minimal timeline, so that their paths
 * share a fixed prefix. The last test goes through the content store and a bundle instead of
 * parsing text directly.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using static Engine.Tests.Timeline.TimelineTestKinds;

namespace Engine.Tests.Timeline;

public class TimelineReaderTests
{
    /// <summary>A clip kind with one setting of every kind the reader binds.</summary>
    public sealed class SettingsClip : ClipAsset
    {
        /// <summary>
        /// The field names are the JSON keys, and an initializer is the value kept when the key is
        /// absent. The default of 1 for scale differs from the type's own 0, so a test can tell
        /// that it was kept.
        /// </summary>
        public string? text;
        public int count;
        public long big;
        public float scale = 1f;
        public double seconds;
        public bool flag;
        public TimelineEnd mode;
        public Vector2 skew;
        public Vector3 pos;
        public Engine.Maths.Color tint;
        public int[]? frames;
        public List<string>? names;
        public SceneRef<Director> pd;
        public TextAsset? note;

        /// <summary>
        /// The tests here read timelines without playing them, so an empty behaviour is enough.
        /// </summary>
        public override GraphNode CreateNode(PlaybackGraph graph, Node owner) => GraphNode.Create<TraceBehaviour0>(graph, 0);
    }

    public sealed class TraceBehaviour0 : ClipBehaviour { }

    public sealed class SettingsTrack : Track<SettingsClip> { }

    static TimelineReaderTests()
    {
        Ensure();
        TimelineRegistry.RegisterClip<SettingsClip>("SettingsClip");
        TimelineRegistry.RegisterTrack<SettingsTrack>("SettingsTrack");
    }

    /// <summary>
    /// The fragment is inserted as raw JSON members, so its settings land at
    /// $.tracks[0].clips[0].asset.fields.
    /// </summary>
    private static string One(string fields) => $$"""
        { "tracks": [ { "type": "SettingsTrack", "name": "s", "clips": [ { "start": 0, "duration": 1,
            "asset": { "type": "SettingsClip", "fields": { {{fields}} } } } ] } ] }
        """;

    [Fact]
    public void SettingsAreBoundByFieldNameAndClipsSortByStart()
    {
        var t = Engine.Timelines.Timeline.Parse($$"""
            { "duration": 12.5, "tracks": [
              { "type": "GroupTrack", "name": "Dialogue", "children": [
                { "type": "SettingsTrack", "name": "Speak Track", "clips": [
                  { "start": 3, "duration": 1, "asset": { "type": "SettingsClip" } },
                  { "name": "first", "start": 1, "duration": 2, "blendIn": 0.5, "asset": { "type": "SettingsClip", "fields": {
                      "text": "你好", "count": -3, "big": 5000000000, "scale": 0.5, "seconds": 1.25, "flag": true, "mode": "Loop",
                      "skew": [1, 2], "pos": [1, 2, 3], "tint": [1, 0, 0], "frames": [1, 2], "names": ["a"], "pd": { "ref": "director" } } } } ] } ] },
              { "type": "GenericClipTrack", "name": "any", "clips": [ { "start": 0, "duration": 1, "asset": { "type": "SettingsClip", "fields": { "mode": 2 } } } ] } ] }
            """, out var error);
        Assert.True(t != null, error);
        // The stated duration wins over the end of the last clip, 3 + 1 = 4. Only the two
        // top-level tracks count, not the one inside the group.
        Assert.Equal((12.5, 2), (t.Duration, t.RootTrackCount));
        // The search by name reaches tracks nested in groups.
        var speak = t.FindTrack("Speak Track")!;
        Assert.Same(t.GetRootTrack(0).Children[0], speak);
        var outputs = new List<Track>();
        t.GetOutputTracks(outputs);
        // The group itself is left out; only the tracks that hold clips are listed, in document
        // order.
        Assert.Equal(["Speak Track", "any"], outputs.Select(o => o.Name));
        // The clip written second starts at 1 and so comes first. The other one has no name and
        // takes that of its asset type.
        Assert.Equal(["first", "SettingsClip"], speak.Clips.Select(c => c.Name));
        var clip = speak.Clips[0];
        Assert.Equal((1.0, 2.0, 3.0, 0.5), (clip.Start, clip.Duration, clip.End, clip.BlendIn));
        var s = (SettingsClip)clip.Asset;
        // 5000000000 does not fit in an int, so it shows that the long field is read at full
        // width.
        Assert.Equal(("你好", -3, 5000000000L, 0.5f, 1.25, true, TimelineEnd.Loop), (s.text, s.count, s.big, s.scale, s.seconds, s.flag, s.mode));
        // Three numbers are enough for a colour and give the same value as the three-argument
        // constructor.
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Engine.Maths.Color(1, 0, 0)), (s.skew, s.pos, s.tint));
        Assert.Equal([1, 2], s.frames!);
        Assert.Equal(["a"], s.names!);
        Assert.Equal("director", s.pd.Key);
        Assert.Equal(1f, ((SettingsClip)speak.Clips[1].Asset).scale);          // unset settings keep their defaults
        // An enum setting accepts a number as well as a name; here 2 is Stop.
        Assert.Equal(TimelineEnd.Stop, ((SettingsClip)t.GetRootTrack(1).Clips[0].Asset).mode);
    }

    /// <summary>
    /// Each expected text is only the start of the error. In the blend case 0.8 + 0.5 = 1.3 exceeds
    /// the clip's duration of 1. The last case shows the path growing by one "children[0]" for each
    /// group level.
    /// </summary>
    [Theory]
    [InlineData("[]", "$: expected an object")]
    [InlineData("{ \"tracks\": 3 }", "$.tracks: expected an array")]
    [InlineData("{ \"duration\": -1 }", "$.duration: -1 is not a time")]
    [InlineData("{ \"length\": 1 }", "$.length: unknown timeline key")]
    [InlineData("{ \"tracks\": [ { \"name\": \"x\" } ] }", "$.tracks[0]: needs a \"type\" string")]
    [InlineData("{ \"tracks\": [ { \"type\": \"VideoTrack\" } ] }", "$.tracks[0].type: unknown track type 'VideoTrack'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"GroupTrack\", \"clips\": [] } ] }", "$.tracks[0].clips: a GroupTrack holds no clips")]
    [InlineData("{ \"tracks\": [ { \"type\": \"SettingsTrack\", \"children\": [] } ] }", "$.tracks[0].children: a SettingsTrack holds clips, not tracks")]
    [InlineData("{ \"tracks\": [ { \"type\": \"SettingsTrack\", \"clips\": [ { \"start\": 0, \"duration\": 1 } ] } ] }", "$.tracks[0].clips[0]: a clip needs an \"asset\"")]
    [InlineData("{ \"tracks\": [ { \"type\": \"SettingsTrack\", \"clips\": [ { \"duration\": 1, \"blendIn\": 0.8, \"blendOut\": 0.5, \"asset\": { \"type\": \"SettingsClip\" } } ] } ] }", "$.tracks[0].clips[0]: the blends")]
    [InlineData("{ \"tracks\": [ { \"type\": \"GenericClipTrack\", \"clips\": [ { \"duration\": 1, \"asset\": { \"type\": \"Nope\" } } ] } ] }", "$.tracks[0].clips[0].asset.type: unknown clip type 'Nope'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"SoundTrack\", \"clips\": [ { \"duration\": 1, \"asset\": { \"type\": \"SettingsClip\" } } ] } ] }", "$.tracks[0].clips[0].asset.type: a SoundTrack does not hold SettingsClip clips (it holds SoundClip)")]
    [InlineData("{ \"tracks\": [ { \"type\": \"GroupTrack\", \"children\": [ { \"type\": \"GroupTrack\", \"children\": [ { \"type\": \"SettingsTrack\", \"clips\": [ { \"duration\": 1, \"asset\": { \"type\": \"SettingsClip\", \"fields\": { \"colour\": 1 } } } ] } ] } ] } ] }",
        "$.tracks[0].children[0].children[0].clips[0].asset.fields.colour: SettingsClip has no setting 'colour'")]
    public void AMalformedTimelineIsRefusedNamingTheTrackAndField(string json, string expected)
    {
        Assert.Null(Engine.Timelines.Timeline.Parse(json, out var error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are not coerced: 1.5 is not truncated to an int, 1 is not taken as true, and
    /// 3000000000 is refused because an Int32 ends at 2147483647. Enum names are case-sensitive, so
    /// "loop" fails where "Loop" binds. The "note" case fails because this Parse call passes
    /// nothing that could load an asset.
    /// </summary>
    [Theory]
    [InlineData("\"count\": 1.5", "count: expected a whole number (Int32)")]
    [InlineData("\"count\": 3000000000", "count: 3000000000 is out of range for Int32")]
    [InlineData("\"scale\": \"big\"", "scale: expected a number")]
    [InlineData("\"scale\": 1e300", "scale: 1e300 is out of range for Single")]
    [InlineData("\"flag\": 1", "flag: expected true or false")]
    [InlineData("\"text\": 5", "text: expected a string")]
    [InlineData("\"mode\": \"loop\"", "mode: \"loop\" is not a TimelineEnd")]
    [InlineData("\"mode\": 7", "mode: 7 is not a TimelineEnd")]
    [InlineData("\"pos\": [1, 2]", "pos: expected an array of 3 numbers")]
    [InlineData("\"skew\": null", "skew: expected a Vector2")]
    [InlineData("\"pd\": \"director\"", "pd: expected a scene reference")]
    [InlineData("\"pd\": { \"ref\": 3 }", "pd.ref: expected a key string")]
    [InlineData("\"pd\": { \"key\": \"d\" }", "pd.key: unknown scene reference key")]
    [InlineData("\"frames\": [1, \"x\"]", "frames[1]: expected a whole number")]
    [InlineData("\"note\": \"Texts/none\"", "note: no TextAsset 'Texts/none': nothing to load assets from")]
    public void AWrongSettingValueIsRefusedWithItsPath(string fields, string expected)
    {
        Assert.Null(Engine.Timelines.Timeline.Parse(One(fields), out var error));
        Assert.StartsWith("$.tracks[0].clips[0].asset.fields." + expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One text is cut off inside an array and the other is empty; both fail as JSON, so the error
    /// carries no element path.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ")]
    [InlineData("")]
    public void BrokenJsonIsRefused(string json)
    {
        Assert.Null(Engine.Timelines.Timeline.Parse(json, out var error));
        Assert.StartsWith("malformed JSON", error, StringComparison.Ordinal);
    }

    [Fact]
    public void TextThatIsNotUtf8IsRefused()
    {
        var bytes = "{ \"tracks\": [ { \"type\": \"X\" } ] }"u8.ToArray();
        // The byte 0xFF never occurs in valid UTF-8. The test hands bytes straight to the reader,
        // because encoding a string would not produce such a byte.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        Assert.Null(TimelineReader.Read(bytes, null, out var error));
        Assert.StartsWith("malformed JSON", error, StringComparison.Ordinal);
    }

    [Fact]
    public void DeepNestingIsRefusedNotOverflowed()
    {
        // Twenty levels exceed the limit of 16 named in the error. Each opened group is closed
        // again, so the JSON is well formed and only its depth can be the cause.
        const int groups = 20;
        var json = "{ \"tracks\": [ " + string.Concat(Enumerable.Repeat("{ \"type\": \"GroupTrack\", \"children\": [ ", groups))
                   + string.Concat(Enumerable.Repeat("] }", groups)) + " ] }";
        Assert.Null(Engine.Timelines.Timeline.Parse(json, out var error));
        Assert.Contains("groups nest deeper than 16", error);
    }

    [Fact]
    public void TimelinesLoadFromResourcesAndBundlesWithTheirAssetsAndABadOneNamesTheFile()
    {
        // Using declarations are disposed in reverse order, so the context goes before the folder
        // it reads from is deleted.
        using var temp = new TempFolder();
        temp.File("Resources/Texts/line.txt", "hello");
        // Resources are loaded by their path below "Resources" without the extension: this file is
        // "Cutscenes/intro", and its note "Texts/line" leads to line.txt.
        temp.File("Resources/Cutscenes/intro.playable.json", One("\"note\": \"Texts/line\""));
        temp.File("Resources/Cutscenes/broken.playable.json", One("\"count\": true"));
        temp.File("guideprefab/guide_1.playable", One("\"text\": \"from a bundle\""));
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = Path.Combine(temp.Path, "user") });
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Loading through the store also supplies the assets that settings refer to, so the
            // note that plain Parse refuses is resolved here.
            var intro = ContentStore.Default.Load<Engine.Timelines.Timeline>("Cutscenes/intro");
            Assert.NotNull(intro);
            Assert.Equal("hello", ((SettingsClip)intro.GetRootTrack(0).Clips[0].Asset).note!.Text);
            Assert.Null(ContentStore.Default.Load<TextAsset>("Cutscenes/intro"));       // a timeline is not text

            // A bad timeline loads as null rather than throwing, and the logged error joins the
            // resource name to the reader's path.
            Assert.Null(ContentStore.Default.Load<Engine.Timelines.Timeline>("Cutscenes/broken"));
            Assert.True(sink.Contains("resource 'Cutscenes/broken' (timeline, .playable.json) could not be read: $.tracks[0].clips[0].asset.fields.count", LogType.Error));

            // The bundle here is a plain directory, and its asset is requested by file name,
            // including the ".playable" extension.
            var bundle = AssetBundle.LoadFromFile(Path.Combine(temp.Path, "guideprefab"))!;
            var guide = bundle.LoadAsset<Engine.Timelines.Timeline>("guide_1.playable");
            Assert.Equal("from a bundle", ((SettingsClip)guide!.GetRootTrack(0).Clips[0].Asset).text);
        }
        finally { Log.RemoveSink(sink); }
    }
}
