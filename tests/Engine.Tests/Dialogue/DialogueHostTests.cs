/*
 * Covers dialogue from the text of a sequence up to a whole conversation. The parser tests hand
 * text straight to the sequence parser. The host tests call Rig for a headless context with a
 * host, a subtitle panel and a choice menu around one small book, then drive it by calls and by
 * frames of a quarter second. A probe command notes its start, frames and end in a static list
 * shared by these tests, which Rig clears before each conversation.
 */
using Engine.Core;
using Engine.Dialogue;
using Engine.Logging;

namespace Engine.Tests.Dialogue;

public class SequenceParserTests
{
    /// <summary>
    /// A semicolon between commands is optional and repeated ones add no command. Round, square and
    /// curly brackets all protect the commas inside them, while an empty place between commas still
    /// counts as a parameter: "A(, x,)" has three.
    /// </summary>
    [Theory]
    [InlineData("A(1, 2);B()", "A[1|2] B[]")]
    [InlineData("  Move ( x ,  y )  ;;  ", "Move[x|y]")]
    [InlineData("Call(f, (a, b), [c, d], {e, f})", "Call[f|(a, b)|[c, d]|{e, f}]")]
    [InlineData("A(, x,)", "A[|x|]")]
    [InlineData("A( )", "A[]")]
    [InlineData("A(1) B(2)", "A[1] B[2]")]
    [InlineData("", "")]
    public void CommandsSplitAtCommasOutsideBracketsAndTrim(string text, string expected)
    {
        var errors = new List<SequenceError>();
        var steps = SequenceParser.Parse(text, errors);
        Assert.Empty(errors);
        Assert.Equal(expected, string.Join(" ", steps.Select(s => s.Name + "[" + string.Join("|", s.Parameters) + "]")));
    }

    /// <summary>
    /// The position is where the command's name starts when the '(' is missing (6 for Oops), and
    /// the opening bracket when the brackets are at fault (7 in "B(2"). A bracket that is never
    /// closed runs to the end of the text and takes the later commands with it; a mismatched one
    /// costs only its own command.
    /// </summary>
    [Theory]
    [InlineData("(1); B(2)", 0, "without a name", "B")]
    [InlineData("A(1); Oops; B(2)", 6, "has no '('", "A B")]
    [InlineData("A(1); B(2", 7, "never closed", "A")]
    [InlineData("A((1); B(2)", 1, "never closed", "")]
    [InlineData("A(1]); B(2)", 1, "do not match", "B")]
    public void ABrokenCommandIsReportedWithItsPositionAndTheRestStillCounts(string text, int position, string message, string kept)
    {
        var errors = new List<SequenceError>();
        var steps = SequenceParser.Parse(text, errors);
        var e = Assert.Single(errors);
        Assert.Equal(position, e.Position);
        Assert.Contains(message, e.Message);
        Assert.Equal(kept, string.Join(" ", steps.Select(s => s.Name)));
    }
}

/// <summary>A command that lasts a number of frames given as its first parameter and writes what happens to it.</summary>
public sealed class SequencerCommandProbe : SequencerCommand
{
    /// <summary>
    /// Static because the host creates the command from its name and it is gone once finished, so a
    /// test has no instance to ask.
    /// </summary>
    public static readonly List<string> Heard = [];
    private int _left;

    protected override void OnStart()
    {
        _left = (int)ParamFloat(0, 0);
        // A missing third parameter is written as "none", so the book's "Probe(1, true)" gives
        // "start 1 True none".
        Heard.Add($"start {Param(0)} {ParamBool(1, false)} {Param(2) ?? "none"}");
    }

    protected override void OnFrame()
    {
        Heard.Add("frame");
        // Counts down before testing, so a length of 1 ends on the first frame, and a length of 0
        // does too.
        if (--_left <= 0) Finish();
    }

    protected override void OnDestroy() => Heard.Add("destroyed");
}

[Collection("probe")]
public class DialogueHostTests
{
    /// <summary>
    /// Entry 0 has one link and leads straight on, while entry 1 has two and so opens a choice.
    /// Entries 2 and 3 have no links and end the conversation. Only entry 2 has its own menu text.
    /// </summary>
    private const string Book = """
        { "conversations": [ { "title": "Intro", "actor": "Coach", "conversant": "Kid", "entries": [
            { "id": 0, "actor": "Coach", "text": "Hello [var=who].", "sequence": "Probe(1, true)", "links": [1] },
            { "id": 1, "actor": "Kid", "text": "Hi.", "links": [2, 3] },
            { "id": 2, "actor": "Kid", "text": "Let's train.", "menuText": "Train" },
            { "id": 3, "actor": "Kid", "text": "Later." } ] } ] }
        """;

    /// <summary>
    /// Runs once, before the first test of the class. The sequences write just "Probe", so the
    /// command is registered under its name with the prefix they leave off; without this it would
    /// be reported as unknown.
    /// </summary>
    static DialogueHostTests() => ComponentRegistry.Register<SequencerCommandProbe>("SequencerCommandProbe");

    /// <summary>
    /// The caller owns the returned context and has to dispose it, which each test does with a
    /// using declaration.
    /// </summary>
    private static (EngineContext Ctx, DialogueHost Host, SubtitlePanel Panel) Rig(ContinueMode mode = ContinueMode.Always)
    {
        var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.25f });
        var node = new Node("Dialogue");
        var host = node.AddComponent<DialogueHost>();
        host.Book = ConversationBook.Parse(Book, out var error) ?? throw new InvalidOperationException(error);
        host.Options.ContinueMode = mode;
        // At 0 a line is shown whole at once, so tests can read it right after Begin or Continue.
        host.Options.CharsPerSecond = 0;
        var panel = new Node("Subtitle").AddComponent<SubtitlePanel>();
        host.Subtitles = panel;
        host.Menu = new Node("Menu").AddComponent<ChoiceMenu>();
        SequencerCommandProbe.Heard.Clear();
        return (ctx, host, panel);
    }

    [Fact]
    public void AConversationRunsItsLinesSequencesAndChoices()
    {
        var (ctx, host, panel) = Rig();
        using var _ = ctx;
        host.SetVariable("who", "Ana");
        host.Begin("Intro");
        Assert.Equal(("Coach", "Hello Ana."), (panel.Speaker, panel.VisibleText));
        // No frame has run yet: the sequence starts inside Begin.
        Assert.Equal(["start 1 True none"], SequencerCommandProbe.Heard);
        ctx.RunFrames(3);
        // Three frames ran but the probe heard just one, since its length of 1 finished it and its
        // component was removed from the host's node.
        Assert.Equal(["start 1 True none", "frame", "destroyed"], SequencerCommandProbe.Heard);
        Assert.Null(host.Node.GetComponent<SequencerCommand>());

        host.Continue();
        Assert.Equal("Hi.", panel.VisibleText);
        host.Continue();
        Assert.True(host.IsChoosing);
        // Inactive buttons are left out, as only the active ones are offered. "Train" is the
        // entry's menu text; "Later." falls back to the line itself.
        Assert.Equal(["Train", "Later."], host.Menu!.Buttons.Where(b => b.Node.ActiveSelf).Select(b => b.Node.GetComponentInChildren<Engine.Widgets.TextWidget>()!.Text));
        host.Menu.Buttons[0].Click();
        // The chosen entry is spoken with its full text, not its menu text.
        Assert.Equal("Let's train.", panel.VisibleText);
        host.Continue();
        Assert.False(host.IsActive);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void AnAnswerIsChosenByAClickWhereItsButtonIsDrawn()
    {
        var (ctx, host, panel) = Rig();
        using var _ = ctx;
        var canvas = new Node("Screen");
        canvas.AddComponent<Engine.Widgets.Canvas>().DesignSize = new System.Numerics.Vector2(1280, 720);
        host.Menu!.Node.SetParent(canvas, worldPositionStays: false);
        var pointer = Engine.Controls.PointerDriver.Install(ctx);
        host.Begin("Intro");
        host.Continue();
        host.Continue();
        Assert.True(host.IsChoosing);
        ctx.RunFrames(1);
        // Each answer is an image with its button on one node: the press lands on the image where it is drawn.
        pointer.Click(host.Menu.Buttons[1].StageBounds!.Value);
        while (pointer.Busy) ctx.RunFrames(1);
        ctx.RunFrames(1);
        Assert.Equal("Later.", panel.VisibleText);
    }

    [Fact]
    public void ContinueFinishesTypingFirstAndASkippingControlRaisesItsOwnEvent()
    {
        var (ctx, host, panel) = Rig();
        using var _ = ctx;
        // Replaces Rig's 0. At 4 characters a second and 0.25 s a frame, each frame types one
        // character, so two frames show "He".
        host.Options.CharsPerSecond = 4;
        var control = new Node("Continue").AddComponent<ContinueControl>();
        int raised = 0;
        control.Continued += () => raised++;
        host.Begin("Intro");
        ctx.RunFrames(2);
        Assert.Equal("He", panel.VisibleText);
        control.OnContinue();
        // The first press only completes the line and does not move on. The variable who was not
        // set here, so its tag leaves nothing before the full stop.
        Assert.Equal("Hello .", panel.VisibleText);
        control.Skip = true;
        control.OnContinue();
        // With Skip on, the press raises the control's event and the conversation stays on its
        // line.
        Assert.Equal((1, "Hello ."), (raised, panel.VisibleText));
        control.Skip = false;
        control.OnContinue();
        // The next line is current at once, but its typing starts afresh, so nothing of it is
        // visible before a frame runs.
        Assert.Equal(("Hi.", ""), (panel.FullText, panel.VisibleText));
    }

    [Theory]
    [InlineData(ContinueMode.Never, 0f, "Hi.")]
    [InlineData(ContinueMode.Always, 0f, "Hello .")]
    [InlineData(ContinueMode.Optional, 1f, "Let's train.")]
    public void LinesMoveOnByThemselvesExceptInAlwaysModeAndAChoiceTimesOut(ContinueMode mode, float timeout, string after)
    {
        var (ctx, host, panel) = Rig(mode);
        using var _ = ctx;
        host.Options.ChoiceTimeout = timeout;
        host.Begin("Intro");
        ctx.RunFrames(9);                 // 2.25 s: past the first line's 2 s
        // Together with the first nine this makes 22 frames, or 5.5 s: enough for both lines and
        // the 1 s choice, whose timeout takes the first answer.
        if (timeout > 0) ctx.RunFrames(9 + 4);
        Assert.Equal(after, panel.VisibleText);
    }

    [Fact]
    public void UnknownTitlesEntriesAndCommandsAreReportedAndNothingElseChanges()
    {
        var (ctx, host, panel) = Rig();
        using var _ = ctx;
        var sink = new CapturingLogSink();
        // The log is shared beyond this test, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            host.Begin("Outro");
            Assert.False(host.IsActive);
            Assert.True(sink.Contains("\"Outro\"", LogType.Error));

            host.Begin("Intro");
            host.JumpTo(42);
            // A jump to an unknown entry leaves the conversation where it was.
            Assert.Equal(0, host.Current!.Id);
            Assert.True(sink.Contains("\"Intro\" has no entry 42", LogType.Error));

            // Begin already ran the first entry's probe, so its notes are dropped before the next
            // check.
            SequencerCommandProbe.Heard.Clear();
            host.PlaySequence("Nope(1); Probe(0, no, x)");
            Assert.True(sink.Contains("sequence \"Nope(1); Probe(0, no, x)\" at 0: unknown command 'Nope'", LogType.Error));
            // The unknown command does not stop the one after it, and "no" is read as false.
            Assert.Equal(["start 0 False x"], SequencerCommandProbe.Heard);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("""{ "conversations": [ { "entries": [ { "id": 0 } ] } ] }""", "$.conversations[0].title: missing")]
    [InlineData("""{ "conversations": [ { "title": "A", "entries": [ { "id": 0, "links": [5] } ] } ] }""", "entry 0 links to 5")]
    [InlineData("""{ "conversations": [ { "title": "A", "entries": [ { "id": 0 }, { "id": 0 } ] } ] }""", "$.conversations[0].entries[1].id: 0 is used twice")]
    [InlineData("""{ "conversations": [ { "title": "A", "entries": [] } ] }""", "at least one entry")]
    [InlineData("""{ "conversations": [ """, "")]
    public void ABadBookNamesWhatAndWhere(string json, string fragment)
    {
        Assert.Null(ConversationBook.Parse(json, out var error));
        Assert.Contains(fragment, error);
        // There must be some message for every bad book, including one whose JSON breaks off
        // midway.
        Assert.NotEmpty(error);
    }
}
