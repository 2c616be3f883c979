/*
 * Runs the remaining cutscene clips and the small timeline components, and checks what they leave
 * behind in nodes, scripts, the guide manager and the match. Most tests write a timeline as JSON,
 * play it through CutsceneFixture, step frames and read the recorders or the node tree. The first
 * frame after Play evaluates time 0, so n frames reach (n - 1) steps: three frames of 0.25 s end
 * at 0.5. Moving CurrentTime back into a clip enters it again, which several tests use to tell
 * work done per entry from work done once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Timelines;
using Engine.Widgets;
using Game.Bindings;
using Game.Cinematics.Clips;
using Game.Framework.Core;
using Game.Match.Sim;
using static Game.Tests.Cinematics.CutsceneFixture;

namespace Game.Tests.Cinematics;

public class ScriptEventClipTests
{
    [Fact]
    public void AScriptEventReachesTheScriptsOnEveryEntryAndEmptySettingsArriveAsNil()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The stub notes how many arguments came as well as their text, because select('#') counts
        // nils too. That separates "2:nil,nil", two empty settings, from a call without arguments.
        lua.lua!.DoString("heard = {} Game = { EventBrocast = function(...) heard[#heard + 1] = select('#', ...) .. ':' .. tostring((...)) .. ',' .. tostring(select(2, ...)) end }");
        fx.Play($$"""
            { "tracks": [ { "type": "LuaFunctionTrack", "name": "events", "clips": [
                {{Clip("LuaFunctionAsset", 0, 0.5, "\"eventName\": \"Tutorial_Caption\", \"args\": \"欢迎\"")}},
                {{Clip("LuaFunctionAsset", 0.5, 0.5)}} ] } ] }
            """);
        fx.Frames(3);                                                // enters both
        fx.Director.CurrentTime = 0.25;                              // back inside the first: entered anew
        fx.Frames(1);

        var heard = (LuaTable)lua.lua.DoString("return heard")[0]!;
        // Lua arrays start at 1, hence the range. The first clip is heard twice and the second
        // once.
        Assert.Equal(["2:Tutorial_Caption,欢迎", "2:nil,nil", "2:Tutorial_Caption,欢迎"], Enumerable.Range(1, heard.Length).Select(i => heard[i] as string));
        lua.Close();
    }
}

public class FocusClipTests
{
    /// <summary>
    /// A small overlay scene. Canvas holds the siblings whose order is tested, while Tips lives
    /// under a separate parent so that moving it shows.
    /// </summary>
    private sealed class Tree
    {
        public readonly Node Canvas = new("Canvas"), Other = new("Other"), Mask = new("Mask"), Focus = new("Focus"),
            Button = new("Button"), Transparent = new("Transparent"), Anim = new("Anim"), Tips = new("Tips"), TipsHome = new("TipsHome");
        public readonly TextWidget TipText;
        public readonly ClickToSkip Skip;

        public Tree(Director d)
        {
            // The order of this array becomes the sibling order under Canvas, which the expected
            // lists below start from.
            foreach (var n in new[] { Other, Mask, Focus, Button, Transparent, Anim }) n.SetParent(Canvas);
            Tips.SetParent(TipsHome);
            // An offset home makes the tip's world position differ from its local one, so the
            // tests can see whether a move kept the world position.
            TipsHome.LocalPosition = new Vector3(100, 0, 0);
            var label = new Node("Label");
            label.SetParent(Tips);
            TipText = label.AddComponent<TextWidget>();
            Skip = Transparent.AddComponent<ClickToSkip>();
            // Focus is left active. The clip has to switch the other four on by itself.
            foreach (var n in new[] { Mask, Transparent, Anim, Tips }) n.SetActive(false);
            // These keys are what the refs in the clip's JSON resolve to. Other and Button get no
            // key: they are bystanders that show what the clip leaves alone.
            foreach (var (key, n) in new[] { ("focus", Focus), ("mask", Mask), ("transparent", Transparent), ("tips", Tips), ("anim", Anim), ("canvas", Canvas) })
                d.SetReference(key, n);
        }

        public string[] Order => Enumerable.Range(0, Canvas.ChildCount).Select(i => Canvas.GetChild(i).Name).ToArray();
    }

    /// <summary>
    /// The clip runs from 0.5 to 1.5 s. The extra text lands right after the last field, so it must
    /// begin with a comma.
    /// </summary>
    private static string Focus(string extra = "") => $$"""
        { "tracks": [ { "type": "FocusControlTrack", "name": "focus", "clips": [ {{Clip("FocusControlAsset", 0.5, 1, $$"""
            "focus": { "ref": "focus" }, "mask": { "ref": "mask" }, "transparentMask": { "ref": "transparent" },
            "tips": { "ref": "tips" }, "tipsString": "点这里", "tipsPos": [5, 6, 0], "tipsScale": [2, 2, 1], "anim": { "ref": "anim" },
            "skipTo": 90, "pd": { "ref": "director" } {{extra}}
            """)}} ] } ] }
        """;

    [Fact]
    public void PlayBringsTheOverlayToTheFrontAndOnePauseHidesItOnce()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        var t = new Tree(fx.Director);
        fx.Play(Focus(", \"tipsRoot\": { \"ref\": \"canvas\" }, \"clickToSkip\": true"));
        Assert.Equal(["Other", "Mask", "Focus", "Button", "Transparent", "Anim"], t.Order);     // the graph's start pause changed nothing
        Assert.False(t.Mask.ActiveSelf);

        fx.Frames(3);                                                // t 0.5: entered
        // Mask, Tips, Focus and Transparent are moved to the end in that order. Anim is switched
        // on but keeps its place behind Button.
        Assert.Equal(["Other", "Button", "Anim", "Mask", "Tips", "Focus", "Transparent"], t.Order);
        Assert.True(new[] { t.Mask, t.Tips, t.Focus, t.Anim, t.Transparent }.All(n => n.ActiveSelf));
        Assert.Equal((new Vector3(5, 6, 0), new Vector3(2, 2, 1), "点这里"), (t.Tips.LocalPosition, t.Tips.LocalScale, t.TipText.Text));
        Assert.Equal((true, 90), (t.Skip.clickToSkip, t.Skip.skipTo));
        Assert.Same(fx.Director, t.Skip.pd);

        fx.Director.Pause();
        // The pause sends Mask, Transparent, Anim and Tips to the first place one after another,
        // so the last one moved, Tips, ends up in front of the rest. Focus is not moved and stays
        // active.
        Assert.Equal(["Tips", "Anim", "Transparent", "Mask", "Other", "Button", "Focus"], t.Order);
        Assert.Equal([false, false, true, false, false], new[] { t.Mask, t.Tips, t.Focus, t.Anim, t.Transparent }.Select(n => n.ActiveSelf));
        Assert.Same(t.Canvas, t.Tips.Parent);                        // not moved back home
        fx.Director.Resume();                                        // entered anew: shown again, the overlay in front
        // Just the last four are compared, as the order of the nodes before them is not part of
        // the rule.
        Assert.Equal(["Mask", "Tips", "Focus", "Transparent"], t.Order[^4..]);
    }

    [Fact]
    public void ASecondPauseAfterOnePlayChangesNothing()
    {
        using var fx = new CutsceneFixture();
        var t = new Tree(fx.Director);
        // Driven by hand, without a graph. The transparent mask, the animation and the tip root
        // stay null, so this also covers a clip with those settings empty.
        var b = new FocusControlBehaviour { focus = t.Focus, mask = t.Mask, tips = t.Tips, tipsScale = Vector3.One };
        b.OnPlayPaused(null!, default);                              // before any play: ignored
        Assert.Equal(["Other", "Mask", "Focus", "Button", "Transparent", "Anim"], t.Order);
        b.OnPlayStarted(null!, default);
        b.OnPlayPaused(null!, default);
        // After the restore, played && !restored is false, so no restore is pending and the next
        // pause has nothing to undo.
        Assert.Equal((false, true), (b.played && !b.restored, b.restored));
        // Puts the nodes in a state that a second restore would change: it would hide Mask and
        // move it in front of Focus.
        t.Focus.SetAsFirstSibling();
        t.Mask.SetActive(true);
        b.OnPlayPaused(null!, default);
        Assert.Equal(("Focus", true), (t.Order[0], t.Mask.ActiveSelf));
    }

    /// <summary>
    /// Focus() without extra text names no tip root, so the tip's parent falls back to the focus
    /// node, and to none when that reference is null as well.
    /// </summary>
    [Theory]
    [InlineData(false, "Focus")]      // no tip root: under the focus
    [InlineData(true, null)]          // nor a focus: detached
    public void TheTipGoesUnderTheFocusOrNowhere(bool noFocus, string? parent)
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        var t = new Tree(fx.Director);
        if (noFocus) fx.Director.SetReference("focus", null);
        var worldBefore = t.Tips.Position;
        // A marker value: if the clip wrote its settings with clickToSkip off, this 7 would become
        // the clip's 90.
        t.Skip.skipTo = 7;
        fx.Play(Focus());
        fx.Frames(3);
        Assert.Equal(parent, t.Tips.Parent?.Name);
        Assert.Equal(new Vector3(5, 6, 0), t.Tips.LocalPosition);
        // The tip started under the offset home. Its local position is what the clip sets, so the
        // world position is not preserved by the move.
        Assert.NotEqual(worldBefore, t.Tips.Position);
        Assert.Equal((false, 7), (t.Skip.clickToSkip, t.Skip.skipTo));  // clickToSkip off: the layer keeps its settings
    }
}

public class GuideClipTests
{
    private static string Tracks(params string[] tracks) => "{ \"tracks\": [ " + string.Join(", ", tracks) + " ] }";

    /// <summary>
    /// Each clip lasts 0.5 s, so tracks started a second apart never overlap and the steps arrive
    /// in a known order.
    /// </summary>
    private static string Track(string track, string asset, string fields = "", double start = 0) =>
        $$"""{ "type": "{{track}}", "name": "{{track}}", "clips": [ {{Clip(asset, start, 0.5, fields)}} ] }""";

    [Fact]
    public void GuideStepsHandTheirRecordsOverOnEachEntry()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        fx.Play(Tracks(
            Track("ClickControlTrack", "ClickTrackControlAsset"),
            Track("PlotControlTrack", "PlotTrackControlAsset", "\"storyId\": 12", 1),
            Track("TalkControlTrack", "TalkTrackControlAsset",
                "\"role\": \"coach\", \"image\": \"Img_coach\", \"direction\": 1, \"roleName\": \"教练\", \"talkText\": \"射门！\", \"hideOnEnd\": true, \"voiceIcon\": true", 2)));
        // Twelve frames end at 2.75 s, past the starts at 0, 1 and 2. Going back to 0 then adds a
        // second click step.
        fx.Frames(12);
        fx.Director.CurrentTime = 0;
        fx.Frames(1);

        var s = fx.Guide.Steps;
        // The type number comes from the kind of clip: click gives 1, plot 3, talk 4.
        Assert.Equal([1, 3, 4, 1], s.Select(g => g.GuideType));
        var click = s[0];                                            // defaults: every other property untouched
        Assert.Equal((0, false, false, (string?)null, 0, false, Vector2.Zero, 0, (string?)null), (click.BtnIndex, click.TransparentMask, click.Block, click.Desc, click.NeedFinger, click.NoClick, click.Skew, click.StoryId, click.Role));
        Assert.Equal((12, (string?)null), (s[1].StoryId, s[1].TalkText));
        var talk = s[2];
        Assert.Equal(("coach", "Img_coach", 1, "教练", "射门！", true, true, 0, (string?)null, (string?)null),
            (talk.Role, talk.Image, talk.Direction, talk.RoleName, talk.TalkText, talk.HideOnEnd, talk.VoiceIcon, talk.BtnIndex, talk.DragId, talk.EndId));
        // Each entry builds a new record, so a manager that keeps or changes one does not affect
        // the next.
        Assert.NotSame(s[0], s[3]);
    }

    [Fact]
    public void AClickStepCopiesEverySetting()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        // Every setting differs from its default, so one that was not copied would show up in the
        // comparison.
        fx.Play(Tracks(Track("ClickControlTrack", "ClickTrackControlAsset",
            "\"btnIndex\": 3, \"transparentMask\": true, \"block\": true, \"desc\": \"点击\", \"needFinger\": 2, \"noClick\": true, \"skew\": [1.5, -2]")));
        fx.Frames(1);
        var c = Assert.Single(fx.Guide.Steps);
        Assert.Equal((1, 3, true, true, "点击", 2, true, new Vector2(1.5f, -2)), (c.GuideType, c.BtnIndex, c.TransparentMask, c.Block, c.Desc, c.NeedFinger, c.NoClick, c.Skew));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AGuidePauseGivesTheManagerItsOwnNodeAndTheStep(bool isFinish, bool finishNow)
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        // The JSON field setup arrives as the manager's step argument. Node and setup get
        // different numbers so that a swap would be noticed.
        fx.Play(Tracks(Track("PauseControlTrack", "PauseTrackControlAsset",
            $"\"isFinish\": {(isFinish ? "true" : "false")}, \"finishNow\": {(finishNow ? "true" : "false")}, \"node\": 4, \"setup\": 9")));
        fx.Frames(1);
        var p = Assert.Single(fx.Guide.Pauses);
        Assert.Equal((isFinish, 4, 9, finishNow), (p.IsFinish, p.Node_, p.Step, p.FinishNow));
        // The manager gets the clip's own graph node, and through it the director's graph.
        Assert.IsType<PauseTrackControlBehaviour>(p.Node.Behaviour);
        Assert.Same(fx.Director.Graph, p.Node.Graph);
    }
}

public class MaskExitStateClipTests
{
    /// <summary>
    /// The alpha moves by the same amount each frame: the distance to the target divided by 30
    /// times the clip's seconds. Fading in counts from 0 even though the image starts at 1, so 45
    /// frames of 1/30 give 1.5. Fading out counts from the image's alpha: from 0.6 to 51/255 = 0.2
    /// over one second is 0.4/30 a frame, which lands on 0.2 after 30 frames.
    /// </summary>
    [Theory]
    [InlineData(FadeType.FadeIn, 255, 1f, 1.0, 30, false, 1f)]
    [InlineData(FadeType.FadeIn, 255, 1f, 1.0, 45, false, 1.5f)]      // not clamped: half the clip at 60 frames a second reaches the target
    [InlineData(FadeType.FadeIn, 255, 1f, 1.0, 45, true, 1.5f)]       // frames at root speed 0 move it too
    [InlineData(FadeType.FadeOut, 0, 1f, 2.0, 60, false, 0f)]
    [InlineData(FadeType.FadeOut, 0, 1f, 2.0, 90, false, -0.5f)]
    [InlineData(FadeType.FadeOut, 51, 0.6f, 1.0, 30, false, 0.2f)]
    public void AMaskFadeStepsItsAlphaAtThirtyStepsAClipSecond(FadeType type, int target, float startAlpha, double seconds, int frames, bool paused, float alpha)
    {
        using var fx = new CutsceneFixture();
        var image = new Node("Mask").AddComponent<ImageWidget>();
        image.Color = new Engine.Maths.Color(0.1f, 0.2f, 0.3f, startAlpha);
        fx.Director.SetReference("mask", image.Node);               // a node stands for its image
        fx.Play(Generic(Clip("FadeControlAsset", 0, seconds, $"\"mask\": {{ \"ref\": \"mask\" }}, \"fadeType\": \"{type}\", \"targetAlpha\": {target}")));
        if (paused) fx.Director.Graph!.GetRoot(0).Speed = 0;
        fx.Frames(frames);
        // The alpha is a float summed over many frames, so it is compared to four decimals; the
        // colour channels are not touched and must match exactly.
        Assert.Equal(alpha, image.Color.A, 4);
        Assert.Equal((0.1f, 0.2f, 0.3f), (image.Color.R, image.Color.G, image.Color.B));
    }

    /// <summary>
    /// The difference is side 0 minus side 1, so it is negative when side 1 leads: 0 - 3 = -3. Lua
    /// hands numbers back as doubles.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1.0)]
    [InlineData(0, 3, -3.0)]
    public void TheExitClipReportsTheGoalDifferenceStopsTheMatchAndGoesBack(int home, int away, double difference)
    {
        using var fx = new CutsceneFixture();
        using var lua = new ScriptState();
        // The second parameter catches an extra argument; it must stay nil.
        var callback = (LuaFunction)lua.DoString("return function(d, more) got = d; extra = more end")[0]!;
        // MatchSetting is a shared instance, so the callback is taken out again at the end.
        // Otherwise it would outlive its script state and reach the test that expects none.
        MatchSetting.Instance.SetCallback(callback);
        (fx.Match.Goals[0], fx.Match.Goals[1]) = (home, away);
        fx.Play(Generic(Clip("ExitControlAsset", 0, 1)));
        fx.Frames(1);
        Assert.Equal(new object?[] { difference, null }, lua.DoString("return got, extra"));
        Assert.Equal((false, 1), (fx.Match.GameStart, fx.Main.Returns));
        MatchSetting.Instance.SetCallback(null);
    }

    [Fact]
    public void TheExitClipWithoutACallbackStillEndsTheMatch()
    {
        using var fx = new CutsceneFixture();
        fx.Play(Generic(Clip("ExitControlAsset", 0, 1), Clip("StateControlAsset", 0, 1, "\"direction\": [1, 0, 0], \"runFrames\": 30, \"sprintFrames\": 12")));
        // Two frames inside the clip still give one return: the exit happens on entry, not on each
        // frame. The StateControlAsset clip beside it does not get in the way.
        fx.Frames(2);
        Assert.Equal((false, 1), (fx.Match.GameStart, fx.Main.Returns));
    }
}

public class TimelineControlTests
{
    [Fact]
    public void ClickToSkipJumpsAndResumesOnlyWhenOn()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        // The ten-second clip is here to give the timeline a length that the jump can land in.
        fx.Play(CutsceneFixture.Generic(Clip("StateControlAsset", 0, 10)));
        fx.Frames(2);
        fx.Director.Graph!.GetRoot(0).Speed = 0;
        var button = new Node("Layer").AddComponent<ButtonWidget>();
        var skip = button.Node.AddComponent<ClickToSkip>();
        skip.skipTo = 90;
        skip.pd = fx.Director;
        skip.OnClickToSkip();
        fx.Frames(1);
        Assert.Equal((0.25, 0.0), (fx.Director.CurrentTime, fx.RootSpeed));
        skip.clickToSkip = true;
        skip.OnClickToSkip();                                      // as the layer's button does on a click
        // skipTo counts frames at 60 a second, so 90 becomes 1.5 s. No frame runs between the
        // click and this line: the jump and the resume take effect at once.
        Assert.Equal((1.5, 1.0), (fx.Director.CurrentTime, fx.RootSpeed));
    }

    [Fact]
    public void PauseTimelinePausesOnEveryEnableAndPlayTimelinePlaysItsDirector()
    {
        using var fx = new CutsceneFixture(frame: 0.25f);
        // Sets the asset without fx.Play, because starting the director is what PlayTimeline has
        // to do here.
        fx.Director.Asset = Engine.Timelines.Timeline.Parse(CutsceneFixture.Generic(Clip("StateControlAsset", 0, 10)), out _);
        fx.Director.Node.AddComponent<PlayTimeline>().Play();
        Assert.Equal(DirectorState.Playing, fx.Director.State);
        var pauser = new Node("Pauser");
        // Inactive before the component is added, so that enabling waits until pd is set.
        pauser.SetActive(false);
        pauser.AddComponent<PauseTimeline>().pd = fx.Director;
        pauser.SetActive(true);
        Assert.Equal(0.0, fx.RootSpeed);
        fx.Director.Graph!.GetRoot(0).Speed = 1;
        pauser.SetActive(false);
        Assert.Equal(1.0, fx.RootSpeed);                            // deactivating does not resume...
        fx.Director.Graph.GetRoot(0).Speed = 1;
        pauser.SetActive(true);
        Assert.Equal(0.0, fx.RootSpeed);                            // ...and activating again pauses again
    }

    [Fact]
    public void TheTutorialInstanceIsTheOneThatStartedLast()
    {
        using var fx = new CutsceneFixture();
        // Adding the component is not enough: the instance is set when the component starts, which
        // happens in the next frame.
        Assert.Null(TutorialTimeline.Instance);                     // before any start
        fx.Frames(1);
        Assert.Same(fx.Tutorial, TutorialTimeline.Instance);
        var second = new Node("Second").AddComponent<TutorialTimeline>();
        fx.Frames(1);
        Assert.Same(second, TutorialTimeline.Instance);
    }

    /// <summary>
    /// Names that look alike do not mix: PauseControlAsset goes on a generic track, while
    /// PauseControlTrack takes PauseTrackControlAsset.
    /// </summary>
    [Theory]
    [InlineData("FocusControlTrack", "LuaFunctionAsset", "a FocusControlTrack does not hold LuaFunctionAsset clips (it holds FocusControlAsset)")]
    [InlineData("PauseControlTrack", "PauseControlAsset", "a PauseControlTrack does not hold PauseControlAsset clips (it holds PauseTrackControlAsset)")]
    public void AClipOnATrackOfAnotherKindIsRefused(string track, string clip, string message)
    {
        // No fixture is created here, so the clip and track kinds are registered before the parser
        // needs them.
        CutsceneKinds.Register();
        var json = $$"""{ "tracks": [ { "type": "{{track}}", "clips": [ {{Clip(clip, 0, 1)}} ] } ] }""";
        Assert.Null(Engine.Timelines.Timeline.Parse(json, out var error));
        // The reader returns null and an error that starts with the JSON path of the offending
        // value.
        Assert.Equal("$.tracks[0].clips[0].asset.type: " + message, error);
    }
}
