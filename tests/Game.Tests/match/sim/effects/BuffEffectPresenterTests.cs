using System.Globalization;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>
/// The home centre forward's buff presenter on the buff world's driver, with a fake scene and the driver's recorder
/// writing each effect event into the same log as the scene ("{clock} event Add A").
/// </summary>
internal sealed class PresenterWorld : IDisposable
{
    public readonly BuffWorld W = new();
    public readonly FakeEffectScene Scene;
    public readonly BuffEffectPresenter Presenter;
    public readonly List<EffectReplayEvent> Events = [];

    public PresenterWorld(bool keepEvents = false)
    {
        Scene = new FakeEffectScene(() => W.Driver.TotalPlayedTime);
        W.Driver.EffectScene = Scene;
        W.Driver.EffectEventRecorder = e =>
        {
            Scene.Log.Add(W.Driver.TotalPlayedTime.ToString(CultureInfo.InvariantCulture) + " event " + e.eventType + " " + e.name);
            if (keepEvents) Events.Add(e);
            else e.Reset();
        };
        Presenter = new BuffEffectPresenter(W.Target, W.Driver);
        W.At(0);
    }

    /// <summary>
    /// Runs a script of "clock op args" lines separated by ';': show NAME MS, screen NAME MS, wings NAME MS,
    /// action NAME MS MODE VALUE [FLAG], buff ID, unbuff ID, stop NAME, process, put, hide, predict, confirm.
    /// </summary>
    public void Run(string script)
    {
        foreach (var line in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var a = line.Split(' ');
            W.At(ulong.Parse(a[0], CultureInfo.InvariantCulture));
            int N(int i) => int.Parse(a[i], CultureInfo.InvariantCulture);
            switch (a[1])
            {
                case "show": Presenter.ShowEffect(a[2], N(3), 0, EffectAnchor.root); break;
                case "screen": Presenter.ShowScreenEffect(a[2], N(3), 0); break;
                case "wings": Presenter.ShowWingsEffect(a[2], N(3), 0); break;
                case "action": Presenter.ShowActionEffect(a[2], [N(3), N(4), N(5)], a.Length > 6 ? [N(6)] : [], 0, 101); break;
                case "buff": Presenter.AddBuffEffect(N(2), W.Opponent); break;
                case "unbuff": Presenter.RemoveBuffEffect(N(2)); break;
                case "stop": Presenter.StopEffect(a[2]); break;
                case "process": Presenter.Process(); break;
                case "put": Presenter.Put2D(); break;
                case "hide": Presenter.Hide2D(); break;
                case "predict": W.Driver.IsPredicting = true; break;
                case "confirm": W.Driver.IsPredicting = false; break;
                default: throw new ArgumentException("unknown op " + a[1]);
            }
        }
    }

    public string LogText => string.Join(", ", Scene.Log);

    public void Dispose()
    {
        Presenter.Release();
        W.Dispose();
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class BuffEffectPresenterTests
{
    [Theory]
    // One object for two requests of one name; it stays until the longer one has ended.
    [InlineData("0 show A 1000; 0 show A 2000; 10 put; 600 process; 610 put; 1600 process; 1610 put; 2600 put; 2610 put",
        "10 create A, 10 event Add A, 1610 finish A, 1610 event Stop A, 2610 event Delete A, 2610 remove A")]
    // Three names due in one frame come one a frame, in the order they were requested.
    [InlineData("0 show A 0; 0 show B 0; 0 show C 0; 10 put; 20 put; 30 put; 40 put",
        "10 create A, 10 event Add A, 20 create B, 20 event Add B, 30 create C, 30 event Add C")]
    // A stop without requests removes the object without a finish, on the first frame later than the call.
    [InlineData("0 show A 0; 10 put; 500 stop A; 500 put; 510 put; 520 process; 530 put",
        "10 create A, 10 event Add A, 510 event Delete A, 510 remove A")]
    // No end by time for duration 0.
    [InlineData("0 show A 0; 10 put; 9000000 process; 9000010 put", "10 create A, 10 event Add A")]
    // Nothing happens to objects while predicting; the confirmed frame catches up.
    [InlineData("0 show A 0; 10 predict; 10 put; 20 put; 30 confirm; 30 put; 40 stop A; 40 predict; 50 put; 60 confirm; 60 put",
        "30 create A, 30 event Add A, 60 event Delete A, 60 remove A")]
    // A 300 ms effect at clock 0 (its finish would be before the clock's start) ends on the first pass after it began.
    [InlineData("0 show A 300; 0 process; 10 put; 10 process; 20 put; 1010 put; 1020 put",
        "10 create A, 10 event Add A, 20 finish A, 20 event Stop A, 1020 event Delete A, 1020 remove A")]
    // A request while the object is shown restarts it; one before the removal cancels the removal.
    [InlineData("0 show A 1000; 10 put; 600 process; 610 put; 700 show A 0; 710 put; 1700 put",
        "10 create A, 10 event Add A, 610 finish A, 610 event Stop A, 710 restart A, 710 event ReActive A")]
    // A restart for a name not shown stays scheduled and fires right after the object is made again.
    [InlineData("0 show A 0; 10 put; 20 stop A; 20 show A 0; 20 stop A; 30 put; 40 show A 0; 50 put",
        "10 create A, 10 event Add A, 30 event Delete A, 30 remove A, 50 create A, 50 event Add A, 50 restart A, 50 event ReActive A")]
    // An action effect whose flags start with 1 sends no events; one with fewer than three numbers adds nothing.
    [InlineData("0 action A 0 0 0 1; 10 put; 20 stop A; 30 put", "10 create A, 30 remove A")]
    // The buff's effect leaves its requests 500 ms before the buff's 3 s end; its object goes a second later.
    [InlineData("0 buff 5001; 10 put; 2490 process; 2500 process; 2510 put; 3500 put; 3510 put",
        "10 create Fx_body_buff5_red, 10 event Add Fx_body_buff5_red, 2510 finish Fx_body_buff5_red, 2510 event Stop Fx_body_buff5_red, "
        + "3510 event Delete Fx_body_buff5_red, 3510 remove Fx_body_buff5_red")]
    // Removing the buff stops its effect at once.
    [InlineData("0 buff 5002; 10 put; 50 unbuff 5002; 60 put", "10 create Fx_body_buff5_blue, 10 event Add Fx_body_buff5_blue, 60 event Delete Fx_body_buff5_blue, 60 remove Fx_body_buff5_blue")]
    // Hiding removes every object without events, and nothing comes back by itself.
    [InlineData("0 show A 0; 10 put; 20 hide; 30 put; 40 show A 0; 50 put", "10 create A, 10 event Add A, 20 remove A, 50 create A, 50 event Add A")]
    public void The_timeline_of_requests_gives_these_objects_and_events(string script, string expected)
    {
        using var w = new PresenterWorld();
        w.Run(script);
        Assert.Equal(expected, w.LogText);
    }

    [Fact]
    public void Only_a_name_without_an_asset_or_requests_is_refused_with_its_text_and_the_frame_goes_on()
    {
        using var w = new PresenterWorld();
        using var log = new LogCapture();
        w.Scene.Missing.Add("Gone");
        w.Run("0 show Gone 0; 0 show B 0; 10 put; 20 put; 30 show Gone 0; 40 put");
        Assert.True(log.Has("添加特效Gone失败"));
        // The failed show is consumed (Gone is tried again only when requested again) and the next name is made.
        Assert.Equal("10 fail Gone, 10 create B, 10 event Add B, 40 fail Gone", w.LogText);
        w.Presenter.ShowActionEffect("A", [0, 0], [], 0, 101);
        Assert.Equal(0, w.Presenter.ShowAt.Count);
        Assert.False(log.Has("没有查到正确的特效数据"));
    }

    [Fact]
    public void Screen_effects_hang_under_the_screen_root_unturned_and_unscaled_bone_effects_follow_the_heading_except_the_cross_hair()
    {
        using var w = new PresenterWorld();
        w.Run("0 screen S 0; 0 action R 0 2 15; 0 show CrossHair_skill 0; 0 wings W 0; 10 put; 20 put; 30 put; 40 put; 50 put; 60 put");
        var s = w.Scene.Made.Single(f => f.Name == "S");
        var r = w.Scene.Made.Single(f => f.Name == "R");
        var c = w.Scene.Made.Single(f => f.Name == "CrossHair_skill");
        var wings = w.Scene.Made.Single(f => f.Name == "W");
        Assert.Equal((w.Scene.Screen, 0, 0), (s.Parent, s.Turns, s.ScaleMode));
        Assert.Equal((w.Scene.Root, 2, 15), (r.Parent, r.ScaleMode, r.ScaleValue));
        // Turned when made and on every later frame; the cross-hair and the wings only when made.
        Assert.Equal(6, r.Turns);
        Assert.Equal((1, 1), (c.Turns, wings.Turns));
        Assert.Same(w.Scene.Wings, wings.Parent);
        Assert.Equal(w.W.Target.GetFacing().GetAngle2D(), r.Heading);
    }

    [Fact]
    public void While_predicting_objects_that_follow_the_heading_are_still_turned()
    {
        using var w = new PresenterWorld();
        w.Run("0 show A 0; 10 put; 20 predict; 20 put; 30 put");
        // Made and turned at 10 (and again in that frame's heading pass), then once a frame.
        Assert.Equal(4, w.Scene.Made[0].Turns);
    }

    [Fact]
    public void A_snapshot_brings_back_the_requests_and_the_four_schedules_in_their_order_after_removals()
    {
        using var w = new PresenterWorld();
        var p = w.Presenter;
        w.Run("0 show A 0; 0 show B 2000; 0 action C 700 1 3; 0 show D 0; 10 put; 20 stop D; 30 show A 0; 1000 process; 1500 stop B");
        // A was shown and asked for again (at the end of showAt, with a restart), D and B stopped, C aged out.
        string Tables() => string.Join(" | ",
            string.Join(",", Enumerable.Range(0, p.Requests.Count).Select(i => p.Requests.NameAt(i) + ":" + string.Join("/", p.Requests.ListAt(i).Select(r => r.duration + "," + r.scaleMode + "," + r.scaleValue)))),
            Names(p.ShowAt), Names(p.DeleteAt), Names(p.StopAt), Names(p.RestartAt));
        static string Names(EffectSchedule s) => string.Join(",", Enumerable.Range(0, s.Count).Select(i => s.NameAt(i) + "@" + s.TimeAt(i)));
        string before = Tables();
        Assert.Equal("A:0,0,0/0,0,0 | B@0,C@0,D@0,A@30 | D@20,C@2000,B@1500 | C@1000 | A@30", before);

        p.TakeSnap();
        w.Run("1600 show E 0; 1600 stop A; 1700 put; 1800 process");
        Assert.NotEqual(before, Tables());
        p.RestoreSnap(false);
        Assert.Equal(before, Tables());
        // The objects are not part of the snapshot: E, made after it, stays; A, removed after it, stays removed.
        Assert.Equal((true, false), (p.FindDisplay("E") != null, p.FindDisplay("A") != null));
        p.DiscardSnap(true);
        p.RestoreSnap(true);
        Assert.Equal(before, Tables());
    }

    [Fact]
    public void Snapshots_allocate_nothing_once_the_pools_and_tables_have_grown()
    {
        using var w = new PresenterWorld();
        var p = w.Presenter;
        w.Run("0 show A 0; 0 show B 2000; 0 action C 700 1 3; 10 put; 20 stop A");
        void Cycle()
        {
            p.TakeSnap();
            p.Process();
            p.RestoreSnap(true);
            p.DiscardSnap(true);
        }
        for (int i = 0; i < 10; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_restore_without_a_snapshot_keeps_the_requests()
    {
        using var w = new PresenterWorld();
        w.Run("0 show A 0");
        w.Presenter.RestoreSnap(true);
        Assert.Equal(1, w.Presenter.Requests.Count);
    }

    [Fact]
    public void After_a_thousand_frames_of_show_and_stop_every_event_is_back_in_its_pool()
    {
        using var w = new PresenterWorld();
        // The driver's default: an event nobody records goes straight back after it was posted.
        w.W.Driver.EffectEventRecorder = null;
        int live = MatchPools.EffectReplayEvents.LiveCount;
        for (int f = 0; f < 1000; f++)
        {
            ulong t = (ulong)f * 30;
            string name = (f % 3) switch { 0 => "A", 1 => "B", _ => "C" };
            w.Run($"{t} show {name} 60; {t + 10} put; {t + 15} process; {t + 20} put; {t + 25} stop {name}");
        }
        w.Run("40000 put; 40010 put; 40020 put");
        Assert.Equal(("PlayerEffectEvent", true), (w.W.Driver.LastMessage.Name, w.W.Driver.MessagesSent > 2000));
        Assert.Equal(live, MatchPools.EffectReplayEvents.LiveCount);
        Assert.Empty(w.Presenter.Displays);
    }
}
