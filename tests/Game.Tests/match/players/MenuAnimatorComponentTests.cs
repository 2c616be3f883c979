/*
 * Checks two animation helpers of the menus: the actor controller, which swaps the controllers of
 * a body and a head for each action, and the preview, which steps through a clip frame by frame.
 * The fixture supplies the menu content once for the class, and each test opens its own world over
 * it. Init must come before Play, because it fills the map of actions that Play looks in. The
 * animators reach the new state only when they are evaluated.
 */
using Engine.Animation;
using Engine.Core;
using Game.Framework.Models;
using Game.Match.Players;
using Game.Match.Players.Body;
using Game.Tests.Framework.Models;
using Game.Tests.Match.Players.Anim;

namespace Game.Tests.Match.Players;

public class MenuAnimatorComponentTests(MenuContentFixture fx) : IClassFixture<MenuContentFixture>
{
    /// <summary>
    /// Builds the coach's node tree with "Body" and "Head" under one root. The actor controller is
    /// added last, when both animators are already in place.
    /// </summary>
    private static ActorAnimatorController Actor(out Animator body, out Animator head)
    {
        var root = new Node("coach");
        var b = new Node("Body");
        b.SetParent(root, false);
        new Node("player").SetParent(b, false);
        var h = new Node("Head");
        h.SetParent(root, false);
        body = b.AddComponent<Animator>();
        head = h.AddComponent<Animator>();
        return root.AddComponent<ActorAnimatorController>();
    }

    /// <summary>
    /// Only "nod" is played, yet the log names the head controller of "wave": that entry comes from
    /// Init, which goes through all the actions it is given.
    /// </summary>
    [Fact]
    public void PlayPutsTheActionsControllersOnBodyAndHeadAndFiresItsTrigger()
    {
        using var w = new MenuModelWorld(fx.Output);
        var actor = Actor(out var body, out var head);
        actor.Init("coach", ["wave", "nod"]);
        actor.Play("nod");
        Assert.Equal(("coach_body_nod", "coach_head_nod"), (body.Controller!.ControllerName, head.Controller!.ControllerName));
        // Evaluating with no time passed lets the trigger take effect without moving the animation
        // on.
        body.Evaluate(0f);
        head.Evaluate(0f);
        Assert.Equal(("nod", "nod"), (body.CurrentStateName, head.CurrentStateName));
        Assert.True(w.Log.Has("UIAnimation/DialogAni/coach/controller/coach_head_wave"));
    }

    /// <summary>
    /// A second Init makes a new map and does not add to the old one, so "wave" is gone and playing
    /// it leaves the body without a controller. The same action twice in one Init throws.
    /// </summary>
    [Fact]
    public void InitAgainReplacesTheWholeMapAndAnUnknownActionOnlyLogs()
    {
        using var w = new MenuModelWorld(fx.Output);
        var actor = Actor(out var body, out _);
        actor.Init("coach", ["wave", "nod"]);
        var first = actor.actionList;
        actor.Init("coach", ["nod"]);
        Assert.NotSame(first, actor.actionList);
        Assert.Equal(["nod"], actor.actionList.Keys);
        actor.Play("wave");
        Assert.True(w.Log.Has("动作不存在 wave"));
        Assert.Null(body.Controller);
        Assert.Throws<ArgumentException>(() => actor.Init("coach", ["nod", "nod"]));
    }

    /// <summary>
    /// "nod" is played first to put a controller on the head. "point" has none for it, so the head
    /// must be emptied and not go on nodding while the body points.
    /// </summary>
    [Fact]
    public void AnActionWithoutAHeadControllerStillPlaysOnTheBody()
    {
        using var w = new MenuModelWorld(fx.Output);
        var actor = Actor(out var body, out var head);
        actor.Init("coach", ["nod", "point"]);
        actor.Play("nod");
        Assert.NotNull(head.Controller);
        actor.Play("point");
        Assert.Null(actor.actionList["point"].head);
        Assert.Null(head.Controller);
        body.Evaluate(0f);
        Assert.Equal("point", body.CurrentStateName);
        Assert.Equal("", head.CurrentStateName);
    }

    [Fact]
    public void ThePreviewPosesEveryFrameUpToTheFrameCountAndStartsOver()
    {
        using var w = new MenuModelWorld(fx.Output);
        var model = new Node("preview");
        var hi = model.AddComponent<SHumanoidInfo>();
        var start = model.AddComponent<AnimatorStart>();
        start.hi = hi;
        start.animLibrary = LibraryFixtures.Load(LibraryFixtures.SmallSet());
        // One engine frame lets the component start, which prepares its root tracks.
        w.Ctx.RunFrames(1);
        Assert.NotNull(start.rootTracks);
        var clip = start.animLibrary.GetClips()[start.ClipIndex];
        int frames = clip.GetFrameCount();
        var seen = new List<int>();
        // The frame just run may have moved the preview on, so counting starts again from 0.
        start.previewFrame = 0;
        for (int i = 0; i < frames + 2; i++)
        {
            seen.Add(start.previewFrame);
            start.Step();
        }
        // The frame count itself is still shown before the start over: a clip of 10 frames gives 0
        // to 10, then 0, which takes the 12 rounds of the loop.
        Assert.Equal([.. Enumerable.Range(0, frames + 1), 0], seen);
    }
}
