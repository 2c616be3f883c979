/*
 * Drives an Animator through a small controller and reads the state name and the bone's position
 * to see what it did. Rig builds the engine context, a body with a child called Bone, and an
 * animator holding a clone of the loaded template; each test then disposes of the context. Time
 * moves either by RunFrames, a quarter of a second a frame, or by Evaluate with an explicit step,
 * where 0 applies pending changes without advancing. The last test calls AnimatorController.Parse
 * directly and needs no engine.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // Idle holds the bone at x 0..1 over a second and loops; Show moves it to 5 and leaves for Idle at its end.
    private const string Idle = """{ "length": 1, "loop": true, "curves": [ { "path": "Bone", "property": "localPosition", "keys": [[0, [0, 0, 0]], [1, [1, 0, 0]]] } ] }""";
    /// <summary>
    /// Its values, 5 to 6, do not overlap Idle's 0 to 1, so the bone's X alone tells which clip
    /// wrote it.
    /// </summary>
    private const string Show = """{ "length": 0.5, "curves": [ { "path": "Bone", "property": "localPosition", "keys": [[0, [5, 0, 0]], [0.5, [6, 0, 0]]] } ] }""";
    /// <summary>
    /// The star lets Show start from any state. Hold is a bool, there to be mistaken for a trigger,
    /// and Still has no clip, so it writes no pose. The way back to Idle has an exit time but no
    /// duration.
    /// </summary>
    private const string Controller = """
        { "name": "HighIdle_1", "defaultState": "Idle",
          "parameters": [ { "name": "Show", "type": "trigger" }, { "name": "Hold", "type": "bool" } ],
          "states": [ { "name": "Idle", "clip": "UIAnimation/Clips/Idle" }, { "name": "Show", "clip": "UIAnimation/Clips/Show" }, { "name": "Still" } ],
          "transitions": [ { "from": "*", "to": "Show", "trigger": "Show", "duration": 0.1 },
                           { "from": "Show", "to": "Idle", "exitTime": 1.0 } ] }
        """;

    /// <summary>
    /// Written once and shared by the tests, which only read these files; a test that changed one
    /// would affect the others.
    /// </summary>
    private static readonly TempFolder Files = MakeFiles();

    private static TempFolder MakeFiles()
    {
        var temp = new TempFolder();
        temp.File("Resources/UIAnimation/Clips/Idle.anim.json", Idle);
        temp.File("Resources/UIAnimation/Clips/Show.anim.json", Show);
        temp.File("Resources/UIAnimation/Player/HighIdle_1.controller.json", Controller);
        return temp;
    }

    /// <summary>
    /// The caller owns the returned context and must dispose of it. The template comes back as
    /// well, so that a test can compare it with the installed clone.
    /// </summary>
    private static (EngineContext Ctx, Animator Animator, Node Bone, AnimatorController Template) Rig()
    {
        var temp = Files;
        var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = Path.Combine(temp.Path, "user"), HeadlessDeltaTime = 0.25f });
        // The store is asked for the path below Resources without the .controller.json ending, and
        // the clips inside are named the same way.
        var template = ContentStore.Default.Load<AnimatorController>("UIAnimation/Player/HighIdle_1")!;
        Assert.NotNull(template);
        var root = new Node("body");
        var bone = new Node("Bone");
        bone.SetParent(root, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = template.Clone("HighIdle_1");
        return (ctx, animator, bone, template);
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionItStartsAndExitTimeLeadsBack()
    {
        var (ctx, a, bone, _) = Rig();
        using (ctx)
        {
            Assert.Equal("Idle", a.CurrentStateName);
            a.SetTrigger("Show");
            Assert.True(a.IsTriggerSet("Show"));
            // A step of 0 is enough to take the transition and write the pose, so the checks below
            // need no frame.
            a.Evaluate(0f);
            Assert.Equal("Show", a.CurrentStateName);
            Assert.False(a.IsTriggerSet("Show"));
            Assert.True(a.IsInTransition);
            // Show's first key is already in place although the 0.1 second transition still counts
            // as running.
            Assert.Equal(5f, bone.LocalPosition.X, 4);
            // Half a second later Show is at its end and the exit-time transition returns to Idle.
            ctx.RunFrames(2);
            // Two frames make 0.5 seconds, Show's whole length, so the exit time of 1.0 is
            // reached. That transition has no duration, which is why none is in progress
            // afterwards.
            Assert.Equal("Idle", a.CurrentStateName);
            Assert.False(a.IsInTransition);
            // The trigger did not stay behind: Idle is not left again.
            ctx.RunFrames(3);
            Assert.Equal("Idle", a.CurrentStateName);
        }
    }

    [Fact]
    public void AResetTriggerStartsNothingAndAnUnknownParameterOnlyWarns()
    {
        var (ctx, a, _, _) = Rig();
        using (ctx)
        {
            a.SetTrigger("Show");
            a.ResetTrigger("Show");
            a.Evaluate(0f);
            Assert.Equal("Idle", a.CurrentStateName);
            var capture = new CapturingLogSink();
            // Log is static, so the sink must come off again in the finally block or it would go
            // on collecting messages from later tests.
            Log.AddSink(capture);
            try
            {
                a.SetTrigger("Hold");      // a bool, not a trigger
                a.SetTrigger("Jump");
            }
            finally { Log.RemoveSink(capture); }
            // Only the end of the message is compared, which leaves open what precedes the
            // controller's name.
            Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Message.EndsWith("(HighIdle_1): no trigger parameter 'Hold'", StringComparison.Ordinal));
            Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Message.EndsWith("(HighIdle_1): no trigger parameter 'Jump'", StringComparison.Ordinal));
            // Neither refused call may leave a trigger behind that this evaluation would act on.
            a.Evaluate(0f);
            Assert.Equal("Idle", a.CurrentStateName);
        }
    }

    [Fact]
    public void PlayJumpsAndEvaluateZeroWritesThePoseNow()
    {
        var (ctx, a, bone, _) = Rig();
        using (ctx)
        {
            ctx.RunFrames(2);
            // Two frames are 0.5 seconds into Idle, whose X runs from 0 to 1 in one second.
            Assert.Equal(0.5f, bone.LocalPosition.X, 4);
            // The second argument is a share of the clip and not seconds: 0.5 of Show is 0.25
            // seconds, halfway between 5 and 6, hence 5.5 once evaluated.
            a.Play("Show", 0.5f);
            Assert.Equal(0.5f, bone.LocalPosition.X, 4);   // not yet written
            a.Evaluate(0f);
            Assert.Equal(5.5f, bone.LocalPosition.X, 4);
            Assert.Equal(0.5f, a.CurrentNormalizedTime, 4);
            // A state without a clip holds the pose; an unknown state changes nothing.
            a.Play("Still");
            a.Evaluate(0.25f);
            Assert.Equal(5.5f, bone.LocalPosition.X, 4);
            a.Play("Nowhere");
            Assert.Equal("Still", a.CurrentStateName);
            // A trigger pending when a state is played waits: the played state shows first, the next evaluation leaves it.
            a.SetTrigger("Show");
            a.Play("Idle");
            // Takes two evaluations: the first shows the played state and keeps the trigger, the
            // second lets the trigger start its transition.
            a.Evaluate(0f);
            Assert.Equal("Idle", a.CurrentStateName);
            a.Evaluate(0f);
            Assert.Equal("Show", a.CurrentStateName);
        }
    }

    [Fact]
    public void ACopyIsIndependentOfItsTemplateAndClearingTheControllerKeepsThePose()
    {
        var (ctx, a, bone, template) = Rig();
        using (ctx)
        {
            var installed = a.Controller!;
            Assert.NotSame(template, installed);
            Assert.Equal("HighIdle_1", installed.ControllerName);
            var renamed = template.Clone("HighHeadIdle_Common");
            Assert.Equal("HighHeadIdle_Common", renamed.ControllerName);
            Assert.Equal("HighIdle_1", template.ControllerName);
            // Destroying the installed clone must leave the template and its three states intact,
            // while the animator then reports no controller and an empty state name.
            EngineObject.DestroyNow(installed);
            Assert.True(template.Alive());
            Assert.Equal(3, template.States.Count);
            Assert.Null(a.Controller);
            Assert.Equal("", a.CurrentStateName);
            // With no controller left this must neither throw nor move the bone; the position is
            // read afterwards as the one to keep.
            a.Evaluate(0.5f);
            var at = bone.LocalPosition;
            // Installing a controller enters its default state at once, without an evaluation. It
            // is removed again before a frame runs, so Idle gets no chance to write its pose.
            a.Controller = template.Clone("again");
            Assert.Equal("Idle", a.CurrentStateName);
            a.Controller = null;
            ctx.RunFrames(2);
            Assert.Equal(at, bone.LocalPosition);
        }
    }

    [Fact]
    public void AnAnimatorOnADisabledNodeDoesNotAdvance()
    {
        var (ctx, a, bone, _) = Rig();
        using (ctx)
        {
            a.Node.SetActive(false);
            ctx.RunFrames(2);
            a.Node.SetActive(true);
            ctx.RunFrames(1);
            // Had the two disabled frames counted, X would be 0.75; only the one enabled frame of
            // 0.25 seconds shows.
            Assert.Equal(new Vector3(0.25f, 0, 0), bone.LocalPosition);
        }
    }

    // The controller text and where the reader says it went wrong.
    [Theory]
    [InlineData("""{ "states": [] }""", "has no states")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "state 'A' twice")]
    [InlineData("""{ "defaultState": "B", "states": [ { "name": "A" } ] }""", "default state 'B' is not a state")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Clips/None" } ] }""", "$.states[0].clip: no clip 'Clips/None'")]
    [InlineData("""{ "states": [ { "name": "A", "speed": "x" } ] }""", "$.states[0].speed: not a number")]
    [InlineData("""{ "parameters": [ { "name": "T", "type": "flag" } ], "states": [ { "name": "A" } ] }""", "$.parameters[0].type: 'flag' is not")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "B", "exitTime": 1 } ] }""", "transition to unknown state 'B'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A" } ] }""", "$.transitions[0]: a transition needs a trigger or an exit time")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "trigger": "Go" } ] }""", "waits for 'Go', which is no trigger parameter")]
    [InlineData("""{ "states": [ { "name": "A" } ] """, "not JSON")]
    public void ABrokenControllerIsRefusedNamingTheControllerAndThePlace(string json, string fault)
    {
        // The clip lookup returns null for any name, which makes 'Clips/None' fail; the other
        // cases name no clip, so their faults come from the text itself.
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json, "Dialog/actor_body_wave", (_, _) => null));
        Assert.StartsWith("controller 'Dialog/actor_body_wave'", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }
}
