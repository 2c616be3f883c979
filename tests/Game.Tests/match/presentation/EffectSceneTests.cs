/*
 * Checks how effect objects are spawned, scaled, turned, finished, pooled and rebuilt from
 * recorded events. EffectSceneWorld supplies the framework, the object pools and small templates
 * parsed from JSON, and replaces the static asset lookup, so a test creates one before it spawns
 * anything. Effects come from a pool by name and go back to it, and replay events are rented from
 * a pool of their own and have to be given back too. The last test joins these parts by recording
 * a live presenter and replaying its events frame by frame.
 */
using System.Numerics;
using Config;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Framework.Core;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>A trail component for the trail effect's template: it keeps its target and whether it runs.</summary>
public sealed class TestTrail : Component, IMotionTrail
{
    public Node? Target;
    public bool Running;

    /// <summary>
    /// The three calls just record what they were given, so a test can read the followed node and
    /// the running state directly.
    /// </summary>
    public void SetTarget(Node? target) => Target = target;
    public void StartTrail() => Running = true;
    public void StopTrail() => Running = false;
}

/// <summary>
/// A game with the effect pools over templates with a looping part (a clip player) and a hidden finish part, a trail
/// template with <see cref="TestTrail"/> under "MotionTrailEffect" unless told otherwise, and none for "Gone".
/// </summary>
internal sealed class EffectSceneWorld : IDisposable
{
    public readonly FrameworkFixture Fx = new();
    public readonly ObjectPoolManager Pools;

    /// <summary>
    /// A format string for one node: the doubled braces come out as single ones, and the places
    /// take the name, the active flag, the components and the children. Inserted JSON keeps its own
    /// single braces, since arguments are not parsed as format text.
    /// </summary>
    private const string Part = """{{"name":"{0}","active":{1},"layer":0,"tag":"Untagged","pos":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],"components":[{2}],"children":[{3}]}}""";

    /// <summary>
    /// The flag is written out as "true" or "false" because a formatted bool would give "True",
    /// which is not JSON.
    /// </summary>
    private static string NodeJson(string name, bool active = true, string components = "", string children = "")
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, Part, name, active ? "true" : "false", components, children);

    /// <summary>
    /// The clip loops, so it does not end by itself and a loop part that is not playing must have
    /// been stopped.
    /// </summary>
    private static readonly AnimationClip Pulse = new("pulse", 1f,
        [new ClipCurve("", ClipProperty.LocalScale, [new ClipKey(0f, Vector4.One), new ClipKey(1f, new Vector4(2, 2, 2, 0))])], loop: true);

    public EffectSceneWorld(bool trailComponent = true)
    {
        // The trail template below names this type, so it is registered before that template is
        // parsed.
        ComponentRegistry.Register<TestTrail>("TestTrail");
        Pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        string loop = NodeJson("Loop", components: """{"type":"ClipPlayer","DefaultClip":"pulse","PlayOnEnable":true}""");
        // The callback answers each clip request with the pulse clip, whatever name the template
        // asks for.
        var effect = Prefab.Parse(NodeJson("fx", children: loop + "," + NodeJson("Finish", active: false)), out string error, (_, _) => Pulse)
            ?? throw new InvalidOperationException(error);
        var trail = Prefab.Parse(NodeJson("trail", components: trailComponent ? """{"type":"TestTrail"}""" : ""), out error)
            ?? throw new InvalidOperationException(error);
        // This lookup is static and stays set until the next world replaces it. "Gone" has no
        // asset, the trail name gets the trail template, and other names share the one looping
        // effect.
        MatchEffects.GetEffectObj = (_, name) => name == "Gone" ? null : name == EffectPresenter.TrailEffect ? trail : effect;
    }

    public void Dispose()
    {
        // The pools are cleared while the framework that holds their manager still exists.
        MatchEffects.ClearPool();
        Fx.Dispose();
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class EffectSceneTests
{
    /// <summary>
    /// Mode 1 takes the value as a factor for all three axes, so 2 gives 2. Mode 2 takes it in
    /// tenths for X and Z and leaves the height, so 15 gives (1.5, 1, 1.5). Modes 0 and 3 leave the
    /// scale at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 1f, 1f, 1f)]
    [InlineData(2, 15, 1.5f, 1f, 1.5f)]
    [InlineData(1, 2, 2f, 2f, 2f)]
    [InlineData(3, 20, 1f, 1f, 1f)]
    public void The_scale_modes(int mode, int value, float x, float y, float z)
    {
        using var w = new EffectSceneWorld();
        var n = new Node("fx") { LocalScale = Vector3.One };
        EffectScene.ApplyScale(n, mode, value);
        Assert.Equal(new Vector3(x, y, z), n.LocalScale);
    }

    [Fact]
    public void An_effect_hangs_at_its_parents_origin_and_turns_about_the_vertical_by_minus_the_heading()
    {
        using var w = new EffectSceneWorld();
        var parent = new Node("root") { Position = new Vector3(3, 0, 4) };
        var scene = new EffectScene();
        var fx = (Node)((IEffectScene)scene).SpawnEffect("Fx_a", parent)!;
        Assert.Equal((parent, Vector3.Zero), (fx.Parent, fx.LocalPosition));
        scene.TurnToHeading(fx, new Game.Maths.SFix(Game.Maths.SFix.kPiOver2Raw));
        // The turned X axis is compared and not the quaternion, since a quaternion and its
        // negation describe the same rotation. A heading of a quarter turn has to equal an Euler
        // turn of -90 degrees about Y.
        var forward = Vector3.Transform(Vector3.UnitX, fx.Rotation);
        var expected = Vector3.Transform(Vector3.UnitX, Engine.Maths.EMath.Euler(0, -90f, 0));
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"{forward} instead of {expected}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_trail_follows_the_parents_grandparent_or_else_its_parent_and_without_its_component_is_refused(bool component, bool grandparent)
    {
        using var w = new EffectSceneWorld(component);
        using var log = new LogCapture();
        var top = new Node("top");
        var middle = new Node("middle");
        middle.SetParent(top);
        var parent = new Node("parent");
        parent.SetParent(grandparent ? middle : top);
        var fx = EffectScene.SpawnEffect(EffectPresenter.TrailEffect, parent);
        if (!component)
        {
            Assert.Null(fx);
            Assert.True(log.Has("创建 MotionTrailEffect 失败！"));
            return;
        }
        var trail = fx!.GetComponent<TestTrail>()!;
        // Unlike other effects, the trail is not hung under the parent it was spawned for; it only
        // follows a target.
        Assert.Equal((null, true), (fx.Parent, trail.Running));
        // Past the parent's parent when there is a grandparent, else the parent's parent: the top node either way.
        Assert.Same(top, trail.Target);
        new EffectScene().ReleaseEffect(EffectPresenter.TrailEffect, fx);
        Assert.False(trail.Running);
        // Releasing the trail both stops it and parks it in its pool.
        Assert.True(w.Pools.GetPool(EffectPresenter.TrailEffect)!.IsParked(fx));
    }

    [Fact]
    public void A_name_without_an_asset_is_reported_once_per_match_and_shows_nothing()
    {
        using var w = new EffectSceneWorld();
        using var log = new LogCapture();
        var parent = new Node("root");
        Assert.Null(EffectScene.SpawnEffect("Gone", parent));
        Assert.Null(EffectScene.SpawnEffect("Gone", parent));
        Assert.Single(log.Sink.Entries, e => e.Message.Contains("找不到特效资源Gone"));
        // Clearing the pool also forgets which names were reported, so the next spawn logs the
        // second message counted below.
        MatchEffects.ClearPool();
        EffectScene.SpawnEffect("Gone", parent);
        Assert.Equal(2, log.Sink.Entries.Count(e => e.Message.Contains("找不到特效资源Gone")));
    }

    [Fact]
    public void A_finish_shows_the_finish_part_and_stops_the_loop_and_the_give_back_hides_it_for_the_next_use()
    {
        using var w = new EffectSceneWorld();
        var fx = EffectScene.SpawnEffect("Fx_a", new Node("root"))!;
        var loop = fx.Find("Loop")!.GetComponent<ClipPlayer>()!;
        Assert.True(loop.IsPlaying);
        EffectScene.PlayFinish(fx);
        Assert.Equal((true, false), (fx.Find("Finish")!.ActiveSelf, loop.IsPlaying));
        // Giving the effect back has to hide the finish part, because the pool hands out the same
        // object again and it would otherwise appear already finished.
        EffectScene.ReturnEffect(fx, "Fx_a");
        Assert.False(fx.Find("Finish")!.ActiveSelf);
        // Taken again, its loop plays from the start.
        var again = EffectScene.SpawnEffect("Fx_a", new Node("root2"))!;
        Assert.Same(fx, again);
        Assert.True(loop.IsPlaying);
    }

    /// <summary>
    /// Rents an event with scale mode 2 and value 20, which gives a factor of 2 on X and Z. The
    /// renter has to Reset it unless a replayed Delete does so.
    /// </summary>
    private static EffectReplayEvent Event(string name, EffectEventType type, EffectAnchor anchor = EffectAnchor.root)
    {
        var e = MatchPools.EffectReplayEvents.Get();
        (e.name, e.eventType, e.anchor, e.scaleMode, e.scaleValue) = (name, type, anchor, 2, 20);
        return e;
    }

    [Fact]
    public void A_replayed_add_stop_and_delete_rebuild_the_object_then_show_its_finish_then_give_it_back_with_the_event()
    {
        using var w = new EffectSceneWorld();
        var root = new Node("replay");
        var e = Event("Fx_a", EffectEventType.Add);
        EffectScene.ReplayEffectEvent(root, e);
        // The replayed Add stores the object it made in the event. The test reuses this event for
        // Stop and Delete, so both still reach that object.
        var fx = (Node)e.transform!;
        Assert.Equal((root, 2f), (fx.Parent, fx.LocalScale.X));
        // Root already holds one of that name: nothing more.
        var twice = Event("Fx_a", EffectEventType.Add);
        EffectScene.ReplayEffectEvent(root, twice);
        Assert.Null(twice.transform);
        // The refused duplicate made no object and gets no Delete, so it is given back by hand.
        twice.Reset();

        e.eventType = EffectEventType.Stop;
        EffectScene.ReplayEffectEvent(root, e);
        Assert.True(fx.Find("Finish")!.ActiveSelf);
        e.eventType = EffectEventType.Delete;
        EffectScene.ReplayEffectEvent(root, e);
        // IsDirty being true shows that the Delete has already given the event back, so no Reset
        // follows here.
        Assert.Equal((false, true, true), (fx.Find("Finish")!.ActiveSelf, w.Pools.GetPool("Fx_a")!.IsParked(fx), e.IsDirty));
    }

    [Theory]
    [InlineData(EffectAnchor.wings_root, true)]
    [InlineData(EffectAnchor.root, false)]
    public void Wing_effects_and_events_without_a_root_are_not_replayed_but_their_delete_still_goes_back(EffectAnchor anchor, bool hasRoot)
    {
        using var w = new EffectSceneWorld();
        var root = hasRoot ? new Node("replay") : null;
        var add = Event("Fx_w", EffectEventType.Add, anchor);
        EffectScene.ReplayEffectEvent(root, add);
        Assert.Null(add.transform);
        var stop = Event("Fx_w", EffectEventType.Stop, anchor);
        EffectScene.ReplayEffectEvent(root, stop);
        var delete = Event("Fx_w", EffectEventType.Delete, anchor);
        EffectScene.ReplayEffectEvent(root, delete);
        // Even with nothing to remove, the Delete gives its event back. The Add and the Stop do
        // not, which is why they are Reset below.
        Assert.True(delete.IsDirty);
        add.Reset();
        stop.Reset();
    }

    [Fact]
    public void A_replayed_screen_effect_hangs_under_the_screen_root()
    {
        using var w = new EffectSceneWorld();
        var e = Event("Fx_body_skill21_2scr", EffectEventType.Add, EffectAnchor.screen);
        EffectScene.ReplayEffectEvent(new Node("replay"), e);
        // The node passed as the replay root is not used as parent, since the anchor decides.
        Assert.Same(MatchEffects.GetScreenEffectRoot(), ((Node)e.transform!).Parent);
        e.Reset();
    }

    [Fact]
    public void The_replay_of_a_live_players_events_reproduces_what_his_model_showed_frame_by_frame_and_gives_every_event_back()
    {
        using var w = new EffectSceneWorld();
        ConfigMgr.Instance.ReadBinDone(BuffRows.Table);
        var driver = TestTeams.Driver(bodies: _ => new TestBody());
        var player = driver.Team0.GetPlayerAt(9);
        var live = new Node("live");
        var model = new Node("model");
        live.SetParent(model);
        driver.EffectScene = new EffectScene((_, anchor) => anchor == EffectAnchor.root ? live : null);
        var frames = new List<List<EffectReplayEvent>>();
        // Events go into the newest frame's list, so that list has to exist before the presenter
        // records anything.
        driver.EffectEventRecorder = e => frames[^1].Add(e);
        var presenter = new BuffEffectPresenter(player, driver);
        // Despite its name, this holds the number of events rented at the start, which must be
        // reached again at the end.
        int freeBefore = MatchPools.EffectReplayEvents.LiveCount;

        // Frame n at clock 10 n; what the live model holds after each frame.
        var seen = new List<string>();
        // Lists the children by name and marks those with a visible finish part, so "Fx_a*,Fx_b"
        // means that the first is finishing while the second still loops.
        string Holds(Node n) => string.Join(",", Enumerable.Range(0, n.ChildCount).Select(i => n.GetChild(i)).Select(c => c.Name + (c.Find("Finish")!.ActiveSelf ? "*" : "")));
        for (int f = 1; f <= 160; f++)
        {
            driver.TotalPlayedTime = (ulong)f * 10;
            if (f == 1) { presenter.ShowEffect("Fx_a", 300, 0, EffectAnchor.root); presenter.ShowEffect("Fx_b", 0, 0, EffectAnchor.root); }
            if (f == 20) presenter.ShowEffect("Fx_a", 0, 0, EffectAnchor.root);
            if (f == 40) presenter.StopEffect("Fx_b");
            if (f == 60) presenter.StopEffect("Fx_a");
            // Process runs on every third frame and Put2D on each one, so the presentation steps
            // more often than the logic behind it.
            if (f % 3 == 0) presenter.Process();
            // The frame's list is added right before Put2D, so what Put2D records lands in the
            // same frame whose result is noted next.
            frames.Add([]);
            presenter.Put2D();
            seen.Add(Holds(live));
        }
        // Without this check, a presenter that showed nothing would give two empty histories that
        // match.
        Assert.Contains("Fx_a*,Fx_b", seen);
        Assert.Equal("", seen[^1]);

        var replay = new Node("replay");
        var playback = new EffectEventPlayback();
        var replayed = new List<string>();
        foreach (var frame in frames)
        {
            foreach (var e in frame) playback.Play(replay, e);
            // The replay is read once a frame, after that frame's events, just as the live model
            // was, so the two lists line up by index.
            replayed.Add(Holds(replay));
        }
        Assert.Equal(seen, replayed);
        playback.Clear();
        // Recorded events belong to the test, so it gives them back once the playback has been
        // cleared. The presenter releases its own before the count is compared.
        foreach (var e in frames.SelectMany(x => x)) e.Reset();
        presenter.Release();
        Assert.Equal(freeBefore, MatchPools.EffectReplayEvents.LiveCount);
    }
}
