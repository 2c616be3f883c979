using Config;
using Game.Data;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>What the goal replay's scene is asked, in order: "Resize n", "Record slot", "Begin", "Place slot", "End", "Release".</summary>
internal sealed class ReplaySceneLog : IReplayScene
{
    public readonly List<string> Calls = [];
    public readonly List<int> Recorded = [], Placed = [];

    public void Resize(int frames) => Calls.Add("Resize " + frames);

    public void RecordFrame(int slot)
    {
        Recorded.Add(slot);
        Calls.Add("Record");
    }

    /// <summary>"Begin", followed by the names of the effects already running at the first frame when there are any.</summary>
    public void BeginReplay(IReadOnlyList<EffectReplayEvent> running) =>
        Calls.Add(running.Count == 0 ? "Begin" : "Begin " + string.Join(",", running.Select(e => e.name + ":" + e.eventType)));

    /// <summary>The names of the effect events each placed frame came with, in their order.</summary>
    public readonly List<string> PlacedEvents = [];

    public void PlaceFrame(int slot, IReadOnlyList<EffectReplayEvent> events)
    {
        Placed.Add(slot);
        Calls.Add("Place");
        if (events.Count > 0) PlacedEvents.Add(string.Join(",", events.Select(e => e.name)));
    }

    public void EndReplay() => Calls.Add("End");

    public void Release() => Calls.Add("Release");
}

/// <summary>Answers one of the match settings' script questions with true.</summary>
internal sealed class YesHost(string question) : IScriptHost
{
    public object?[]? CallFunction(string funcName, params object?[] args) => [funcName.EndsWith("." + question, StringComparison.Ordinal)];

    public void LuaGC() { }
}

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class GoalReplayTests : FlowTestBase, IDisposable
{
    private readonly IScriptHost? hostBefore = MatchSetting.Instance.ScriptHost;

    // What a replay needs of the class-wide settings, whatever an earlier test left: the friendly, no skip asked, no script's answers.
    public GoalReplayTests()
    {
        var s = MatchSetting.Instance;
        s.Prefs = Engine.Storage.Preferences.InMemory();
        s.ScriptHost = null;
        s.SetReplaySkip(false);
        s.SetMatchDefine(HeadlessMatch.FriendlyDefine);
    }

    void IDisposable.Dispose()
    {
        MatchSetting.Instance.ScriptHost = hostBefore;
        Dispose();
    }

    /// <summary>Frames until the condition holds; a match that never gets there fails instead of running on.</summary>
    private static void FrameUntil(FlowRig r, Func<bool> done, int passes = HeadlessMatch.PassesPerFrame)
    {
        for (int i = 0; !done(); i++)
        {
            if (i == 20000) Assert.Fail("the condition did not hold within 20000 frames, at Time " + r.M.Time);
            Frame(r, passes);
        }
    }

    /// <summary>A frame as the headless run makes it: the passes (none steps while a replay shows), then the main thread's part.</summary>
    private static void Frame(FlowRig r, int passes = HeadlessMatch.PassesPerFrame)
    {
        var m = r.M;
        for (int i = 0; i < passes; i++)
        {
            bool due = m.StepDue();
            m.PreStep();
            if (!due || m.Replaying) continue;
            m.Process();
        }
        r.Host.RunMainThreadWork();
        m.PreparePutBuffers();
        m.FetchPutBuffers();
        m.MainThreadUpdate();
        m.Put();
    }

    /// <summary>Frames up to the kick-off's whistle and the kick-off taken; then open play for a while and a goal for team 0; its time.</summary>
    private static ulong PlayToGoal(FlowRig r, ulong goalAt = 6000, int passes = HeadlessMatch.PassesPerFrame)
    {
        FrameUntil(r, () => r.M.Time >= 3010, passes);
        r.M.Phases.SetPieceTaken();
        FrameUntil(r, () => r.M.Time >= goalAt, passes);
        r.M.ScoreGoal(0);
        FrameUntil(r, () => r.M.IsGoalScored && !r.M.IsBallInPlay, passes);
        return r.M.Phases.GetSetPieceInfo().stopTime;
    }

    public enum Block { None, SkipReplay, SkipAskedButNotAllowed, Tutorial, Recorder, Training }

    [Theory]
    [InlineData(Block.None, true)]
    [InlineData(Block.SkipAskedButNotAllowed, true)]
    [InlineData(Block.SkipReplay, false)]
    [InlineData(Block.Tutorial, false)]
    [InlineData(Block.Recorder, false)]
    [InlineData(Block.Training, false)]
    public void A_goal_is_replayed_1500_ms_later_with_the_clock_standing_unless_a_setting_keeps_it_out(Block block, bool replayed)
    {
        var s = MatchSetting.Instance;
        var def = ConfigMgr.Instance.Table!.GetMatchDefineByID(HeadlessMatch.FriendlyDefine)!;
        var kept = (def.SkipReplay, def.IsTutorial, def.RecorderProcess, s.ScriptHost);
        try
        {
            s.Prefs = Engine.Storage.Preferences.InMemory();
            def.SkipReplay = block != Block.SkipAskedButNotAllowed;
            def.IsTutorial = block == Block.Tutorial;
            def.RecorderProcess = block == Block.Recorder ? "record" : "";
            s.ScriptHost = block == Block.Training ? new YesHost("IsTraining") : null;
            s.SetReplaySkip(block is Block.SkipReplay or Block.SkipAskedButNotAllowed);
            s.SetMatchDefine(HeadlessMatch.FriendlyDefine);

            var r = new FlowRig();
            ulong goal = PlayToGoal(r);
            FrameUntil(r, () => r.M.Replaying || r.M.Time >= goal + MatchFlow.ReplayDelayMs + 500);
            Assert.Equal(replayed, r.M.Replaying);
            if (!replayed)
            {
                Assert.Equal(0, r.M.ReplayCount);
                return;
            }
            Assert.Equal(goal + MatchFlow.ReplayDelayMs, r.M.ReplayStartTime);
            Assert.Equal(r.M.ReplayStartTime, r.M.Time);
            // The officials are gone from the replay's first frame.
            Assert.Equal(OfficialsVisibility.Paused, r.M.Officials.Visibility);
            for (int i = 0; i < 60; i++) Frame(r);
            Assert.Equal(r.M.ReplayStartTime, r.M.Time);
            // Every frame recorded from 5 s before the goal (the oldest one here) is shown once, then play goes on.
            FrameUntil(r, () => !r.M.Replaying);
            Assert.Equal(r.M.ReplayFrames.End - r.M.ReplayFrames.First, r.M.ReplayFramesShown);
            Frame(r);
            Assert.Equal([true, false], r.Sent(MatchFlow.MatchReplayEventMessage).Select(m => (bool)m.Body!));
            // The first frame after it idles as many passes as the replay's first frame had run up to its start.
            Frame(r);
            Assert.True(r.M.Time > r.M.ReplayStartTime);
            // Back only once the usual hold after the stoppage is over.
            Assert.Equal(OfficialsVisibility.Paused, r.M.Officials.Visibility);
            FrameUntil(r, () => r.M.Time > r.M.StateChangeTime + MatchOfficials.HoldMs);
            Assert.Equal(OfficialsVisibility.Normal, r.M.Officials.Visibility);
        }
        finally
        {
            (def.SkipReplay, def.IsTutorial, def.RecorderProcess, s.ScriptHost) = kept;
            s.SetReplaySkip(false);
            s.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        }
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(60, 0)]
    [InlineData(60, 1)]
    [InlineData(60, 2)]
    public void The_frames_after_a_replay_fall_on_the_logic_times_they_fall_on_without_it(int frameRate, int shift)
    {
        var s = MatchSetting.Instance;
        s.Prefs = Engine.Storage.Preferences.InMemory();
        s.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        List<ulong> FrameTimes(bool skip)
        {
            s.SetReplaySkip(skip);
            var r = new FlowRig(frameRate);
            // A pass or two alone moves the goal, and so the replay's start, to another pass of its frame.
            for (int i = 0; i < shift; i++) Frame(r, 1);
            ulong goal = PlayToGoal(r);
            var times = new List<ulong>();
            while (r.M.Time < goal + 4000)
            {
                Frame(r);
                if (!r.M.Replaying) times.Add(r.M.Time);
            }
            Assert.Equal(skip ? 0 : 1, r.M.ReplayCount);
            return times;
        }
        try
        {
            var replayed = FrameTimes(skip: false);
            var skipped = FrameTimes(skip: true);
            // A frame that only idles repeats its time; the distinct ones must agree.
            Assert.Equal(skipped.Distinct(), replayed.Distinct());
        }
        finally
        {
            s.SetReplaySkip(false);
        }
    }

    [Theory]
    // 10 ms a frame: the ring of 210 frames reaches 2.1 s back, so the replay starts at its oldest frame.
    [InlineData(1, 30000)]
    // 60 ms a frame: 12.6 s back, so it starts at the first frame 5 s before the goal.
    [InlineData(6, 30000)]
    // A goal soon after the start: at most the first recorded frame.
    [InlineData(6, 3500)]
    public void The_replay_starts_5_s_before_the_goal_or_at_the_oldest_recorded_frame(int passes, int goalAt)
    {
        var r = new FlowRig();
        var scene = new ReplaySceneLog();
        r.M.ReplayScene = scene;
        ulong goal = PlayToGoal(r, (ulong)goalAt, passes);
        FrameUntil(r, () => r.M.Replaying, passes);
        var rec = r.M.Recording;
        var (first, end) = r.M.ReplayFrames;
        Assert.Equal(rec.Count, end);
        ulong from = goal > MatchFlow.ReplayLeadMs ? goal - MatchFlow.ReplayLeadMs : 0;
        if (first > 0) Assert.True(rec.StampAt(first - 1) < from && rec.StampAt(first) >= from);
        else Assert.True(rec.Count < rec.Capacity || rec.StampAt(0) >= from);
        // The frames are placed as they were recorded, one a frame, oldest first.
        FrameUntil(r, () => !r.M.Replaying, passes);
        Assert.Equal(Enumerable.Range(first, end - first).Select(rec.SlotOf), scene.Placed);
    }

    [Fact]
    public void A_replay_asked_while_one_shows_is_ignored_and_the_match_destroyed_mid_replay_gives_the_scene_its_end_and_release()
    {
        var r = new FlowRig();
        var scene = new ReplaySceneLog();
        r.M.ReplayScene = scene;
        ulong goal = PlayToGoal(r);
        FrameUntil(r, () => r.M.Replaying);
        Frame(r);
        Assert.False(r.M.StartReplay(goal));
        r.M.ScoreGoal(1);
        Frame(r);
        Assert.Equal(1, r.M.ReplayCount);
        int shown = r.M.ReplayFramesShown;
        r.M.Destroy();
        Assert.Equal(["Begin", .. Enumerable.Repeat("Place", shown), "End", "Release"], scene.Calls.SkipWhile(c => c != "Begin"));
        Assert.Equal((0, 0), (r.M.Recording.Count, r.M.Recording.Capacity));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_replay_ends_a_period_whose_time_is_up_and_asks_for_the_mask_otherwise(bool timeUp)
    {
        ulong forceEnd = GameDefines.kForceEndTime;
        try
        {
            var r = new FlowRig();
            PlayToGoal(r);
            FrameUntil(r, () => r.M.Replaying);
            var period = r.M.Period;
            int phaseChanges = r.Sent(MatchPhaseController.MatchPhaseChangeMessage).Count();
            int masksBefore = r.Sent(MatchPhaseController.ShowMatchMaskMessage).Count();
            if (timeUp) GameDefines.kForceEndTime = 1;
            r.M.EndReplay();
            r.MainThread();
            Assert.False(r.M.Replaying);
            Assert.Equal(timeUp ? period + 1 : period, r.M.Period);
            Assert.Equal(phaseChanges + (timeUp ? 1 : 0), r.Sent(MatchPhaseController.MatchPhaseChangeMessage).Count());
            // Fading in before the kick-off that follows the goal.
            var masks = r.Sent(MatchPhaseController.ShowMatchMaskMessage).Skip(masksBefore).Select(m => (bool[])m.Body!).ToList();
            if (timeUp) Assert.Empty(masks);
            else Assert.Equal([true, false], Assert.Single(masks));
        }
        finally
        {
            GameDefines.kForceEndTime = forceEnd;
        }
    }

    /// <summary>A presenter's effect event of player 7 for the next recorded frame.</summary>
    private static void Raise(FlowRig r, string name, EffectEventType type = EffectEventType.Add)
    {
        var e = MatchPools.EffectReplayEvents.Get();
        (e.name, e.eventType, e.playerId) = (name, type, 7);
        r.M.RecordEffectEvent(e);
    }

    [Fact]
    public void The_effect_events_of_a_frame_come_back_with_it_in_their_order_and_all_go_back_to_their_pool_with_the_match()
    {
        int liveBefore = MatchPools.EffectReplayEvents.LiveCount;
        var r = new FlowRig();
        var scene = new ReplaySceneLog();
        r.M.ReplayScene = scene;
        FrameUntil(r, () => r.M.Time >= 3010);
        r.M.Phases.SetPieceTaken();
        FrameUntil(r, () => r.M.Time >= 5000);
        Raise(r, "a");
        Raise(r, "b");
        Frame(r);
        Frame(r);
        Raise(r, "c");
        Frame(r);
        r.M.ScoreGoal(0);
        FrameUntil(r, () => !r.M.Replaying && r.M.ReplayCount == 1);
        Assert.Equal(["a,b", "c"], scene.PlacedEvents);
        r.M.Destroy();
        Assert.Equal(liveBefore, MatchPools.EffectReplayEvents.LiveCount);
    }

    [Fact]
    public void A_replay_begins_with_the_effects_already_running_at_its_first_frame_however_long_ago_they_started()
    {
        int liveBefore = MatchPools.EffectReplayEvents.LiveCount;
        var r = new FlowRig();
        var scene = new ReplaySceneLog();
        r.M.ReplayScene = scene;
        // Before the ring exists, then more than the ring's seven seconds before the goal.
        Raise(r, "title");
        Frame(r);
        FrameUntil(r, () => r.M.Time >= 3010);
        r.M.Phases.SetPieceTaken();
        Raise(r, "glow");
        Raise(r, "burst");
        Frame(r);
        Raise(r, "burst", EffectEventType.Stop);
        Frame(r);
        ulong goalAt = r.M.Time + (ulong)MatchFlow.ReplaySeconds * 1000 + 3000;
        FrameUntil(r, () => r.M.Time >= goalAt);
        r.M.ScoreGoal(0);
        FrameUntil(r, () => !r.M.Replaying && r.M.ReplayCount == 1);
        Assert.Contains("Begin title:Add,glow:Add", scene.Calls);
        r.M.Destroy();
        Assert.Equal(liveBefore, MatchPools.EffectReplayEvents.LiveCount);
    }

    [Fact]
    public void A_match_stepped_without_its_presentation_pass_records_no_frame_and_replays_nothing()
    {
        var r = new FlowRig();
        r.KickOff();
        r.M.ScoreGoal(0);
        r.Steps(400);
        Assert.Equal((0, false), (r.M.ReplayCount, r.M.Replaying));
    }

    [Fact]
    public void A_new_frame_rate_resizes_the_ring_at_a_stoppage_without_a_goal_to_replay_and_not_in_open_play()
    {
        var r = new FlowRig();
        var scene = new ReplaySceneLog();
        r.M.ReplayScene = scene;
        Frame(r);
        Assert.Equal(MatchFlow.ReplaySeconds * 30, r.M.Recording.Capacity);
        FrameUntil(r, () => r.M.Time >= 3010);
        r.M.Phases.SetPieceTaken();
        r.M.TargetFrameRate = 60;
        Frame(r);
        Assert.Equal(MatchFlow.ReplaySeconds * 30, r.M.Recording.Capacity);
        r.M.StopPlay();
        Frame(r);
        Assert.Equal(MatchFlow.ReplaySeconds * 60, r.M.Recording.Capacity);
        Assert.Equal(1, r.M.Recording.Count);
        Assert.Contains("Resize " + MatchFlow.ReplaySeconds * 60, scene.Calls);
    }

    [Fact]
    public void Recording_and_replaying_frames_allocate_nothing_once_the_ring_is_made()
    {
        var r = new FlowRig();
        PlayToGoal(r);
        Allocations.None(() =>
        {
            for (int i = 0; i < 10; i++) Frame(r);
        });
        FrameUntil(r, () => r.M.Replaying);
        Allocations.None(() =>
        {
            for (int i = 0; i < 30; i++) Frame(r);
        });
        Assert.True(r.M.Replaying);
    }
}

public sealed class ReplayRecordingTests
{
    private static EffectReplayEvent Event(string name)
    {
        var e = MatchPools.EffectReplayEvents.Get();
        e.name = name;
        return e;
    }

    // A script of the recording: "S" sizes the ring (3 frames, then 4), "|" records a frame, "+a" adds effect a, "ra"
    // re-activates it, "-a" stops it and "xa" deletes it (a capital letter is another player's effect of that name).
    [Theory]
    [InlineData("+a S | |", 0, "a")]
    [InlineData("S +a | | | | |", 0, "a")]
    [InlineData("S +a | -a | | | |", 0, "")]
    [InlineData("S +a | | | -a |", 0, "a")]
    [InlineData("S +a | | -a | |", 2, "")]
    [InlineData("S +a | +b | S | |", 0, "a,b")]
    [InlineData("S +a | +a | | | |", 0, "a")]
    [InlineData("S +a | -a | ra | | | |", 0, "a")]
    [InlineData("S +a +A | xa | | | |", 0, "A")]
    [InlineData("S xb +c | | | |", 0, "c")]
    [InlineData("S | +a | +b | -a", 2, "a")]
    public void What_runs_at_a_held_frame_counts_every_event_before_it_even_those_that_left_the_ring(string script, int frame, string expected)
    {
        var rec = new ReplayRecording();
        int sized = 0;
        foreach (var op in script.Split(' '))
        {
            if (op == "S") rec.Resize(3 + sized++);
            else if (op == "|") rec.Record(0);
            else
            {
                var e = Event(op[1..].ToLowerInvariant());
                e.playerId = char.IsUpper(op[1]) ? 2 : 1;
                e.eventType = op[0] switch { '+' => EffectEventType.Add, 'r' => EffectEventType.ReActive, '-' => EffectEventType.Stop, _ => EffectEventType.Delete };
                rec.AddEvent(e);
            }
        }
        var running = new List<EffectReplayEvent>();
        rec.RunningAt(frame, running);
        Assert.Equal(expected, string.Join(",", running.Select(e => e.playerId == 2 ? e.name.ToUpperInvariant() : e.name)));
        Assert.All(running, e => Assert.Equal(EffectEventType.Add, e.eventType));
        ReplayRecording.GiveBack(running);
        rec.Release();
        Assert.Equal(0, rec.RunningCount);
    }

    [Fact]
    public void Each_frame_keeps_the_events_raised_before_it_in_order_and_a_frame_written_over_gives_its_events_back()
    {
        var rec = new ReplayRecording();
        var lost = Event("before the ring");
        rec.AddEvent(lost);
        Assert.True(lost.IsDirty);

        rec.Resize(3);
        EffectReplayEvent a = Event("a"), b = Event("b"), c = Event("c");
        rec.AddEvent(a);
        rec.AddEvent(b);
        Assert.Equal(0, rec.Record(10));
        rec.AddEvent(c);
        rec.Record(20);
        rec.Record(30);
        Assert.Equal([a, b], rec.EventsAt(0));
        Assert.Equal(0, rec.Record(40));
        Assert.True(a.IsDirty && b.IsDirty && !c.IsDirty);
        Assert.Equal((3, 20UL, 40UL), (rec.Count, rec.StampAt(0), rec.StampAt(2)));
        Assert.Equal([c], rec.EventsAt(0));
        Assert.Equal([1, 2, 0], Enumerable.Range(0, 3).Select(rec.SlotOf));
        Assert.Equal((0, 1, 3), (rec.FirstFrom(5), rec.FirstFrom(25), rec.FirstFrom(41)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.SlotOf(3));

        var waiting = Event("waiting");
        rec.AddEvent(waiting);
        rec.Release();
        Assert.True(c.IsDirty && waiting.IsDirty);
        Assert.Equal(-1, rec.Record(50));
    }
}
