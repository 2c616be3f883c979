/*
 * Checks how a message sent through AppFacade finds its receiver: a command registered for the
 * name gets it alone, and otherwise the views listening to that name hear it in turn. Small views
 * and commands write into trace lists, and the tests compare those lists to prove both delivery
 * and order. Each test opens a FrameworkFixture before touching the bus, because the controller
 * belongs to the current engine context. The remaining tests cover the name list kept for a view,
 * start-up, and views that throw or are destroyed.
 */
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Tests.Framework.Core;

/// <summary>
/// Writes one line per message as view:message:body, with "-" for a null body, so a single shared
/// list shows the order across several views.
/// </summary>
internal sealed class RecordingView(string name, List<string> trace) : IView
{
    public void OnMessage(IMessage message) => trace.Add(name + ":" + message.Name + ":" + (message.Body ?? "-"));
}

internal sealed class ThrowingView : IView
{
    public void OnMessage(IMessage message) => throw new InvalidOperationException("view broke");
}

internal sealed class ComponentView : Component, IView
{
    /// <summary>
    /// Must be set before the first message, since AddComponent builds the view without arguments
    /// and OnMessage uses the list unchecked.
    /// </summary>
    public List<string>? Trace;
    public void OnMessage(IMessage message) => Trace!.Add("component:" + message.Name);
}

/// <summary>Commands that write into a trace shared through the message body.</summary>
internal sealed class Trace
{
    public readonly List<string> Lines = [];
    /// <summary>
    /// Raised inside Execute by OuterCommand and InnerCommand; ReplacementCommand leaves it alone.
    /// </summary>
    public int Instances;
}

/// <summary>
/// Sends "Inner" from within its own Execute with the same trace as body, so the place of the
/// "inner" line between begin and end tells whether sending is synchronous.
/// </summary>
internal sealed class OuterCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var t = (Trace)message.Body!;
        t.Instances++;
        t.Lines.Add("outer-begin");
        AppFacade.Instance.SendMessageCommand("Inner", t);
        t.Lines.Add("outer-end");
    }
}

internal sealed class InnerCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var t = (Trace)message.Body!;
        t.Instances++;
        t.Lines.Add("inner");
    }
}

internal sealed class ReplacementCommand : ControllerCommand
{
    public override void Execute(IMessage message) => ((Trace)message.Body!).Lines.Add("replacement");
}

internal sealed class NotACommand
{
    /// <summary>
    /// Static, so it outlives a fixture; a test has to compare it with an earlier reading and not
    /// with a fixed number.
    /// </summary>
    public static int Created;
    public NotACommand() => Created++;
}

public class MessageBusTests
{
    /// <summary>
    /// Looked up at each use, so it follows the context of the running test. A stored controller
    /// would belong to the fixture that was current when it was stored.
    /// </summary>
    private static Controller Bus => (Controller)Controller.Instance;

    [Fact]
    public void ViewsHearAMessageInTheOrderTheyRegistered()
    {
        using var fx = new FrameworkFixture();
        var trace = new List<string>();
        var c = new RecordingView("c", trace);
        var a = new RecordingView("a", trace);
        var b = new RecordingView("b", trace);
        Bus.RegisterViewCommand(c, ["Shown", "Other"]);
        Bus.RegisterViewCommand(a, ["Other"]);
        Bus.RegisterViewCommand(b, ["Shown"]);
        // View a asks for "Shown" after b did, yet hears it before b. The order comes from when a
        // view first registered under any name, not from when it added this one.
        Bus.RegisterViewCommand(a, ["Shown"]);

        AppFacade.Instance.SendMessageCommand("Shown", 5);
        AppFacade.Instance.SendMessageCommand("Other");

        Assert.Equal(["c:Shown:5", "a:Shown:5", "b:Shown:5", "c:Other:-", "a:Other:-"], trace);
    }

    [Fact]
    public void ANameWithACommandReachesTheCommandOnly()
    {
        using var fx = new FrameworkFixture();
        var viewTrace = new List<string>();
        Bus.RegisterViewCommand(new RecordingView("v", viewTrace), ["Inner"]);
        AppFacade.Instance.RegisterCommand("Inner", typeof(InnerCommand));
        var t = new Trace();

        AppFacade.Instance.SendMessageCommand("Inner", t);

        Assert.Equal(["inner"], t.Lines);
        Assert.Empty(viewTrace);
    }

    [Fact]
    public void ACommandThatSendsRunsTheNextCommandInsideItsOwnExecute()
    {
        using var fx = new FrameworkFixture();
        // One command type can serve several names. Two sends, each running an outer and an inner
        // command, give the 4 counted below.
        AppFacade.Instance.RegisterMultiCommand(typeof(OuterCommand), "Outer", "OuterAgain");
        AppFacade.Instance.RegisterCommand("Inner", typeof(InnerCommand));
        var t = new Trace();

        AppFacade.Instance.SendMessageCommand("Outer", t);
        AppFacade.Instance.SendMessageCommand("OuterAgain", t);

        Assert.Equal(["outer-begin", "inner", "outer-end", "outer-begin", "inner", "outer-end"], t.Lines);
        Assert.Equal(4, t.Instances); // a fresh command object per message
    }

    [Fact]
    public void RegisteringANameAgainReplacesTheCommand()
    {
        using var fx = new FrameworkFixture();
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Inner", typeof(InnerCommand));
        facade.RegisterCommand("Inner", typeof(ReplacementCommand));
        var t = new Trace();
        facade.SendMessageCommand("Inner", t);
        Assert.Equal(["replacement"], t.Lines);

        // A name that was never registered is passed over and does not stop the removal of the
        // others.
        facade.RemoveMultiCommand("Inner", "NeverRegistered");
        Assert.False(facade.HasCommand("Inner"));
        facade.SendMessageCommand("Inner", t);
        // With neither a command nor a view left for the name, the send does nothing, and the
        // single line is the one from the first send.
        Assert.Single(t.Lines);
    }

    [Fact]
    public void ATypeThatIsNoCommandIsCreatedAndIgnored()
    {
        using var fx = new FrameworkFixture();
        AppFacade.Instance.RegisterCommand("Plain", typeof(NotACommand));
        // Read after registering, so the rise can only come from the send: the type is
        // instantiated when a message arrives, then ignored because it is no command.
        int before = NotACommand.Created;
        AppFacade.Instance.SendMessageCommand("Plain");
        Assert.True(NotACommand.Created > before);
    }

    /// <summary>
    /// A later registration adds just the names not yet held, so A,B then B,C gives A,B,C. A name
    /// repeated within the first registration stays twice, and one removal takes out one copy.
    /// Removing the last name forgets the view, so the result is null and not an empty list;
    /// unknown names and unknown views are ignored.
    /// </summary>
    public static TheoryData<string[][], string[][], string[]?> ViewLists => new()
    {
        // registrations, removals, resulting list (null: the view is gone)
        { [["A", "B"], ["B", "C"]], [], ["A", "B", "C"] },
        { [["A", "B"], ["B", "C"]], [["A", "B", "C"]], null },
        { [["A", "A"]], [], ["A", "A"] },
        { [["A", "A"]], [["A"]], ["A"] },
        { [["A", "B"]], [["B"], ["X"]], ["A"] },
        { [], [["A"]], null },
    };

    [Theory]
    [MemberData(nameof(ViewLists))]
    public void AViewsNameListFollowsItsRegistrationsAndRemovals(string[][] registrations, string[][] removals, string[]? expected)
    {
        using var fx = new FrameworkFixture();
        var view = new RecordingView("v", []);
        foreach (var names in registrations) Bus.RegisterViewCommand(view, names);
        foreach (var names in removals) Bus.RemoveViewCommand(view, names);
        Assert.Equal(expected, Bus.NamesOf(view));
    }

    [Fact]
    public void StartUpRunsOnceAndASecondStartUpFindsNoCommand()
    {
        using var fx = new FrameworkFixture();
        var facade = AppFacade.Instance;
        Assert.True(facade.HasCommand(NotiConst.START_UP));
        var trace = new List<string>();
        // Listens to the same name as the start-up command, which the facade already has without
        // any registration here. The view stays silent while that command exists and so reveals
        // when it is gone.
        Bus.RegisterViewCommand(new RecordingView("v", trace), [NotiConst.START_UP]);

        facade.StartUp();
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.Empty(trace);

        // The first call ran the command and removed it, so this second message falls through to
        // the view.
        facade.StartUp();
        Assert.Equal(["v:StartUp:-"], trace);
    }

    [Fact]
    public void AFailingViewDoesNotKeepTheMessageFromTheOthers()
    {
        using var fx = new FrameworkFixture();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var trace = new List<string>();
            // The throwing view is registered first, so the line from "after" proves that delivery
            // went on past the exception, which ends up in the log.
            Bus.RegisterViewCommand(new ThrowingView(), ["Boom"]);
            Bus.RegisterViewCommand(new RecordingView("after", trace), ["Boom"]);
            AppFacade.Instance.SendMessageCommand("Boom");
            Assert.Equal(["after:Boom:-"], trace);
            // The sink was added to the static Log, so the finally block has to take it out again
            // even when an assertion fails.
            Assert.True(sink.Contains("view broke", LogType.Exception));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void ADestroyedViewIsSkippedAndForgotten()
    {
        using var fx = new FrameworkFixture();
        var trace = new List<string>();
        var gone = new Node("gone").AddComponent<ComponentView>();
        gone.Trace = trace;
        var kept = new Node("kept").AddComponent<ComponentView>();
        kept.Trace = trace;
        Bus.RegisterViewCommand(gone, ["Ping"]);
        Bus.RegisterViewCommand(kept, ["Ping"]);
        // Destroyed at once, with no frame run and no unregistering, so the bus still lists the
        // view when "Ping" is sent. Delivery skips it and drops its entry, which is why NamesOf
        // then gives null.
        EngineObject.DestroyNow(gone.Node);

        AppFacade.Instance.SendMessageCommand("Ping");

        Assert.Equal(["component:Ping"], trace);
        Assert.Null(Bus.NamesOf(gone));
    }

    /// <summary>
    /// A null body or type is written as the word null, and the lines are parted by "\n" whatever
    /// the platform's line ending.
    /// </summary>
    [Theory]
    [InlineData("A", null, null, "Notification Name: A\nBody:null\nType:null")]
    [InlineData("A", 12, null, "Notification Name: A\nBody:12\nType:null")]
    [InlineData("A", "x", "t", "Notification Name: A\nBody:x\nType:t")]
    public void TheTextFormHasThreeLines(string name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    [Fact]
    public void TheControllerIsOneInstancePerContextEvenWhenThreadsRace()
    {
        using var fx = new FrameworkFixture();
        var seen = new IController[8];
        // Each iteration writes its own slot, so the array needs no lock and the race is confined
        // to creating the instance.
        Parallel.For(0, seen.Length, i => seen[i] = Controller.Instance);
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }
}
