/*
 * Drives the dialogue helper on a headless engine: speak-track mixing, continuing through a
 * cut-scene, the objects it binds or sets, and its calls to and from Lua scripts. A test builds
 * its own DialogueFixture and, where it needs a timeline, loads a generated cut-scene through
 * Load, which also binds the tracks, so bindings have to be in place by then or InitTracks must be
 * called again. At evaluates the graph at a chosen time, while Frames runs real frames of 0.25 s.
 * The script tests start from Rig, note their calls in the Lua list heard, read it back with
 * Heard, and close the Lua manager before the fixture is disposed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Dialogue;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timelines;
using Engine.Widgets;
using Game.Bindings;
using Game.Cinematics.Dialogue;
using Game.Framework.Core;

namespace Game.Tests.Cinematics.Dialogue;

/// <summary>
/// Times are set with At rather than by running frames, so a line's start depends on the evaluated
/// clip weights alone and thresholds can be approached to a fraction of a millisecond.
/// </summary>
public class SpeakMixerTests
{
    [Fact]
    public void LinesStartOnceAboveTheThresholdAndTheIconFollowsTheHigherInput()
    {
        using var fx = new DialogueFixture();
        // line1 covers 1 to 3 and blends in over 1 s, so just after its start the weight equals
        // the time past 1. line2 covers 3 to 5 with no blend and is at full weight from its first
        // moment. The two meet at 3 without overlapping.
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0], (1, 2, 1, "line1"), (3, 2, 0, "line2")));
        fx.Director.Play();

        fx.At(1.001);                                      // weight 0.001: silent
        Assert.False(fx.Voice.IsPlaying);
        Assert.False(fx.VoiceIcon.ActiveSelf);
        fx.At(1.0011);                                     // 0.0011: the line starts
        Assert.Equal(("line1", true, true), (fx.Voice.Clip?.Name, fx.Voice.IsPlaying, fx.VoiceIcon.ActiveSelf));

        fx.At(3.0);                                        // one ends and the next starts in one frame: the next's state
        // A playback time of 0 shows that line2 was started from its beginning. The icon is on
        // because the ending input 0 is handled first and the starting input 1 afterwards.
        Assert.Equal(("line2", 0f, true), (fx.Voice.Clip?.Name, fx.Voice.PlaybackTime, fx.VoiceIcon.ActiveSelf));

        fx.At(1.5);                                        // back: input 0 starts, input 1 stops after it
        // The same order now works the other way: input 0 turns the icon on for line1, then input
        // 1 ends and turns it off. The icon is hidden although line1 is the clip in the source.
        Assert.Equal(("line1", false), (fx.Voice.Clip?.Name, fx.VoiceIcon.ActiveSelf));

        // The source is silenced by hand so that the last check can only pass if the restarted
        // graph plays line1 again. The time is 1.5 as before, so without the restart the line
        // would count as already started.
        fx.Voice.Stop();
        fx.Director.Stop();
        fx.Director.Play();
        fx.At(1.5);                                        // a restarted graph forgets what it played
        Assert.Equal(("line1", true), (fx.Voice.Clip?.Name, fx.Voice.IsPlaying));
    }

    [Fact]
    public void WithoutASourceNothingHappensAndWithoutAnIconTheLineStillPlays()
    {
        using var fx = new DialogueFixture();
        // Slot 1 is the speak track's target. Stage has a director but no audio source, so the
        // track ends up with nothing to play through. The array is replaced before Load, because
        // loading binds the tracks.
        fx.Helper.timelineBindings = [new TimeLineBindings { target = fx.Stage }, new TimeLineBindings { target = fx.Stage }];
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0], (0, 2, 0, "line1")));
        fx.Director.Play();
        fx.At(0.5);
        Assert.False(fx.VoiceIcon.ActiveSelf);

        fx.Helper.timelineBindings[1].target = fx.Speaker;
        fx.Helper.bindingItems.voiceIcon = null;
        // The director keeps the objects it was given at binding, so the changed target counts
        // only once the tracks are bound again. Time 0.6 still lies inside the line, which runs
        // from 0 to 2.
        fx.Helper.InitTracks(fx.Director);
        fx.At(0.6);
        Assert.Equal("line1", fx.Voice.Clip?.Name);
    }
}

public class DialogueTimelineTests
{
    /// <summary>
    /// The clips start at 0, 2 and 5. In the third row two presses use up notSkip, 2 to 1 to 0, and
    /// only resume; the third press finds it at 0 and jumps from 2 to 5. With Never the press does
    /// nothing, so the time stays at 2 and the speed stays at the 0 that holding gave it.
    /// </summary>
    public static TheoryData<int, int, double, ContinueMode, double, double, int> Presses => new()
    {
        // notSkip, presses, time, mode → time, root speed, notSkip left
        { 2, 1, 2.0, ContinueMode.Always, 2.0, 1, 1 },
        { 2, 2, 2.0, ContinueMode.Always, 2.0, 1, 0 },
        { 2, 3, 2.0, ContinueMode.Always, 5.0, 1, 0 },
        { 0, 1, 2.0, ContinueMode.Always, 5.0, 1, 0 },     // a clip starting now is not the next one
        { 0, 1, 1.0, ContinueMode.Optional, 2.0, 1, 0 },
        { 0, 1, 6.0, ContinueMode.Always, 6.0, 1, 0 },     // no later clip: only resumes
        { 0, 1, 2.0, ContinueMode.Never, 2.0, 0, 0 },
    };

    /// <summary>
    /// The scene is held before the presses, so a root speed of 1 at the end shows that a press
    /// resumed it, and 0 that none did.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void ContinueSpendsResumeOnlyPressesThenJumpsToTheNextClip(int notSkip, int presses, double time, ContinueMode mode, double expectTime, double expectSpeed, int expectLeft)
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0, 2, 5]));
        fx.Director.Play();
        fx.Host.Options.ContinueMode = mode;
        fx.Helper.bindingItems.notSkip = notSkip;
        // The time has to be set before the hold, since SwitchTimeline(false) leaves the speed
        // alone while the director is still at 0.
        fx.Director.CurrentTime = time;
        fx.Helper.SwitchTimeline(false);
        for (int i = 0; i < presses; i++) fx.Helper.SkipToNextClips();
        Assert.Equal((expectTime, expectSpeed, expectLeft), (fx.Director.CurrentTime, fx.Director.Graph!.GetRoot(0).Speed, fx.Helper.bindingItems.notSkip));
    }

    [Fact]
    public void AnUnknownConversationStartsNothingAndContinueStillResumes()
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0, 2]));
        fx.Helper.StartConversation = "Nowhere";
        fx.Director.Play();
        // A frame has to run so that the conversation has had its chance to start. The time stays
        // short of the clip at 2, which the press further down then jumps to.
        fx.Frames(1);
        Assert.False(fx.Host.IsActive);
        fx.Helper.SwitchTimeline(false);
        fx.Helper.SkipToNextClips();
        Assert.Equal((2.0, 1.0), (fx.Director.CurrentTime, fx.Director.Graph!.GetRoot(0).Speed));

        // Without dialogue tracks there is no animation track to search for the next clip, so
        // continue throws. Under Never it returns before it needs them, and the last call passes
        // simply by not throwing.
        fx.Helper.dialogTracks.Clear();
        Assert.Throws<InvalidOperationException>(fx.Helper.SkipToNextClips);
        fx.Host.Options.ContinueMode = ContinueMode.Never;
        fx.Helper.SkipToNextClips();
    }

    [Fact]
    public void ThePendingSequencePlaysOnceAtTheNextContinue()
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0]));
        var mark = new Node("pos5") { Position = new Vector3(3, 0, 0) };
        var actor = new Node("Kid");
        // The code only waits in SequenceCode here. The press runs it within the same call,
        // putting Kid on the mark at (3, 0, 0) without a frame, and empties the string, so a
        // further press has nothing left to run.
        fx.Helper.SetSequenceCode("MoveTo(pos5, Kid)");
        fx.Helper.SkipToNextClips();
        Assert.Equal((mark.Position, ""), (actor.Position, fx.Helper.SequenceCode));
    }

    [Fact]
    public void TracksAreBoundInOrderAndSurplusActorsOnlyGetTheirGloss()
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0], (0, 1, 0, "line1")));
        // The dialogue group's tracks keep their timeline order, and that order picks the slot of
        // timelineBindings: slot 0 gives the animation track the Stage node itself, slot 1 gives
        // the speak track the audio source found on Speaker.
        Assert.Equal(["Animation Track", "Speak Track"], fx.Helper.dialogTracks.Select(t => t.Name));
        Assert.Same(fx.Stage, fx.Director.GetBinding(fx.Helper.dialogTracks[0]));
        Assert.Same(fx.Voice, fx.Director.GetBinding(fx.Helper.dialogTracks[1]));

        // Three actors meet two actor tracks, so the last one is surplus. Actor1 has no shirt,
        // which takes BindingActor through a missing part as well.
        var actors = Enumerable.Range(0, 3).Select(i => Actor("Actor" + i, withShirt: i != 1)).ToArray();
        // The tracks are copied out first because BindingActor takes each one it uses off
        // actorTracks, which is empty by the end.
        var tracks = fx.Helper.actorTracks.ToArray();
        foreach (var a in actors) fx.Helper.BindingActor(a.Node, a.Node, a.Node, 0.1f, 0.2f, 0.3f);
        // A bound track is renamed after its actor: "Actor 1" becomes Actor0 and "Actor 2" becomes
        // Actor1.
        Assert.Equal(["Actor0", "Actor1"], tracks.Select(t => t.Name));
        Assert.Same(actors[1].Node, fx.Director.GetBinding(tracks[1]));
        Assert.Empty(fx.Helper.actorTracks);
        // Actor2 found no track left, yet its head, body and shirt carry 0.1, 0.2 and 0.3 in the
        // order of the arguments.
        Assert.Equal((0.1f, 0.2f, 0.3f), (Gloss(actors[2].Head), Gloss(actors[2].Body), Gloss(actors[2].Shirt!)));
        Assert.Null(actors[1].Shirt);
    }

    private static float Gloss(SkinnedMeshRenderer r) => r.OwnMaterial.GetFloat(DialogueHelper.Glossiness);

    /// <summary>
    /// Builds an actor whose parts are direct children with a skinned renderer. When the shirt is
    /// left out the node has no such child at all and the tuple holds null.
    /// </summary>
    private static (Node Node, SkinnedMeshRenderer Head, SkinnedMeshRenderer Body, SkinnedMeshRenderer? Shirt) Actor(string name, bool withShirt)
    {
        var n = new Node(name);
        SkinnedMeshRenderer Part(string part)
        {
            var p = new Node(part);
            p.SetParent(n);
            return p.AddComponent<SkinnedMeshRenderer>();
        }
        return (n, Part("head"), Part("body"), withShirt ? Part("shirt") : null);
    }

    [Fact]
    public void AMissingTimelineIsReportedWithFolderAndNameAndLeavesTheDirectorWithNone()
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0]));
        var sink = new CapturingLogSink();
        // Sinks are added through the static Log and would outlive this test, so the finally block
        // takes this one off even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            // The tracks cannot be bound without a timeline: that fails to the caller.
            var e = Assert.Throws<InvalidOperationException>(() => fx.Helper.InitTimeLine(fx.Stage, "Story", "Missing", 1f));
            Assert.Contains("has no timeline", e.Message);
            Assert.True(sink.Contains("no timeline 'Missing' in folder 'Story'", LogType.Error));
        }
        finally { Log.RemoveSink(sink); }
        // The exception reaches the caller after the switch has taken effect: Intro is gone from
        // the director, the start time 1 from the call is set, and the old dialogue tracks have
        // been cleared.
        Assert.Null(fx.Director.Asset);
        Assert.Equal(1.0, fx.Director.CurrentTime);
        Assert.Empty(fx.Helper.dialogTracks);
        Assert.Equal("Story/Missing.playable", fx.Loads[^1]);

        // An empty name changes nothing but the director taken.
        fx.Helper.InitTimeLine(fx.Stage, "Other", "", 0f);
        // The two loads are Intro and Missing. The empty name asked for no asset, and storyFolder
        // was not changed to "Other".
        Assert.Equal(("Story", 2), (fx.Helper.storyFolder, fx.Loads.Count));
    }

    [Fact]
    public void GoingAwayClearsTheResponseButtonsSpritesAndSpriteStates()
    {
        using var fx = new DialogueFixture();
        // The package is made in memory just to have a real sprite to assign. Its atlas loader
        // returns null, which suffices because only references are compared and nothing is drawn.
        var pkg = Engine.UI.UiPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes(
            """{ "name": "Responses", "atlases": ["a.png"], "sprites": { "s": { "atlas": 0, "rect": [0, 0, 4, 4] } }, "components": {} }"""),
            "responses_fui.bytes", _ => null)!;
        var sprite = pkg.GetSprite("s")!;
        var menu = new Node("Menu").AddComponent<ChoiceMenu>();
        menu.Show(fx.Host, [new DialogueEntry { Id = 1, Text = "a" }, new DialogueEntry { Id = 2, Text = "b" }]);
        foreach (var b in menu.Buttons)
        {
            b.SpriteState = new SpriteState { Highlighted = sprite, Pressed = sprite, Selected = sprite, Disabled = sprite };
            b.Node.GetComponent<ImageWidget>()!.Sprite = sprite;
        }
        // The menu is a node of its own, not a child of Root, so it survives the helper. The
        // clearing must therefore come from the helper going away, which reaches the menu through
        // menuPanel.
        fx.Helper.bindingItems.menuPanel = menu;
        EngineObject.Destroy(fx.Root);
        fx.Frames(1);
        // Without this count the loop below would also pass on an empty list.
        Assert.Equal(2, menu.Buttons.Count);
        foreach (var b in menu.Buttons)
        {
            Assert.Equal(default, b.SpriteState);
            Assert.Null(b.Node.GetComponent<ImageWidget>()!.Sprite);
        }
    }

    [Fact]
    public void HoldingOnlyActsOnAStartedCutScene()
    {
        using var fx = new DialogueFixture();
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0]));
        fx.Director.Play();
        // The director is paused in both halves of the test, so being started is judged by the
        // time: at 0 holding leaves the speed at 1, at 0.5 the same call sets it to 0.
        fx.Director.Pause();
        fx.Helper.SwitchTimeline(false);
        Assert.Equal(1, fx.Director.Graph!.GetRoot(0).Speed);
        fx.Director.CurrentTime = 0.5;
        fx.Helper.SwitchTimeline(false);
        Assert.Equal(0, fx.Director.Graph!.GetRoot(0).Speed);
    }

    [Fact]
    public void ContinueBlockModeAndCentringSetTheirWidgets()
    {
        using var fx = new DialogueFixture();
        var block = new Node("Block");
        var button = new Node("Continue");
        var control = button.AddComponent<ContinueControl>();
        var text = new Node("Subtitle").AddComponent<TextWidget>();
        fx.Helper.bindingItems.block = block;
        fx.Helper.bindingItems.continueButton = button;
        fx.Helper.bindingItems.subtitleText = text;
        fx.Helper.SetContinueBlock(true);
        // The block's active state is the opposite of the argument. Skip on the continue control
        // is inverted in the same way by SetContinueMode.
        Assert.False(block.ActiveSelf);
        fx.Helper.SetContinueBlock(false);
        Assert.True(block.ActiveSelf);
        fx.Helper.SetContinueMode(false);
        Assert.True(control.Skip);
        fx.Helper.SetTextCentered(true);
        Assert.Equal(TextAnchor.UpperCenter, text.Alignment);
        fx.Helper.SetTimeOut(7);
        Assert.Equal(7f, fx.Host.Options.ChoiceTimeout);
    }
}

public class DialogueScriptHookTests
{
    /// <summary>
    /// The fixture comes first because it creates the engine and the game manager's node that the
    /// Lua manager is added to. The caller owns both results: it disposes Fx and closes Lua.
    /// </summary>
    private static (DialogueFixture Fx, LuaManager Lua) Rig()
    {
        var fx = new DialogueFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The functions note how many values they got through select('#', ...), which counts nils
        // too. Start and Pick name self apart, so it is not counted; Update takes only ..., so
        // "update 0" means that not even the table was passed. The global fail makes Update raise,
        // after its note is written.
        lua.lua!.DoString("""
            heard = {}
            local function note(s) heard[#heard + 1] = s end
            D = {}
            function D.Start(self, ...) note('start ' .. select('#', ...) .. ' ' .. tostring(self == D) .. ' ' .. tostring(self.gameObject ~= nil)) end
            function D.Update(...) note('update ' .. select('#', ...)) ; if fail then error('boom') end end
            function D.Pick(self, ...) note('pick ' .. select('#', ...) .. ' ' .. table.concat({...}, ',')) end
            """);
        return (fx, lua);
    }

    /// <summary>
    /// Lua lists begin at 1, so the index runs from 1 to Length and the notes come back in the
    /// order of the calls.
    /// </summary>
    private static string[] Heard(LuaManager lua)
    {
        var t = (LuaTable)lua.lua!.DoString("return heard")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>
    /// Without args Start gets no extra value at all rather than a nil, hence "start 0". The final
    /// true shows that gameObject was set on the table before Start ran.
    /// </summary>
    [Theory]
    [InlineData(true, "start 1 true true")]
    [InlineData(false, "start 0 true true")]
    public void InitRunsTheScriptStartAtOnceWithArgsOnlyWhenGiven(bool withArgs, string expected)
    {
        var (fx, lua) = Rig();
        using var _ = fx;
        var table = (LuaTable)lua.lua!.DoString("return D")[0]!;
        var args = withArgs ? (LuaTable)lua.lua.DoString("return {}")[0]! : null;
        fx.Helper.Init(table, args);
        Assert.Equal([expected], Heard(lua));
        lua.Close();
    }

    /// <summary>
    /// Four values are more than the call takes, so it is not made and nothing is noted. The empty
    /// array leaves "pick 0 " with its trailing space, as table.concat of an empty table gives
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "pick 3 a,b,c")]
    [InlineData(new[] { "a" }, "pick 1 a")]
    [InlineData(new string[0], "pick 0 ")]
    [InlineData(new[] { "a", "b", "c", "d" }, null)]
    public void CallFunctionPassesTheTableAndAtMostThreeValues(string[] values, string? expected)
    {
        var (fx, lua) = Rig();
        using var _ = fx;
        fx.Helper.Init((LuaTable)lua.lua!.DoString("return D")[0]!, null);
        fx.Helper.CallFunction("Pick", values);
        // A name the table lacks has to be passed over without a note or an exception, whatever
        // the number of values.
        fx.Helper.CallFunction("Missing", values);
        Assert.Equal(expected == null ? ["start 0 true true"] : ["start 0 true true", expected], Heard(lua));
        lua.Close();
    }

    [Fact]
    public void ARaisingUpdateIsLoggedWithItsTracebackAndCalledAgain()
    {
        var (fx, lua) = Rig();
        using var _ = fx;
        fx.Helper.Init((LuaTable)lua.lua!.DoString("fail = true return D")[0]!, null);
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try { fx.Frames(2); }
        finally { Log.RemoveSink(sink); }
        // The note is written before the error is raised, so two of them over two frames prove
        // that a failed Update is called again on the next frame.
        Assert.Equal(["start 0 true true", "update 0", "update 0"], Heard(lua));
        Assert.True(sink.Contains("Dialogue.Update: ", LogType.Error));
        Assert.True(sink.Contains("boom", LogType.Error));
        Assert.True(sink.Contains("traceback", LogType.Error));
        lua.Close();
    }

    [Fact]
    public void ScriptsReadTheScreenRecordsAsCopiesAndWriteThemBackWhole()
    {
        var (fx, lua) = Rig();
        using var _ = fx;
        var arrow = new Node("Arrow");
        fx.Helper.bindingItems.notSkip = 1;
        // Reading bindingItems hands the script a copy: before is 1, and after the copy is set to
        // 3 a fresh read still gives 1. The assignment back replaces the whole record.
        // timelineBindings is indexed from 0 like a C# array but accepts a Lua table when written,
        // and assigning 5 to bindingItems raises, so pcall yields false.
        var f = (LuaFunction)lua.lua!.DoString("""
            return function(h, arrow)
              local items = h.bindingItems
              local before = items.notSkip
              items.notSkip = 3
              items.arrow = arrow
              -- the copy is the script's until it is written back
              local untouched = h.bindingItems.notSkip
              h.bindingItems = items
              local b = h.timelineBindings
              local n, stage = b.Length, b[0].target
              local t = LuaFramework.TimeLineBindings.New()
              t.target = arrow
              h.timelineBindings = { t, LuaFramework.TimeLineBindings.New() }
              local wrong = pcall(function() h.bindingItems = 5 end)
              return before, untouched, n, stage, h.timelineBindings.Length, wrong
            end
            """)[0]!;
        var r = f.Call(fx.Helper, arrow);
        Assert.Equal([1.0, 1.0, 2.0, fx.Stage, 2.0, false], r);
        Assert.Equal(3, fx.Helper.bindingItems.notSkip);
        Assert.Same(arrow, fx.Helper.bindingItems.arrow);
        // The script never touched voiceIcon, so finding it unchanged shows that the round trip
        // keeps the fields a script leaves alone.
        Assert.Same(fx.VoiceIcon, fx.Helper.bindingItems.voiceIcon);
        Assert.Same(arrow, fx.Helper.timelineBindings[0].target);
        Assert.Null(fx.Helper.timelineBindings[1].target);

        // No array is no bindings: the tracks then fail to bind as with too few.
        ((LuaFunction)lua.lua.DoString("return function(h) h.timelineBindings = nil end")[0]!).Call(fx.Helper);
        Assert.Empty(fx.Helper.timelineBindings);
        lua.Close();
    }

    [Fact]
    public void ScriptsReachTheHelperAndAWrongSwitchIsAScriptError()
    {
        var (fx, lua) = Rig();
        using var _ = fx;
        // SwitchTimeline takes a bool, so the empty table fits no signature and raises an error
        // that pcall catches in e. The calls after it show that the script carries on,
        // SetContinueBlock even with no block node set.
        var f = (LuaFunction)lua.lua!.DoString("""
            return function(h)
              local ok, e = pcall(h.SwitchTimeline, h, {})
              h:SetSequenceCode('MoveTo(a, b)')
              h:SetContinueBlock(false)
              return e
            end
            """)[0]!;
        var error = (string)f.Call(fx.Helper)[0]!;
        Assert.Contains("invalid arguments to method: LuaFramework.DialogueHelper.SwitchTimeline", error);
        Assert.Equal("MoveTo(a, b)", fx.Helper.SequenceCode);
        lua.Close();
    }
}
