using System.Globalization;
using System.Text;
using Engine.Logging;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Two teams on a driver with bodies the test places by hand, at played time 1000 ms, and the event center
/// cleared before and after: skills subscribe to its class-wide events.
/// </summary>
internal sealed class SkillWorld : IDisposable
{
    public readonly TeamStepDriver Driver = TestTeams.Driver(bodies: _ => new TestBody());

    public SkillWorld()
    {
        MatchEventCenter.ClearAllEvents();
        Driver.Time = 1000;
        Driver.TotalPlayedTime = 1000;
    }

    public MatchPlayer Home(int index) => Driver.Team0.GetPlayerAt(index);

    public MatchPlayer Away(int index) => Driver.Team1.GetPlayerAt(index);

    public static TestBody Body(MatchPlayer p) => (TestBody)p.GetModel()!;

    /// <summary>Puts the player at (x, y) metres.</summary>
    public static MatchPlayer Place(MatchPlayer p, double x, double y)
    {
        Body(p).Position = new SRawVector3((long)Math.Round(x * 10000), (long)Math.Round(y * 10000), 0);
        return p;
    }

    /// <summary>Puts every player on a touch line in the half at −x (home on one line, away on the other), out of every search.</summary>
    public void ClearPitch()
    {
        for (int i = 0; i < 11; i++)
        {
            Place(Home(i), -45 + i, 34);
            Place(Away(i), -45 + i, -34);
        }
    }

    /// <summary>The ball at rest at (x, y) metres.</summary>
    public void Ball(double x, double y) => Driver.Ball.ResetSituation(new SRawVector3((long)(x * 10000), (long)(y * 10000), 0).ToSVector3());

    /// <summary>Advances both clocks by ms.</summary>
    public void Advance(ulong ms)
    {
        Driver.Time += ms;
        Driver.TotalPlayedTime += ms;
    }

    public void Dispose() => MatchEventCenter.ClearAllEvents();
}

/// <summary>Small skill definition documents.</summary>
internal static class SkillXml
{
    public static string Condition(SkillConditionType type, string? strValue = null)
        => string.Format(CultureInfo.InvariantCulture, "<Condition ID=\"{0}\" Name=\"{1}\" Comment=\"\" Color=\"1,1,1\"{2}/>",
            (int)type, type, strValue == null ? "" : $" StrValue=\"{strValue}\"");

    public static string Action(SkillActionType type, string? value = null)
        => string.Format(CultureInfo.InvariantCulture, "<Action ID=\"{0}\" Name=\"{1}\" Comment=\"\" Color=\"1,1,1\"{2}/>",
            (int)type, type, value == null ? "" : $" ActionValue=\"{value}\"");

    /// <summary>An event of the type with its pre-event (0: none), out-event (0: none) and children.</summary>
    public static string Event(MatchEventType type, int preEvent, int outEvent, params string[] children)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<Event ID=\"{(int)type}\" Name=\"{type}\" Comment=\"\">");
        if (preEvent != 0) b.Append(CultureInfo.InvariantCulture, $"<PreEvent PreEvent=\"{preEvent}\"/>");
        if (outEvent != 0) b.Append(CultureInfo.InvariantCulture, $"<OutEvent OutEvent=\"{outEvent}\"/>");
        foreach (var c in children) b.Append(c);
        return b.Append("</Event>").ToString();
    }

    /// <summary>An Active event without conditions or actions, so that OnActive starts the skill.</summary>
    public static string Active => Event(MatchEventType.Active, 1, 0);

    public static string Doc(params string[] events) => "<Skill>" + string.Concat(events) + "</Skill>";
}

/// <summary>A skill logic whose configuration the test sets and whose button and end of activity it watches.</summary>
internal class TestLogic(int id, MatchPlayer owner, SkillKind kind = SkillKind.Skill) : SkillLogic(id, owner, kind)
{
    public int Ends;
    public bool ButtonAvailable;

    public int ActiveTime { set => activeTimeMs = value; }
    public int Cooldown { set => cooldownMs = value; }
    public List<int>? Rage { set => rageWindow = value; }
    public ulong CooldownEndAt { set => cooldownEnd = value; }
    public bool Tracing { set => traceOn = value; }

    public override void EndActive()
    {
        Ends++;
        base.EndActive();
    }

    public override bool IsButtonAvailable() => ButtonAvailable;

    /// <summary>Loads a definition document as the skill's own file.</summary>
    public TestLogic Load(string xml)
    {
        LoadEvents(SkillId, SkillEventReader.FileName(SkillId, Kind), Encoding.UTF8.GetBytes(xml));
        return this;
    }

    public static TestLogic With(MatchPlayer owner, params string[] events) => new TestLogic(5, owner).Load(SkillXml.Doc(events));
}

/// <summary>Writes what a logic reports: "fired Type", "Type: Condition pass|fail", "active", "ended".</summary>
internal sealed class TraceLines : ISkillTraceSink
{
    public readonly List<string> Lines = [];

    public void ConditionChecked(SkillLogic logic, SkillEvent e, SkillCondition condition, bool passed)
        => Lines.Add($"{(MatchEventType)e.ID}: {condition.ID} {(passed ? "pass" : "fail")}");

    public void EventFired(SkillLogic logic, SkillEvent e) => Lines.Add($"fired {(MatchEventType)e.ID}");

    public void Activated(SkillLogic logic) => Lines.Add("active");

    public void ActiveEnded(SkillLogic logic) => Lines.Add("ended");

    public int Fired(MatchEventType type) => Lines.Count(l => l == $"fired {type}");

    public void Clear() => Lines.Clear();
}

/// <summary>Collects the error lines of the engine log while alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly CapturingLogSink sink = new();

    public ErrorLog() => Log.AddSink(sink);

    public int Count(string fragment) => sink.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains(fragment, StringComparison.Ordinal));

    public int Total => sink.Entries.Count(e => e.Type == LogType.Error);

    public void Dispose() => Log.RemoveSink(sink);
}
