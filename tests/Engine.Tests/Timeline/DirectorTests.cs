/*
 * Plays timelines in a headless context and compares what the clips, mixers and bound objects
 * recorded with the calls expected at each frame. A typical test opens the context, builds a node
 * with Rig, starts the director, steps it with RunFrames and reads the log. Take empties the log,
 * so each trace assertion covers just the calls since the previous one. The first frame after Play
 * evaluates at the start time without advancing, so n frames from 0 reach (n - 1) * 0.25 seconds.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using static Engine.Tests.Timeline.TimelineTestKinds;

namespace Engine.Tests.Timeline;

public class DirectorTests
{
    // Quarter-second frames keep the times exact.
    private static EngineContext Context() => EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.25f });

    /// <summary>
    /// The log sits on the same node as the director because TraceClip looks it up on the graph's
    /// owner while the graph is built; without it the behaviours would record nothing.
    /// </summary>
    private static (Director Director, TraceLog Log) Rig(string json)
    {
        var node = new Node("Cutscene");
        var log = node.AddComponent<TraceLog>();
        var director = node.AddComponent<Director>();
        director.Asset = Parse(json);
        return (director, log);
    }

    // a [0, 0.5) and b [0.5, 1) on one track; c [0.25, 1.5) on a track inside a group.
    private static readonly string ThreeClips = $$"""
        { "duration": 2, "tracks": [
            { "type": "GenericClipTrack", "name": "first", "clips": [ {{Clip("b", 0.5, 0.5)}}, {{Clip("a", 0, 0.5)}} ] },
            { "type": "GroupTrack", "name": "group", "children": [
                { "type": "GenericClipTrack", "name": "second", "clips": [ {{Clip("c", 0.25, 1.25)}} ] } ] } ] }
        """;

    [Fact]
    public void TheEvaluationTraceFollowsPlayPauseJumpsLoopsRootSpeedAndStop()
    {
        using var ctx = Context();
        var (d, log) = Rig(ThreeClips);
        int stopped = 0;
        d.Stopped += _ => stopped++;

        // The JSON lists b before a, yet a reports first, because a track orders its clips by
        // start time.
        d.Play();
        // Built: every behaviour hears the start, then each clip gets one pause before anything plays.
        Assert.Equal(["a:GraphStarted", "b:GraphStarted", "c:GraphStarted", "a:Paused", "b:Paused", "c:Paused"], log.Take());

        ctx.RunFrames(1);                                     // t 0: evaluated at the start time, not advanced
        Assert.Equal(["a:Started@0", "a:Frame@0"], log.Take());
        ctx.RunFrames(1);                                     // t 0.25
        // Entries are written before any frame of the same evaluation. c starts at 0.25, so its
        // local time is 0.25 - 0.25 = 0.
        Assert.Equal(["c:Started@0", "a:Frame@0.25", "c:Frame@0"], log.Take());
        ctx.RunFrames(1);                                     // t 0.5: a left, b entered, in that order
        Assert.Equal(["a:Paused", "b:Started@0", "b:Frame@0", "c:Frame@0.25"], log.Take());

        // The root's speed scales the step, here 0.25 * 0 = 0, so b and c stay entered and repeat
        // the same local times without a new Paused or Started.
        d.Graph!.GetRoot(0).Speed = 0;                        // paused by speed: frames go on, the time stands
        ctx.RunFrames(2);
        Assert.Equal(["b:Frame@0", "c:Frame@0.25", "b:Frame@0", "c:Frame@0.25"], log.Take());
        Assert.Equal(0.5, d.CurrentTime);
        d.Graph.GetRoot(0).Speed = 1;

        // Setting the time calls no behaviour by itself; the log stays empty until the next frame.
        // That frame evaluates at 0.75 exactly, without adding its own 0.25, giving b 0.75 - 0.5 =
        // 0.25 and c 0.75 - 0.25 = 0.5.
        d.CurrentTime = 0.75;                                 // a jump inside the active clips enters them anew
        Assert.Empty(log.Lines);
        ctx.RunFrames(1);
        Assert.Equal(["b:Paused", "c:Paused", "b:Started@0.25", "c:Started@0.5", "b:Frame@0.25", "c:Frame@0.5"], log.Take());
        Assert.Equal(0.75, d.CurrentTime);

        // At 0 neither b nor c is active, so both are paused and a is entered. Unlike the previous
        // jump, nothing is re-entered.
        d.CurrentTime = 0;                                    // back before them
        ctx.RunFrames(1);
        Assert.Equal(["b:Paused", "c:Paused", "a:Started@0", "a:Frame@0"], log.Take());

        d.Pause();                                            // at once; then nothing is evaluated
        Assert.Equal(["a:Paused"], log.Take());
        ctx.RunFrames(2);
        Assert.Empty(log.Lines);
        Assert.Equal(DirectorState.Paused, d.State);
        // Resume enters the active clip straight away but writes no frame. The next frame then
        // advances, 0 + 0.25, unlike the first one after Play, which stays at the start time.
        d.Resume();                                           // at once, at the same time
        Assert.Equal(["a:Started@0"], log.Take());
        ctx.RunFrames(1);                                     // t 0.25
        Assert.Equal(["c:Started@0", "a:Frame@0.25", "c:Frame@0"], log.Take());

        // The timeline lasts 2 seconds, so the end mode matters only once 1.75 + 0.25 reaches that
        // length. The frame at 1.75 merely leaves a and c.
        d.AtEnd = TimelineEnd.Loop;
        d.CurrentTime = 1.75;                                 // past every clip
        ctx.RunFrames(1);
        Assert.Equal(["a:Paused", "c:Paused"], log.Take());
        ctx.RunFrames(1);                                     // 2.0 wraps to 0: a jump
        Assert.Equal(["a:Started@0", "a:Frame@0"], log.Take());
        Assert.Equal(0.0, d.CurrentTime);

        // Stop puts the time back to InitialTime, so it is set first to make the reset visible as
        // 0.5 rather than 0. Only the active clip a gets a Paused, then every behaviour hears the
        // graph stop. The Stopped event has fired once in all, so the earlier Pause did not raise
        // it.
        d.InitialTime = 0.5;
        d.Stop();
        Assert.Equal(["a:Paused", "a:GraphStopped", "b:GraphStopped", "c:GraphStopped"], log.Take());
        Assert.Equal((DirectorState.Stopped, 0.5, 1), (d.State, d.CurrentTime, stopped));
        Assert.Null(d.Graph);
        ctx.RunFrames(2);
        Assert.Empty(log.Lines);

        d.Play();                                             // a new graph, from the initial time
        // Drops the start and pause lines of the new graph's build, leaving only the evaluation to
        // compare.
        log.Take();
        ctx.RunFrames(1);
        Assert.Equal(["b:Started@0", "c:Started@0.25", "b:Frame@0", "c:Frame@0.25"], log.Take());
    }

    /// <summary>
    /// Ten frames are one evaluation at 0 and nine steps of 0.25, which would end at 2.25 on a
    /// timeline of 2 seconds. Hold stays at 2, Loop wraps to 0.25, and Stop returns to the initial
    /// time, 0 here.
    /// </summary>
    [Theory]
    [InlineData(TimelineEnd.Hold, DirectorState.Playing, 2.0)]
    [InlineData(TimelineEnd.Loop, DirectorState.Playing, 0.25)]
    [InlineData(TimelineEnd.Stop, DirectorState.Stopped, 0.0)]
    public void TheEndHoldsLoopsOrStops(TimelineEnd mode, DirectorState state, double time)
    {
        using var ctx = Context();
        var (d, log) = Rig(ThreeClips);
        d.AtEnd = mode;
        d.Play();
        ctx.RunFrames(10);                                    // 0 .. 2.25
        Assert.Equal((state, time), (d.State, d.CurrentTime));
        // c's behaviour was built last and hears the stop last, so its line closes the log.
        if (mode == TimelineEnd.Stop) Assert.Equal("c:GraphStopped", log.Lines[^1]);
    }

    [Fact]
    public void EvaluateWithoutPlayBuildsThePausedGraphAndEvaluatesAtTheTimeSet()
    {
        using var ctx = Context();
        var (d, log) = Rig(ThreeClips);
        d.CurrentTime = 0.5;
        // Evaluates within the call, with no frame run. The graph it builds is left paused, so the
        // frames further down neither advance the time nor write anything.
        d.Evaluate();
        Assert.Equal(DirectorState.Paused, d.State);
        // The filter removes the build's graph and pause lines. What remains is the entry at 0.5:
        // b at local 0 and c at 0.5 - 0.25 = 0.25.
        Assert.Equal(["b:Started@0", "c:Started@0.25", "b:Frame@0", "c:Frame@0.25"], log.Lines.Where(l => !l.Contains("Graph") && !l.EndsWith(":Paused")));
        log.Take();
        ctx.RunFrames(2);
        Assert.Empty(log.Lines);                              // paused: nothing more
        Assert.Equal(0.5, d.CurrentTime);
    }

    [Fact]
    public void TimeScaleZeroFreezesAScaledDirectorButNotAnUnscaledOne()
    {
        using var ctx = Context();
        var (scaled, _) = Rig(ThreeClips);
        var (unscaled, _) = Rig(ThreeClips);
        unscaled.Unscaled = true;
        scaled.Play();
        unscaled.Play();
        // This frame evaluates both directors at 0. With the scale then at zero, three more frames
        // add 3 * 0.25 = 0.75 to the unscaled one and nothing to the other.
        ctx.RunFrames(1);
        Time.TimeScale = 0;
        ctx.RunFrames(3);
        Assert.Equal((0.0, 0.75), (scaled.CurrentTime, unscaled.CurrentTime));
    }

    [Fact]
    public void PlayOnEnablePlaysFromTheInitialTimeEachTimeAndDisablingStops()
    {
        using var ctx = Context();
        var (d, log) = Rig(ThreeClips);
        log.Frames = false;
        // The node is switched off while the settings are made, so that the later activation is
        // what starts playback, with PlayOnEnable and InitialTime already in place.
        d.Node.SetActive(false);
        d.PlayOnEnable = true;
        d.InitialTime = 0.5;
        int stopped = 0;
        d.Stopped += _ => stopped++;

        d.Node.SetActive(true);
        Assert.Equal(DirectorState.Playing, d.State);
        // The first frame stays at 0.5 and the second adds 0.25.
        ctx.RunFrames(2);
        Assert.Equal(0.75, d.CurrentTime);
        d.Node.SetActive(false);
        Assert.Equal((DirectorState.Stopped, 1), (d.State, stopped));
        // Clears the first run's lines, so the "b:Started@0" found at the end can only come from
        // the second activation. The time is then 0.5 again, not carried on from 0.75.
        log.Take();
        d.Node.SetActive(true);
        ctx.RunFrames(1);
        Assert.Equal(0.5, d.CurrentTime);
        Assert.Contains("b:Started@0", log.Lines);
    }

    [Fact]
    public void ATrackMixerSeesItsClipsWeightsRampOverTheirBlends()
    {
        // x covers [0, 1) and fades out over its last half second; y covers [0.5, 1.5) and fades
        // in over its first. At 0.75 x weighs (1 - 0.75) / 0.5 = 0.5 and y (0.75 - 0.5) / 0.5 =
        // 0.5. At 1 x has left and weighs 0.
        using var ctx = Context();
        var (d, log) = Rig($$"""
            { "tracks": [ { "type": "TraceTrack", "name": "mixed", "clips": [
                { "start": 0, "duration": 1, "blendOut": 0.5, "asset": { "type": "TraceClip", "fields": { "label": "x" } } },
                { "start": 0.5, "duration": 1, "blendIn": 0.5, "asset": { "type": "TraceClip", "fields": { "label": "y" } } } ] } ] }
            """);
        log.Frames = false;
        // The mixer finds its log through the track's bound object, so without this binding no
        // "mix" line would be written.
        d.SetBinding(d.Asset!.GetRootTrack(0), d.Node);
        d.Play();
        log.Take();
        ctx.RunFrames(6);                                     // 0 .. 1.25
        Assert.Equal(["mix@0:1,0", "mix@0.25:1,0", "mix@0.5:1,0", "mix@0.75:0.5,0.5", "mix@1:0,1", "mix@1.25:0,1"],
            log.Lines.Where(l => l.StartsWith("mix", StringComparison.Ordinal)));
        Assert.Equal(1.5, d.Asset.Duration);                  // no duration given: the last clip's end
    }

    [Fact]
    public void AThrowingBehaviourIsLoggedWithItsClipAndTrackAndTheOthersRunOn()
    {
        using var ctx = Context();
        var sink = new CapturingLogSink();
        // Log's sinks are shared by the whole process, so the finally block removes this one even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var (d, log) = Rig($$"""
                { "tracks": [
                    { "type": "GenericClipTrack", "name": "fragile", "clips": [ {{Clip("bad", 0, 1, ", \"throwOnFrame\": true")}} ] },
                    { "type": "GenericClipTrack", "name": "sound", "clips": [ {{Clip("good", 0, 1)}} ] } ] }
                """);
            d.Play();
            ctx.RunFrames(2);
            // The bad clip throws before it writes its frame line, so only the good clip's two
            // frames appear, one for each evaluation.
            Assert.Equal(["good:Frame@0", "good:Frame@0.25"], log.Lines.Where(l => l.Contains("Frame", StringComparison.Ordinal)));
            Assert.True(sink.Contains("clip 'bad' on track 'fragile' failed in OnFrame", LogType.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void SceneReferencesResolveOnceAtBuildAndMissingOrDeadOnesAreNull()
    {
        using var ctx = Context();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var (d, log) = Rig($$"""
                { "tracks": [ { "type": "GenericClipTrack", "name": "refs", "clips": [
                    {{Clip("set", 0, 1, ", \"target\": { \"ref\": \"hero\" }")}},
                    {{Clip("dead", 0, 1, ", \"target\": { \"ref\": \"gone\" }")}},
                    {{Clip("missing", 0, 1, ", \"target\": { \"ref\": \"nobody-by-that-key\" }")}},
                    {{Clip("unset", 0, 1, ", \"target\": null")}} ] } ] }
                """);
            var hero = new Node("Hero");
            var gone = new Node("Gone");
            d.SetReference("hero", hero.AddComponent<TraceLog>());          // a component stands for its node
            d.SetReference("gone", gone);
            // Destroyed before Play, because references are resolved while the graph is built. The
            // key "gone" is still registered but now points at a dead object.
            EngineObject.DestroyNow(gone);
            d.Play();

            // The four clips all start at 0 and keep their JSON order, so the list reads set,
            // dead, missing, unset.
            var targets = log.Behaviours.Select(b => b.Target).ToList();
            Assert.Same(hero, targets[0]);
            Assert.Equal([null, null, null], targets.Skip(1));
            // Exactly one entry names the unknown key, which shows that it is looked up at build
            // time and not on each frame.
            var warning = Assert.Single(sink.Entries, e => e.Message.Contains("nobody-by-that-key", StringComparison.Ordinal));
            Assert.Contains("track 'refs'", warning.Message);
            Assert.Equal(LogType.Warning, warning.Type);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Stands in for an animated object: it keeps each sample as "state@timexweight", with the
    /// invariant culture so that decimals use a dot.
    /// </summary>
    private sealed class Pose : Component, ITimelineAnimatable
    {
        public readonly List<string> Samples = [];
        public void SampleTimeline(string state, double time, float weight) =>
            Samples.Add(FormattableString.Invariant($"{state}@{time}x{weight}"));
    }

    [Fact]
    public void SoundAndAnimatorTracksDriveTheirBoundObjects()
    {
        using var ctx = Context();
        var wav = Engine.Audio.WavInfo.Write(new short[22050], 22050, 1);
        Assert.True(Engine.Audio.AudioClip.TryCreate(wav, ".wav", "whistle", out var whistle, out var error), error);
        var node = new Node("Cutscene");
        var d = node.AddComponent<Director>();
        // The callback supplies the assets that settings name by path. It answers only for
        // "Audio/whistle" requested as an AudioClip and returns null for anything else.
        d.Asset = Engine.Timelines.Timeline.Parse("""
            { "tracks": [
                { "type": "SoundTrack", "name": "Sound", "clips": [ { "start": 0.25, "duration": 0.5, "asset": { "type": "SoundClip", "fields": { "clip": "Audio/whistle", "volume": 0.5 } } } ] },
                { "type": "AnimatorTrack", "name": "Animation Track", "clips": [ { "start": 0, "duration": 0.5, "blendOut": 0.5, "asset": { "type": "AnimatorClip", "fields": { "state": "Wave" } } } ] } ] }
            """, out error, (path, kind) => path == "Audio/whistle" && kind == typeof(Engine.Audio.AudioClip) ? whistle : null);
        Assert.True(d.Asset != null, error);
        var source = new Node("Speaker").AddComponent<Engine.Audio.AudioSource>();
        var pose = new Node("Actor").AddComponent<Pose>();
        d.SetBinding(d.Asset.FindTrack("Sound")!, source);
        d.SetBinding(d.Asset.FindTrack("Animation Track")!, pose);
        d.Play();

        // At time 0 the sound clip, which starts at 0.25, has not been entered yet.
        ctx.RunFrames(1);
        Assert.False(source.IsPlaying);
        ctx.RunFrames(1);                                     // t 0.25: entered
        Assert.True(source.IsPlaying);
        Assert.Same(whistle, source.Clip);
        Assert.Equal(0.5f, source.Volume);
        // The sound clip covers [0.25, 0.75), so it is already left when the time is exactly 0.75.
        ctx.RunFrames(2);                                     // t 0.75: left
        Assert.False(source.IsPlaying);
        // The clip lasts 0.5 and fades out over all of it: weight 0.5 / 0.5 = 1 at 0 and (0.5 -
        // 0.25) / 0.5 = 0.5 at 0.25. At 0.5 it is left, so no third sample arrives.
        Assert.Equal(["Wave@0x1", "Wave@0.25x0.5"], pose.Samples);
    }
}
